using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Traffic;

/// <summary>The soak's counts: each fault it looks for, made on purpose, is counted once; a clean run counts nothing.</summary>
public class TrafficSoakTests : TrafficTestBase
{
    private void Run(TrafficSoak soak, int steps, Action<int>? afterStep = null)
    {
        for (var i = 0; i < steps; i++)
        {
            Host.RunFrame();
            afterStep?.Invoke(i);
            soak.Observe();
        }
    }

    [Fact]
    public void ACarPlacedOnAnotherCountsOnceAtPlacing()
    {
        var net = TestRoads.Ring();
        var lane = net.Lanes[0];
        // The player's car stands in the lane ahead, so the two cars stay where they are put.
        var player = new GameObject("Player");
        player.Transform.Position = lane.PointAt(106.5f);
        player.Transform.Rotation = EulerMath.FromEuler(new Vector3(0, 90, 0));
        var traffic = MakeTraffic(net, 3, t => t.Player = player.Transform);
        PlaceCars(Host, traffic, (lane, 100, 0), (lane, 300, 10), (lane, 600, 10));
        var soak = new TrafficSoak(traffic);
        Run(soak, 10);
        Assert.Equal((0, 0, 0), (soak.Overlaps, soak.TrafficCollisions, soak.OffRoad));
        traffic.Place(traffic.Cars[1].Agent, lane.Id, 101f, 0f); // a metre ahead of car 0: inside it
        Run(soak, 4 * 50);
        Assert.Equal(1, soak.SpawnOverlaps);
        Assert.Equal(0, soak.LastingOverlaps); // the same overlap, however long it lasts
        Assert.Equal(0, soak.TrafficCollisions);
        Assert.True(soak.Metres > 0);
    }

    [Theory]
    [InlineData(2f, 0f, 6f, 0, 0, 0)] // a moment off the road: nothing
    [InlineData(4f, 0f, 6f, 1, 0, 0)] // beyond the road's half width for longer than its grace
    [InlineData(1f, 2f, 0f, 0, 1, 0)] // pushed back onto the car behind, not placed there: a collision
    [InlineData(4f, 2f, 0f, 0, 1, 1)] // ...and one that stays inside it
    public void CarsOffTheRoadOrRunIntoCountOnce(float seconds, float back, float sideways, int offRoad, int collisions, int lasting)
    {
        var net = TestRoads.Ring();
        var lane = net.Lanes[0];
        var traffic = MakeTraffic(net, 2);
        PlaceCars(Host, traffic, (lane, 100, 0), (lane, 106, 0));
        var soak = new TrafficSoak(traffic);
        Run(soak, 5);
        var moved = traffic.Cars[1];
        var pushedTo = lane.PointAt(106f - back) + new Vector3(0, 0, sideways);
        // Moved after the traffic has posed it each step, so the soak sees it where a push would have left it.
        Run(soak, (int)(seconds * 50), _ => moved.Transform.Position = pushedTo);
        Run(soak, 50);
        Assert.Equal(offRoad, soak.OffRoad);
        Assert.Equal(collisions, soak.TrafficCollisions);
        Assert.Equal(lasting, soak.LastingOverlaps);
        Assert.Equal(0, soak.SpawnOverlaps);
    }

    [Fact]
    public void CarsStandingLongAndAJunctionWhoseEveryApproachStandsAreCounted()
    {
        var loops = TestRoads.TwoLoops();
        // The player's car stands in the middle of the unsignalled junction: both of its approaches stop.
        var player = new GameObject("Player");
        player.Transform.Position = TestRoads.J1;
        var traffic = MakeTraffic(loops.Network, 2, t =>
        {
            t.Player = player.Transform;
            t.StuckSeconds = 1000f; // not taken away while the soak watches
        });
        PlaceCars(Host, traffic, (loops.AIntoJ1, loops.AIntoJ1.Length - 30f, 8f), (loops.BIntoJ1, loops.BIntoJ1.Length - 30f, 8f));
        var soak = new TrafficSoak(traffic) { StuckSeconds = 10f };
        Run(soak, 25 * 50);
        Assert.Equal(2, soak.Stuck);
        Assert.Equal(1, soak.Jammed);
        // Once the player drives off, everything clears and nothing more is counted.
        player.Transform.Position = new Vector3(500, 0, 500);
        Run(soak, 30 * 50);
        Assert.Equal((2, 1, 0), (soak.Stuck, soak.Jammed, soak.Overlaps));
        Assert.Contains("stuck 2, jammed 1", soak.Line(1));
    }
}
