using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Raylib = Raylib_cs.Raylib;

namespace Boulevard.Bench;

/// <summary>
/// The game's town at night, every traffic car with its head beam and tail lamps lit, the street lamps and the
/// garage's beacons on and every lamp's flare drawn, against the same town and camera by day (the baseline).
/// Forward path, as the town's camera starts; "Hdr" adds high dynamic range (bloom and tone mapping) to both.
/// Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(12)]
public class NightFrameBenchmarks
{
    private DesktopHost _host = null!;
    private TownFrame _frame = null!;
    private int _tick;

    [Params("Forward", "Hdr")]
    public string Camera { get; set; } = "Forward";

    [GlobalSetup(Target = nameof(DayFrame))]
    public void SetupDay() => Setup(DayTime.Day);

    [GlobalSetup(Target = nameof(NightFrame))]
    public void SetupNight() => Setup(DayTime.Night);

    private void Setup(DayTime time)
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = DesktopHost.Create(null, 1280, 720);
        Raylib.SetTargetFPS(0);
        _frame = Build(time);
        _frame.Camera.AllowHdr = Camera == "Hdr";
        _host.Step(1);
        for (var i = 0; i < 30; i++)
            Frame();
        var engine = Engine.Require();
        var lights = 0;
        foreach (var l in engine.ComponentsOf<Light>())
            if (l.Kind != LightKind.Directional && l.Intensity > 0)
                lights++;
        Console.WriteLine($"// {time}: {lights} lit point and spot lights, {engine.ComponentsOf<Flare>().Count} flares ({_host.Renderer.LastFlaresDrawn} drawn), {_host.Renderer.LastObjectsDrawn} objects drawn");
    }

    /// <summary>The town as the game builds it for <paramref name="time"/>, with 45 traffic cars spread along its lanes.</summary>
    private static TownFrame Build(DayTime time)
    {
        var town = TownContent.Build();
        TownDaylight.Sun(time);
        TownDaylight.AfterDark(time, town);
        var holder = new GameObject("Traffic");
        var make = TownTraffic.CarFactory(holder.Transform, time);
        var lanes = town.Plan.Lanes.Where(l => l.Street >= 0).ToList();
        var cars = new List<Transform>();
        for (var i = 0; i < TownFrameScene.CarCount; i++)
        {
            var lane = lanes[i * 7 % lanes.Count];
            var car = make().Transform;
            car.Position = TownPlan.PointAt(lane.Points, 20 + i % 3 * 15);
            car.LookAt(TownPlan.PointAt(lane.Points, 21 + i % 3 * 15));
            cars.Add(car);
        }
        var camera = SceneKit.Camera("Main Camera", new Vector3(-60, 3.2f, -70), new Vector3(-40, 1, -62), 60);
        camera.FarClip = 1200;
        camera.BackgroundColor = TownDaylight.Look(time).Sky;
        return new TownFrame(camera, cars);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Engine.Reset();
    }

    private void Frame()
    {
        _tick++;
        var step = (_tick / 60) % 2 == 0 ? 0.1f : -0.1f;
        var cars = _frame.Cars;
        for (var i = 0; i < cars.Count; i++)
            cars[i].Position += cars[i].Forward * step;
        Raylib.BeginDrawing();
        _host.Renderer.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true)]
    public void DayFrame() => Frame();

    [Benchmark]
    public void NightFrame() => Frame();
}
