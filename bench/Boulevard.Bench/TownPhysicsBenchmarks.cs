using System.Globalization;
using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Boulevard.Driving.Traffic;
using Boulevard.Driving.Vehicles;
using Boulevard.Game;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Boulevard.Bench;

/// <summary>
/// The real town headless, the player's car driving itself among <c>cars</c> traffic cars (45 by default),
/// brought to a steady state first. The run is deterministic: every copy starts from the same state.
/// </summary>
internal sealed class TownRun : IDisposable
{
    public HeadlessHost Host { get; }

    public TownSession Town { get; }

    private readonly Action _physicsHooks;

    /// <summary>
    /// With <paramref name="sprint"/>, the car is driven along the sprint's course by the course pilot instead, against the
    /// ghost kept in <paramref name="ghostDirectory"/>: after the warm-up the run is under way, recorded pose by pose.
    /// </summary>
    public TownRun(int warmFrames = 600, int cars = TownTraffic.CarCount, bool sprint = false, string? ghostDirectory = null)
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        Host = new HeadlessHost();
        GameRandom.Seed(1);
        var game = new GameSession(new GameSettings { TrafficCars = cars }) { Autodrive = !sprint, DataDirectory = ghostDirectory };
        if (sprint)
            TownEntry.Next = SprintGhostRun.BeforeTheLine;
        GameScenes.RegisterAll(Host.Engine.Scenes, game);
        if (!Host.Engine.Scenes.LoadNow(TownScene.Name))
            throw new InvalidOperationException("the town did not load");
        if (sprint)
        {
            var town = game.Town!;
            town.Car.Root.AddComponent<Boulevard.Game.Driving.CoursePilot>(p =>
            {
                p.Course = town.Sprint!.Course;
                p.Race = town.Sprint.Race;
            });
        }
        Host.RunFrames(warmFrames);
        Town = game.Town ?? throw new InvalidOperationException("no town");
        // Two cars are placed a step at most, each on a free spot out of sight: a dense town takes a while to fill.
        Host.RunUntil(() => Town.Traffic.Cars.Count(c => c.IsPlaced) >= cars * 3 / 4, 60 * 80);
        if (sprint && (Town.Sprint!.Race.State != Boulevard.Game.Content.Town.Sprint.SprintRace.RaceState.Running || Town.Sprint.Race.Ghost == null))
            throw new InvalidOperationException($"the sprint is not under way against its ghost: {Town.Sprint.Race.State}, {Town.Sprint.Race.LastMessage}");
        var placed = Town.Traffic.Cars.Count(c => c.IsPlaced);
        if (Town.Traffic.Cars.Count != cars || placed < cars * 7 / 10)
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

    public void Dispose()
    {
        Host.Dispose();
        Engine.Reset();
    }
}

