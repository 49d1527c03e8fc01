/*
 * Traffic runs on small road networks under a headless host, and the tests check what its cars do:
 * keeping apart, obeying signals and right of way, reacting to the player, sitting on the ground
 * and repeating a run exactly. A test builds a network, hands it to MakeTraffic with its settings,
 * may then fix the start with PlaceCars, and steps the host. A frame is one fixed step of 0.02 s,
 * so 50 frames make a second. Cars placed by hand are read back from traffic.Cars in the order
 * they were listed. Checks that must hold throughout run after each frame, since a car could pass
 * through something between two looks.
 */
using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Driving.Tests.Traffic;

public class TrafficSystemTests : TrafficTestBase
{
    [Fact]
    public void CarsNeverOverlapOnTheLoops()
    {
        var loops = TestRoads.TwoLoops(greenSeconds: 8f);
        var traffic = MakeTraffic(loops.Network, 14);
        // Capturing starts once the traffic exists, so the empty log asserted at the end covers
        // the run itself, and a line of any level fails it.
        using var log = Log.Capture();
        var moved = 0f;
        for (var step = 0; step < 6000; step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
            foreach (var c in traffic.Cars)
                moved += c.Speed * Time.FixedDeltaTime;
        }
        // The distance is speed times step time, not change of position, so a car taken away and
        // placed again adds nothing by its jump. The limit of 5600 m over 120 s is an average of
        // 3.3 m/s per car, waiting at red included.
        Assert.All(traffic.Cars, c => Assert.True(c.IsPlaced));
        // Fourteen cars for two minutes: they must have driven, not stood in a gridlock.
        Assert.True(moved > 14 * 400f, $"the cars drove {moved:0} m in all");
        Assert.Empty(log.Lines);
    }
}

