/*
 * Drives the shop through simulated button clicks and checks what the player sees and what is
 * kept: slot colours, the buy window, shown parts, the wallet and the store. A test opens a garage
 * with the inherited Open and clicks a slot. A choice of something owned mostly takes effect at
 * once, while anything to be paid for opens the window with a preview that Confirm buys and Cancel
 * undoes. Ownership flags go into Open's callback because it runs before the load, which then
 * colours the slots from them.
 */
using Boulevard.Core.Tests.Inventory;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using static Boulevard.Core.Tests.Inventory.Garage;

namespace Boulevard.Core.Tests.ShopWindow;

public sealed class ShopTests : ShopTest
{
    private static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color Green = new(0, 1, 0, 1);

    private void Click(Button b) => Host.Click(b);

    [Fact]
    public void Slots_are_coloured_by_state_and_item_slots_work_only_for_the_car_in_use()
    {
        // Open already fits Alpha's red, so owning the blue as well puts three states side by
        // side: fitted is yellow, owned but not fitted is green, and not owned is red.
        var s = Open(0, g => g.AlphaBlue.Owned = true);

        Assert.Equal(Yellow, s.ColourOf("Alpha"));
        Assert.Equal(Red, s.ColourOf("Beta"));
        Assert.Equal(Yellow, s.ColourOf("AlphaRed"));
        Assert.Equal(Green, s.ColourOf("AlphaBlue"));
        Assert.Equal(Red, s.ColourOf("AlphaSticker"));
        Assert.True(s.ButtonOf("AlphaRed").Interactable);
        // BetaRed carries the fitted flag from Open, but its car is not in use, so the slot stays
        // disabled.
        Assert.False(s.ButtonOf("BetaRed").Interactable);
        Assert.True(s.ButtonOf("Beta").Interactable); // car slots keep their clickable state

        Click(s.ButtonOf("BetaBlue"));
        Assert.False(s.Window.ActiveSelf);
        Assert.Null(s.Shop.SlotActive);
    }

    [Fact]
    public void Choosing_an_owned_car_puts_it_in_use_at_once()
    {
        // With no money in the wallet, success also shows that putting an owned car in use costs
        // nothing.
        var s = Open(0, g => g.Beta.Owned = true);

        Click(s.ButtonOf("Beta"));

        Assert.False(s.Window.ActiveSelf);
        Assert.Equal(1, s.Garage.Db.currenActiveCar);
        Assert.Equal(1, Store.GetInt(Data.CurrentCar));
        Assert.Equal((0, 1), (Store.GetInt("AlphaE"), Store.GetInt("BetaE")));
        Assert.True(Shown(s.Garage.Beta) && !Shown(s.Garage.Alpha));
        // Alpha is still owned after losing its place, so it turns green rather than red.
        Assert.Equal((Green, Yellow), (s.ColourOf("Alpha"), s.ColourOf("Beta")));
        Assert.True(s.ButtonOf("BetaRed").Interactable);
        Assert.False(s.ButtonOf("AlphaRed").Interactable);
    }

