using Boulevard.Platform.Runtime;

namespace Boulevard.Platform;

/// <summary>
/// Player choices every component that flashes or draws text honours: softer flashing, larger text and a
/// larger interface. The settings screen sets them; the engine reset restores the defaults.
/// </summary>
public static class Accessibility
{
    /// <summary>The fastest a softened light may strobe: three flashes a second.</summary>
    public const float MaxFlashesPerSecond = 3f;

    private static float _textScale = 1f, _interfaceScale = 1f;

    static Accessibility() => StaticState.Register(() =>
    {
        ReduceFlashing = false;
        _textScale = _interfaceScale = 1f;
    });

    /// <summary>Indicators, beacons, hazards and fireworks flash at reduced contrast and at most three times a second.</summary>
    public static bool ReduceFlashing { get; set; }

    /// <summary>Multiplies every widget text's size, 0.5..2.</summary>
    public static float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>Multiplies every canvas's scale, 0.5..2.</summary>
    public static float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>A flashing rate in flashes per second as it may be shown: capped at three while flashing is softened.</summary>
    public static float FlashRate(float perSecond) => ReduceFlashing ? MathF.Min(perSecond, MaxFlashesPerSecond) : perSecond;

    /// <summary>
    /// How long one phase (lit or dark) of a blinker lasts as it may be shown: while flashing is softened, at
    /// least a sixth of a second, so a full flash takes a third.
    /// </summary>
    public static float FlashPhase(float seconds) => ReduceFlashing ? MathF.Max(seconds, 0.5f / MaxFlashesPerSecond) : seconds;

    /// <summary>
    /// A flashing light's brightness, 0 (off) .. 1 (full), as it may be shown: while flashing is softened the
    /// swing is narrowed to 0.35 .. 0.65, so the light still reads as blinking without a hard strobe.
    /// </summary>
    public static float FlashLevel(float level) => ReduceFlashing ? 0.35f + 0.3f * Math.Clamp(level, 0f, 1f) : level;
}