public class TrafficNetworkChangeTests : TrafficTestBase
{
    /// <summary>
    /// One traffic object is taken through three networks, so whatever it keeps from an earlier one
    /// would show in a later one.
    /// </summary>
    [Fact]
    public void ABrokenNetworkIsRefusedWithItsFaultsAndAReplacedOneIsDrivenAfresh()
    {
        var broken = new RoadNetwork();
        broken.AddLane(10f, new Vector3(0, 0, 0), new Vector3(50, 0, 0)); // a dead end
        // The log has to be open before MakeTraffic, because the faults may be reported from the
        // first moment the network is seen.
        using var log = Log.Capture();
        var traffic = MakeTraffic(broken, 3);
        Host.RunFrames(5);
        Assert.True(log.Contains(LogLevel.Error, "traffic: lane 0: has no successor (a dead end)"));
        Assert.True(log.Contains(LogLevel.Error, "traffic: road network is broken, no traffic runs"));
        Assert.Empty(traffic.Cars);

        var loops = TestRoads.TwoLoops();
        traffic.Network = loops.Network;
        Host.RunFrames(200);
        Assert.Equal(3, traffic.Cars.Count);
        Assert.All(traffic.Cars, c => Assert.True(c.IsPlaced));

        var ring = TestRoads.Ring();
        traffic.Network = ring;
        Host.RunFrames(200);
        // A car still holding a lane number from the two loops would fail here unless that number
        // happened to be 0; the speed shows that it drives on the new lane and was not merely put
        // there.
        Assert.All(traffic.Cars, c => Assert.True(c.IsPlaced && c.Lane == 0 && c.Speed > 1f));
        // Both errors come from the broken network. Five frames on it and 400 on the good ones add
        // no more, so the refusal is logged once, not at each step.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}

public class TrafficGridTests : TrafficTestBase
{
    [Fact]
    public void AGridOfSignalledTwoWayStreetsFlowsWithoutOverlapsOrJams()
    {
        // Four-way, T and L junctions; opposing left turns and straights share greens, so the junctions sort them out.
        var net = GridTown.Build(3, 90f);
        var traffic = MakeTraffic(net, 30);
        // One slot per car, so its size must match the count given to MakeTraffic.
        var last = new Vector3[30];
        var jumps = 0;
        var moved = 0f;
        for (var step = 0; step < 180 * 50; step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
            for (var i = 0; i < traffic.Cars.Count; i++)
            {
                var p = traffic.Cars[i].Transform.Position;
                // Three metres in one step would be 150 m/s, which no driving explains. Step 0 is
                // left out because the array still holds zero vectors then.
                if (step > 0 && Vector3.Distance(p, last[i]) > 3f)
                    jumps++; // taken away after standing too long
                last[i] = p;
                moved += traffic.Cars[i].Speed * Time.FixedDeltaTime;
            }
        }
        // A jam that was cleared by removing cars could still pass the overlap and distance
        // checks; this is what rules it out.
        Assert.Equal(0, jumps);
        Assert.True(moved > 30 * 600f, $"the cars drove {moved:0} m in all");
    }
}

public class TrafficSignalTests : TrafficTestBase
{
    [Fact]
    public void AQueueStopsAtRedWithGapsAndGoesAtGreen()
    {
        // The 34.5 s are the other loop's 30 s of green, 3 s of amber and 1.5 s with both loops at
        // red.
        var loops = TestRoads.TwoLoops(greenSeconds: 30f); // loop B is red for the first 34.5 s
        var lane = loops.BIntoJ0;
        var traffic = MakeTraffic(loops.Network, 4);
        PlaceCars(Host, traffic, (lane, 180, 10), (lane, 200, 10), (lane, 220, 10), (lane, 240, 10));
        var line = lane.Length;
        // The loop ends half a second before green, so the queue is measured while the light still
        // holds it.
        while (traffic.SignalTime < 34f)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, traffic.StepCount);
            // Distance is the car's middle, so half its length is added to get the front, with a
            // millimetre allowed for rounding. The lane is checked too, because a car that ran the
            // light would be measured along its next lane and could pass on distance alone.
            foreach (var c in traffic.Cars)
                Assert.True(c.Lane == lane.Id && c.Distance + c.Length / 2 <= line + 1e-3f, $"a car passed the red light at {traffic.SignalTime:0.00} s: lane {c.Lane} at {c.Distance}");
        }
        // Sorted from the line backwards, since the cars were placed with the rearmost first.
        var queue = traffic.Cars.OrderByDescending(c => c.Distance).ToArray();
        Assert.All(queue, c => Assert.True(c.Speed < 0.05f, $"still moving at {c.Speed} m/s"));
        var firstFront = queue[0].Distance + queue[0].Length / 2;
        Assert.InRange(line - firstFront, 0f, 1.5f);
        for (var i = 1; i < queue.Length; i++)
        {
            // Rear bumper of the car ahead to front bumper of this one. With cars 4 m long and
            // middles 6.5 m apart, that is 2.5 m.
            var gap = queue[i - 1].Distance - queue[i - 1].Length / 2 - (queue[i].Distance + queue[i].Length / 2);
            Assert.InRange(gap, traffic.MinimumGap * 0.9f, traffic.MinimumGap + 1.5f);
        }
        // Green from 34.5 s: the queue drives off through the junction, one after the other.
        Host.RunUntil(() => traffic.Cars.All(c => c.Lane != lane.Id), maxFrames: 1000);
        // Asserted again so that the result does not depend on how RunUntil ends when it reaches
        // its frame limit.
        Assert.All(traffic.Cars, c => Assert.NotEqual(lane.Id, c.Lane));
        Assert.True(traffic.SignalTime > 34.5);
    }

