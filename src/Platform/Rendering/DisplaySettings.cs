using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Rendering;

/// <summary>
/// What the player chose for the window and the renderer beyond each camera's own switches: shadows, the
/// share of pixels the world is drawn at, vertical sync, fullscreen and a window size asked for. The
/// desktop host applies a change at the start of the next frame; headless runs keep the values only.
/// The frame-rate cap is <see cref="Application.TargetFrameRate"/>.
/// </summary>
public static class DisplaySettings
{
    private static float _renderScale = 1f;

    static DisplaySettings() => StaticState.Register(() =>
    {
        Shadows = true;
        _renderScale = 1f;
        VSync = true;
        Fullscreen = false;
        RequestedWindowSize = null;
        FramesPerSecond = 0;
    });

    /// <summary>The sun casts shadows on the paths that have them.</summary>
    public static bool Shadows { get; set; } = true;

    /// <summary>Share of the window's width and height the world is drawn at before it is stretched to fill it, 0.5..1.</summary>
    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    public static bool VSync { get; set; } = true;

    /// <summary>The window covers its monitor, without a border.</summary>
    public static bool Fullscreen { get; set; }

    /// <summary>A windowed size to switch to; the host clears it once applied.</summary>
    public static (int Width, int Height)? RequestedWindowSize { get; set; }

    /// <summary>Frames per second the host measured over the last half second or so; 0 headless.</summary>
    public static float FramesPerSecond { get; set; }
}
