/*
 * Tests the decision whether a window can be opened, from the display variables through the X
 * probe to the refusal by DesktopHost.Create. Most cases hand in their own variable lookup, and
 * one its own probe, so they need no display. The last test changes the variables of the whole
 * process and puts them back, and sharing the window collection keeps it from running alongside
 * the tests there that open windows.
 */
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>Opening a window without a display ends the process inside raylib, so the check must come first.</summary>
[Collection("window")]
public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":99", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_variable_is_needed_on_linux(string? display, string? wayland, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // An empty variable counts as a missing one, and either variable alone is enough. On
        // success the reason is an empty string, not null.
        var ok = DesktopHost.DisplayAvailable(name => env.GetValueOrDefault(name), needsDisplayVariable: true, out var reason);
        Assert.Equal(expected, ok);
        Assert.Equal(ok ? "" : "neither DISPLAY nor WAYLAND_DISPLAY is set", reason);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "cannot open display :5: refused")]
    public void A_display_variable_must_also_name_a_display_that_opens(bool opens, string expectedReason)
    {
        // The lookup answers only for DISPLAY, so the outcome hangs on the probe. Its "refused"
        // comes back wrapped with the display's name.
        var ok = DesktopHost.DisplayAvailable(name => name == "DISPLAY" ? ":5" : null, needsDisplayVariable: true, out var reason,
            (string _, out string why) => { why = opens ? "" : "refused"; return opens; });
        Assert.Equal(opens, ok);
        Assert.Equal(expectedReason, reason);
    }

    [SkippableFact]
    public void The_x_probe_refuses_a_display_no_server_listens_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "X displays are a Linux matter");
        Assert.False(XDisplayProbe.TryOpen(":4087", out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void Other_systems_need_no_display_variable() =>
        Assert.True(DesktopHost.DisplayAvailable(_ => null, needsDisplayVariable: false, out _));

    [SkippableFact]
    public void Without_display_create_refuses_before_touching_raylib()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display variables are a Linux matter");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Setting null removes the variable from this process.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.False(DesktopHost.DisplayAvailable(out var reason));
            var e = Assert.Throws<InvalidOperationException>(() => DesktopHost.Create());
            Assert.Contains(reason, e.Message);
            Assert.Contains("--headless", e.Message);
            Assert.Contains("xvfb-run", e.Message);
            // The refusal must come before an engine is made, or a half-started one would stay
            // current.
            Assert.Null(Engine.Current);
        }
        finally
        {
            // Restored even when an assertion fails, since later window tests in this process read
            // the same variables.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
