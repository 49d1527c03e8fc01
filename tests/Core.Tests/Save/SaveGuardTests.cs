/*
 * Pins the order inside a load and a save, and the small key operations of Memory. StartScene
 * fills the store with values that differ from the designer's, then loads a scene whose probes and
 * event listeners write to a shared journal. Each entry records the state at that moment, so
 * comparing the journal shows both which steps ran and what had been done before them. Tests call
 * StartScene first, since it sets the fields they use.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Core.Tests.Save;

/// <summary>The save cycle's order and its small operations, which other parts count on without testing.</summary>
public sealed class SaveGuardTests : EngineTest
{
    private readonly List<string> _journal = new();
    private Memory _memory = null!;
    private Currency _wallet = null!;
    private GameObject _lamp = null!, _door = null!;
    private Material _paint = null!;

    /// <summary>Writes into the journal when its object is shown, with what the loaders had done by then.</summary>
    private sealed class ShownProbe : Component
    {
        /// <summary>
        /// Set while the component is being added, so it is in place before the first activation.
        /// </summary>
        public Action? Shown;

        protected override void OnActivate() => Shown?.Invoke();
    }

    /// <summary>
    /// The two values date an entry: money goes from 5 to 900 when the wallet loads, paint from 0.2
    /// to 0.7 when the car manager loads.
    /// </summary>
    private string State() => $"money={_wallet.Money} paint={_paint.Color.R:0.0}";

    /// <summary>A later run's scene: saved values in the store, designer values in the components.</summary>
    private void StartScene(GameDebugMode mode = GameDebugMode.Normal)
    {
        // All of this must precede the scene load, because the components read the store while it
        // runs.
        MarkNotFirstRun();
        Store.SetInt(Data.Money, 900);
        Store.SetInt("LampObjManage7", 1);
        Store.SetInt("DoorObjManage7", 1);
        Store.SetFloat("CarManage1" + Car_Manager.paintColorRedPref, 0.7f);
        _paint = new Material { Color = new Color(0.2f, 0.2f, 0.2f) };
        Host.Engine.Scenes.Register("Test", _ =>
        {
            var services = new GameObject("Services");
            _wallet = services.AddComponent<Currency>(c => c.Money = 5);
            services.AddComponent<Database_Manager>();
            services.AddComponent<Audio_Manager>();
            _lamp = new GameObject("Lamp");
            _door = new GameObject("Door");
            foreach (var o in new[] { _lamp, _door })
            {
                var name = o.Name;
                o.AddComponent<ShownProbe>(p => p.Shown = () => _journal.Add($"{name} shown {State()}"));
                // Hidden while the scene is still being built, so the probes stay silent until the
                // saver shows the objects; an earlier activation would put extra entries at the
                // head of the journal.
                o.SetActive(false);
            }
            var saver = services.AddComponent<Object_Manager>(m =>
            {
                m.ID = "7";
                m.objects = [_lamp, _door];
            });
            var car = services.AddComponent<Car_Manager>(c =>
            {
                c.ID = "1";
                c.paintMaterial = _paint;
            });
            _memory = services.AddComponent<Memory>(m =>
            {
                m.gameMode = mode;
                m.objManager = [saver];
                m.carManagers = [car];
            });
        });
        // Registered before the scene loads, so that the broadcasts made during the load are
        // caught.
        foreach (var e in new[] { Data.Load, Data.UpdateGraphic })
        {
            var name = e;
            Messenger.AddListener(e, () => _journal.Add($"{name} {State()}"));
        }
        // Reads the store and not the components, so the entry tells what had already been written
        // when the save event went out.
        Messenger.AddListener(Data.Save, () => _journal.Add(
            $"{Data.Save} lamp={Store.GetInt("LampObjManage7")} paint={Store.GetFloat("CarManage1" + Car_Manager.paintColorRedPref):0.0}"));
        Assert.True(Host.Engine.Scenes.LoadNow("Test"));
        Host.RunFrame();
    }

    [Fact]
    public void The_load_runs_the_savers_in_order_then_broadcasts_load_then_update_graphic_and_nothing_else()
    {
        StartScene();

        Assert.Equal([
            // Money first, then the object savers in array order, the paint after them, then the two broadcasts.
            "Lamp shown money=900 paint=0.2",
            "Door shown money=900 paint=0.2",
            "L money=900 paint=0.7",
            "UpdateGraphic money=900 paint=0.7",
        ], _journal);
    }

    [Fact]
    public void The_save_writes_every_saver_before_it_broadcasts_save_and_broadcasts_nothing_else()
    {
        StartScene();
        // Drops the entries of the load, leaving only what SaveGame causes.
        _journal.Clear();
        _lamp.SetActive(false);
        _paint.Color = new Color(0.3f, 0.3f, 0.3f);

        _memory.SaveGame();

        Assert.Equal(["S lamp=0 paint=0.3"], _journal);
    }

    [Fact]
    public void Memory_keeps_its_own_handlers_on_the_three_events_while_active()
    {
        StartScene();
        // Delegates compare by target and method, so a newly made one matches the handler that
        // Memory registered.
        Assert.Contains((Action)_memory.Load, MessengerInternal.eventTable[Data.Load]);
        Assert.Contains((Action)_memory.Save, MessengerInternal.eventTable[Data.Save]);
        Assert.Contains((Action)_memory.UpdateGraphic, MessengerInternal.eventTable[Data.UpdateGraphic]);

        _memory.Enabled = false;

        // The journal's own listeners keep all three events in the table, so the lookup still
        // finds a list after Memory has left.
        foreach (var e in new[] { Data.Load, Data.Save, Data.UpdateGraphic })
            Assert.DoesNotContain(MessengerInternal.eventTable[e], h => h.Target == _memory);
    }

    [Fact]
    public void An_object_saver_writes_the_objects_own_shown_flag_whatever_its_parents()
    {
        StartScene();
        var parent = new GameObject("Parent");
        _lamp.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.True(_lamp.ActiveSelf);
        Assert.False(_lamp.ActiveInHierarchy);

        // Saving ActiveInHierarchy would write 0 here, and the lamp would then come back hidden by
        // its own flag even once its parent is shown.
        _memory.objManager[0].Save();

        Assert.Equal(1, Store.GetInt("LampObjManage7"));
    }

    /// <summary>
    /// The lamp is stored as 1 and hidden before the quit, so 0 means saved, null wiped, and 1
    /// untouched. The value 7 stands for a mode that the quit does not handle.
    /// </summary>
    public static TheoryData<GameDebugMode, int?> QuitModes => new()
    {
        // mode, what the lamp's key holds after the quit (null: the store was wiped)
        { GameDebugMode.Normal, 0 },
        { GameDebugMode.Debug, null },
        { (GameDebugMode)7, 1 },
    };

    [Theory]
    [MemberData(nameof(QuitModes))]
    public void The_quit_saves_wipes_or_with_an_unknown_mode_does_nothing(GameDebugMode mode, int? lampKey)
    {
        StartScene(mode);
        _lamp.SetActive(false);
        // Copied before the quit, as Store.Keys may change during it, and sorted so that only the
        // set of keys counts.
        var keys = Store.Keys.Order().ToArray();

        Host.Quit();

        Assert.Equal(lampKey, Store.HasKey("LampObjManage7") ? Store.GetInt("LampObjManage7") : null);
        if (lampKey == null)
            Assert.Equal(0, Store.Count);
        if (mode == (GameDebugMode)7)
            Assert.Equal(keys, Store.Keys.Order());
    }

    /// <summary>
    /// Each operation receives the Memory because Deletekey is an instance method, while the other
    /// calls are static and ignore it.
    /// </summary>
    public static TheoryData<string, Action<Memory>, string?> KeyOperations => new()
    {
        // what is done to a key that holds "old", and what it holds afterwards (null: gone)
        { "SaveString", _ => Memory.SaveString("k", "new"), "new" },
        { "SaveString of the empty text", _ => Memory.SaveString("k", ""), "" },
        { "GlobalDeletekey", _ => Memory.GlobalDeletekey("k"), null },
        { "Deletekey", m => m.Deletekey("k"), null },
        { "Deletekey of another key", m => m.Deletekey("other"), "old" },
    };

    [Theory]
    [MemberData(nameof(KeyOperations))]
    public void Text_keys_are_written_and_deleted(string _, Action<Memory> operation, string? after)
    {
        StartScene();
        Memory.SaveString("k", "old");
        // Counted with "k" already present, so a deletion leaves one fewer, while an overwrite or
        // the deletion of an unknown key leaves the count alone.
        var others = Store.Count;

        operation(_memory);

        Assert.Equal(after != null, Store.HasKey("k"));
        if (after != null)
        {
            Assert.Equal(after, Memory.LoadString("k"));
            // The fallback differs from each expected text, so a missing key cannot pass as a
            // stored one.
            Assert.Equal(after, Store.GetString("k", "absent"));
        }
        Assert.Equal(others - (after == null ? 1 : 0), Store.Count);
    }
}
