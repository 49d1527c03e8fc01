using System.Numerics;

namespace Boulevard.Game.Content.Town;

/// <summary>A place where streets meet; <see cref="Signalled"/> crossings have traffic lights.</summary>
public sealed record TownJunction(int Id, Vector3 Center, bool Signalled);

/// <summary>A street between two junctions, as its centre line (dense points, junction centre to junction centre).</summary>
public sealed record TownStreet(int Id, int From, int To, Vector3[] Centre, float SpeedLimit, bool Ring);

/// <summary>One lane as the traffic reads it: a polyline in its driving direction, and what follows it.</summary>
public sealed class TownLane
{
    public int Id { get; init; }

    public Vector3[] Points { get; init; } = Array.Empty<Vector3>();

    public float SpeedLimit { get; init; }

    public List<int> Next { get; } = new();

    /// <summary>The junction this lane enters at its end, or -1 (connector lanes inside a junction).</summary>
    public int JunctionAtEnd { get; init; } = -1;

    /// <summary>The phase group whose green lets this lane enter its junction, or -1.</summary>
    public int SignalGroup { get; init; } = -1;

    /// <summary>Gives way at its end (a side street meeting the ring).</summary>
    public bool Yield { get; init; }

    /// <summary>The street this lane runs along, or -1 for a connector.</summary>
    public int Street { get; init; } = -1;

    /// <summary>The junction a connector crosses, or the junction at the start of a street lane.</summary>
    public int JunctionAtStart { get; init; } = -1;
}

/// <summary>
/// The town's street plan: a ring road with rounded corners around a three-by-three grid of blocks. The
/// four inner crossings have lights; the side streets give way where they meet the ring. Traffic drives
/// on the right. Everything here is plain data, shared by the meshes, the traffic and the tests.
/// </summary>
public sealed class TownPlan
{
    /// <summary>Grid lines of the streets, on both axes.</summary>
    public static readonly float[] Lines = { -180, -60, 60, 180 };

    public const float RoadWidth = 8f;
    public const float LaneWidth = 4f;
    public const float PavementWidth = 3f;
    public const float KerbHeight = 0.15f;

    /// <summary>Radius of the ring's rounded corners, on the centre line.</summary>
    public const float CornerRadius = 36f;

    /// <summary>Where a street lane stops before a junction's centre: clear of the crossing road and its pavements.</summary>
    public const float StopDistance = RoadWidth / 2 + PavementWidth + 0.5f;

    public const float RingSpeed = 12.5f;
    public const float StreetSpeed = 11f;
    public const float TurnSpeed = 6.5f;

    /// <summary>Signal groups: 0 for traffic running along Z (north and south approaches), 1 along X.</summary>
    public const int GroupAlongZ = 0;
    public const int GroupAlongX = 1;

    public const float GreenSeconds = 14f;
    public const float AmberSeconds = 3f;

    public List<TownJunction> Junctions { get; } = new();

    public List<TownStreet> Streets { get; } = new();

    public List<TownLane> Lanes { get; } = new();

    public static float Extent => Lines[^1];

    public static TownPlan Create()
    {
        var plan = new TownPlan();
        plan.Lay();
        plan.MakeLanes();
        return plan;
    }

    public int JunctionAt(float x, float z) => Junctions.FindIndex(j => j.Center.X == x && j.Center.Z == z);

