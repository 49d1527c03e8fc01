using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Driving.Traffic;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Bench;

/// <summary>
/// One physics step with <see cref="Cars"/> traffic cars on a grid of signalled two-way streets (4 x 4 for 45
/// cars, grown with the cars so the streets hold as many cars a kilometre), against as many kinematic bodies
/// moved along the same lanes at a constant speed with the same wheel rays each, batched by the plain means
/// Jitter2's queries give (see <see cref="PlainDownRays"/>): four per body, or one for as many bodies as the
/// traffic had beyond its far radius. The ratio is what the driving model (car following, lights, junction
/// reservations, respawning) adds. Both run the engine's frame with its physics step; neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class TrafficBenchmarks
{
    /// <summary>Traffic cars: the game's 45, the settings' 90 and 180, and twice that.</summary>
    [Params(45, 90, 180, 360)]
    public int Cars { get; set; } = 45;

    /// <summary>Junctions along a side of the grid: 4 for 45 cars, the area growing with the cars.</summary>
    private int GridSize => (int)MathF.Round(4 * MathF.Sqrt(Cars / 45f));

    private HeadlessHost? _host;

    /// <summary>Far cars the traffic had, a step, averaged over the settling: the bodies the bare loop gives one ray.</summary>
    private int _farCars;

    [GlobalSetup(Target = nameof(BareBodies))]
    public void SetupBare()
    {
        // The traffic's own settling first (each row runs in a process of its own), to learn how many far cars it has.
        Setup(model: true);
        _host!.Dispose();
        Setup(model: false);
    }

    [GlobalSetup(Target = nameof(TrafficModel))]
    public void SetupTraffic() => Setup(model: true);

    private void Setup(bool model)
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost { FrameTime = Time.FixedDeltaTime };
        var side = (GridSize - 1) * 100f;
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(side / 2, -0.5f, side / 2);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(side + 300, 1, side + 300));
        var network = GridTown.Build(GridSize, 100f);
        var problems = network.Validate();
        if (problems.Count > 0)
            throw new InvalidOperationException(string.Join("; ", problems));
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(side / 2, 0, side / 2);
        TrafficSystem? traffic = null;
        if (model)
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>(t =>
            {
                t.Network = network;
                t.CarCount = Cars;
                t.Player = player.Transform;
                // As the town drives them: beyond its own 45 cars the far ones by the far rule.
                if (Cars > 45)
                    t.FarRadius = 80f;
                // A grown grid keeps its cars all over it, as the 4 x 4 one does within the traffic's reach.
                if (GridSize > 4)
                {
                    t.SpawnMaxDistance = side * 0.75f;
                    t.DespawnDistance = side * 0.75f + 40f;
                }
            });
        else
            new GameObject("Movers").AddComponent<BareMovers>(m =>
            {
                m.Network = network;
                m.Cars = Cars;
                m.FarCars = _farCars;
            });
        // Settle: cars placed, bodies built, the first steps' warm-up done.
        for (var i = 0; i < 300; i++)
            _host.RunFrame();
        if (traffic == null)
            return;
        if (!_host.RunUntil(() => traffic.Cars.All(c => c.IsPlaced), 3000))
            throw new InvalidOperationException($"{traffic.Cars.Count(c => c.IsPlaced)} of {Cars} traffic cars found a place");
        var far = 0;
        for (var i = 0; i < 100; i++)
        {
            _host.RunFrame();
            far += traffic.Cars.Count(c => c.OnFarRule);
        }
        _farCars = far / 100;
        Console.WriteLine($"// {Cars} cars on a {GridSize} x {GridSize} grid: {_farCars} of them far from the player on average");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true)]
    public void BareBodies() => _host!.RunFrame();

    [Benchmark]
    public void TrafficModel() => _host!.RunFrame();

    /// <summary>
    /// Kinematic boxes carried along lanes at a constant speed, each sitting on four wheel rays, batched as
    /// traffic's are: one tree query for the box the car's four rays sweep, each leaf in it ray cast by all four.
    /// </summary>
    public sealed class BareMovers : Component
    {
        public RoadNetwork Network = new();
        public int Cars = 45;

        /// <summary>Bodies (the last ones) that sit on one ray at their centre, as the traffic's far cars do.</summary>
        public int FarCars;

        private readonly List<Rigidbody> _bodies = new();
        private int[] _lane = Array.Empty<int>();
        private float[] _s = Array.Empty<float>();
        private readonly PlainDownRays _rays = new();

        protected override void OnStart()
        {
            Network.Prepare();
            _lane = new int[Cars];
            _s = new float[Cars];
            for (var i = 0; i < Cars; i++)
            {
                var car = new GameObject("Mover");
                car.AddComponent<BoxCollider>(b =>
                {
                    b.Size = TrafficSystem.DefaultCarSize;
                    b.Center = new Vector3(0, TrafficSystem.DefaultCarSize.Y / 2, 0);
                });
                _bodies.Add(car.AddComponent<Rigidbody>(r =>
                {
                    r.IsKinematic = true;
                    r.UseGravity = false;
                }));
                _lane[i] = (i * 7) % Network.Lanes.Count;
                // More bodies than lanes: the next round of them further along.
                _s[i] = 1f + i / Network.Lanes.Count * 20f;
            }
        }

        protected override void OnPhysicsStep()
        {
            var tree = PhysicsWorld.Current!.World.DynamicTree;
            for (var i = 0; i < _bodies.Count; i++)
            {
                var lane = Network.Lanes[_lane[i]];
                _s[i] += 10f * Time.FixedDeltaTime;
                if (_s[i] > lane.Length)
                {
                    _s[i] -= lane.Length;
                    _lane[i] = lane.Next[0];
                    lane = Network.Lanes[_lane[i]];
                }
                lane.Sample(_s[i], out var p, out var h);
                var right = new Vector3(h.Z, 0, -h.X);
                var rays = i >= Cars - FarCars ? 1 : PlainDownRays.Count;
                if (rays == 1)
                    _rays.Origins[0] = p + Vector3.UnitY * 1.5f;
                else
                    for (var w = 0; w < PlainDownRays.Count; w++)
                    {
                        var at = p + h * ((w < 2 ? 1.3f : -1.3f)) + right * (w % 2 == 0 ? -0.75f : 0.75f);
                        _rays.Origins[w] = at + Vector3.UnitY * 1.5f;
                    }
                var hits = _rays.Cast(tree, 4f, _bodies[i].Body, rays);
                var y = 0f;
                for (var w = 0; w < rays; w++)
                    if ((hits & (1 << w)) != 0)
                        y += _rays.Origins[w].Y - _rays.Distance[w];
                _bodies[i].MovePosition(new Vector3(p.X, y / rays, p.Z));
                _bodies[i].MoveRotation(EulerMath.LookRotation(h, Vector3.UnitY));
            }
        }
    }
}

