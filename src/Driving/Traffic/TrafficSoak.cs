using System.Globalization;
using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Driving.Traffic;

/// <summary>
/// Watches a <see cref="TrafficSystem"/> over a long drive and counts what a player would call wrong: cars
/// off the road, cars inside one another (placed there, or staying so), collisions, cars standing for
/// a minute away from a red light, and junctions where every approach stands. It only reads: calling
/// <see cref="Observe"/> after each frame leaves the simulation exactly as it would have run.
/// </summary>
public sealed class TrafficSoak
{
    /// <summary>A car further than this from every lane is off the road: the road's half width.</summary>
    public float RoadHalfWidth { get; init; } = 4f;

    /// <summary>Seconds a car may be off the road (or inside another) before it counts.</summary>
    public float GraceSeconds { get; init; } = 3f;

    /// <summary>Standing this long, away from a red light, is stuck; a junction standing this long is jammed.</summary>
    public float StuckSeconds { get; init; } = 60f;

    /// <summary>A jump further than this between two frames is a car taken away and placed again.</summary>
    private const float TeleportDistance = 8f;

    /// <summary>How near its stop line a car waits at a junction's approach, front to line.</summary>
    private const float ApproachDistance = 12f;

    private readonly TrafficSystem _traffic;
    private CarState[] _cars = Array.Empty<CarState>();
    private PairState[] _pairs = Array.Empty<PairState>();
    private PairState[] _withPlayer = Array.Empty<PairState>();
    private int[] _laneFront = Array.Empty<int>();
    private float[] _laneFrontGap = Array.Empty<float>();
    private JunctionState[] _junctions = Array.Empty<JunctionState>();
    private double _lastTime = double.NaN;
    private int _observed;

    public TrafficSoak(TrafficSystem traffic) => _traffic = traffic;

    public TrafficSystem Traffic => _traffic;

    /// <summary>Cars more than <see cref="RoadHalfWidth"/> from every lane for longer than <see cref="GraceSeconds"/>.</summary>
    public int OffRoad { get; private set; }

    /// <summary>Cars placed (at the start or again later) overlapping another car or the player's.</summary>
    public int SpawnOverlaps { get; private set; }

    /// <summary>Two cars (or a car and the player's) inside one another for longer than <see cref="GraceSeconds"/>.</summary>
    public int LastingOverlaps { get; private set; }

    public int Overlaps => SpawnOverlaps + LastingOverlaps;

    /// <summary>Cars placed nearer the player than it could fail to see, in front of it.</summary>
    public int PlacedInView { get; private set; }

    public int Stuck { get; private set; }

    public int Jammed { get; private set; }

    public int TrafficCollisions { get; private set; }

    public int PlayerCollisions { get; private set; }

    /// <summary>Metres driven by all the traffic cars.</summary>
    public double Metres { get; private set; }

    /// <summary>Collisions involving traffic per 100 km of traffic driven.</summary>
    public double CollisionRate => Metres <= 0 ? 0 : (TrafficCollisions + PlayerCollisions) / (Metres / 100_000.0);

    public double TrafficCollisionRate => Metres <= 0 ? 0 : TrafficCollisions / (Metres / 100_000.0);

    /// <summary>The one line that sums up the soak.</summary>
    public string Line(double minutes) => string.Create(CultureInfo.InvariantCulture,
        $"traffic {minutes:0.##} min: off-road {OffRoad}, overlaps {Overlaps}, stuck {Stuck}, jammed {Jammed}, collisions {CollisionRate:0.0} per 100 km");

    /// <summary>What the line sums up, term by term.</summary>
    public string Details() => string.Create(CultureInfo.InvariantCulture,
        $"traffic soak: {Metres / 1000:0.0} km driven; {SpawnOverlaps} overlaps at placing, {LastingOverlaps} lasting; {TrafficCollisions} traffic-traffic ({TrafficCollisionRate:0.0} per 100 km) and {PlayerCollisions} traffic-player collisions; {PlacedInView} placed in view");

    private struct CarState
    {
        public bool Placed;
        public Vector2 Position;
        public Vector2 Forward;
        public float OffRoadSeconds;
        public bool OffRoadCounted;
        public bool StuckCounted;
        public bool JustPlaced;
    }

    private struct PairState
    {
        public bool Touching;
        public float Seconds;
        public bool Counted;
    }

    private struct JunctionState
    {
        public bool Moving;
        public float Seconds;
        public bool Counted;
    }

