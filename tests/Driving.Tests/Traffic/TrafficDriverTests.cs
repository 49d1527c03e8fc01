using System.Numerics;
using Boulevard.Driving.Tests.Vehicles;
using Boulevard.Driving.Traffic;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Traffic;

/// <summary>The traffic driver at the wheel of a real ray-cast car on flat ground.</summary>
public class TrafficDriverTests : TrafficTestBase
{
    [Fact]
    public void ItStartsTheEngineFollowsTheLaneAndStopsAtRedThenGoes()
    {
        var (net, approach, through) = RoundedRing.WithSignal(300, 80, 15, redSeconds: 40f);
        var rig = new CarRig(Host, start: new Vector3(0, 1, 40));
        // Facing -Z on the left side of the ring, which runs that way (counter-clockwise seen from above is +X at the bottom).
        rig.Car.Transform.Rotation = EulerMath.FromEuler(new Vector3(0, 180, 0));
        var traffic = MakeTraffic(net, 0, t => t.Player = rig.Car.Transform);
        var driver = rig.Car.AddComponent<TrafficDriver>(d => d.Traffic = traffic);
        Assert.False(rig.Controller.EngineRunning);

        var line = approach.Length;
        var maxOffset = 0f;
        var stoppedAtRed = false;
        for (var step = 0; step < 50 * 55; step++)
        {
            Host.RunFrame();
            if (step < 100)
                continue; // leaving the start, still finding the lane's middle
            var p = rig.Car.Transform.Position;
            net.NearestLane(p, out var at);
            maxOffset = MathF.Max(maxOffset, MathF.Abs(at.Offset));
            var red = traffic.SignalFor(approach) != SignalState.Green;
            if (red && driver.Lane == approach.Id)
            {
                var front = driver.Distance + 2.1f;
                Assert.True(front < line + 0.5f, $"ran the red light: front at {front:0.0} of {line:0.0} at {traffic.SignalTime:0.0} s");
                if (rig.Controller.Speed < 0.5f && line - front < 6f)
                    stoppedAtRed = true;
            }
        }
        Assert.True(rig.Controller.EngineRunning);
        Assert.True(rig.Controller.ExternalControl);
        Assert.True(stoppedAtRed, "never waited at the red light");
        Assert.True(maxOffset < 1.5f, $"strayed {maxOffset:0.00} m from the lane");
        // Green from 44.5 s: through the junction and on round the ring.
        Assert.True(driver.Lane == approach.Id && driver.Distance < line - 50f, $"lane {driver.Lane} at {driver.Distance:0.0}");
        Assert.True(rig.Controller.Speed > 20f, $"{rig.Controller.Speed:0.0} km/h");

        // Taken off the car, it hands the controls back.
        driver.Enabled = false;
        Assert.False(rig.Controller.ExternalControl);
        _ = through;
    }
}
