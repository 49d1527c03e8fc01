using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Game.Content.Town;

namespace Boulevard.Game.Tests;

/// <summary>The car driven by the traffic driver around the town, as --autodrive does.</summary>
public sealed class TownAutodriveTests : TownTest
{
    [Fact]
    public void The_driven_car_keeps_to_the_lanes_and_waits_at_red_lights()
    {
        // The avenue's eastbound lane towards the crossing at x = -60 from the ring; its light turns red in time.
        Start(new SpawnPoint(new Vector3(-170, 0.05f, -62), 90), autodrive: true);
        var driver = Town.Car.Root.GetComponent<TrafficDriver>()!;
        var net = Town.Traffic.Network;
        var travelled = 0f;
        var last = CarPosition;
        var waitedAtRed = false;
        var worstOffLane = 0f;
        for (var i = 0; i < 60 * 90; i++)
        {
            Host.RunFrame();
            travelled += Vector3.Distance(last, CarPosition);
            last = CarPosition;
            if (net.NearestLane(CarPosition, out var at))
                worstOffLane = MathF.Max(worstOffLane, MathF.Abs(at.Offset));
            if (driver.Lane >= 0 && Car.Speed < 1)
            {
                var lane = net.Lanes[driver.Lane];
                if (lane.SignalGroup >= 0 && Town.Traffic.SignalFor(lane) == SignalState.Red && lane.Length - driver.Distance < 40)
                {
                    waitedAtRed = true;
                    // Stopped before the line (or in the queue behind it), not in the crossing.
                    Assert.True(driver.Distance <= lane.Length + 0.5f);
                }
            }
        }
        Assert.True(Car.EngineRunning);
        Assert.True(travelled > 250, $"only {travelled} m in 90 s");
        Assert.True(worstOffLane < 3f, $"strayed {worstOffLane} m from the lanes");
        Assert.True(waitedAtRed, "never waited at a red light in 90 s");
    }
}
