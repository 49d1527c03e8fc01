using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Traffic;

/// <summary>Junctions that must clear: no circle of cars each waiting on the next, no side street shut out for good.</summary>
public class TrafficJunctionClearingTests : TrafficTestBase
{
    [Fact]
    public void ACarPutBetweenAHolderAndItsLineDoesNotLockTheJunction()
    {
        var loops = TestRoads.TwoLoops();
        var side = loops.BIntoJ1; // gives way to A at junction 1
        var main = loops.AIntoJ1;
        var traffic = MakeTraffic(loops.Network, 3);
        // The side street's car takes the junction from afar; a main-road car standing at its line waits for it.
        PlaceCars(Host, traffic, (side, side.Length - 50f, 10f), (main, main.Length - 3.5f, 0f), (loops.AAfterJ1, 100f, 0f));
        var holder = traffic.Cars[0];
        var waiting = traffic.Cars[1];
        Host.RunFrames(5);
        Assert.True(holder.InJunction && waiting.WaitingAtLine, "the side street's car did not take the junction ahead of the main road's");
        // A car comes to stand between the holder and its line: it waits for the main road's car, which waits
        // for the holder, which waits for the car in front.
        traffic.Place(traffic.Cars[2].Agent, side.Id, side.Length - 3.5f, 0f);
        var passed = new bool[3];
        var last = traffic.Cars.Select(c => c.Transform.Position).ToArray();
        for (var step = 0; step < 30 * 50 && !passed.All(p => p); step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
            for (var i = 0; i < 3; i++)
            {
                var c = traffic.Cars[i];
                Assert.True(Vector3.Distance(c.Transform.Position, last[i]) < 2f, $"car {i} was taken away and placed again at step {step}");
                last[i] = c.Transform.Position;
                passed[i] |= c.Lane == loops.AThroughJ1.Id || c.Lane == loops.BThroughJ1.Id;
            }
        }
        Assert.True(passed.All(p => p), $"cars through the junction in 30 s: {string.Join(", ", passed)}");
    }

    /// <summary>
    /// A closed main road through an unsignalled junction at (200, 0) and a side street from the south that
    /// gives way to it and joins it there.
    /// </summary>
    private static (RoadNetwork Network, Lane Main, Lane Side) MainRoadWithSideStreet()
    {
        var n = new RoadNetwork();
        const float r = 8f;
        n.AddJunction(new Vector3(200, 0, 0), r);
        // Round a 400 m by 80 m block with rounded corners, back to the junction.
        var outline = RoundedRing.Outline(400f, 80f, 30f);
        var round = new List<Vector3> { new(200 + r, 0, 0) };
        round.AddRange(outline.Skip(1).Take(outline.Count - 2));
        round.Add(new(200 - r, 0, 0));
        var into = n.AddLane(TestRoads.Speed, round.ToArray());
        var through = n.AddLane(TestRoads.Speed, new(200 - r, 0, 0), new(200 + r, 0, 0));
        var side = n.AddLane(TestRoads.Speed, new(200, 0, -150), new(200, 0, -r));
        var turn = n.AddLane(6f, new(200, 0, -r), new(200 + r * 0.07f, 0, -r * 0.5f), new(200 + r * 0.5f, 0, -r * 0.07f), new(200 + r, 0, 0));
        n.Connect(into, through);
        n.Connect(through, into);
        n.Connect(side, turn);
        n.Connect(turn, into);
        into.JunctionAtEnd = 0;
        side.JunctionAtEnd = 0;
        side.Yield = true;
        return (n, into, side);
    }

    [Fact]
    public void ASideStreetCarWaitingLongOnABusyMainRoadGetsOut()
    {
        var (net, main, side) = MainRoadWithSideStreet();
        // Main-road cars about two seconds apart: never the gap a driver wants, even after waiting a while.
        const int onMain = 40;
        var spacing = (main.Length + 16f) / onMain;
        var spots = new List<(Lane, float, float)> { (side, side.Length - 30f, 8f) };
        for (var i = 0; i < onMain; i++)
            spots.Add((main, 10f + i * spacing, TestRoads.Speed * 0.95f));
        var traffic = MakeTraffic(net, spots.Count);
        PlaceCars(Host, traffic, spots.ToArray());
        var car = traffic.Cars[0];
        var seconds = 0f;
        for (var step = 0; step < 45 * 50 && car.Lane == side.Id; step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
            seconds += 0.02f;
        }
        Assert.NotEqual(side.Id, car.Lane);
        Assert.True(seconds < 40f, $"the side street's car waited {seconds:0} s");
        // The main road stopped for it rather than being driven into: nobody overlapped on the way (checked each step).
    }

    [Theory]
    [InlineData(200f, -30f, 200f)] // off the road beside the car: the car is what stops them
    [InlineData(170f, 0f, 170f)]   // standing in the lane behind it: the walker is
    public void TrafficKeepsClearOfThePlayersCarAndThePlayerOnFoot(float walkerX, float walkerZ, float stopBefore)
    {
        var net = TestRoads.Ring();
        var lane = net.Lanes[0];
        var walker = new GameObject("On foot");
        walker.Transform.Position = new Vector3(walkerX, 0, walkerZ);
        var car = new GameObject("Player's car");
        car.Transform.Position = new Vector3(200, 0, 0);
        car.Transform.Rotation = EulerMath.FromEuler(new Vector3(0, 90, 0));
        var traffic = MakeTraffic(net, 3, t =>
        {
            t.Player = walker.Transform;
            t.PlayerCar = car.Transform;
        });
        PlaceCars(Host, traffic, (lane, 100, 12), (lane, 125, 12), (lane, 150, 12));
        var carBox = (new Vector2(200, 0), Vector2.UnitX, traffic.PlayerLength / 2, traffic.PlayerWidth / 2);
        var walkerBox = (new Vector2(walkerX, walkerZ), Vector2.UnitX, 0.3f, 0.3f);
        for (var step = 0; step < 1000; step++)
        {
            Host.RunFrame();
            foreach (var c in traffic.Cars)
            {
                Assert.False(Overlap(Footprint(c), carBox), $"step {step}: a car drove into the parked car");
                Assert.False(Overlap(Footprint(c), walkerBox), $"step {step}: a car drove into the player on foot");
            }
        }
        Assert.All(traffic.Cars, c => Assert.True(c.Speed < 0.05f && c.Distance < stopBefore, $"car at {c.Distance:0.0} going {c.Speed:0.0} m/s"));
    }
}
