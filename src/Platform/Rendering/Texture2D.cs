namespace Boulevard.Platform.Rendering;

/// <summary>A picture made in code: RGBA pixels, row 0 at the bottom. <see cref="Version"/> tells hosts to upload again.</summary>
public sealed class Texture2D
{
    private readonly Color[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color[width * height];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public int Version { get; private set; }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color c) => _pixels[Index(x, y)] = c;

    public void Fill(Color c) => Array.Fill(_pixels, c);

    /// <summary>Marks the pixels changed so hosts upload them again.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// All pixels, read-only and without a copy, for hosts that upload the texture: <see cref="Width"/> times
    /// <see cref="Height"/> of them, row by row from row 0 at the bottom, so pixel (x, y) is at
    /// <c>y * Width + x</c>. The span is the texture's own storage: it shows later <see cref="SetPixel"/> and
    /// <see cref="Fill"/> calls at once, but a host uploads again only when <see cref="Version"/> moves on
    /// (after <see cref="Apply"/>).
    /// </summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    private int Index(int x, int y)
    {
        if ((uint)x >= Width || (uint)y >= Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel {x},{y} is outside {Width}x{Height}");
        return y * Width + x;
    }
}
