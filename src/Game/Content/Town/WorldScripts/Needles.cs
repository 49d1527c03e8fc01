using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>Turns a gauge needle's object by the car's speed: local z angle from <see cref="zeroAngle"/> at 0 km/h, clockwise as it rises.</summary>
public sealed class SpeedNeedle : Component
{
    public VehicleController? car;

    /// <summary>Degrees, counter-clockwise from the right, at 0 km/h.</summary>
    public float zeroAngle = 225;

    /// <summary>Degrees the needle sweeps from 0 to <see cref="fullScale"/>.</summary>
    public float sweep = 270;

    public float fullScale = 200;

    protected override void OnFrame()
    {
        if (car == null)
            return;
        var share = Math.Clamp(car.Speed / fullScale, 0, 1);
        Transform.LocalEulerAngles = new Vector3(0, 0, zeroAngle - sweep * share);
    }
}

/// <summary>
/// Draws a needle object as a bar from the dial's centre: its image turned and moved to the object's local
/// z angle (counter-clockwise, the way the dashboard scripts turn needles).
/// </summary>
public sealed class NeedleView : Component
{
    public Image? image;

    /// <summary>The dial's centre, in the parent's anchored coordinates.</summary>
    public Vector2 centre;

    public float length = 60;

    private float _shown = float.NaN;

    protected override void OnLateFrame()
    {
        if (image == null)
            return;
        var angle = Transform.LocalEulerAngles.Z;
        if (angle == _shown)
            return;
        _shown = angle;
        var rad = angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        image.Rect.AnchoredPosition = centre + dir * (length / 2);
        image.Rotation = -angle; // the image turns clockwise on screen
    }
}
