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
        var connection = Hold(display, out reason);
        if (connection == IntPtr.Zero)
            return false;
        Release(connection);
        return true;
    }

    /// <summary>
    /// Opens a connection and keeps it until <see cref="Release"/>. Xvfb now and then refuses a connection made
    /// right after another one closed (about one in fifteen, measured), but not one made while another is
    /// open: the window is opened while this one is held, and this one is asked for a few times.
    /// </summary>
    public static IntPtr Hold(string display, out string reason)
    {
        try
        {
            for (var attempt = 0; attempt < 5; attempt++)
            {
                var connection = XOpenDisplay(display);
                if (connection != IntPtr.Zero)
                {
                    reason = "";
                    return connection;
                }
                Thread.Sleep(50);
            }
            reason = "no X server answers there";
            return IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is not installed";
            return IntPtr.Zero;
        }
    }

    public static void Release(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
            XCloseDisplay(connection);
    }
}
