namespace Boulevard.Game.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames ten")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--data-dir")]
    [InlineData("--headless --screenshot shot.png")]
    public void Bad_arguments_are_refused_with_a_reason(string line)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--data-dir", "d", "--scene", "Garage" }, out _)!;
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal(Path.GetFullPath("d"), o.DataDirectory);
        Assert.Equal("Garage", o.Scene);
    }

    [Fact]
    public void The_executable_prints_usage_and_exits_2_on_a_bad_argument()
    {
        var r = GameProcess.Run(new[] { "--frames", "x" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: boulevard", r.Stderr);
    }

    [Fact]
    public void An_unknown_scene_is_one_error_line_exit_2_and_no_files()
    {
        using var data = new TempDir();
        var dir = Path.Combine(data.Path, "fresh");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--scene", "Nowhere" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown scene Nowhere", r.Stderr);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void A_headless_run_quits_after_the_frames_and_leaves_store_and_log()
    {
        using var data = new TempDir();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "20", "--data-dir", data.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(Path.Combine(data.Path, "prefs.db")));
        Assert.Contains("Boulevard starting", File.ReadAllText(Path.Combine(data.Path, "boulevard.log")));
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_in_one_line()
    {
        using var data = new TempDir();
        var r = GameProcess.Run(new[] { "--frames", "5", "--data-dir", data.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }
}
