namespace Boulevard.Platform.Hosting;

/// <summary>Size of the window (or of the headless host's virtual screen) in pixels.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
    }
}
