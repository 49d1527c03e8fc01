/*
 * Checks the ray-cast car's suspension, engine, gearbox, brakes, steering, sound and collisions by
 * driving it through a CarRig. A test builds a rig, lets it settle on its springs, then feeds
 * VehicleControls with Run for a fixed time or RunUntil for a condition. It then reads the
 * controller, the body and the wheel visuals. Most tests switch the engine on directly through
 * Running, and only the start-up test waits for the starting sequence. Speeds are in km/h and
 * distances in metres.
 */
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Driving.Tests.Vehicles;

/// <summary>The ray-cast car driven on a flat ground, one physics step per frame.</summary>
public sealed class VehicleControllerTests : EngineTest
{
    private CarRig Rig(Action<VehicleController>? configure = null) => new(Host, configure);

    /// <summary>
    /// Sets EngineRunning directly, which skips the start-up sequence that StartEngine goes
    /// through, so a test can drive at once.
    /// </summary>
    private static CarRig Running(CarRig rig)
    {
        rig.Controller.EngineRunning = true;
        return rig;
    }

    [Fact]
    public void TheCarRestsOnItsSuspensionAtTheHeightItsSpringsGive()
    {
        var rig = Rig();
        rig.Settle(3f);
        Assert.Equal(CarRig.RestHeight, rig.Car.Transform.Position.Y, 2);
        Assert.Equal(4, rig.Controller.GroundedWheels);
        Assert.True(rig.Body.Velocity.Length() < 0.01f);
        for (var i = 0; i < 4; i++)
        {
            var w = rig.Controller.GetWheelState(i);
            // At rest the four springs share the weight evenly, so each carries Mass * 9.81 / 4.
            // The tolerance is 3 percent of that share.
            Assert.Equal(CarRig.Mass * 9.81f / 4, w.SuspensionForce, 0.03f * CarRig.Mass * 9.81f / 4);
            // The drawn wheel hangs at the wheel centre: its bottom touches the ground.
            Assert.Equal(0.33f, rig.Visuals[i].Position.Y, 2);
        }
        Assert.Equal(0f, rig.Controller.Speed, 1);
    }

    [Fact]
    public void TheEngineMustBeStartedBeforeTheCarDrives()
    {
        // The clip lasts one second. The checks at 0.6 s and at 1.1 s lie on either side of that,
        // so the engine must still be off at the first and running at the second.
        var startClip = AudioClip.FromFunction("start", 8000, 1f, _ => 0.1f);
        var rig = Rig(v => v.StartClip = startClip);
        rig.Settle();
        rig.Run(2f, CarRig.Throttle());
        Assert.False(rig.Controller.EngineRunning);
        Assert.True(rig.Controller.Speed < 0.5f, $"moved to {rig.Controller.Speed} km/h with the engine off");
        Assert.Equal(0f, rig.Controller.Rpm);

        rig.Controller.StartEngine();
        Assert.True(rig.Controller.IsStarting);
        Assert.Contains(AudioMixer.Voices, v => v.Clip == startClip);
        rig.Run(0.6f, CarRig.Throttle());
        Assert.False(rig.Controller.EngineRunning);
        Assert.True(rig.Controller.Speed < 0.5f, "drove during the start-up sequence");

        rig.Run(0.5f, CarRig.Throttle());
        Assert.True(rig.Controller.EngineRunning);
        Assert.False(rig.Controller.IsStarting);
        rig.Run(2f, CarRig.Throttle());
        Assert.True(rig.Controller.Speed > 20f, $"only {rig.Controller.Speed} km/h after two seconds of full throttle");

        rig.Controller.EngineRunning = false; // stopped at once, as the engine button does
        // Read with no frame in between, so clearing EngineRunning has to zero the revs in the
        // setter or the getter and not on the next step.
        Assert.Equal(0f, rig.Controller.Rpm);
        var before = rig.Controller.Speed;
        rig.Run(1f, CarRig.Throttle());
        Assert.True(rig.Controller.Speed < before, "still pulling with the engine off");
    }

