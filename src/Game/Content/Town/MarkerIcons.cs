using System.Numerics;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The marker and minimap pictures, drawn in code: white shapes on a clear ground (the markers tint them),
/// edges smoothed by sampling each pixel four by four.
/// </summary>
internal static class MarkerIcons
{
    private delegate bool Shape(float x, float y);

    /// <summary>A round badge with a house and a door: the garage.</summary>
    public static Texture2D Garage() => Badge("Garage Icon", (x, y) =>
        (y < 0.15f && y > -0.45f && MathF.Abs(x) < 0.38f && !(MathF.Abs(x) < 0.16f && y < -0.05f))
        || (y >= 0.15f && y < 0.5f && MathF.Abs(x) < 0.5f - (y - 0.15f) * 1.4f));

    /// <summary>A round badge with a diamond: the casino.</summary>
    public static Texture2D Casino() => Badge("Casino Icon", (x, y) => MathF.Abs(x) * 1.35f + MathF.Abs(y) < 0.55f);

    /// <summary>A round badge with a drop: the petrol station.</summary>
    public static Texture2D Petrol() => Badge("Petrol Icon", (x, y) =>
        (x * x + (y + 0.12f) * (y + 0.12f) < 0.3f * 0.3f) || (y >= -0.12f && y < 0.55f && MathF.Abs(x) < 0.3f * (0.55f - y) / 0.67f));

    /// <summary>A round badge with a barn's gable and its cross-braced door.</summary>
    public static Texture2D Barn() => Badge("Barn Icon", (x, y) =>
    {
        var wall = y > -0.45f && y < 0.1f && MathF.Abs(x) < 0.42f;
        var roof = y >= 0.1f && y < 0.5f && MathF.Abs(x) < 0.52f - (y - 0.1f) * 1.2f;
        var door = MathF.Abs(x) < 0.2f && y < -0.02f && y > -0.45f;
        var brace = door && (MathF.Abs(x - (y + 0.235f) * 0.93f) < 0.045f || MathF.Abs(x + (y + 0.235f) * 0.93f) < 0.045f);
        return (wall || roof) && (!door || brace);
    });

    /// <summary>The off-screen arrow: a chevron pointing up, 20 by 35 as it is drawn.</summary>
    public static Texture2D Arrow() => Draw("Marker Arrow", 20, 35, (x, y) =>
    {
        // x, y in -1..1 of the image; the head fills the top half, the shaft the lower.
        var head = y > -0.05f && MathF.Abs(x) < (1f - y) / 1.05f;
        var shaft = y <= -0.05f && y > -0.95f && MathF.Abs(x) < 0.34f;
        return head || shaft;
    });

    /// <summary>A plain disc, for the minimap's place markers.</summary>
    public static Texture2D Dot() => Draw("Minimap Dot", 16, 16, (x, y) => x * x + y * y < 0.85f);

    /// <summary>The player on the minimap: an arrowhead pointing up.</summary>
    public static Texture2D Player() => Draw("Minimap Player", 20, 30, (x, y) => y < 0.95f && y > -0.9f && MathF.Abs(x) < (0.95f - y) * 0.55f && !(y < -0.3f && MathF.Abs(x) < (-0.3f - y) * 1.2f));

    /// <summary>The minimap's round frame.</summary>
    public static Texture2D Ring() => Draw("Minimap Ring", 128, 128, (x, y) =>
    {
        var r = MathF.Sqrt(x * x + y * y);
        return r < 0.99f && r > 0.93f;
    });

    /// <summary>The minimap's ground: a disc.</summary>
    public static Texture2D Disc() => Draw("Minimap Ground", 128, 128, (x, y) => x * x + y * y < 0.96f * 0.96f);

    /// <summary>The minimap's ground: a square with rounded corners, the shape the streets are cut to.</summary>
    public static Texture2D Square() => Draw("Minimap Square", 128, 128, (x, y) => RoundedSquare(x, y, 0.99f));

    /// <summary>The square minimap's frame.</summary>
    public static Texture2D Frame() => Draw("Minimap Frame", 128, 128, (x, y) => RoundedSquare(x, y, 0.99f) && !RoundedSquare(x, y, 0.95f));

    /// <summary>The parked car on the minimap, seen from above, nose up: a body with a gap for the windscreen.</summary>
    public static Texture2D Car() => Draw("Minimap Car", 16, 24, (x, y) =>
        MathF.Abs(x) < 0.8f && MathF.Abs(y) < 0.95f && !(y > 0.2f && y < 0.4f && MathF.Abs(x) < 0.55f));

    private static bool RoundedSquare(float x, float y, float half)
    {
        const float corner = 0.16f;
        var qx = MathF.Max(MathF.Abs(x) - (half - corner), 0);
        var qy = MathF.Max(MathF.Abs(y) - (half - corner), 0);
        return MathF.Abs(x) < half && MathF.Abs(y) < half && qx * qx + qy * qy < corner * corner;
    }

    // A white ring with the symbol inside, on a dark disc, so it reads over sky and road alike.
    private static Texture2D Badge(string name, Shape symbol)
    {
        const int size = 48;
        var t = new Texture2D(size, size, name);
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                float disc = 0, ring = 0, mark = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var x = ((px + (sx + 0.5f) / 4) / size) * 2 - 1;
                        var y = ((py + (sy + 0.5f) / 4) / size) * 2 - 1;
                        var r = MathF.Sqrt(x * x + y * y);
                        if (r < 0.98f)
                            disc++;
                        if (r < 0.98f && r > 0.84f)
                            ring++;
                        else if (r <= 0.84f && symbol(x / 0.84f * 1.05f, y / 0.84f * 1.05f))
                            mark++;
                    }
                }
                disc /= 16;
                var white = (ring + mark) / 16;
                // Tinted white on a dark, half-tinted disc.
                var v = 0.28f + 0.72f * (disc > 0 ? white / disc : 0);
                t.SetPixel(px, py, new Color(v, v, v, MathF.Min(1, disc * 0.92f + white * 0.08f)));
            }
        }
        t.Apply();
        return t;
    }

    private static Texture2D Draw(string name, int w, int h, Shape inside)
    {
        var t = new Texture2D(w, h, name);
        for (var py = 0; py < h; py++)
        {
            for (var px = 0; px < w; px++)
            {
                var cover = 0f;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                        if (inside(((px + (sx + 0.5f) / 4) / w) * 2 - 1, ((py + (sy + 0.5f) / 4) / h) * 2 - 1))
                            cover++;
                t.SetPixel(px, py, new Color(1, 1, 1, cover / 16));
            }
        }
        t.Apply();
        return t;
    }
}
