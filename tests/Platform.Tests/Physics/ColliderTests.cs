/*
 * Checks that collider shapes follow their settings and transforms, and stay right when objects
 * are moved, scaled or reparented. The tests build objects, partly through the inherited Ground,
 * Box and Ball helpers, then read Bounds, body positions or downward ray casts. Where Steps is
 * called matters: queries on static colliders are checked straight after a change, with no step
 * between, while a collider's change of body is checked after one step.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Tests.Physics;

public sealed class ColliderTests : PhysicsTest
{
    private static Mesh Cube(float half)
    {
        var v = new List<Vector3>();
        // The three low bits of i pick the sign of x, y and z, so corner 3 is (half, half, -half).
        // The triangle indices below rely on this numbering.
        for (var i = 0; i < 8; i++)
            v.Add(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        var m = new Mesh("cube") { Vertices = v.ToArray() };
        m.Triangles = new[] { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 };
        return m;
    }

    /// <summary>
    /// The sphere row shows that the largest scale axis drives the radius: 0.5 times 3, doubled,
    /// gives 3 on all axes. The z capsule stretches only along its length, from 3 to 6, because x
    /// and y keep scale 1.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        // kind, object scale, expected world size; every object sits at (10, 0, 0) with centre (0, 1, 0).
        { "box", new Vector3(2, 1, 1), new Vector3(2, 2, 3) },
        { "sphere", new Vector3(1, 3, 1), new Vector3(3, 3, 3) },
        { "capsule-x", Vector3.One, new Vector3(3, 1, 1) },
        { "capsule-y", Vector3.One, new Vector3(1, 3, 1) },
        { "capsule-z", new Vector3(1, 1, 2), new Vector3(1, 1, 6) },
        { "hull", new Vector3(1, 2, 1), new Vector3(2, 4, 2) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void CollidersTakeTheirSizeAxisScaleAndCentre(string kind, Vector3 scale, Vector3 size)
    {
        var o = new GameObject(kind);
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = scale;
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 3)),
            "sphere" => o.AddComponent<SphereCollider>(s => s.Radius = 0.5f),
            "hull" => o.AddComponent<MeshCollider>(m =>
            {
                m.SharedMesh = Cube(1);
                m.Convex = true;
            }),
            _ => o.AddComponent<CapsuleCollider>(cap =>
            {
                cap.Radius = 0.5f;
                cap.Height = 3;
                // The last letter becomes the axis index: x gives 0, y gives 1 and z gives 2.
                cap.Direction = kind[^1] - 'x';
            }),
        };
        // The hull keeps its own centre, so its bounds are expected at the object's position. For
        // the other kinds the centre offset is scaled too: the sphere's scale of 3 in y puts its
        // centre at (10, 3, 0).
        if (kind != "hull")
            c.Center = new Vector3(0, 1, 0);
        var bounds = c.Bounds;
        var centre = kind == "hull" ? new Vector3(10, 0, 0) : new Vector3(10, scale.Y, 0);
        Near(centre, bounds.Center, 0.02f);
        Near(size, bounds.Size, 0.03f);
    }

    [Fact]
    public void AConvexHullBodyRestsOnItsFaces()
    {
        Ground();
        var o = new GameObject("hull");
        o.Transform.Position = new Vector3(0, 2, 0);
        o.AddComponent<MeshCollider>(m =>
        {
            m.SharedMesh = Cube(0.5f);
            m.Convex = true;
        });
        var body = o.AddComponent<Rigidbody>();
        Steps(150);
        // The cube's half side is 0.5 and the ground's top is at 0, so a body resting flat on a
        // face has its centre at 0.5.
        Near(new Vector3(0, 0.5f, 0), body.Transform.Position, 0.03f);
    }

    [Fact]
    public void AStaticColliderIsWhereItsTransformIsNowForQueriesAndBodies()
    {
        // The shelf spans -1 to 1 in x and z with its centre at y 0.5. The ball of radius 0.5
        // should therefore come to rest at 1.5.
        var shelf = Ground(top: 1, size: new Vector3(2, 1, 2));
        var ball = Ball("ball", new Vector3(0, 2, 0));
        Steps(60);
        Assert.Equal(1.5f, ball.Transform.Position.Y, 1);
        // The ball is ignored because it rests on the shelf at x 0 and would otherwise be hit
        // first. The name check makes sure the ray found the shelf.
        bool Hits(float x) => global::Boulevard.Platform.Dynamics.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var h, 20, -1, ball) && h.Collider.Name == "ground";

        // Moved through its parent, with no step in between: queries see it at once.
        var mover = new GameObject("mover");
        shelf.Transform.SetParent(mover.Transform);
        mover.Transform.Position = new Vector3(20, 0, 0);
        Assert.True(Hits(20));
        Assert.False(Hits(0));
        // With the shelf gone there is nothing under the ball, so dropping below 1, the height of
        // the old top, proves that the body simulation saw the move as well.
        Steps(30);
        Assert.True(ball.Transform.Position.Y < 1, "the ball lost its shelf and fell");

        // Scaled: the shape is rebuilt at the new size.
        var box = shelf.GetComponent<BoxCollider>()!;
        Near(new Vector3(20, 0.5f, 0), box.Bounds.Center, 0.02f);
        // The shelf covers x from 19 to 21 here, so 22.5 misses. Scaling the parent by 3 widens it
        // to 17 to 23, and the same ray hits.
        Assert.False(Hits(22.5f));
        mover.Transform.LocalScale = new Vector3(3, 1, 3);
        Assert.True(Hits(22.5f));
        Near(new Vector3(20, 0.5f, 0), box.Bounds.Center, 0.02f);
        Near(new Vector3(6, 1, 6), box.Bounds.Size, 0.03f);
        // The new size is still multiplied by the parent's scale: (1, 2, 1) times (3, 1, 3) gives
        // (3, 2, 3).
        box.Size = new Vector3(1, 2, 1);
        Near(new Vector3(3, 2, 3), box.Bounds.Size, 0.03f);
    }

    [Fact]
    public void ReparentingAColliderMovesItToTheNewBody()
    {
        var body = Box("body", new Vector3(0, 5, 0));
        // Without gravity the body stays at its height, so the only motion is the velocity set
        // later.
        body.UseGravity = false;
        var wing = new GameObject("wing");
        wing.Transform.Position = new Vector3(3, 5, 0);
        var box = wing.AddComponent<BoxCollider>();
        Steps(1);
        // The wing has no body on itself or above it yet, so its collider belongs to none.
        Assert.Null(box.AttachedRigidbody);
        wing.Transform.SetParent(body.Transform);
        Steps(1);
        Assert.Same(body, box.AttachedRigidbody);
        body.Velocity = new Vector3(0, 0, 1);
        Steps(10);
        Assert.True(wing.Transform.Position.Z > 0.1f);
        Assert.True(global::Boulevard.Platform.Dynamics.Physics.Raycast(wing.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, out var hit));
        // The ray meets the wing's own box, yet the hit must name the body on the parent.
        Assert.Same(body, hit.Rigidbody);
    }

    [Fact]
    public void AStaticColliderDeepInAHierarchyFollowsEveryMoveOfItsRoot()
    {
        bool Hits(float x) => global::Boulevard.Platform.Dynamics.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var h, 20) && h.Collider.Name == "ground";
        var root = new GameObject("root");
        var middle = new GameObject("middle");
        middle.Transform.SetParent(root.Transform);
        var shelf = Ground(top: 1, size: new Vector3(2, 1, 2));
        shelf.Transform.SetParent(middle.Transform);
        Steps(1);
        // Two moves with nothing read between them: the second finds the subtree already marked.
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Position = new Vector3(20, 0, 0);
        // This first read after both moves must give the sum of the chain: root at 20, middle at 0
        // and the shelf's own height of 0.5.
        Near(new Vector3(20, 0.5f, 0), shelf.Transform.Position, 1e-4f);
        Assert.True(Hits(20));
        Assert.False(Hits(10));
        // Taken out of the moved branch, it stays; the branch it left no longer drags it along.
        middle.Transform.SetParent(null);
        // Detaching kept the middle object at x 20, so moving the old root must leave the shelf
        // there.
        root.Transform.Position = new Vector3(-20, 0, 0);
        Steps(1);
        Assert.True(Hits(20));
        // The shelf is still a child of the middle object, so it goes along from 20 to 5.
        middle.Transform.Position = new Vector3(5, 0, 0);
        Assert.True(Hits(5));
        Assert.False(Hits(20));
    }
}
