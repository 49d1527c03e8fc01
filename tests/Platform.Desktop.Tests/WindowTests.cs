using System.Numerics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Raylib_cs;
using Color = Boulevard.Platform.Rendering.Color;
using Image = Boulevard.Platform.UI.Image;
using Material = Boulevard.Platform.Rendering.Material;
using Mesh = Boulevard.Platform.Rendering.Mesh;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>Window and its tests run one at a time: raylib has one window per process.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>
/// Renders a small scene in a real window and reads the screenshot back. Needs a display (the CI script runs
/// the suite under xvfb-run); without one the test skips, except on CI where it fails.
/// </summary>
[Collection("window")]
public sealed class WindowTests : IDisposable
{
    private static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boulevard-desktop-" + Guid.NewGuid().ToString("N"));

    public WindowTests()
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

    private static void RequireDisplay() => Display.Require();

    private sealed class Probe : Component
    {
        public int Frames;
        public bool Quit;
        public Vector2 Pointer;

        protected override void OnFrame()
        {
            Frames++;
            if (Frames == 5)
                Raylib.SetMousePosition(200, 100);
            if (Frames == 8)
                Pointer = Input.PointerPosition;
        }

        protected override void OnQuit() => Quit = true;
    }

    private static void BuildScene()
    {
        // Twice 65,535 vertices: the floor only draws whole if every one of its 16-bit parts is drawn. The
        // second part is the band from about 10 m to 20 m ahead.
        var floor = TestMeshes.Floor(20, 182);
        Assert.True(floor.VertexCount > 2 * ushort.MaxValue);
        Solid("Floor", Vector3.Zero, Vector3.One, new Color(0.6f, 0.6f, 0.6f), floor);
        Solid("RightCube", new Vector3(2.5f, 0.5f, 6), Vector3.One, Color.Red, TestMeshes.Cube());
        Solid("LeftCube", new Vector3(-2.5f, 0.5f, 6), Vector3.One, Color.Green, TestMeshes.Cube());

        // The sun shines along +Z from behind the camera, so lit front faces read bright and inside-out ones dark.
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(20, 0, 0);
        sun.AddComponent<Light>(l => l.Kind = LightKind.Directional);

        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 2, -2);
        cam.Transform.LookAt(new Vector3(0, 0.5f, 6));
        cam.AddComponent<Camera>(c => c.BackgroundColor = Background);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Panel(canvas, "LowerLeft", Vector2.Zero, new Vector2(10, 10), Color.Magenta);
        Panel(canvas, "UpperRight", Vector2.One, new Vector2(-10, -10), Color.Cyan);
    }

    private static void Solid(string name, Vector3 position, Vector3 scale, Color color, Mesh mesh)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material { Color = color };
    }

    private static void Panel(GameObject canvas, string name, Vector2 anchor, Vector2 position, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform.Place(anchor, position, new Vector2(120, 60));
        go.AddComponent<Image>(i => i.Color = color);
    }

    [SkippableFact]
    public void Renders_the_scene_the_right_way_round_and_saves_screenshots()
    {
        RequireDisplay();
        var first = Path.Combine(_dir, "first.png");
        var last = Path.Combine(_dir, "shots", "last.png");
        Probe probe;
        using (var host = DesktopHost.Create(null, 1280, 720))
        {
            BuildScene();
            probe = new GameObject("Probe").AddComponent<Probe>();
            host.RequestScreenshot(first);
            host.Run(maxFrames: 30, screenshotPath: last);

            Assert.Equal(30, host.FrameCount);
            Assert.True(host.Engine.HasQuit);
        }
        Assert.True(probe.Quit, "Run ends with the quit hooks");
        Assert.Null(Engine.Current);
        // Pointer at 100 px from the top of a 720 px window is row 619 counted from the bottom.
        Assert.Equal(new Vector2(200, 619), probe.Pointer);

        using var shot = new Png(last);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 4, "the frame is not blank or a single flat colour");

        var (redCount, redX, redBrightness) = shot.Where(c => c.R > 60 && c.R > 2 * c.G + 40 && c.R > 2 * c.B + 40);
        var (greenCount, greenX, _) = shot.Where(c => c.G > 60 && c.G > 2 * c.R + 40 && c.G > 2 * c.B + 40);
        Assert.True(redCount > 500 && greenCount > 500, $"both cubes are visible ({redCount} red, {greenCount} green)");
        Assert.True(redX > 640, $"the cube at +X is on the right (mean x {redX})");
        Assert.True(greenX < 640, $"the cube at -X is on the left (mean x {greenX})");
        Assert.True(redBrightness > 170, $"front faces face the sun, not their insides (mean red {redBrightness})");

        // Down the middle of the picture, from the far edge (row 301) to the bottom, only floor.
        for (var y = 306; y < 720; y += 10)
        {
            var c = shot.At(640, y);
            Assert.True(Math.Abs(c.R - c.G) < 25 && Math.Abs(c.G - c.B) < 25 && c.R > 60, $"floor at 640,{y} is {c.R},{c.G},{c.B}");
        }

        // Widgets: lower-left panel in the bottom-left corner of the image, upper-right one in the top-right.
        Assert.Equal((255, 0, 255), Rgb(shot.At(70, 720 - 40)));
        Assert.Equal((0, 255, 255), Rgb(shot.At(1280 - 70, 40)));

        using var early = new Png(first);
        Assert.True(early.DistinctColours() > 4, "a requested screenshot shows the scene");
    }

    private static (int, int, int) Rgb(Raylib_cs.Color c) => (c.R, c.G, c.B);
}
