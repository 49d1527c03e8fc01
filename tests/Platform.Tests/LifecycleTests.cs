/*
 * Pins down when the engine calls component hooks, from waking through start, frame and late frame
 * to deactivation, destruction and quit. Recorder components append "label.hook" entries to one
 * journal list per test; a test changes the scene, runs frames through Host and compares the
 * journal with an exact sequence or with relative positions. Helper components at the end of the
 * class act from inside a hook, so that a change lands in the middle of a frame. Several tests run
 * one frame and clear the journal first, which drops the wake and start entries and makes the next
 * frame number 2.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// Belongs to one test: xUnit creates a new instance of the class per test, so entries do not
    /// carry over.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// Journal and Label go in through the configure callback because the awake hook already writes
    /// to the journal. The designer value goes in later, so whether OnAwake sees it depends on the
    /// component being created inside a scene or template builder.
    /// </summary>
    private Recorder Add(GameObject obj, string label, int designerValue = 0)
    {
        var r = obj.AddComponent<Recorder>(c =>
        {
            c.Journal = _journal;
            c.Label = label;
        });
        // Set after AddComponent, as scene content does: inside a batch the component has not woken yet.
        r.DesignerValue = designerValue;
        return r;
    }

    /// <summary>
    /// The leading dot makes the hook name match as a whole: "activate" finds "a.activate" but not
    /// "a.deactivate". Frame entries end in a number, as in "a.frame1", so they have to be searched
    /// for with Contains instead.
    /// </summary>
    private List<string> Hooks(string hook) => _journal.Where(e => e.EndsWith("." + hook, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Gives -1 when nothing matches, so an order check of the form "left &lt; right" would also
    /// hold for a missing left entry. The scene test therefore asserts the hook counts before it
    /// compares positions.
    /// </summary>
    private int First(Func<string, bool> match) => _journal.FindIndex(e => match(e));

    private int Last(Func<string, bool> match) => _journal.FindLastIndex(e => match(e));

    [Fact]
    public void LoadedSceneRunsEveryAwakeAndActivationBeforeAnyStart_AndStartsBeforeTheFirstFrame()
    {
        // The builder runs when the scene is loaded, not here. It works as a batch: hooks wait
        // until the whole tree has been built.
        Engine.Scenes.Register("town", _ =>
        {
            var root = new GameObject("root");
            Add(root, "a", designerValue: 7);
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform);
            Add(child, "b");
            Add(new GameObject("other"), "c");
        });

        // After loading, the objects are awake and active, but their start hooks are still pending
        // until a frame runs.
        Assert.True(Engine.Scenes.LoadNow("town"));
        Assert.Equal("town", Engine.Scenes.ActiveScene);
        Assert.Equal(3, Hooks("awake").Count);
        Assert.Equal(3, Hooks("activate").Count);
        Assert.Empty(Hooks("start"));
        // The 7 is assigned after AddComponent has returned, so OnAwake can have seen it only if
        // waking waited for the builder.
        Assert.Equal(7, GameObject.Find("root")!.GetComponent<Recorder>()!.SeenInAwake);

        Host.RunFrame();

        Assert.Equal(3, Hooks("start").Count);
        // The last early entry against the first start shows that no start slipped in between the
        // wake-ups; the next pair does the same for starts and frames.
        var lastEarly = Last(e => e.EndsWith(".awake") || e.EndsWith(".activate"));
        var firstStart = First(e => e.EndsWith(".start"));
        var lastStart = Last(e => e.EndsWith(".start"));
        var firstFrame = First(e => e.Contains(".frame"));
        Assert.True(lastEarly < firstStart, string.Join(", ", _journal));
        Assert.True(lastStart < firstFrame, string.Join(", ", _journal));
        // The number is the engine's frame, and the order is that in which the components were
        // added.
        Assert.Equal(new[] { "a.frame1", "b.frame1", "c.frame1" }, _journal.Where(e => e.Contains(".frame")));
    }

    [Fact]
    public void HidingAParentDeactivatesItsChildren_AndShowingAgainReactivatesWithoutANewStart()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Add(parent, "p");
        Add(child, "c");
        Host.RunFrame();
        // Drops the wake, start and first-frame entries, so the comparisons below see just what
        // hiding and showing cause.
        _journal.Clear();

        parent.SetActive(false);
        // Hiding the parent leaves the child's own flag alone and changes its effective state.
        // That untouched flag is what brings the child back when the parent is shown again.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "p.deactivate", "c.deactivate" }, _journal);
        // This frame passes without entries but still counts, which is why the next ones are
        // numbered 3 and not 2.
        Host.RunFrame();
        Assert.DoesNotContain(_journal, e => e.Contains(".frame"));

        _journal.Clear();
        parent.SetActive(true);
        Host.RunFrame();
        // No "start" stands between activation and frame 3: a component that has started once is
        // not started again when it returns.
        Assert.Equal(new[] { "p.activate", "c.activate", "p.frame3", "c.frame3", "p.late3", "c.late3" }, _journal);
    }

    [Fact]
    public void ShowingAHiddenChildUnderAHiddenParentDoesNotActivateIt()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var c = Add(child, "c");
        parent.SetActive(false);
        // Both objects now have their own flag off, so two separate changes are needed before the
        // child becomes active.
        child.SetActive(false);
        _journal.Clear();

        // Sets the child's own flag, but the parent is still hidden. The effective state does not
        // change, so no hook may run.
        child.SetActive(true);
        Assert.Empty(_journal);
        Assert.False(c.IsActiveAndEnabled);

        parent.SetActive(true);
        // The parent carries no recorder, so the child's activation is the whole journal.
        Assert.Equal(new[] { "c.activate" }, _journal);

        // Moving under a hidden parent hides too; moving out shows again.
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        _journal.Clear();
        child.Transform.SetParent(hidden.Transform);
        // A null parent puts the child at the top level, where its own flag alone decides.
        child.Transform.SetParent(null);
        Assert.Equal(new[] { "c.deactivate", "c.activate" }, _journal);
    }

    [Fact]
    public void DisablingAComponentDeactivatesOnlyIt()
    {
        var obj = new GameObject("o");
        var a = Add(obj, "a");
        Add(obj, "b");
        Host.RunFrame();
        _journal.Clear();

        // The deactivation is written at once, before the frame runs. The neighbour on the same
        // object keeps its frame and late hooks.
        a.Enabled = false;
        Host.RunFrame();
        Assert.Equal(new[] { "a.deactivate", "b.frame2", "b.late2" }, _journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame_DeactivationThenDestroy()
    {
        var victim = new GameObject("victim");
        var child = new GameObject("victim child");
        child.Transform.SetParent(victim.Transform);
        Add(victim, "v");
        Add(child, "vc");
        // Added after both recorders, so their frame hooks have already run when the killer asks
        // for the destruction; their late hooks come after the request.
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = victim;
        Host.RunFrame();

        Assert.True(killer.TargetAliveAfterDestroyCall, "destruction must wait for the end of the frame");
        // The victim still finished this frame, then went down: deactivation before destroy, children included.
        Assert.Contains("v.late1", _journal);
        // Takes what follows "v.late1" and drops the child's late entry. Two deactivations and two
        // destructions remain. The checks below fix the order within one object, not between
        // parent and child.
        var tail = _journal.SkipWhile(e => e != "v.late1").Skip(1).Where(e => !e.Contains("late")).ToList();
        Assert.Equal(4, tail.Count);
        Assert.True(tail.IndexOf("vc.deactivate") < tail.IndexOf("vc.destroy"));
        Assert.True(tail.IndexOf("v.deactivate") < tail.IndexOf("v.destroy"));
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(GameObject.Find("victim"));
        // This lookup also covers hidden objects, so null here means gone and not just inactive.
        Assert.Null(GameObject.FindIncludingInactive("victim child"));

        _journal.Clear();
        Host.RunFrame();
        Assert.Empty(_journal);
        // The object left is the killer's own.
        Assert.Equal(1, Engine.ObjectCount);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndItsOtherComponents()
    {
        var obj = new GameObject("o");
        var a = Add(obj, "a");
        Add(obj, "b");
        Host.RunFrame();
        _journal.Clear();

        GameObject.Destroy(a);
        // A second request for the same component must add nothing: the journal below has one
        // deactivation and one destruction.
        GameObject.Destroy(a);
        Host.RunFrame();

        // The component still takes part in frame 2 in full, since its removal waits for the end
        // of the frame.
        Assert.Equal(new[] { "a.frame2", "b.frame2", "a.late2", "b.late2", "a.deactivate", "a.destroy" }, _journal);
        Assert.False(obj.IsDestroyed);
        // Single throws unless exactly one recorder is left, so this also proves that the
        // destroyed one is off the object's list.
        Assert.Same(obj.GetComponents<Recorder>().Single(), obj.GetComponent<Recorder>());
        Assert.Equal("b", obj.GetComponent<Recorder>()!.Label);
    }

    [Fact]
    public void TemplateInstantiatedMidFrame_WakesAtOnceWithDesignerValues_AndStartsBeforeItsFirstFrameNextFrame()
    {
        // The builder receives the clone's root and adds to it. As in a scene, values set after
        // AddComponent are in place before OnAwake.
        var template = new Template("Car", root =>
        {
            Add(root, "root", designerValue: 42);
            var wheel = new GameObject("wheel");
            wheel.Transform.SetParent(root.Transform);
            Add(wheel, "wheel", designerValue: 4);
        });
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Template = template;
        spawner.Journal = _journal;
        Host.RunFrame();

        var clone = spawner.Spawned!;
        Assert.Equal("Car(Clone)", clone.Name);
        // The two markers enclose the Instantiate call, so the hooks between them ran before it
        // returned. Both objects wake before either is activated, and no start appears although a
        // frame is under way.
        Assert.Equal(new[] { "spawn begins", "root.awake", "wheel.awake", "root.activate", "wheel.activate", "spawn ends" }, _journal);
        Assert.Equal(42, clone.GetComponent<Recorder>()!.SeenInAwake);
        Assert.Equal(4, clone.Transform.Find("wheel")!.GameObject.GetComponent<Recorder>()!.SeenInAwake);

        _journal.Clear();
        Host.RunFrame();
        // The spawner keeps its clone and does not spawn again, so this frame holds the clone's
        // entries alone. It was created in frame 1 and gets its first frame hook in frame 2.
        Assert.Equal(new[] { "root.start", "wheel.start", "root.frame2", "wheel.frame2", "root.late2", "wheel.late2" }, _journal);
    }

    [Fact]
    public void ComponentAddedInAStartHookStartsInTheSamePass()
    {
        var obj = new GameObject("o");
        obj.AddComponent<AddsOnStart>(a => a.Journal = _journal);
        Host.RunFrame();
        // The recorder is created during the start pass of frame 1, yet is started in that pass
        // and still gets the frame and late hooks of frame 1.
        Assert.Equal(new[] { "late.awake", "late.activate", "late.start", "late.frame1", "late.late1" }, _journal);
    }

    [Fact]
    public void OnlyOverriddenHooksAreListed_InheritedOverridesCount()
    {
        var frameOnly = new GameObject("f").AddComponent<FrameOnly>();
        var inherited = new GameObject("i").AddComponent<InheritsFrame>();
        var idle = new GameObject("idle").AddComponent<Idle>();
        Host.RunFrames(3);

        Assert.Equal(3, frameOnly.Frames);
        Assert.Equal(3, inherited.Frames);
        // Slot 1 belongs to the frame hook, and -1 marks a hook that is not listed. The expected
        // array borrows the actual value for slot 1, because its position does not matter here;
        // the next line checks that it is a real one.
        Assert.Equal(new[] { -1, frameOnly.HookSlots[1], -1, -1 }, frameOnly.HookSlots);
        Assert.True(frameOnly.HookSlots[1] >= 0);
        Assert.True(inherited.HookSlots[1] >= 0);
        Assert.All(idle.HookSlots, slot => Assert.Equal(-1, slot));
    }

    [Fact]
    public void AComponentDeactivatedEarlierInTheFrameIsNotCalledLaterInIt()
    {
        var second = new GameObject("second");
        var first = new GameObject("first").AddComponent<Hider>();
        first.Target = second;
        // Added after the Hider although its object was created earlier: the order of the
        // components decides whose frame hook comes first.
        var rec = Add(second, "s");
        Host.RunFrame();
        // The hider runs first in the frame list and hides "s" before its turn comes.
        Assert.Equal(new[] { "s.awake", "s.activate", "s.start", "s.deactivate" }, _journal);
        Assert.False(rec.IsActiveAndEnabled);
    }

    [Fact]
    public void HookListsSurviveManyDeactivationsAndReactivations()
    {
        // Forty counters, so that thirty can leave the list and ten stay in it throughout.
        var counters = Enumerable.Range(0, 40).Select(i => new GameObject($"c{i}").AddComponent<FrameOnly>()).ToList();
        Host.RunFrame();
        // Remove most of them (enough to trigger compaction), then bring them back in reverse order.
        for (var i = 0; i < 30; i++)
            counters[i].GameObject.SetActive(false);
        Host.RunFrame();
        // Coming back in reverse order makes the list order differ from the index order, so a
        // mix-up of slots would show in the counts.
        for (var i = 29; i >= 0; i--)
            counters[i].GameObject.SetActive(true);
        // Takes every third one out again before a frame has run, so these get no further frame
        // hook.
        for (var i = 0; i < 30; i += 3)
            counters[i].Enabled = false;
        Host.RunFrames(2);

        for (var i = 0; i < 40; i++)
        {
            // Four frames run in total. Counters 30 to 39 stay in and reach 4. Counters 0 to 29
            // miss frame 2: multiples of three were disabled after frame 1 and stay at 1, the
            // others get frames 1, 3 and 4, which makes 3.
            var expected = i >= 30 ? 4 : i % 3 == 0 ? 1 : 3;
            Assert.True(expected == counters[i].Frames, $"component {i}: expected {expected} frame hooks, got {counters[i].Frames}");
        }
    }

    [Fact]
    public void ThrowingHooksAreLoggedAndTheNextComponentStillRuns()
    {
        using var log = Log.Capture();
        // Created before the good object, so its failures come first. The awake hook throws during
        // this call, yet the call returns normally.
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good");
        Add(good, "g");
        Host.RunFrames(2);

        foreach (var hook in new[] { "awake", "start", "frame", "late" })
            Assert.Contains(_journal, e => e.StartsWith("g." + hook));
        var errors = log.Texts(LogLevel.Error).ToList();
        Assert.Contains(errors, t => t.StartsWith("InvalidOperationException: awake failed"));
        Assert.Contains(errors, t => t.StartsWith("InvalidOperationException: start failed"));
        // Two errors from two frames: a component whose hook failed is called again in the next
        // frame.
        Assert.Equal(2, errors.Count(t => t.StartsWith("InvalidOperationException: frame failed")));
        Assert.Equal(2, errors.Count(t => t.StartsWith("InvalidOperationException: late failed")));
        Assert.Equal(2, _journal.Count(e => e.StartsWith("g.frame")));
    }

    [Fact]
    public void QuitRunsQuitHooksBeforeTearDown_AndStopsTheLoop()
    {
        Add(new GameObject("o"), "o");
        Host.RunFrame();
        _journal.Clear();

        Host.Quit();

        // The quit hook comes while the component is still active; deactivation and destruction
        // follow as in an ordinary removal.
        Assert.Equal(new[] { "o.quit", "o.deactivate", "o.destroy" }, _journal);
        Assert.True(Engine.HasQuit);
        Assert.Throws<InvalidOperationException>(() => Engine.RunFrame(0.016f));
    }

    [Fact]
    public void RequestedQuitHappensAtTheEndOfTheFrame()
    {
        var r = Add(new GameObject("o"), "o");
        Host.RunFrame();
        _journal.Clear();
        // Only records the wish. The next frame still runs its frame and late hooks before the
        // quit takes place.
        Engine.RequestQuit();
        Assert.False(Engine.HasQuit);
        // Five frames are asked for but one runs: the journal has no frame 3, and the loop ends
        // without the exception that running a frame after quitting raises.
        Host.RunFrames(5);
        Assert.Equal(new[] { "o.frame2", "o.late2", "o.quit", "o.deactivate", "o.destroy" }, _journal);
        Assert.True(r.IsDestroyed);
    }

    /// <summary>
    /// Destroys its target from within a frame hook and records at once whether the target was
    /// still alive and active. The target needs a Recorder for that check.
    /// </summary>
    private sealed class Killer : Component
    {
        public GameObject? Target { get; set; }

        public bool TargetAliveAfterDestroyCall { get; private set; }

        protected internal override void OnFrame()
        {
            // Once the target is gone the hook does nothing, so the result from the first frame
            // stays as it was.
            if (Target == null || Target.IsDestroyed)
                return;
            GameObject.Destroy(Target);
            TargetAliveAfterDestroyCall = !Target.IsDestroyed && Target.GetComponent<Recorder>()!.IsActiveAndEnabled;
        }
    }

    private sealed class Spawner : Component
    {
        public Template? Template { get; set; }

        public List<string> Journal { get; set; } = new();

        public GameObject? Spawned { get; private set; }

        protected internal override void OnFrame()
        {
            // Limits the component to one clone, however many frames run.
            if (Spawned != null)
                return;
            Journal.Add("spawn begins");
            Spawned = Template!.Instantiate();
            Journal.Add("spawn ends");
        }
    }

    private sealed class AddsOnStart : Component
    {
        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Hands over its own journal in the configure callback, because the new recorder writes
        /// its awake entry during the AddComponent call.
        /// </summary>
        protected internal override void OnStart() =>
            GameObject.AddComponent<Recorder>(r =>
            {
                r.Journal = Journal;
                r.Label = "late";
            });
    }

    private sealed class Hider : Component
    {
        public GameObject? Target { get; set; }

        protected internal override void OnFrame() => Target?.SetActive(false);
    }

    /// <summary>
    /// Not sealed, because InheritsFrame derives from it to show that an override in a base class
    /// is listed too.
    /// </summary>
    public class FrameOnly : Component
    {
        public int Frames { get; private set; }

        protected internal override void OnFrame() => Frames++;
    }

    private sealed class InheritsFrame : FrameOnly
    {
    }

    /// <summary>
    /// Overrides no hook, so its slots must all stay at -1.
    /// </summary>
    private sealed class Idle : Component
    {
    }

    /// <summary>
    /// Names the failing hook in each message, so the test can tell from the log which hooks were
    /// called and how often.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnAwake() => throw new InvalidOperationException("awake failed");

        protected internal override void OnStart() => throw new InvalidOperationException("start failed");

        protected internal override void OnFrame() => throw new InvalidOperationException("frame failed");

        protected internal override void OnLateFrame() => throw new InvalidOperationException("late failed");
    }
}
