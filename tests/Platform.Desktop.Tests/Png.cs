using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Raylib_cs;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>A PNG read back with raylib's image loader (CPU only).</summary>
internal sealed class Png : IDisposable
{
    private readonly Raylib_cs.Image _image;

    public Png(string path)
    {
        Assert.True(File.Exists(path), $"{path} was written");
        _image = Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, $"{path} decodes");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y += 4)
            for (var x = 0; x < Width; x += 4)
            {
                var c = At(x, y);
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }

    /// <summary>How many sampled pixels match, their mean x, and their mean brightest channel.</summary>
    public (int Count, float MeanX, float MeanMax) Where(Func<Raylib_cs.Color, bool> match)
    {
        int n = 0;
        double sx = 0, sm = 0;
        for (var y = 0; y < Height; y += 2)
            for (var x = 0; x < Width; x += 2)
            {
                var c = At(x, y);
                if (!match(c))
                    continue;
                n++;
                sx += x;
                sm += Math.Max(c.R, Math.Max(c.G, c.B));
            }
        return n == 0 ? (0, float.NaN, 0) : (n, (float)(sx / n), (float)(sm / n));
    }

    /// <summary>Mean red, green and blue over a (2r+1)² box, clipped to the image.</summary>
    public System.Numerics.Vector3 Mean(int cx, int cy, int r = 2)
    {
        var sum = System.Numerics.Vector3.Zero;
        var n = 0;
        for (var y = Math.Max(0, cy - r); y <= Math.Min(Height - 1, cy + r); y++)
            for (var x = Math.Max(0, cx - r); x <= Math.Min(Width - 1, cx + r); x++)
            {
                var c = At(x, y);
                sum += new System.Numerics.Vector3(c.R, c.G, c.B);
                n++;
            }
        return n == 0 ? sum : sum / n;
    }

    /// <summary>Mean of the three channels over a small box.</summary>
    public float Brightness(int cx, int cy, int r = 2)
    {
        var m = Mean(cx, cy, r);
        return (m.X + m.Y + m.Z) / 3;
    }

    /// <summary>Pixels where the two images differ by more than <paramref name="threshold"/> in some channel.</summary>
    public int CountDifferent(Png other, int threshold)
    {
        var n = 0;
        for (var y = 0; y < Math.Min(Height, other.Height); y++)
            for (var x = 0; x < Math.Min(Width, other.Width); x++)
            {
                Raylib_cs.Color a = At(x, y), b = other.At(x, y);
                if (Math.Abs(a.R - b.R) > threshold || Math.Abs(a.G - b.G) > threshold || Math.Abs(a.B - b.B) > threshold)
                    n++;
            }
        return n;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
