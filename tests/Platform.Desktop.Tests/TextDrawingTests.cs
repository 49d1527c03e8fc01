using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>
/// Plain one-line texts are laid out on a shorter path than texts with markup or line breaks, and layouts of
/// texts no longer shown are filled again for new ones: both must draw exactly what the general path draws.
/// </summary>
[Collection("window")]
public sealed class TextDrawingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boulevard-text-" + Guid.NewGuid().ToString("N"));

    public TextDrawingTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        Engine.Reset();
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public void Plain_and_reused_layouts_draw_as_the_general_path_does()
    {
        Display.Require();
        using var host = DesktopHost.Create(null, 640, 360);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Readout");
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 120));
        var text = go.AddComponent<Text>(t =>
        {
            t.Color = Color.White;
            t.FontSize = 64;
        });

        string Shot(string content, int frames = 3)
        {
            text.Content = content;
            var path = Path.Combine(_dir, $"shot{Directory.GetFiles(_dir).Length}.png");
            host.Step(frames);
            host.RequestScreenshot(path);
            host.Step(1);
            return path;
        }

        Directory.CreateDirectory(_dir);
        // The markup forces the general path; the same colour makes the same picture.
        var general = Shot("<color=#FFFFFF>88 km/h</color>");
        var plain = Shot("88 km/h");
        // A long text, then long enough for "7" and the long one to be forgotten, so "7" reuses a layout.
        Shot("1234567 km/h");
        Shot("", frames: 130);
        var reusedSeven = Shot("7");
        var generalSeven = Shot("<color=#FFFFFF>7</color>");
        var multiLine = Shot("7\n8");

        using Png a = new(general), b = new(plain), c = new(reusedSeven), d = new(generalSeven), e = new(multiLine);
        Assert.True(a.DistinctColours() > 1, "the text is drawn");
        Assert.Equal(0, a.CountDifferent(b, 0));
        Assert.Equal(0, c.CountDifferent(d, 0));
        Assert.True(c.CountDifferent(e, 0) > 0, "a line break still makes two lines");
    }

    [SkippableFact]
    public void A_line_wider_than_its_widget_is_drawn_smaller_inside_it()
    {
        Display.Require();
        using var host = DesktopHost.Create(null, 640, 360);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>(c => c.BackgroundColor = Color.Black);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Caption");
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        go.AddComponent<Text>(t =>
        {
            t.Color = Color.White;
            t.FontSize = 30;
            t.Content = "Out of time! Try again, faster this time!";
        });
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "fit.png");
        host.Step(3);
        host.RequestScreenshot(path);
        host.Step(1);

        // About 1.7 times its widget's width at its own size; glyph edges may reach a few pixels past the box.
        var box = go.RectTransform.ScreenRect;
        using var shot = new Png(path);
        var inside = 0;
        var outside = 0;
        for (var y = 0; y < shot.Height; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                if (shot.At(x, y).R < 64)
                    continue;
                if (x >= box.X - 6 && x <= box.XMax + 6)
                    inside++;
                else
                    outside++;
            }
        Assert.True(inside > 40, $"the text is drawn ({inside} lit pixels)");
        Assert.True(outside == 0, $"{outside} lit pixels outside {box}");
    }
}