/// <summary>
/// One physics step of the town with <see cref="Cars"/> traffic cars and the player's car, against bare Jitter2 stepping
/// the same bodies (the same world) with the same wheel ray work: one tree ray cast per wheel of every dynamic
/// car with a controller, with its spring and damper impulse, as the car casts them; four rays down per placed
/// traffic car, from where its wheels are, batched as traffic's are (one tree query for the box the car's four
/// rays sweep, and each leaf it finds ray cast by the four rays), or one at its centre at the steps the town
/// cast one for it (the far rule); and the traffic's kinematic bodies moved by
/// velocities toward the poses the town gave them. So the ratio is the town's step against a bare world step
/// plus that ray work, done by the plain means Jitter2's own queries give.
/// Both sides measure the same ten seconds of driving from the same state: every iteration loads the town
/// afresh and warms it up (the run is deterministic, and the set-up checks that it starts where the
/// recording did), then the town drives its next 600 steps, or the bare loop replays the poses and tracks
/// the town recorded over those steps. A profiler splits the town's step into its parts.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(2)]
[IterationCount(15)]
[InvocationCount(1)]
public class TownPhysicsBenchmarks
{
    /// <summary>A row's town: its traffic cars, and whether the player's car runs the sprint against its ghost.</summary>
    public readonly record struct TownSize(int Cars, bool Sprint)
    {
        public override string ToString() => Sprint ? Cars + " + sprint" : Cars.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Steps of town measured per iteration (ten seconds), and recorded for the bare loop to replay.</summary>
    private const int Window = 600;

    /// <summary>
    /// Traffic cars in the town (the game's 45, the settings' 90 and 180, and twice that), and at 45 the player's
    /// car on the sprint against its ghost instead of driving itself.
    /// </summary>
    [ParamsSource(nameof(Sizes))]
    public TownSize Size { get; set; } = new(45, false);

    public static IEnumerable<TownSize> Sizes => [new(45, false), new(90, false), new(180, false), new(360, false), new(45, true)];

    private int Cars => Size.Cars;

    private bool Sprint => Size.Sprint;

    private TownRun? _run;
    private World? _world;
    private RigidBody? _ownBody;
    private DynamicTree.RayCastFilterPre? _notOwn;
    private ulong _startHash;

    private sealed class DynamicCar
    {
        public RigidBody Body = null!;
        public required JVector[] Wheels;
        public required float Reach;
        public readonly JVector[] Track = new JVector[Window];
    }

    private sealed class KinematicCar
    {
        public required int Index;
        public RigidBody Body = null!;
        public required JVector[] Wheels;
        public required JVector Centre;
        public readonly JVector[] Positions = new JVector[Window];
        public readonly JQuaternion[] Orientations = new JQuaternion[Window];

        /// <summary>Whether the town cast one ray for the car at each step (the far rule) rather than four.</summary>
        public readonly bool[] Far = new bool[Window];
    }

    private DynamicCar[] _dynamic = Array.Empty<DynamicCar>();
    private KinematicCar[] _kinematic = Array.Empty<KinematicCar>();

    private SprintGhostRun? _ghost;

    private TownRun NewRun() =>
        Sprint ? new TownRun(cars: Cars, sprint: true, ghostDirectory: (_ghost ??= new SprintGhostRun()).Directory) : new TownRun(cars: Cars);

    private static ulong StateHash(TownRun run) => run.World.StateHash() ^ run.Town.Traffic.StateHash();

    /// <summary>Records the window once: the town's poses and tracks over the 600 steps after the warm-up.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _notOwn = proxy => proxy is not RigidBodyShape s || s.RigidBody != _ownBody;
        using var run = NewRun();
        _startHash = StateHash(run);

        // Kinematic controllers (on traffic cars) cast nothing; traffic casts their rays.
        var dynamic = new List<DynamicCar>();
        foreach (var vc in DynamicControllers(run))
        {
            var rb = vc.GetComponent<Rigidbody>()!;
            dynamic.Add(new DynamicCar
            {
                Body = rb.Body,
                Wheels = vc.Wheels.Select(w => (JVector)(w.Position - rb.CenterOfMass)).ToArray(),
                Reach = vc.Wheels[0].SuspensionLength + vc.Wheels[0].Radius,
            });
        }
        _dynamic = dynamic.ToArray();

        // The traffic cars' wheel points as traffic puts them: a track inset 0.15 m, axles at 60% of the length.
        var traffic = new List<(TrafficCar Car, KinematicCar Kin)>();
        var cars = run.Town.Traffic.Cars;
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.IsPlaced)
                continue;
            var rb = car.Body!;
            var x = car.Width * 0.5f - 0.15f;
            var z = car.Length * 0.3f;
            var com = rb.CenterOfMass;
            var wheels = new[] { new Vector3(-x, 0, z), new Vector3(x, 0, z), new Vector3(-x, 0, -z), new Vector3(x, 0, -z) }
                .Select(w => (JVector)(w - com)).ToArray();
            traffic.Add((car, new KinematicCar { Index = i, Body = rb.Body, Wheels = wheels, Centre = -com }));
        }

        // Record the town driving on, then keep the cars that stayed placed throughout.
        var kept = new bool[traffic.Count];
        Array.Fill(kept, true);
        for (var f = 0; f < Window; f++)
        {
            run.EngineStep();
            for (var i = 0; i < traffic.Count; i++)
            {
                var (car, kin) = traffic[i];
                if (!car.IsPlaced || !car.Body!.IsActiveAndEnabled || car.Body.Body is not { } body || body != kin.Body)
                {
                    kept[i] = false;
                    continue;
                }
                kin.Positions[f] = body.Position;
                kin.Orientations[f] = body.Orientation;
                kin.Far[f] = car.OnFarRule;
            }
            foreach (var d in _dynamic)
                d.Track[f] = d.Body.Position;
        }
        _kinematic = traffic.Where((_, i) => kept[i]).Select(t => t.Kin).ToArray();
        if (_kinematic.Length < Cars * 3 / 4)
            throw new InvalidOperationException($"only {_kinematic.Length} traffic cars stayed placed while recording");
    }

    private static IEnumerable<VehicleController> DynamicControllers(TownRun run) =>
        run.Host.Engine.ComponentsOf<VehicleController>().Where(vc => vc.GetComponent<Rigidbody>() is { IsKinematic: false });

    /// <summary>The town as it was when the recording started, with the bare loop's bodies found in it.</summary>
    [IterationSetup(Targets = new[] { nameof(Town), nameof(BareJitter) })]
    public void Fresh() => Fresh(farRule: true);

    [IterationSetup(Target = nameof(TownWithoutFarRule))]
    public void FreshWithoutFarRule() => Fresh(farRule: false);

    private void Fresh(bool farRule)
    {
        _run?.Dispose();
        _run = NewRun();
        if (!farRule)
            _run.Town.Traffic.FarRadius = 0f;
        if (StateHash(_run) != _startHash)
            throw new InvalidOperationException("the town did not start where the recording did");
        _world = _run.World.World;
        var dynamic = DynamicControllers(_run).ToArray();
        if (dynamic.Length != _dynamic.Length)
            throw new InvalidOperationException("another set of driven cars than recorded");
        for (var i = 0; i < dynamic.Length; i++)
            _dynamic[i].Body = dynamic[i].GetComponent<Rigidbody>()!.Body;
        foreach (var k in _kinematic)
            k.Body = _run.Town.Traffic.Cars[k.Index].Body!.Body;
        // The last town's garbage is not collected inside a measured window.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _run?.Dispose();
        _run = null;
        _ghost?.Dispose();
        _ghost = null;
    }

    [Benchmark(OperationsPerInvoke = Window, Description = "town: engine physics step")]
    public void Town()
    {
        var run = _run!;
        for (var f = 0; f < Window; f++)
            run.EngineStep();
    }

    /// <summary>The same steps with every car on today's full rule: what the far rule saves.</summary>
    [Benchmark(OperationsPerInvoke = Window, Description = "town: engine physics step, far rule off")]
    public void TownWithoutFarRule()
    {
        var run = _run!;
        for (var f = 0; f < Window; f++)
            run.EngineStep();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Window, Description = "bare Jitter2: same bodies, same wheel rays")]
    public void BareJitter()
    {
        for (var f = 0; f < Window; f++)
            BareStep(f);
    }

    private void BareStep(int frame)
    {
        const float dt = Time.FixedDeltaTime;
        var world = _world!;
        var tree = world.DynamicTree;

        foreach (var car in _dynamic)
        {
            var body = car.Body;
            _ownBody = body;
            var down = JVector.Transform(-JVector.UnitY, body.Orientation);
            foreach (var w in car.Wheels)
            {
                var origin = body.Position + JVector.Transform(w, body.Orientation);
                if (!tree.RayCast(origin, down, car.Reach, _notOwn, null, out _, out _, out var lambda))
                    continue;
                var compression = car.Reach - lambda;
                var pointVelocity = body.Velocity + (body.AngularVelocity % (origin - body.Position));
                var force = 32000f * compression - 3200f * JVector.Dot(pointVelocity, down * -1f);
                if (force > 0)
                    body.ApplyImpulse(-down * (force * dt), origin);
            }
            // Along its recorded track over the ground, as the town's car drives.
            var v = body.Velocity;
            var to = car.Track[frame] - body.Position;
            body.Velocity = new JVector(to.X / dt, v.Y, to.Z / dt);
        }

        var up = new JVector(0, 1.5f, 0);
        var rays = _rays;
        foreach (var car in _kinematic)
        {
            var body = car.Body;
            var orientation = body.Orientation;
            // The four wheel rays down as a batch: one tree query for the box they sweep, each leaf in it tested
            // against all four; for a car the town cast one ray for, one at its centre.
            if (car.Far[frame])
            {
                rays.Origins[0] = body.Position + JVector.Transform(car.Centre, orientation) + up;
                rays.Cast(tree, GroundReach, body, count: 1);
            }
            else
            {
                for (var w = 0; w < PlainDownRays.Count; w++)
                    rays.Origins[w] = body.Position + JVector.Transform(car.Wheels[w], orientation) + up;
                rays.Cast(tree, GroundReach, body);
            }
            // Moved to the next recorded pose by its velocities, as a kinematic move target is.
            body.Velocity = (car.Positions[frame] - body.Position) * (1f / dt);
            body.AngularVelocity = AngularVelocityBetween(orientation, car.Orientations[frame], dt);
            if (!body.IsActive)
                body.SetActivationState(true);
        }
        world.Step(dt, false);
    }

    /// <summary>How far down a traffic car's wheel rays reach, metres, from 1.5 m above the wheel.</summary>
    private const float GroundReach = 4f;

    private readonly PlainDownRays _rays = new();

    private static JVector AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0)
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f)
            return JVector.Zero;
        var angle = 2 * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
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

    /// <summary>Out of the car, the minimap marking it: the overlay's every per-frame path at work.</summary>
    [GlobalSetup(Target = nameof(OnFoot))]
    public void SetupOnFoot()
    {
        _run = new TownRun();
        var car = _run.Town.Car.Controller;
        // The car's own driver stands down and brakes it to a stop.
        car.GetComponent<TrafficDriver>()!.Enabled = false;
        car.ExternalControl = true;
        car.Controls = new VehicleControls(0, 1, 0, handbrake: true);
        if (!_run.Host.RunUntil(() => car.Speed < 1 && _run.Town.OnFoot.GetOut(), 600))
            throw new InvalidOperationException("could not get out of the car");
        _run.Host.RunFrames(10);
    }

    /// <summary>The same driving with the minimap's streets, legend and car mark switched off.</summary>
    [GlobalSetup(Target = nameof(DrivingWithoutMinimapOverlay))]
    public void SetupWithoutOverlay()
    {
        _run = new TownRun();
        GameObject.Find(TownMarkers.OverlayName)!.GetComponent<MinimapOverlay>()!.Enabled = false;
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "town: a frame on foot, the minimap marking the car (per frame)")]
    public void OnFoot() => _run!.Host.RunFrames(Frames);

    [Benchmark(OperationsPerInvoke = Frames, Description = "town: a frame of driving, no minimap overlay (per frame)")]
    public void DrivingWithoutMinimapOverlay() => _run!.Host.RunFrames(Frames);

    private SprintGhostRun? _ghost;

    /// <summary>The car on the sprint's course, its run recorded and its ghost driving beside it.</summary>
    [GlobalSetup(Target = nameof(SprintAgainstGhost))]
    public void SetupSprint()
    {
        _ghost = new SprintGhostRun();
        _run = new TownRun(sprint: true, ghostDirectory: _ghost.Directory);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "town: a frame of the sprint against its ghost (per frame)")]
    public void SprintAgainstGhost() => _run!.Host.RunFrames(Frames);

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
        _ghost?.Dispose();
        Engine.Reset();
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "town: a frame of driving (per frame)")]
    public void Driving() => _run!.Host.RunFrames(Frames);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "empty engine frame (per frame)")]
    public void EmptyFrames() => _empty!.RunFrames(Frames);
}
