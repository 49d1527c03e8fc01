namespace Boulevard.Game.Tests;

/// <summary>The casino in a real window: the hall with its wheel, not a blank frame.</summary>
public sealed class CasinoWindowTests
{
    [SkippableFact]
    public void The_casino_shows_its_coloured_wheel_in_a_lit_hall()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "casino.png");
        var r = GameProcess.Run(new[] { "--frames", "200", "--screenshot", shot, "--data-dir", data.Path, "--scene", "Casino" }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = PngImage.Load(shot);
        Assert.True(png.DistinctColours() > 40, $"only {png.DistinctColours()} colours in the casino");

        // The wheel's sectors in the middle of the view: green, blue and purple prizes among the reds of the hall.
        bool Near(int x, int y, Func<(byte R, byte G, byte B), bool> test)
        {
            for (var dy = -140; dy <= 140; dy += 4)
                for (var dx = -140; dx <= 140; dx += 4)
                    if (test(png.Pixel(x + dx, y + dy)))
                        return true;
            return false;
        }
        var (cx, cy) = (png.Width / 2, png.Height * 335 / 720);
        Assert.True(Near(cx, cy, p => p.G > p.R + 40 && p.G > p.B + 40), "no green sector on the wheel");
        Assert.True(Near(cx, cy, p => p.B > p.R + 40 && p.B > p.G + 40), "no blue sector on the wheel");
    }
}
