/*
 * Checks what bodies report when they touch: how often, to whom, with which contacts, and whether
 * layers let them meet at all. Each test drops a body onto something below and runs Steps, and
 * most read a ContactLog attached before the first step. The log writes a line per collision enter
 * and none while contact lasts, so comparing the whole journal also proves that a resting body is
 * not reported again.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Tests.Physics;

public sealed class CollisionTests : PhysicsTest
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnImpactIsReportedOnceToBothSidesWithContactsAndRelativeVelocity(bool groundFirst)
    {
        // Whichever object is made first, the report must be the same, so the ball is built either
        // before or after the ground.
        var ball = groundFirst ? null : Ball("ball", new Vector3(0, 5.5f, 0));
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        ball ??= Ball("ball", new Vector3(0, 5.5f, 0));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        Steps(200);

        Assert.Equal(new[] { "ball hit ground" }, ballLog.Journal);
        Assert.Equal(new[] { "ground hit ball" }, groundLog.Journal);
        var hit = ballLog.Collisions[0];
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.Other);
        Assert.NotEmpty(hit.Contacts);
        foreach (var c in hit.Contacts)
        {
            Assert.Equal(0, c.Point.Y, 1);
            // The normal points from what was hit towards the receiver.
            Near(Vector3.UnitY, c.Normal, 1e-3f);
        }
        // Falling about 5 m: about 9.9 m/s before the impact; the ground comes up at the ball.
        var speed = MathF.Sqrt(2 * 9.81f * 5);
        Near(new Vector3(0, speed, 0), hit.RelativeVelocity, 0.4f);
        var back = groundLog.Collisions[0];
        Near(-Vector3.UnitY, back.Contacts[0].Normal, 1e-3f);
        // Each side sees the other's velocity relative to its own, so the two values are exact
        // opposites.
        Near(-hit.RelativeVelocity, back.RelativeVelocity, 1e-4f);
    }

    [Fact]
    public void AMeshIsOneColliderEvenWhereABodyTouchesSeveralOfItsTriangles()
    {
        var plane = new Mesh("plane")
        {
            Vertices = new[] { new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10) },
        };
        // Both triangles share the edge from corner 0 to corner 2, the line where x equals z,
        // which runs under the middle of the box.
        plane.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var road = new GameObject("road");
        road.AddComponent<MeshCollider>(m => m.SharedMesh = plane);
        // The box lies across the diagonal seam, on both triangles at once.
        var box = Box("box", new Vector3(0, 1, 0), new Vector3(2, 0.5f, 2));
        var log = box.GameObject.AddComponent<ContactLog>();
        Steps(100);
        Assert.Equal(new[] { "box hit road" }, log.Journal);
        Near(new Vector3(0, 0.25f, 0), box.Transform.Position, 0.03f);
        // The ray comes down at x 3, clear of the box, which reaches only from -1 to 1.
        Assert.True(global::Boulevard.Platform.Dynamics.Physics.Raycast(new Vector3(3, 5, -1), -Vector3.UnitY, out var hit));
        Assert.Equal("road", hit.Collider.Name);
        Near(Vector3.UnitY, hit.Normal, 1e-3f);
    }

    [Fact]
    public void ABounceThatLeavesAndComesBackIsANewEnter()
    {
        Ground().GetComponent<BoxCollider>()!.Restitution = 0.9f;
        var ball = Ball("ball", new Vector3(0, 3, 0));
        ball.GetComponent<SphereCollider>()!.Restitution = 0.9f;
        var log = ball.GameObject.AddComponent<ContactLog>();
        Steps(150);
        // Only enters are logged, so a second line means that the contact ended and began again.
        // The exact number of bounces is left open.
        Assert.True(log.Journal.Count >= 2, $"hits: {log.Journal.Count}");
    }

    [Fact]
    public void TheHookReachesTheBodysObjectForAColliderOnAChild()
    {
        Ground();
        var root = new GameObject("car");
        root.Transform.Position = new Vector3(0, 2, 0);
        var shell = new GameObject("shell");
        // Keeping the local placement puts the shell at the car's position. Keeping its world
        // placement would leave it at the origin, inside the ground.
        shell.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        shell.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        var log = root.AddComponent<ContactLog>();
        Steps(60);
        // The log sits on the root while the box is on the child, so the line starts with the
        // root's name.
        Assert.Equal(new[] { "car hit ground" }, log.Journal);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheLayerMatrixDecidesWhetherBodiesMeet(bool ignore, bool meets)
    {
        var ground = Ground();
        ground.Layer = 9;
        var ball = Ball("ball", new Vector3(0, 2, 0));
        ball.GameObject.Layer = 8;
        var log = ball.GameObject.AddComponent<ContactLog>();
        global::Boulevard.Platform.Dynamics.Physics.IgnoreLayerCollision(8, 9, ignore);
        // The pair is set as 8, 9 and read as 9, 8, because the order of the layers must not
        // matter.
        Assert.Equal(ignore, global::Boulevard.Platform.Dynamics.Physics.GetIgnoreLayerCollision(9, 8));
        Steps(100);
        Assert.Equal(meets, log.Journal.Count == 1);
        // When the layers ignore each other, the ball falls through and ends below the ground's
        // top at 0.
        Assert.Equal(meets, ball.Transform.Position.Y > 0);
    }
}
