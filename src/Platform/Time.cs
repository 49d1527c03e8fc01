using Boulevard.Platform.Runtime;

namespace Boulevard.Platform;

/// <summary>Frame time as the components read it. The engine updates it at the start of each frame.</summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds of game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Game seconds of the current frame (unscaled time times <see cref="TimeScale"/>).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time since start, in seconds (stops while the time scale is 0).</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Real time since the engine started, in seconds.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Real time since start as the host's clock reads it, in seconds.</summary>
    public static double RealtimeSinceStartup => Engine.Current?.Clock.Elapsed.TotalSeconds ?? 0;

    public static int FrameCount { get; internal set; }

    /// <summary>Fixed physics steps taken since start; the physics clock counts in these, not in frames.</summary>
    public static long FixedStepCount { get; internal set; }

    /// <summary>The physics clock: game seconds of the fixed steps taken so far (steps times <see cref="FixedDeltaTime"/>).</summary>
    public static double FixedTime => FixedStepCount * (double)FixedDeltaTime;

    /// <summary>True while physics-step hooks run; <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public static bool InPhysicsStep { get; internal set; }

    private static float _timeScale = 1f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        _timeScale = 1f;
        InPhysicsStep = false;
    }
}
