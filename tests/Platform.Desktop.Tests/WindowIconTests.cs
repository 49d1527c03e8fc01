using System.Runtime.InteropServices;
using Boulevard.Platform.Runtime;
using Color = Boulevard.Platform.Rendering.Color;
using Texture2D = Boulevard.Platform.Rendering.Texture2D;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>The window's title and icon as the X server holds them, read back over a connection of the test's own.</summary>
[Collection("window")]
public sealed class WindowIconTests : IDisposable
{
    public WindowIconTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose() => Engine.Reset();

    [SkippableFact]
    public void The_window_carries_the_title_and_every_size_of_its_icon()
    {
        Display.Require();
        Skip.IfNot(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "reads X11 window properties");
        // Row 0 is the bottom: a red bottom row shows the picture arrives the right way up.
        var small = new Texture2D(16, 16);
        small.Fill(new Color(0, 0, 1));
        for (var x = 0; x < 16; x++)
            small.SetPixel(x, 0, new Color(1, 0, 0));
        var large = new Texture2D(32, 32);
        large.Fill(new Color(0, 1, 0, 0.5f));

        using var host = DesktopHost.Create(icons: new[] { small, large });
        host.Step(1);
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!);
        Assert.NotEqual(IntPtr.Zero, display);
        // Other test runs open and close windows on this display while the tree is walked: a window gone
        // between the listing and the read is an X error, which Xlib's default handler answers by ending
        // the process. Such a read counts as "no property" instead.
        var previous = XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreErrors));
        try
        {
            // This process's window among the top-level ones (raylib hands out no X11 id; other test runs may
            // share the display), then its title.
            var (window, title) = Assert.Single(TopLevelNames(display), w => Pid(display, w.Window) == Environment.ProcessId);
            Assert.Equal(DesktopHost.WindowTitle, title);

            var icon = ReadLongs(display, window, "_NET_WM_ICON");
            // The property is each picture in turn: width, height, then its pixels as ARGB, top row first.
            Assert.Equal(2 + 16 * 16 + 2 + 32 * 32, icon.Length);
            Assert.Equal((16, 16), (icon[0], icon[1]));
            Assert.Equal(0xFF0000FFL, icon[2]);
            Assert.Equal(0xFFFF0000L, icon[2 + 15 * 16]);
            Assert.Equal((32, 32), (icon[258], icon[259]));
            // Half opacity is 127 or 128 depending on rounding.
            Assert.Equal(0x00FF00L, icon[260] & 0xFFFFFF);
            Assert.InRange((icon[260] >> 24) & 0xFF, 127, 128);
        }
        finally
        {
            XCloseDisplay(display);
            XSetErrorHandler(previous);
        }
    }

    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    // Kept in a field: Xlib holds the pointer, so the delegate must outlive every call that may report.
    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;

    private static List<(nuint Window, string? Name)> TopLevelNames(IntPtr display)
    {
        Assert.NotEqual(0, XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count));
        var found = new List<(nuint, string?)>();
        for (var i = 0; i < count; i++)
        {
            var w = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
            string? name = null;
            if (XFetchName(display, w, out var text) != 0)
            {
                name = Marshal.PtrToStringUTF8(text);
                XFree(text);
            }
            found.Add((w, name));
        }
        if (children != IntPtr.Zero)
            XFree(children);
        return found;
    }

    private static long Pid(IntPtr display, nuint window)
    {
        var pid = ReadLongs(display, window, "_NET_WM_PID");
        return pid.Length == 1 ? pid[0] : -1;
    }

    /// <summary>A window's property of 32-bit items; empty when the window does not have it.</summary>
    private static long[] ReadLongs(IntPtr display, nuint window, string property)
    {
        var atom = XInternAtom(display, property, false);
        // A failed read (the window went away) returns non-zero and leaves no data.
        if (XGetWindowProperty(display, window, atom, 0, 1 << 20, false, 0, out _, out var format, out var items, out _, out var data) != 0
            || data == IntPtr.Zero)
            return [];
        try
        {
            Assert.Equal(32, format);
            // Format 32 comes as C longs, whatever their width, sign-extended: only the low 32 bits are the value.
            var values = new long[(int)items];
            for (var i = 0; i < values.Length; i++)
                values[i] = (IntPtr.Size == 8 ? Marshal.ReadInt64(data, i * 8) : Marshal.ReadInt32(data, i * 4)) & 0xFFFFFFFFL;
            return values;
        }
        finally
        {
            XFree(data);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFetchName(IntPtr display, nuint window, out IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, bool delete,
        nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);
}
