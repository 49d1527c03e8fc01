using Boulevard.Driving.Vehicles;

namespace Boulevard.Driving.Tests.Vehicles;

/// <summary>The engine, gearbox and tyre rules as pure functions.</summary>
public sealed class DrivetrainTests
{
    [Fact]
    public void TheTorqueCurveRisesToItsPeakFallsAfterAndStopsAtTheLimiter()
    {
        const float idle = 900, peak = 4400, max = 6800;
        var previous = 0f;
        for (var rpm = idle; rpm <= peak; rpm += 100)
        {
            var f = Drivetrain.TorqueFactor(rpm, idle, peak, max);
            Assert.True(f >= previous, $"torque falls at {rpm} rpm on the way to the peak");
            previous = f;
        }
        Assert.Equal(1f, Drivetrain.TorqueFactor(peak, idle, peak, max), 4);
        Assert.InRange(Drivetrain.TorqueFactor(max, idle, peak, max), 0.6f, 0.8f);
        Assert.True(Drivetrain.TorqueFactor(6000, idle, peak, max) < 1f);
        Assert.Equal(0f, Drivetrain.TorqueFactor(max + 1, idle, peak, max));
        Assert.Equal(Drivetrain.TorqueFactor(idle, idle, peak, max), Drivetrain.TorqueFactor(0, idle, peak, max));
    }

    [Theory]
    [InlineData(0, 6300f, 6, 1)]   // past the up-shift point
    [InlineData(5, 6600f, 6, 5)]   // top gear has nowhere to go
    [InlineData(3, 2000f, 6, 2)]   // lugging: one down
    [InlineData(0, 1000f, 6, 0)]   // first is the lowest
    [InlineData(2, 4000f, 6, 2)]   // in between: stay
    [InlineData(-1, 6500f, 6, -1)] // reverse is not the automatic's to change
    [InlineData(7, 4000f, 6, 5)]   // a gear list made shorter brings the gear into range
    public void TheAutomaticGearboxShiftsByRevs(int gear, float rpm, int gears, int expected) =>
        Assert.Equal(expected, Drivetrain.AutomaticGear(gear, rpm, gears, 6200, 2600));

    [Fact]
    public void AnUpShiftLandsAboveTheDownShiftPointSoTheGearboxDoesNotHunt()
    {
        var car = new VehicleController();
        for (var g = 0; g + 1 < car.GearRatios.Count; g++)
        {
            var after = car.ShiftUpRpm * car.GearRatios[g + 1] / car.GearRatios[g];
            Assert.True(after > car.ShiftDownRpm, $"shifting from gear {g} drops to {after} rpm");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 900f)]           // at rest, idling
    [InlineData(0f, 1f, 3555f)]          // at rest, full throttle: the clutch slips at part revs
    [InlineData(20f, 0f, 2532.5f)]       // rolling: geared to the wheels (20 rad/s through 13.26)
    [InlineData(-20f, 0f, 2532.5f)]      // the same backwards
    [InlineData(200f, 1f, 6936f)]        // over-revving is held just past the limiter
    public void RevsFollowTheWheelsOrTheSlippingClutch(float wheelSpin, float throttle, float expected) =>
        Assert.Equal(expected, Drivetrain.EngineRpm(wheelSpin, 3.4f * 3.9f, throttle, 900, 6800), 0);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(-8f, 1f)]
    [InlineData(16f, 0.85f)]
    [InlineData(24f, 0.7f)]
    [InlineData(90f, 0.7f)]
    public void GripHoldsToThePeakSlipAndFallsOffBeyond(float slip, float expected) =>
        Assert.Equal(expected, Drivetrain.GripFactor(slip, 8f, 0.7f), 4);

    [Theory]
    [InlineData(900f, 0f, 0.7f, 0.2f)]
    [InlineData(6800f, 1f, 2f, 0.9f)]
    [InlineData(3850f, 0.5f, 1.35f, 0.55f)]
    [InlineData(9000f, 2f, 2f, 0.9f)] // readings past the range stay at the bounds
    public void EngineSoundFollowsRevsAndThrottleBetweenItsBounds(float rpm, float throttle, float pitch, float volume)
    {
        Assert.Equal(pitch, Drivetrain.SoundPitch(rpm, 900, 6800, 0.7f, 2f), 3);
        Assert.Equal(volume, Drivetrain.SoundVolume(throttle, rpm, 900, 6800, 0.2f, 0.9f), 3);
    }
}
