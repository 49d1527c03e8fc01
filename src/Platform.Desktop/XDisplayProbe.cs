using System.Runtime.InteropServices;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Opens and closes a connection to an X display, to learn whether raylib could: its window code
/// crashes the process when the display named by DISPLAY does not answer.
/// </summary>
internal static partial class XDisplayProbe
{
    public delegate bool Opener(string display, out string reason);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool TryOpen(string display, out string reason)
    {
        try
        {
            // A busy X server now and then refuses a connection that a moment later it takes (about one in
            // fifteen back-to-back opens of Xvfb under load): ask a few times before calling it absent.
            for (var attempt = 0; attempt < 5; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    XCloseDisplay(connection);
                    reason = "";
                    return true;
                }
                Thread.Sleep(50);
            }
            reason = "no X server answers there";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }
}
