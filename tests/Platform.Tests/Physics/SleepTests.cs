using System.Numerics;
using Boulevard.Platform.Dynamics;

namespace Boulevard.Platform.Tests.Physics;

/// <summary>Bodies that came to rest sleep; setting their motion from outside brings them back.</summary>
public sealed class SleepTests : PhysicsTest
{
    private Rigidbody Asleep()
    {
        Ground();
        var crate = Box("crate", new Vector3(0, 0.5f, 0));
        Steps(200);
        Assert.True(crate.IsSleeping, "the crate at rest did not fall asleep");
        return crate;
    }

    [Fact]
    public void GivenAVelocityASleepingBodyWakesAndMovesByIt()
    {
        var crate = Asleep();
        crate.Velocity = new Vector3(0, 0, 2f);
        Steps(5);
        Assert.False(crate.IsSleeping);
        // Five steps of 2 m/s less a little friction on the ground.
        Assert.InRange(crate.Transform.Position.Z, 0.1f, 0.2f);
        Assert.True(crate.Velocity.Z > 1f, $"velocity {crate.Velocity}");
    }

    [Fact]
    public void GivenASpinASleepingBodyWakesAndTurns()
    {
        var crate = Asleep();
        var before = crate.Transform.Rotation;
        crate.AngularVelocity = new Vector3(0, 3f, 0);
        Steps(5);
        Assert.False(crate.IsSleeping);
        Assert.True(Quaternion.Dot(before, crate.Transform.Rotation) < 0.999f, "the crate did not turn");
    }

    [Fact]
    public void HeldAtAStandstillASleepingBodySleepsOn()
    {
        // Code that writes a zero velocity every step (a parked car's) must not keep its body awake.
        var crate = Asleep();
        for (var i = 0; i < 5; i++)
        {
            crate.Velocity = Vector3.Zero;
            crate.AngularVelocity = Vector3.Zero;
            Steps(1);
            Assert.True(crate.IsSleeping, $"woken on step {i}");
        }
    }
}
