namespace Boulevard.Game.Tests;

/// <summary>The town in a real window while the car drives itself: what a player sees must be the street, not a blank frame.</summary>
public sealed class TownWindowTests
{
    [SkippableFact]
    public void The_town_shows_while_driving()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "town.png");
        var r = GameProcess.Run(new[] { "--scene", "Town", "--autodrive", "--frames", "240", "--screenshot", shot, "--data-dir", data.Path }, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Sky, streets, buildings, cars and the dashboard: many colours.
        Assert.True(png.DistinctColours() > 60, $"only {png.DistinctColours()} colours in the town");
        // Sky above, asphalt below: both take a fair share of a driving view.
        int sky = 0, road = 0;
        for (var y = 0; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r0, g0, b0) = png.Pixel(x, y);
                if (b0 > 180 && b0 > r0 + 40 && g0 > r0)
                    sky++;
                else if (Math.Abs(r0 - b0) < 16 && Math.Abs(r0 - g0) < 16 && r0 is > 25 and < 110)
                    road++;
            }
        var samples = png.Width / 4 * (png.Height / 4);
        // A window run follows real frame times, so where the car stands at the last frame varies: a tall
        // building can fill most of the view. Some sky must still show; a blank or unlit frame has none.
        Assert.True(sky > samples / 500, $"hardly any sky: {sky} of {samples}");
        Assert.True(road > samples / 10, $"hardly any road: {road} of {samples}");
    }
}
