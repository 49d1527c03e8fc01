using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Rendering;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RaylibConvert
{
    public static Rl.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A window rectangle with the origin lower-left as raylib's top-left rectangle.</summary>
    public static Rl.Rectangle ToTopLeft(Rect r) => new(r.X, Screen.Height - r.YMax, r.Width, r.Height);

    public static Rl.Rectangle ToRl(Rect topLeft) => new(topLeft.X, topLeft.Y, topLeft.Width, topLeft.Height);

    /// <summary>raylib matrices are the transpose of System.Numerics row-vector matrices.</summary>
    public static Matrix4x4 ToRl(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Multiplies two colours channel by channel.</summary>
    public static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
