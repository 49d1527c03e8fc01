using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// The scene's lighting shader: one directional sun, up to <see cref="MaxPointLights"/> point or spot lights
/// with a smooth fade to zero at their range, an ambient term, the material's emission, and per-vertex
/// colours. Lighting is worked out in world space, so the left-handed positions and directions of the scene
/// go in unchanged; only the view mirrors Z.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        #define MAX_POINT_LIGHTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float glossiness;
        uniform float opaque;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 viewPosition;
        uniform int pointCount;
        uniform vec3 pointPosition[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        uniform float pointRange[MAX_POINT_LIGHTS];
        uniform vec3 spotDirection[MAX_POINT_LIGHTS];
        uniform float spotCos[MAX_POINT_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec4 albedo = baseColor * fragColor;
            vec3 v = normalize(viewPosition - fragPosition);
            vec3 l = -sunDirection;
            vec3 diffuse = ambient + sunColor * max(dot(n, l), 0.0);
            vec3 specular = vec3(0.0);
            if (glossiness > 0.0)
            {
                float power = exp2(10.0 * glossiness + 1.0);
                specular += sunColor * pow(max(dot(n, normalize(l + v)), 0.0), power) * glossiness * 0.5;
            }
            for (int i = 0; i < MAX_POINT_LIGHTS; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPosition[i] - fragPosition;
                float dist = length(d);
                vec3 pl = d / max(dist, 0.0001);
                float x = clamp(dist / max(pointRange[i], 0.0001), 0.0, 1.0);
                float fade = 1.0 - x * x;
                float att = fade * fade / (1.0 + dist * dist * 0.04);
                if (spotCos[i] > -1.5)
                {
                    float c = dot(-pl, spotDirection[i]);
                    att *= smoothstep(spotCos[i], mix(spotCos[i], 1.0, 0.2), c);
                }
                diffuse += pointColor[i] * max(dot(n, pl), 0.0) * att;
            }
            vec3 rgb = albedo.rgb * diffuse + specular + emission;
            finalColor = vec4(rgb, opaque > 0.5 ? 1.0 : albedo.a);
        }
        """;

    private readonly int _baseColor, _emission, _glossiness, _opaque, _ambient, _sunDirection, _sunColor, _viewPosition;
    private readonly int _pointCount, _pointPosition, _pointColor, _pointRange, _spotDirection, _spotCos;

    public LitShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
            Log.Error("the lighting shader did not compile; the scene draws unlit");
        _material = Raylib.LoadMaterialDefault();
        if (IsValid)
            _material.Shader = shader;
        Shader = _material.Shader;
        _baseColor = Loc("baseColor");
        _emission = Loc("emission");
        _glossiness = Loc("glossiness");
        _opaque = Loc("opaque");
        _ambient = Loc("ambient");
        _sunDirection = Loc("sunDirection");
        _sunColor = Loc("sunColor");
        _viewPosition = Loc("viewPosition");
        _pointCount = Loc("pointCount");
        _pointPosition = Loc("pointPosition");
        _pointColor = Loc("pointColor");
        _pointRange = Loc("pointRange");
        _spotDirection = Loc("spotDirection");
        _spotCos = Loc("spotCos");
    }

    public bool IsValid { get; }

    private Rl.Material _material;

    public Rl.Material Material => _material;

    public Rl.Shader Shader { get; }

    private int Loc(string name) => IsValid ? Raylib.GetShaderLocation(Shader, name) : -1;

    public void SetFrame(Vector3 viewPosition, Vector3 sunDirection, Vector3 sunColor, Vector3 ambient)
    {
        Set(_viewPosition, viewPosition);
        Set(_sunDirection, sunDirection);
        Set(_sunColor, sunColor);
        Set(_ambient, ambient);
    }

    public void SetSurface(Vector4 baseColor, Vector3 emission, float glossiness, bool opaque)
    {
        if (_baseColor >= 0)
            Raylib.SetShaderValue(Shader, _baseColor, baseColor, ShaderUniformDataType.Vec4);
        Set(_emission, emission);
        Set(_glossiness, glossiness);
        Set(_opaque, opaque ? 1f : 0f);
        // The unlit fallback reads the diffuse colour of the material.
        if (!IsValid)
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Rl.Color(
                (byte)(Math.Clamp(baseColor.X, 0, 1) * 255), (byte)(Math.Clamp(baseColor.Y, 0, 1) * 255),
                (byte)(Math.Clamp(baseColor.Z, 0, 1) * 255), (byte)(Math.Clamp(baseColor.W, 0, 1) * 255));
    }

    public void SetPointLights(ReadOnlySpan<PointLightData> lights)
    {
        if (!IsValid)
            return;
        var n = Math.Min(lights.Length, MaxPointLights);
        Span<Vector3> pos = stackalloc Vector3[MaxPointLights];
        Span<Vector3> col = stackalloc Vector3[MaxPointLights];
        Span<Vector3> dir = stackalloc Vector3[MaxPointLights];
        Span<float> range = stackalloc float[MaxPointLights];
        Span<float> cos = stackalloc float[MaxPointLights];
        for (var i = 0; i < n; i++)
        {
            pos[i] = lights[i].Position;
            col[i] = lights[i].Color;
            dir[i] = lights[i].Direction;
            range[i] = lights[i].Range;
            cos[i] = lights[i].SpotCos;
        }
        Raylib.SetShaderValue(Shader, _pointCount, n, ShaderUniformDataType.Int);
        if (n == 0)
            return;
        Raylib.SetShaderValueV(Shader, _pointPosition, pos[..n], ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, _pointColor, col[..n], ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, _spotDirection, dir[..n], ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(Shader, _pointRange, range[..n], ShaderUniformDataType.Float, n);
        Raylib.SetShaderValueV(Shader, _spotCos, cos[..n], ShaderUniformDataType.Float, n);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private void Set(int loc, float v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // Unloads our shader with the material's maps.
        Raylib.UnloadMaterial(_material);
    }
}

/// <summary>A point or spot light as the shader takes it; <see cref="SpotCos"/> is -2 for a point light.</summary>
internal readonly record struct PointLightData(Vector3 Position, Vector3 Color, float Range, Vector3 Direction, float SpotCos);
