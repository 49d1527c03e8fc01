namespace Boulevard.Game.Tests;

/// <summary>The real game in a real window: what a player sees must be the scene, not a blank frame.</summary>
public sealed class WindowScreenshotTests
{
    private static bool InCi => Environment.GetEnvironmentVariable("CI") == "true";

    /// <summary>
    /// A lit room with painted cars and widgets gives many colours; a flat screen of panels a few; a blank or
    /// failed frame one or two.
    /// </summary>
    private static void NeedDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(InCi, "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
    }

    /// <summary>A screenshot that cannot be written: one line saying so, and a failed run.</summary>
    [SkippableTheory]
    [InlineData("a file where its folder should be")]
    [InlineData("a folder where the file should be")]
    public void A_screenshot_that_cannot_be_saved_fails_the_run_in_one_line(string what)
    {
        NeedDisplay();
        using var data = new TempDir();
        var blocker = Path.Combine(data.Path, "shots");
        string shot;
        if (what.StartsWith("a file", StringComparison.Ordinal))
        {
            File.WriteAllText(blocker, "not a folder");
            shot = Path.Combine(blocker, "last.png");
        }
        else
        {
            Directory.CreateDirectory(blocker);
            shot = blocker;
        }
        var r = GameProcess.Run(new[] { "--frames", "5", "--screenshot", shot, "--data-dir", data.Path, "--scene", "Ranking" });
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"[error] screenshot could not be saved to {shot}: ", line);
    }

    [SkippableFact]
    public void The_window_takes_the_size_asked_for_and_the_next_run_remembers_it()
    {
        NeedDisplay();
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "shot.png");
        string[] Run(params string[] extra) =>
            [.. new[] { "--frames", "5", "--screenshot", shot, "--data-dir", data.Path, "--scene", "Ranking" }, .. extra];

        var first = GameProcess.Run(Run("--width", "800", "--height", "600"));
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Equal((800, 600), Size(shot));

        var second = GameProcess.Run(Run());
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal((800, 600), Size(shot));

        // Full screen covers the whole (virtual) screen; the next windowed run takes the window size of that run.
        var full = GameProcess.Run(Run("--fullscreen", "--width", "640", "--height", "480"));
        Assert.True(full.ExitCode == 0, full.Stderr);
        Assert.Equal((1280, 720), Size(shot));
        var again = GameProcess.Run(Run());
        Assert.True(again.ExitCode == 0, again.Stderr);
        Assert.Equal((640, 480), Size(shot));

        static (int, int) Size(string path)
        {
            var png = PngImage.Load(path);
            return (png.Width, png.Height);
        }
    }

    [SkippableTheory]
    [InlineData("Garage", 40)]
    [InlineData("Login", 6)]
    [InlineData("Settings", 6)]
    public void The_scene_shows_in_the_window(string scene, int minimumColours)
    {
        NeedDisplay();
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
