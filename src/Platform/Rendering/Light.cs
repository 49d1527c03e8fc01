using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Rendering;

public enum LightKind
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light. Directional lights shine along their object's +Z; point and spot lights fade out at <see cref="Range"/>.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public float Range { get; set; } = 10f;

    public float SpotAngle { get; set; } = 30f;
}

/// <summary>
/// A camera-facing glow drawn at its object's place while the object is active: a lamp's flare. It adds its
/// light to what lies behind it; above a brightness of 1 it blooms on a camera with high dynamic range.
/// </summary>
public sealed class Flare : Component
{
    public Color Color { get; set; } = Color.White;

    public float Brightness { get; set; } = 1f;

    /// <summary>Width of the glow, in metres.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Seen only from in front of its object (+Z), fading out towards the side, as a lamp behind its glass.</summary>
    public bool Directional { get; set; }
}
