using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// The second line of a shop slot's label: the price while the car or item is for sale, else what it is
/// to the player (owned, fitted, in use). Refreshed on "UpdateGraphic", as the slot's colour is.
/// </summary>
public sealed class SlotCaption : Component
{
    public Text? Text;

    public string Title = "";

    /// <summary>The price as shown while for sale.</summary>
    public string Price = "";

    public SlotItemType Type;

    public int ReferenceID;

    public int ID;

    public string PriceColor = "#D9DEE4";

    protected override void OnActivate() => Messenger.AddListener(Data.UpdateGraphic, Refresh);

    protected override void OnDeactivate() => Messenger.RemoveListener(Data.UpdateGraphic, Refresh);

    protected override void OnStart() => Refresh();

    private void Refresh()
    {
        if (Text == null || Database_Manager.instance is not { } db || (uint)ReferenceID >= (uint)db.cars.Count)
            return;
        var car = db.cars[ReferenceID];
        string state;
        if (Type == SlotItemType.Vehicle)
            state = car.Owned ? (car.Equipped ? "in use" : "owned") : Price;
        else if ((uint)ID < (uint)car.itens.Count && car.itens[ID] is var item)
            // A wash is paid for every time, so it always shows its price.
            state = item.type == ItemType.Fixable || !item.Owned ? Price : item.Equipped ? "fitted" : "owned";
        else
            return;
        Text.Content = $"{Title}\n<color={PriceColor}>{state}</color>";
    }
}
