using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>Turns a gauge needle's object by the car's speed: local z angle from <see cref="ZeroAngle"/> at 0 km/h, clockwise as it rises.</summary>
public sealed class SpeedNeedle : Component
{
    public VehicleController? Car;

    /// <summary>Degrees, counter-clockwise from the right, at 0 km/h.</summary>
    public float ZeroAngle = 225;

    /// <summary>Degrees the needle sweeps from 0 to <see cref="FullScale"/>.</summary>
    public float Sweep = 270;

    public float FullScale = 200;

    protected override void OnFrame()
    {
        if (Car == null)
            return;
        var share = Math.Clamp(Car.Speed / FullScale, 0, 1);
        Transform.LocalEulerAngles = new Vector3(0, 0, ZeroAngle - Sweep * share);
    }
}

/// <summary>
/// Draws a needle object as a bar from the dial's centre: its image turned and moved to the object's local
/// z angle (counter-clockwise, the way the dashboard scripts turn needles).
/// </summary>
public sealed class NeedleView : Component
{
    public Image? Image;

    /// <summary>The dial's centre, in the parent's anchored coordinates.</summary>
    public Vector2 Centre;

    public float Length = 60;

    private float _shown = float.NaN;

    protected override void OnLateFrame()
    {
        if (Image == null)
            return;
        var angle = Transform.LocalEulerAngles.Z;
        if (angle == _shown)
            return;
        _shown = angle;
        var rad = angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        Image.Rect.AnchoredPosition = Centre + dir * (Length / 2);
        Image.Rotation = -angle; // the image turns clockwise on screen
    }
}
