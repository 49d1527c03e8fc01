/*
 * Drives a simulated car through VehicleController and checks how it slows and which gear it
 * picks. Tests get a CarRig with its engine already on from Running, hold one set of controls at a
 * time with Run or RunUntil, then read the controller's speed, gear, revs or brake input. Gears
 * count from zero, so 0 is first. Speed carries no sign, while ForwardSpeed is negative when the
 * car backs up, so checks on direction use the latter.
 */
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Vehicles;

/// <summary>The closed throttle and the automatic gearbox's choices: coasting, lifting off, stopping, changing direction.</summary>
public sealed class CoastingAndGearboxTests : EngineTest
{
    private static readonly VehicleControls Lifted = new(0, 0, 0);

    /// <summary>
    /// Sets EngineRunning directly, so there is no starting phase to wait out, and lets the car
    /// drop from 1 m to its rest height of about 0.73 m before a test drives it.
    /// </summary>
    private static CarRig Running(HeadlessHost host, Action<VehicleController>? configure = null)
    {
        var rig = new CarRig(host, configure);
        rig.Controller.EngineRunning = true;
        rig.Settle(0.5f);
        return rig;
    }

    /// <summary>Gets rolling at <paramref name="kmh"/> (backwards in reverse), then lifts off for three seconds: the km/h lost.</summary>
    private static float CoastingLoss(CarRig rig, float kmh, bool reverse, bool engineOn)
    {
        var drive = new VehicleControls(1, 0, 0, reverse: reverse);
        Assert.NotNull(rig.RunUntil(drive, () => rig.Controller.Speed >= kmh, 20f));
        // The engine is needed to reach the speed, so it is switched off only here, just before
        // the coast.
        rig.Controller.EngineRunning = engineOn;
        var from = rig.Controller.Speed;
        rig.Run(3f, new VehicleControls(0, 0, 0, reverse: reverse));
        // Flipping the sign in reverse lets one check serve both directions. A car that had
        // stopped or turned round would make the loss below meaningless.
        Assert.True(rig.Controller.ForwardSpeed * (reverse ? -1 : 1) > 0, "coasted to a stop or turned round");
        return from - rig.Controller.Speed;
    }

    [Theory]
    [InlineData(70f, false)]
    [InlineData(25f, true)]
    public void WithTheThrottleClosedTheEngineBrakesTheRollingCar(float kmh, bool reverse)
    {
        var freeWheeling = CoastingLoss(Running(Host), kmh, reverse, engineOn: false);
        var engineBraked = CoastingLoss(Running(Restart(() => new HeadlessHost())), kmh, reverse, engineOn: true);
        // Rolling resistance and drag slow both; the engine held in gear adds a good share on top.
        Assert.True(engineBraked > freeWheeling * 1.5f, $"lost {engineBraked} km/h with the engine, {freeWheeling} without");
    }

    [Fact]
    public void LiftingOffPastTheShiftUpRevsKeepsTheGearWhichChangesUpOnlyUnderPower()
    {
        // Held in first to the limiter, then the normal shift point comes back: the revs are past it.
        var rig = Running(Host, v => v.ShiftUpRpm = v.MaxRpm * 2);
        // A shift point of twice MaxRpm is out of reach, so five seconds of full throttle leave
        // the car in first.
        rig.Run(5f, CarRig.Throttle());
        Assert.Equal(0, rig.Controller.CurrentGear);
        rig.Controller.ShiftUpRpm = 6200f;
        Assert.True(rig.Controller.Rpm > rig.Controller.ShiftUpRpm);

        rig.Run(0.3f, Lifted);
        Assert.Equal(0, rig.Controller.CurrentGear);

        Assert.NotNull(rig.RunUntil(CarRig.Throttle(), () => rig.Controller.CurrentGear == 1, 0.5f));
    }

    [Fact]
    public void StoppedHardInAHighGearTheCarPullsAwayInFirst()
    {
        var rig = Running(Host);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 250f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 3, 1));
        var highest = 0;
        // Full throttle into the wall: stopped in one blow, with no time for the gearbox to step down.
        Assert.NotNull(rig.RunUntil(CarRig.Throttle(), () =>
        {
            // The condition is evaluated before each step, so it can also record the highest gear
            // on the way.
            highest = Math.Max(highest, rig.Controller.CurrentGear);
            // The wall's near face is at 249.5 m and the car's box reaches 2.1 m ahead of its
            // origin, so it stops near 247.4 m. Without the 240 m condition the standing start,
            // also below 0.5 km/h, would end the run at once.
            return rig.Car.Transform.Position.Z > 240f && rig.Controller.Speed < 0.5f;
        }, 30f));
        Assert.True(highest >= 2, $"only reached gear {highest} at z {rig.Car.Transform.Position.Z}, {rig.Controller.Speed} km/h");
        rig.Run(0.1f, CarRig.Throttle());
        Assert.Equal(0, rig.Controller.CurrentGear);

        GameObject.Destroy(wall);
        var gears = new HashSet<int>();
        var took = rig.RunUntil(CarRig.Throttle(), () =>
        {
            gears.Add(rig.Controller.CurrentGear);
            return rig.Controller.Speed >= 30f;
        }, 10f);
        Assert.Contains(0, gears);
        Assert.NotNull(took);
        Assert.True(took < 4f, $"took {took} s to 30 km/h");
    }

    [Fact]
    public void AskingForReverseWhileRollingForwardBrakesFirstThenBacksAway()
    {
        var rig = Running(Host);
        Assert.NotNull(rig.RunUntil(CarRig.Throttle(), () => rig.Controller.Speed >= 40f, 10f));
        var back = new VehicleControls(1, 0, 0, reverse: true);

        // Full throttle with reverse set works as a full brake while the car rolls forward. Once
        // IsReversing turns true the same controls drive it backwards, and BrakeInput returns to
        // 0.
        rig.Run(0.3f, back);
        Assert.False(rig.Controller.IsReversing);
        Assert.True(rig.Controller.CurrentGear >= 0);
        Assert.Equal(1f, rig.Controller.BrakeInput);
        Assert.True(rig.Controller.Speed < 35f, $"still at {rig.Controller.Speed} km/h");

        var took = rig.RunUntil(back, () => rig.Controller.IsReversing, 4f);
        Assert.NotNull(took);
        Assert.True(took < 2f, $"took {took} s more to stop from 40 km/h");
        rig.Run(3f, back);
        Assert.True(rig.Controller.ForwardSpeed < -10f, $"at {rig.Controller.ForwardSpeed} km/h");
        Assert.Equal(0f, rig.Controller.BrakeInput);
    }
}
