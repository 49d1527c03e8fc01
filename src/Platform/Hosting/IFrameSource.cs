using Boulevard.Platform.Inputs;

namespace Boulevard.Platform.Hosting;

/// <summary>
/// Frames from somewhere other than the live devices and clock (a recorded drive): a host that has one asks
/// it for each frame's input and length instead of reading its own, and stops when it runs out.
/// </summary>
public interface IFrameSource
{
    /// <summary>
    /// Sets <paramref name="input"/> for the next frame; gives the frame's length in seconds and the screen
    /// size it ran at (0 by 0 leaves the host's own). False when there are no more frames.
    /// </summary>
    bool NextFrame(InputState input, out float frameTime, out int screenWidth, out int screenHeight);
}
