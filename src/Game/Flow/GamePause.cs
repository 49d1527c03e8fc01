using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Flow;

/// <summary>
/// The game's pause: game time stops (no physics steps, no traffic, no timers) and the mixer holds the
/// engine, the radio and whatever else was sounding. Interface clicks still play. Leaving the scene through
/// the pause menu resumes first, so the next scene (and its loading screen) runs in time again.
/// </summary>
public static class GamePause
{
    private static float _timeScale = 1f;

    static GamePause() => StaticState.Register(() =>
    {
        IsPaused = false;
        _timeScale = 1f;
    });

    public static bool IsPaused { get; private set; }

    public static void Pause()
    {
        if (IsPaused)
            return;
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0;
        AudioMixer.Paused = true;
        IsPaused = true;
    }

    public static void Resume()
    {
        if (!IsPaused)
            return;
        Time.TimeScale = _timeScale;
        AudioMixer.Paused = false;
        IsPaused = false;
    }
}
