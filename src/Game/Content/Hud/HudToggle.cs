using Boulevard.Flow.Waymark;
using Boulevard.Game.Flow;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Hud;

/// <summary>
/// The key that hides the whole HUD, for a clear view of the town, and shows it again: the HUD's canvases, the
/// place markers with their arrows, and the minimap. The pause menu and the one-off notices stay.
/// </summary>
public sealed class HudToggle : Component
{
    public const string InputName = "ToggleHud";

    /// <summary>Canvases drawn at or above this order are not the HUD (the notices, the pause menu).</summary>
    public const int AboveHud = 20;

    public LocationTrackingSystem? Tracking;

    /// <summary>The camera layers the markers and the minimap draw on.</summary>
    public int MarkerLayers;

    private readonly List<GameObject> _hidden = new();
    private int _maskRemoved;

    public bool HudHidden { get; private set; }

    protected override void OnFrame()
    {
        if (GamePause.IsPaused || !Input.GetButtonDown(InputName))
            return;
        SetHidden(!HudHidden);
    }

    /// <summary>Hides the HUD (true) or shows what this hid (false).</summary>
    public void SetHidden(bool hidden)
    {
        if (hidden == HudHidden)
            return;
        HudHidden = hidden;
        var camera = Tracking?.SystemCamera;
        if (hidden)
        {
            foreach (var canvas in Boulevard.Platform.Runtime.Engine.Require().FindComponents<Canvas>())
                if (canvas.SortOrder < AboveHud && canvas.GameObject.ActiveSelf && canvas.GameObject.Transform.Parent == null)
                {
                    canvas.GameObject.SetActive(false);
                    _hidden.Add(canvas.GameObject);
                }
            if (camera != null)
            {
                _maskRemoved = camera.CullingMask & MarkerLayers;
                camera.CullingMask &= ~MarkerLayers;
            }
        }
        else
        {
            foreach (var obj in _hidden)
                if (!obj.IsDestroyed)
                    obj.SetActive(true);
            _hidden.Clear();
            if (camera != null)
                camera.CullingMask |= _maskRemoved;
        }
        // The arrows are drawn in the immediate-mode pass, which no camera's layers hold back.
        if (Tracking != null)
        {
            for (var i = 0; i < Tracking.TrackedCount; i++)
                if (Tracking.OffScreenMarker(i)?.DirectionArrow is { } arrow)
                    arrow.Enabled = !hidden;
            if (Tracking.GetComponent<EdgeMarkers>() is { } edges)
                edges.Enabled = !hidden;
        }
    }
}
