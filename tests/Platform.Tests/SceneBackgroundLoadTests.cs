/*
 * Checks how a scene is built in slices across frames while another scene keeps running. The
 * constructor registers a one-piece "menu" and a four-slice "town", loads the menu and clears the
 * journal, so each test starts from a running menu and an empty record. Tests then drive frames
 * through Host and read three things: the load operation, the journal written by the Recorder
 * components, and the slice counter that the town builder raises.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

public sealed class SceneBackgroundLoadTests : EngineTest
{
    private readonly List<string> _journal = new();
    /// <summary>
    /// Adds up over repeated runs of Town within one test; xUnit makes a new instance per test, so
    /// it starts at zero each time.
    /// </summary>
    private int _slicesRun;

    public SceneBackgroundLoadTests()
    {
        Engine.Scenes.Register("menu", _ =>
            new GameObject("menu root").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "menu"; }));
        // The last argument is the total that the slices are measured against: four steps of 1
        // make 4, so one slice is a quarter of the build.
        Engine.Scenes.Register("town", Town, 4f);
        // A budget of 1 against slices of 1 gives one slice per frame, which the exact frame
        // counts in the tests depend on.
        Engine.Scenes.FrameBudget = 1f;
        Engine.Scenes.LoadNow("menu");
        // Takes the menu through its first frame, so that its wake-up entries are cleared below
        // and cannot be mistaken for effects of a load.
        Host.RunFrame();
        _journal.Clear();
    }

    // Four slices of one unit each; the third finds what the first made.
    private IEnumerable<SceneStep> Town(SceneContext ctx)
    {
        var root = new GameObject("town root");
        root.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "town"; });
        _slicesRun++;
        yield return new SceneStep(1);
        new GameObject("street").Transform.SetParent(root.Transform);
        _slicesRun++;
        yield return new SceneStep(1);
        // Inside the builder Find sees the unwoken root, while the same call from a test during
        // the load gives null.
        Assert.Same(root, GameObject.Find("town root"));
        _slicesRun++;
        yield return new SceneStep(1);
        _slicesRun++;
        yield return new SceneStep(1);
    }

    [Fact]
    public void ProgressRisesWhileTheOldSceneRunsAndReachesOneOnTheFrameTheNewSceneAppears()
    {
        var op = SceneManager.LoadAsync("town");
        Assert.Equal(0f, op.Progress);
        var seen = new List<float>();
        // The cap of 10 ends the loop when the load does not finish.
        while (!op.IsDone && seen.Count < 10)
        {
            Host.RunFrame();
            seen.Add(op.Progress);
            if (op.IsDone)
                break;
            // Still building: the old scene runs on, the new one neither wakes nor shows.
            Assert.Equal("menu", SceneManager.ActiveScene);
            Assert.NotNull(GameObject.Find("menu root"));
            Assert.Null(GameObject.Find("town root"));
            Assert.DoesNotContain(_journal, e => e.StartsWith("town."));
            Assert.Contains($"menu.frame{Time.FrameCount}", _journal);
            Assert.True(op.Progress < 1f);
        }
        // One slice a frame under a budget of one unit, then the swap on the frame of the last slice.
        Assert.Equal(4, seen.Count);
        // Building fills 0.95 of the progress: a quarter of that is 0.2375 per slice. The fourth
        // slice alone would give 0.95, but the swap in the same frame completes it to 1.
        Assert.Equal(new[] { 0.2375f, 0.475f, 0.7125f, 1f }, seen);
        Assert.Equal("town", SceneManager.ActiveScene);
        Assert.Null(GameObject.Find("menu root"));
        Assert.NotNull(GameObject.Find("street"));
        Assert.Equal(new[] { "menu.deactivate", "menu.destroy", "town.awake", "town.activate" }, _journal.Where(e => !e.StartsWith("menu.frame") && !e.StartsWith("menu.late")));
        Host.RunFrame();
        Assert.Contains("town.start", _journal);
    }

    [Fact]
    public void ABuiltSceneWaitsAsleepUntilActivationIsAllowed()
    {
        var op = SceneManager.LoadAsync("town");
        op.AllowSceneActivation = false;
        // Eight frames are twice what four slices need, so the load is held back by the flag and
        // not by unfinished building.
        Host.RunFrames(8);
        Assert.Equal(4, _slicesRun);
        Assert.False(op.IsDone);
        Assert.Equal(1f - SceneRegistry.ActivationShare, op.Progress);
        Assert.Equal("menu", SceneManager.ActiveScene);
        Assert.DoesNotContain(_journal, e => e.StartsWith("town."));

        op.AllowSceneActivation = true;
        Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("town", SceneManager.ActiveScene);
    }

    [Fact]
    public void WhatTheOldSceneMakesDuringTheLoadWakesAtOnceAndGoesWithIt()
    {
        SceneManager.LoadAsync("town");
        // One slice is done, so the town is half-made when the object below is created outside its
        // builder.
        Host.RunFrame();
        var sound = new GameObject("sound");
        sound.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "sound"; });
        Assert.Contains("sound.awake", _journal);
        Assert.Same(sound, GameObject.Find("sound"));
        // Three frames finish the remaining slices and swap the scenes; the fourth is slack.
        Host.RunFrames(4);
        Assert.True(sound.IsDestroyed);
    }

    [Fact]
    public void ABlockingLoadDropsTheSceneBeingBuiltUnwoken()
    {
        var op = SceneManager.LoadAsync("town");
        Host.RunFrames(2);
        // Taken while the half-built town's root and street still count, so the later, smaller
        // count shows that they were removed and not just hidden.
        var objects = Engine.ObjectCount;
        SceneManager.Load("menu");
        Host.RunFrames(5);
        Assert.False(op.IsDone);
        Assert.Equal(2, _slicesRun);
        Assert.Equal("menu", SceneManager.ActiveScene);
        Assert.Null(GameObject.FindIncludingInactive("town root"));
        Assert.True(Engine.ObjectCount < objects);
        Assert.DoesNotContain(_journal, e => e.StartsWith("town."));
    }

    [Fact]
    public void ASecondBackgroundLoadReplacesTheFirst()
    {
        SceneManager.LoadAsync("town");
        Host.RunFrames(2);
        var op = SceneManager.LoadAsync("town");
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        // Two slices of the abandoned build plus four of the second, which starts again from the
        // beginning.
        Assert.Equal(6, _slicesRun);
        Assert.Single(Engine.FindComponents<Recorder>(), r => r.Label == "town");
        Assert.Single(_journal, "town.awake");
    }

    [Fact]
    public void ABlockingLoadRunsEverySliceAtOnce()
    {
        Assert.True(Engine.Scenes.LoadNow("town"));
        Assert.Equal(4, _slicesRun);
        Assert.NotNull(GameObject.Find("street"));
        // No frame has run since the journal was cleared, so it needs no filtering for frame
        // entries here.
        Assert.Equal(new[] { "menu.deactivate", "menu.destroy", "town.awake", "town.activate" }, _journal);
    }

    [Fact]
    public void AnUnknownSceneIsAnErrorLineAndALoadDoneAtOnce()
    {
        using var log = Log.Capture();
        var op = SceneManager.LoadAsync("nowhere");
        // Done does not mean loaded: a caller waiting on the operation is released, with progress
        // still at 0.
        Assert.True(op.IsDone);
        Assert.Equal(0f, op.Progress);
        Host.RunFrame();
        Assert.Equal("menu", SceneManager.ActiveScene);
        Assert.Equal(new[] { "scene nowhere does not exist" }, log.Texts(LogLevel.Error));
    }

    [Fact]
    public void ASliceThatThrowsIsLoggedAndWhatWasMadeStillComesIn()
    {
        using var log = Log.Capture();
        Engine.Scenes.Register("broken", Broken, 2f);
        var op = SceneManager.LoadAsync("broken");
        Assert.True(Host.RunUntil(() => op.IsDone, 5));
        Assert.Equal("broken", SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("made"));
        Assert.Contains("scene broken failed to build: no road", log.Texts(LogLevel.Error));

        // The exception comes when the second slice is asked for, after "made" already exists.
        static IEnumerable<SceneStep> Broken(SceneContext ctx)
        {
            new GameObject("made");
            yield return new SceneStep(1);
            throw new InvalidOperationException("no road");
        }
    }
}