    [Fact]
    public void A_confirmed_purchase_pays_fits_saves_and_recolours_every_slot()
    {
        // The blue paint costs 12,500, so 20,000 leaves 7,500, and the wallet, the store and the
        // label must agree on it.
        var s = Open(20_000);

        Click(s.ButtonOf("AlphaBlue"));

        Assert.True(s.Window.ActiveSelf);
        Assert.Equal("$ 12.500", s.Price.Content);
        Assert.True(s.Confirm.Interactable);
        Assert.Equal(0, s.BuySoundsPlaying);
        // Previewed: the blue paint is shown in every car, the fitted red hidden, nothing owned yet.
        Assert.True(Shown(s.Garage.AlphaBlue) && !Shown(s.Garage.AlphaRed));
        Assert.False(s.Garage.AlphaBlue.Owned);

        Click(s.Confirm);

        var g = s.Garage;
        Assert.False(s.Window.ActiveSelf);
        Assert.Equal(7_500, s.Wallet.Money);
        Assert.Equal(7_500, Store.GetInt(Data.Money));
        Assert.Equal("$ 7.500", s.MoneyLabel.Content);
        Assert.Equal(1, s.BuySoundsPlaying);
        Assert.True(g.AlphaBlue.Owned && g.AlphaBlue.Equipped);
        Assert.False(g.AlphaRed.Equipped || g.BetaRed.Equipped); // the category is taken off in every car
        Assert.True(g.BetaBlue.Equipped && !g.BetaBlue.Owned);    // the pair is fitted in every car, owned in one
        // The keys end in O for owned and E for fitted. AlphaRed's E must be 0 in the store too,
        // or the next load would fit the red again.
        Assert.Equal((1, 1, 0), (Store.GetInt("AlphaBlueO"), Store.GetInt("AlphaBlueE"), Store.GetInt("AlphaRedE")));
        Assert.Equal((Yellow, Green), (s.ColourOf("AlphaBlue"), s.ColourOf("AlphaRed")));

        // The next choice reloads from the store, which now shows the purchase as fitted.
        Click(s.ButtonOf("AlphaSticker"));
        Assert.True(Shown(g.AlphaBlue) && g.AlphaBlue.Equipped && !Shown(g.AlphaRed));
    }

    [Fact]
    public void Buying_a_car_makes_it_the_car_in_use()
    {
        var s = Open(100_000);

        Click(s.ButtonOf("Beta"));
        Assert.True(Shown(s.Garage.Beta) && !Shown(s.Garage.Alpha));
        Assert.Equal("$ 80.000", s.Price.Content);
        Click(s.Confirm);

        Assert.True(s.Garage.Beta.Owned && s.Garage.Beta.Equipped);
        Assert.Equal(1, Store.GetInt(Data.CurrentCar));
        Assert.Equal(20_000, Store.GetInt(Data.Money));
        Assert.True(s.ButtonOf("BetaRed").Interactable);
    }

    [Fact]
    public void Short_money_disables_the_buy_button_and_fades_the_warning_in_over_one_second()
    {
        // One below the price of 12,500, the tightest case in which the purchase must be refused.
        var s = Open(12_499);
        Host.RunFrames(80); // let the activation fade-out finish
        Assert.Equal(0f, s.Warning.FadeAlpha);

        Click(s.ButtonOf("AlphaBlue"));

        Assert.True(s.Window.ActiveSelf);
        Assert.False(s.Confirm.Interactable);
        Assert.Equal(0f, s.Warning.FadeAlpha);
        Time.TimeScale = 0; // the fade ignores the game's time scale
        Host.RunFrames(30);
        // Thirty frames bring the fade to about half and 31 more to exactly 1, so a frame is about
        // a sixtieth of a second and the extra one leaves room for rounding.
        Assert.InRange(s.Warning.FadeAlpha, 0.49f, 0.51f);
        Host.RunFrames(31);
        Assert.Equal(1f, s.Warning.FadeAlpha);

        Click(s.Confirm);
        Assert.Equal(12_499, s.Wallet.Money);
        Assert.Equal(0, s.BuySoundsPlaying);
        Assert.False(s.Garage.AlphaBlue.Owned);
    }

    [Fact]
    public void Cancel_and_a_new_choice_both_undo_a_preview()
    {
        // A preview needs no money: the window still opens and the part is shown.
        var s = Open(0);
        var g = s.Garage;

        Click(s.ButtonOf("AlphaBlue"));
        Click(s.Cancel);
        Assert.False(s.Window.ActiveSelf);
        Assert.True(Shown(g.AlphaRed) && !Shown(g.AlphaBlue));

        Click(s.ButtonOf("Beta"));
        Assert.True(Shown(g.Beta) && !Shown(g.Alpha));
        Click(s.ButtonOf("AlphaSticker")); // the car preview goes before the sticker is shown
        Assert.True(Shown(g.Alpha) && !Shown(g.Beta) && Shown(g.AlphaSticker));
        Assert.Equal("$ 500", s.Price.Content);
        Click(s.Cancel);
        Assert.False(Shown(g.AlphaSticker));
    }

