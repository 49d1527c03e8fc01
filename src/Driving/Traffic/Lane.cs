using System.Numerics;

namespace Boulevard.Driving.Traffic;

/// <summary>
/// One lane of a <see cref="RoadNetwork"/>: a polyline in driving direction with a speed limit and the lanes
/// a car may continue into. A lane that ends at a junction ends at its stop line. Geometry queries use
/// cumulative lengths worked out once for the current <see cref="Points"/> array (replace the array, not its
/// elements, to change the shape), so they allocate nothing.
/// </summary>
public sealed class Lane
{
    private Vector3[]? _preparedFor;
    private float[] _cumulative = Array.Empty<float>();
    private float _length;

    /// <summary>Index of the lane in <see cref="RoadNetwork.Lanes"/>.</summary>
    public int Id { get; set; }

    /// <summary>The centre line in driving direction, at least two points.</summary>
    public Vector3[] Points { get; set; } = Array.Empty<Vector3>();

    /// <summary>Metres per second.</summary>
    public float SpeedLimit { get; set; } = 50f / 3.6f;

    /// <summary>Ids of the lanes a car may continue into at the end; each starts where this one ends.</summary>
    public List<int> Next { get; set; } = new();

    /// <summary>The junction this lane's end (its stop line) leads into, or -1.</summary>
    public int JunctionAtEnd { get; set; } = -1;

    /// <summary>The signal group whose green lets this lane enter its junction, or -1 for none.</summary>
    public int SignalGroup { get; set; } = -1;

    /// <summary>Cars on this lane give way at its end to cars from lanes that do not.</summary>
    public bool Yield { get; set; }

    public float Length
    {
        get
        {
            EnsurePrepared();
            return _length;
        }
    }

    /// <summary>The point <paramref name="distance"/> metres along the lane (clamped to the lane).</summary>
    public Vector3 PointAt(float distance)
    {
        Sample(distance, out var p, out _);
        return p;
    }

    /// <summary>The unit driving direction at <paramref name="distance"/> metres along the lane.</summary>
    public Vector3 HeadingAt(float distance)
    {
        Sample(distance, out _, out var h);
        return h;
    }

    /// <summary>Point and unit heading at <paramref name="distance"/> (clamped to 0..<see cref="Length"/>).</summary>
    public void Sample(float distance, out Vector3 point, out Vector3 heading)
    {
        EnsurePrepared();
        var pts = Points;
        if (pts.Length < 2)
        {
            point = pts.Length == 1 ? pts[0] : Vector3.Zero;
            heading = Vector3.UnitZ;
            return;
        }
        var i = SegmentAt(distance);
        var a = pts[i];
        var b = pts[i + 1];
        var segment = _cumulative[i + 1] - _cumulative[i];
        if (segment <= 0)
        {
            point = a;
            heading = Vector3.UnitZ;
            return;
        }
        var t = Math.Clamp((distance - _cumulative[i]) / segment, 0f, 1f);
        point = Vector3.Lerp(a, b, t);
        heading = (b - a) / segment;
    }

    /// <summary>
    /// The distance along the lane of the point nearest to <paramref name="world"/>, with the distance to it
    /// in the ground plane (<paramref name="lateral"/>, positive when the point lies to the right).
    /// </summary>
    public float Project(Vector3 world, out float lateral)
    {
        EnsurePrepared();
        var best = float.MaxValue;
        var along = 0f;
        lateral = 0;
        var pts = Points;
        for (var i = 0; i + 1 < pts.Length; i++)
        {
            var d = ProjectOnSegment(i, world, out var s, out var side);
            if (d < best)
            {
                best = d;
                along = s;
                lateral = side;
            }
        }
        return along;
    }

    /// <summary>Ground-plane distance from <paramref name="world"/> to segment <paramref name="i"/>; the distance along the lane and signed offset of the foot point.</summary>
    internal float ProjectOnSegment(int i, Vector3 world, out float along, out float signedOffset)
    {
        var a = Points[i];
        var b = Points[i + 1];
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(world.X - a.X, world.Z - a.Z);
        var len2 = ab.LengthSquared();
        var t = len2 > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        var foot = ab * t;
        var off = ap - foot;
        along = _cumulative[i] + (_cumulative[i + 1] - _cumulative[i]) * t;
        // Left-handed, y up: +Z forward, +X right, so the right of (x, z) is (z, -x).
        var right = len2 > 0 ? new Vector2(ab.Y, -ab.X) : Vector2.UnitX;
        var dist = off.Length();
        signedOffset = Vector2.Dot(off, right) >= 0 ? dist : -dist;
        return dist;
    }

    private float[] _bendSpeed = Array.Empty<float>();

    // For each point, the first point from it on that is a bend (its speed below the plain one), or the last point.
    private int[] _nextBend = Array.Empty<int>();
    private float _plainSpeed;

