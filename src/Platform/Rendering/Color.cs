/*
 * Holds a colour as an immutable value of four floats and converts it to and from bytes,
 * hue/saturation/value and text. The constructor clamps nothing, so channels above 1 survive until
 * ToBytes squeezes them into 0..255. TryParse looks a string up in the name table first, then
 * reads it as hex digits and builds the result through FromBytes.
 */
using System.Globalization;

namespace Boulevard.Platform.Rendering;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 gives 306 and is held at
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Hue, saturation and value, each in 0..1.</summary>
    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        v = max;
        s = max <= 0 ? 0 : d / max;
        // A grey has no spread between channels; leaving here with hue 0 avoids dividing by zero
        // below.
        if (d <= 0)
        {
            h = 0;
            return;
        }
        float hue;
        // Hue is counted in sixths from the largest channel. Adding 6 when green is below blue
        // keeps it from going negative: magenta (1, 0, 1) gives -1 + 6 = 5, so h is 0.833.
        if (max == c.R)
            hue = (c.G - c.B) / d + (c.G < c.B ? 6 : 0);
        else if (max == c.G)
            hue = (c.B - c.R) / d + 2;
        else
            hue = (c.R - c.G) / d + 4;
        h = hue / 6f;
    }

    /// <summary>An opaque colour from hue, saturation and value in 0..1 (hue wraps).</summary>
    public static Color HsvToRgb(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        s = Math.Clamp(s, 0f, 1f);
        var i = (int)MathF.Floor(h * 6f);
        var f = h * 6f - i;
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        // With s and v at 1, h = 0.5 gives i = 3 and f = 0, hence (0, 1, 1), cyan. The remainder
        // matters when a tiny negative h rounds up to 1 after wrapping: i is then 6 and must land
        // on red.
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Must stay below the colour fields it reads, since static initialisers run in textual order.
    /// Some names differ from the fields: "green" is half as bright as Green, which is listed as
    /// "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = White, ["black"] = Black, ["red"] = Red, ["green"] = new(0, 0.5f, 0), ["lime"] = Green,
        ["blue"] = Blue, ["yellow"] = new(1, 1, 0), ["orange"] = new(1, 0.647f, 0), ["grey"] = Gray, ["gray"] = Gray,
        ["cyan"] = Cyan, ["aqua"] = Cyan, ["magenta"] = Magenta, ["fuchsia"] = Magenta, ["purple"] = new(0.5f, 0, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f), ["silver"] = new(0.75f, 0.75f, 0.75f), ["navy"] = new(0, 0, 0.5f),
        ["maroon"] = new(0.5f, 0, 0), ["olive"] = new(0.5f, 0.5f, 0), ["teal"] = new(0, 0.5f, 0.5f),
        ["lightblue"] = new(0.678f, 0.847f, 0.902f), ["darkblue"] = new(0, 0, 0.545f),
    };

    /// <summary>Parses a colour name or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryParse(string text, out Color color)
    {
        color = White;
        text = text.Trim();
        if (Named.TryGetValue(text, out color))
            return true;
        if (text.Length is 7 or 9 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            // Six digits carry no alpha, so they move up a byte and get FF: #FF8000 becomes
            // FF8000FF.
            if (text.Length == 7)
                hex = (hex << 8) | 0xFF;
            color = FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
            return true;
        }
        // The failed lookup overwrote color with the default, transparent black, so white is set
        // again.
        color = White;
        return false;
    }
}
