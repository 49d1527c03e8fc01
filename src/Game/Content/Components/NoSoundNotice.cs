using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Tells the player, once a run, that the game found no sound device and plays silent: a line at the top of
/// the first scene for a few seconds, on a canvas of its own above the scene's.
/// </summary>
public sealed class NoSoundNotice : Component
{
    public const string ObjectName = "No Sound Notice";
    public const string Message = "No sound device found: the game plays without sound";
    public const float ShownSeconds = 6;

    private float _shownAt;

    /// <summary>Puts the notice in the scene now when the host found no sound device and the run has not shown it yet.</summary>
    public static NoSoundNotice? ShowIfSilent(GameSession game)
    {
        if (!AudioMixer.DeviceMissing || game.NoSoundNoticeShown)
            return null;
        game.NoSoundNoticeShown = true;
        var canvas = SceneKit.Canvas(ObjectName + " Canvas", sortOrder: 20);
        var panel = SceneKit.Image(ObjectName, canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 34),
            new Color(0.1f, 0.11f, 0.14f, 0.92f));
        panel.RaycastTarget = false;
        SceneKit.Label(ObjectName + " Text", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(580, 32), Message, 18);
        return canvas.GameObject.AddComponent<NoSoundNotice>();
    }

    protected override void OnActivate() => _shownAt = Time.UnscaledTime;

    protected override void OnFrame()
    {
        // Real time, so a paused game does not keep it up.
        if (Time.UnscaledTime - _shownAt >= ShownSeconds)
            GameObject.SetActive(false);
    }
}
