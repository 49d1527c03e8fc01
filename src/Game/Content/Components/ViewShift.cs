using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Slides the orbit viewer's camera sideways after the viewer has placed it, keeping its direction, so
/// the orbited model sits off the middle of the window (beside a panel) at every angle and zoom.
/// Added after the viewer on the same object, so its late-frame hook runs after the viewer's.
/// </summary>
public sealed class ViewShift : Component
{
    public TwinViewScript? Viewer;

    /// <summary>Where the model appears, as a share of the half-width of the view: 0 the middle, negative to the left.</summary>
    public float ScreenShift;

    private Camera? _camera;

    protected override void OnLateFrame()
    {
        if (Viewer == null || ScreenShift == 0)
            return;
        _camera ??= GetComponent<Camera>();
        if (_camera == null)
            return;
        var halfWidth = Viewer.distance * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f) * _camera.Aspect;
        Transform.Position -= Transform.Right * (ScreenShift * halfWidth);
    }
}