    /// <summary>Takes in the state after a frame; frames in which no physics step ran are skipped.</summary>
    public void Observe()
    {
        var t = _traffic;
        var now = t.SignalTime;
        if (!(now > _lastTime))
        {
            if (double.IsNaN(_lastTime))
                _lastTime = now;
            return;
        }
        var dt = (float)(now - _lastTime);
        _lastTime = now;
        if (!t.Network.IsPrepared)
            return;
        var cars = t.Cars;
        var n = cars.Count;
        Allocate(n);

        var player = t.Player;
        var playerKnown = player != null && !player.GameObject.IsDestroyed;
        var playerPosition = playerKnown ? Flat(player!.Position) : Vector2.Zero;
        var playerForward = playerKnown ? FlatDirection(player!.Forward) : Vector2.UnitY;

        for (var i = 0; i < n; i++)
        {
            ref var s = ref _cars[i];
            var car = cars[i];
            if (!car.IsPlaced || !car.GameObject.ActiveSelf)
            {
                s = default;
                continue;
            }
            var p3 = car.Transform.Position;
            var p = Flat(p3);
            s.JustPlaced = !s.Placed || Vector2.Distance(p, s.Position) > TeleportDistance;
            if (s.JustPlaced)
            {
                s.OffRoadSeconds = 0;
                s.OffRoadCounted = false;
                s.StuckCounted = false;
                // The cars the town starts with are there before the player looks.
                if (playerKnown && _observed > 0 && InView(p, playerPosition, playerForward))
                {
                    PlacedInView++;
                    Report(string.Create(CultureInfo.InvariantCulture, $"placed in view {Vector2.Distance(p, playerPosition):0} m from the player"), car);
                }
            }
            else
                Metres += Vector2.Distance(p, s.Position);
            s.Placed = true;
            s.Position = p;
            s.Forward = FlatDirection(car.Transform.Forward);

            if (t.Network.NearestLane(p3, out var at) && MathF.Abs(at.Offset) <= RoadHalfWidth)
            {
                s.OffRoadSeconds = 0;
                s.OffRoadCounted = false;
            }
            else
            {
                s.OffRoadSeconds += dt;
                if (s.OffRoadSeconds > GraceSeconds && !s.OffRoadCounted)
                {
                    s.OffRoadCounted = true;
                    OffRoad++;
                    Report("off the road", car);
                }
            }

            if (car.StandingSeconds <= StuckSeconds)
                s.StuckCounted = false;
            else if (!s.StuckCounted && !AtRedLight(car))
            {
                s.StuckCounted = true;
                Stuck++;
                Report("stuck", car);
            }
        }

        for (var i = 0; i < n; i++)
        {
            ref var a = ref _cars[i];
            if (!a.Placed)
            {
                for (var j = 0; j < n; j++)
                    _pairs[i * n + j] = default;
                _withPlayer[i] = default;
                continue;
            }
            for (var j = i + 1; j < n; j++)
            {
                ref var b = ref _cars[j];
                var touching = b.Placed && Touch(a.Position, a.Forward, cars[i].Length, cars[i].Width, b.Position, b.Forward, cars[j].Length, cars[j].Width);
                Track(ref _pairs[i * n + j], touching, a.JustPlaced || b.JustPlaced, dt, player: false);
            }
            var withPlayer = playerKnown && Touch(a.Position, a.Forward, cars[i].Length, cars[i].Width, playerPosition, playerForward, t.PlayerLength, t.PlayerWidth);
            Track(ref _withPlayer[i], withPlayer, a.JustPlaced, dt, player: true);
        }

        ObserveJunctions(dt);
        _observed++;
    }

