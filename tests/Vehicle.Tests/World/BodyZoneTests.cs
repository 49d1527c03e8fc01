/*
 * Runs zone and movement components against simulated bodies and frames. The falling-ball tests
 * let the physics step raise the trigger hooks, while the release test raises them directly to
 * isolate the component's reaction. The proximity and 2D mover tests set up a scene from a table
 * row, advance a frame and compare the outcome. Objects often start in the opposite state to the
 * expected one, so a component that does nothing fails.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.World;

/// <summary>Zones with real bodies: a ball dropped through a trigger volume, a body frozen by one, the proximity switch and the 2D mover.</summary>
public sealed class BodyZoneTests : EngineTest
{
    /// <summary>A static trigger box 4 x 1 x 4 centred at the origin.</summary>
    private static GameObject TriggerBox(string name)
    {
        var zone = new GameObject(name);
        zone.AddComponent<BoxCollider>(b =>
        {
            // Centred at the origin, the box spans -0.5 to 0.5 in height; the height limits
            // asserted below follow from this.
            b.Size = new Vector3(4, 1, 4);
            b.IsTrigger = true;
        });
        return zone;
    }

    /// <summary>A ball of radius 0.25 at <paramref name="height"/>, free to fall.</summary>
    private static Rigidbody Ball(float height)
    {
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, height, 0);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
        return ball.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_ball_falling_through_the_volume_shows_the_canvas_while_inside_and_hides_it_after()
    {
        var canvas = new GameObject("Canvas");
        canvas.SetActive(false);
        TriggerBox("Zone").AddComponent<CollisionCanvas>(c => c.Canvas = canvas);
        var ball = Ball(3);
        // With 0.02 s frames, the 100-frame limit on each wait gives the ball at most 2 s to reach
        // the awaited state.
        Host.FrameTime = 0.02f;

        Assert.True(Host.RunUntil(() => canvas.ActiveSelf, maxFrames: 100), "shown on entering");
        // The ball touches the top face when its centre is at 0.5 + 0.25 = 0.75. The extra 0.01 is
        // contact tolerance, and the lower limit leaves room for the distance fallen within a
        // frame.
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.76f); // its bottom has just crossed the top face at 0.5
        Assert.True(Host.RunUntil(() => !canvas.ActiveSelf, maxFrames: 100), "hidden on leaving");
        // The ball is clear once its centre is below -0.5 - 0.25 = -0.75; the upper limit again
        // allows 0.01 of tolerance.
        Assert.InRange(ball.Transform.Position.Y, -1f, -0.74f); // wholly below the bottom face at -0.5
        Frames(20);
        Assert.False(canvas.ActiveSelf);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_body_entering_the_freeze_zone_stops_being_moved_by_physics()
    {
        var ball = Ball(1.5f);
        var zone = TriggerBox("Freeze");
        zone.AddComponent<iTZCollision>(z => z.Ri = ball);
        Host.FrameTime = 0.02f;

        Assert.True(Host.RunUntil(() => ball.IsKinematic, maxFrames: 100));
        var frozenAt = ball.Transform.Position;
        // Fifty frames are one second, long enough for a body still under gravity to fall far
        // beyond the millimetre allowed.
        Frames(50);
        Assert.True(Vector3.Distance(frozenAt, ball.Transform.Position) < 1e-3f, $"stayed at {frozenAt}, is at {ball.Transform.Position}");
        Assert.True(ball.IsKinematic, "still inside, so still frozen");
    }

    [Fact]
    public void Leaving_the_freeze_zone_hands_the_body_back_to_physics()
    {
        var ball = Ball(0);
        var zone = TriggerBox("Freeze").AddComponent<iTZCollision>(z => z.Ri = ball);
        var other = ball.GetComponent<SphereCollider>()!;
        // No frame is run, so the hooks raised here are the sole cause of the kinematic flag
        // changing.
        Enter(zone, other);
        Assert.True(ball.IsKinematic);
        Exit(zone, other);
        Assert.False(ball.IsKinematic);
    }

    /// <summary>
    /// The limit itself counts as near: 3 against 3 is true, 3.01 is false. The two-object rows
    /// hold the same distances in swapped order and give opposite answers, which rules out deciding
    /// by the nearest object.
    /// </summary>
    public static TheoryData<float[], float, bool> ProximityCases => new()
    {
        // distances of the watched objects in array order, minimum distance, near (decided by the last)
        { new[] { 3f }, 3f, true },
        { new[] { 3.01f }, 3f, false },
        { new[] { 0.5f }, 3f, true },
        { new[] { 1f, 10f }, 3f, false },
        { new[] { 10f, 1f }, 3f, true },
    };

    [Theory]
    [MemberData(nameof(ProximityCases))]
    public void The_proximity_switch_turns_the_box_and_panel_on_and_the_camera_off_by_the_last_object(float[] distances, float minimum, bool near)
    {
        // Box, panel and radar start opposite to the expected result, so the component must write
        // each of them in both the near and the far case.
        var box = new GameObject("Barrier").AddComponent<BoxCollider>(b => b.Enabled = !near);
        var panel = new GameObject("Panel");
        panel.SetActive(!near);
        var radar = new GameObject("Radar").AddComponent<Radar>(r => r.Enabled = near);
        var switchObject = new GameObject("Switch");
        switchObject.Transform.Position = new Vector3(5, 0, 5);
        var watched = distances.Select(d =>
        {
            var o = new GameObject("Car").Transform;
            // The cars are offset from the switch along Y alone, so the distance is exactly d. The
            // switch stands away from the origin to catch a measurement from there: a car at d = 3
            // would be about 7.7 away instead.
            o.Position = new Vector3(5, d, 5);
            return o;
        }).ToArray();
        switchObject.AddComponent<CollisionDetection>(c =>
        {
            c.Objects = watched;
            c.DistanciaMinima = minimum;
            c.Canvas = panel;
            c.Radar1 = radar;
            c.Box = box;
        });

        Frames(1);

        Assert.Equal((near, near, !near), (box.Enabled, panel.ActiveSelf, radar.Enabled));
    }

    /// <summary>
    /// Only the sign of an axis counts, so 0.3 gives the same 8 as a full deflection would.
    /// Diagonals are not normalised: both components stay at 8 in size.
    /// </summary>
    public static TheoryData<float, float, Vector2> MoverCases => new()
    {
        // horizontal, vertical, velocity at 0.02 s frames (400 x 0.02 = 8)
        { 0, 0, Vector2.Zero },
        { 0.3f, 0, new Vector2(8, 0) },
        { -1, 0, new Vector2(-8, 0) },
        { 0, 1, new Vector2(0, 8) },
        { -0.2f, -0.7f, new Vector2(-8, -8) },
    };

    [Theory]
    [MemberData(nameof(MoverCases))]
    public void The_2D_mover_sets_its_body_velocity_from_the_signs_of_the_axes(float h, float v, Vector2 velocity)
    {
        var mover = new GameObject("Mover");
        // The starting velocity must be replaced even with both axes at zero, where the expected
        // result is a standstill.
        var body = mover.AddComponent<Rigidbody2D>(b => b.Velocity = new Vector2(3, 3));
        mover.AddComponent<Movement_2D_Demo>();
        Input.SetVirtualAxis("Horizontal", h);
        Input.SetVirtualAxis("Vertical", v);

        Frames(1, 0.02f);
        Assert.Equal(velocity, body.Velocity);
        // Measured over a second frame, when the velocity is already set: 8 units per second for
        // 0.02 s moves the body 0.16.
        var before = mover.Transform.Position;
        Frames(1, 0.02f);
        Assert.Equal(velocity * 0.02f, new Vector2(mover.Transform.Position.X - before.X, mover.Transform.Position.Y - before.Y));
    }

    [Fact]
    public void Escape_quits_from_the_2D_demo()
    {
        var mover = new GameObject("Mover");
        mover.AddComponent<Rigidbody2D>();
        mover.AddComponent<Movement_2D_Demo>();
        // A frame without the key comes first, to show that running the demo does not quit by
        // itself.
        Frames(1);
        Assert.False(Host.Engine.HasQuit);
        Host.Input.TapKey(Key.Escape);
        Frames(1);
        Assert.True(Host.Engine.HasQuit);
    }
}
