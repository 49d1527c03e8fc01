namespace Boulevard.Platform.Hosting;

/// <summary>
/// Size of the window (or of the headless host's virtual screen) in pixels, for game code to read. The engine
/// sets it from <see cref="Runtime.EngineOptions"/> when it starts; a host that presents into a window keeps it
/// in step through <see cref="HostScreen.SetSize"/>.
/// </summary>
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

/// <summary>
/// What a host may change about <see cref="Screen"/>: its size. Game code reads <see cref="Screen"/> and does not
/// call this; only the host that owns the window (or that replays frames recorded at another size) does.
/// </summary>
public static class HostScreen
{
    /// <summary>
    /// Sets <see cref="Screen.Width"/> and <see cref="Screen.Height"/> to the size the host presents at. Call it
    /// between frames (before <see cref="Runtime.Engine.RunFrame"/>, or before drawing a frame again without
    /// running one): the widgets' layout and the pointer's mapping of the next frame use it, and a change in the
    /// middle of a frame would lay out part of the frame at one size and part at the other. Both must be
    /// positive; a host whose window reports 0 by 0 (minimised) keeps the last size instead of calling this.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is 0 or negative.</exception>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Screen.Width = width;
        Screen.Height = height;
    }
}
