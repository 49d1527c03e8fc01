using System.Numerics;
using System.Runtime.InteropServices;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Particles;
using Boulevard.Platform.Rendering;
using Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Draws the live particles of every active <see cref="ParticleSystem"/> a camera sees as quads that face the
/// camera: one instance (centre, size, colour) per particle in a buffer shared by all systems, written once
/// per camera, and one instanced draw per system. The quad's corners are made in the vertex shader from the
/// camera's right and up, and the fragment shader rounds it into a soft dot. Particles are tested against the
/// scene's depth but write none, so they never hide one another; additive systems add their light, the
/// others blend by alpha.
/// </summary>
internal sealed unsafe class ParticlePainter : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec2 vertexCorner;
        layout(location = 1) in vec4 instanceCentre;
        layout(location = 2) in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        out vec2 fragCorner;
        out vec4 fragColor;
        void main()
        {
            vec2 c = vertexCorner;
            float radius = instanceCentre.w * 0.5;
            vec3 world = instanceCentre.xyz + (cameraRight * c.x + cameraUp * c.y) * radius;
            fragCorner = c;
            fragColor = instanceColor;
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragCorner;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            // A hot, whitened core in a soft glow: reads as a point of light at any size.
            float r = dot(fragCorner, fragCorner);
            if (r >= 1.0) discard;
            float glow = (1.0 - r) * sqrt(1.0 - r);
            float core = pow(1.0 - r, 6.0);
            finalColor = vec4(min(fragColor.rgb + vec3(core * 0.25), vec3(16.0)), clamp(fragColor.a * glow, 0.0, 1.0));
        }
        """;

    [StructLayout(LayoutKind.Sequential)]
    internal struct ParticleInstance
    {
        public Vector4 Centre;
        public Vector4 Color;

        public static readonly int Size = Marshal.SizeOf<ParticleInstance>();
    }

    private readonly Shader _shader;
    private readonly int _viewProjection;
    private readonly int _cameraRight;
    private readonly int _cameraUp;
    private ParticleInstance[] _data = new ParticleInstance[1024];
    private int[] _offsets = new int[16];
    private uint _vao;
    private uint _vbo;
    private uint _corners;
    private int _capacity;
    private bool _disposed;

    public ParticlePainter()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Warning("particle shader did not compile; particles are not drawn");
            return;
        }
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _cameraRight = Raylib.GetShaderLocation(_shader, "cameraRight");
        _cameraUp = Raylib.GetShaderLocation(_shader, "cameraUp");
    }

    public bool IsValid { get; }

    /// <summary>Particles drawn in the last call.</summary>
    public int LastParticlesDrawn { get; private set; }

    /// <summary>Draw calls issued in the last call.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Draws every system of <paramref name="systems"/> on a layer the camera draws, into the bound target with its
    /// depth buffer; <paramref name="viewProjection"/> is row-vector (System.Numerics), mirrored as the scene's is.
    /// </summary>
    public void Draw(IReadOnlyList<ParticleSystem> systems, Camera camera, in Matrix4x4 viewProjection)
    {
        LastParticlesDrawn = 0;
        LastDrawCalls = 0;
        if (!IsValid || systems.Count == 0)
            return;
        if (_offsets.Length < systems.Count + 1)
            _offsets = new int[Math.Max(systems.Count + 1, _offsets.Length * 2)];
        var total = 0;
        for (var s = 0; s < systems.Count; s++)
        {
            _offsets[s] = total;
            var ps = systems[s];
            if (camera.DrawsLayer(ps.GameObject.Layer))
                total = Fill(ps, total);
        }
        _offsets[systems.Count] = total;
        if (total == 0)
            return;
        Upload(total);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjection, RaylibConvert.ToRl(viewProjection));
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.SetUniform(_cameraRight, &right, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_cameraUp, &up, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        var blend = -1;
        Rlgl.EnableVertexArray(_vao);
        for (var s = 0; s < systems.Count; s++)
        {
            var count = _offsets[s + 1] - _offsets[s];
            if (count == 0)
                continue;
            var mode = systems[s].Blend == ParticleBlend.Additive ? 1 : 0;
            if (mode != blend)
            {
                blend = mode;
                // Colour is added (or blended) but the target's alpha is left alone: a camera's image is
                // composited by its alpha, which added light must not push past one.
                if (mode == 1)
                    Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                else
                    Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
                // Changing the blend mode flushes raylib's batch, which unbinds the program and the vertex array.
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                Rlgl.EnableShader(_shader.Id);
                Rlgl.EnableVertexArray(_vao);
            }
            Attribute(1, _offsets[s] * ParticleInstance.Size);
            Attribute(2, _offsets[s] * ParticleInstance.Size + 16);
            Rlgl.DrawVertexArrayInstanced(0, 6, count);
            LastDrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
        LastParticlesDrawn = total;
    }

    private int Fill(ParticleSystem ps, int at)
    {
        var n = ps.ParticleCount;
        if (n == 0)
            return at;
        if (_data.Length < at + n)
            Array.Resize(ref _data, Math.Max(at + n, _data.Length * 2));
        var pos = ps.Positions;
        var size = ps.Sizes;
        var color = ps.Colors;
        var data = _data.AsSpan(at, n);
        for (var i = 0; i < data.Length; i++)
        {
            ref var d = ref data[i];
            d.Centre = new Vector4(pos[i], size[i]);
            d.Color = color[i];
        }
        return at + n;
    }

    private void Upload(int total)
    {
        if (total > _capacity || _vbo == 0)
        {
            if (_vbo != 0)
                Rlgl.UnloadVertexBuffer(_vbo);
            if (_vao == 0)
                MakeVertexArray();
            _capacity = Math.Max(total, Math.Max(1024, _capacity * 2));
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _capacity * ParticleInstance.Size, true);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (ParticleInstance* p = _data)
            Rlgl.UpdateVertexBuffer(_vbo, p, total * ParticleInstance.Size, 0);
        Rlgl.DisableVertexArray();
    }

    // The quad's six corners, per vertex at location 0: some GL contexts draw nothing unless attribute 0 is a per-vertex array.
    private void MakeVertexArray()
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        var corners = stackalloc float[] { -1, -1, 1, -1, 1, 1, -1, -1, 1, 1, -1, 1 };
        _corners = Rlgl.LoadVertexBuffer(corners, 12 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, 2 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    private void Attribute(uint location, int offset)
    {
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.SetVertexAttribute(location, 4, GlFloat, false, ParticleInstance.Size, offset);
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_vbo != 0)
            Rlgl.UnloadVertexBuffer(_vbo);
        if (_corners != 0)
            Rlgl.UnloadVertexBuffer(_corners);
        if (_vao != 0)
            Rlgl.UnloadVertexArray(_vao);
        if (IsValid)
            Raylib.UnloadShader(_shader);
    }
}
