/*
 * Tests rigid bodies in the physics world: falling, pushing, sleeping, forces, compound shapes,
 * teleporting, interpolation, and entering or leaving the world. Tests place boxes, advance with
 * Steps and compare positions or velocities within a tolerance, since the solver's results are
 * approximate. One step lasts 0.02 s, and most expected numbers are worked out from that. Changes
 * by SetActive reach the world at once, while destruction needs a further step.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests.Physics;

public sealed class BodyTests : PhysicsTest
{
    [Fact]
    public void ABodyFallsAndRestsOnAStaticBox()
    {
        Ground();
        var box = Box("box", new Vector3(0, 3, 0));
        // 0.2 s of free fall gives nearly 2 m/s downwards, clearly beyond the limit of 1.
        Steps(10);
        Assert.True(box.Velocity.Y < -1, "it falls");
        Assert.True(box.Transform.Position.Y < 3);
        Steps(150);
        // The ground surface is at height 0 and the box is 1 m high, so its centre comes to rest
        // at 0.5.
        Near(new Vector3(0, 0.5f, 0), box.Transform.Position, 0.03f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void AKinematicBodyMovedByTargetPushesADynamicOneAndStops()
    {
        Ground();
        var crate = Box("crate", new Vector3(0, 0.5f, 0));
        var pusher = Box("pusher", new Vector3(-2, 0.5f, 0), kinematic: true);
        Steps(20);
        for (var i = 0; i < 60; i++)
        {
            // The target is taken from the body's current position, so one step has to follow each
            // move before the next is worked out.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
            Steps(1);
        }
        // 60 moves of 5 cm: the pusher went 3 m and took the crate with it.
        Near(new Vector3(1, 0.5f, 0), pusher.Transform.Position, 0.01f);
        // The pusher ends at x = 1 and both boxes are 1 m wide, so the crate must be near 2. The
        // limit of 1.8 leaves room for solver overlap.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
        Steps(5);
        // With no new target the pusher stands still and does not coast on at the speed of its
        // last move.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
        Near(new Vector3(1, 0.5f, 0), pusher.Transform.Position, 0.01f);
    }

    [Fact]
    public void BodiesThatRestedLongRespondAtOnce()
    {
        Ground();
        var parked = Box("parked", new Vector3(0, 0.5f, 0));
        var waiting = Box("waiting", new Vector3(5, 0.5f, 0), kinematic: true);
        Steps(200);
        Assert.True(parked.IsSleeping, "a dynamic body at rest sleeps");

        // A kinematic car that waited at a light moves on its very next step.
        waiting.MovePosition(new Vector3(5.1f, 0.5f, 0));
        Steps(1);
        Near(new Vector3(5.1f, 0.5f, 0), waiting.Transform.Position, 1e-3f);

        // A force wakes a sleeping body.
        parked.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Steps(2);
        Assert.False(parked.IsSleeping);
        Assert.True(parked.Transform.Position.Z > 0.01f);
    }

    [Fact]
    public void TheKinematicSwitchKeepsMassAndVelocityAndGravityResumesAfter()
    {
        var body = Box("body", new Vector3(0, 10, 0), mass: 3);
        Steps(10);
        var falling = body.Velocity;
        body.IsKinematic = true;
        Steps(10);
        // Kinematic: no gravity, it keeps moving by the velocity it had.
        Near(falling, body.Velocity, 1e-4f);
        Assert.Equal(3, body.Body.Mass, 3);
        body.IsKinematic = false;
        Steps(10);
        // Ten steps of gravity add nearly 2 m/s downwards; 1.5 leaves a margin.
        Assert.True(body.Velocity.Y < falling.Y - 1.5f);
        Assert.Equal(3, body.Body.Mass, 3);
    }

    public static TheoryData<ForceMode, float> Modes => new()
    {
        // Force 10 N on 2 kg over one 0.02 s step: 0.1 m/s; acceleration 10 m/s² over a step: 0.2;
        // impulse 10 N·s on 2 kg: 5; velocity change: 10.
        { ForceMode.Force, 0.1f },
        { ForceMode.Acceleration, 0.2f },
        { ForceMode.Impulse, 5f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void AForceGivenInAPhysicsStepActsInTheFollowingStep(ForceMode mode, float expected)
    {
        var body = Box("body", Vector3.Zero, mass: 2);
        // With gravity off, the velocity after the step comes from the push alone.
        body.UseGravity = false;
        var pusher = body.GameObject.AddComponent<Pusher>();
        pusher.Push = new Vector3(10, 0, 0);
        pusher.Mode = mode;
        Steps(1);
        Assert.Equal(expected, pusher.SeenNextStep.X, 3);
        Assert.Equal(expected, body.Velocity.X, 3);
    }

    [Fact]
    public void AnOffCentreForceTurnsTheBodyAndPointVelocityFollowsTheTurn()
    {
        var body = Box("body", Vector3.Zero);
        body.UseGravity = false;
        body.AngularDrag = 0;
        // The torque is the offset crossed with the push: (0.5, 0, 0) x (0, 0, 1) = (0, -0.5, 0).
        // The turn is therefore about -Y.
        body.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        Steps(1);
        // A push on +Z at +X turns the body about -Y.
        Assert.True(body.AngularVelocity.Y < -1, $"angular {body.AngularVelocity}");
        var w = body.AngularVelocity;
        var atRim = body.GetPointVelocity(body.WorldCenterOfMass + new Vector3(1, 0, 0));
        // The speed of a point is the body's velocity plus the angular velocity crossed with the
        // offset from the centre of mass.
        Near(body.Velocity + Vector3.Cross(w, new Vector3(1, 0, 0)), atRim, 1e-4f);
    }

    [Fact]
    public void ACompoundBodyTakesItsChildCollidersAndTheirCentreOfMass()
    {
        Ground();
        var root = new GameObject("cart");
        root.Transform.Position = new Vector3(0, 2, 0);
        var left = new GameObject("left");
        left.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = new GameObject("right");
        right.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        right.Transform.LocalPosition = new Vector3(1, 0, 0);
        right.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 1, 3));
        // Added last, to the parent, which has no collider of its own: the body has to gather
        // those of its children.
        var body = root.AddComponent<Rigidbody>();
        Steps(1);
        Assert.Same(body, left.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Volumes 1 and 3: the centre of mass sits three quarters of the way to the right box.
        Near(new Vector3(0.5f, 0, 0), body.CenterOfMass, 1e-3f);
        Steps(150);
        // Both boxes stand on the ground, level.
        Near(new Vector3(0, 0.5f, 0), root.Transform.Position, 0.03f);
        Near(Vector3.UnitY, root.Transform.Up, 0.01f);

        // Destroying the body leaves its colliders static where they are.
        GameObject.Destroy(body);
        // Destruction is deferred, so a step has to run before the collider is released.
        Steps(1);
        var rightBox = right.GetComponent<BoxCollider>()!;
        Assert.Null(rightBox.AttachedRigidbody);
        // Takes the box from x = 1 to x = 11, where the ray below looks for it. Bounds and ray
        // must both follow the moved transform.
        right.Transform.Position += new Vector3(10, 0, 0);
        Near(right.Transform.Position, rightBox.Bounds.Center, 0.02f);
        Near(new Vector3(1, 1, 3), rightBox.Bounds.Size, 0.03f);
        Assert.True(global::Boulevard.Platform.Dynamics.Physics.Raycast(new Vector3(11, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("right", hit.Collider.Name);
    }

    [Fact]
    public void ATeleportedDynamicBodyContinuesFromWhereItWasPut()
    {
        var body = Box("body", Vector3.Zero);
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        Steps(5);
        body.Transform.Position = new Vector3(50, 0, 0);
        Steps(5);
        // Five steps of 0.02 s at 1 m/s add 0.1 m to the new place; the velocity survives the
        // jump.
        Near(new Vector3(50.1f, 0, 0), body.Transform.Position, 0.005f);
        Near(new Vector3(1, 0, 0), body.Velocity, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InterpolationDrawsSteadyMotionAtTheFrameRate(bool interpolate)
    {
        var body = Box("body", Vector3.Zero);
        body.UseGravity = false;
        body.Interpolate = interpolate;
        body.Velocity = new Vector3(6, 0, 0);
        Steps(3);
        // 60 frames a second over 50 steps a second: one frame in six runs no step.
        var moves = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            var before = body.Transform.Position.X;
            // Runs drawn frames of 1/60 s in place of whole physics steps, so that the two rates
            // drift apart.
            Engine.RunFrame(1 / 60f);
            moves.Add(body.Transform.Position.X - before);
        }
        // 6 m/s at 60 frames a second is 0.1 m a frame. Interpolated moves stay near that value;
        // without interpolation a frame shows a full step of 0.12 m or, when no step ran, none.
        if (interpolate)
            Assert.All(moves, m => Assert.InRange(m, 0.08f, 0.12f));
        else
            Assert.Contains(moves, m => m == 0);
        // The physics pose is never behind: interpolation only changes what is drawn.
        Assert.True(body.Position.X >= body.Transform.Position.X - 1e-4f);
        Assert.Equal(body.Body.Position.X, body.Position.X, 4);
    }

    [Fact]
    public void ObjectsThatLeaveTheSceneLeaveTheWorldAndComeBackWithIt()
    {
        Ground();
        var world = PhysicsWorld.Current!;
        var box = Box("box", new Vector3(0, 5, 0));
        Steps(1);
        Assert.Single(world.Bodies);
        // Takes the body out of the world immediately, so no step is needed before the check.
        box.GameObject.SetActive(false);
        Assert.Empty(world.Bodies);
        // The hidden box is out of queries: the ray goes through to the ground.
        Assert.True(global::Boulevard.Platform.Dynamics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20));
        Assert.Equal("ground", hit.Collider.Name);
        Steps(20);
        // While hidden the box does not fall, even though the world goes on stepping.
        Assert.Equal(5, box.Transform.Position.Y, 3);
        box.GameObject.SetActive(true);
        // A body that (re)enters the world moves from its second step on.
        Steps(2);
        Assert.Single(world.Bodies);
        Assert.True(box.Transform.Position.Y < 5);
        GameObject.Destroy(box.GameObject);
        Steps(1);
        Assert.Empty(world.Bodies);
    }
}

/// <summary>
/// Covers the change from a disposed physics world to a new one while a component from the old
/// world lives on.
/// </summary>
public sealed class WorldLifetimeTests : PhysicsTest
{
    [Fact]
    public void ADisposedWorldLetsGoOfItsComponentsAndANewOneTakesOverWhenTheyReturn()
    {
        var box = Box("box", new Vector3(0, 5, 0));
        Steps(2);
        var first = PhysicsWorld.Current!;
        first.Dispose();
        Assert.Null(Engine.Physics);
        // Hiding and showing makes the box register again, and that brings a new world into being.
        // The box must then be its one body and fall as before.
        box.GameObject.SetActive(false);
        box.GameObject.SetActive(true);
        Steps(3);
        var second = PhysicsWorld.Current;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(new[] { box }, second!.Bodies);
        Assert.True(box.Transform.Position.Y < 5);
    }
}

/// <summary>
/// Applies one push from inside a physics step and notes the velocity that the frame hook then
/// sees. This shows that a force given in the hook acts in the world step that comes right after
/// it.
/// </summary>
public sealed class Pusher : Component
{
    public Vector3 Push { get; set; }

    public ForceMode Mode { get; set; }

    public Vector3 SeenNextStep { get; private set; }

    /// <summary>
    /// Limits the push to one step; a second one would add to the velocity the test compares.
    /// </summary>
    private bool _pushed;

    protected internal override void OnPhysicsStep()
    {
        if (_pushed)
            return;
        var rb = GetComponent<Rigidbody>()!;
        rb.AddForce(Push, Mode);
        // Not yet: the force acts in the world step that follows this hook.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        _pushed = true;
    }

    /// <summary>
    /// Runs after the world step of the same frame, so a single step is enough for the result to
    /// show. Later frames overwrite it.
    /// </summary>
    protected internal override void OnFrame() => SeenNextStep = GetComponent<Rigidbody>()!.Velocity;
}