    /// <summary>The bend speed of a point where the lane runs straight: the limit it was prepared with.</summary>
    internal float PlainSpeed => _plainSpeed;

    /// <summary>Whether the bend index matches the bend speeds (both made by <see cref="PrepareBendSpeeds"/>).</summary>
    internal bool HasBendIndex => _nextBend.Length == _bendSpeed.Length && _bendSpeed.Length == Points.Length;

    /// <summary>The first point at or after <paramref name="i"/> whose bend speed is not <see cref="PlainSpeed"/>; the last point when none is.</summary>
    internal int NextBend(int i) => _nextBend[i];

    // The lane's extent in the ground plane, for ruling out whole lanes in distance tests.
    private float _minX, _maxX, _minZ, _maxZ;

    /// <summary>Ground-plane distance from <paramref name="world"/> to the box round the lane's points (0 inside it).</summary>
    internal float FlatDistanceToBounds(Vector3 world)
    {
        EnsurePrepared();
        var dx = MathF.Max(MathF.Max(_minX - world.X, world.X - _maxX), 0f);
        var dz = MathF.Max(MathF.Max(_minZ - world.Z, world.Z - _maxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The slowest speed anywhere on the lane (its limit or a bend's). Set by <see cref="RoadNetwork.Prepare"/>.</summary>
    internal float CruiseSpeed { get; private set; }

    /// <summary>The speed for the bend at point <paramref name="i"/> (the limit where the lane runs straight).</summary>
    internal float BendSpeed(int i) => _bendSpeed[i];

    /// <summary>Works out the bend speed at each point from the turn there, for a lateral acceleration of <paramref name="lateral"/>.</summary>
    internal void PrepareBendSpeeds(float lateral)
    {
        EnsurePrepared();
        var pts = Points;
        if (_bendSpeed.Length != pts.Length)
            _bendSpeed = new float[pts.Length];
        var slowest = SpeedLimit;
        for (var i = 0; i < pts.Length; i++)
        {
            var speed = SpeedLimit;
            if (i > 0 && i + 1 < pts.Length)
            {
                var a = RoadNetwork.Flat(pts[i] - pts[i - 1]);
                var b = RoadNetwork.Flat(pts[i + 1] - pts[i]);
                var la = a.Length();
                var lb = b.Length();
                if (la > 1e-4f && lb > 1e-4f)
                {
                    var cos = Math.Clamp(System.Numerics.Vector2.Dot(a, b) / (la * lb), -1f, 1f);
                    var angle = MathF.Acos(cos);
                    if (angle > 1e-3f)
                    {
                        // The turn spread over half of each neighbouring segment; a sharp corner between long
                        // segments is still taken within a few metres.
                        var radius = 0.5f * (MathF.Min(la, 8f) + MathF.Min(lb, 8f)) / angle;
                        speed = MathF.Max(2f, MathF.Min(speed, MathF.Sqrt(lateral * radius)));
                    }
                }
            }
            _bendSpeed[i] = speed;
            slowest = MathF.Min(slowest, speed);
        }
        CruiseSpeed = slowest;
        _plainSpeed = SpeedLimit;
        if (_nextBend.Length != pts.Length)
            _nextBend = new int[pts.Length];
        var next = Math.Max(0, pts.Length - 1);
        for (var i = pts.Length - 1; i >= 0; i--)
        {
            if (i > 0 && i + 1 < pts.Length && _bendSpeed[i] != _plainSpeed)
                next = i;
            _nextBend[i] = next;
        }
    }

    internal int SegmentCount => Math.Max(0, Points.Length - 1);

    internal float CumulativeAt(int pointIndex) => _cumulative[pointIndex];

    /// <summary>Works out the cumulative lengths if <see cref="Points"/> was replaced since last time.</summary>
    internal void EnsurePrepared()
    {
        var pts = Points;
        if (ReferenceEquals(_preparedFor, pts))
            return;
        if (_cumulative.Length != pts.Length)
            _cumulative = new float[pts.Length];
        var total = 0f;
        for (var i = 0; i < pts.Length; i++)
        {
            if (i > 0)
                total += Vector3.Distance(pts[i - 1], pts[i]);
            _cumulative[i] = total;
        }
        _length = total;
        _minX = _minZ = float.PositiveInfinity;
        _maxX = _maxZ = float.NegativeInfinity;
        foreach (var p in pts)
        {
            _minX = MathF.Min(_minX, p.X);
            _maxX = MathF.Max(_maxX, p.X);
            _minZ = MathF.Min(_minZ, p.Z);
            _maxZ = MathF.Max(_maxZ, p.Z);
        }
        _preparedFor = pts;
    }

    private int SegmentAt(float distance)
    {
        // Largest i with cumulative[i] <= distance, kept within the segments.
        int lo = 0, hi = _cumulative.Length - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (_cumulative[mid] <= distance)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    public override string ToString() => $"lane {Id}";
}
