using System.Numerics;

namespace Boulevard.Platform.Tests.Physics;

public sealed class BodyTests : PhysicsTest
{
    [Fact]
    public void ABodyFallsAndRestsOnAStaticBox()
    {
        Ground();
        var box = Box("box", new Vector3(0, 3, 0));
        Steps(10);
        Assert.True(box.Velocity.Y < -1, "it falls");
        Assert.True(box.Transform.Position.Y < 3);
        Steps(150);
        Near(new Vector3(0, 0.5f, 0), box.Transform.Position, 0.03f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }
}
