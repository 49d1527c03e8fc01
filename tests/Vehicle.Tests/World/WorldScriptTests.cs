/*
 * Checks small world scripts: a pivot turned by an axis, a position kept in preferences, an object
 * that destroys itself after a delay, and a state behaviour that suspends root motion. Tests build
 * the objects, advance frames of a chosen length and compare against values worked out from that
 * length. The position tests also read and write the preference store directly, so the key names
 * are part of what they fix.
 */
using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle.Tests.World;

/// <summary>The pivot turned by the joystick, the saved position, the short-lived objects and the root-motion switch.</summary>
public sealed class WorldScriptTests : EngineTest
{
    /// <summary>
    /// At 90 degrees per second, a 0.25 s frame turns the pivot 22.5 degrees: 20 + 22.5 = 42.5, and
    /// 20 - 22.5 = -2.5, which reads as 357.5. Pitch and roll are cleared even when the axis is
    /// zero and the yaw stays.
    /// </summary>
    [Theory]
    [InlineData(1f, 42.5f)]
    [InlineData(0.1f, 42.5f)]
    [InlineData(-0.1f, 357.5f)]
    [InlineData(0f, 20f)]
    public void The_pivot_turns_at_full_speed_whatever_the_stick_deflection_and_loses_pitch_and_roll(float axis, float yaw)
    {
        var pivot = new GameObject("Pivot");
        pivot.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        var mover = new GameObject("Stick").AddComponent<MovePivot>(m =>
        {
            m.pivot = pivot;
            m.velocity = 90;
        });
        Input.SetVirtualAxis("Horizontal", axis);

        Frames(1, 0.25f);

        Assert.Equal(MathF.Sign(axis), mover.hor);
        var e = pivot.Transform.LocalEulerAngles;
        Assert.Equal(yaw, e.Y, 2);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void With_nothing_stored_the_player_starts_at_the_origin()
    {
        var player = new GameObject("Player");
        // A position away from the origin shows that the script moves the player even when the
        // store is empty.
        player.Transform.Position = new Vector3(4, 5, 6);
        new GameObject("Saver").AddComponent<SavePosicion>(s => s.player = player.Transform);
        Frames(1);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
    }

    [Fact]
    public void A_saved_world_position_is_where_the_player_starts_next_time()
    {
        var parent = new GameObject("Street");
        // The offset parent separates world from local coordinates: local X is 1, but 101 must be
        // stored.
        parent.Transform.Position = new Vector3(100, 0, 0);
        var spot = new GameObject("Spot");
        spot.Transform.SetParent(parent.Transform);
        spot.Transform.LocalPosition = new Vector3(1, 2, 3);
        var saver = new GameObject("Saver").AddComponent<SavePosicion>();

        saver.SavePosicao(spot.Transform);
        Assert.Equal((101f, 2f, 3f), (Store.GetFloat("PosX"), Store.GetFloat("PosY"), Store.GetFloat("PosZ")));
        Assert.Equal(new Vector3(101, 2, 3), saver.GetPosicao());

        // A fresh saver stands in for the next start; its player is placed during the first frame.
        var player = new GameObject("Player");
        new GameObject("Saver2").AddComponent<SavePosicion>(s => s.player = player.Transform);
        Frames(1);
        Assert.Equal(new Vector3(101, 2, 3), player.Transform.Position);
    }

    [Fact]
    public void A_missing_stored_component_reads_zero()
    {
        Store.SetFloat("PosY", 7);
        var saver = new GameObject("Saver").AddComponent<SavePosicion>();
        Assert.Equal(new Vector3(0, 7, 0), saver.GetPosicao());
    }

    [Fact]
    public void A_short_lived_object_goes_three_seconds_of_game_time_after_it_starts()
    {
        var spark = new GameObject("Spark");
        new GameObject("Child").Transform.SetParent(spark.Transform);
        spark.AddComponent<SelfDestroyScript>();
        // At half speed a 0.1 s frame adds 0.05 s of game time. The 59 frames give 2.95 s and
        // three more reach 3.10 s, whereas unscaled time would have passed three seconds long
        // before the first check.
        Time.TimeScale = 0.5f;

        Frames(1, 0.1f); // started
        Frames(59, 0.1f); // 2.95 s of game time later
        Assert.False(spark.IsDestroyed);
        Frames(3, 0.1f);
        Assert.True(spark.IsDestroyed);
    }

    [Fact]
    public void A_short_lived_object_hidden_past_its_time_goes_when_shown_again()
    {
        var spark = new GameObject("Spark");
        spark.AddComponent<SelfDestroyScript>();
        Frames(10, 0.1f);
        spark.SetActive(false);
        // One second shown and four hidden exceed the three-second life. The object survives while
        // inactive, and the overdue removal happens in the first frame after it is shown.
        Frames(40, 0.1f);
        Assert.False(spark.IsDestroyed);
        spark.SetActive(true);
        Frames(1, 0.1f);
        Assert.True(spark.IsDestroyed);
    }

    [Fact]
    public void Root_motion_is_off_while_the_state_plays_and_on_again_after_it()
    {
        // Both states carry the same motion of one unit per second along Z, so standing still
        // while sitting can come only from the behaviour on the second state.
        var controller = new AnimatorController("Avatar").AddBool("Sit");
        controller.AddState(new AnimatorState("Walk") { RootMotion = new Vector3(0, 0, 1) })
            .AddTransition("Sit", new AnimatorCondition("Sit", true));
        controller.AddState(new AnimatorState("Sit") { RootMotion = new Vector3(0, 0, 1) })
            .AddBehaviour<RootMotionOff>()
            .AddTransition("Walk", new AnimatorCondition("Sit", false));
        var animator = new GameObject("Avatar").AddComponent<Animator>(a => a.Controller = controller);

        Frames(1, 0.25f);
        Frames(1, 0.25f);
        Assert.Equal(0.25f, animator.Transform.Position.Z, 4);

        animator.SetBool("Sit", true);
        // This frame still applies the walk's motion, taking Z from 0.25 to 0.5, before the new
        // state switches root motion off.
        Frames(1, 0.25f);
        Assert.False(animator.ApplyRootMotion);
        Frames(2, 0.25f);
        Assert.Equal(0.5f, animator.Transform.Position.Z, 4); // the walk's last quarter second, then nothing while sitting

        animator.SetBool("Sit", false);
        Frames(1, 0.25f);
        Assert.True(animator.ApplyRootMotion);
    }
}
