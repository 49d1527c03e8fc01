/*
 * Drives animators built from small controllers and checks which state they end in, what pose
 * their clip gives and which state behaviours are called. Some tests run whole engine frames
 * through Frames, which also covers the order of frame hooks and animation; others call Update
 * directly to choose the exact time step. An animator enters its first state on its first update,
 * so tests make one update or frame before they look at the state. Behaviours report through the
 * static Journal, which the constructor empties before each test.
 */
using System.Numerics;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Tests;

public sealed class AnimatorTests : EngineTest
{
    /// <summary>Grows the object's scale from 1 to 2 over one second.</summary>
    private static readonly AnimationClip Grow = new("Grow", new AnimationTrack("", AnimatedProperty.Scale, new Keyframe(0, 1), new Keyframe(1, 2)));

    /// <summary>
    /// Static because controllers create the behaviours by type, which leaves a test no way to hand
    /// them a list. Entries from different animators therefore mix in call order.
    /// </summary>
    private static readonly List<string> Journal = new();

    public AnimatorTests() => Journal.Clear();

    /// <summary>A panel that opens while "UI" is set: Closed (no clip) and Open (the growing clip, held at its end).</summary>
    private static AnimatorController Panel()
    {
        var c = new AnimatorController("Panel").AddBool("UI");
        c.AddState("Closed").AddTransition("Open", new AnimatorCondition("UI", true)).AddBehaviour<Noter>();
        c.AddState("Open", Grow).AddTransition("Closed", new AnimatorCondition("UI", false)).AddBehaviour<Noter>();
        return c;
    }

    private static Animator Make(AnimatorController controller, string name = "Anim") =>
        new GameObject(name).AddComponent<Animator>(a => a.Controller = controller);

    /// <summary>
    /// With the default step of 0.25 s, four frames play the one-second Grow clip through.
    /// </summary>
    private void Frames(int count, float dt = 0.25f)
    {
        Host.FrameTime = dt;
        Host.RunFrames(count);
    }

    [Fact]
    public void Bool_parameters_start_at_their_defaults_and_unknown_names_warn_once_and_read_false()
    {
        using var log = Log.Capture();
        var controller = new AnimatorController("C").AddBool("Off").AddBool("On", true);
        controller.AddState("Idle");
        var animator = Make(controller);

        Assert.False(animator.GetBool("Off"));
        Assert.True(animator.GetBool("On"));
        animator.SetBool("Off", true);
        Assert.True(animator.GetBool("Off"));

        animator.SetBool("Typo", true);
        animator.SetBool("Typo", true);
        Assert.False(animator.GetBool("Typo"));
        // The whole warning list is compared, so neither the second SetBool nor the GetBool may
        // add a line.
        Assert.Equal(new[] { "animator on Anim: controller C has no bool parameter Typo" }, log.Texts(LogLevel.Warning));

        // Without a controller, parameters read false, setting them does nothing, and a frame
        // leaves no current state. Two sets, a read and a frame together give a single warning.
        var bare = new GameObject("Bare").AddComponent<Animator>();
        bare.SetBool("UI", true);
        bare.SetBool("UI", false);
        Assert.False(bare.GetBool("UI"));
        Frames(1);
        Assert.Null(bare.CurrentStateName);
        Assert.Single(log.Texts(LogLevel.Warning), t => t.StartsWith("animator on Bare has no controller", StringComparison.Ordinal));
    }

    [Fact]
    public void Transitions_follow_the_bool_and_the_open_state_plays_its_clip_to_the_end_and_holds()
    {
        var animator = Make(Panel());
        // A function rather than a value, so each check reads the scale as it is at that moment.
        var scale = () => animator.Transform.LocalScale.X;

        Frames(1);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(1f, scale());

        animator.SetBool("UI", true);
        Frames(1);
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.Equal(1f, scale(), 4); // entered this frame: the clip at its start
        // Two frames of 0.25 s bring the clip to 0.5 s, halfway from 1 to 2.
        Frames(2);
        Assert.Equal(1.5f, scale(), 4);
        // Now 2.5 s into a one-second clip: the pose stays at the last key while the normalized
        // time runs on past 1.
        Frames(8);
        Assert.Equal(2f, scale(), 4); // held at the last pose
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1);