    [Fact]
    public void AtAmberACarThatCanStopStopsAndOneThatCannotGoesOn()
    {
        var loops = TestRoads.TwoLoops(greenSeconds: 30f);
        // The junction starts 29.5 s into its cycle, with loop A's green ending at 30 s.
        loops.Network.Junctions[0].OffsetSeconds = 29.5f; // loop A's amber comes half a second in
        var lane = loops.AIntoJ0;
        var traffic = MakeTraffic(loops.Network, 2);
        var line = lane.Length;
        // The fronts are about 16 m and 66 m short of the line. At a steady 12 m/s both cover 6 m
        // before amber, leaving 10 m and 60 m. Stopping in 10 m takes 7.2 m/s², in 60 m only 1.2
        // m/s², so one car must go on and the other must stop.
        PlaceCars(Host, traffic, (lane, line - 2.2f - 16f, 12f), (lane, line - 2.2f - 66f, 12f));
        var near = traffic.Cars[0];
        var far = traffic.Cars[1];
        // 600 frames are 12 s, well inside loop A's red, so the far car is still held when it is
        // measured.
        Host.RunFrames(600); // red until 39.5 s of the cycle
        Assert.NotEqual(lane.Id, near.Lane); // through on amber
        Assert.Equal(lane.Id, far.Lane);
        Assert.True(far.Speed < 0.05f, $"the far car goes {far.Speed} m/s at {far.Distance} of {line}");
        Assert.InRange(line - (far.Distance + far.Length / 2), 0f, 1.5f);
    }
}

public class TrafficJunctionTests : TrafficTestBase
{
    /// <summary>Distance from a point to a car's footprint in the ground plane.</summary>
    private static float DistanceToCar(TrafficCar car, Vector3 point)
    {
        // The footprint is a centre, a forward direction and half the length and width. The point
        // is measured along and across that direction, and what sticks out beyond the half sizes
        // gives the distance. With half sizes 2 and 1, a point 5 m along and 5 m across is 3 m and
        // 4 m outside, so 5 m away.
        var (c, f, hl, hw) = Footprint(car);
        var d = new Vector2(point.X, point.Z) - c;
        // Clamped at zero, so a point within the car's length counts only its sideways distance
        // and one inside the box gives 0. Unclamped, a negative value would be squared into a
        // false distance.
        var along = MathF.Max(0, MathF.Abs(Vector2.Dot(d, f)) - hl);
        var across = MathF.Max(0, MathF.Abs(Vector2.Dot(d, new Vector2(-f.Y, f.X))) - hw);
        return MathF.Sqrt(along * along + across * across);
    }

    /// <summary>
    /// The first two numbers are metres from each car's front to its line, both cars doing 10 m/s.
    /// In the last case B is 0.8 s away and A 7 s, so giving way must not turn into waiting for a
    /// main-road car that is still far off.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, "A")] // arriving together: B gives way
    [InlineData(30f, 32f, "A")]
    [InlineData(70f, 8f, "B")]  // A is far off: B goes first
    public void CrossingCarsNeverShareAnUnsignalledJunction(float aToLine, float bToLine, string first)
    {
        var loops = TestRoads.TwoLoops();
        var traffic = MakeTraffic(loops.Network, 2);
        var a = loops.AIntoJ1;
        var b = loops.BIntoJ1;
        // The car that gives way comes first in the cars' order, so order alone cannot give A the junction.
        PlaceCars(Host, traffic, (b, b.Length - 2.2f - bToLine, 10f), (a, a.Length - 2.2f - aToLine, 10f));
        var carB = traffic.Cars[0];
        var carA = traffic.Cars[1];
        string? entered = null;
        for (var step = 0; step < 1000; step++)
        {
            Host.RunFrame();
            // The circle is drawn in by 0.1 m so that a car waiting with its nose at the
            // junction's edge does not count as inside.
            var inA = DistanceToCar(carA, TestRoads.J1) < TestRoads.Radius - 0.1f;
            var inB = DistanceToCar(carB, TestRoads.J1) < TestRoads.Radius - 0.1f;
            Assert.False(inA && inB, $"both cars inside the junction at step {step}");
            // Keeps the first car ever seen inside; later entries leave it unchanged. The
            // assertion above has already excluded both at once, so testing A first favours
            // nobody.
            entered ??= inA ? "A" : inB ? "B" : null;
        }
        Assert.Equal(first, entered);
        // After 20 s both cars must be on their lanes beyond the junction, so the one that gave
        // way was not held for good.
        Assert.Equal(loops.AAfterJ1.Id, carA.Lane);
        Assert.Equal(loops.BAfterJ1.Id, carB.Lane);
    }
}

