/*
 * Runs whole game sessions against a real data directory to check what is written on a first run,
 * loaded on later ones, and saved or wiped at quit. Start builds a host and a scene with a wallet,
 * an object saver and a Memory, and returns them as a Run. Tests that need several sessions quit
 * and dispose one Run, call Engine.Reset and start another on the same directory, so the files
 * there are all that passes between them.
 */
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.Save;

/// <summary>The save cycle across runs: first-run defaults, loads at start, saves or wipes at quit.</summary>
[Collection("engine")]
public sealed class SaveCycleTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps one test's saved state from turning another's
    /// first run into a later one.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boulevard-save-" + Guid.NewGuid().ToString("N"));

    public SaveCycleTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        // Cleanup is best effort: a directory that is missing or still in use raises IOException
        // and is left as it is, but other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed record Run(HeadlessHost Host, Memory Memory, Currency Wallet, GameObject Lamp, GameObject Door) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    /// <summary>A scene as the content would make it: services, a memory, a saver for two objects.</summary>
    private Run Start(GameDebugMode mode, int designerMoney = 500, bool lampShown = true)
    {
        var host = HeadlessHost.WithDataDirectory(_dir);
        Memory memory = null!;
        Currency wallet = null!;
        GameObject lamp = null!, door = null!;
        // The callback runs inside LoadNow below, which is when the locals get their values; they
        // must not be read before that.
        host.Engine.Scenes.Register("Test", _ =>
        {
            var services = new GameObject("Services");
            wallet = services.AddComponent<Currency>(c => c.Money = designerMoney);
            services.AddComponent<Database_Manager>();
            services.AddComponent<Audio_Manager>();
            lamp = new GameObject("Lamp");
            lamp.SetActive(lampShown);
            door = new GameObject("Door");
            var saver = services.AddComponent<Object_Manager>(m =>
            {
                m.ID = "7";
                m.objects = new[] { lamp, door };
            });
            // Added last because its configuration needs the saver made just above.
            memory = services.AddComponent<Memory>(m =>
            {
                m.gameMode = mode;
                m.objManager = new[] { saver };
            });
        });
        host.Engine.Scenes.LoadNow("Test");
        host.RunFrames(2);
        return new Run(host, memory, wallet, lamp, door);
    }

    [Fact]
    public void First_run_writes_the_designer_values_then_later_runs_load_what_was_saved()
    {
        using (var run = Start(GameDebugMode.Normal, designerMoney: 500, lampShown: false))
        {
            var store = run.Host.Engine.Preferences;
            // The run is now marked as no longer the first. An object's key is its name, then
            // "ObjManage", then the saver's ID, so renaming an object or changing the ID loses its
            // saved state.
            Assert.Equal(1, store.GetInt("MState"));
            Assert.Equal(500, store.GetInt("$"));
            Assert.Equal(0, store.GetInt("LampObjManage7"));
            Assert.Equal(1, store.GetInt("DoorObjManage7"));
            Currency.GainMoney(250);
            // Both objects are flipped away from what the second run's scene builds, so the checks
            // there can pass only through a load: 500 + 250 = 750, lamp shown, door hidden.
            run.Lamp.SetActive(true);
            run.Door.SetActive(false);
            run.Host.Quit();
        }
        Engine.Reset();

        // Designer values differ now; the saved ones win because this is not a first run.
        using (var run = Start(GameDebugMode.Normal, designerMoney: 10, lampShown: false))
        {
            Assert.Equal(750, run.Wallet.Money);
            Assert.True(run.Lamp.ActiveSelf);
            Assert.False(run.Door.ActiveSelf);
        }
    }

    [Fact]
    public void Debug_quit_wipes_the_store_and_says_so()
    {
        using var log = Log.Capture();
        using (var run = Start(GameDebugMode.Debug))
        {
            Currency.GainMoney(1);
            run.Host.Quit();
            // Checked before the host is disposed: the quit itself must empty the store, the
            // balance saved by GainMoney included.
            Assert.Equal(0, run.Host.Engine.Preferences.Count);
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Info && l.Text == "prefs deleted");
        Engine.Reset();

        // The next run is a first run again.
        using var again = Start(GameDebugMode.Debug, designerMoney: 42);
        // Had the store survived, the wallet would have loaded 500 + 1 = 501 instead of the
        // designer's 42.
        Assert.Equal(42, again.Wallet.Money);
    }

    [Fact]
    public void Normal_quit_saves_everything_and_broadcasts_save()
    {
        using var run = Start(GameDebugMode.Normal);
        var saves = 0;
        Messenger.AddListener(Data.Save, () => { saves++; });
        run.Lamp.SetActive(false); // object states are written only by the full save
        run.Host.Quit();
        Assert.Equal(1, saves);
        // Opening the file a second time shows that the quit wrote the state to disk and did not
        // just hold it in memory.
        using var reopened = PreferenceStore.Open(Path.Combine(_dir, DataDirectory.StoreFileName));
        Assert.Equal(0, reopened.GetInt("LampObjManage7"));
    }

    [Fact]
    public void An_object_whose_key_was_never_written_is_hidden_by_a_load()
    {
        using var run = Start(GameDebugMode.Normal);
        var stranger = new GameObject("Stranger");
        var saver = stranger.AddComponent<Object_Manager>(m =>
        {
            m.ID = "x";
            m.objects = new[] { stranger };
        });
        // A missing key reads as 0, which is also the value for hidden. An object added to a saver
        // after the first run therefore disappears on load until a save has written its key.
        saver.Load();
        Assert.False(stranger.ActiveSelf);
    }

    [Fact]
    public void Broadcasts_of_the_cycle_events_always_find_a_listener_while_a_memory_is_active()
    {
        using var run = Start(GameDebugMode.Normal);
        // Broadcasting an event without listeners throws, so these three lines are checks in
        // themselves.
        Messenger.Broadcast(Data.Load);
        Messenger.Broadcast(Data.Save);
        Messenger.Broadcast(Data.UpdateGraphic);
        Assert.Equal("", Memory.LoadString("never written"));
        Assert.Equal(0, Memory.LoadInt("never written"));
        Assert.Equal(0f, Memory.LoadFloat("never written"));
    }

    [Fact]
    public void An_empty_saver_entry_is_skipped_with_a_warning()
    {
        using var run = Start(GameDebugMode.Normal);
        using var log = Log.Capture();
        // The null entry must neither throw nor stop the load, and the warning gives its index so
        // that it can be found in the array.
        run.Memory.objManager = new Object_Manager[] { null! };
        run.Memory.LoadGame();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("empty Object_Manager entry 0"));
    }
}
