/*
 * Checks the simple car model by running it for simulated seconds and comparing its speed, heading
 * and position. Input comes either from simulated keys or, with ExternalControl set, from a
 * Controls value that stays in force until the test replaces it. The first two tests use an object
 * without a Rigidbody, and the last adds one to check that the car then drives the body and leaves
 * gravity working.
 */
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Vehicles;

public sealed class SimpleCarControllerTests : EngineTest
{
    /// <summary>
    /// With frame time equal to the fixed step, one frame is one physics step, which lets Seconds
    /// turn a duration straight into a frame count.
    /// </summary>
    public SimpleCarControllerTests() => Host.FrameTime = Time.FixedDeltaTime;

    /// <summary>
    /// Rounds because the float quotient can land just under a whole number, and a plain cast would
    /// then drop a step.
    /// </summary>
    private void Seconds(float s) => Host.RunFrames((int)MathF.Round(s / Time.FixedDeltaTime));

    [Fact]
    public void ItSpeedsUpToItsTopSpeedTurnsWithSteeringAndCoastsToRest()
    {
        var car = new GameObject("Mover").AddComponent<SimpleCarController>(c => c.MaxSpeed = 36f);
        Host.Input.SetKey(Key.W, true);
        Seconds(1f);
        Assert.InRange(car.CurrentSpeed, 10f, 14.4f); // 4 m/s² at most over a second (the key glides in)
        Seconds(4f);
        Assert.Equal(36f, car.CurrentSpeed, 2);
        Assert.True(car.Transform.Position.Z > 20f);

        Host.Input.SetKey(Key.D, true);
        Seconds(1f);
        // Atan2(X, Z) gives the heading from +Z, the starting direction, growing towards +X, so a
        // right turn is positive.
        var f = car.Transform.Forward;
        Assert.InRange(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI, 60f, 90f); // turned right, up to 90 degrees a second

        Host.Input.ReleaseAll();
        Seconds(10f);
        Assert.Equal(0f, car.CurrentSpeed);
    }

    [Fact]
    public void BackwardsItBrakesFirstThenReversesAndTheSpeedStaysPositive()
    {
        var car = new GameObject("Mover").AddComponent<SimpleCarController>(c => c.ExternalControl = true);
        car.Controls = new VehicleControls(1, 0, 0);
        Seconds(2f);
        car.Controls = new VehicleControls(0, 1, 0);
        // Half a second of braking must leave some forward speed. The longer run after it, with
        // the same pedal held, passes through rest and on into reverse.
        Seconds(0.5f);
        Assert.True(car.ForwardSpeed > 0, "braking should not flip the direction at once");
        Seconds(4f);
        // ForwardSpeed carries the sign and CurrentSpeed is its magnitude. MaxReverseSpeed is
        // itself positive, hence the minus.
        Assert.Equal(-car.MaxReverseSpeed, car.ForwardSpeed, 2);
        Assert.Equal(car.MaxReverseSpeed, car.CurrentSpeed, 2);
    }

    [Fact]
    public void WithADynamicBodyItDrivesTheBodyAndStillFalls()
    {
        var ground = new GameObject("Ground");
        // The ground box is 1 high and centred at -0.5, so its top is at y = 0. The mover's box is
        // also 1 high, which is why it comes to rest with its centre at 0.5.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(500, 1, 500));
        var mover = new GameObject("Mover");
        mover.Transform.Position = new Vector3(0, 3, 0);
        var body = mover.AddComponent<Rigidbody>(r => r.Mass = 800);
        mover.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.6f, 1f, 3.6f));
        var car = mover.AddComponent<SimpleCarController>(c => c.ExternalControl = true);
        Seconds(2f);
        Assert.Equal(0.5f, mover.Transform.Position.Y, 1); // fell onto the ground
        car.Controls = new VehicleControls(1, 0, 0);
        Seconds(3f);
        Assert.True(body.Velocity.Z > 8f);
        // Body velocity is in metres per second and CurrentSpeed in km/h, so 10 m/s should read as
        // 36.
        Assert.Equal(body.Velocity.Length() * 3.6f, car.CurrentSpeed, 0);
    }
}
