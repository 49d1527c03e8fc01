using System.Numerics;
using Boulevard.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// The font text is drawn with: a system TTF baked at <see cref="BaseSize"/> with the characters Portuguese
/// needs, else raylib's built-in bitmap font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int BaseSize = 48;

    /// <summary>Where a sans-serif TTF is looked for, in order.</summary>
    internal static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSansMono-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    };

    private readonly bool _owned;

    public FontSet()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path))
                continue;
            var font = Raylib.LoadFontEx(path, BaseSize, Codepoints(), Codepoints().Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
                continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            _owned = true;
            Source = path;
            Log.Info($"text font: {path}");
            return;
        }
        Font = Raylib.GetFontDefault();
        Source = null;
        Log.Info("text font: raylib's built-in font (no system TTF found)");
    }

    public Rl.Font Font { get; }

    /// <summary>The TTF file in use, or null for the built-in font.</summary>
    public string? Source { get; }

    /// <summary>Extra space between characters: the built-in font needs some, a TTF none.</summary>
    public float Spacing(float size) => _owned ? 0 : size / 10f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Rl.Color color) =>
        Raylib.DrawTextEx(Font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing(size), color);

    /// <summary>ASCII, Latin-1 and the typographic marks Portuguese text uses.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x201C, 0x201D, 0x2018, 0x2019, 0x2013, 0x2014, 0x2022, 0x2026, 0x00B7, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        if (_owned)
            Raylib.UnloadFont(Font);
    }
}
