using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Rendering;

/// <summary>
/// Saving the frame on screen as a picture: a game asks for the frame being made, and a host that draws
/// frames saves it as a PNG at the window's full size once it is drawn, then says how it went. Headless
/// there is nothing to save, and <see cref="Request"/> says so.
/// </summary>
public static class ScreenCapture
{
    private static string? _pending;
    private static Action<string, string?>? _done;

    static ScreenCapture() => StaticState.Register(() =>
    {
        _pending = null;
        _done = null;
    });

    /// <summary>Set by a host that draws frames while it runs.</summary>
    public static bool Available { get; set; }

    /// <summary>
    /// Saves the frame being made at <paramref name="path"/>, then calls <paramref name="done"/> with the path
    /// and null, or with why it could not be saved. False, calling nothing, when no host draws frames or one
    /// is already waiting.
    /// </summary>
    public static bool Request(string path, Action<string, string?> done)
    {
        if (!Available || _pending != null)
            return false;
        _pending = path;
        _done = done;
        return true;
    }

    /// <summary>For the host: the capture asked for in this frame, if any, taken off the queue.</summary>
    public static bool TryTake(out string path, out Action<string, string?>? done)
    {
        path = _pending ?? "";
        done = _done;
        if (_pending == null)
            return false;
        _pending = null;
        _done = null;
        return true;
    }
}
