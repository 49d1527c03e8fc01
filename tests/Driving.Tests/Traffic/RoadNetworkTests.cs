/*
 * Checks the road network that traffic drives on: validation of lanes and junctions, distances and
 * headings along a lane, the search for the nearest lane, conflicts between paths through a
 * junction, and the signal cycle. Networks are either built by hand or taken from
 * TestRoads.TwoLoops. Prepare refuses a network in which Validate finds problems, so the tests
 * that search a filled network or ask for conflicts call it first.
 */
using System.Numerics;
using Boulevard.Driving.Traffic;

namespace Boulevard.Driving.Tests.Traffic;

public class RoadNetworkTests
{
    private static Vector3 P(float x, float z) => new(x, 0, z);

    [Fact]
    public void TheTestNetworkIsSound()
    {
        var loops = TestRoads.TwoLoops();
        Assert.Empty(loops.Network.Validate());
        loops.Network.Prepare();
        Assert.True(loops.Network.IsPrepared);
    }

    /// <summary>
    /// The first text picks the case in the switch below, and the second must be among the problems
    /// found. Other problems may be reported beside it, since one fault can cause several.
    /// </summary>
    public static TheoryData<string, string> BrokenNetworks => new()
    {
        { "dangling successor", "lane 1: successor 7 does not exist" },
        { "one point", "lane 0: has 1 point(s), needs at least 2" },
        { "no points", "lane 0: has 0 point(s), needs at least 2" },
        { "zero length", "lane 0: has no length" },
        { "dead end", "lane 1: has no successor (a dead end)" },
        { "gap to successor", "lane 0: ends 5.0 m from the start of its successor 1" },
        { "wrong id", "lane 1: id is 4, must be its index 1" },
        { "missing junction", "lane 0: junction 3 does not exist" },
        { "group never green", "lane 0: signal group 2 is never green at junction 0" },
        { "group without junction", "lane 0: has signal group 1 but ends at no junction" },
        { "merge outside junction", "lane 0: lanes 1 and 2 flow into it outside any junction" },
        { "not a number", "lane 0: has a point that is not a finite number" },
        { "no speed", "lane 0: speed limit 0 must be positive" },
        { "empty phase", "junction 0: phase 0 must last more than 0 s" },
    };

