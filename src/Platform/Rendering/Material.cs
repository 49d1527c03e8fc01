namespace Boulevard.Platform.Rendering;

/// <summary>
/// Surface settings: a shader name, the main colour and named colour and number properties. The desktop
/// lighting shader reads "_Color" (main colour), "_EmissionColor", "_Metallic" and "_Glossiness";
/// other names are kept for game code.
/// </summary>
public sealed class Material
{
    public const string MainColorName = "_Color";
    public const string EmissionColorName = "_EmissionColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shader = "Standard", string name = "Material")
    {
        Shader = shader;
        Name = name;
        _colors[MainColorName] = Color.White;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }

    /// <summary>Shader name; "Transparent" shaders blend by the main colour's alpha.</summary>
    public string Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Version++;
        }
    }

    private string _shader = "Standard";

    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(MainColorName);
        set => SetColor(MainColorName, value);
    }

    public bool HasProperty(string name) => _colors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>A missing colour property reads as white and a missing number as 0, and neither is an error.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public IReadOnlyDictionary<string, Color> ColorProperties => _colors;

    /// <summary>Replaces every property with the source's (the shader name too).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        _colors.Clear();
        foreach (var (k, v) in source._colors)
            _colors[k] = v;
        _floats.Clear();
        foreach (var (k, v) in source._floats)
            _floats[k] = v;
        Shader = source.Shader;
        Version++;
    }

    public bool IsTransparent => Shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || Shader.Contains("Fade", StringComparison.OrdinalIgnoreCase);
}
