/*
 * Pins down the order in which an engine frame handles starts, physics hooks, frame hooks, tasks
 * and destroys, and checks how a camera maps its viewport to the screen. Recorder components and
 * task routines write to the shared _journal, mostly with the frame number, and whole lists are
 * compared, so a missing, doubled or late call shows up. Hook runs a test's own action from inside
 * an engine hook, which is how objects are shown, hidden or destroyed in the middle of a frame.
 */
using System.Collections;
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

/// <summary>Engine behaviours that game code leans on without saying so: each breaks a scene when it goes.</summary>
public sealed class GuardTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so the list starts
    /// out empty.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// Journal and label are set before the component wakes; otherwise its awake entry would go to
    /// the recorder's own list under the label "?".
    /// </summary>
    private Recorder Record(GameObject obj, string label) => obj.AddComponent<Recorder>(c =>
    {
        c.Journal = _journal;
        c.Label = label;
    });

    /// <summary>Runs an action from one of its hooks.</summary>
    private sealed class Hook : Component
    {
        /// <summary>
        /// Read at the moment the hook fires, so a test can set, replace or clear an action between
        /// frames; null does nothing.
        /// </summary>
        public Action? Frame, PhysicsStep, Destroyed, Trigger;

        protected internal override void OnFrame() => Frame?.Invoke();

        protected internal override void OnPhysicsStep() => PhysicsStep?.Invoke();

        protected internal override void OnDestroy() => Destroyed?.Invoke();

        protected internal override void OnTriggerEnter(Component other) => Trigger?.Invoke();
    }

    private sealed class TaskOwner : Component
    {
    }

    [Fact]
    public void A_component_hidden_and_shown_again_by_a_frame_hook_keeps_its_frame_hooks()
    {
        var shown = new GameObject("shown");
        var first = new GameObject("first").AddComponent<Hook>();
        Record(shown, "s");
        Host.RunFrame();
        // Hides and shows the other object while the engine is in the middle of calling frame
        // hooks.
        first.Frame = () =>
        {
            shown.SetActive(false);
            shown.SetActive(true);
        };
        Host.RunFrame();
        // The toggling ends here, so frames 3 and 4 show whether the recorder is still called, and
        // called once per frame.
        first.Frame = null;
        _journal.Clear();

        Host.RunFrames(2);

        Assert.Equal(["s.frame3", "s.late3", "s.frame4", "s.late4"], _journal);
    }

    [Fact]
    public void A_component_hidden_before_its_start_starts_when_shown_and_not_before()
    {
        var obj = new GameObject("late");
        Record(obj, "x");
        obj.SetActive(false);
        Host.RunFrames(3);
        Assert.DoesNotContain("x.start", _journal);

        obj.SetActive(true);
        Host.RunFrame();

        // Awake appears once although the object was activated twice, and start waits until frame
        // 4, the first frame run while the object is shown.
        Assert.Equal(["x.awake", "x.activate", "x.deactivate", "x.activate", "x.start", "x.frame4", "x.late4"], _journal);
    }

    public static TheoryData<string> ShowingHooks => new() { "physics step", "trigger" };

    /// <summary>The frame's starts run again after the physics steps, so an object shown there is not a frame late.</summary>
    [Theory]
    [MemberData(nameof(ShowingHooks))]
    public void An_object_shown_by_a_physics_hook_starts_and_gets_its_frame_hooks_in_that_frame(string hook)
    {
        var hidden = new GameObject("hidden");
        Record(hidden, "h");
        hidden.SetActive(false);
        var trigger = new GameObject("trigger");
        var shower = trigger.AddComponent<Hook>();
        Action show = () =>
        {
            if (!hidden.ActiveSelf)
                hidden.SetActive(true);
        };
        if (hook == "trigger")
        {
            // Neither object is given a position, so the two unit boxes overlap and cause a
            // trigger entry. The body is kinematic and without gravity, so it stays in place.
            trigger.AddComponent<BoxCollider>(b => { b.Size = Vector3.One; b.IsTrigger = true; });
            var body = new GameObject("body");
            body.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
            body.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.IsKinematic = true; });
            shower.Trigger = show;
        }
        else
            shower.PhysicsStep = show;
        // Gets the setup's own entries out of the way. Were the object shown already in this
        // frame, the clear below would drop its entries and the last assertion would fail.
        Engine.RunFrame(0);
        _journal.Clear();

        var frame = 0;
        // Each pass advances time by one fixed step and the loop ends with the frame that shows
        // the object, so FrameCount afterwards is that frame's number. The limit of 10 turns a
        // hook that does not run into a failure and not an endless loop.
        for (; frame < 10 && !hidden.ActiveSelf; frame++)
            Engine.RunFrame(Time.FixedDeltaTime);

        Assert.True(hidden.ActiveSelf, $"the {hook} hook never ran");
        var n = Time.FrameCount;
        Assert.Equal(["h.activate", "h.start", $"h.frame{n}", $"h.late{n}"], _journal);
    }

    [Fact]
    public void Destroys_asked_for_by_destroy_hooks_happen_in_the_same_frame()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        // Builds a chain: destroying a asks for b, and destroying b asks for c. One frame has to
        // work through requests added while it is already destroying.
        a.AddComponent<Hook>().Destroyed = () => GameObject.Destroy(b);
        b.AddComponent<Hook>().Destroyed = () => GameObject.Destroy(c);
        Host.RunFrame();

        GameObject.Destroy(a);
        Host.RunFrame();

        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Null(GameObject.Find("c"));
    }

    private IEnumerator Waits(IWait wait)
    {
        _journal.Add($"before@{Time.FrameCount}");
        yield return wait;
        _journal.Add($"after@{Time.FrameCount}");
    }

    [Fact]
    public void A_wait_that_is_already_over_still_costs_a_frame()
    {
        var owner = new GameObject("owner").AddComponent<TaskOwner>();
        Host.RunFrame();

        // StartTask runs the routine up to its first yield at once, which is why "before" is noted
        // in frame 1 with no further frame run.
        owner.StartTask(Waits(new WaitUntil(() => true)));
        Assert.Equal(["before@1"], _journal);
        Host.RunFrame();

        Assert.Equal(["before@1", "after@2"], _journal);

        // Started by a frame hook, before the frame's task phase: the task phase of that frame leaves it be.
        _journal.Clear();
        var starter = new GameObject("starter").AddComponent<StartsInFrame>();
        starter.Routine = Waits(new WaitUntil(() => true));
        Host.RunFrame();
        Assert.Equal(["before@3"], _journal);
        Host.RunFrame();
        Assert.Equal(["before@3", "after@4"], _journal);
    }

    private sealed class StartsInFrame : Component
    {
        public IEnumerator? Routine;

        protected internal override void OnFrame()
        {
            if (Routine != null)
                StartTask(Routine);
            // Cleared so that the next frame does not start the same enumerator again.
            Routine = null;
        }
    }

    private IEnumerator Counts(string name)
    {
        // Has no end; the number counts the steps taken, so a doubled step would show as two
        // entries with the same frame.
        for (var i = 0; ; i++)
        {
            _journal.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
    }

    private IEnumerator StartsAnother(TaskOwner owner)
    {
        yield return null;
        owner.StartTask(Counts("inner"));
    }

    [Fact]
    public void A_task_started_by_another_task_is_stepped_once_in_its_first_frame()
    {
        var owner = new GameObject("owner").AddComponent<TaskOwner>();
        Host.RunFrame();
        owner.StartTask(StartsAnother(owner));

        // Frame 2 resumes the outer task, which starts the inner one, and that notes inner0 at
        // once. Another step in the same frame would give inner1@2 in place of inner1@3.
        Host.RunFrames(2);

        Assert.Equal(["inner0@2", "inner1@3"], _journal);
    }

    public static TheoryData<float, float, float, float, float, float> Viewports => new()
    {
        // viewport rect (x, y, width, height) and where the view's centre lands on a 1280 x 720 screen
        { 0, 0, 1, 1, 640, 360 },
        { 0, 0.5f, 1, 0.5f, 640, 540 },
        { 0.5f, 0.5f, 0.5f, 0.5f, 960, 540 },
        { 0.25f, 0.25f, 0.5f, 0.25f, 640, 270 },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void World_to_screen_honours_the_viewport_offset_on_both_axes(float x, float y, float w, float h, float screenX, float screenY)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.ViewportRect = new Rect(x, y, w, h);

        // The point lies on the camera's axis, so it lands in the middle of the viewport. For the
        // last row that is (0.25 + 0.25 / 2) × 720 = 270 on the y axis.
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10));

        Assert.Equal(screenX, p.X, 2);
        Assert.Equal(screenY, p.Y, 2);
        // And back: the same pixel is the view's centre.
        var v = cam.ScreenToViewportPoint(new Vector3(screenX, screenY, 10));
        Assert.Equal(0.5f, v.X, 3);
        Assert.Equal(0.5f, v.Y, 3);
    }
}
