using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Draws the <see cref="Flare"/> glows of a camera's view: one camera-facing quad each, a soft round falloff,
/// added to what lies behind it. They are depth-tested against the scene (a wall hides a lamp) but write no
/// depth, and sit a little towards the camera so the lamp's own body does not cut them. Drawn into the camera's
/// HDR target when it has one, so bright lamps bloom there.
/// </summary>
internal sealed unsafe class FlarePainter : IDisposable
{
    /// <summary>Vertex colours are bytes: brightness is sent divided by this and multiplied back in the shader.</summary>
    private const float Gain = 4f;

    private const int GlowSize = 64;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float gain;
        out vec4 finalColor;
        void main()
        {
            float glow = texture(texture0, fragTexCoord).r;
            finalColor = vec4(fragColor.rgb * gain * glow, 1.0);
        }
        """;

    private readonly Rl.Shader _shader;
    private readonly int _gain;
    private Rl.Texture2D _glow;

    public FlarePainter()
    {
        _shader = Raylib.LoadShaderFromMemory(PostProcess.PassThroughVertex, FragmentSource);
        IsValid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Error("the flare shader did not compile; lamps draw without their glow");
            return;
        }
        _gain = Raylib.GetShaderLocation(_shader, "gain");
        // A bright core and a long soft tail, falling to nothing at the rim.
        var image = Raylib.GenImageColor(GlowSize, GlowSize, Rl.Color.Black);
        for (var y = 0; y < GlowSize; y++)
        {
            for (var x = 0; x < GlowSize; x++)
            {
                var dx = (x + 0.5f) / GlowSize * 2 - 1;
                var dy = (y + 0.5f) / GlowSize * 2 - 1;
                var r = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                var edge = 1 - r * r;
                var v = MathF.Max(0, edge * edge * (0.35f + 0.65f * MathF.Exp(-r * r * 18)));
                var b = (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);
                Raylib.ImageDrawPixel(ref image, x, y, new Rl.Color(b, b, b, (byte)255));
            }
        }
        _glow = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_glow, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_glow, TextureWrap.Clamp);
    }

    public bool IsValid { get; }

    /// <summary>Glows drawn in the last call.</summary>
    public int LastDrawn { get; private set; }

    /// <summary>Draws the active flares <paramref name="camera"/> sees; <paramref name="view"/> already mirrors Z as the scene's does.</summary>
    public void Draw(IReadOnlyList<Flare> flares, Camera camera, in Matrix4x4 view, in Matrix4x4 projection, Vector4[] planes)
    {
        LastDrawn = 0;
        if (!IsValid || flares.Count == 0)
            return;
        var camPos = camera.Transform.Position;
        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);

        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRl(projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRl(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        var gain = Gain;
        Raylib.SetShaderValue(_shader, _gain, gain, ShaderUniformDataType.Float);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_glow.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if (!camera.DrawsLayer(f.GameObject.Layer) || f.Brightness <= 0 || f.Size <= 0)
                continue;
            var t = f.Transform;
            var at = t.Position;
            var half = f.Size * 0.5f;
            if (!InFrustum(planes, at, half))
                continue;
            var toCamera = camPos - at;
            var distance = toCamera.Length();
            if (distance < 1e-3f)
                continue;
            toCamera /= distance;
            var strength = f.Brightness;
            if (f.Directional)
            {
                var facing = Vector3.Dot(t.Forward, toCamera);
                strength *= SmoothStep(-0.05f, 0.45f, facing);
                if (strength <= 0)
                    continue;
            }
            // Towards the camera, clear of the lamp's housing, but never past the camera's near plane.
            at += toCamera * MathF.Min(half, distance * 0.5f);
            var c = f.Color;
            var k = strength / Gain;
            var color = new Rl.Color(ToByte(c.R * k), ToByte(c.G * k), ToByte(c.B * k), (byte)255);
            var r = right * half;
            var u = up * half;
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Vertex(at - r - u, 0, 1);
            Vertex(at + r - u, 1, 1);
            Vertex(at + r + u, 1, 0);
            Vertex(at - r + u, 0, 0);
            LastDrawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    private static float SmoothStep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static bool InFrustum(Vector4[] planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r)
                return false;
        return true;
    }

    public void Dispose()
    {
        if (!IsValid)
            return;
        Raylib.UnloadTexture(_glow);
        Raylib.UnloadShader(_shader);
    }
}