        animator.SetBool("UI", false);
        Frames(1);
        Assert.Equal("Closed", animator.CurrentStateName);
        Assert.Equal(new[] { "Closed.enter", "Closed.exit", "Open.enter", "Open.exit", "Closed.enter" }, Journal);
    }

    [Fact]
    public void A_parameter_set_by_a_frame_hook_takes_effect_in_the_same_frame()
    {
        var animator = Make(Panel());
        // The hook sets the bool during the frame and the animator evaluates transitions after it,
        // so a single frame both enters Closed and moves on to Open.
        var setter = animator.GameObject.AddComponent<SetOnFrame>(s => s.Animator = animator);
        Frames(1);
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.NotNull(setter);
    }

    [Fact]
    public void Behaviours_hear_the_state_left_before_the_state_entered_and_each_animator_has_its_own()
    {
        // Both animators share one controller, yet parameters, current state and behaviour
        // instances belong to each animator: setting the bool on A leaves B in Closed.
        var controller = Panel();
        var a = Make(controller, "A");
        var b = Make(controller, "B");
        Frames(1);
        a.SetBool("UI", true);
        Frames(1);

        Assert.Equal("Open", a.CurrentStateName);
        Assert.Equal("Closed", b.CurrentStateName);
        Assert.NotSame(a.GetBehaviour<Noter>(), b.GetBehaviour<Noter>());
        // The two first entries come from A and B entering Closed in the first frame; the last two
        // are A's change alone.
        Assert.Equal(new[] { "Closed.enter", "Closed.enter", "Closed.exit", "Open.enter" }, Journal);
    }

    /// <summary>
    /// Exit times are fractions of the clip, and Grow lasts one second, so they equal seconds here.
    /// With exit time 1, half a second is too early and a full second is enough; the last row has
    /// passed its exit time but stays because the condition fails.
    /// </summary>
    public static TheoryData<bool, float?, float, string> ExitTimeCases => new()
    {
        // condition held?, exit time, seconds played, state after
        { true, null, 0.25f, "B" },
        { true, 1f, 0.5f, "A" },
        { true, 1f, 1f, "B" },
        { false, 0.5f, 1f, "A" },
    };

    [Theory]
    [MemberData(nameof(ExitTimeCases))]
    public void An_exit_time_holds_a_transition_until_the_clip_has_played_that_far(bool condition, float? exitTime, float seconds, string expected)
    {
        var c = new AnimatorController().AddBool("Go");
        c.AddState("A", Grow).AddTransition(new AnimatorTransition("B", new AnimatorCondition("Go", true)) { ExitTime = exitTime });
        c.AddState("B");
        var animator = Make(c);
        animator.SetBool("Go", condition);
        animator.Update(0); // enters A
        var state = animator.CurrentStateName;
        // Without an exit time the transition can already fire in the entering update, so time is
        // played only if A is still current.
        if (state == "A")
            animator.Update(seconds);
        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Fact]
    public void A_transition_without_conditions_waits_for_the_end_of_the_state()
    {
        var c = new AnimatorController();
        // With neither condition nor exit time, the transition falls due when the clip ends: not
        // at 0.9 s, but at 1 s.
        c.AddState("A", Grow).AddTransition("B");
        c.AddState("B");
        var animator = Make(c);
        animator.Update(0);
        animator.Update(0.9f);
        Assert.Equal("A", animator.CurrentStateName);
        animator.Update(0.1f);
        Assert.Equal("B", animator.CurrentStateName);
    }

    [Fact]
    public void Root_motion_moves_the_object_along_its_own_axes_only_while_applied()
    {
        var c = new AnimatorController();
        c.AddState(new AnimatorState("Walk") { RootMotion = new Vector3(0, 0, 2) });
        var animator = Make(c);
        // A yaw of 90 degrees turns the object's own +Z to world +X, so 2 units a second for 0.5 s
        // moves it 1 along X.
        animator.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +X

        animator.Update(0);
        animator.Update(0.5f);
        Assert.Equal(1f, animator.Transform.Position.X, 4);

        // The state goes on playing, but its motion no longer reaches the transform, so X stays at
        // 1.
        animator.ApplyRootMotion = false;
        animator.Update(0.5f);
        Assert.Equal(1f, animator.Transform.Position.X, 4);
    }

    [Fact]
    public void A_looping_state_wraps_its_clip_and_play_jumps_to_a_state_on_the_next_update()
    {
        var c = new AnimatorController();
        c.AddState("Idle");
        c.AddState(new AnimatorState("Pulse", Grow) { Loop = true });
        var animator = Make(c);
        animator.Update(0);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.Play("Pulse");
        // Play only records the request; the change of state happens in the next update.
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.Update(0);
        Assert.Equal("Pulse", animator.CurrentStateName);
        // 1.25 s wraps to 0.25 s into the clip, giving scale 1.25. A clip held at its end would
        // give 2.
        animator.Update(1.25f);
        Assert.Equal(1.25f, animator.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Any_state_transitions_fire_from_every_state_but_never_re_enter_their_target()
    {
        var c = new AnimatorController().AddBool("Hit");
        // Hit is false at the start, so the first update enters Idle and goes straight on to Run.
        c.AddState("Idle").AddTransition("Run", new AnimatorCondition("Hit", false));
        c.AddState("Run");
        c.AddState("Fall").AddBehaviour<Noter>();
        c.AnyStateTransitions.Add(new AnimatorTransition("Fall", new AnimatorCondition("Hit", true)));
        var animator = Make(c);
        animator.Update(0);
        Assert.Equal("Run", animator.CurrentStateName);

        animator.SetBool("Hit", true);
        animator.Update(0.1f);
        // Hit is still true in this second update. A single Fall.enter in the journal shows that
        // the state was not entered again.
        animator.Update(0.1f);
        Assert.Equal("Fall", animator.CurrentStateName);
        Assert.Equal(new[] { "Fall.enter" }, Journal);
    }

    [Fact]
    public void A_failing_behaviour_is_logged_and_the_animator_goes_on()
    {
        using var log = Log.Capture();
        var c = new AnimatorController().AddBool("Go");
        // Thrower fails on entering A and again on leaving it, which makes the two logged errors.
        // Neither may stop the change to B or the call to B's own behaviour.
        c.AddState("A").AddBehaviour<Thrower>().AddTransition("B", new AnimatorCondition("Go", true));
        c.AddState("B").AddBehaviour<Noter>();
        var animator = Make(c);
        animator.Update(0);
        animator.SetBool("Go", true);
        animator.Update(0.1f);

        Assert.Equal("B", animator.CurrentStateName);
        Assert.Equal(new[] { "B.enter" }, Journal);
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t.StartsWith("InvalidOperationException: thrown in", StringComparison.Ordinal)));
    }

    [Fact]
    public void Transitions_to_missing_states_are_reported_once_and_never_fire()
    {
        using var log = Log.Capture();
        var c = new AnimatorController();
        c.AddState("A").AddTransition("Nowhere");
        var animator = Make(c);
        animator.Update(0);
        // Five seconds is ample time for a transition without conditions, so staying in A shows
        // that the missing target blocks it.
        animator.Update(5);
        Assert.Equal("A", animator.CurrentStateName);
        Assert.Equal(new[] { "animator on Anim: controller Controller has a transition from A to missing state Nowhere; it never fires" }, log.Texts(LogLevel.Warning));
    }

    private sealed class Noter : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add(stateInfo.Name + ".enter");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Journal.Add(stateInfo.Name + ".exit");
    }

    private sealed class Thrower : StateMachineBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("thrown in enter");

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("thrown in exit");
    }

    /// <summary>
    /// Changes the parameter from inside a frame hook. The animator must be assigned in the
    /// AddComponent callback, before the first frame reads it.
    /// </summary>
    private sealed class SetOnFrame : Component
    {
        public Animator? Animator;

        protected internal override void OnFrame() => Animator!.SetBool("UI", true);
    }
}
