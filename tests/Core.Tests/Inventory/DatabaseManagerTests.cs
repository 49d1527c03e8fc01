/*
 * Tests the car inventory: cars with lists of items, whose owned and equipped flags and suspension
 * slider settings are kept in the preference store. Build sets up a garage with the cars Alpha and
 * Beta and a Database_Manager, which saves on activation unless the first-run marker is set. Save
 * and Load work as class-level calls and as bus messages. A category and an ID address an item in
 * every car at once, while the flags are stored per car and item. What is shown in the scene is
 * separate from the flags, so previews can change one without the other.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using static Boulevard.Core.Tests.Inventory.Garage;

namespace Boulevard.Core.Tests.Inventory;

public sealed class DatabaseManagerTests : EngineTest
{
    /// <summary>
    /// A key is the car's name, then the item's name for an item, then a suffix: E for equipped, O
    /// for owned. Alpha's blue paint thus has AlphaBlueE and AlphaBlueO. Slider keys add the
    /// setting and the slider's number, as in AlphaSuspSuspensionMax1.
    /// </summary>
    [Fact]
    public void First_run_stores_every_designer_key_under_its_composed_name()
    {
        var g = Build(g =>
        {
            g.Alpha.Owned = g.Alpha.Equipped = true;
            g.AlphaBlue.Owned = g.AlphaBlue.Equipped = true;
        });
        g.Db.currenActiveCar = 0;

        // Activation on a first run saved at once; the keys are plain concatenations.
        var expected = new Dictionary<string, int>
        {
            ["AlphaE"] = 1, ["AlphaO"] = 1, ["BetaE"] = 0, ["BetaO"] = 0,
            ["AlphaRedE"] = 0, ["AlphaRedO"] = 0, ["AlphaBlueE"] = 1, ["AlphaBlueO"] = 1,
            ["AlphaSuspE"] = 0, ["AlphaSuspO"] = 0, ["AlphaStickerE"] = 0, ["AlphaStickerO"] = 0,
            ["AlphaRepairE"] = 0, ["AlphaRepairO"] = 0,
            ["BetaRedE"] = 0, ["BetaRedO"] = 0, ["BetaBlueE"] = 0, ["BetaBlueO"] = 0,
            ["CCar"] = 0,
        };
        var floats = new Dictionary<string, float>
        {
            ["AlphaSuspSuspensionMax1"] = 1, ["AlphaSuspSuspensionMin1"] = 0, ["AlphaSuspSuspensionValue1"] = 0.25f,
            ["AlphaSuspSuspensionMax2"] = 1, ["AlphaSuspSuspensionMin2"] = -1, ["AlphaSuspSuspensionValue2"] = 0.5f,
        };
        // The whole key set is compared, so an extra key fails the test just as a missing one
        // does.
        Assert.Equal(expected.Keys.Concat(floats.Keys).Order(), Store.Keys.Order());
        // The fallback of -1 keeps a missing key from passing as a stored 0.
        foreach (var (key, value) in expected)
            Assert.True(value == Store.GetInt(key, -1), key);
        // NaN equals nothing, itself included, so a missing float cannot match either.
        foreach (var (key, value) in floats)
            Assert.True(value == Store.GetFloat(key, float.NaN), key);
    }

    [Fact]
    public void Later_run_activation_writes_nothing_and_load_restores_the_stored_state()
    {
        MarkNotFirstRun();
        Store.SetInt("BetaE", 1);
        Store.SetInt("BetaO", 1);
        Store.SetInt("AlphaRedO", 1);
        Store.SetInt("CCar", 1);
        var g = Build(g => g.Alpha.Equipped = g.Alpha.Owned = true);
        // Four keys set above and the first-run marker make five; activation has added none.
        Assert.Equal(5, Store.Count);

        Database_Manager.Load();

        // Alpha has no stored keys, and a missing flag loads as off, so the values set in Build
        // are overwritten.
        Assert.False(g.Alpha.Equipped || g.Alpha.Owned || Shown(g.Alpha));
        Assert.True(g.Beta.Equipped && g.Beta.Owned && Shown(g.Beta));
        Assert.True(g.AlphaRed.Owned);
        Assert.False(g.BetaRed.Owned); // owned flags are per item, not per pair
        Assert.Equal(1, g.Db.currenActiveCar);
        Assert.True(Logged.Contains(LogLevel.Info, "Desativando AlphaE"));
        Assert.True(Logged.Contains(LogLevel.Info, "Ativando BetaE"));
    }

    [Fact]
    public void Item_operations_apply_a_pair_to_every_car()
    {
        var g = Build();

        g.Db.EquipItem(ItemCategory.Paint, 1);
        // ID 1 in the paint category is the blue one in both cars, so a single call reaches both.
        Assert.True(g.AlphaBlue.Equipped && g.BetaBlue.Equipped);
        Assert.False(g.AlphaRed.Equipped || g.BetaRed.Equipped);

        g.Db.EquipItem(ItemCategory.Paint, 0);
        // Takes a category without an ID: it clears the equipped flag and hides the items of that
        // category in both cars.
        g.Db.UnequipAllItens(ItemCategory.Paint);
        Assert.All(new[] { g.AlphaRed, g.AlphaBlue, g.BetaRed, g.BetaBlue }, i => Assert.False(i.Equipped || Shown(i)));
        Assert.True(Shown(g.AlphaSusp)); // other categories untouched
    }

    /// <summary>
    /// Load goes through the cars in order and applies each saved state to the pair in all of them.
    /// In the second row Alpha turns the blue paint off for both, then Beta turns it on for both,
    /// so both end up equipped.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)] // Beta is listed after Alpha: its saved state wins for the pair
    [InlineData(false, true, true)]
    public void Shared_pair_loads_as_the_last_car_in_list_order_saved_it(bool alphaSaved, bool betaSaved, bool expected)
    {
        MarkNotFirstRun();
        Store.SetInt("AlphaBlueE", alphaSaved ? 1 : 0);
        Store.SetInt("BetaBlueE", betaSaved ? 1 : 0);
        var g = Build();

        Database_Manager.Load();

        Assert.Equal(expected, g.AlphaBlue.Equipped);
        Assert.Equal(expected, g.BetaBlue.Equipped);
        Assert.Equal(expected, Shown(g.AlphaBlue) && Shown(g.BetaBlue));
    }

    [Fact]
    public void Previews_change_only_what_is_shown_and_a_load_undoes_them()
    {
        var g = Build(g =>
        {
            g.Alpha.Owned = g.Alpha.Equipped = true;
            g.AlphaRed.Owned = g.AlphaRed.Equipped = true;
            g.BetaRed.Owned = g.BetaRed.Equipped = true;
        });
        // The first-run save has already stored these flags; this load brings the scene in line
        // with them before the previews start.
        Database_Manager.Load();

        g.Db.ShowCar(1);
        g.Db.ShowItem(ItemCategory.Paint, 1);
        g.Db.ShowAdditiveItem(ItemCategory.Adesivo1, 3);

        Assert.False(Shown(g.Alpha) || Shown(g.AlphaRed) || Shown(g.BetaRed));
        Assert.True(Shown(g.Beta) && Shown(g.AlphaBlue) && Shown(g.BetaBlue) && Shown(g.AlphaSticker));
        // The flags are still those set in Build, which is why the load below can bring the old
        // view back.
        Assert.True(g.Alpha.Equipped && g.AlphaRed.Equipped && !g.Beta.Equipped && !g.AlphaBlue.Equipped);

        Database_Manager.Load();

        Assert.True(Shown(g.Alpha) && Shown(g.AlphaRed) && Shown(g.BetaRed));
        Assert.False(Shown(g.Beta) || Shown(g.AlphaBlue) || Shown(g.BetaBlue) || Shown(g.AlphaSticker));
    }

    [Fact]
    public void Equip_car_fits_one_and_an_unknown_id_leaves_every_car_hidden_and_says_so()
    {
        var g = Build();
        g.Db.EquipCar(1);
        Assert.True(g.Beta.Equipped && Shown(g.Beta));
        Assert.False(g.Alpha.Equipped || Shown(g.Alpha));
        Assert.Equal(0, g.Db.currenActiveCar); // fitting does not change the car in use

        // Every car is unfitted before the wanted ID is looked for, so an ID without a match
        // leaves none fitted instead of keeping Beta.
        g.Db.EquipCar(7);

        Assert.False(g.Alpha.Equipped || g.Beta.Equipped || Shown(g.Alpha) || Shown(g.Beta));
        Assert.Contains("EquipCar: no car has ID 7; every car is now unfitted", Logged.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Suspension_sliders_keep_their_range_and_value_through_a_save_and_load()
    {
        var g = Build();
        float? heard = null;
        g.Slider1.OnValueChanged.AddListener(v => heard = v);
        g.Slider1.MinValue = -2;
        g.Slider1.MaxValue = 3;
        g.Slider1.Value = 2.5f;
        Database_Manager.Save();

        // Back to a narrower range than the stored value: the range must come back before the value.
        g.Slider1.MinValue = 0;
        g.Slider1.MaxValue = 1;
        // This change is not saved, so the load has to bring the second slider back to 0.5.
        g.Slider2.Value = 1;
        // Cleared because the slider changes above may have called the listener; what is heard
        // from here on comes from the load.
        heard = null;
        Database_Manager.Load();

        Assert.Equal((-2f, 3f, 2.5f), (g.Slider1.MinValue, g.Slider1.MaxValue, g.Slider1.Value));
        Assert.Equal((-1f, 1f, 0.5f), (g.Slider2.MinValue, g.Slider2.MaxValue, g.Slider2.Value));
        Assert.Equal(2.5f, heard); // the suspension listening to the slider sees the restored value
    }

    /// <summary>
    /// With the marker set, Build stores no slider keys. Missing ones load as 0, and that includes
    /// the range, so the designer's limits are replaced as well.
    /// </summary>
    [Fact]
    public void Unsaved_sliders_load_as_zero()
    {
        MarkNotFirstRun();
        var g = Build();
        Database_Manager.Load();
        Assert.Equal((0f, 0f, 0f), (g.Slider1.MinValue, g.Slider1.MaxValue, g.Slider1.Value));
    }

    [Fact]
    public void Add_and_remove_keep_ids_equal_to_positions()
    {
        var g = Build();
        var gamma = Car("Gamma", 9, 1);
        g.Db.AddCar(gamma);
        // Adding the same car again is ignored, so the count stays at 3. Gamma's ID becomes 2, its
        // position in the list.
        g.Db.AddCar(gamma);
        Assert.Equal(3, g.Db.cars.Count);
        Assert.Equal(2, gamma.ID);

        // Removing the first car moves the others up and renumbers them: Beta becomes 0 and Gamma
        // 1. Position 0 in the item calls below therefore means Beta.
        g.Db.RemoveCar(g.Alpha);
        Assert.Equal([0, 1], g.Db.cars.Select(c => c.ID));
        Assert.Same(gamma, g.Db.cars[1]);

        var copy = Item("Blue", ItemCategory.Paint, ItemType.Normal, 12_500);
        g.Db.AddItem(0, g.BetaBlue); // the same record: already listed
        g.Db.AddItem(0, copy);       // an equal copy is a new record
        // Red, Blue and the copy. Items are told apart by identity, not by equal content.
        Assert.Equal(3, g.Beta.itens.Count);
        g.Db.RemoveItem(0, g.BetaRed);
        Assert.Equal([0, 1], g.Beta.itens.Select(i => i.ID));

        // A position outside the list is logged and changes nothing; it does not throw.
        g.Db.AddItem(5, copy);
        Assert.Contains("AddItem: no car at position 5 (the garage has 2); nothing changed", Logged.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Item_is_owned_and_equipped_read_cars()
    {
        var g = Build(g => g.Beta.Owned = true);
        // Despite the names, the argument is a car's position and the answer is that car's flag.
        // Position 2 is past the end and gives false.
        Assert.True(g.Db.ItemIsOwned(1));
        Assert.False(g.Db.ItemIsOwned(0));
        Assert.False(g.Db.ItemIsOwned(2));
        Assert.False(g.Db.ItemIsEquipped(1));
    }

    [Fact]
    public void Faulty_content_is_logged_and_the_rest_still_loads()
    {
        MarkNotFirstRun();
        Store.SetInt("BetaE", 1);
        var g = Build(g =>
        {
            g.Alpha.objectPrefab = null;
            g.Beta.ID = 5; // not its position: the load's show step has no car there
        });

        // Load has to get past both faults: Alpha has nothing to hide, and Beta's ID points to a
        // position outside the list of two.
        Database_Manager.Load();
        g.Db.EquipItem(ItemCategory.Tire7, 0);

        var warnings = Logged.Texts(LogLevel.Warning).ToList();
        Assert.Contains("ToogleCar: car Alpha at position 0 has no scene object to hide", warnings);
        Assert.Contains("ToogleCar: no car at position 5 (the garage has 2); nothing shown or hidden", warnings);
        Assert.Contains("EquipItem: no car has an item of category Tire7 with ID 0; nothing changed", warnings);
        // Beta's flag is restored even though the step that should show the car found nothing at
        // position 5.
        Assert.True(g.Beta.Equipped);
    }

    [Fact]
    public void Bus_events_reach_the_inventory_while_it_is_active()
    {
        var g = Build();
        g.AlphaRed.Owned = true;
        Messenger.Broadcast(Data.Save);
        Assert.Equal(1, Store.GetInt("AlphaRedO"));

        // Deactivating the object takes its listeners off the bus. No other listener for Load is
        // left, so the event is unknown and a broadcast in the default mode raises an error.
        g.Db.GameObject.SetActive(false);
        Assert.Throws<MessengerInternal.BroadcastException>(() => Messenger.Broadcast(Data.Load));
    }

    /// <summary>
    /// No garage is built. Both calls only log a warning, and the empty store shows that Save wrote
    /// nothing.
    /// </summary>
    [Fact]
    public void Without_an_inventory_the_class_level_calls_warn_and_do_nothing()
    {
        Database_Manager.Save();
        Database_Manager.Load();
        Assert.Equal(0, Store.Count);
        Assert.Equal(
            ["Database_Manager.Save ignored: no active Database_Manager in the scene", "Database_Manager.Load ignored: no active Database_Manager in the scene"],
            Logged.Texts(LogLevel.Warning));
    }
}