    [Fact]
    public void A_fixable_item_opens_the_window_every_time_and_is_charged_again()
    {
        // The repair is owned from the start, yet a click must lead to the window and a new charge
        // instead of a free toggle. At 200 a round the store reads 800, then 600.
        var s = Open(1_000, g => g.AlphaRepair.Owned = true);

        for (var round = 1; round <= 2; round++)
        {
            Click(s.ButtonOf("AlphaRepair"));
            Assert.True(s.Window.ActiveSelf);
            Assert.Equal("$ 200", s.Price.Content);
            Click(s.Confirm);
            Assert.Equal(1_000 - 200 * round, Store.GetInt(Data.Money));
        }
        Assert.True(s.Garage.AlphaRepair.Equipped);
    }

    [Fact]
    public void An_owned_additive_item_toggles_and_leaves_its_category_alone()
    {
        var s = Open(0, g =>
        {
            g.AlphaSticker.Owned = g.AlphaSticker.Equipped = true;
            // Star is appended after Alpha's five items, so it sits at index 5. It starts fitted,
            // and the check on itens[5] shows that taking the sticker off leaves another additive
            // item on.
            g.Alpha.itens.Add(new Item_Class { ID = 5, _name = "Star", category = ItemCategory.Adesivo1, type = ItemType.Additive, Owned = true, Equipped = true, objectPrefab_1 = new GameObject("Star") });
        });
        var sticker = s.Garage.AlphaSticker;

        Click(s.ButtonOf("AlphaSticker"));
        Assert.False(sticker.Equipped || Shown(sticker));
        Assert.Equal(0, Store.GetInt("AlphaStickerE"));
        Assert.Equal(Green, s.ColourOf("AlphaSticker"));
        Assert.True(s.Garage.Alpha.itens[5].Equipped);

        Click(s.ButtonOf("AlphaSticker"));
        Assert.True(sticker.Equipped && Shown(sticker));
        Assert.Equal(1, Store.GetInt("AlphaStickerE"));
        Assert.False(s.Window.ActiveSelf);
    }

    [Fact]
    public void An_owned_fitted_normal_item_does_nothing()
    {
        var s = Open(0);
        Click(s.ButtonOf("AlphaRed"));
        Assert.False(s.Window.ActiveSelf);
        Assert.True(s.Garage.AlphaRed.Equipped);
    }

    [Fact]
    public void Slots_naming_no_car_or_item_are_logged_and_choose_nothing()
    {
        var s = Open(0);
        var stray = new GameObject("Stray").AddComponent<Button_Controller>(b =>
        {
            b.type = SlotItemType.Item;
            b.ReferenceID = 0;
            b.ID = 9;
        });

        // Stray has no Button to click, so ActiveShop is called directly. Item 9 lies past the end
        // of Alpha's five items.
        s.Shop.ActiveShop(stray);
        // The slot still names item 9, but the warning speaks of car 4: the car index has to be
        // checked before it is used to find an item list.
        stray.ReferenceID = 4;
        s.Shop.ActiveShop(stray);
        s.Shop.ConfirmBuy();

        var warnings = Logged.Texts(LogLevel.Warning).ToList();
        Assert.Contains("Shop: slot Stray names item 9 of car Alpha, which has 5 items; nothing chosen", warnings);
        Assert.Contains("Shop: slot Stray names car 4, but the garage has 2 cars; nothing chosen", warnings);
        Assert.Contains("Shop: ConfirmBuy with nothing chosen; nothing bought", warnings);
        Assert.Contains("Button_Controller on Stray: no Button on this object; the slot cannot be coloured or disabled", warnings);
        Assert.False(s.Window.ActiveSelf);
        Assert.Equal(0, s.Wallet.Money);
    }
}
