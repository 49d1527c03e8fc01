using BenchmarkDotNet.Attributes;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Raylib = Raylib_cs.Raylib;

namespace Boulevard.Bench;

/// <summary>
/// The game's town frame (forward) at <see cref="Cars"/> traffic cars, against the bare Raylib-cs loop of
/// <see cref="TownFrameBenchmarks"/> drawing the same objects with the same culling, at each size. Needs a
/// display (run under xvfb-run). One launch of 15 iterations: the size's ratio, not the full town-frame figure.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class TownFrameDensityBenchmarks
{
    private DesktopHost _host = null!;
    private TownFrame _frame = null!;
    private TownFrameBenchmarks.BareLoop _bare = null!;
    private int _tick;

    /// <summary>Traffic cars: the game's 45 and the settings' 180.</summary>
    [Params(45, 180)]
    public int Cars { get; set; } = 45;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = DesktopHost.Create(null, 1280, 720);
        Raylib.SetTargetFPS(0);
        _frame = RealTownScene.Build(Cars);
        _host.Step(1);
        _bare = new TownFrameBenchmarks.BareLoop(_frame);
        for (var i = 0; i < 30; i++)
        {
            BareRaylibLoop();
            SceneRendererForward();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            SceneRendererForward();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// town frame, {Cars} cars, {Engine.Require().ComponentsOf<MeshRenderer>().Count} renderers: {bytes} bytes over 600 frames; {_host.Renderer.LastDrawCalls} draw calls, {_host.Renderer.LastObjectsDrawn} objects drawn");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _host.Dispose();
        Engine.Reset();
    }

    // As the town-frame benchmark moves them: forward and back along the street.
    private void MoveCars()
    {
        _tick++;
        var step = (_tick / 60) % 2 == 0 ? 0.1f : -0.1f;
        // Indexed: a foreach over the list's interface boxes its enumerator until the loop is recompiled, and
        // the set-up's byte count is the renderer's.
        var cars = _frame.Cars;
        for (var i = 0; i < cars.Count; i++)
            cars[i].Position += cars[i].Forward * step;
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop()
    {
        MoveCars();
        Raylib.BeginDrawing();
        _bare.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void SceneRendererForward()
    {
        MoveCars();
        _frame.Camera.AllowHdr = false;
        _frame.Camera.AllowMsaa = false;
        Raylib.BeginDrawing();
        _host.Renderer.Draw();
        Raylib.EndDrawing();
    }
}
