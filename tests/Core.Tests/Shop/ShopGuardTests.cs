/*
 * Covers four edge rules of the shop and the car inventory. Each test opens a shop through the
 * inherited Open, acts by clicks or by direct calls on the garage database, then reads the flags,
 * the models on show, the store or the log. State that has to be there when Open saves and loads
 * goes in through its designer callback; state set after Open exists only in memory.
 */
using Boulevard.Platform;
using static Boulevard.Core.Tests.Inventory.Garage;
using Boulevard.Core.Tests.Inventory;

namespace Boulevard.Core.Tests.ShopWindow;

/// <summary>Shop and inventory rules that only show on a second look: each guards a way the garage went wrong.</summary>
public sealed class ShopGuardTests : ShopTest
{
    [Fact]
    public void Buying_an_additive_item_keeps_the_rest_of_its_category_fitted()
    {
        Item_Class star = null!;
        var s = Open(1_000, g =>
        {
            star = Item("Star", ItemCategory.Adesivo1, ItemType.Additive, 300);
            // Read before the Add, so the ID equals the index the item is about to take in itens.
            star.ID = g.Alpha.itens.Count;
            star.Owned = star.Equipped = true;
            g.Alpha.itens.Add(star);
        });

        Host.Click(s.ButtonOf("AlphaSticker"));
        Host.Click(s.Confirm);

        Assert.True(s.Garage.AlphaSticker.Owned && s.Garage.AlphaSticker.Equipped);
        Assert.True(star.Equipped && Shown(star));
        Assert.Equal(1, Store.GetInt("AlphaStarE"));
    }

    [Fact]
    public void A_fitted_item_that_is_not_owned_shows_as_not_bought()
    {
        var s = Open(0);
        // Open fits BetaRed without making it owned, so the slot colour has to put ownership
        // before fitting.
        Assert.True(s.Garage.BetaRed.Equipped && !s.Garage.BetaRed.Owned);
        Assert.Equal(Red, s.ColourOf("BetaRed"));
    }

    [Fact]
    public void UnequipCar_takes_only_that_car_off_and_an_unknown_id_is_reported()
    {
        var s = Open(0, g => g.Beta.Owned = g.Beta.Equipped = true);
        var g = s.Garage;
        g.Db.EquipCar(g.Beta.ID);
        // Puts Alpha's model on show by hand, so the hidden check below passes only if UnequipCar
        // itself hides it.
        g.Alpha.objectPrefab!.SetActive(true);

        g.Db.UnequipCar(g.Alpha.ID);

        Assert.False(g.Alpha.Equipped || Shown(g.Alpha));
        Assert.True(g.Beta.Equipped && Shown(g.Beta));

        g.Db.UnequipCar(9);
        Assert.Contains("UnequipCar: no car has ID 9; nothing changed", Logged.Texts(LogLevel.Warning));
        Assert.True(g.Beta.Equipped && Shown(g.Beta));
    }

    [Fact]
    public void Cancelling_a_fixable_item_reloads_nothing()
    {
        var s = Open(1_000);
        Host.Click(s.ButtonOf("AlphaRepair"));
        Assert.True(s.Window.ActiveSelf);
        // A change not yet saved: a reload of the inventory would undo it.
        s.Garage.AlphaBlue.Owned = true;

        Host.Click(s.Cancel);

        Assert.False(s.Window.ActiveSelf);
        Assert.True(s.Garage.AlphaBlue.Owned);
    }
}
