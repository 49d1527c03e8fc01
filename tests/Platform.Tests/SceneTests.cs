/*
 * Checks whole-scene loads: what survives a swap, in what order scenes go and wake, and what
 * happens with unknown names, failing builders and quitting. The constructor registers "menu" and
 * "town" but loads neither, so each test chooses its own start. LoadNow acts at once, while
 * SceneManager.Load waits for the end of the next frame. Recorder components write their
 * life-cycle calls to one shared journal, whose order the tests compare.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

public sealed class SceneTests : EngineTest
{
    private readonly List<string> _journal = new();

    public SceneTests()
    {
        Engine.Scenes.Register("menu", _ =>
        {
            new GameObject("menu root").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "menu"; });
            var keeper = new GameObject("PlayerInfo");
            keeper.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "keeper"; });
            var child = new GameObject("keeper child");
            child.Transform.SetParent(keeper.Transform);
            child.KeepAlive(); // marks the root
        });
        Engine.Scenes.Register("town", _ =>
            new GameObject("town root").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "town"; }));
    }

    [Fact]
    public void ALoadAtTheEndOfTheFrameKeepsKeptAliveObjectsAndDestroysTheRest()
    {
        Engine.Scenes.LoadNow("menu");
        // This is frame 1; clearing the journal afterwards makes any later "keeper.awake" or
        // "keeper.start" proof of an unwanted restart.
        Host.RunFrame();
        _journal.Clear();
        string? loaded = null;
        Engine.Scenes.Loaded += n => loaded = n;

        Assert.True(SceneManager.Load("town"));
        // Load has accepted the request but not carried it out, so the menu is still active until
        // the frame runs.
        Assert.Equal("menu", SceneManager.ActiveScene);
        Host.RunFrame();

        Assert.Equal("town", SceneManager.ActiveScene);
        Assert.Equal("town", loaded);
        Assert.Null(GameObject.Find("menu root"));
        var keeper = GameObject.Find("PlayerInfo");
        Assert.NotNull(keeper);
        Assert.True(keeper.IsKeptAlive);
        Assert.NotNull(GameObject.Find("keeper child"));
        Assert.NotNull(GameObject.Find("town root"));
        // Needed by the order check below: IndexOf gives -1 for a missing entry, which would count
        // as earlier than the wake.
        Assert.Contains("menu.destroy", _journal);
        Assert.DoesNotContain("keeper.deactivate", _journal);
        // The old scene went before the new one woke; the kept object neither restarted nor paused.
        Assert.True(_journal.IndexOf("menu.destroy") < _journal.IndexOf("town.awake"));
        Host.RunFrame();
        Assert.Contains("keeper.frame3", _journal);
        Assert.Contains("town.frame3", _journal);
        Assert.DoesNotContain("keeper.awake", _journal);
        Assert.DoesNotContain("keeper.start", _journal);
        // The keeper, its child and the town root.
        Assert.Equal(3, Engine.ObjectCount);
    }

    [Fact]
    public void AnUnknownSceneIsAnErrorLineAndNoLoad()
    {
        Engine.Scenes.LoadNow("menu");
        using var log = Log.Capture();
        Assert.False(SceneManager.Load("nowhere"));
        // Both ways of loading refuse the name, and each writes its own error line, hence two
        // equal lines below.
        Assert.False(Engine.Scenes.LoadNow("nowhere"));
        Host.RunFrame();
        Assert.Equal(new[] { "scene nowhere does not exist", "scene nowhere does not exist" }, log.Texts(LogLevel.Error));
        Assert.Equal("menu", SceneManager.ActiveScene);
        Assert.NotNull(GameObject.Find("menu root"));
    }

    [Fact]
    public void ABuilderThatThrowsIsLoggedAndWhatItMadeStillWakes()
    {
        Engine.Scenes.Register("broken", _ =>
        {
            new GameObject("made").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "made"; });
            throw new InvalidOperationException("no road");
        });
        using var log = Log.Capture();
        // True although the builder threw: the scene is known and becomes active with whatever was
        // made before the exception.
        Assert.True(Engine.Scenes.LoadNow("broken"));
        Assert.Contains("scene broken failed to build: no road", log.Texts(LogLevel.Error));
        Assert.Equal(new[] { "made.awake", "made.activate" }, _journal);
        // No batch is left open: a later object wakes at once.
        new GameObject("later").AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = "later"; });
        Assert.Contains("later.awake", _journal);
    }

    [Fact]
    public void FindSkipsHiddenObjectsUnlessAskedAndFindComponentsSeesKeptObjects()
    {
        Engine.Scenes.LoadNow("menu");
        GameObject.Find("menu root")!.SetActive(false);
        Assert.Null(GameObject.Find("menu root"));
        Assert.NotNull(GameObject.FindIncludingInactive("menu root"));
        // The menu holds two Recorders; hiding "menu root" leaves the keeper's, and asking for
        // inactive ones brings back both.
        Assert.Single(Engine.FindComponents<Recorder>());
        Assert.Equal(2, Engine.FindComponents<Recorder>(includeInactive: true).Count);
    }

    [Fact]
    public void QuitHooksRunOnQuitNow()
    {
        Engine.Scenes.LoadNow("menu");
        Host.RunFrame();
        _journal.Clear();
        Host.Quit();
        Assert.Equal(new[] { "menu.quit", "keeper.quit" }, _journal.Where(e => e.EndsWith(".quit")));
        // Compares the last quit with the first deactivation, so every object hears of the quit
        // before any is taken down. A missing deactivation gives -1 and fails the check.
        Assert.True(_journal.FindLastIndex(e => e.EndsWith(".quit")) < _journal.FindIndex(e => e.EndsWith(".deactivate")));
        Assert.Equal(0, Engine.ObjectCount);
    }
}
