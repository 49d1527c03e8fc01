using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Keeps the orbit viewer out of the interface's way: a drag that starts on a widget (a slot, a slider, a
/// panel) locks the viewer until the button is let go, and the wheel turned over a widget does not zoom.
/// Runs in the frame pass, before the viewer reads the pointer in the late-frame pass.
/// </summary>
public sealed class ViewerPointerGuard : Component
{
    public TwinViewScript? Viewer;

    private float _wheelBias = float.NaN;

    protected override void OnFrame()
    {
        if (Viewer == null)
            return;
        if (float.IsNaN(_wheelBias))
            _wheelBias = Viewer.zoomWheelBias;

        if (Input.GetPointerButtonDown(PointerButton.Left) && OverInterface(Input.PointerPosition))
            Viewer.MouseLock(true);
        else if (!Input.GetPointerButton(PointerButton.Left))
            Viewer.MouseLock(false);

        // Looked up only while the wheel turns: the interface walk is not free.
        if (Input.GetAxis("Mouse ScrollWheel") != 0)
            Viewer.zoomWheelBias = OverInterface(Input.PointerPosition) ? 0 : _wheelBias;
    }

    /// <summary>Whether a visible widget that catches the pointer lies under <paramref name="p"/> (pixels, origin lower-left).</summary>
    public static bool OverInterface(Vector2 p)
    {
        var order = UiSystem.DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var w = order[i];
            if (!w.RaycastTarget || !w.ScreenRect.Contains(p))
                continue;
            if (w is Selectable || (w is Graphic g && g.DrawnColor.A > 0))
                return true;
        }
        return false;
    }
}
