using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Inputs;

/// <summary>Where a host sends the pad's motor strengths: each 0..1, held until the next call.</summary>
public interface IRumbleOutput
{
    void Set(float heavy, float light);
}

/// <summary>
/// The pad's rumble: the game asks for a strength of each motor (the heavy, low-frequency one and the light
/// one) every frame, and the host's output, where it has one, drives the pad. What was asked for last is
/// kept, so the game's rule can be read without a pad. Only a change reaches the output.
/// </summary>
public static class Rumble
{
    static Rumble() => StaticState.Register(() =>
    {
        Stop();
        Heavy = Light = 0;
    });

    /// <summary>The host's motors; null where the host has none (headless, or a pad it cannot drive).</summary>
    public static IRumbleOutput? Output { get; set; }

    /// <summary>The heavy motor's strength asked for last, 0..1.</summary>
    public static float Heavy { get; private set; }

    /// <summary>The light motor's strength asked for last, 0..1.</summary>
    public static float Light { get; private set; }

    public static void Set(float heavy, float light)
    {
        heavy = float.IsFinite(heavy) ? Math.Clamp(heavy, 0f, 1f) : 0f;
        light = float.IsFinite(light) ? Math.Clamp(light, 0f, 1f) : 0f;
        if (heavy == Heavy && light == Light)
            return;
        Heavy = heavy;
        Light = light;
        Output?.Set(heavy, light);
    }

    public static void Stop() => Set(0, 0);
}
