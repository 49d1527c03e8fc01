using Boulevard.Platform.Rendering;
using Raylib_cs;
using Texture2D = Boulevard.Platform.Rendering.Texture2D;

namespace Boulevard.Platform.Desktop;

/// <summary>Pictures made in code as the window's icon, or saved as PNG files (which needs no window).</summary>
public static class WindowIcon
{
    /// <summary>
    /// Gives the open window these icons, one per size. macOS windows have no icon of their own (the Dock
    /// shows the application bundle's), so there the call does nothing.
    /// </summary>
    public static unsafe void Apply(IReadOnlyList<Texture2D> icons)
    {
        if (icons.Count == 0 || OperatingSystem.IsMacOS())
            return;
        var pixels = new byte[icons.Count][];
        var handles = new System.Runtime.InteropServices.GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                pixels[i] = TopDownRgba(icons[i]);
                handles[i] = System.Runtime.InteropServices.GCHandle.Alloc(pixels[i], System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = icons[i].Width, Height = icons[i].Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // GLFW copies the pixels before it returns.
            fixed (Image* first = images)
                Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles)
                if (h.IsAllocated)
                    h.Free();
        }
    }

    /// <summary>Writes <paramref name="picture"/> as a PNG; false when the file could not be written.</summary>
    public static unsafe bool SavePng(Texture2D picture, string path)
    {
        var pixels = TopDownRgba(picture);
        // raylib reports every saved file on the console; only its warnings belong there.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(image, path);
        }
    }

    /// <summary>Engine pixels have row 0 at the bottom; raylib's images are top-down.</summary>
    private static byte[] TopDownRgba(Texture2D t)
    {
        var bytes = new byte[t.Width * t.Height * 4];
        for (var y = 0; y < t.Height; y++)
        {
            var row = (t.Height - 1 - y) * t.Width * 4;
            for (var x = 0; x < t.Width; x++)
            {
                var (r, g, b, a) = t.GetPixel(x, y).ToBytes();
                var o = row + x * 4;
                bytes[o] = r;
                bytes[o + 1] = g;
                bytes[o + 2] = b;
                bytes[o + 3] = a;
            }
        }
        return bytes;
    }
}
