using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Flow.Waymark;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Bench;

/// <summary>
/// One frame of the place markers: <see cref="Places"/> places (200: the figure's own) and 2 tracking cameras
/// (400 place-and-camera pairs at 200, each with an on-screen and an off-screen marker), the cameras driving round the town at driving speed as a chase
/// camera does, so the distance lines change as they do in play. Against the baseline of the same camera move
/// and a plain loop that projects the same points to the screen and writes their positions. The figure:
/// at most 1.5 times the baseline.
/// </summary>
[MemoryDiagnoser]
public class MarkerBenchmarks
{
    /// <summary>Places on the same ground: the town's few to ten thousand times as many.</summary>
    [Params(200, 2_000, 20_000)]
    public int Places { get; set; } = 200;

    private HeadlessHost _host = null!;
    private LocationTrackingSystem[] _systems = null!;
    private Camera[] _cameras = null!;
    private Vector3[] _points = null!;
    private Vector3[] _screen = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        LayerMask.Define(8, "Markers 1");
        LayerMask.Define(9, "Markers 2");
        new GameObject("Location Manager").AddComponent<LocationManager>(m => m.DisplayLayerNames = new List<string> { "Markers 1", "Markers 2" });

        var icon = new Texture2D(8, 8);
        var mesh = new Mesh("box")
        {
            Vertices = new[] { new Vector3(-2, 0, -2), new Vector3(2, 4, 2), new Vector3(2, 0, -2) },
            Triangles = new[] { 0, 1, 2 },
        };
        mesh.RecalculateBounds();
        var random = new Random(7);
        _points = new Vector3[Places];
        _screen = new Vector3[2 * Places];
        for (var i = 0; i < Places; i++)
        {
            var at = new Vector3(random.NextSingle() * 600 - 300, 0, random.NextSingle() * 600 - 300);
            _points[i] = at;
            var obj = new GameObject("Place " + i);
            obj.Transform.Position = at;
            obj.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            obj.AddComponent<MeshRenderer>();
            var style = (Location.DisplayStyleEnum)(i % 5 == 4 ? 1 : 0);
            obj.AddComponent<Location>(l =>
            {
                l.DisplayIcon = icon;
                l.PointerArrowIcon = icon;
                l.Minimap_Display_Icon = icon;
                l.Display_1_Type = Location.DisplayTypeEnum.CustomText;
                l.Display_1_Text = "PLACE";
                l.Display_2_Type = Location.DisplayTypeEnum.Distance;
                l.Distance_2_Units = "m";
                l.DisplayStyle = style;
            });
        }

        var onScreen = new Template("On", o =>
        {
            o.AddComponent<ScreenIcon>();
            o.AddComponent<ScreenText>();
            var second = o.AddComponent<ScreenText>(); // the second line on the marker itself: one object less to move
            o.AddComponent<OnScreenDisplay>(d => d.Secondary_Text_Display = second);
        });
        var offScreen = new Template("Off", o =>
        {
            o.AddComponent<ScreenIcon>();
            o.AddComponent<ScreenText>();
            var second = o.AddComponent<ScreenText>(); // the second line on the marker itself: one object less to move
            var arrow = Child(o, "Arrow").AddComponent<PointerArrow>();
            o.AddComponent<OffScreenDisplay>(d =>
            {
                d.DirectionArrow = arrow;
                d.Secondary_Text_Display = second;
            });
        });
        _systems = new LocationTrackingSystem[2];
        _cameras = new Camera[2];
        for (var c = 0; c < 2; c++)
        {
            var obj = new GameObject("Camera " + c);
            obj.Transform.Position = new Vector3(c * 40, 3, 0);
            _cameras[c] = obj.AddComponent<Camera>();
            _systems[c] = obj.AddComponent<LocationTrackingSystem>(t =>
            {
                t.OnScreenDisplayPrefab = onScreen;
                t.OffScreenDisplayPrefab = offScreen;
                t.Display_Minimap = false;
            });
        }
        _host.RunFrames(3);
        for (var i = 0; i < 600; i++)
            MarkerPass();
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return child;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Engine.Reset();
    }

    /// <summary>Driving speed, metres a frame: 54 km/h at 60 frames a second.</summary>
    private const float Speed = 15f / 60f;

    /// <summary>The radius of the ring the cameras drive round, metres: it crosses the places' square.</summary>
    private const float Ring = 150f;

    // The chase camera's frame: it drives round a ring through the places at driving speed, looking along its
    // way and swinging a little, so every projection changes and the distance lines count the metres down and up.
    private void MoveCameras()
    {
        _frame++;
        var swing = MathF.Sin(_frame * 0.01f) * 0.3f;
        for (var c = 0; c < 2; c++)
        {
            var angle = _frame * (Speed / Ring) + c * MathF.PI;
            var t = _cameras[c].Transform;
            t.Position = new Vector3(MathF.Cos(angle) * Ring, 3, MathF.Sin(angle) * Ring);
            // Along the ring (anticlockwise seen from above), the way the car drives.
            var ahead = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z) + swing);
        }
    }

    [Benchmark(Baseline = true)]
    public Vector3 ProjectPoints()
    {
        MoveCameras();
        var n = 0;
        for (var c = 0; c < 2; c++)
        {
            var cam = _cameras[c];
            for (var i = 0; i < Places; i++)
                _screen[n++] = cam.WorldToScreenPoint(_points[i]);
        }
        return _screen[_frame % _screen.Length];
    }

    [Benchmark]
    public int MarkerPass()
    {
        MoveCameras();
        _systems[0].UpdateMarkers();
        _systems[1].UpdateMarkers();
        return _systems[0].TrackedCount + _systems[1].TrackedCount;
    }
}
