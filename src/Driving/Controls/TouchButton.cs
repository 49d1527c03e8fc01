using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;

namespace Boulevard.Driving.Controls;

/// <summary>
/// An on-screen button held with the pointer, for arrows and pedals: while held it sets the named axis
/// <see cref="AxisName"/> to <see cref="AxisValue"/> and holds the named button <see cref="ButtonName"/>;
/// released or hidden, both let go.
/// </summary>
public sealed class TouchButton : Selectable
{
    public string? AxisName { get; set; }

    public float AxisValue { get; set; } = 1f;

    public string? ButtonName { get; set; }

    public bool IsHeld { get; private set; }

    protected override void PointerDown(Vector2 p)
    {
        if (Interactable)
            SetHeld(true);
    }

    protected override void PointerUp(Vector2 p, bool inside) => SetHeld(false);

    protected override void OnDeactivate() => SetHeld(false);

    private void SetHeld(bool held)
    {
        if (IsHeld == held)
            return;
        IsHeld = held;
        if (!string.IsNullOrEmpty(AxisName))
            Input.SetVirtualAxis(AxisName, held ? AxisValue : 0);
        if (!string.IsNullOrEmpty(ButtonName))
            Input.SetVirtualButton(ButtonName, held);
    }
}
