using System.Globalization;
using System.Numerics;

namespace Boulevard.Driving.Traffic;

/// <summary>Where a world point lies on the network: a lane, the distance along it and the offset from it.</summary>
public struct LanePosition
{
    public int Lane;

    /// <summary>Metres along the lane from its start.</summary>
    public float Distance;

    /// <summary>Ground-plane metres from the lane's centre line, positive to its right.</summary>
    public float Offset;

    /// <summary>The nearest point on the centre line.</summary>
    public Vector3 Point;
}

/// <summary>
/// The road network as data: lanes (polylines in driving direction, with speed limits and successors) and
/// junctions (signal phases or give-way rules). Traffic, the player's autodrive, the minimap and markers all
/// read this one description. Rules the data must keep, checked by <see cref="Validate"/>:
/// <list type="bullet">
/// <item>a lane's id is its index, the same for junctions;</item>
/// <item>every lane has two or more points, a positive length and speed limit, and at least one successor;</item>
/// <item>every successor exists and starts where its predecessor ends;</item>
/// <item>a lane with a signal group ends at a signalled junction one of whose phases turns that group green;</item>
/// <item>lanes flow together only inside a junction, where the junction keeps their cars apart.</item>
/// </list>
/// After building or editing the data call <see cref="Prepare"/> (the traffic system does when it starts); it
/// indexes the lanes for nearest-lane queries and works out which paths through each junction cross.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>How far a successor's start may lie from its predecessor's end.</summary>
    public const float JoinTolerance = 0.5f;

    /// <summary>Two paths through a junction whose centre lines come closer than this conflict.</summary>
    public const float ConflictDistance = 2.8f;

    /// <summary>Sideways acceleration (m/s²) traffic accepts in bends; sets the bend speed of each lane.</summary>
    public const float CurveLateralAcceleration = 3f;

    private const float GridCell = 16f;
    private const float SampleStep = 1f;

    public List<Lane> Lanes { get; } = new();

    public List<Junction> Junctions { get; } = new();

    // Prepared indexes; rebuilt by Prepare.
    private Movement[] _movements = Array.Empty<Movement>();
    private int[][] _movementOf = Array.Empty<int[]>();
    private bool[][] _conflicts = Array.Empty<bool[]>();
    private int[][] _predecessors = Array.Empty<int[]>();
    private int[][] _incoming = Array.Empty<int[]>();
    private float[] _laneStartTotals = Array.Empty<float>();
    private float _totalLength;
    private Vector2 _gridOrigin;
    private int _gridWidth, _gridHeight;
    private int[] _cellStart = Array.Empty<int>();
    private int[] _cellItems = Array.Empty<int>();
    private int[] _itemLane = Array.Empty<int>();
    private int[] _itemSegment = Array.Empty<int>();

    public bool IsPrepared { get; private set; }

    /// <summary>Adds a lane with the next id.</summary>
    public Lane AddLane(float speedLimit, params Vector3[] points)
    {
        var lane = new Lane { Id = Lanes.Count, Points = points, SpeedLimit = speedLimit };
        Lanes.Add(lane);
        IsPrepared = false;
        return lane;
    }

    /// <summary>Adds a junction with the next id.</summary>
    public Junction AddJunction(Vector3 center, float radius)
    {
        var j = new Junction { Id = Junctions.Count, Center = center, Radius = radius };
        Junctions.Add(j);
        IsPrepared = false;
        return j;
    }

    /// <summary>Makes <paramref name="to"/> a successor of <paramref name="from"/>.</summary>
    public void Connect(Lane from, Lane to)
    {
        if (!from.Next.Contains(to.Id))
            from.Next.Add(to.Id);
        IsPrepared = false;
    }

    public float TotalLength => _totalLength;

    /// <summary>Every fault that would stop traffic from driving the network, one line each; empty when sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        var ci = CultureInfo.InvariantCulture;
        for (var i = 0; i < Lanes.Count; i++)
        {
            var lane = Lanes[i];
            if (lane == null)
            {
                problems.Add($"lane {i}: missing");
                continue;
            }
            if (lane.Id != i)
                problems.Add($"lane {i}: id is {lane.Id}, must be its index {i}");
            var pts = lane.Points ?? Array.Empty<Vector3>();
            if (pts.Length < 2)
            {
                problems.Add($"lane {i}: has {pts.Length} point(s), needs at least 2");
                continue;
            }
            var finite = true;
            foreach (var p in pts)
                finite &= float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
            if (!finite)
            {
                problems.Add($"lane {i}: has a point that is not a finite number");
                continue;
            }
            if (!(lane.Length > 0.1f))
                problems.Add($"lane {i}: has no length");
            if (!(lane.SpeedLimit > 0) || !float.IsFinite(lane.SpeedLimit))
                problems.Add($"lane {i}: speed limit {lane.SpeedLimit.ToString(ci)} must be positive");
            if (lane.Next == null || lane.Next.Count == 0)
                problems.Add($"lane {i}: has no successor (a dead end)");
            else
            {
                foreach (var n in lane.Next)
                {
                    if (n < 0 || n >= Lanes.Count || Lanes[n] == null)
                    {
                        problems.Add($"lane {i}: successor {n} does not exist");
                        continue;
                    }
                    var next = Lanes[n].Points;
                    if (next == null || next.Length == 0)
                        continue;
                    var gap = Vector3.Distance(pts[^1], next[0]);
                    if (gap > JoinTolerance)
                        problems.Add($"lane {i}: ends {gap.ToString("0.0", ci)} m from the start of its successor {n}");
                }
            }
            if (lane.JunctionAtEnd >= Junctions.Count || lane.JunctionAtEnd < -1)
                problems.Add($"lane {i}: junction {lane.JunctionAtEnd} does not exist");
            else if (lane.SignalGroup >= 0)
            {
                if (lane.JunctionAtEnd < 0)
                    problems.Add($"lane {i}: has signal group {lane.SignalGroup} but ends at no junction");
                else
                {
                    var j = Junctions[lane.JunctionAtEnd];
                    var green = false;
                    foreach (var ph in j.Phases)
                        green |= ph.IsGreen(lane.SignalGroup);
                    if (!green)
                        problems.Add($"lane {i}: signal group {lane.SignalGroup} is never green at junction {j.Id}");
                }
            }
        }
        for (var i = 0; i < Junctions.Count; i++)
        {
            var j = Junctions[i];
            if (j == null)
            {
                problems.Add($"junction {i}: missing");
                continue;
            }
            if (j.Id != i)
                problems.Add($"junction {i}: id is {j.Id}, must be its index {i}");
            if (!(j.Radius > 0))
                problems.Add($"junction {i}: radius must be positive");
            if (j.AmberSeconds < 0 || j.AllRedSeconds < 0)
                problems.Add($"junction {i}: amber and all-red times must not be negative");
            for (var k = 0; k < j.Phases.Count; k++)
                if (!(j.Phases[k].Seconds > 0))
                    problems.Add($"junction {i}: phase {k} must last more than 0 s");
        }
        if (problems.Count == 0)
            CheckMerges(problems);
        return problems;
    }

    private void CheckMerges(List<string> problems)
    {
        var preds = BuildPredecessors();
        for (var i = 0; i < Lanes.Count; i++)
        {
            if (preds[i].Length < 2)
                continue;
            var start = Lanes[i].Points[0];
            var inside = false;
            foreach (var j in Junctions)
                inside |= Flat(start - j.Center).Length() <= j.Radius + JoinTolerance;
            if (!inside)
                problems.Add($"lane {i}: lanes {string.Join(" and ", preds[i])} flow into it outside any junction");
        }
    }

    /// <summary>Indexes the network; call after building or editing it. Throws if <see cref="Validate"/> finds faults.</summary>
    public void Prepare()
    {
        var problems = Validate();
        if (problems.Count > 0)
            throw new InvalidOperationException("road network is broken: " + string.Join("; ", problems));
        _predecessors = BuildPredecessors();
        _laneStartTotals = new float[Lanes.Count + 1];
        var total = 0f;
        for (var i = 0; i < Lanes.Count; i++)
        {
            _laneStartTotals[i] = total;
            total += Lanes[i].Length;
        }
        _laneStartTotals[Lanes.Count] = total;
        foreach (var lane in Lanes)
            lane.PrepareBendSpeeds(CurveLateralAcceleration);
        _totalLength = total;
        BuildMovements();
        BuildGrid();
        IsPrepared = true;
    }

    private int[][] BuildPredecessors()
    {
        var lists = new List<int>[Lanes.Count];
        for (var i = 0; i < lists.Length; i++)
            lists[i] = new List<int>();
        for (var i = 0; i < Lanes.Count; i++)
            foreach (var n in Lanes[i].Next)
                if (n >= 0 && n < Lanes.Count && !lists[n].Contains(i))
                    lists[n].Add(i);
        var result = new int[Lanes.Count][];
        for (var i = 0; i < lists.Length; i++)
            result[i] = lists[i].ToArray();
        return result;
    }

    // ---- junction movements -------------------------------------------------------------------------

    /// <summary>A path through a junction: from a lane that ends there into one of its successors.</summary>
    internal sealed class Movement
    {
        public int Index;
        public int Junction;
        public int From;
        public int To;
        public int LocalIndex;
        public Vector2[] Samples = Array.Empty<Vector2>();

        /// <summary>Metres from the stop line to where the path leaves the junction.</summary>
        public float ExitDistance;
    }

    private void BuildMovements()
    {
        var movements = new List<Movement>();
        var perJunction = new List<Movement>[Junctions.Count];
        for (var j = 0; j < perJunction.Length; j++)
            perJunction[j] = new List<Movement>();
        _movementOf = new int[Lanes.Count][];
        var incoming = new List<int>[Junctions.Count];
        for (var j = 0; j < incoming.Length; j++)
            incoming[j] = new List<int>();
        var samples = new List<Vector2>();
        for (var i = 0; i < Lanes.Count; i++)
        {
            var lane = Lanes[i];
            _movementOf[i] = new int[lane.Next.Count];
            if (lane.JunctionAtEnd < 0)
            {
                Array.Fill(_movementOf[i], -1);
                continue;
            }
            var junction = Junctions[lane.JunctionAtEnd];
            incoming[junction.Id].Add(i);
            for (var k = 0; k < lane.Next.Count; k++)
            {
                samples.Clear();
                var exit = 0f;
                SamplePath(junction, lane.Next[k], 0f, samples, ref exit, depth: 0);
                var m = new Movement
                {
                    Index = movements.Count, Junction = junction.Id, From = i, To = lane.Next[k],
                    LocalIndex = perJunction[junction.Id].Count, Samples = samples.ToArray(), ExitDistance = exit,
                };
                movements.Add(m);
                perJunction[junction.Id].Add(m);
                _movementOf[i][k] = m.Index;
            }
        }
        _movements = movements.ToArray();
        _conflicts = new bool[_movements.Length][];
        for (var a = 0; a < _movements.Length; a++)
            _conflicts[a] = new bool[_movements.Length];
        foreach (var list in perJunction)
            for (var a = 0; a < list.Count; a++)
                for (var b = a + 1; b < list.Count; b++)
                {
                    var c = Crosses(list[a], list[b]);
                    _conflicts[list[a].Index][list[b].Index] = c;
                    _conflicts[list[b].Index][list[a].Index] = c;
                }
        _incoming = new int[Junctions.Count][];
        for (var j = 0; j < incoming.Length; j++)
            _incoming[j] = incoming[j].ToArray();
    }

    /// <summary>Samples a lane and, while it stays inside the junction, every lane after it.</summary>
    private void SamplePath(Junction junction, int laneId, float startDistance, List<Vector2> samples, ref float exit, int depth)
    {
        var lane = Lanes[laneId];
        var limit = junction.Radius + 1f;
        var length = lane.Length;
        for (var s = 0f; ; s += SampleStep)
        {
            var d = MathF.Min(s, length);
            var p = Flat(lane.PointAt(d));
            if ((p - Flat(junction.Center)).Length() > limit)
                return;
            samples.Add(p);
            exit = MathF.Max(exit, startDistance + d);
            if (d >= length)
                break;
        }
        if (depth < 4)
            foreach (var n in lane.Next)
                SamplePath(junction, n, startDistance + length, samples, ref exit, depth + 1);
    }

    private static bool Crosses(Movement a, Movement b)
    {
        if (a.From == b.From)
            return false; // one after the other on one lane: car following keeps them apart
        if (a.To == b.To)
            return true;
        const float d2 = ConflictDistance * ConflictDistance;
        foreach (var p in a.Samples)
            foreach (var q in b.Samples)
                if (Vector2.DistanceSquared(p, q) < d2)
                    return true;
        return false;
    }

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The movement from <paramref name="lane"/> into its successor number <paramref name="nextIndex"/>, or -1.</summary>
    internal int MovementOf(int lane, int nextIndex) => _movementOf[lane][nextIndex];

    /// <summary>The movement from <paramref name="from"/> into lane <paramref name="to"/>, or -1.</summary>
    internal int MovementBetween(int from, int to)
    {
        var next = Lanes[from].Next;
        for (var k = 0; k < next.Count; k++)
            if (next[k] == to)
                return _movementOf[from][k];
        return -1;
    }

    internal Movement GetMovement(int index) => _movements[index];

    internal int MovementCount => _movements.Length;

    /// <summary>True when cars on the two movements must not be inside their junction together.</summary>
    public bool Conflicts(int fromA, int toA, int fromB, int toB)
    {
        var a = MovementBetween(fromA, toA);
        var b = MovementBetween(fromB, toB);
        return a >= 0 && b >= 0 && _conflicts[a][b];
    }

    internal bool MovementsConflict(int a, int b) => _conflicts[a][b];

    internal int[] Predecessors(int lane) => _predecessors[lane];

    internal int[] IncomingLanes(int junction) => _incoming[junction];

    /// <summary>Maps a distance 0..<see cref="TotalLength"/> over all lanes end to end onto a lane and a distance along it.</summary>
    internal void LocateOverall(float overall, out int lane, out float distance)
    {
        int lo = 0, hi = Lanes.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (_laneStartTotals[mid] <= overall)
                lo = mid;
            else
                hi = mid - 1;
        }
        lane = lo;
        distance = Math.Clamp(overall - _laneStartTotals[lo], 0f, Lanes[lo].Length);
    }

    // ---- nearest lane -------------------------------------------------------------------------------

    private void BuildGrid()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var lane in Lanes)
            foreach (var p in lane.Points)
            {
                min = Vector2.Min(min, Flat(p));
                max = Vector2.Max(max, Flat(p));
            }
        if (Lanes.Count == 0)
            min = max = Vector2.Zero;
        _gridOrigin = min;
        _gridWidth = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / GridCell) + 1);
        _gridHeight = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / GridCell) + 1);
        var cells = new List<int>[_gridWidth * _gridHeight];
        var lanes = new List<int>();
        var segs = new List<int>();
        for (var i = 0; i < Lanes.Count; i++)
        {
            var pts = Lanes[i].Points;
            for (var k = 0; k + 1 < pts.Length; k++)
            {
                var item = lanes.Count;
                lanes.Add(i);
                segs.Add(k);
                var a = Flat(pts[k]);
                var b = Flat(pts[k + 1]);
                CellOf(Vector2.Min(a, b), out var x0, out var y0);
                CellOf(Vector2.Max(a, b), out var x1, out var y1);
                for (var y = y0; y <= y1; y++)
                    for (var x = x0; x <= x1; x++)
                        (cells[y * _gridWidth + x] ??= new List<int>()).Add(item);
            }
        }
        _itemLane = lanes.ToArray();
        _itemSegment = segs.ToArray();
        _cellStart = new int[cells.Length + 1];
        var flat = new List<int>();
        for (var c = 0; c < cells.Length; c++)
        {
            _cellStart[c] = flat.Count;
            if (cells[c] != null)
                flat.AddRange(cells[c]);
        }
        _cellStart[cells.Length] = flat.Count;
        _cellItems = flat.ToArray();
    }

    private void CellOf(Vector2 p, out int x, out int y)
    {
        x = Math.Clamp((int)MathF.Floor((p.X - _gridOrigin.X) / GridCell), 0, _gridWidth - 1);
        y = Math.Clamp((int)MathF.Floor((p.Y - _gridOrigin.Y) / GridCell), 0, _gridHeight - 1);
    }

    /// <summary>The lane nearest to <paramref name="point"/> in the ground plane; false for an empty network.</summary>
    public bool NearestLane(Vector3 point, out LanePosition position) => NearestLane(point, Vector3.Zero, 180f, out position);

    /// <summary>
    /// The lane nearest to <paramref name="point"/> whose driving direction is within
    /// <paramref name="maxAngleDegrees"/> of <paramref name="heading"/> (any direction when the heading is zero).
    /// </summary>
    public bool NearestLane(Vector3 point, Vector3 heading, float maxAngleDegrees, out LanePosition position)
    {
        if (!IsPrepared)
            Prepare();
        position = new LanePosition { Lane = -1 };
        var flatHeading = Flat(heading);
        var useHeading = flatHeading.LengthSquared() > 1e-8f && maxAngleDegrees < 180f;
        if (useHeading)
            flatHeading = Vector2.Normalize(flatHeading);
        var minCos = MathF.Cos(maxAngleDegrees * MathF.PI / 180f);
        var best = float.MaxValue;
        CellOf(Flat(point), out var cx, out var cy);
        var rings = Math.Max(_gridWidth, _gridHeight);
        for (var r = 0; r <= rings; r++)
        {
            // Rings below r are done, and anything in ring r or beyond lies at least r - 1 cells away.
            if (best <= (r - 1) * GridCell)
                break;
            for (var y = cy - r; y <= cy + r; y++)
            {
                if (y < 0 || y >= _gridHeight)
                    continue;
                var edgeRow = y == cy - r || y == cy + r;
                for (var x = cx - r; x <= cx + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                {
                    if (x < 0 || x >= _gridWidth)
                        continue;
                    var cell = y * _gridWidth + x;
                    for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                    {
                        var item = _cellItems[k];
                        var lane = Lanes[_itemLane[item]];
                        var seg = _itemSegment[item];
                        if (useHeading)
                        {
                            var dir = Flat(lane.Points[seg + 1] - lane.Points[seg]);
                            if (dir.LengthSquared() < 1e-8f || Vector2.Dot(Vector2.Normalize(dir), flatHeading) < minCos)
                                continue;
                        }
                        var d = lane.ProjectOnSegment(seg, point, out var along, out var offset);
                        if (d < best || (d == best && lane.Id < position.Lane))
                        {
                            best = d;
                            position.Lane = lane.Id;
                            position.Distance = along;
                            position.Offset = offset;
                        }
                    }
                }
            }
        }
        if (position.Lane < 0)
            return false;
        position.Point = Lanes[position.Lane].PointAt(position.Distance);
        return true;
    }
}
