using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Raylib = Raylib_cs.Raylib;

namespace Boulevard.Bench;

/// <summary>
/// The game's town frame seen from each of the town camera's views, riding on a car that drives up and down
/// the avenue: the chase camera with its clearance test (one sphere swept toward the camera and one ray
/// down, against the town's colliders) every frame, the hood camera and the in-car camera, each placed as the
/// game places them. The scene renderer against the bare Raylib-cs loop of <see cref="TownFrameBenchmarks"/>
/// drawing the same view. The "fixed" row is that benchmark's "Real" forward frame (the camera where the town
/// scene put it, no cast), the reference each view's ratio is read against in the same run. The setup prints
/// the bytes allocated over 300 frames, the placement and the casts included. Needs a display.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class TownCameraFrameBenchmarks
{
    private DesktopHost _host = null!;
    private TownFrame _frame = null!;
    private TownFrameBenchmarks.BareLoop _bare = null!;
    private readonly CameraClearance _clearance = new();
    private Transform _car = null!;
    private int _tick;

    public const string Fixed = "fixed";

    [Params(Fixed, CameraViews.Chase, CameraViews.Hood, CameraViews.Inside)]
    public string View { get; set; } = CameraViews.Chase;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = DesktopHost.Create(null, 1280, 720);
        Raylib.SetTargetFPS(0);
        _frame = RealTownScene.Build(withColliders: true);
        _car = _frame.Cars[0];
        _host.Step(1);
        _bare = new TownFrameBenchmarks.BareLoop(_frame);
        for (var i = 0; i < 30; i++)
        {
            BareRaylibLoop();
            SceneRendererWithCamera();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
            SceneRendererWithCamera();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// {View} camera over the real town: {bytes} bytes allocated over 300 frames ({bytes / 300.0:0.#} per frame), "
            + $"camera pulled in on the last: {_clearance.PulledIn}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _host.Dispose();
        Engine.Reset();
    }

    /// <summary>The followed car up and down the avenue, and the camera where the view puts it (with the clearance test for the chase).</summary>
    private void MoveAndPlace(bool clear)
    {
        _tick++;
        var step = (_tick / 120) % 2 == 0 ? 0.15f : -0.15f;
        for (var i = 0; i < _frame.Cars.Count; i++)
            _frame.Cars[i].Position += _frame.Cars[i].Forward * (i == 0 ? step : ((_tick / 60) % 2 == 0 ? 0.1f : -0.1f));
        var cam = _frame.Camera.Transform;
        if (View == Fixed)
            return;
        if (View == CameraViews.Chase)
        {
            var wanted = _car.Position - _car.Forward * 6.5f + new Vector3(0, 2.6f, 0);
            cam.Position = clear ? _clearance.Clear(_clearance.Focus(_car.Position), wanted, null, 1f / 60f) : wanted;
            cam.LookAt(_car.Position);
        }
        else
        {
            var (local, pitch) = CameraRig.Seat(View, null);
            cam.Position = _car.TransformPoint(local);
            cam.Rotation = _car.Rotation * EulerMath.FromEuler(new Vector3(pitch, 0, 0));
        }
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop()
    {
        MoveAndPlace(clear: false);
        Raylib.BeginDrawing();
        _bare.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneRendererWithCamera()
    {
        MoveAndPlace(clear: true);
        _frame.Camera.AllowHdr = false;
        _frame.Camera.AllowMsaa = false;
        Raylib.BeginDrawing();
        _host.Renderer.Draw();
        Raylib.EndDrawing();
    }
}
