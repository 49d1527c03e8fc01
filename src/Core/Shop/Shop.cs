using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>
/// The garage shop's confirmation window and the choice flow behind the slot buttons. Choosing an owned
/// car or item acts at once; anything else is previewed on the scene and priced in the window, and a
/// confirmation pays, fits and saves it. A cancel, or the next choice, reloads the inventory from the
/// store, which takes the preview away again.
/// </summary>
public sealed class Shop : Component
{
    public GameObject? ConfirmationWindow;

    /// <summary>The not-enough-money warning; its wording is scene content.</summary>
    public Text? WarningText;

    /// <summary>The window's price line.</summary>
    public Text? UIPriceText;

    /// <summary>The window's buy button; clickable only while the wallet holds the price.</summary>
    public Button? ConfirmButton;

    /// <summary>Seconds the warning takes to fade in or out.</summary>
    private const float WarningFadeSeconds = 1f;

    private bool carShop;
    private Item_Class? item;
    private Car_Class? car;
    private Button_Controller? slotActive;
    private int itemPrice;
    private bool Showing;

    /// <summary>The slot chosen last.</summary>
    internal Button_Controller? SlotActive => slotActive;

    protected override void OnActivate()
    {
        ReportMissing(ConfirmationWindow, nameof(ConfirmationWindow));
        ReportMissing(WarningText, nameof(WarningText));
        ReportMissing(UIPriceText, nameof(UIPriceText));
        ReportMissing(ConfirmButton, nameof(ConfirmButton));
        ToggleConfirmationWindow(false);
        ToggleWarning(false);
    }

    /// <summary>A slot button was chosen: act at once on what is owned, else preview it and open the window.</summary>
    public void ActiveShop(Button_Controller slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (Showing)
        {
            Showing = false;
            CancelBuy();
        }
        slotActive = slot;
        ToggleConfirmationWindow(false);
        // A choice that names nothing leaves nothing chosen, rather than the previous choice.
        car = null;
        item = null;
        carShop = false;
        itemPrice = 0;

        if (Inventory() is not { } db)
            return;
        if ((uint)slot.ReferenceID >= (uint)db.cars.Count)
        {
            Log.Warning($"Shop: slot {slot.Name} names car {slot.ReferenceID}, but the garage has {db.cars.Count} cars; nothing chosen");
            return;
        }
        var chosenCar = db.cars[slot.ReferenceID];

        if (slot.type == SlotItemType.Vehicle)
        {
            car = chosenCar;
            item = null;
            carShop = true;
            itemPrice = chosenCar.price;
            if (chosenCar.Owned)
            {
                db.currenActiveCar = chosenCar.ID;
                db.EquipCar(chosenCar.ID);
                SaveAndRefresh();
            }
            else
            {
                db.ShowCar(chosenCar.ID);
                Showing = true;
                BuyWindow();
            }
            return;
        }

        if ((uint)slot.ID >= (uint)chosenCar.itens.Count)
        {
            Log.Warning($"Shop: slot {slot.Name} names item {slot.ID} of car {chosenCar._name}, which has {chosenCar.itens.Count} items; nothing chosen");
            return;
        }
        car = chosenCar;
        var chosen = chosenCar.itens[slot.ID];
        item = chosen;
        carShop = false;
        itemPrice = chosen.price;
        switch (chosen.type)
        {
            case ItemType.Normal when chosen.Owned:
                if (!chosen.Equipped)
                {
                    db.UnequipAllItens(chosen.category);
                    db.EquipItem(chosen.category, chosen.ID);
                    SaveAndRefresh();
                }
                break;
            case ItemType.Normal:
                db.ShowItem(chosen.category, chosen.ID);
                Showing = true;
                BuyWindow();
                break;
            case ItemType.Additive when chosen.Owned:
                if (chosen.Equipped)
                    db.UnequipItem(chosen.category, chosen.ID);
                else
                    db.EquipItem(chosen.category, chosen.ID);
                SaveAndRefresh();
                break;
            case ItemType.Additive:
                db.ShowAdditiveItem(chosen.category, chosen.ID);
                Showing = true;
                BuyWindow();
                break;
            case ItemType.Fixable:
                // Bought again every time: no preview, the window opens whether owned or not.
                BuyWindow();
                break;
        }
    }

    /// <summary>Opens the window for the current price; the buy button works only when the wallet holds it.</summary>
    public void BuyWindow()
    {
        ToggleConfirmationWindow(true);
        var affordable = Currency.HaveMoney(itemPrice);
        if (ConfirmButton != null)
            ConfirmButton.Interactable = affordable;
        ToggleWarning(!affordable);
        UpdateUI();
    }

    /// <summary>Pays for the current choice, marks it owned, fits it and saves. The window guards the balance.</summary>
    public void ConfirmBuy()
    {
        if (car == null || (!carShop && item == null))
        {
            Log.Warning("Shop: ConfirmBuy with nothing chosen; nothing bought");
            return;
        }
        // Checked before paying, so money is never taken for a purchase that cannot be recorded.
        if (Inventory() is not { } db)
            return;
        ToggleConfirmationWindow(false);
        Currency.LoseMoney(itemPrice);
        History.Add(HistoryKind.Purchase, -itemPrice, carShop ? car._name : car._name + ": " + item!._name);
        PlayPurchaseSound();

        if (carShop)
        {
            car.Owned = true;
            db.currenActiveCar = car.ID;
            db.EquipCar(car.ID);
        }
        else
        {
            var bought = item!;
            bought.Owned = true;
            if (bought.type == ItemType.Normal)
                db.UnequipAllItens(bought.category);
            db.EquipItem(bought.category, bought.ID);
        }
        SaveAndRefresh();
        UpdateUI();
    }

    /// <summary>Closes the window; a car or a previewed item is taken off the scene by reloading the inventory.</summary>
    public void CancelBuy()
    {
        itemPrice = 0;
        ToggleConfirmationWindow(false);
        if (carShop || item is { type: ItemType.Normal or ItemType.Additive })
            Database_Manager.Load();
    }

    public void ToggleConfirmationWindow(bool show) => ConfirmationWindow?.SetActive(show);

    /// <summary>Fades the warning in or out over one second of real time.</summary>
    public void ToggleWarning(bool show) => WarningText?.CrossFadeAlpha(show ? 1f : 0f, WarningFadeSeconds, ignoreTimeScale: true);

    /// <summary>The digit grouping of the money format.</summary>
    public string AddSeparatorInInt(int tInt, string aSeperator) => MoneyFormat.Group(tInt, aSeperator);

    private void UpdateUI()
    {
        if (UIPriceText != null)
            UIPriceText.Content = MoneyFormat.Prefix + AddSeparatorInInt(itemPrice, ".");
    }

    private static void SaveAndRefresh()
    {
        Database_Manager.Save();
        Messenger.Broadcast(Data.UpdateGraphic);
    }

    private static void PlayPurchaseSound()
    {
        if (Audio_Library.instance is { } library)
            library.BuyFX();
        else
            Log.Warning("Shop: no active Audio_Library; purchase sound skipped");
    }

    private static Database_Manager? Inventory()
    {
        if (Database_Manager.instance == null)
            Log.Warning("Shop: no active Database_Manager in the scene; nothing done");
        return Database_Manager.instance;
    }

    private void ReportMissing(object? field, string name)
    {
        if (field == null)
            Log.Warning($"Shop on {GameObject.Name}: {name} is not set");
    }
}
