using System.Numerics;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content;

/// <summary>
/// The game's icon, drawn in code at any size: a road running to the horizon under a setting sun, on a
/// rounded dark square. The window shows it, and the packages carry it as a PNG for the desktop entry.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the window is given; the window system picks the one that fits its title bar and task bar.</summary>
    public static readonly int[] WindowSizes = { 32, 64, 128 };

    /// <summary>The size of the PNG the packages carry.</summary>
    public const int FileSize = 256;

    private const int Samples = 4;
    private const float Horizon = 0.58f;
    private static readonly Color Backdrop = new(0.09f, 0.10f, 0.14f);
    private static readonly Color SkyTop = new(0.16f, 0.12f, 0.30f);
    private static readonly Color SkyLow = new(0.85f, 0.38f, 0.30f);
    private static readonly Color Sun = new(0.96f, 0.66f, 0.13f);
    private static readonly Color Asphalt = new(0.22f, 0.23f, 0.27f);
    private static readonly Color Kerb = new(0.96f, 0.66f, 0.13f);
    private static readonly Color Marking = new(0.95f, 0.95f, 0.92f);

    public static Texture2D Draw(int size)
    {
        var icon = new Texture2D(size, size, "Boulevard Icon");
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // A few samples a pixel keep the edges smooth at the small sizes.
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = (x + (sx + 0.5f) / Samples) / size;
                        // Texture rows count from the bottom; the drawing's v runs down from the top.
                        var v = 1 - (y + (sy + 0.5f) / Samples) / size;
                        var c = Sample(u, v);
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                }
                sum /= Samples * Samples;
                icon.SetPixel(x, y, sum.W > 0 ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Color.Clear);
            }
        }
        return icon;
    }

    private static Color Sample(float u, float v)
    {
        if (!InRoundedSquare(u, v, 0.06f, 0.2f))
            return Color.Clear;
        if (!InRoundedSquare(u, v, 0.1f, 0.16f))
            return Backdrop;
        if (v < Horizon)
        {
            var dx = u - 0.5f;
            var dy = v - Horizon;
            if (dx * dx + dy * dy < 0.22f * 0.22f && !SunStripe(v))
                return Sun;
            var t = v / Horizon;
            return new Color(SkyTop.R + (SkyLow.R - SkyTop.R) * t, SkyTop.G + (SkyLow.G - SkyTop.G) * t, SkyTop.B + (SkyLow.B - SkyTop.B) * t);
        }
        // The road narrows to a point on the horizon: its half-width grows with the distance below it.
        var depth = (v - Horizon) / (1 - Horizon);
        var half = 0.02f + 0.46f * depth;
        var across = MathF.Abs(u - 0.5f);
        if (across > half)
            return Backdrop;
        if (across > half * 0.86f)
            return Kerb;
        // Centre dashes, longer as they come nearer.
        if (across < half * 0.07f && MathF.Sin(MathF.Sqrt(depth) * 26f) > 0)
            return Marking;
        return Asphalt;
    }

    // Gaps across the lower half of the sun, as in a sunset poster.
    private static bool SunStripe(float v) => v > Horizon - 0.1f && MathF.Sin(v * 150f) > 0.55f;

    private static bool InRoundedSquare(float u, float v, float inset, float radius)
    {
        var lo = inset + radius;
        var hi = 1 - inset - radius;
        var cx = Math.Clamp(u, lo, hi);
        var cy = Math.Clamp(v, lo, hi);
        var dx = u - cx;
        var dy = v - cy;
        return u >= inset && u <= 1 - inset && v >= inset && v <= 1 - inset && dx * dx + dy * dy <= radius * radius;
    }
}