public class TrafficPlayerTests : TrafficTestBase
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1.5f, 0f, true)]
    [InlineData(0f, 90f, true)]  // across the lane
    [InlineData(5f, 0f, false)]  // beside the lane: cars pass it
    public void CarsStopBehindThePlayerInTheirLane(float offset, float yaw, bool blocks)
    {
        var net = TestRoads.Ring();
        var lane = net.Lanes[0];
        var player = new GameObject("Player");
        // This side of the ring runs along +X at Z = 0, so X can be compared directly with a car's
        // Distance. A yaw of 0 faces along the lane.
        player.Transform.Position = new Vector3(200, 0, offset);
        player.Transform.Rotation = EulerMath.FromEuler(new Vector3(0, 90 + yaw, 0));
        var traffic = MakeTraffic(net, 3, t => t.Player = player.Transform);
        PlaceCars(Host, traffic, (lane, 100, 12), (lane, 125, 12), (lane, 150, 12));
        // The box takes its direction from the turned transform, so at 90 degrees it is the
        // player's length that lies across the lane.
        var playerBox = (new Vector2(200, offset), Vector2.Normalize(new Vector2(player.Transform.Forward.X, player.Transform.Forward.Z)), traffic.PlayerLength / 2, traffic.PlayerWidth / 2);
        for (var step = 0; step < 1000; step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
            foreach (var c in traffic.Cars)
                Assert.False(Overlap(Footprint(c), playerBox), $"step {step}: a car drove into the player");
        }
        // When the player blocks the lane, all three cars must end up standing behind it. Beside
        // the lane, being past it or still doing over 5 m/s is enough, as the cars start at
        // different distances.
        if (blocks)
            Assert.All(traffic.Cars, c => Assert.True(c.Speed < 0.05f && c.Distance < 200, $"car at {c.Distance:0.0} going {c.Speed:0.0} m/s"));
        else
            Assert.All(traffic.Cars, c => Assert.True(c.Distance > 200 || c.Speed > 5f));
    }

    [Fact]
    public void APlayerCuttingInJustAheadIsNotDrivenInto()
    {
        var net = TestRoads.Ring();
        var lane = net.Lanes[0];
        var player = new GameObject("Player");
        // The car first drives a few steps with nothing in its way, so it is moving when the
        // player appears.
        player.Transform.Position = new Vector3(300, 0, 30); // away from the lane
        var traffic = MakeTraffic(net, 1, t => t.Player = player.Transform);
        PlaceCars(Host, traffic, (lane, 100, 12));
        Host.RunFrames(5);
        var car = traffic.Cars[0];
        // Across the lane, 1.5 m ahead of the car's front bumper: no braking can stop in time.
        var front = car.Distance + car.Length / 2;
        // The player faces along Z, so its width lies along the lane. Adding half of it puts the
        // near side 1.5 m from the bumper. At 12 m/s that is gone in about six steps, and stopping
        // in it would take 48 m/s².
        player.Transform.Position = new Vector3(front + 1.5f + traffic.PlayerWidth / 2, 0, 0);
        player.Transform.Rotation = EulerMath.FromEuler(new Vector3(0, 0, 0));
        var playerBox = (new Vector2(player.Transform.Position.X, 0), Vector2.UnitY, traffic.PlayerLength / 2, traffic.PlayerWidth / 2);
        for (var step = 0; step < 100; step++)
        {
            Host.RunFrame();
            Assert.False(Overlap(Footprint(car), playerBox), $"step {step}: the car drove into the player");
        }
        // Exactly zero, not merely slow: the car has to be held, not left creeping towards the
        // player.
        Assert.Equal(0f, car.Speed);
    }

    [Fact]
    public void TrafficRoutesRoundThePlayersStandingCarAndItsQueueClears()
    {
        var loops = TestRoads.TwoLoops(greenSeconds: 8f);
        var blocked = loops.AIntoJ1;
        var player = new GameObject("Player");
        player.Transform.Position = blocked.PointAt(60f); // (100, 18), facing along the lane
        var traffic = MakeTraffic(loops.Network, 10, t =>
        {
            t.Player = player.Transform;
            t.SpawnMinDistance = 30f;
            t.SpawnMaxDistance = 150f;
            t.SpawnHiddenDistance = 60f;
        });
        // Fifteen seconds for the cars to spread out and for the traffic to mark the player's lane
        // as blocked before entries are counted.
        Host.RunFrames(15 * 50);
        Assert.Equal(blocked.Id, traffic.BlockedLane);
        var lanes = traffic.Cars.Select(c => c.Lane).ToArray();
        var entered = 0;
        var moved = 0f;
        for (var step = 0; step < 60 * 50; step++)
        {
            Host.RunFrame();
            for (var i = 0; i < traffic.Cars.Count; i++)
            {
                var c = traffic.Cars[i];
                // An entry is a change from another lane to the blocked one. The lane starts 60 m
                // behind the player measured along it, so a car turning in is no farther off in a
                // straight line, while one put on the lane beyond that is not counted.
                if (c.Lane == blocked.Id && lanes[i] != blocked.Id && Vector3.Distance(c.Transform.Position, player.Transform.Position) < 60f)
                    entered++;
                // Updated only after the comparison, which needs the lane from the step before.
                lanes[i] = c.Lane;
                moved += c.Speed * Time.FixedDeltaTime;
            }
        }
        Assert.Equal(0, entered);
        Assert.True(moved > 10 * 300f, $"the cars drove {moved:0} m in all");
        // Nothing stands queued out of the player's sight: only the cars right behind it wait.
        foreach (var c in traffic.Cars.Where(c => c.Lane == blocked.Id))
            Assert.True(c.Distance > 60f - 25f, $"a car still queues at {c.Distance:0.0}");
    }

    [Fact]
    public void CarsFallingBehindComeBackAroundThePlayerOutOfSight()
    {
        var loops = TestRoads.TwoLoops();
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(25, 0, 50);
        var traffic = MakeTraffic(loops.Network, 5, t =>
        {
            t.Player = player.Transform;
            t.DespawnDistance = 120f;
            t.SpawnMinDistance = 40f;
            t.SpawnMaxDistance = 100f;
            t.SpawnHiddenDistance = 70f;
            t.StartClearance = 10f;
        });
        Host.RunFrames(50);
        Assert.All(traffic.Cars, c => Assert.True(c.IsPlaced));
        // The player moves off east, facing east: the cars left behind come back behind it.
        player.Transform.Position = new Vector3(200, 0, 0);
        player.Transform.Rotation = EulerMath.FromEuler(new Vector3(0, 90, 0));
        // Taken after the player has moved but before the next step, so the first replacements are
        // seen as jumps too.
        var last = traffic.Cars.Select(c => c.Transform.Position).ToArray();
        var replaced = 0;
        var farSteps = new int[traffic.Cars.Count];
        for (var step = 0; step < 500; step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
            for (var i = 0; i < traffic.Cars.Count; i++)
            {
                var far = Vector3.Distance(traffic.Cars[i].Transform.Position, player.Transform.Position) > 120f;
                // Counts steps in a row and starts again at zero once the car is near, so a car
                // may be out of range for just under half a second at a time.
                farSteps[i] = far ? farSteps[i] + 1 : 0;
                Assert.True(farSteps[i] < 25, $"car {i} stayed far from the player for {farSteps[i]} steps");
            }
            for (var i = 0; i < traffic.Cars.Count; i++)
            {
                var car = traffic.Cars[i];
                var p = car.Transform.Position;
                // Over 5 m in one step can only be a new placing, not driving.
                if (car.IsPlaced && Vector3.Distance(p, last[i]) > 5f)
                {
                    replaced++;
                    var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(200, 0));
                    Assert.InRange(d, 40f, 100f);
                    // The player at (200, 0) looks along +X, so a car placed nearer than 70 m must
                    // have a smaller X. At (150, 0) it is 50 m behind and allowed, at (250, 0) it
                    // would be in view, and at (280, 0) it is 80 m off and allowed again.
                    if (d < 70f)
                        Assert.True(p.X < 200, $"placed in view at {p}");
                }
                last[i] = p;
            }
        }
        Assert.True(replaced >= 3, $"{replaced} cars came back");
    }
}