    private void Report(string what, TrafficCar car)
    {
        var p = car.Transform.Position;
        var lane = _traffic.Network.Lanes[car.Lane];
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"traffic soak at {_traffic.SignalTime:0}s: {car.GameObject.Name} {what} at ({p.X:0},{p.Z:0}), lane {car.Lane} at {car.Distance:0.0} of {lane.Length:0.0}, junction ahead {lane.JunctionAtEnd}, gap {car.GapAhead:0.0}, at line {car.WaitingAtLine}, holds {car.Junction}"));
    }

    private void Track(ref PairState pair, bool touching, bool placedNow, float dt, bool player)
    {
        if (!touching)
        {
            pair = default;
            return;
        }
        if (!pair.Touching)
        {
            pair.Touching = true;
            pair.Seconds = 0;
            if (placedNow)
            {
                SpawnOverlaps++;
                pair.Counted = true;
            }
            else if (player)
                PlayerCollisions++;
            else
                TrafficCollisions++;
        }
        pair.Seconds += dt;
        if (pair.Seconds > GraceSeconds && !pair.Counted)
        {
            pair.Counted = true;
            LastingOverlaps++;
        }
    }

    /// <summary>
    /// A junction is jammed when at least two of its approaches have a car at the line, every one of those
    /// stands, and nothing moves inside it, for longer than <see cref="StuckSeconds"/>.
    /// </summary>
    private void ObserveJunctions(float dt)
    {
        var t = _traffic;
        var lanes = t.Network.Lanes;
        var cars = t.Cars;
        Array.Fill(_laneFront, -1);
        for (var j = 0; j < _junctions.Length; j++)
            _junctions[j].Moving = false;
        for (var i = 0; i < cars.Count; i++)
        {
            if (!_cars[i].Placed)
                continue;
            var car = cars[i];
            if (car.Junction >= 0 && car.Speed >= 0.1f)
                _junctions[car.Junction].Moving = true;
            var lane = lanes[car.Lane];
            if (lane.JunctionAtEnd >= 0)
            {
                var gap = lane.Length - car.Distance - car.Length * 0.5f;
                if (gap < ApproachDistance && (_laneFront[car.Lane] < 0 || gap < _laneFrontGap[car.Lane]))
                {
                    _laneFront[car.Lane] = i;
                    _laneFrontGap[car.Lane] = gap;
                }
            }
        }
        for (var j = 0; j < _junctions.Length; j++)
        {
            var occupied = 0;
            var standing = 0;
            for (var l = 0; l < lanes.Count; l++)
            {
                if (lanes[l].JunctionAtEnd != j || _laneFront[l] < 0)
                    continue;
                occupied++;
                if (cars[_laneFront[l]].Speed < 0.1f)
                    standing++;
            }
            ref var s = ref _junctions[j];
            if (occupied >= 2 && standing == occupied && !s.Moving)
            {
                s.Seconds += dt;
                if (s.Seconds > StuckSeconds && !s.Counted)
                {
                    s.Counted = true;
                    Jammed++;
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"traffic soak at {_traffic.SignalTime:0}s: junction {j} jammed"));
                }
            }
            else
            {
                s.Seconds = 0;
                s.Counted = false;
            }
        }
    }

    /// <summary>Standing at (or queued back from) a stop line whose light is red or amber.</summary>
    private bool AtRedLight(TrafficCar car)
    {
        var lane = _traffic.Network.Lanes[car.Lane];
        return lane.SignalGroup >= 0 && _traffic.SignalFor(lane) != SignalState.Green;
    }

    private bool InView(Vector2 p, Vector2 playerPosition, Vector2 playerForward)
    {
        // The chase camera's view: within 45° of the way the car points, as far as traffic is kept.
        var d = p - playerPosition;
        var length = d.Length();
        return length < _traffic.SpawnMaxDistance && Vector2.Dot(d, playerForward) > 0.7071f * length;
    }

    private void Allocate(int n)
    {
        if (_cars.Length != n)
        {
            Array.Resize(ref _cars, n);
            _pairs = new PairState[n * n];
            _withPlayer = new PairState[n];
        }
        var lanes = _traffic.Network.Lanes.Count;
        if (_laneFront.Length != lanes)
        {
            _laneFront = new int[lanes];
            _laneFrontGap = new float[lanes];
        }
        if (_junctions.Length != _traffic.Network.Junctions.Count)
            _junctions = new JunctionState[_traffic.Network.Junctions.Count];
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2 FlatDirection(Vector3 v)
    {
        var f = Flat(v);
        return f.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(f);
    }

    /// <summary>Whether two car footprints (centre, heading, length, width) overlap in the ground plane.</summary>
    public static bool Touch(Vector2 pa, Vector2 fa, float la, float wa, Vector2 pb, Vector2 fb, float lb, float wb)
    {
        var reach = 0.5f * (la + wa + lb + wb);
        var d = pb - pa;
        if (d.LengthSquared() > reach * reach)
            return false;
        Span<Vector2> axes = stackalloc Vector2[] { fa, new(-fa.Y, fa.X), fb, new(-fb.Y, fb.X) };
        foreach (var axis in axes)
        {
            var ra = la * 0.5f * MathF.Abs(Vector2.Dot(fa, axis)) + wa * 0.5f * MathF.Abs(Vector2.Dot(new Vector2(-fa.Y, fa.X), axis));
            var rb = lb * 0.5f * MathF.Abs(Vector2.Dot(fb, axis)) + wb * 0.5f * MathF.Abs(Vector2.Dot(new Vector2(-fb.Y, fb.X), axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb)
                return false;
        }
        return true;
    }
}
