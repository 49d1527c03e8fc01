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
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                reason = "no X server answers there";
                return false;
            }
            XCloseDisplay(connection);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }
}