public class TrafficDeterminismTests : TrafficTestBase
{
    /// <summary>
    /// Builds the same network and car count each time, so runs can differ only through the number
    /// of steps or something left over from before.
    /// </summary>
    private ulong Run(int steps)
    {
        var traffic = MakeTraffic(TestRoads.TwoLoops(8f).Network, 12);
        Host.RunFrames(steps);
        return traffic.StateHash();
    }

    [Fact]
    public void TheSameRunGivesTheSameHash()
    {
        var first = Run(1500);
        // A new host keeps the first run's cars out of the second. The frame time is set again on
        // it so that a frame is still exactly one step.
        Restart(() => new HeadlessHost());
        Host.FrameTime = Time.FixedDeltaTime;
        var second = Run(1500);
        Assert.Equal(first, second);
        Restart(() => new HeadlessHost());
        Host.FrameTime = Time.FixedDeltaTime;
        // One step fewer must change the hash; otherwise a hash that ignored the cars would pass
        // the equality above.
        Assert.NotEqual(first, Run(1499));
    }
}

public class TrafficLightTests : TrafficTestBase
{
    [Fact]
    public void TheLampsFollowTheJunctionsSignal()
    {
        var loops = TestRoads.TwoLoops(greenSeconds: 10f);
        // No cars are needed: the signal clock runs without them.
        var traffic = MakeTraffic(loops.Network, 0);
        var head = new GameObject("Signal head");
        var red = new GameObject("Red");
        var amber = new GameObject("Amber");
        var green = new GameObject("Green");
        var light = head.AddComponent<TrafficLight>(l =>
        {
            l.Junction = 0;
            l.Group = 1;
            l.RedLamp = red;
            l.AmberLamp = amber;
            l.GreenLamp = green;
        });
        // Group 1: red 0..14.5 s, green 14.5..24.5 s, amber to 27.5 s, red again; the cycle is 29 s.
        var table = new (float T, SignalState State)[] { (1, SignalState.Red), (15, SignalState.Green), (25, SignalState.Amber), (28.5f, SignalState.Red), (44, SignalState.Green) };
        // The times must rise, since the clock is only ever waited for, never set back. The last
        // one, 44 s, is 15 s into the second cycle and shows that the signal repeats.
        foreach (var (t, state) in table)
        {
            Host.RunUntil(() => traffic.SignalTime >= t, maxFrames: 2000);
            // One more frame lets the lamp see the new signal time whichever of the two is updated
            // first.
            Host.RunFrame();
            Assert.Equal(state, light.State);
            Assert.Equal(state == SignalState.Red, red.ActiveSelf);
            Assert.Equal(state == SignalState.Amber, amber.ActiveSelf);
            Assert.Equal(state == SignalState.Green, green.ActiveSelf);
        }
    }
}