    private void Lay()
    {
        var inner = new[] { Lines[1], Lines[2] };
        var e = Extent;
        foreach (var z in Lines)
            foreach (var x in Lines)
            {
                var corner = MathF.Abs(x) == e && MathF.Abs(z) == e;
                if (corner)
                    continue;
                var crossing = MathF.Abs(x) < e && MathF.Abs(z) < e;
                Junctions.Add(new TownJunction(Junctions.Count, new Vector3(x, 0, z), crossing));
            }

        // Inner streets: each grid line between its neighbouring junctions.
        foreach (var x in inner)
            for (var k = 0; k + 1 < Lines.Length; k++)
                AddStraight(new Vector3(x, 0, Lines[k]), new Vector3(x, 0, Lines[k + 1]), StreetSpeed, ring: false);
        foreach (var z in inner)
            for (var k = 0; k + 1 < Lines.Length; k++)
                AddStraight(new Vector3(Lines[k], 0, z), new Vector3(Lines[k + 1], 0, z), StreetSpeed, ring: false);

        // The ring: straight runs between its side junctions, and the corners with their arcs.
        AddStraight(new Vector3(inner[0], 0, e), new Vector3(inner[1], 0, e), RingSpeed, ring: true);
        AddStraight(new Vector3(e, 0, inner[1]), new Vector3(e, 0, inner[0]), RingSpeed, ring: true);
        AddStraight(new Vector3(inner[1], 0, -e), new Vector3(inner[0], 0, -e), RingSpeed, ring: true);
        AddStraight(new Vector3(-e, 0, inner[0]), new Vector3(-e, 0, inner[1]), RingSpeed, ring: true);
        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, -1f), (-1f, 1f) })
            AddCorner(sx, sz);
    }

    private void AddStraight(Vector3 a, Vector3 b, float speed, bool ring)
    {
        var n = Math.Max(2, (int)MathF.Ceiling(Vector3.Distance(a, b) / 6f) + 1);
        var pts = new Vector3[n];
        for (var i = 0; i < n; i++)
            pts[i] = Vector3.Lerp(a, b, i / (float)(n - 1));
        Streets.Add(new TownStreet(Streets.Count, JunctionAt(a.X, a.Z), JunctionAt(b.X, b.Z), pts, speed, ring));
    }

    /// <summary>A ring corner from the side junction on the Z edge to the one on the X edge, rounded at the corner.</summary>
    private void AddCorner(float sx, float sz)
    {
        var e = Extent;
        var inner = Lines[2];
        var start = new Vector3(sx * inner, 0, sz * e);
        var end = new Vector3(sx * e, 0, sz * inner);
        var centre = new Vector3(sx * (e - CornerRadius), 0, sz * (e - CornerRadius));
        var pts = new List<Vector3>();
        var arcStart = new Vector3(sx * (e - CornerRadius), 0, sz * e);
        foreach (var p in Straight(start, arcStart, 6f))
            pts.Add(p);
        const int arcSteps = 12;
        // From pointing along sz (angle measured in XZ from +X) to pointing along sx.
        var a0 = MathF.Atan2(sz, 0);
        var a1 = MathF.Atan2(0, sx);
        var da = a1 - a0;
        if (da > MathF.PI)
            da -= MathF.Tau;
        if (da < -MathF.PI)
            da += MathF.Tau;
        for (var i = 1; i <= arcSteps; i++)
        {
            var a = a0 + da * i / arcSteps;
            pts.Add(centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * CornerRadius);
        }
        var arcEnd = pts[^1];
        foreach (var p in Straight(arcEnd, end, 6f).Skip(1))
            pts.Add(p);
        // The corner runs clockwise or anticlockwise by quadrant; keep the ring one way round (clockwise seen from above).
        var list = pts.ToArray();
        var from = JunctionAt(start.X, start.Z);
        var to = JunctionAt(end.X, end.Z);
        Streets.Add(new TownStreet(Streets.Count, from, to, list, RingSpeed, true));
    }

    private static IEnumerable<Vector3> Straight(Vector3 a, Vector3 b, float step)
    {
        var n = Math.Max(2, (int)MathF.Ceiling(Vector3.Distance(a, b) / step) + 1);
        for (var i = 0; i < n; i++)
            yield return Vector3.Lerp(a, b, i / (float)(n - 1));
    }

    /// <summary>Right of a heading in the left-handed world (Y up): heading +Z has +X on its right.</summary>
    public static Vector3 RightOf(Vector3 heading)
    {
        var d = Vector3.Normalize(new Vector3(heading.X, 0, heading.Z));
        return new Vector3(d.Z, 0, -d.X);
    }

    private void MakeLanes()
    {
        // Two lanes per street: one each way, on the right of its direction, cut short of both junctions.
        var starting = new List<int>[Junctions.Count];
        var ending = new List<int>[Junctions.Count];
        for (var j = 0; j < Junctions.Count; j++)
        {
            starting[j] = new List<int>();
            ending[j] = new List<int>();
        }
        foreach (var s in Streets)
        {
            foreach (var forward in new[] { true, false })
            {
                var centre = forward ? s.Centre : s.Centre.Reverse().ToArray();
                var from = forward ? s.From : s.To;
                var to = forward ? s.To : s.From;
                var pts = Trim(Offset(centre, LaneWidth / 2), StopDistance, StopDistance);
                var end = Junctions[to];
                var heading = pts[^1] - pts[^2];
                var group = -1;
                var yield = false;
                if (end.Signalled)
                    group = MathF.Abs(heading.Z) > MathF.Abs(heading.X) ? GroupAlongZ : GroupAlongX;
                else
                    yield = !s.Ring; // the side street gives way to the ring
                var lane = new TownLane
                {
                    Id = Lanes.Count,
                    Points = pts,
                    SpeedLimit = s.SpeedLimit,
                    JunctionAtEnd = to,
                    JunctionAtStart = from,
                    SignalGroup = group,
                    Yield = yield,
                    Street = s.Id,
                };
                Lanes.Add(lane);
                ending[to].Add(lane.Id);
                starting[from].Add(lane.Id);
            }
        }

        // Connectors: from each lane into a junction to each lane out of it, except back the way it came.
        for (var j = 0; j < Junctions.Count; j++)
        {
            foreach (var inId in ending[j])
            {
                var inLane = Lanes[inId];
                foreach (var outId in starting[j])
                {
                    var outLane = Lanes[outId];
                    if (outLane.Street == inLane.Street)
                        continue;
                    var a = inLane.Points[^1];
                    var b = outLane.Points[0];
                    var din = Vector3.Normalize(inLane.Points[^1] - inLane.Points[^2]);
                    var dout = Vector3.Normalize(outLane.Points[1] - outLane.Points[0]);
                    var straight = Vector3.Dot(din, dout) > 0.9f;
                    var control = straight ? (a + b) / 2 : Corner(a, din, b, dout);
                    var pts = new Vector3[9];
                    for (var i = 0; i < pts.Length; i++)
                    {
                        var t = i / (float)(pts.Length - 1);
                        pts[i] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
                    }
                    var connector = new TownLane
                    {
                        Id = Lanes.Count,
                        Points = pts,
                        SpeedLimit = straight ? inLane.SpeedLimit : TurnSpeed,
                        JunctionAtStart = j,
                    };
                    connector.Next.Add(outId);
                    Lanes.Add(connector);
                    inLane.Next.Add(connector.Id);
                }
            }
        }
    }

    /// <summary>Where the line through a along da meets the line through b along db (on the ground).</summary>
    private static Vector3 Corner(Vector3 a, Vector3 da, Vector3 b, Vector3 db)
    {
        // Solve a + da*s = b - db*t in XZ.
        var den = da.X * db.Z - da.Z * db.X;
        if (MathF.Abs(den) < 1e-4f)
            return (a + b) / 2;
        var d = b - a;
        var s = (d.X * db.Z - d.Z * db.X) / den;
        return a + da * s;
    }

    /// <summary>The polyline moved sideways to the right of its direction.</summary>
    public static Vector3[] Offset(IReadOnlyList<Vector3> line, float right)
    {
        var result = new Vector3[line.Count];
        for (var i = 0; i < line.Count; i++)
        {
            var prev = line[Math.Max(0, i - 1)];
            var next = line[Math.Min(line.Count - 1, i + 1)];
            result[i] = line[i] + RightOf(next - prev) * right;
        }
        return result;
    }

    /// <summary>The polyline with <paramref name="head"/> metres cut from its start and <paramref name="tail"/> from its end.</summary>
    public static Vector3[] Trim(IReadOnlyList<Vector3> line, float head, float tail)
    {
        var total = 0f;
        for (var i = 1; i < line.Count; i++)
            total += Vector3.Distance(line[i - 1], line[i]);
        var from = head;
        var to = total - tail;
        var pts = new List<Vector3> { PointAt(line, from) };
        var run = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            run += Vector3.Distance(line[i - 1], line[i]);
            if (run > from + 0.01f && run < to - 0.01f)
                pts.Add(line[i]);
        }
        pts.Add(PointAt(line, to));
        return pts.ToArray();
    }

    public static Vector3 PointAt(IReadOnlyList<Vector3> line, float distance)
    {
        var run = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            var seg = Vector3.Distance(line[i - 1], line[i]);
            if (run + seg >= distance)
                return Vector3.Lerp(line[i - 1], line[i], seg <= 0 ? 0 : (distance - run) / seg);
            run += seg;
        }
        return line[^1];
    }
}
