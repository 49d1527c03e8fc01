namespace Boulevard.Game.Tests;

/// <summary>The real game in a real window: what a player sees must be the scene, not a blank frame.</summary>
public sealed class WindowScreenshotTests
{
    private static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    [SkippableFact]
    public void The_garage_shows_in_the_window()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Assert.False(InCi, "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "garage.png");
        var r = GameProcess.Run(new[] { "--frames", "240", "--screenshot", shot, "--data-dir", data.Path }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A lit room, a painted car and the widgets give many colours; a blank or failed frame gives one or two.
        Assert.True(png.DistinctColours() > 40, $"only {png.DistinctColours()} colours in the screenshot");
    }
}
