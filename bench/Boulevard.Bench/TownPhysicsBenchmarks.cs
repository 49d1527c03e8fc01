using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Boulevard.Bench;

/// <summary>
/// The real town headless, the player's car driving itself among 45 traffic cars, brought to a steady
/// state first. Both benchmarks of a class start from their own copy.
/// </summary>
internal sealed class TownRun : IDisposable
{
    public HeadlessHost Host { get; }

    public TownSession Town { get; }

    private readonly Action _physicsHooks;

    public TownRun(int warmFrames = 600)
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        GameRandom.Seed(1);
        TownScene.Autodrive = true;
        GameScenes.RegisterAll(Host.Engine.Scenes);
        if (!Host.Engine.Scenes.LoadNow(TownScene.Name))
            throw new InvalidOperationException("the town did not load");
        Host.RunFrames(warmFrames);
        Town = TownSession.Current ?? throw new InvalidOperationException("no town");
        var placed = Town.Traffic.Cars.Count(c => c.IsPlaced);
        if (Town.Traffic.Cars.Count != 45 || placed < 40)
            throw new InvalidOperationException($"traffic not up: {placed} of {Town.Traffic.Cars.Count} placed");
        // The engine's physics-step hook list, called as the frame loop calls it.
        var lists = (Array)typeof(Engine).GetField("_hookLists", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(Host.Engine)!;
        var physicsList = lists.GetValue(0)!;
        _physicsHooks = (Action)Delegate.CreateDelegate(typeof(Action), physicsList, physicsList.GetType().GetMethod("Dispatch")!);
    }

    public PhysicsWorld World => (PhysicsWorld)Host.Engine.Physics!;

    /// <summary>One fixed step as the engine takes it: the physics-step hooks (cars, traffic), the world step, then triggers and collision reports.</summary>
    public void EngineStep()
    {
        _physicsHooks();
        World.Step(Time.FixedDeltaTime);
    }

    public void HooksOnly() => _physicsHooks();

    public void WorldOnly() => World.Step(Time.FixedDeltaTime);

    public void Dispose()
    {
        Host.Dispose();
        Engine.Reset();
    }
}

/// <summary>
/// One physics step of the town with 45 traffic cars and the player's car, against bare Jitter2 stepping
/// the same bodies (the same world) with the same wheel ray casts: one ray per wheel of every car that has
/// a controller, a spring and damper impulse on the dynamic car, and the traffic's kinematic bodies moved
/// by their velocities.
/// </summary>
[MemoryDiagnoser]
public class TownPhysicsBenchmarks
{
    private TownRun? _run;
    private World? _world;
    private readonly List<(RigidBody Body, Vector3[] Wheels, float Reach, float Radius)> _rays = new();
    private RigidBody? _ownBody;
    private DynamicTree.RayCastFilterPre? _notOwn;

    [GlobalSetup(Targets = new[] { nameof(Town), nameof(Hooks), nameof(WorldStep), nameof(BareJitter) })]
    public void Setup()
    {
        _run = new TownRun();
        _world = _run.World.World;
        foreach (var vc in _run.Host.Engine.ComponentsOf<VehicleController>())
        {
            var rb = vc.GetComponent<Rigidbody>()!;
            _rays.Add((rb.Body, vc.Wheels.Select(w => w.Position).ToArray(), vc.Wheels[0].SuspensionLength + vc.Wheels[0].Radius, vc.Wheels[0].Radius));
        }
        _notOwn = proxy => proxy is not RigidBodyShape s || s.RigidBody != _ownBody;
    }

    [GlobalCleanup]
    public void Cleanup() => _run?.Dispose();

    private Action? _trafficStep, _carsStep;

    [GlobalSetup(Targets = new[] { nameof(TrafficOnly), nameof(CarsOnly) })]
    public void SetupProbe()
    {
        Setup();
        var t = _run!.Town.Traffic;
        _trafficStep = (Action)Delegate.CreateDelegate(typeof(Action), t, typeof(TrafficSystem).GetMethod("OnPhysicsStep", BindingFlags.NonPublic | BindingFlags.Instance)!);
        var cars = _run.Host.Engine.ComponentsOf<VehicleController>().Select(vc => (Action)Delegate.CreateDelegate(typeof(Action), vc, typeof(VehicleController).GetMethod("OnPhysicsStep", BindingFlags.NonPublic | BindingFlags.Instance)!)).ToArray();
        _carsStep = () => { foreach (var c in cars) c(); };
    }

    [Benchmark(Description = "of which: the traffic step")]
    public void TrafficOnly() => _trafficStep!();

    [Benchmark(Description = "of which: the 7 vehicle controllers")]
    public void CarsOnly() => _carsStep!();

    [Benchmark(Description = "town: engine physics step")]
    public void Town() => _run!.EngineStep();

    [Benchmark(Description = "of which: all physics-step hooks")]
    public void Hooks() => _run!.HooksOnly();

    [Benchmark(Description = "of which: the world step with triggers and reports")]
    public void WorldStep() => _run!.WorldOnly();

    [Benchmark(Baseline = true, Description = "bare Jitter2: same bodies, same wheel rays")]
    public void BareJitter()
    {
        const float dt = Time.FixedDeltaTime;
        foreach (var (body, wheels, reach, radius) in _rays)
        {
            _ownBody = body;
            var down = JVector.Transform(-JVector.UnitY, body.Orientation);
            foreach (var w in wheels)
            {
                var origin = body.Position + JVector.Transform(w, body.Orientation);
                if (!_world!.DynamicTree.RayCast(origin, down, reach, _notOwn, null, out _, out _, out var lambda))
                    continue;
                if (body.MotionType != MotionType.Dynamic)
                    continue;
                var compression = reach - lambda;
                var pointVelocity = body.Velocity + (body.AngularVelocity % (origin - body.Position));
                var force = 32000f * compression - 3200f * JVector.Dot(pointVelocity, down * -1f);
                if (force > 0)
                    body.ApplyImpulse(-down * (force * dt), origin);
            }
        }
        _world!.Step(dt, false);
    }
}

/// <summary>
/// Bytes allocated per frame of steady driving, headless: hooks and physics over 600 frames (the rendering
/// path is measured by the town-frame benchmark). The baseline is the engine's empty frame.
/// </summary>
[MemoryDiagnoser]
public class TownAllocationBenchmarks
{
    private const int Frames = 600;

    private TownRun? _run;
    private HeadlessHost? _empty;

    [GlobalSetup(Target = nameof(Driving))]
    public void SetupTown() => _run = new TownRun();

    [GlobalSetup(Target = nameof(EmptyFrames))]
    public void SetupEmpty()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _empty = new HeadlessHost();
        _empty.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _run?.Dispose();
        _empty?.Dispose();
        Engine.Reset();
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "town: a frame of driving (per frame)")]
    public void Driving() => _run!.Host.RunFrames(Frames);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "empty engine frame (per frame)")]
    public void EmptyFrames() => _empty!.RunFrames(Frames);
}
