namespace Boulevard.Platform;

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
