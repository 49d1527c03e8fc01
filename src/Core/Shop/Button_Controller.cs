using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>
/// One shop slot button, standing for a car or for one item of a car. It colours itself by the state of
/// what it stands for on every "UpdateGraphic"; an item slot is clickable only while its car is in use.
/// </summary>
public sealed class Button_Controller : Component
{
    /// <summary>Whether the slot stands for a car or for an item of a car.</summary>
    public SlotItemType type;

    /// <summary>Position of the car in the garage.</summary>
    public int ReferenceID;

    /// <summary>Position of the item in that car's list (item slots only).</summary>
    public int ID;

    /// <summary>Owned, not fitted.</summary>
    public Color Bought = new(0, 1, 0, 1);

    /// <summary>Not owned.</summary>
    public Color NotBought = new(1, 0, 0, 1);

    /// <summary>Owned and fitted.</summary>
    public Color Equipped = new(1, 0.92156863f, 0.015686275f, 1);

    private Button? button;

    protected override void OnActivate()
    {
        button ??= GetComponent<Button>();
        if (button == null)
            Log.Warning($"Button_Controller on {GameObject.Name}: no Button on this object; the slot cannot be coloured or disabled");
        Messenger.AddListener(Data.UpdateGraphic, UpdateGraphic);
    }

    protected override void OnDeactivate() => Messenger.RemoveListener(Data.UpdateGraphic, UpdateGraphic);

    protected override void OnStart() => UpdateGraphic();

    /// <summary>Sets the colour of the button's image.</summary>
    public void SetupColors(Color color)
    {
        var image = button?.TargetGraphic ?? GetComponent<Image>();
        if (image != null)
            image.Color = color;
    }

    /// <summary>Sets whether the button can be clicked.</summary>
    public void SetupInteractable(bool i)
    {
        if (button != null)
            button.Interactable = i;
    }

    private void UpdateGraphic()
    {
        var db = Database_Manager.instance;
        if (db == null)
        {
            Log.Warning($"Button_Controller on {GameObject.Name}: no active Database_Manager; slot not updated");
            return;
        }
        if ((uint)ReferenceID >= (uint)db.cars.Count)
        {
            Log.Warning($"Button_Controller on {GameObject.Name}: names car {ReferenceID}, but the garage has {db.cars.Count} cars");
            return;
        }
        var car = db.cars[ReferenceID];
        bool owned, fitted;
        if (type == SlotItemType.Vehicle)
        {
            owned = car.Owned;
            fitted = car.Equipped;
        }
        else
        {
            if ((uint)ID >= (uint)car.itens.Count)
            {
                Log.Warning($"Button_Controller on {GameObject.Name}: names item {ID} of car {car._name}, which has {car.itens.Count} items");
                return;
            }
            var item = car.itens[ID];
            owned = item.Owned;
            fitted = item.Equipped;
        }
        SetupColors(owned && fitted ? Equipped : owned ? Bought : NotBought);
        if (type == SlotItemType.Item)
            SetupInteractable(db.currenActiveCar == ReferenceID);
    }
}
