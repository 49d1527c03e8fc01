/*
 * Checks the command line from two sides. The parser is called directly for what it accepts and
 * refuses, and the built game is started as a separate process for what a user sees: exit code,
 * error text and files left behind. Exit code 0 is a finished run, 1 a missing display and 2 a bad
 * argument or scene name.
 */
using Boulevard.Platform.Hosting;

namespace Boulevard.Game.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Covers missing values, values that are no number or too small, unknown options and pairs
    /// that exclude each other. 319 and 16385 lie just outside the accepted sizes, and 8OO is
    /// written with letters.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames ten")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--data-dir")]
    [InlineData("--headless --screenshot shot.png")]
    [InlineData("--headless --fullscreen")]
    [InlineData("--width")]
    [InlineData("--width 319")]
    [InlineData("--height 239")]
    [InlineData("--height 16385")]
    [InlineData("--width -800")]
    [InlineData("--width 8OO")]
    [InlineData("--write-icon")]
    public void Bad_arguments_are_refused_with_a_reason(string line)
    {
        // A refusal is a null result together with a reason; both are required.
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        // 320 and 16384 are the accepted neighbours of the refused 319 and 16385. Full screen is
        // parsed on its own further down, because it can't be combined with --headless.
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--data-dir", "d", "--scene", "Garage", "--width", "320", "--height", "16384", "--verbose" }, out _)!;
        Assert.True(o.Headless);
        Assert.Equal((320, 16384), (o.Width, o.Height));
        Assert.True(o.Verbose);
        Assert.True(CommandLine.Parse(new[] { "--fullscreen" }, out _)!.Fullscreen);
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
        // Only the parent folder exists, so finding this one afterwards would show that the run
        // wrote to disk before it checked the scene name.
        var dir = Path.Combine(data.Path, "fresh");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "5", "--data-dir", dir, "--scene", "Nowhere" });
        Assert.Equal(2, r.ExitCode);
        Assert.StartsWith("boulevard: unknown scene Nowhere; scenes are: ", r.Stderr);
        Assert.Contains(CommandLine.Usage, r.Stderr);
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

    [Theory]
    [InlineData(null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    // A display number no X server listens on (xvfb-run -a counts down from 99, so far from those): opening it
    // used to crash the process inside raylib.
    [InlineData(":4087", "cannot open display :4087")]
    public void Without_a_display_the_window_run_says_so_in_one_line(string? display, string reason)
    {
        using var data = new TempDir();
        // WAYLAND_DISPLAY is null in both cases, so a Wayland session on the tester's machine
        // can't provide the window instead.
        var r = GameProcess.Run(new[] { "--frames", "5", "--data-dir", data.Path },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        // A stack trace or a second message would make more than one line and fail here.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("boulevard: no display to open a window on (", line);
        Assert.Contains(reason, line);
        Assert.EndsWith("); run with --headless, or under xvfb-run", line);
    }
}
