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
/// One physics step with 45 traffic cars on a 4 x 4 grid of signalled two-way streets, against the same 45
/// kinematic bodies moved along the same lanes at a constant speed with the same four wheel rays each, batched
/// by the plain means Jitter2's queries give (see <see cref="PlainDownRays"/>): the ratio is what the driving
/// model (car following, lights, junction reservations, respawning) adds.
/// Both run the engine's frame with its physics step; neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class TrafficBenchmarks
{
    private const int Cars = 45;

    private HeadlessHost? _host;

    [GlobalSetup(Target = nameof(BareBodies))]
    public void SetupBare() => Setup(model: false);

    [GlobalSetup(Target = nameof(TrafficModel))]
    public void SetupTraffic() => Setup(model: true);

    private void Setup(bool model)
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost { FrameTime = Time.FixedDeltaTime };
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(150, -0.5f, 150);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(600, 1, 600));
        var network = GridTown.Build(4, 100f);
        var problems = network.Validate();
        if (problems.Count > 0)
            throw new InvalidOperationException(string.Join("; ", problems));
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(150, 0, 150);
        TrafficSystem? traffic = null;
        if (model)
            traffic = new GameObject("Traffic").AddComponent<TrafficSystem>(t =>
            {
                t.Network = network;
                t.CarCount = Cars;
                t.Player = player.Transform;
            });
        else
            new GameObject("Movers").AddComponent<BareMovers>(m => m.Network = network);
        // Settle: cars placed, bodies built, the first steps' warm-up done.
        for (var i = 0; i < 300; i++)
            _host.RunFrame();
        if (traffic != null && traffic.Cars.Count(c => c.IsPlaced) != Cars)
            throw new InvalidOperationException("not every traffic car found a place");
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
                _s[i] = 1f;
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
                for (var w = 0; w < PlainDownRays.Count; w++)
                {
                    var at = p + h * ((w < 2 ? 1.3f : -1.3f)) + right * (w % 2 == 0 ? -0.75f : 0.75f);
                    _rays.Origins[w] = at + Vector3.UnitY * 1.5f;
                }
                var hits = _rays.Cast(tree, 4f, _bodies[i].Body);
                var y = 0f;
                for (var w = 0; w < PlainDownRays.Count; w++)
                    if ((hits & (1 << w)) != 0)
                        y += _rays.Origins[w].Y - _rays.Distance[w];
                _bodies[i].MovePosition(new Vector3(p.X, y / 4, p.Z));
                _bodies[i].MoveRotation(EulerMath.LookRotation(h, Vector3.UnitY));
            }
        }
    }
}

/// <summary>A square grid of junctions joined by two-way streets, each junction signalled, every turn allowed but U-turns.</summary>
public static class GridTown
{
    private static readonly Vector3[] Directions = { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitZ };

    public static RoadNetwork Build(int size, float spacing, float radius = 10f, float laneOffset = 1.75f)
    {
        var n = new RoadNetwork();
        for (var j = 0; j < size; j++)
            for (var i = 0; i < size; i++)
            {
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
                    var from = new Vector3(i * spacing, 0, j * spacing) + dir * radius + right;
                    var to = new Vector3(ti * spacing, 0, tj * spacing) - dir * radius + right;
                    var lane = n.AddLane(13.9f, from, to);
                    lane.JunctionAtEnd = tj * size + ti;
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
                var corner = outDir == inDir ? (a + b) / 2 : a + Directions[inDir] * Vector3.Dot(b - a, Directions[inDir]);
                var pts = new Vector3[7];
                for (var k = 0; k < pts.Length; k++)
                {
                    var t = k / (pts.Length - 1f);
                    pts[k] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * corner + t * t * b;
                }
                var connector = n.AddLane(outDir == inDir ? 13.9f : 7f, pts);
                n.Connect(inLane, connector);
                n.Connect(connector, outLane);
            }
        return n;
    }
}
