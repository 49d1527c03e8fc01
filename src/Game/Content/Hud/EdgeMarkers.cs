using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Hud;

/// <summary>
/// Moves the off-screen markers on from where their rules put them, after each marker pass: into the window's
/// free area, clear of the HUD's panels and the minimap, and apart from one another. A marker slides along its
/// edge first, then inward, to the nearest place that is free; one that is free already stays where it is.
/// Each frame it looks only at the tracked places and the layout's rectangles: no scan, no garbage.
/// </summary>
public sealed class EdgeMarkers : Component
{
    /// <summary>Pixels a marker's icon and its two lines take about its centre: half the width, below, above.</summary>
    public const float HalfWidth = 42, Below = 16, Above = 53;

    /// <summary>How far from the centre the arrow stands, and half its turned extent.</summary>
    public const float ArrowReach = 40, ArrowHalf = 18;

    private const float Step = 12;

    /// <summary>How far in from its edge a marker may go, as a share of the window across.</summary>
    public const float InwardReach = 0.4f;

    public LocationTrackingSystem? Tracking;
    public HudLayout? Layout;

    private Vector3[] _target = new Vector3[16];
    private Vector3[] _placed = new Vector3[16];
    private readonly List<HudRect> _footprints = new();

    /// <summary>What each off-screen marker shown this frame covers (icon, lines and arrow), window pixels, lower-left origin.</summary>
    public IReadOnlyList<HudRect> Footprints => _footprints;

    /// <summary>Adds the placement to the town's tracking camera.</summary>
    public static EdgeMarkers Attach(LocationTrackingSystem tracking, HudLayout layout)
    {
        var edges = tracking.GameObject.AddComponent<EdgeMarkers>(e =>
        {
            e.Tracking = tracking;
            e.Layout = layout;
        });
        tracking.AfterMarkers = edges.Place;
        return edges;
    }

    /// <summary>One pass over the off-screen markers, after the tracking camera's.</summary>
    public void Place()
    {
        _footprints.Clear();
        var tracking = Tracking;
        var camera = tracking?.SystemCamera;
        if (tracking == null || camera == null || !Enabled)
            return;
        Layout?.Refresh();
        var view = camera.PixelRect;
        var count = tracking.TrackedCount;
        if (_target.Length < count)
        {
            Array.Resize(ref _target, count * 2);
            Array.Resize(ref _placed, count * 2);
        }
        // Room for every place at once, so a marker coming into view never grows the list mid-drive.
        if (_footprints.Capacity < count)
            _footprints.Capacity = count * 2;
        for (var i = 0; i < count; i++)
        {
            var marker = tracking.OffScreenMarker(i);
            var location = marker?.thisLocation;
            if (marker == null || location == null || !marker.Showing || location.DisplayStyle == Location.DisplayStyleEnum.MiniCompass)
                continue;
            var t = marker.Transform;
            var now = t.LocalPosition;
            // Unmoved by the pass since this placed it: the rules' place is the one kept.
            var target = now == _placed[i] ? _target[i] : now;
            var pivot = new Vector2(view.X + target.X * view.Width, view.Y + target.Y * view.Height);
            var at = Free(pivot, view);
            var placed = new Vector3((at.X - view.X) / view.Width, (at.Y - view.Y) / view.Height, target.Z);
            if (placed != now)
                t.LocalPosition = placed;
            _target[i] = target;
            _placed[i] = placed;
            _footprints.Add(new HudRect(location.Name, HudRegion.Signs, Footprint(at, view), false));
        }
    }

    /// <summary>What a marker centred at <paramref name="pivot"/> covers, its arrow turned from the view's centre.</summary>
    public static Rect Footprint(Vector2 pivot, Rect view)
    {
        var box = new Rect(pivot.X - HalfWidth, pivot.Y - Below, 2 * HalfWidth, Below + Above);
        var normalised = new Vector2((pivot.X - view.X) / view.Width - 0.5f, (pivot.Y - view.Y) / view.Height - 0.5f);
        var d = normalised.LengthSquared() < 1e-10f ? Vector2.UnitY : Vector2.Normalize(normalised);
        var arrow = pivot + d * ArrowReach;
        var x0 = MathF.Min(box.X, arrow.X - ArrowHalf);
        var y0 = MathF.Min(box.Y, arrow.Y - ArrowHalf);
        var x1 = MathF.Max(box.XMax, arrow.X + ArrowHalf);
        var y1 = MathF.Max(box.YMax, arrow.Y + ArrowHalf);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // The nearest free centre: along the marker's edge first, then a step inward at a time; a crowded small
    // window may leave no room within the usual reach, and then the whole window is searched.
    private Vector2 Free(Vector2 pivot, Rect view) =>
        Free(pivot, view, InwardReach, out var found) is var near && found ? near : Free(pivot, view, 1f, out _);

    private Vector2 Free(Vector2 pivot, Rect view, float reach, out bool found)
    {
        var nx = (pivot.X - view.X) / view.Width;
        var ny = (pivot.Y - view.Y) / view.Height;
        // Which edge the rules put it on: the side edges at a tenth from the sides, else the top or the bottom.
        var side = nx <= 0.1001f || nx >= 0.8999f;
        var along = side ? Vector2.UnitY : Vector2.UnitX;
        var inward = side ? new Vector2(nx > 0.5f ? -1 : 1, 0) : new Vector2(0, ny > 0.5f ? -1 : 1);
        var span = side ? view.Height : view.Width;
        var best = pivot;
        var bestCost = float.MaxValue;
        var inwardSteps = (int)(reach * (side ? view.Width : view.Height) / (2 * Step));
        for (var k = 0; k <= inwardSteps; k++)
        {
            var inCost = 2 * k * Step * 2;
            if (inCost >= bestCost)
                break;
            for (var a = 0; a * Step <= span; a++)
            {
                var cost = a * Step + inCost;
                if (cost >= bestCost)
                    break;
                for (var sign = 1; sign >= -1; sign -= 2)
                {
                    if (a == 0 && sign < 0)
                        continue;
                    var p = pivot + along * (sign * a * Step) + inward * (k * Step * 2);
                    if (IsFree(Footprint(p, view), view))
                    {
                        best = p;
                        bestCost = cost;
                        break;
                    }
                }
            }
        }
        found = bestCost < float.MaxValue;
        return best;
    }

    private bool IsFree(Rect r, Rect view)
    {
        if (r.X < view.X || r.Y < view.Y || r.XMax > view.XMax || r.YMax > view.YMax)
            return false;
        if (Layout != null && !Layout.IsFree(r))
            return false;
        for (var i = 0; i < _footprints.Count; i++)
        {
            var o = _footprints[i].Rect;
            if (r.X < o.XMax && o.X < r.XMax && r.Y < o.YMax && o.Y < r.YMax)
                return false;
        }
        return true;
    }
}
