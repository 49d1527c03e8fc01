namespace Boulevard.Game.Tests;

/// <summary>The real game in a real window: what a player sees must be the scene, not a blank frame.</summary>
public sealed class WindowScreenshotTests
{
    private static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>
    /// A lit room with painted cars and widgets gives many colours; a flat screen of panels a few; a blank or
    /// failed frame one or two.
    /// </summary>
    [SkippableTheory]
    [InlineData("Garage", 40)]
    [InlineData("Login", 6)]
    public void The_scene_shows_in_the_window(string scene, int minimumColours)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Assert.False(InCi, "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, scene + ".png");
        var r = GameProcess.Run(new[] { "--frames", "240", "--screenshot", shot, "--data-dir", data.Path, "--scene", scene }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > minimumColours, $"only {png.DistinctColours()} colours in the {scene} screenshot");
    }
}
