using System.Numerics;
using System.Runtime.InteropServices;
using Boulevard.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>How a lit shader variant works out its light; one per rendering path, plus the shadow-depth pass.</summary>
internal enum ShaderVariant
{
    VertexLit,
    Forward,
    DeferredLighting,
    DeferredShading,
    ShadowDepth,
}

/// <summary>
/// One variant of the scene's lighting shader: a directional sun with its shadow map, point and spot lights
/// with a smooth fade to zero at their range, an ambient term, the material's emission, and per-vertex
/// colours. Lighting is worked out in world space, so the left-handed positions and directions of the scene
/// go in unchanged; only the view mirrors Z. Objects are drawn instanced: the model matrix, colour, emission
/// and the object's chosen lights come per instance (<see cref="InstanceData"/>); a plain single draw through
/// raylib's DrawMesh is also understood (matModel and colDiffuse), which is what the benchmark's bare loop uses.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>Lights the frame can hold; the deferred paths light every pixel with all of them.</summary>
    public const int MaxLights = 32;

    /// <summary>Lights chosen per object in the forward and vertex-lit paths.</summary>
    public const int LightsPerObject = 4;

    public const int InstanceModelLocation = 4;
    public const int InstanceColorLocation = 8;
    public const int InstanceEmissionLocation = 9;
    public const int InstanceLightsLocation = 10;

    private const string VertexInputs = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 4) in mat4 instanceModel;
        layout(location = 8) in vec4 instanceColor;
        layout(location = 9) in vec4 instanceEmission;
        layout(location = 10) in vec4 instanceLights;
        uniform int instanced;
        uniform mat4 matModel;
        uniform vec4 colDiffuse;
        uniform vec4 surfaceEmission;
        uniform vec4 surfaceLights;
        uniform mat4 viewProjection;
        mat4 modelMatrix() { return instanced == 1 ? instanceModel : matModel; }
        """;

    private const string ShadowDepthVertex = """
        void main()
        {
            gl_Position = viewProjection * modelMatrix() * vec4(vertexPosition, 1.0);
        }
        """;

    private const string ShadowDepthFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private const string Lighting = """
        #define MAX_LIGHTS 32
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 viewPosition;
        uniform int lightCount;
        uniform vec3 lightPosition[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec3 spotDirection[MAX_LIGHTS];
        uniform float spotCos[MAX_LIGHTS];

        float specularPower(float gloss) { return exp2(10.0 * gloss + 1.0); }

        void shadeLight(vec3 lp, vec3 lc, float range, vec3 sd, float sc, vec3 p, vec3 n, vec3 v, float gloss, inout vec3 diffuse, inout vec3 specular)
        {
            vec3 d = lp - p;
            float dist = length(d);
            float x = dist / max(range, 0.0001);
            if (x >= 1.0) return;
            vec3 l = d / max(dist, 0.0001);
            float fade = 1.0 - x * x;
            float att = fade * fade / (1.0 + dist * dist * 0.04);
            if (sc > -1.5)
                att *= smoothstep(sc, mix(sc, 1.0, 0.2), dot(-l, sd));
            float ndl = max(dot(n, l), 0.0);
            diffuse += lc * ndl * att;
        #if defined(POINT_SPECULAR)
            if (gloss > 0.0 && ndl > 0.0)
                specular += lc * pow(max(dot(n, normalize(l + v)), 0.0), specularPower(gloss)) * gloss * 0.5 * att;
        #elif defined(POINT_SPECULAR_MONO)
            // A light pre-pass keeps one specular channel: highlights take the light's brightness, not its hue.
            if (gloss > 0.0 && ndl > 0.0)
                specular += vec3(dot(lc, vec3(0.299, 0.587, 0.114))) * pow(max(dot(n, normalize(l + v)), 0.0), specularPower(gloss)) * gloss * 0.5 * att;
        #endif
        }

        void addLight(int i, vec3 p, vec3 n, vec3 v, float gloss, inout vec3 diffuse, inout vec3 specular)
        {
            shadeLight(lightPosition[i], lightColor[i], lightRange[i], spotDirection[i], spotCos[i], p, n, v, gloss, diffuse, specular);
        }

        #ifdef LIGHT_GRID
        // Three texels per light (position and range, colour and spot cosine, spot direction); per cell of the
        // ground grid, light indices four to a texel, -1 after the last.
        uniform sampler2D lightTable;
        uniform sampler2D lightCells;
        uniform vec4 lightGrid; // origin x, origin z, 1 / cell size, cells per side
        void addGridLights(vec3 p, vec3 n, vec3 v, float gloss, inout vec3 diffuse, inout vec3 specular)
        {
            vec2 g = (p.xz - lightGrid.xy) * lightGrid.z;
            if (g.x < 0.0 || g.y < 0.0 || g.x >= lightGrid.w || g.y >= lightGrid.w) return;
            ivec2 cell = ivec2(g);
            for (int k = 0; k < GRID_TEXELS; k++)
            {
                vec4 ids = texelFetch(lightCells, ivec2(cell.x * GRID_TEXELS + k, cell.y), 0);
                for (int j = 0; j < 4; j++)
                {
                    int i = int(ids[j]);
                    if (i < 0) return;
                    vec4 a = texelFetch(lightTable, ivec2(i * 3, 0), 0);
                    vec4 b = texelFetch(lightTable, ivec2(i * 3 + 1, 0), 0);
                    vec4 c = texelFetch(lightTable, ivec2(i * 3 + 2, 0), 0);
                    shadeLight(a.xyz, b.rgb, a.w, c.xyz, b.w, p, n, v, gloss, diffuse, specular);
                }
            }
        }
        #endif

        vec3 sunSpecular(vec3 n, vec3 v, float gloss)
        {
            if (gloss <= 0.0) return vec3(0.0);
            return sunColor * pow(max(dot(n, normalize(v - sunDirection)), 0.0), specularPower(gloss)) * gloss * 0.5;
        }
        """;

    private const string LitVertex = """
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec4 fragEmission;
        flat out vec4 fragLights;
        out vec4 fragShadow;
        #ifdef VERTEX_LIT
        out vec3 fragDiffuse;
        out vec3 fragSpecular;
        #endif
        void main()
        {
            mat4 model = modelMatrix();
            vec4 world = model * vec4(vertexPosition, 1.0);
            // The cofactor matrix keeps normals square to surfaces under non-uniform scale; the sign undoes mirroring.
            mat3 m = mat3(model);
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cof * vertexNormal) * sign(determinant(m));
            fragPosition = world.xyz;
            fragNormal = n;
            fragColor = vertexColor * (instanced == 1 ? instanceColor : colDiffuse);
            fragEmission = instanced == 1 ? instanceEmission : surfaceEmission;
            fragLights = instanced == 1 ? instanceLights : surfaceLights;
            fragShadow = lightViewProjection * vec4(world.xyz + n * shadowNormalOffset, 1.0);
        #ifdef VERTEX_LIT
            vec3 v = normalize(viewPosition - world.xyz);
            vec3 diffuse = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
            vec3 specular = sunSpecular(n, v, fragEmission.a);
            for (int k = 0; k < 4; k++)
            {
                int i = int(fragLights[k]);
                if (i < 0) break;
                addLight(i, world.xyz, n, v, fragEmission.a, diffuse, specular);
            }
            fragDiffuse = diffuse;
            fragSpecular = specular;
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string LitFragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec4 fragEmission;
        flat in vec4 fragLights;
        in vec4 fragShadow;
        #ifdef VERTEX_LIT
        in vec3 fragDiffuse;
        in vec3 fragSpecular;
        #endif
        uniform float opaque;
        uniform float shadowOn;
        uniform float shadowTexel;
        uniform sampler2D shadowMap;
        out vec4 finalColor;

        float sunVisibility()
        {
            if (shadowOn < 0.5) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float border = min(edge.x, edge.y);
            if (border <= 0.0 || p.z >= 1.0) return 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - 0.0005 > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            // Fade out at the rim of the shadowed area so its end does not show as a line.
            return mix(1.0, lit / 9.0, clamp(border * 20.0, 0.0, 1.0));
        }

        void main()
        {
            vec4 albedo = fragColor;
            float gloss = fragEmission.a;
        #ifdef VERTEX_LIT
            vec3 rgb = albedo.rgb * fragDiffuse + fragSpecular + fragEmission.rgb;
        #else
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            float sun = sunVisibility();
            vec3 diffuse = ambient + sunColor * max(dot(n, -sunDirection), 0.0) * sun;
            vec3 specular = sunSpecular(n, v, gloss) * sun;
        #if defined(LIGHT_GRID)
            addGridLights(fragPosition, n, v, gloss, diffuse, specular);
        #elif defined(ALL_LIGHTS)
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                addLight(i, fragPosition, n, v, gloss, diffuse, specular);
            }
        #else
            for (int k = 0; k < 4; k++)
            {
                int i = int(fragLights[k]);
                if (i < 0) break;
                addLight(i, fragPosition, n, v, gloss, diffuse, specular);
            }
        #endif
            vec3 rgb = albedo.rgb * diffuse + specular + fragEmission.rgb;
        #endif
            finalColor = vec4(rgb, opaque > 0.5 ? 1.0 : albedo.a);
        }
        """;

    private readonly int _instanced, _viewProjection, _lightViewProjection, _shadowNormalOffset, _opaque, _shadowOn, _shadowTexel, _shadowMap;
    private readonly int _ambient, _sunDirection, _sunColor, _viewPosition, _lightCount;
    private readonly int _lightPosition, _lightColor, _lightRange, _spotDirection, _spotCos;
    private readonly int _lightTable, _lightCells, _lightGrid;
    private Rl.Material _material;

    public LitShader(ShaderVariant variant)
    {
        Variant = variant;
        var (defines, vertex, fragment) = variant switch
        {
            ShaderVariant.ShadowDepth => ("", ShadowDepthVertex, ShadowDepthFragment),
            ShaderVariant.VertexLit => ("#define VERTEX_LIT\n", Lighting + "\n" + LitVertex, Lighting + "\n" + LitFragment),
            ShaderVariant.Forward => ("#define POINT_SPECULAR\n#define LIGHT_GRID\n#define GRID_TEXELS " + LightGrid.PerCell / 4 + "\n", Lighting + "\n" + LitVertex, Lighting + "\n" + LitFragment),
            ShaderVariant.DeferredLighting => ("#define POINT_SPECULAR_MONO\n#define ALL_LIGHTS\n", Lighting + "\n" + LitVertex, Lighting + "\n" + LitFragment),
            _ => ("#define POINT_SPECULAR\n#define ALL_LIGHTS\n", Lighting + "\n" + LitVertex, Lighting + "\n" + LitFragment),
        };
        var head = "#version 330\n" + defines;
        var shader = Raylib.LoadShaderFromMemory(head + VertexInputs + "\n" + vertex, head + fragment);
        IsValid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
            Log.Error($"the {variant} lighting shader did not compile; the scene draws unlit");
        _material = Raylib.LoadMaterialDefault();
        if (IsValid)
            _material.Shader = shader;
        Shader = _material.Shader;
        _instanced = Loc("instanced");
        _viewProjection = Loc("viewProjection");
        _lightViewProjection = Loc("lightViewProjection");
        _shadowNormalOffset = Loc("shadowNormalOffset");
        _opaque = Loc("opaque");
        _shadowOn = Loc("shadowOn");
        _shadowTexel = Loc("shadowTexel");
        _shadowMap = Loc("shadowMap");
        _ambient = Loc("ambient");
        _sunDirection = Loc("sunDirection");
        _sunColor = Loc("sunColor");
        _viewPosition = Loc("viewPosition");
        _lightCount = Loc("lightCount");
        _lightPosition = Loc("lightPosition");
        _lightColor = Loc("lightColor");
        _lightRange = Loc("lightRange");
        _spotDirection = Loc("spotDirection");
        _spotCos = Loc("spotCos");
        _lightTable = Loc("lightTable");
        _lightCells = Loc("lightCells");
        _lightGrid = Loc("lightGrid");
        SurfaceEmissionLocation = Loc("surfaceEmission");
        SurfaceLightsLocation = Loc("surfaceLights");
    }

    public ShaderVariant Variant { get; }

    public bool IsValid { get; }

    public Rl.Material Material => _material;

    public Rl.Shader Shader { get; }

    public uint Id => Shader.Id;

    internal int SurfaceEmissionLocation { get; }

    internal int SurfaceLightsLocation { get; }

    private int Loc(string name) => IsValid ? Raylib.GetShaderLocation(Shader, name) : -1;

    /// <summary>Makes this the bound program; the uniform setters below write into the bound program.</summary>
    public void Use() => Rlgl.EnableShader(Shader.Id);

    public void SetInstanced(bool on) => SetInt(_instanced, on ? 1 : 0);

    public void SetOpaque(bool opaque) => Set(_opaque, opaque ? 1f : 0f);

    /// <summary>Camera and sun for one camera's pass; matrices are row-vector (System.Numerics).</summary>
    public void SetFrame(in Matrix4x4 viewProjection, Vector3 viewPosition, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient)
    {
        SetMatrix(_viewProjection, viewProjection);
        Set(_viewPosition, viewPosition);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
        Set(_ambient, ambient);
    }

    /// <summary>Binds the shadow map at <paramref name="slot"/>, or turns shadows off with a zero texture.</summary>
    public void SetShadow(uint depthTexture, int slot, in Matrix4x4 lightViewProjection, float texel, float normalOffset)
    {
        var on = depthTexture != 0;
        Set(_shadowOn, on ? 1f : 0f);
        if (!on)
            return;
        SetMatrix(_lightViewProjection, lightViewProjection);
        Set(_shadowTexel, texel);
        Set(_shadowNormalOffset, normalOffset);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(depthTexture);
        SetInt(_shadowMap, slot);
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>Whether this variant lights from the ground grid of <see cref="LightGrid"/>.</summary>
    public bool UsesLightGrid => Variant == ShaderVariant.Forward;

    /// <summary>Binds the light grid's two textures at <paramref name="slot"/> and the next; without a grid no point light shows.</summary>
    public void SetLightGrid(LightGrid? grid, int slot)
    {
        if (_lightGrid < 0)
            return;
        if (grid == null || !grid.IsValid || grid.LightCount == 0)
        {
            var none = new Vector4(0, 0, 0, 0);
            Rlgl.SetUniform(_lightGrid, &none, (int)ShaderUniformDataType.Vec4, 1);
            return;
        }
        var info = new Vector4(grid.Origin.X, grid.Origin.Y, 1f / LightGrid.CellSize, LightGrid.Cells);
        Rlgl.SetUniform(_lightGrid, &info, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(grid.LightTexture);
        SetInt(_lightTable, slot);
        Rlgl.ActiveTextureSlot(slot + 1);
        Rlgl.EnableTexture(grid.CellTexture);
        SetInt(_lightCells, slot + 1);
        Rlgl.ActiveTextureSlot(0);
    }

    public void SetLights(ReadOnlySpan<PointLightData> lights)
    {
        if (!IsValid)
            return;
        var n = Math.Min(lights.Length, MaxLights);
        SetInt(_lightCount, n);
        if (n == 0 || _lightPosition < 0)
            return;
        Span<Vector3> pos = stackalloc Vector3[MaxLights];
        Span<Vector3> col = stackalloc Vector3[MaxLights];
        Span<Vector3> dir = stackalloc Vector3[MaxLights];
        Span<float> range = stackalloc float[MaxLights];
        Span<float> cos = stackalloc float[MaxLights];
        for (var i = 0; i < n; i++)
        {
            pos[i] = lights[i].Position;
            col[i] = lights[i].Color;
            dir[i] = lights[i].Direction;
            range[i] = lights[i].Range;
            cos[i] = lights[i].SpotCos;
        }
        SetArray(_lightPosition, pos[..n], ShaderUniformDataType.Vec3);
        SetArray(_lightColor, col[..n], ShaderUniformDataType.Vec3);
        SetArray(_spotDirection, dir[..n], ShaderUniformDataType.Vec3);
        SetArray(_lightRange, range[..n], ShaderUniformDataType.Float);
        SetArray(_spotCos, cos[..n], ShaderUniformDataType.Float);
    }

    private static void SetArray<T>(int loc, Span<T> values, ShaderUniformDataType type) where T : unmanaged
    {
        if (loc < 0)
            return;
        fixed (T* p = values)
            Rlgl.SetUniform(loc, p, (int)type, values.Length);
    }

    private static void SetMatrix(int loc, in Matrix4x4 rowVector)
    {
        if (loc >= 0)
            Rlgl.SetUniformMatrix(loc, RaylibConvert.ToRl(rowVector));
    }

    private static void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void Set(int loc, float v)
    {
        if (loc >= 0)
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetInt(int loc, int v)
    {
        if (loc >= 0)
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public void Dispose()
    {
        // Unloads our shader with the material's maps.
        Raylib.UnloadMaterial(_material);
    }
}

/// <summary>A point or spot light as the shader takes it; <see cref="SpotCos"/> is -2 for a point light.</summary>
internal readonly record struct PointLightData(Vector3 Position, Vector3 Color, float Range, Vector3 Direction, float SpotCos);

/// <summary>
/// Per-instance data as the lit shaders read it (attribute locations 4 to 10): the model matrix in the
/// row-vector layout, which GL reads as the column-vector matrix it needs; colour; emission with the
/// glossiness in w; and up to four light indices (-1 for none).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 Model;
    public Vector4 Color;
    public Vector4 Emission;
    public Vector4 Lights;

    public static readonly int Size = Marshal.SizeOf<InstanceData>();
}
