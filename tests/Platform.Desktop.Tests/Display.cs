namespace Boulevard.Platform.Desktop.Tests;

internal static class Display
{
    /// <summary>Skips the test without a display, except on CI, where a missing display fails it.</summary>
    public static void Require()
    {
        if (DesktopHost.DisplayAvailable(out var reason))
            return;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            Assert.Fail("window tests need a display on CI: " + reason);
        Skip.If(true, reason);
    }
}
