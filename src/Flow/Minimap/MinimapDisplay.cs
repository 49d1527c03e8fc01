using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// A square, radar-like minimap in a corner of its tracking camera's view: background, trim, the player icon
/// at the centre, and one marker per tracked place, placed by the place's direction as the camera sees it
/// and its distance, kept on the rim or hidden beyond the map. Rectangles are pixels (left, bottom, width,
/// height) from the view's lower-left corner.
/// </summary>
public sealed class MinimapDisplay : Component
{
    public enum DisplayModeEnum
    {
        XY_Axis_For_2D = 0,
        XZ_Axis_For_3D = 1,
    }

    public DisplayModeEnum DisplayMode = DisplayModeEnum.XZ_Axis_For_3D;
    public Vector2 Minimap_Position = new(10, 475);
    public float Minimap_Scale = 150;
    public float InitialYScale;
    public float Distance_Scale = 1;
    public ScreenIcon? Minimap_Background;
    public ScreenIcon? Minimap_Trim;
    /// <summary>The look every place marker is copied from.</summary>
    public ScreenIcon? Minimap_Location;
    public ScreenIcon? Player_Display_Icon;
    public bool Show_OffScreen_On_Edge = true;
    public string Minimap_Layer = "";
    public List<Location> Tracked_Locations = new();
    public List<ScreenIcon> Minimap_Markers = new();
    public Camera? Tracking_Camera;
    public float ScaledYPosition;

    /// <summary>The centre point C of the last frame, pixels from the view's lower-left corner.</summary>
    public Vector2 Centre { get; private set; }

    /// <summary>Adds a place to show, once: the registry hands the places over at every build.</summary>
    public void Track(Location location)
    {
        if (!Tracked_Locations.Contains(location))
            Tracked_Locations.Add(location);
    }

    protected override void OnStart()
    {
        InitialYScale = Minimap_Scale;
        var h = Tracking_Camera?.ViewportRect.Height ?? 1f;
        Minimap_Position = Minimap_Position with { Y = Minimap_Position.Y * h - Minimap_Scale * (1 - h) };
        var layer = LayerMask.NameToLayer(Minimap_Layer);
        if (layer >= 0)
        {
            GameObject.Layer = layer;
            if (Minimap_Background != null)
                Minimap_Background.GameObject.Layer = layer;
            if (Minimap_Trim != null)
                Minimap_Trim.GameObject.Layer = layer;
            if (Player_Display_Icon != null)
                Player_Display_Icon.GameObject.Layer = layer;
        }
        GameObject.Name = "Minimap_Display";
    }

    protected override void OnFrame()
    {
        ScaledYPosition = Minimap_Position.Y - (Minimap_Scale - InitialYScale);
        var frame = new Rect(Minimap_Position.X, ScaledYPosition, Minimap_Scale, Minimap_Scale);
        if (Minimap_Background != null)
            Minimap_Background.PixelInset = frame;
        if (Minimap_Trim != null)
            Minimap_Trim.PixelInset = frame;
        var c = new Vector2(Minimap_Position.X + Minimap_Scale / 2 - 5, ScaledYPosition + Minimap_Scale / 2 - 5);
        Centre = c;

        // A place that is gone or switched off has no markers: it leaves the map too.
        for (var i = Tracked_Locations.Count - 1; i >= 0; i--)
            if (Tracked_Locations[i] is not { IsActiveAndEnabled: true })
                Tracked_Locations.RemoveAt(i);

        for (var i = 0; i < Tracked_Locations.Count; i++)
        {
            if (i == Minimap_Markers.Count)
                Minimap_Markers.Add(MakeMarker());
            var marker = Minimap_Markers[i];
            if (!marker.Enabled)
                marker.Enabled = true;
            if (DisplayMode is not (DisplayModeEnum.XZ_Axis_For_3D or DisplayModeEnum.XY_Axis_For_2D))
                continue;
            var place = Tracked_Locations[i];
            marker.Color = place.IconColour;
            marker.Texture = place.Minimap_Display_Icon;
            marker.PixelInset = Place(place, c);
        }
        // Markers left over from places that went stay, hidden, for places to come.
        for (var i = Tracked_Locations.Count; i < Minimap_Markers.Count; i++)
            if (Minimap_Markers[i].Enabled)
                Minimap_Markers[i].Enabled = false;

        if (Player_Display_Icon != null)
            Player_Display_Icon.PixelInset = new Rect(c.X, c.Y, 10, 15);
    }

    private ScreenIcon MakeMarker()
    {
        var obj = new GameObject("Minimap_Marker");
        obj.Transform.SetParent(Transform, keepWorldPlacement: false);
        obj.Transform.Position = Transform.Position with { Z = (Minimap_Location?.Transform.Position.Z ?? Transform.Position.Z) };
        var layer = LayerMask.NameToLayer(Minimap_Layer);
        if (layer >= 0)
            obj.Layer = layer;
        return obj.AddComponent<ScreenIcon>(icon =>
        {
            icon.Texture = Minimap_Location?.Texture;
            icon.Color = Minimap_Location?.Color ?? Color.White;
            icon.PixelInset = new Rect(0, 0, 0, 0);
        });
    }

    /// <summary>The rectangle of a place's marker, around the centre point <paramref name="c"/>.</summary>
    internal Rect Place(Location place, Vector2 c)
    {
        if (Tracking_Camera == null)
            return new Rect(c.X, c.Y, 0, 0);
        var cam = Tracking_Camera.Transform;
        var camPos = cam.Position;
        var placePos = place.Transform.Position;
        var forward = cam.Forward;
        var flat = DisplayMode == DisplayModeEnum.XY_Axis_For_2D;
        // The plane the map shows: x and z, or x and y for a 2D scene.
        var o3 = camPos - placePos;
        var o = flat ? new Vector2(o3.X, o3.Y) : new Vector2(o3.X, o3.Z);
        var d = o.Length();
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var alpha = Angle(o, new Vector2(-forward.X, -forward.Z));
        var dot = o.X * right.X + o.Y * right.Z + (flat ? 0 : o3.Y * right.Y);
        var s = dot >= 0 ? 1f : -1f;
        var r = d * Distance_Scale;
        if (Show_OffScreen_On_Edge && r > 0.425f * Minimap_Scale)
            r = 0.45f * Minimap_Scale;
        var theta = (alpha * s + 90f) * MathF.PI / 180f;
        var p = c + r * new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        var size = 10f * Math.Clamp(1.5f - r / (0.5f * Minimap_Scale), 0.25f, 1f);
        if (!Show_OffScreen_On_Edge && d * Distance_Scale >= 0.475f * Minimap_Scale)
            size = 0;
        return new Rect(p.X, p.Y, size, size);
    }

    // Unsigned angle in degrees; a zero vector has none, and counts as straight ahead.
    private static float Angle(Vector2 a, Vector2 b)
    {
        var den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-12f)
            return 0;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / den, -1f, 1f)) * 180f / MathF.PI;
    }
}
