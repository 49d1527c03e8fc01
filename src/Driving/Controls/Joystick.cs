using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Driving.Controls;

/// <summary>
/// An on-screen joystick: dragging inside its rectangle moves the knob, and its place publishes the named
/// axes <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/> (-1..1, right and up positive) through
/// <see cref="Input.SetVirtualAxis"/>. Let go, or hidden, it springs back to 0.
/// </summary>
public sealed class Joystick : Selectable
{
    private bool _held;

    public string HorizontalAxis { get; set; } = "Horizontal";

    public string VerticalAxis { get; set; } = "Vertical";

    /// <summary>The knob image, a child laid out at the joystick's centre; it follows the pointer.</summary>
    public Image? Knob { get; set; }

    /// <summary>How far the knob travels, as a share of half the rectangle's smaller side.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections below this share of the travel read 0; beyond it the reading is rescaled to reach 1.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The current reading.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld => _held;

    protected override void PointerDown(Vector2 p)
    {
        if (!Interactable)
            return;
        _held = true;
        MoveTo(p);
    }

    protected override void PointerDrag(Vector2 p)
    {
        if (_held)
            MoveTo(p);
    }

    protected override void PointerUp(Vector2 p, bool inside) => Release();

    protected override void OnDeactivate() => Release();

    private float TravelPixels
    {
        get
        {
            var r = ScreenRect;
            return MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f * HandleRange);
        }
    }

    private void MoveTo(Vector2 p)
    {
        var travel = TravelPixels;
        var d = (p - ScreenRect.Center) / travel;
        var m = d.Length();
        if (m > 1)
        {
            d /= m;
            m = 1;
        }
        PlaceKnob(d * travel);
        var v = m <= DeadZone ? Vector2.Zero : d / m * ((m - DeadZone) / (1f - DeadZone));
        Publish(v);
    }

    private void Release()
    {
        _held = false;
        PlaceKnob(Vector2.Zero);
        Publish(Vector2.Zero);
    }

    private void Publish(Vector2 v)
    {
        Value = v;
        Input.SetVirtualAxis(HorizontalAxis, v.X);
        Input.SetVirtualAxis(VerticalAxis, v.Y);
    }

    private void PlaceKnob(Vector2 offsetPixels)
    {
        if (Knob == null || Knob.IsDestroyed)
            return;
        var scale = Rect.Canvas?.ScaleFactor ?? 1f;
        Knob.Rect.AnchoredPosition = offsetPixels / MathF.Max(1e-6f, scale);
    }
}
