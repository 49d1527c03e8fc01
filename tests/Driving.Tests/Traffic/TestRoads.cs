using System.Numerics;
using Boulevard.Driving.Traffic;

namespace Boulevard.Driving.Tests.Traffic;

/// <summary>
/// Small networks for the traffic tests. <see cref="TwoLoops"/>: two one-way square loops, A and B, that
/// cross twice: at junction 0, (50, 0), under signals, where cars may also turn from one loop into the
/// other; and at junction 1, (100, 50), unsignalled, where B gives way to A.
/// </summary>
internal static class TestRoads
{
    public const float Radius = 8f;
    public const float Speed = 12f;

    public static readonly Vector3 J0 = new(50, 0, 0);
    public static readonly Vector3 J1 = new(100, 0, 50);

    /// <summary>Lanes of <see cref="TwoLoops"/> by name.</summary>
    public sealed class Loops
    {
        public RoadNetwork Network = new();
        public Lane AIntoJ0 = null!, AThroughJ0 = null!, AIntoJ1 = null!, AThroughJ1 = null!, AAfterJ1 = null!;
        public Lane BIntoJ0 = null!, BThroughJ0 = null!, BIntoJ1 = null!, BThroughJ1 = null!, BAfterJ1 = null!;
        public Lane AToB = null!, BToA = null!;
    }

    private static Vector3 P(float x, float z) => new(x, 0, z);

    public static Loops TwoLoops(float greenSeconds = 10f)
    {
        var r = Radius;
        var l = new Loops();
        var n = l.Network;
        var j0 = n.AddJunction(J0, r);
        j0.Phases.Add(new SignalPhase(greenSeconds, 0));
        j0.Phases.Add(new SignalPhase(greenSeconds, 1));
        n.AddJunction(J1, r);

        // Loop A: +X along z = 0, +Z along x = 100, -X along z = 100, -Z along x = 0.
        l.AThroughJ0 = n.AddLane(Speed, P(50 - r, 0), P(50 + r, 0));
        l.AIntoJ1 = n.AddLane(Speed, P(50 + r, 0), P(100, 0), P(100, 50 - r));
        l.AThroughJ1 = n.AddLane(Speed, P(100, 50 - r), P(100, 50 + r));
        l.AAfterJ1 = n.AddLane(Speed, P(100, 50 + r), P(100, 100), P(0, 100), P(0, 0), P(50 - r, 0));
        l.AIntoJ0 = l.AAfterJ1; // the lane after junction 1 runs round to junction 0

        // Loop B: +Z along x = 50, +X along z = 50, -Z along x = 150, -X along z = -50.
        l.BThroughJ0 = n.AddLane(Speed, P(50, -r), P(50, r));
        l.BIntoJ1 = n.AddLane(Speed, P(50, r), P(50, 50), P(100 - r, 50));
        l.BThroughJ1 = n.AddLane(Speed, P(100 - r, 50), P(100 + r, 50));
        l.BAfterJ1 = n.AddLane(Speed, P(100 + r, 50), P(150, 50), P(150, -50), P(50, -50), P(50, -r));
        l.BIntoJ0 = l.BAfterJ1;

        // Turns at junction 0: A into B's lane north, B into A's lane east.
        l.AToB = n.AddLane(6f, P(50 - r, 0), P(50 - r * 0.5f, r * 0.07f), P(50 - r * 0.13f, r * 0.5f), P(50, r));
        l.BToA = n.AddLane(6f, P(50, -r), P(50 + r * 0.07f, -r * 0.5f), P(50 + r * 0.5f, -r * 0.13f), P(50 + r, 0));

        n.Connect(l.AIntoJ0, l.AThroughJ0);
        n.Connect(l.AIntoJ0, l.AToB);
        n.Connect(l.AThroughJ0, l.AIntoJ1);
        n.Connect(l.AToB, l.BIntoJ1);
        n.Connect(l.AIntoJ1, l.AThroughJ1);
        n.Connect(l.AThroughJ1, l.AAfterJ1);
        n.Connect(l.BIntoJ0, l.BThroughJ0);
        n.Connect(l.BIntoJ0, l.BToA);
        n.Connect(l.BThroughJ0, l.BIntoJ1);
        n.Connect(l.BToA, l.AIntoJ1);
        n.Connect(l.BIntoJ1, l.BThroughJ1);
        n.Connect(l.BThroughJ1, l.BAfterJ1);

        l.AIntoJ0.JunctionAtEnd = 0;
        l.AIntoJ0.SignalGroup = 0;
        l.BIntoJ0.JunctionAtEnd = 0;
        l.BIntoJ0.SignalGroup = 1;
        l.AIntoJ1.JunctionAtEnd = 1;
        l.BIntoJ1.JunctionAtEnd = 1;
        l.BIntoJ1.Yield = true;
        return l;
    }

    /// <summary>A single straight lane that runs round a long rectangle, for queues.</summary>
    public static RoadNetwork Ring(float length = 400f, float width = 60f)
    {
        var n = new RoadNetwork();
        var lane = n.AddLane(Speed, P(0, 0), P(length, 0), P(length, width), P(0, width), P(0, 0));
        n.Connect(lane, lane);
        return n;
    }
}

internal static class RoundedRing
{
    /// <summary>
    /// The outline of a rectangle from (0, 0) to (<paramref name="length"/>, <paramref name="width"/>) with
    /// corners rounded to <paramref name="radius"/>, starting at the middle of the bottom side going +X.
    /// </summary>
    public static List<Vector3> Outline(float length, float width, float radius, int pointsPerCorner = 8)
    {
        var pts = new List<Vector3>();
        void Corner(float cx, float cz, float fromDeg)
        {
            for (var i = 0; i <= pointsPerCorner; i++)
            {
                var a = (fromDeg + 90f * i / pointsPerCorner) * MathF.PI / 180f;
                pts.Add(new Vector3(cx + radius * MathF.Cos(a), 0, cz + radius * MathF.Sin(a)));
            }
        }
        pts.Add(new Vector3(length / 2, 0, 0));
        Corner(length - radius, radius, -90);
        Corner(length - radius, width - radius, 0);
        Corner(radius, width - radius, 90);
        Corner(radius, radius, 180);
        pts.Add(new Vector3(length / 2, 0, 0));
        return pts;
    }

    /// <summary>
    /// The ring as two lanes: one through a signalled junction at the middle of the bottom side, one round
    /// the rest back to its stop line. Group 0 is red for the first <paramref name="redSeconds"/>.
    /// </summary>
    public static (RoadNetwork Network, Lane Approach, Lane Through) WithSignal(float length, float width, float radius, float redSeconds)
    {
        var n = new RoadNetwork();
        const float r = 6f;
        var mid = length / 2;
        var outline = Outline(length, width, radius);
        outline[0] = new Vector3(mid + r, 0, 0);
        outline[^1] = new Vector3(mid - r, 0, 0);
        var approach = n.AddLane(12f, outline.ToArray());
        var through = n.AddLane(12f, new Vector3(mid - r, 0, 0), new Vector3(mid + r, 0, 0));
        n.Connect(approach, through);
        n.Connect(through, approach);
        var j = n.AddJunction(new Vector3(mid, 0, 0), r);
        j.Phases.Add(new SignalPhase(redSeconds, 1));
        j.Phases.Add(new SignalPhase(60f, 0));
        approach.JunctionAtEnd = 0;
        approach.SignalGroup = 0;
        return (n, approach, through);
    }
}

/// <summary>A square grid of junctions joined by two-way streets, each junction signalled, every turn allowed but U-turns.</summary>
internal static class GridTown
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
