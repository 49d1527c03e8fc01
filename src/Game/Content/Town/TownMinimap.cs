using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The streets of a road network drawn once, seen from above with north up, into a texture the minimap shows
/// a turned part of. The texture reaches far enough past the outermost lanes that the part shown never runs
/// off it, wherever the camera is in the town.
/// </summary>
public sealed class StreetMap
{
    public const float TexelsPerMetre = 0.5f;

    /// <summary>Half the width of the band drawn along each lane: two lanes side by side cover the carriageway.</summary>
    public const float HalfWidth = TownPlan.LaneWidth / 2 + 0.3f;

    public static readonly Color StreetColor = new(0.62f, 0.66f, 0.72f, 0.95f);

    private StreetMap(Texture2D texture, Vector2 origin)
    {
        Texture = texture;
        Origin = origin;
    }

    public Texture2D Texture { get; }

    /// <summary>The world x and z of the texture's lower-left corner.</summary>
    public Vector2 Origin { get; }

    /// <summary>Where a world point lies in the texture, 0..1 of its width and height from its lower-left corner.</summary>
    public Vector2 ToUv(Vector3 world) => new((world.X - Origin.X) * TexelsPerMetre / Texture.Width, (world.Z - Origin.Y) * TexelsPerMetre / Texture.Height);

    /// <summary>Whether the texel under a world point is drawn as street.</summary>
    public bool IsStreet(Vector3 world)
    {
        var x = (int)MathF.Floor((world.X - Origin.X) * TexelsPerMetre);
        var y = (int)MathF.Floor((world.Z - Origin.Y) * TexelsPerMetre);
        return x >= 0 && y >= 0 && x < Texture.Width && y < Texture.Height && Texture.GetPixel(x, y).A > 0.5f;
    }

    /// <summary>Draws every lane of <paramref name="network"/>, with <paramref name="margin"/> metres of nothing around the outermost.</summary>
    public static StreetMap Draw(RoadNetwork network, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var lane in network.Lanes)
            foreach (var p in lane.Points)
            {
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }
        if (min.X > max.X)
            min = max = Vector2.Zero;
        // Square, so a texel is as wide as it is tall and the turned part shown stays square.
        var side = MathF.Max(max.X - min.X, max.Y - min.Y) + 2 * (margin + HalfWidth);
        var texels = Math.Max(1, (int)MathF.Ceiling(side * TexelsPerMetre));
        var centre = (min + max) / 2;
        var origin = centre - new Vector2(texels / TexelsPerMetre / 2);
        var texture = new Texture2D(texels, texels, "Minimap Streets");
        var map = new StreetMap(texture, origin);
        foreach (var lane in network.Lanes)
            for (var i = 1; i < lane.Points.Length; i++)
                map.Stroke(lane.Points[i - 1], lane.Points[i]);
        texture.Apply();
        return map;
    }

    // A band of HalfWidth either side of the segment, its edge smoothed over one texel.
    private void Stroke(Vector3 a3, Vector3 b3)
    {
        var a = (new Vector2(a3.X, a3.Z) - Origin) * TexelsPerMetre;
        var b = (new Vector2(b3.X, b3.Z) - Origin) * TexelsPerMetre;
        var r = HalfWidth * TexelsPerMetre;
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1));
        var x1 = Math.Min(Texture.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r - 1));
        var y1 = Math.Min(Texture.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r + 1));
        var ab = b - a;
        var length2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0, 1);
                var cover = Math.Clamp(r + 0.5f - Vector2.Distance(p, a + t * ab), 0, 1);
                if (cover <= 0)
                    continue;
                var was = Texture.GetPixel(x, y).A;
                if (cover * StreetColor.A > was)
                    Texture.SetPixel(x, y, StreetColor with { A = cover * StreetColor.A });
            }
    }
}

/// <summary>A line of the minimap's legend: a picture and what it stands for, coloured as the map colours it.</summary>
public sealed class LegendRow
{
    public required string Caption { get; init; }

    /// <summary>The kind whose palette colour the picture takes; null keeps <see cref="Color"/>.</summary>
    public MarkerKind? Kind { get; init; }

    public Color Color { get; init; } = Color.White;

    public ScreenIcon? Icon { get; set; }

    public ScreenText? Text { get; set; }
}

/// <summary>
/// What the town's minimap shows besides the places: the streets under them, turned with the view as the
/// places are; the parked car while the player is on foot; and the legend under the map. Per frame it only
/// moves rectangles about: the streets were drawn once into a texture.
/// </summary>
public sealed class MinimapOverlay : Component
{
    public const float CarMarkSize = 12;
    public const float LegendRowHeight = 14;
    public const float LegendColumnWidth = 72;

