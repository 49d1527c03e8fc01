using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;

namespace Boulevard.Driving.Controls;

/// <summary>
/// An on-screen steering wheel: dragging the pointer around its centre turns it (clockwise to the right),
/// up to <see cref="MaxAngle"/> either way, and its share of full lock is published as the named axis
/// <see cref="AxisName"/>. Let go, it turns back to straight at <see cref="ReturnSpeed"/>.
/// </summary>
public sealed class SteeringWheel : Selectable
{
    private bool _held;
    private float _lastPointerAngle;
    private bool _hasPointerAngle;

    public string AxisName { get; set; } = "Horizontal";

    /// <summary>Lock to lock is twice this, degrees.</summary>
    public float MaxAngle { get; set; } = 180f;

    /// <summary>Degrees per second back to straight once released.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    /// <summary>The image that turns with the wheel (its own image unless set).</summary>
    public Image? WheelImage { get; set; }

    /// <summary>Degrees, clockwise on screen positive.</summary>
    public float Angle { get; private set; }

    /// <summary>-1 full left to 1 full right.</summary>
    public float Value => MaxAngle <= 0 ? 0 : Math.Clamp(Angle / MaxAngle, -1f, 1f);

    public bool IsHeld => _held;

    protected override void OnAwake()
    {
        base.OnAwake();
        WheelImage ??= GetComponent<Image>();
    }

    protected override void PointerDown(Vector2 p)
    {
        if (!Interactable)
            return;
        _held = true;
        _hasPointerAngle = TryPointerAngle(p, out _lastPointerAngle);
    }

    protected override void PointerDrag(Vector2 p)
    {
        if (!_held || !TryPointerAngle(p, out var a))
            return;
        if (_hasPointerAngle)
        {
            var delta = a - _lastPointerAngle;
            // The shorter way round: a drag across the top from 170° to -170° is 20°, not -340°.
            if (delta > 180f)
                delta -= 360f;
            else if (delta < -180f)
                delta += 360f;
            SetAngle(Angle + delta);
        }
        _lastPointerAngle = a;
        _hasPointerAngle = true;
    }

    protected override void PointerUp(Vector2 p, bool inside) => _held = false;

    protected override void OnFrame()
    {
        if (_held || Angle == 0)
            return;
        var step = ReturnSpeed * Time.UnscaledDeltaTime;
        SetAngle(MathF.Abs(Angle) <= step ? 0 : Angle - MathF.Sign(Angle) * step);
    }

    protected override void OnDeactivate()
    {
        _held = false;
        SetAngle(0);
    }

    // Angle of the pointer about the centre, clockwise from straight up; none too near the centre to tell.
    private bool TryPointerAngle(Vector2 p, out float degrees)
    {
        var r = ScreenRect;
        var d = p - r.Center;
        degrees = 0;
        if (d.Length() < MathF.Min(r.Width, r.Height) * 0.08f)
            return false;
        degrees = MathF.Atan2(d.X, d.Y) * (180f / MathF.PI);
        return true;
    }

    private void SetAngle(float degrees)
    {
        Angle = Math.Clamp(degrees, -MathF.Abs(MaxAngle), MathF.Abs(MaxAngle));
        if (WheelImage != null)
            WheelImage.Rotation = Angle;
        Input.SetVirtualAxis(AxisName, Value);
    }
}