public class TrafficGroundTests : TrafficTestBase
{
    [Fact]
    public void CarsSitOnTheGroundUnderTheirWheels()
    {
        // A flat lane at y = 0 running over a ramp: a box tilted 10 degrees about X whose top rises along +Z.
        var net = new RoadNetwork();
        // The lane ends where it starts and is connected to itself, so it has a successor and is
        // not refused as a dead end.
        var lane = net.AddLane(10f, new Vector3(0, 0, 0), new Vector3(0, 0, 200), new Vector3(30, 0, 200), new Vector3(30, 0, 0), new Vector3(0, 0, 0));
        net.Connect(lane, lane);
        var ramp = new GameObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0, 100);
        ramp.Transform.Rotation = EulerMath.FromEuler(new Vector3(-10, 0, 0));
        ramp.AddComponent<BoxCollider>(b => b.Size = new Vector3(8, 0.2f, 20));
        var traffic = MakeTraffic(net, 1);
        PlaceCars(Host, traffic, (lane, 100, 0));
        var car = traffic.Cars[0];
        Host.RunFrames(3);
        // The box is 0.2 m thick, so its top is 0.1 m from the centre square to the slope.
        // Measured straight up, that is 0.1 / cos 10°, about 0.102 m.
        var top = 0.1f / MathF.Cos(10f * MathF.PI / 180f); // the ramp's top surface over its centre
        Assert.Equal(top, car.Transform.Position.Y, 1);
        var pitch = Signed(car.Transform.EulerAngles.X);
        Assert.InRange(pitch, -11f, -9f); // nose up, as the ramp
        Assert.True(car.Body!.IsKinematic);

