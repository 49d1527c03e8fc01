using System.Numerics;
using Boulevard.Platform.Rendering;
using Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// The sun's shadow map: a depth texture seen from the sun with an orthographic box over the ground around
/// the camera. The box is centred a little ahead of the camera, where the shadows that show are, and snapped
/// to whole texels in the sun's space so shadow edges do not crawl as the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 2048;

    /// <summary>Half the width of the shadowed area, metres.</summary>
    public const float Radius = 45f;

    /// <summary>How far towards the sun casters are caught, metres.</summary>
    public const float Depth = 150f;

    private uint _fbo;
    private uint _depth;

    public uint DepthTexture => _depth;

    /// <summary>World to the sun's clip space, row-vector.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>World size of one texel: the shader offsets along the normal by about this to avoid acne.</summary>
    public static float TexelWorld => 2 * Radius / Size;

    /// <summary>The sun's axes and the area's centre, for culling casters against the box.</summary>
    public Vector3 Right { get; private set; }

    public Vector3 Up { get; private set; }

    public Vector3 Forward { get; private set; }

    public Vector3 Center { get; private set; }

    public bool Ensure()
    {
        if (_fbo != 0)
            return true;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0)
            return false;
        Rlgl.EnableFramebuffer(_fbo);
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (ok)
        {
            Rlgl.TextureParameters(_depth, 0x2801, 0x2601); // min filter: linear
            Rlgl.TextureParameters(_depth, 0x2800, 0x2601); // mag filter: linear
            Rlgl.TextureParameters(_depth, 0x2802, 0x812F); // wrap s: clamp to edge
            Rlgl.TextureParameters(_depth, 0x2803, 0x812F); // wrap t: clamp to edge
            return true;
        }
        Log.Error("the shadow map could not be made; the scene draws without shadows");
        Dispose();
        return false;
    }

    /// <summary>Places the box for a camera at <paramref name="eye"/> looking along <paramref name="look"/>.</summary>
    public void Place(Vector3 sunDirection, Vector3 eye, Vector3 look)
    {
        var z = Vector3.Normalize(sunDirection);
        var helper = MathF.Abs(z.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var x = Vector3.Normalize(Vector3.Cross(helper, z));
        var y = Vector3.Cross(z, x);
        var flat = new Vector3(look.X, 0, look.Z);
        var ahead = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) * (Radius * 0.5f) : Vector3.Zero;
        var c = eye + ahead;

        // Snap the centre to the texel grid across the sun's view.
        var texel = TexelWorld;
        var cx = MathF.Round(Vector3.Dot(c, x) / texel) * texel;
        var cy = MathF.Round(Vector3.Dot(c, y) / texel) * texel;
        var cz = Vector3.Dot(c, z);
        Center = x * cx + y * cy + z * cz;
        Right = x;
        Up = y;
        Forward = z;

        // World to the sun's space, then to clip space: x and y across the box, z from -Depth to +Depth.
        var basis = new Matrix4x4(
            x.X, y.X, z.X, 0,
            x.Y, y.Y, z.Y, 0,
            x.Z, y.Z, z.Z, 0,
            0, 0, 0, 1);
        LightViewProjection = Matrix4x4.CreateTranslation(-Center) * basis * Matrix4x4.CreateScale(1 / Radius, 1 / Radius, 1 / Depth);
    }

    /// <summary>Whether a bounding sphere can throw a shadow into the box.</summary>
    public bool Catches(Vector3 center, float radius)
    {
        var d = center - Center;
        return MathF.Abs(Vector3.Dot(d, Right)) <= Radius + radius
            && MathF.Abs(Vector3.Dot(d, Up)) <= Radius + radius
            && MathF.Abs(Vector3.Dot(d, Forward)) <= Depth + radius;
    }

    /// <summary>Binds the map as the target and clears it; the caller draws the casters, then calls <see cref="End"/>.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (_fbo != 0)
            Rlgl.UnloadFramebuffer(_fbo);
        _depth = _fbo = 0;
    }
}