    [Fact]
    public void FullThrottleShiftsUpThroughTheGearsAndReachesAHundredInAboutNineSeconds()
    {
        var rig = Running(Rig());
        rig.Settle();
        var gears = new List<int> { rig.Controller.CurrentGear };
        var seconds = rig.RunUntil(CarRig.Throttle(), () =>
        {
            // Records a gear only when it differs from the last one, so the list holds the order
            // of shifts and not one entry per frame.
            if (rig.Controller.CurrentGear != gears[^1])
                gears.Add(rig.Controller.CurrentGear);
            return rig.Controller.Speed >= 100f;
        }, 20f);
        Assert.NotNull(seconds);
        Assert.InRange(seconds!.Value, 7f, 11f);
        // The list must equal 0, 1, 2 and so on, so a skipped gear or a shift back down would both
        // break the match.
        Assert.Equal(Enumerable.Range(0, gears.Count), gears); // one gear at a time, upwards only
        Assert.True(gears.Count >= 3, $"only gears {string.Join(",", gears)} on the way to 100");
        // The revs may pass the limiter by 2 percent, and staying above ShiftDownRpm shows that
        // the last gear chosen is not lugging.
        Assert.InRange(rig.Controller.Rpm, rig.Controller.ShiftDownRpm, rig.Controller.MaxRpm * 1.02f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(180f)]
    public void TheTopSpeedHolds(float maxSpeed)
    {
        var rig = Running(Rig(v => v.MaxSpeed = maxSpeed));
        rig.Settle(0.5f);
        var top = 0f;
        rig.RunUntil(CarRig.Throttle(), () =>
        {
            top = MathF.Max(top, rig.Controller.Speed);
            // Never true, so RunUntil goes on for the full 60 seconds while the callback records
            // the highest speed seen.
            return false;
        }, 60f);
        // The peak catches an overshoot of the limit, and the speed at the end catches a car that
        // reached it but could not hold it.
        Assert.InRange(top, maxSpeed - 4f, maxSpeed + 1f);
        Assert.InRange(rig.Controller.Speed, maxSpeed - 4f, maxSpeed + 1f);
    }

    [Fact]
    public void BrakingStopsTheCarShortlyAndHoldsIt()
    {
        var rig = Running(Rig());
        rig.Settle(0.5f);
        Assert.NotNull(rig.RunUntil(CarRig.Throttle(), () => rig.Controller.Speed >= 60f, 15f));
        // Measured from the moment 60 km/h is reached. That is 16.7 m/s, and stopping at 1 g takes
        // v² / 2g, about 14 m, which lies well inside the accepted range.
        var from = rig.Car.Transform.Position;
        var took = rig.RunUntil(new VehicleControls(0, 1, 0), () => rig.Controller.Speed < 0.3f, 10f);
        Assert.NotNull(took);
        Assert.Equal(1f, rig.Controller.BrakeInput);
        var distance = Vector3.Distance(from, rig.Car.Transform.Position);
        Assert.InRange(distance, 10f, 25f); // 60 km/h at roughly 1 g
        rig.Run(1f, new VehicleControls(0, 1, 0));
        Assert.True(rig.Controller.Speed < 0.3f);
        Assert.False(rig.Controller.IsReversing); // the pedal alone does not put it in reverse
    }

    [Fact]
    public void ReverseGivesANegativeGearDrivesBackwardsAndBrakesBeforeGoingForwardAgain()
    {
        var rig = Running(Rig());
        rig.Settle(0.5f);
        // Reverse is asked for with a flag, and the throttle then pushes backwards. The brake
        // pedal stays at zero.
        var back = new VehicleControls(1, 0, 0, reverse: true);
        rig.Run(4f, back);
        Assert.True(rig.Controller.IsReversing);
        Assert.Equal(-1, rig.Controller.CurrentGear);
        Assert.True(rig.Car.Transform.Position.Z < -3f, $"at z {rig.Car.Transform.Position.Z}");
        // ForwardSpeed is negative when rolling back, so the reverse limit is the lower bound,
        // with 1 km/h to spare.
        Assert.InRange(rig.Controller.ForwardSpeed, -rig.Controller.MaxReverseSpeed - 1f, -15f);
        Assert.True(rig.Controller.Speed >= 0);

        // Forward asked while rolling back: it brakes first, stays in reverse until it stands, then drives off.
        rig.Run(0.1f, CarRig.Throttle());
        Assert.True(rig.Controller.IsReversing);
        Assert.True(rig.Controller.BrakeInput > 0);
        rig.Run(4f, CarRig.Throttle());
        Assert.False(rig.Controller.IsReversing);
        Assert.True(rig.Controller.ForwardSpeed > 10f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void SteeringTurnsTheHeadingItsWayWithoutRollingOver(float steer)
    {
        var rig = Running(Rig());
        rig.Settle(0.5f);
        rig.Run(3f, CarRig.Throttle(0.6f));
        Assert.Equal(0f, rig.Heading, 0);
        rig.Run(3f, CarRig.Throttle(0.6f, steer));
        // Multiplying by steer turns a left turn into a positive number, so one check serves both
        // directions: -1 times a heading of -60 is 60.
        Assert.True(steer * rig.Heading > 45f, $"heading {rig.Heading} after three seconds of steering {steer}");
        Assert.True(rig.Car.Transform.Up.Y > 0.9f, "the body rolled over");
        Assert.Equal(4, rig.Controller.GroundedWheels);
        // The front wheels' visuals turn with the steering (their axles swing round); the rear ones do not.
        Vector3 Axle(int i) => Vector3.Transform(Vector3.UnitX, Quaternion.Inverse(rig.Car.Transform.Rotation) * rig.Visuals[i].Rotation);
        // Axle gives the wheel's X axis in the car's own frame. Rolling turns the wheel about that
        // axis and leaves it unchanged, so only steering can move it. Steering right swings its
        // end towards -Z, hence the sign.
        Assert.True(steer * Axle(0).Z < -0.05f, $"front axle {Axle(0)}");
        Assert.Equal(0f, Axle(2).Z, 2);
    }

    [Fact]
    public void TheHandbrakeLocksTheRearWheelsAndSlowsTheCar()
    {
        var rig = Running(Rig());
        rig.Settle(0.5f);
        Assert.NotNull(rig.RunUntil(CarRig.Throttle(), () => rig.Controller.Speed >= 50f, 15f));
        var before = rig.Controller.Speed;
        rig.Run(0.5f, new VehicleControls(0, 0, 0, handbrake: true));
        // Wheels 2 and 3 are the rear pair. The front wheel must keep its grip, which shows that
        // the handbrake acts on the rear axle alone.
        Assert.True(rig.Controller.GetWheelState(2).Sliding && rig.Controller.GetWheelState(3).Sliding);
        Assert.False(rig.Controller.GetWheelState(0).Sliding);
        Assert.True(rig.Controller.Speed < before - 5f);
        Assert.Equal(0f, rig.Controller.BrakeInput); // the brake lamps follow the pedal, not the handbrake
    }

    [Fact]
    public void WheelVisualsSpinWithTheRoad()
    {
        var rig = Running(Rig());
        rig.Settle(0.5f);
        var spin0 = rig.Controller.GetWheelState(0).SpinAngle;
        rig.Run(0.5f, CarRig.Throttle(0.3f));
        var before = rig.Visuals[0].Rotation;
        rig.Run(0.1f, CarRig.Throttle(0.3f));
        Assert.NotEqual(spin0, rig.Controller.GetWheelState(0).SpinAngle);
        // The dot product of two rotations is the cosine of half the angle between them, so 0.9999
        // asks for a turn of more than about 1.6 degrees. It is taken over 0.1 s, when the wheel
        // is already rolling.
        Assert.True(Quaternion.Dot(before, rig.Visuals[0].Rotation) < 0.9999f, "the wheel did not turn");
    }

    [Fact]
    public void TheManualGearboxShiftsOnlyWhenAsked()
    {
        var rig = Running(Rig(v => v.AutomaticGear = false));
        rig.Settle(0.5f);
        rig.Run(6f, CarRig.Throttle());
        Assert.Equal(0, rig.Controller.CurrentGear);
        // Six seconds of full throttle take the revs beyond the point where the automatic would
        // shift, so staying in gear 0 is down to the manual setting.
        Assert.True(rig.Controller.Rpm > rig.Controller.ShiftUpRpm); // held on the limiter
        Assert.True(rig.Controller.ShiftUp());
        Assert.Equal(1, rig.Controller.CurrentGear);
        // The first call goes from gear 1 to 0, and the second must be refused because the next
        // step down would be reverse. The gear check that follows shows that the first one did
        // shift.
        Assert.False(rig.Controller.ShiftDown() && rig.Controller.ShiftDown()); // no reverse while rolling forward
        Assert.Equal(0, rig.Controller.CurrentGear);
    }

    /// <summary>
    /// Drives a fixed script of about 8.5 seconds and folds position and velocity after every frame
    /// into one hash, so a difference at any step changes the result. HashCode is seeded per
    /// process, so the text can be compared only within one test run. The final position is added
    /// to make a mismatch readable.
    /// </summary>
    private static string Drive(HeadlessHost host)
    {
        var rig = new CarRig(host);
        rig.Controller.EngineRunning = true;
        var hash = new HashCode();
        var script = new[]
        {
            (1.0f, new VehicleControls(0, 0, 0)),
            (3.0f, new VehicleControls(1, 0, 0)),
            (2.0f, new VehicleControls(0.7f, 0, 0.8f)),
            (1.0f, new VehicleControls(0, 0.6f, -0.5f)),
            (1.5f, new VehicleControls(0.4f, 0, 0, handbrake: true)),
        };
        foreach (var (seconds, controls) in script)
        {
            for (var i = 0; i < (int)MathF.Round(seconds / Time.FixedDeltaTime); i++)
            {
                rig.Controller.Controls = controls;
                host.RunFrame();
                hash.Add(rig.Body.Position);
                hash.Add(rig.Body.Velocity);
            }
        }
        return $"{hash.ToHashCode():x8} at {rig.Body.Position}";
    }

    [Fact]
    public void TheSameInputDrivesTheSameTrajectoryTwice()
    {
        var first = Drive(Host);
        // The second drive gets a restarted host, so it begins from a new world and not from what
        // the first one left behind.
        var second = Drive(Restart(() => new HeadlessHost()));
        Assert.Equal(first, second);
    }

    [Fact]
    public void TheEngineSoundLoopsWithThePitchOfTheRevsAndAVolumeBetweenItsBounds()
    {
        var exhaust = AudioClip.FromFunction("exhaust", 8000, 0.5f, t => MathF.Sin(t * 600f));
        var sport = AudioClip.FromFunction("sport exhaust", 8000, 0.5f, t => MathF.Sin(t * 900f));
        var rig = Rig(v =>
        {
            v.EngineClip = exhaust;
            v.MinEngineSoundVolume = 0.2f;
            v.MaxEngineSoundVolume = 0.8f;
        });
        // Finds the voice by its source and not by its clip, so it still works after the clip is
        // swapped. Single also fails if two engine voices play at once.
        AudioVoice Engine() => Assert.Single(AudioMixer.Voices, v => v.Source == rig.Controller.EngineAudio);
        rig.Settle(0.5f);
        Assert.DoesNotContain(AudioMixer.Voices, v => v.Clip == exhaust); // silent until started

        rig.Controller.EngineRunning = true;
        rig.Settle(1f);
        var idle = Engine();
        Assert.Equal(exhaust, idle.Clip);
        Assert.True(idle.Source.Loop);
        Assert.Equal(rig.Controller.IdleSoundPitch, idle.Pitch, 1);
        Assert.Equal(0.2f, idle.Volume, 2);

        rig.Run(3f, CarRig.Throttle());
        var pulling = Engine();
        Assert.True(pulling.Pitch > idle.Pitch + 0.4f, $"pitch {pulling.Pitch} at {rig.Controller.Rpm} rpm");
        Assert.InRange(pulling.Volume, 0.6f, 0.8f);

        // The clip is replaced while the engine runs, and the loop must pick it up within 0.1 s
        // without a restart of the engine.
        rig.Controller.EngineClip = sport; // the garage fits another exhaust
        rig.Run(0.1f, CarRig.Throttle());
        Assert.Equal(sport, Engine().Clip);

        rig.Controller.StopEngine();
        Host.RunFrame();
        Assert.DoesNotContain(AudioMixer.Voices, v => v.Source == rig.Controller.EngineAudio);
    }

    [Fact]
    public void DrivenIntoAWallTheCarStopsAtIt()
    {
        var rig = Running(Rig());
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1.5f, 60f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 3, 1));
        rig.Settle(0.5f);
        rig.Run(12f, CarRig.Throttle());
        // The car's front is 2.1 m ahead of its centre. The wall is 1 m thick and centred at z =
        // 60, so its near face is at 59.5, and the upper bound allows 0.1 m of overlap.
        var front = rig.Car.Transform.Position.Z + 2.1f;
        Assert.InRange(front, 55f, 59.6f); // the bumper at the wall's face, not through it
        Assert.True(rig.Controller.Speed < 5f, $"{rig.Controller.Speed} km/h against the wall");
        Assert.True(rig.Car.Transform.Up.Y > 0.8f);
    }
}