        // Off the ramp the car settles back on the lane's own height (no ground there).
        traffic.Place(car.Agent, lane.Id, 40f, 0f);
        Host.RunFrames(3);
        Assert.Equal(0f, car.Transform.Position.Y, 2);
        Assert.Equal(0f, Signed(car.Transform.EulerAngles.X), 1);
    }

    [Fact]
    public void DrawnWheelsTurnByTheDistanceRolled()
    {
        var net = TestRoads.Ring();
        Transform? wheel = null;
        // The factory runs inside the traffic, so the wheel is carried out through the captured
        // variable, which stays null until a car is made.
        var traffic = MakeTraffic(net, 1, t => t.CarFactory = () =>
        {
            var car = new GameObject("Car");
            var w = new GameObject("Wheel");
            w.Transform.SetParent(car.Transform, keepWorldPlacement: false);
            w.Transform.LocalRotation = EulerMath.FromEuler(new Vector3(0, 180, 0)); // a left wheel, turned round
            wheel = w.Transform;
            car.AddComponent<TrafficCar>(c => c.Wheels.Add(w.Transform));
            return car;
        });
        PlaceCars(Host, traffic, (net.Lanes[0], 100, 5));
        var car = traffic.Cars[0];
        var start = car.Distance;
        var before = wheel!.LocalRotation;
        Host.RunFrames(4);
        var rolled = car.Distance - start;
        // Distance over radius is the angle in radians, turned into degrees: rolling one radius is
        // 57.3 degrees. The difference in Distance is the distance rolled only because the car
        // stays on one lane, moving about 0.4 m in four frames.
        var expected = before * EulerMath.FromEuler(new Vector3(rolled / car.WheelRadius * 180f / MathF.PI, 0, 0));
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.LocalRotation)) > 0.9999f, $"wheel at {wheel.LocalEulerAngles} after {rolled:0.00} m");
    }

    /// <summary>
    /// Brings an angle to a signed value so that it can be compared around zero: 350 becomes -10.
    /// </summary>
    private static float Signed(float degrees)
    {
        var a = EulerMath.Wrap(degrees);
        return a > 180f ? a - 360f : a;
    }
}

public class TrafficSeedTests : TrafficTestBase
{
    [Fact]
    public void AnotherSeedGivesAnotherRun()
    {
        ulong Run(int seed)
        {
            Restart(() => new HeadlessHost());
            Host.FrameTime = Time.FixedDeltaTime;
            // Seeded on the new host and before the traffic is made, so that the random draws made
            // for the cars follow the seed.
            GameRandom.Seed(seed);
            var traffic = MakeTraffic(TestRoads.TwoLoops(8f).Network, 10);
            Host.RunFrames(400);
            return traffic.StateHash();
        }
        var a = Run(1);
        // Repeating seed 1 shows that runs are repeatable, so the difference with seed 2 comes
        // from the seed.
        Assert.Equal(a, Run(1));
        Assert.NotEqual(a, Run(2));
    }
}
