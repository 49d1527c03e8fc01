/*
 * Renders the town in a desktop window, takes two screenshots and counts coloured pixels where the
 * layout says the fuel gauge, the pump's panel and the history list are. The run has two phases:
 * while the host lives, the scene is set up and the screen rectangles and pictures are taken;
 * after it is disposed, the saved pictures are examined. The engine's state is static, so it is
 * reset before and after the window, and the test belongs to the "engine" collection.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// The fuel gauge, the pump's panel and the money history in a real window: drawn where the layout puts them.
/// Set BOULEVARD_KEEP_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection("engine")]
public sealed class TownEconomyWindowTests
{
    [SkippableFact]
    public void The_gauge_the_pumps_panel_and_the_history_are_drawn()
    {
        // A developer's machine without a display skips the test, but CI fails, so that a broken
        // setup there cannot pass unnoticed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
        using var data = new TempDir();
        var pumps = Path.Combine(data.Path, "pumps.png");
        var history = Path.Combine(data.Path, "history.png");
        Engine.Reset();
        // Declared outside the using block because the pixel checks need them after the window is
        // gone.
        Rect gauge, panel, list;
        using (var host = DesktopHost.Create(PreferenceStore.OpenInMemory(), 1280, 720))
        {
            var game = new GameSession();
            GameScenes.RegisterAll(host.Engine.Scenes, game);
            // The spawn point has to be set before the scene loads, as the town places the car
            // while it is being built.
            TownEntry.Next = new SpawnPoint(new Vector3(121, TownPlaces.Slab + 0.05f, -82), 0);
            Assert.True(host.Engine.Scenes.LoadNow(TownScene.Name));
            host.Step(30);
            var fuel = game.Town!.Fuel!;
            fuel.Tank.Litres = 4; // under a tenth: the bar is red
            host.Step(60);
            Assert.True(fuel.Pump.Panel!.ActiveSelf, "the pump's panel is not up");
            // The request is served by the following step, so Step(1) has to come before the scene
            // changes or the host is disposed.
            host.RequestScreenshot(pumps);
            host.Step(1);
            gauge = fuel.Gauge.GameObject.RectTransform.ScreenRect;
            panel = fuel.Pump.Panel.RectTransform.ScreenRect;

            History.Add(HistoryKind.Pickup, 100, "Money picked up in the street");
            History.Add(HistoryKind.Fuel, -222, "Fuel, 37.0 L");
            History.Add(HistoryKind.Fine, -330, "Speeding fine, 71 km/h");
            History.Add(HistoryKind.CashOut, 1250, "Casino cash-out");
            game.Town.Hud.Canvas.GameObject.GetComponent<PauseMenu>()!.Open();
            host.Step(2);
            GameObject.Find(HistoryPanel.OpenButtonName)!.GetComponent<Button>()!.OnClick.Invoke();
            host.Step(3);
            list = GameObject.Find(HistoryPanel.PanelName)!.RectTransform.ScreenRect;
            host.RequestScreenshot(history);
            host.Step(1);
        }
        Engine.Reset();
        if (Environment.GetEnvironmentVariable("BOULEVARD_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            // The copies are made before any pixel check, so a failing run keeps its pictures too,
            // and before the temporary folder is deleted.
            Directory.CreateDirectory(keep);
            File.Copy(pumps, Path.Combine(keep, "pumps.png"), true);
            File.Copy(history, Path.Combine(keep, "history.png"), true);
        }

        var a = PngImage.Load(pumps);
        Assert.True(Count(a, gauge, p => p.R > 200 && p.G < 110 && p.B < 100) > 10, "no red fuel bar on the dashboard");
        // Colours are tested by range, to allow for blending at the edges. A pixel of (60, 160,
        // 70) counts as button green: 160 is above 120, above 60 + 50 and above 70 + 40.
        Assert.True(Count(a, panel, p => p.G > 120 && p.G > p.R + 50 && p.G > p.B + 40) > 500, "no fill button on the pump's panel");
        Assert.True(Count(a, panel, p => p.R > 200 && p.G > 200 && p.B > 200) > 200, "no text on the pump's panel");
        var b = PngImage.Load(history);
        // Gains in green, fines and purchases in red, on the panel's dark ground.
        Assert.True(Count(b, list, p => p.G > 170 && p.R < 150) > 15, "no gain on the history");
        Assert.True(Count(b, list, p => p.R > 190 && p.G < 150 && p.B < 150) > 15, "no charge on the history");
    }

    /// <summary>Pixels inside a rectangle given with the origin lower-left that pass <paramref name="test"/>.</summary>
    private static int Count(PngImage png, Rect r, Func<(byte R, byte G, byte B), bool> test)
    {
        var n = 0;
        // Picture rows run from the top while the rectangle is measured from the bottom, so Y is
        // flipped: in a 720-pixel picture, Y 100 to YMax 150 covers rows 570 to 619. Both axes are
        // clamped to the picture, so a rectangle wholly outside it counts 0.
        for (var y = Math.Max(0, (int)(png.Height - r.YMax)); y < Math.Min(png.Height, (int)(png.Height - r.Y)); y++)
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(png.Width, (int)r.XMax); x++)
                if (test(png.Pixel(x, y)))
                    n++;
        return n;
    }
}