/// <summary>A square grid of junctions joined by two-way streets, each junction signalled, every turn allowed but U-turns.</summary>
public static class GridTown
{
    /// <summary>
    /// The order matters: d and (d + 2) % 4 are opposite, and d % 2 tells the x axis (0) from the z
    /// axis (1).
    /// </summary>
    private static readonly Vector3[] Directions = { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };

    public static RoadNetwork Build(int size, float spacing, float radius = 10f, float laneOffset = 1.75f)
    {
        var n = new RoadNetwork();
        for (var j = 0; j < size; j++)
            for (var i = 0; i < size; i++)
            {
                // Junctions are added row by row, which the index j * size + i used below relies
                // on.
                var junction = n.AddJunction(new Vector3(i * spacing, 0, j * spacing), radius);
                junction.Phases.Add(new SignalPhase(12f, 0));
                junction.Phases.Add(new SignalPhase(12f, 1));
                junction.OffsetSeconds = (i + j) * 3f;
            }
        // Street lanes: from each junction towards each neighbour, on the right of the centre line.
        var into = new List<(Lane Lane, int Junction, int Direction)>();
        var outOf = new List<(Lane Lane, int Junction, int Direction)>();
        for (var j = 0; j < size; j++)
            for (var i = 0; i < size; i++)
                for (var d = 0; d < 4; d++)
                {
                    var (ti, tj) = (i + (int)Directions[d].X, j + (int)Directions[d].Z);
                    if (ti < 0 || tj < 0 || ti >= size || tj >= size)
                        continue;
                    var dir = Directions[d];
                    var right = new Vector3(dir.Z, 0, -dir.X) * laneOffset;
                    // From junction (0, 0) towards +X with the defaults, the lane runs from (10,
                    // 0, -1.75) to (90, 0, -1.75); the opposite lane lies at z = 1.75.
                    var from = new Vector3(i * spacing, 0, j * spacing) + dir * radius + right;
                    var to = new Vector3(ti * spacing, 0, tj * spacing) - dir * radius + right;
                    var lane = n.AddLane(13.9f, from, to);
                    lane.JunctionAtEnd = tj * size + ti;
                    // Opposite approaches share a group, matching the 0 and 1 given to the two
                    // phases.
                    lane.SignalGroup = d % 2;
                    into.Add((lane, tj * size + ti, d));
                    outOf.Add((lane, j * size + i, d));
                }
        // Through each junction: from every lane into it to every lane out of it but the way back.
        foreach (var (inLane, junction, inDir) in into)
            foreach (var (outLane, start, outDir) in outOf)
            {
                if (start != junction || outDir == (inDir + 2) % 4)
                    continue;
                var a = inLane.Points[^1];
                var b = outLane.Points[0];
                // For a turn, this is where the two lanes' lines cross, so the curve leaves and
                // joins them without a kink. From (90, 0, 98.25) heading +X to (101.75, 0, 110)
                // heading +Z, it is (101.75, 0, 98.25). Straight on, the midpoint keeps the curve
                // a line.
                var corner = outDir == inDir ? (a + b) / 2 : a + Directions[inDir] * Vector3.Dot(b - a, Directions[inDir]);
                var pts = new Vector3[7];
                for (var k = 0; k < pts.Length; k++)
                {
                    var t = k / (pts.Length - 1f);
                    // A quadratic Bezier curve: t = 0 gives exactly a and t = 1 exactly b, so the
                    // connector meets both lanes.
                    pts[k] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * corner + t * t * b;
                }
                var connector = n.AddLane(outDir == inDir ? 13.9f : 7f, pts);
                n.Connect(inLane, connector);
                n.Connect(connector, outLane);
            }
        return n;
    }
}
