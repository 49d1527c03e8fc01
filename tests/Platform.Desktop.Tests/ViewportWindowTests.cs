/*
 * Renders one scene through two cameras into a single window and checks the saved picture pixel by
 * pixel. The constructor and Dispose reset the engine around the test, because its state is shared
 * by the whole process. The test builds lights, cubes, cameras and icons through the small
 * helpers, lets the host run ten frames and write a PNG, closes the host, then reads colours back.
 * Both cameras stand at the same spot and both cubes share one position, so only the culling masks
 * and view rectangles can account for a difference between the two halves.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>
/// Two cameras side by side, each drawing only the layers of its culling mask into its own view rectangle,
/// and screen-space icons drawn by the cameras whose mask holds their layer, in the window.
/// </summary>
[Collection("window")]
public sealed class ViewportWindowTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so Dispose can delete it recursively
    /// without touching another run's files. It may not exist if the test was skipped, hence the
    /// check there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boulevard-viewports-" + Guid.NewGuid().ToString("N"));

    public ViewportWindowTests()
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

    private static void Cube(string name, int layer, Color color)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, 1, 5);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        go.AddComponent<MeshFilter>().Mesh = TestMeshes.Cube();
        go.AddComponent<MeshRenderer>().Material = new Material { Color = color };
    }

    private static Camera Camera(string name, Rect viewport, int mask, Color background, float depth)
    {
        var go = new GameObject(name);
        // At the cube's height and looking straight at it, so the cube lands in the middle of
        // whichever view draws it.
        go.Transform.Position = new Vector3(0, 1, 0);
        go.Transform.LookAt(new Vector3(0, 1, 5));
        return go.AddComponent<Camera>(c =>
        {
            c.ViewportRect = viewport;
            c.CullingMask = mask;
            c.BackgroundColor = background;
            c.Depth = depth;
            c.AllowMsaa = false;
        });
    }

    private static void Icon(string name, int layer, Vector2 at, Color color)
    {
        var go = new GameObject(name) { Layer = layer };
        // X and Y are fractions of the view, not pixels or metres: (0.5, 0.5) is the middle of a
        // camera's rectangle.
        go.Transform.Position = new Vector3(at, 1);
        go.AddComponent<ScreenIcon>(i =>
        {
            i.Color = color;
            // Offsets from that point: a 40-pixel square reaching 20 pixels to either side, so the
            // pixel at the point itself lies inside the icon.
            i.PixelInset = new Rect(-20, -20, 40, 40);
        });
    }

    [SkippableFact]
    public void EachCameraDrawsItsLayersAndItsIconsIntoItsOwnRectangle()
    {
        Display.Require();
        var shotPath = Path.Combine(_dir, "views.png");
        using (var host = DesktopHost.Create(null, 1280, 720))
        {
            LayerMask.Define(8, "Right only");
            var sun = new GameObject("Sun");
            sun.Transform.EulerAngles = new Vector3(20, 0, 0);
            sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);
            Cube("Red", 0, Color.Red);
            Cube("Green", 8, Color.Green);
            Camera("Left", new Rect(0, 0, 0.5f, 1), 1 << 0, new Color(0.2f, 0.2f, 0.2f), 0);
            Camera("Right", new Rect(0.5f, 0, 0.5f, 1), 1 << 8, new Color(0.1f, 0.1f, 0.4f), 1);
            Icon("Left icon", 0, new Vector2(0.5f, 0.5f), Color.Blue);
            Icon("Right icon", 8, new Vector2(0.5f, 0.5f), Color.Yellow);
            // Layer 3 is in neither mask (bits 0 and 8), so not one magenta pixel may appear.
            Icon("Nobody's icon", 3, new Vector2(0.25f, 0.9f), Color.Magenta);
            host.Run(maxFrames: 10, screenshotPath: shotPath);
        }

        using var shot = new Png(shotPath);
        // A channel must clearly outweigh both others, which rules out the grey and blue
        // backgrounds and the yellow icon: 255 is not above 2 * 235 + 40.
        bool Red(Raylib_cs.Color c) => c.R > 60 && c.R > 2 * c.G + 40 && c.R > 2 * c.B + 40;
        bool Green(Raylib_cs.Color c) => c.G > 60 && c.G > 2 * c.R + 40 && c.G > 2 * c.B + 40;
        var (red, redX, _) = shot.Where(Red);
        var (green, greenX, _) = shot.Where(Green);
        Assert.True(red > 5000 && green > 5000, $"{red} red, {green} green pixels");
        // The left view spans columns 0 to 639 with its middle at 320, the right one 640 to 1279
        // with its middle at 960; the mean may stray 70 pixels either way.
        Assert.InRange(redX, 250f, 390f);   // the left view's middle
        Assert.InRange(greenX, 890f, 1030f); // the right view's middle
        // Each view's background is its own camera's.
        Assert.Equal((51, 51, 51), Rgb(shot.At(40, 40)));
        // Channels are scaled by 255 and rounded: 0.1 gives 25.5, hence 26, and 0.4 gives 102.
        Assert.Equal((26, 26, 102), Rgb(shot.At(1240, 40)));
        // Icons at the middle of the view of the camera whose mask holds their layer, and nowhere else.
        Assert.Equal((0, 0, 255), Rgb(shot.At(320, 360)));
        Assert.Equal((255, 235, 4), Rgb(shot.At(960, 360))); // Color.Yellow
        Assert.Equal(0, shot.Where(c => c.R > 200 && c.G < 40 && c.B > 200).Count);
    }

    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);
}
