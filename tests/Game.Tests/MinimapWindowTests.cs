namespace Boulevard.Game.Tests;

/// <summary>The town's minimap in a real window: the streets and the legend must be on the screen, not only in the model.</summary>
public sealed class MinimapWindowTests
{
    [SkippableFact]
    public void The_minimap_shows_streets_on_its_ground_and_the_legend_under_it()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var shot = Path.Combine(data.Path, "town.png");
        var r = GameProcess.Run(new[] { "--scene", "Town", "--autodrive", "--frames", "200", "--screenshot", shot, "--data-dir", data.Path }, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The map's square: 112 px in the top-right corner, 6 px in from the edges (the frame ring excluded).
        int street = 0, ground = 0;
        for (var y = 12; y < 112; y++)
            for (var x = 1280 - 112; x < 1280 - 12; x++)
            {
                var (pr, pg, pb) = png.Pixel(x, y);
                // Grey-blue streets over the dark ground; the dark ground itself, which lets a fifth of the
                // town through: over the brightest sky it is still no lighter than (67, 71, 77).
                if (pr > 90 && pb > pr && pb - pr < 40 && Math.Abs(pg - pr) < 30)
                    street++;
                else if (pr < 80 && pg < 85 && pb < 95)
                    ground++;
            }
        Assert.True(street > 400, $"{street} street pixels in the minimap");
        Assert.True(ground > 2000, $"{ground} ground pixels in the minimap");

        // The legend: light text on its dark band under the map.
        int light = 0, dark = 0;
        for (var y = 122; y < 182; y++)
            for (var x = 1280 - 148; x < 1280 - 6; x++)
            {
                var (pr, pg, pb) = png.Pixel(x, y);
                // The band lets 28% of the town through: over white it is still no lighter than (86, 89, 95).
                if (pr > 170 && pg > 170 && pb > 170)
                    light++;
                else if (pr < 92 && pg < 96 && pb < 102)
                    dark++;
            }
        Assert.True(light > 100, $"{light} light pixels where the legend is");
        Assert.True(dark > 3000, $"{dark} dark pixels behind the legend");
    }
}
