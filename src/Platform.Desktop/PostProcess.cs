using System.Numerics;
using Boulevard.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// What a camera draws into when it needs more than the window gives: a 16-bit float target for high dynamic
/// range (bloom of what is brighter than white, then ACES filmic tone mapping), and an FXAA pass for
/// anti-aliasing, since the window's multisampling is chosen once when it opens and cannot follow a camera's
/// setting. Targets are kept per size and remade when a viewport changes size.
/// </summary>
internal sealed unsafe class PostProcess : IDisposable
{
    /// <summary>Brightness above which a pixel blooms (1 is white before tone mapping).</summary>
    public const float BloomThreshold = 1f;

    /// <summary>
    /// Scales the sum of the two blurred images before it is added to the scene: where both hold
    /// 1.0, the pixel gains 1.4 before tone mapping.
    /// </summary>
    public const float BloomStrength = 0.7f;

    /// <summary>The vertex stage of every screen-space and sprite pass: position by the MVP, texture coordinate and colour passed on.</summary>
    internal const string PassThroughVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Four bilinear taps a texel off centre average a 4x4 block: a quarter-size image without shimmer.
    private const string DownsampleSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
                + texture(texture0, fragTexCoord + texel * vec2(1.0, -1.0)).rgb
                + texture(texture0, fragTexCoord + texel * vec2(-1.0, 1.0)).rgb
                + texture(texture0, fragTexCoord + texel * vec2(1.0, 1.0)).rgb;
            c *= 0.25;
            float b = max(c.r, max(c.g, c.b));
            float keep = max(b - threshold, 0.0) / max(b, 0.0001);
            finalColor = vec4(c * keep, 1.0);
        }
        """;

    /// <summary>
    /// Blurs along one axis per run, so a full blur takes two runs with direction one texel across,
    /// then one texel down. The weights add up to 1 (0.227 + 2 × 0.316 + 2 × 0.070), which keeps
    /// overall brightness unchanged. The offsets fall between texels on purpose: each fetch relies
    /// on the bilinear filter that Make sets to mix two neighbours in the right proportion.
    /// </summary>
    private const string BlurSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            // Nine-tap Gaussian in five bilinear fetches.
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
            c += (texture(texture0, fragTexCoord + direction * 1.3846154).rgb + texture(texture0, fragTexCoord - direction * 1.3846154).rgb) * 0.3162162;
            c += (texture(texture0, fragTexCoord + direction * 3.2307692).rgb + texture(texture0, fragTexCoord - direction * 3.2307692).rgb) * 0.0702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Adds the glow in linear range, then compresses to 0..1. A scene value of 1.0 without bloom
    /// enters the curve as 0.8 and leaves at about 0.75, so brighter values still have room above
    /// it. Alpha rises by the mean of the bloom, otherwise a glow spilling over transparent
    /// background would vanish when the image is blended onto the screen.
    /// </summary>
    private const string CompositeSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D bloomNear;
        uniform sampler2D bloomFar;
        uniform float bloomStrength;
        out vec4 finalColor;
        vec3 aces(vec3 x)
        {
            return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
        }
        void main()
        {
            vec4 s = texture(texture0, fragTexCoord);
            vec3 bloom = (texture(bloomNear, fragTexCoord).rgb + texture(bloomFar, fragTexCoord).rgb) * bloomStrength;
            // The exposure keeps mid-grey where it was without tone mapping.
            vec3 c = aces((s.rgb + bloom) * 0.8);
            finalColor = vec4(c, clamp(s.a + dot(bloom, vec3(0.3333)), 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Compares the pixel's luma with its four diagonal neighbours and leaves it alone when the
    /// contrast is low: with a brightest luma of 0.8 the difference must reach 0.1. On an edge, a
    /// averages two close taps and b adds two farther ones, at most 4 texels away on each axis. If
    /// b's luma leaves the range of the neighbourhood, the far taps have hit something else and a
    /// is used.
    /// </summary>
    private const string FxaaSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 lumaWeights = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec2 uv = fragTexCoord;
            vec4 centre = texture(texture0, uv);
            float lM = dot(centre.rgb, lumaWeights);
            float lNW = dot(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb, lumaWeights);
            float lNE = dot(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb, lumaWeights);
            float lSW = dot(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb, lumaWeights);
            float lSE = dot(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb, lumaWeights);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125))
            {
                finalColor = centre;
                return;
            }
            // Blur along the edge, not across it: the direction is square to the luma gradient.
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec4 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)) + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)));
            vec4 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5) + texture(texture0, uv + dir * 0.5));
            float lB = dot(b.rgb, lumaWeights);
            finalColor = (lB < lMin || lB > lMax) ? a : b;
        }
        """;

    private readonly Pass _downsample, _blur, _composite, _fxaa;
    private readonly List<Targets> _targets = new();
    // Swept targets keep their (emptied) holders, so a size or mode used again later makes no garbage.
    private readonly Stack<Targets> _spare = new(4);

    public PostProcess()
    {
        _downsample = new Pass(DownsampleSource, "texel", "threshold");
        _blur = new Pass(BlurSource, "direction");
        _composite = new Pass(CompositeSource, "bloomNear", "bloomFar", "bloomStrength");
        _fxaa = new Pass(FxaaSource, "texel");
        IsValid = _downsample.IsValid && _blur.IsValid && _composite.IsValid && _fxaa.IsValid;
        // The runtime binds a native call on its first use, making a few bytes of garbage: bind the unload of
        // targets now (an empty target unloads nothing), not in the frame that first sweeps one.
        Raylib.UnloadRenderTexture(default);
        if (!IsValid)
            Log.Error("the post-processing shaders did not compile; cameras draw without bloom, tone mapping and anti-aliasing");
    }

    /// <summary>
    /// True only when all four shaders compiled. Get and Finish do not test it, so the caller has
    /// to.
    /// </summary>
    public bool IsValid { get; }

    /// <summary>The render targets one camera viewport of this size needs.</summary>
    public sealed class Targets : IDisposable
    {
        public int Width, Height;
        public bool Hdr;
        /// <summary>
        /// The one target with a depth buffer, as the others only receive flat quads.
        /// </summary>
        public Rl.RenderTexture2D Scene;
        /// <summary>The tone-mapped image, when FXAA follows tone mapping.</summary>
        public Rl.RenderTexture2D Ldr;
        /// <summary>
        /// Near is a quarter of the viewport's size, Far an eighth. They come in pairs because a
        /// pass cannot read the texture it is writing; the blurred result ends up in the A of each
        /// pair. All stay at Id 0 without HDR.
        /// </summary>
        public Rl.RenderTexture2D NearA, NearB, FarA, FarB;
        public int LastUsedFrame;

        /// <summary>
        /// Also works on a half-made set, as when Get gives up, because Unload skips targets whose
        /// Id is 0.
        /// </summary>
        public void Dispose()
        {
            Unload(ref Scene);
            Unload(ref Ldr);
            Unload(ref NearA);
            Unload(ref NearB);
            Unload(ref FarA);
            Unload(ref FarB);
        }

        private static void Unload(ref Rl.RenderTexture2D rt)
        {
            if (rt.Id != 0)
                Raylib.UnloadRenderTexture(rt);
            // Resetting the Id makes a second Dispose do nothing.
            rt = default;
        }
    }

    /// <summary>
    /// Targets for a viewport, made or reused; null when they cannot be made. Cameras of one size share them,
    /// since each camera's result is on the screen before the next one draws.
    /// </summary>
    public Targets? Get(int width, int height, bool hdr, bool fxaa, int frame)
    {
        foreach (var t in _targets)
            if (t.Width == width && t.Height == height && t.Hdr == hdr && (t.Ldr.Id != 0) == (hdr && fxaa))
            {
                t.LastUsedFrame = frame;
                return t;
            }
        var made = _spare.TryPop(out var spare) ? spare : new Targets();
        (made.Width, made.Height, made.Hdr, made.LastUsedFrame) = (width, height, hdr, frame);
        var format = hdr ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        var ok = Make(width, height, format, depth: true, out made.Scene);
        if (hdr)
        {
            int qw = Math.Max(1, width / 4), qh = Math.Max(1, height / 4), ew = Math.Max(1, width / 8), eh = Math.Max(1, height / 8);
            ok &= Make(qw, qh, format, false, out made.NearA) & Make(qw, qh, format, false, out made.NearB)
                & Make(ew, eh, format, false, out made.FarA) & Make(ew, eh, format, false, out made.FarB);
            if (fxaa)
                ok &= Make(width, height, PixelFormat.UncompressedR8G8B8A8, false, out made.Ldr);
        }
        if (!ok)
        {
            made.Dispose();
            _spare.Push(made);
            return null;
        }
        _targets.Add(made);
        return made;
    }

    /// <summary>Frees targets no camera used for a while (a resized window leaves its old sizes behind).</summary>
    public void Sweep(int frame)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
            if (frame - _targets[i].LastUsedFrame > 60)
            {
                _targets[i].Dispose();
                _spare.Push(_targets[i]);
                _targets.RemoveAt(i);
            }
    }

    /// <summary>
    /// Finishes a camera drawn into <paramref name="t"/>.Scene: bloom and tone mapping when HDR, FXAA when asked,
    /// and puts the result on the screen at <paramref name="screenRect"/> (window units, top-left origin).
    /// </summary>
    public void Finish(Targets t, bool fxaa, Rl.Rectangle screenRect)
    {
        // Flushes what raylib still has queued before targets and shaders change. Without HDR
        // nothing below binds the screen, so the caller must already have left Scene's texture
        // mode.
        Rlgl.DrawRenderBatchActive();
        if (t.Hdr)
        {
            var scene = t.Scene.Texture;
            // Keeps only the part above the threshold: a brightest channel of 3 is scaled by (3 -
            // 1) / 3 and becomes 2, with the hue unchanged. The vector is the size of a source
            // texel, not of a target one.
            Draw(_downsample, scene, t.NearA, v1: new Vector2(1f / scene.Width, 1f / scene.Height), f: BloomThreshold);
            Draw(_blur, t.NearA.Texture, t.NearB, v1: new Vector2(1f / t.NearA.Texture.Width, 0));
            Draw(_blur, t.NearB.Texture, t.NearA, v1: new Vector2(0, 1f / t.NearA.Texture.Height));
            // Threshold 0 lets everything through, as the dark parts are already gone. The same
            // blur on an image half as large reaches twice as far on screen, about 26 pixels
            // against 13, which gives the wide part of the glow.
            Draw(_downsample, t.NearA.Texture, t.FarA, v1: new Vector2(1f / t.NearA.Texture.Width, 1f / t.NearA.Texture.Height), f: 0);
            Draw(_blur, t.FarA.Texture, t.FarB, v1: new Vector2(1f / t.FarA.Texture.Width, 0));
            Draw(_blur, t.FarB.Texture, t.FarA, v1: new Vector2(0, 1f / t.FarA.Texture.Height));
            if (fxaa)
            {
                // Tone mapping goes to Ldr first because FXAA has to compare neighbouring pixels
                // in their final colours. Ldr exists only if Get was called with fxaa set.
                Draw(_composite, scene, t.Ldr, tex1: t.NearA.Texture, tex2: t.FarA.Texture, f: BloomStrength);
                ToScreen(_fxaa, t.Ldr.Texture, screenRect, v1: new Vector2(1f / t.Width, 1f / t.Height));
            }
            else
            {
                ToScreen(_composite, scene, screenRect, tex1: t.NearA.Texture, tex2: t.FarA.Texture, f: BloomStrength);
            }
        }
        else if (fxaa)
        {
            ToScreen(_fxaa, t.Scene.Texture, screenRect, v1: new Vector2(1f / t.Width, 1f / t.Height));
        }
        else
        {
            // Drawn at a lower render scale only: stretched as it is.
            Quad(t.Scene.Texture, screenRect);
        }
    }

    private static void Draw(Pass pass, Rl.Texture2D source, Rl.RenderTexture2D target, Vector2 v1 = default, float f = 0, Rl.Texture2D tex1 = default, Rl.Texture2D tex2 = default)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Rl.Color.Blank);
        Raylib.BeginShaderMode(pass.Shader);
        // Must follow BeginShaderMode: extra textures are registered for the current batch, and
        // switching shaders flushes that batch and forgets them.
        pass.Set(v1, f, tex1, tex2);
        // The pass writes every pixel: no blending with what was there.
        Rlgl.DisableColorBlend();
        Quad(source, new Rl.Rectangle(0, 0, target.Texture.Width, target.Texture.Height));
        // The quad is only queued until this flush, which must happen while blending is still off
        // and the shader and target are still bound.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Unlike Draw, leaves blending as it stands, so the alpha of the result decides how much of
    /// what is already on the screen shows through.
    /// </summary>
    private static void ToScreen(Pass pass, Rl.Texture2D source, Rl.Rectangle rect, Vector2 v1 = default, float f = 0, Rl.Texture2D tex1 = default, Rl.Texture2D tex2 = default)
    {
        Raylib.BeginShaderMode(pass.Shader);
        pass.Set(v1, f, tex1, tex2);
        Quad(source, rect);
        // Ending shader mode flushes the batch, so the quad is drawn with this pass's shader.
        Raylib.EndShaderMode();
    }

    /// <summary>Render textures are stored bottom-up; a negative source height draws them the right way up.</summary>
    private static void Quad(Rl.Texture2D source, Rl.Rectangle dest) =>
        Raylib.DrawTexturePro(source, new Rl.Rectangle(0, 0, source.Width, -source.Height), dest, Vector2.Zero, 0, Rl.Color.White);

    /// <summary>
    /// Assembles the framebuffer by hand because raylib's LoadRenderTexture offers no choice of
    /// colour format. On failure rt keeps whatever was created, for the caller to unload. It
    /// finishes with the default framebuffer bound, so it must not run while another target is
    /// being drawn into.
    /// </summary>
    private static bool Make(int w, int h, PixelFormat format, bool depth, out Rl.RenderTexture2D rt)
    {
        rt = default;
        rt.Id = Rlgl.LoadFramebuffer();
        if (rt.Id == 0)
            return false;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Rl.Texture2D { Id = Rlgl.LoadTexture(null, w, h, format, 1), Width = w, Height = h, Mipmaps = 1, Format = format };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            // A renderbuffer can be tested against but not sampled by a shader; the attachment
            // type below has to match.
            rt.Depth = new Rl.Texture2D { Id = Rlgl.LoadTextureDepth(w, h, true), Width = w, Height = h, Mipmaps = 1 };
            Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var ok = rt.Texture.Id != 0 && Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        if (ok)
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // Taps past the border repeat the edge pixel; with wrapping, a bright left edge would glow
        // on the right.
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return ok;
    }

    /// <summary>
    /// Has to run while the window is still open, as textures and shaders are released through its
    /// GL context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _targets)
            t.Dispose();
        _targets.Clear();
        _downsample.Dispose();
        _blur.Dispose();
        _composite.Dispose();
        _fxaa.Dispose();
    }

    /// <summary>One full-screen shader with up to two extra textures, a vector and a number.</summary>
    private sealed class Pass : IDisposable
    {
        /// <summary>
        /// A location of -1 means the shader lacks that uniform, and Set skips it. This lets all
        /// passes share one Set with the same arguments.
        /// </summary>
        private readonly int _vector = -1, _number = -1, _tex1 = -1, _tex2 = -1;

        public Pass(string fragment, params string[] uniforms)
        {
            Shader = Raylib.LoadShaderFromMemory(PostProcess.PassThroughVertex, fragment);
            // When compiling fails raylib may hand back its default shader, so a non-zero Id alone
            // proves nothing.
            IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            foreach (var u in uniforms)
            {
                var loc = Raylib.GetShaderLocation(Shader, u);
                switch (u)
                {
                    // Both names share one slot, which works because no shader here declares both.
                    // A uniform with a new name needs its own case.
                    case "texel" or "direction":
                        _vector = loc;
                        break;
                    case "threshold" or "bloomStrength":
                        _number = loc;
                        break;
                    case "bloomNear":
                        _tex1 = loc;
                        break;
                    case "bloomFar":
                        _tex2 = loc;
                        break;
                }
            }
        }

        public Rl.Shader Shader { get; }

        public bool IsValid { get; }

        public void Set(Vector2 v, float f, Rl.Texture2D tex1, Rl.Texture2D tex2)
        {
            if (_vector >= 0)
                Raylib.SetShaderValue(Shader, _vector, v, ShaderUniformDataType.Vec2);
            if (_number >= 0)
                Raylib.SetShaderValue(Shader, _number, f, ShaderUniformDataType.Float);
            if (_tex1 >= 0 && tex1.Id != 0)
                Raylib.SetShaderValueTexture(Shader, _tex1, tex1);
            if (_tex2 >= 0 && tex2.Id != 0)
                Raylib.SetShaderValueTexture(Shader, _tex2, tex2);
        }

        public void Dispose()
        {
            // An invalid pass may be holding raylib's own default shader, which is not this
            // class's to unload.
            if (IsValid)
                Raylib.UnloadShader(Shader);
        }
    }
}