    [Theory]
    [MemberData(nameof(BrokenNetworks))]
    public void ValidationNamesWhatIsBroken(string fault, string expected)
    {
        // Two lanes in a loop, 0 -> 1 -> 0, then one fault.
        var n = new RoadNetwork();
        // The lanes get ids 0 and 1 in the order they are added, and the expected messages rely on
        // that.
        var a = n.AddLane(10, P(0, 0), P(50, 0));
        var b = n.AddLane(10, P(50, 0), P(0, 0));
        n.Connect(a, b);
        n.Connect(b, a);
        switch (fault)
        {
            case "dangling successor": b.Next.Add(7); break;
            case "one point": a.Points = new[] { P(0, 0) }; break;
            case "no points": a.Points = Array.Empty<Vector3>(); break;
            // Both lanes shrink to the same point, so they still meet end to start and the missing
            // length is not mixed up with a gap.
            case "zero length": a.Points = new[] { P(0, 0), P(0, 0) }; b.Points = new[] { P(0, 0), P(0, 0) }; break;
            case "dead end": b.Next.Clear(); break;
            case "gap to successor": b.Points = new[] { P(55, 0), P(0, 0) }; break;
            case "wrong id": b.Id = 4; break;
            case "missing junction": a.JunctionAtEnd = 3; break;
            case "group never green":
                // The phase lasts 10 s and is green for groups 0 and 1, so group 2, set on the
                // lane below, never gets a green.
                n.AddJunction(P(50, 0), 5).Phases.Add(new SignalPhase(10, 0, 1));
                a.JunctionAtEnd = 0;
                a.SignalGroup = 2;
                break;
            case "group without junction": a.SignalGroup = 1; break;
            case "merge outside junction":
                var c = n.AddLane(10, P(0, 10), P(0, 0));
                n.Connect(c, a);
                c.Next.Add(c.Id); // keep it from being a dead end; its own gap is not the point here
                // The new points start and end at the origin, so the lane meets both its
                // successors, lane 0 and itself, without a gap. Lanes 1 and 2 now both flow into
                // lane 0 with no junction there.
                c.Points = new[] { P(0, 0), P(0, 0.5f), P(0, 0) };
                break;
            case "not a number": a.Points = new[] { P(0, 0), P(float.NaN, 0), P(50, 0) }; break;
            case "no speed": a.SpeedLimit = 0; break;
            case "empty phase":
                n.AddJunction(P(50, 0), 5).Phases.Add(new SignalPhase(0, 0));
                break;
        }
        var problems = n.Validate();
        Assert.Contains(expected, problems);
        // Prepare must refuse the same network and carry the problem in its message, so a caller
        // that skips Validate still learns what is wrong.
        var error = Assert.Throws<InvalidOperationException>(n.Prepare);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void LaneGeometryFollowsThePolyline()
    {
        var n = new RoadNetwork();
        var lane = n.AddLane(10, P(0, 0), P(30, 0), P(30, 40));
        Assert.Equal(70f, lane.Length, 3);
        // Distances outside 0 to 70 are held at the ends, and the corner at 30 already takes the
        // heading of the segment that follows it. At 50 the point is 20 m up the second segment.
        var cases = new (float Distance, Vector3 Point, Vector3 Heading)[]
        {
            (-5f, P(0, 0), Vector3.UnitX),
            (0f, P(0, 0), Vector3.UnitX),
            (12f, P(12, 0), Vector3.UnitX),
            (30f, P(30, 0), Vector3.UnitZ),
            (50f, P(30, 20), Vector3.UnitZ),
            (70f, P(30, 40), Vector3.UnitZ),
            (99f, P(30, 40), Vector3.UnitZ),
        };
        foreach (var (d, point, heading) in cases)
        {
            lane.Sample(d, out var p, out var h);
            Assert.True(Vector3.Distance(point, p) < 1e-4f, $"point at {d}: {p}");
            Assert.True(Vector3.Distance(heading, h) < 1e-4f, $"heading at {d}: {h}");
        }
        // Replacing the points re-measures the lane.
        lane.Points = new[] { P(0, 0), P(10, 0) };
        Assert.Equal(10f, lane.Length, 3);
        Assert.Equal(P(5, 0), lane.PointAt(5));
    }

    [Fact]
    public void ProjectionGivesDistanceAlongAndSide()
    {
        var n = new RoadNetwork();
        var lane = n.AddLane(10, P(0, 0), P(30, 0), P(30, 40));
        // Driving +X, right is -Z in a left-handed world seen from above.
        Assert.Equal(10f, lane.Project(P(10, -2), out var right), 3);
        Assert.Equal(2f, right, 3);
        // The nearest segment is the second one, so the distance is its start at 30 plus 15.
        // Driving +Z, right is +X, and the point lies 3 m to the other side, hence the minus sign.
        Assert.Equal(45f, lane.Project(P(27, 15), out var left), 3);
        Assert.Equal(-3f, left, 3);
    }

    [Fact]
    public void NearestLaneFindsTheClosestAndHonoursHeading()
    {
        var loops = TestRoads.TwoLoops();
        var n = loops.Network;
        n.Prepare();
        // A zero heading leaves the direction out of the search. Distances run from the lane's own
        // start, not from the junction: AIntoJ1 begins at x = 58, so x = 75 is 17 m along. For
        // BAfterJ1, 42 m to the corner and 60 m down the side make 102.
        var cases = new (Vector3 Point, Vector3 Heading, int Lane, float Distance)[]
        {
            (P(75, 1.5f), Vector3.Zero, loops.AIntoJ1.Id, 17f),
            (P(-300, 50), Vector3.Zero, loops.AAfterJ1.Id, 192f),      // far outside the grid: the left side of loop A
            (P(149, -10), Vector3.Zero, loops.BAfterJ1.Id, 102f),
            (P(50, 30), Vector3.UnitZ, loops.BIntoJ1.Id, 22f),
        };
        foreach (var (point, heading, expected, distance) in cases)
        {
            Assert.True(n.NearestLane(point, heading, 45f, out var at));
            Assert.Equal(expected, at.Lane);
            Assert.Equal(distance, at.Distance, 2);
        }
        // Beside loop A's bottom side, heading the wrong way for it, the nearest lane going that way is elsewhere.
        Assert.True(n.NearestLane(P(75, 1), -Vector3.UnitX, 30f, out var back));
        // Loop B's bottom side at z = -50 runs along -X and is 51 m away, nearer than loop A's top
        // side at z = 100.
        Assert.Equal(loops.BAfterJ1.Id, back.Lane);
        Assert.False(new RoadNetwork().NearestLane(P(0, 0), out _));
    }

    [Fact]
    public void CrossingPathsConflictAndQueuedOnesDoNot()
    {
        var l = TestRoads.TwoLoops();
        var n = l.Network;
        n.Prepare();
        // The arguments are two pairs, each a lane into the junction and the lane taken through
        // it. Here the two straight paths cross at the middle.
        Assert.True(n.Conflicts(l.AIntoJ0.Id, l.AThroughJ0.Id, l.BIntoJ0.Id, l.BThroughJ0.Id));
        Assert.True(n.Conflicts(l.AIntoJ0.Id, l.AThroughJ0.Id, l.BIntoJ0.Id, l.BToA.Id)); // both lead into A's lane east
        Assert.False(n.Conflicts(l.AIntoJ0.Id, l.AToB.Id, l.BIntoJ0.Id, l.BToA.Id));    // the two turns pass clear
        Assert.False(n.Conflicts(l.AIntoJ0.Id, l.AThroughJ0.Id, l.AIntoJ0.Id, l.AToB.Id)); // one lane: car following
        Assert.True(n.Conflicts(l.AIntoJ1.Id, l.AThroughJ1.Id, l.BIntoJ1.Id, l.BThroughJ1.Id));
    }
}

/// <summary>
/// Checks which light a signal group gets from a junction at a given time, worked out from its
/// phases, the amber and all-red times and the offset.
/// </summary>
public class SignalTests
{
    [Fact]
    public void PhasesRunGreenAmberAllRed()
    {
        // A phase is followed by 3 s of amber and 2 s of all red, so the cycle is 10 + 5 + 5 plus
        // three times 5, or 35 s. The phases start at 0, 15 and 25. Group 2 is green in the last
        // two, so it stays green from 15 to 30, and time -1 wraps round to 34, in the last all
        // red.
        var j = new Junction { AmberSeconds = 3, AllRedSeconds = 2 };
        j.Phases.Add(new SignalPhase(10, 0));
        j.Phases.Add(new SignalPhase(5, 1, 2));
        j.Phases.Add(new SignalPhase(5, 2));
        Assert.Equal(35f, j.CycleSeconds, 3);
        // (time, group 0, group 1, group 2)
        var table = new (double T, SignalState G0, SignalState G1, SignalState G2)[]
        {
            (0, SignalState.Green, SignalState.Red, SignalState.Red),
            (9.9, SignalState.Green, SignalState.Red, SignalState.Red),
            (10.5, SignalState.Amber, SignalState.Red, SignalState.Red),
            (13.5, SignalState.Red, SignalState.Red, SignalState.Red),     // all red
            (15.5, SignalState.Red, SignalState.Green, SignalState.Green),
            (21, SignalState.Red, SignalState.Amber, SignalState.Green),   // group 2 stays green into the next phase
            (24, SignalState.Red, SignalState.Red, SignalState.Green),
            (25.5, SignalState.Red, SignalState.Red, SignalState.Green),
            (31, SignalState.Red, SignalState.Red, SignalState.Amber),
            (34, SignalState.Red, SignalState.Red, SignalState.Red),
            (35.5, SignalState.Green, SignalState.Red, SignalState.Red),   // the next cycle
            (-1, SignalState.Red, SignalState.Red, SignalState.Red),
        };
        foreach (var (t, g0, g1, g2) in table)
        {
            Assert.True(g0 == j.StateFor(0, t), $"group 0 at {t}: {j.StateFor(0, t)}");
            Assert.True(g1 == j.StateFor(1, t), $"group 1 at {t}: {j.StateFor(1, t)}");
            Assert.True(g2 == j.StateFor(2, t), $"group 2 at {t}: {j.StateFor(2, t)}");
        }
        // The offset is added to the time: 0 becomes 10.5, which is in the first amber.
        // Subtracting it would land on 24.5, where group 0 is red.
        j.OffsetSeconds = 10.5f;
        Assert.Equal(SignalState.Amber, j.StateFor(0, 0));
        Assert.Equal(SignalState.Green, new Junction().StateFor(4, 12)); // no signals
    }
}