    public MinimapDisplay? Map;
    public StreetMap? Streets;
    public ScreenIcon? StreetsIcon;
    public ScreenIcon? CarMark;
    /// <summary>A dark band behind the legend, so it reads over sky and walls alike.</summary>
    public ScreenIcon? LegendGround;
    public Transform? Car;
    public OnFoot? OnFoot;
    public LegendRow[] Legend = [];

    private Rect _legendFrame = new(float.NaN, 0, 0, 0);
    private int _paletteVersion = -1;

    /// <summary>The rectangle the map took this frame, pixels from the view's lower-left corner.</summary>
    public Rect Frame => Map == null ? default : new Rect(Map.Minimap_Position.X, Map.ScaledYPosition, Map.Minimap_Scale, Map.Minimap_Scale);

    protected override void OnLateFrame()
    {
        var map = Map;
        var camera = map?.Tracking_Camera;
        if (map == null || camera == null || map.InitialYScale == 0)
            return;
        var frame = Frame;
        var centre = frame.Center;
        var view = camera.Transform;
        var forward = Flat(view.Forward);
        var right = new Vector2(forward.Y, -forward.X);
        var heading = MathF.Atan2(forward.X, forward.Y) * 180f / MathF.PI;
        var here = view.Position;
        KeepLayer(map.GameObject.Layer);

        if (StreetsIcon != null && Streets != null)
        {
            // A square as wide as the frame's diagonal, turned about the frame's centre, covers the frame at any angle.
            var diagonal = frame.Width * MathF.Sqrt(2);
            var uvSide = diagonal / map.Distance_Scale * StreetMap.TexelsPerMetre / Streets.Texture.Width;
            var uv = Streets.ToUv(here);
            StreetsIcon.UvRect = new Rect(uv.X - uvSide / 2, uv.Y - uvSide / 2, uvSide, uvSide);
            StreetsIcon.PixelInset = new Rect(centre.X - diagonal / 2, centre.Y - diagonal / 2, diagonal, diagonal);
            StreetsIcon.Rotation = heading;
            StreetsIcon.ClipInset = frame;
        }

        if (CarMark != null)
        {
            var onFoot = OnFoot != null && !OnFoot.IsDriving && Car != null;
            if (CarMark.Enabled != onFoot)
                CarMark.Enabled = onFoot;
            if (onFoot)
            {
                var d = Car!.Position - here;
                var flat = new Vector2(d.X, d.Z);
                // As the places are placed: by distance, and on the rim once beyond the map.
                var at = new Vector2(Vector2.Dot(flat, right), Vector2.Dot(flat, forward)) * map.Distance_Scale;
                if (map.Show_OffScreen_On_Edge && at.Length() > 0.425f * frame.Width)
                    at = Vector2.Normalize(at) * 0.45f * frame.Width;
                var p = centre + at;
                CarMark.PixelInset = new Rect(p.X - CarMarkSize / 2, p.Y - CarMarkSize / 2, CarMarkSize, CarMarkSize);
                var carForward = Flat(Car.Forward);
                CarMark.Rotation = heading - MathF.Atan2(carForward.X, carForward.Y) * 180f / MathF.PI;
            }
        }

        if (frame != _legendFrame)
            PlaceLegend(frame);
        if (MarkerPalette.Version != _paletteVersion)
        {
            _paletteVersion = MarkerPalette.Version;
            foreach (var row in Legend)
                if (row.Icon != null)
                    row.Icon.Color = row.Kind is { } kind ? MarkerPalette.Get(kind) : row.Color;
        }
    }

    /// <summary>Two columns under the map, right-aligned with it.</summary>
    private void PlaceLegend(Rect frame)
    {
        _legendFrame = frame;
        var rows = (Legend.Length + 1) / 2;
        if (LegendGround != null)
            LegendGround.PixelInset = new Rect(frame.XMax - 2 * LegendColumnWidth - 4, frame.Y - 4 - rows * LegendRowHeight - 3, 2 * LegendColumnWidth + 4, rows * LegendRowHeight + 5);
        for (var i = 0; i < Legend.Length; i++)
        {
            var column = i / rows;
            var row = i % rows;
            var left = frame.XMax - 2 * LegendColumnWidth + column * LegendColumnWidth;
            var top = frame.Y - 4 - row * LegendRowHeight;
            if (Legend[i].Icon is { } icon)
                icon.PixelInset = new Rect(left, top - 11, 10, 10);
            if (Legend[i].Text is { } text)
                text.PixelInset = new Rect(left + 13, top - LegendRowHeight, LegendColumnWidth - 13, LegendRowHeight);
        }
    }

    // The minimap's elements are on its layer once it has started: so are these, for the same cameras.
    private void KeepLayer(int layer)
    {
        if (GameObject.Layer == layer)
            return;
        Location.SetLayerOnAll(GameObject, layer);
    }

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(f);
    }
}
