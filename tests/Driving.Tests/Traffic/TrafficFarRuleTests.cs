using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Traffic;

/// <summary>Cars far from the player's car plan one step in a few and sit on one ray; near it, every step on four.</summary>
public class TrafficFarRuleTests : TrafficTestBase
{
    private static GameObject Ground()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(200, -0.5f, 30);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(800, 1, 400));
        return ground;
    }

    /// <summary>The player standing inside the ring, off the road: 30 m from the long sides, 200 m from the ends.</summary>
    private static Transform Player(float x = 200f)
    {
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(x, 0, 30);
        return player.Transform;
    }

    [Fact]
    public void A_car_beyond_the_radius_plans_one_step_in_four_on_one_ray_and_one_within_it_every_step_on_four()
    {
        Ground();
        var net = TestRoads.Ring();
        var player = Player(x: 60f);
        var traffic = MakeTraffic(net, 2, t =>
        {
            t.Player = player;
            t.FarRadius = 100f;
        });
        // Car 0 on the bottom side 30 m from the player, car 1 on it too, 170 m away (within the traffic's reach).
        PlaceCars(Host, traffic, (net.Lanes[0], 60, 8), (net.Lanes[0], 230, 8));
        var near = traffic.Cars[0];
        var far = traffic.Cars[1];
        var nearPlans = new HashSet<int>();
        var farPlans = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            Host.RunFrame();
            Assert.False(near.OnFarRule);
            Assert.True(far.OnFarRule);
            Assert.Equal(4 + 1, traffic.WheelRays);
            nearPlans.Add(near.PlannedStep);
            // Until its turn comes round a car newly far plans as a near one.
            if (i >= 4)
                farPlans.Add(far.PlannedStep);
        }
        Assert.Equal(40, nearPlans.Count);
        Assert.InRange(farPlans.Count, 9, 10); // 36 steps, the first perhaps still under the plan made before them
        Assert.All(farPlans, s => Assert.Equal(0, (s + 1) % traffic.FarStepInterval)); // car 1's turn among the four
        Assert.True(far.Speed > 8f, "the far car drives on");

        // With the rule off both plan every step on four rays.
        traffic.FarRadius = 0f;
        Host.RunFrame();
        Assert.False(far.OnFarRule);
        Assert.Equal(8, traffic.WheelRays);
        Assert.Equal(near.PlannedStep, far.PlannedStep);
    }

    [Fact]
    public void A_car_crossing_the_radius_either_way_moves_on_smoothly_and_sits_on_the_same_ground()
    {
        Ground();
        var net = TestRoads.Ring();
        var traffic = MakeTraffic(net, 1, t =>
        {
            t.Player = Player();
            t.FarRadius = 120f;
        });
        PlaceCars(Host, traffic, (net.Lanes[0], 10, 0));
        var car = traffic.Cars[0];
        var last = car.Transform.Position;
        var lastFar = car.OnFarRule;
        var crossings = 0;
        var largest = 0f;
        var largestAtCrossing = 0f;
        // Twice round the ring: four crossings each way.
        for (var i = 0; i < 12000 && crossings < 8; i++)
        {
            Host.RunFrame();
            var p = car.Transform.Position;
            var step = Vector3.Distance(p, last);
            largest = MathF.Max(largest, step);
            if (car.OnFarRule != lastFar)
            {
                crossings++;
                largestAtCrossing = MathF.Max(largestAtCrossing, step);
            }
            Assert.Equal(0f, p.Y, 3);
            last = p;
            lastFar = car.OnFarRule;
        }
        Assert.Equal(8, crossings);
        // A step at the lane's speed limit is 0.28 m: no step, at a crossing or elsewhere, goes further.
        var limit = net.Lanes[0].SpeedLimit * Time.FixedDeltaTime * 1.05f;
        Assert.InRange(largest, 0.1f, limit);
        Assert.InRange(largestAtCrossing, 0.1f, limit);
    }

    [Fact]
    public void A_grid_half_near_half_far_keeps_its_cars_apart_and_runs_the_same_twice()
    {
        ulong Run()
        {
            Ground2();
            var player = new GameObject("Player");
            player.Transform.Position = new Vector3(45, 0, 45); // inside a block, off the road
            var traffic = MakeTraffic(GridTown.Build(3, 90f), 30, t =>
            {
                t.Player = player.Transform;
                t.FarRadius = 60f;
            });
            var far = 0;
            for (var step = 0; step < 3000; step++)
            {
                Host.RunFrame();
                AssertNoOverlap(traffic, step);
                far += traffic.Cars.Count(c => c.OnFarRule);
            }
            Assert.InRange(far, 3000 * 5, 3000 * 25); // both paths in use
            Assert.All(traffic.Cars, c => Assert.True(c.IsPlaced));
            return traffic.StateHash();
        }
        var first = Run();
        Restart(() => new HeadlessHost());
        Host.FrameTime = Time.FixedDeltaTime;
        Assert.Equal(first, Run());
    }

    private static void Ground2()
    {
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(90, -0.5f, 90);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400, 1, 400));
    }
}

/// <summary>Lanes that leave one lane together run side by side at first.</summary>
public class TrafficSideBySideLaneTests : TrafficTestBase
{
    [Fact]
    public void A_car_following_another_onto_a_lane_beside_its_own_stops_behind_it()
    {
        // A splits into B, straight on, and C, drifting off at 3 degrees; both meet again in a junction at (200, 0).
        var net = new RoadNetwork();
        var junction = net.AddJunction(new Vector3(200, 0, 0), 10f);
        var a = net.AddLane(14f, new Vector3(0, 0, 0), new Vector3(50, 0, 0));
        var b = net.AddLane(14f, new Vector3(50, 0, 0), new Vector3(190, 0, 0));
        var c = net.AddLane(14f, new Vector3(50, 0, 0), new Vector3(150, 0, 5), new Vector3(190, 0, 0));
        var d = net.AddLane(14f, new Vector3(190, 0, 0), new Vector3(210, 0, 0), new Vector3(210, 0, -100), new Vector3(0, 0, -100), new Vector3(0, 0, 0));
        b.JunctionAtEnd = c.JunctionAtEnd = junction.Id;
        c.Yield = true;
        net.Connect(a, b);
        net.Connect(a, c);
        net.Connect(b, d);
        net.Connect(c, d);
        net.Connect(d, a);
        var traffic = MakeTraffic(net, 2);
        PlaceCars(Host, traffic, (c, 6, 0), (a, 30, 8));
        var leader = traffic.Cars[0];
        var follower = traffic.Cars[1];
        leader.Agent.SpeedFactor = 0f; // it stands where it is, just onto C from A, its rear off A
        leader.Agent.PrevLane = a.Id;
        follower.Agent.Route[0] = b.Id;
        for (var step = 0; step < 400; step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
        }
        Assert.True(follower.Speed < 0.1f, $"the follower drives on at {follower.Speed:0.0} m/s");
    }
}
