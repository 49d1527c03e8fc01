/*
 * Keeps one raylib texture per engine texture object, made on the first Get and refilled in place
 * when the version number has moved. BeginFrame sets the frame number that Get stamps on entries,
 * so it has to run before the frame's drawing; Sweep compares those stamps with the frame it is
 * given and unloads what has gone unused. Uploads pass through one shared conversion buffer, and
 * Dispose unloads whatever is still held.
 */
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Raylib_cs;
using Rl = Raylib_cs;
using Texture2D = Boulevard.Platform.Rendering.Texture2D;

namespace Boulevard.Platform.Desktop;

/// <summary>GPU copies of engine textures, uploaded again when their <see cref="Texture2D.Version"/> changes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry
    {
        public Rl.Texture2D Gpu;
        public int Version;
        public int LastUsedFrame;
    }

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents still get an entry each.
    /// </summary>
    private readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private byte[] _scratch = Array.Empty<byte>();
    private int _frame;

    public void BeginFrame(int frame) => _frame = frame;

    public Rl.Texture2D Get(Texture2D texture)
    {
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsedFrame = _frame;
            if (e.Version != texture.Version)
            {
                // The span points into the shared buffer, so it must be uploaded before the next
                // Convert overwrites it.
                var pixels = Convert(texture);
                fixed (byte* p = pixels)
                    Raylib.UpdateTexture(e.Gpu, p);
                e.Version = texture.Version;
            }
            return e.Gpu;
        }
        var data = Convert(texture);
        Rl.Texture2D gpu;
        fixed (byte* p = data)
        {
            var image = new Rl.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsedFrame = _frame };
        return gpu;
    }

    /// <summary>Engine pixels have row 0 at the bottom; raylib's are top-down.</summary>
    private ReadOnlySpan<byte> Convert(Texture2D t)
    {
        var n = t.Width * t.Height * 4;
        // The buffer only grows, so it may be longer than this texture needs; the returned span is
        // cut to n bytes.
        if (_scratch.Length < n)
            _scratch = new byte[n];
        var src = t.Pixels;
        for (var y = 0; y < t.Height; y++)
        {
            // With a height of 4, engine row 0 lands in output row 3 and engine row 3 in output
            // row 0.
            var row = (t.Height - 1 - y) * t.Width * 4;
            for (var x = 0; x < t.Width; x++)
            {
                var (r, g, b, a) = src[y * t.Width + x].ToBytes();
                var o = row + x * 4;
                _scratch[o] = r;
                _scratch[o + 1] = g;
                _scratch[o + 2] = b;
                _scratch[o + 3] = a;
            }
        }
        return _scratch.AsSpan(0, n);
    }

    public void Sweep(int frame)
    {
        // Removing while enumerating is allowed for a dictionary, and copies nothing.
        foreach (var (tex, e) in _entries)
        {
            // An entry last used in frame 100 survives a sweep at frame 700 and goes at 701.
            if (frame - e.LastUsedFrame <= EvictAfterFrames)
                continue;
            Raylib.UnloadTexture(e.Gpu);
            _entries.Remove(tex);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
