using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Rendering;

/// <summary>Scene-wide lighting that a scene sets and the renderer reads every frame.</summary>
public static class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.36f, 0.38f, 0.44f);

    /// <summary>Light every surface gets, whatever the lights.</summary>
    public static Color AmbientLight { get; set; } = DefaultAmbient;

    static RenderSettings() => StaticState.Register(() => AmbientLight = DefaultAmbient);
}
