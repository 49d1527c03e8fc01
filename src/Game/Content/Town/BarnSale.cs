using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The barn shop's offer: the find, for less than the garage asks (<see cref="Share"/> of its price), once per
/// visit to the town. Bought, it goes into the inventory as a shop purchase does (paid from the wallet with the
/// till's ring, marked owned, saved); it waits in the garage, where it can be taken into use.
/// </summary>
public sealed class BarnSale : Component
{
    public const string BuyButtonName = "Barn Buy Button";
    public const string OfferTextName = "Barn Offer";

    /// <summary>The barn's price as a share of the garage's.</summary>
    public const float Share = 0.6f;

    /// <summary>The find's position in the inventory.</summary>
    public int Car;

    public Text? Offer;

    public Button? Buy;

    /// <summary>Whether the find was bought on this visit (the barn sells once a visit).</summary>
    public bool Sold { get; private set; }

    public static int PriceOf(int car) =>
        (uint)car < (uint)GarageCatalog.CarPrices.Length ? (int)MathF.Round(GarageCatalog.CarPrices[car] * Share) : 0;

    public int Price => PriceOf(Car);

    public static BarnSale Build(Transform shop, int car)
    {
        var offer = SceneKit.Label(OfferTextName, shop, new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(296, 22), "", 14);
        var buy = SceneKit.Button(BuyButtonName, shop, new Vector2(0.5f, 0), new Vector2(-72, 6), new Vector2(136, 32), "Buy", new Color(0.13f, 0.55f, 0.3f, 1f));
        var sale = shop.GameObject.AddComponent<BarnSale>(s =>
        {
            s.Car = car;
            s.Offer = offer;
            s.Buy = buy;
        });
        buy.OnClick.AddListener(sale.Purchase);
        return sale;
    }

    // The shop panel is shown when the barn opens: the offer is read then, against the wallet and the garage.
    protected override void OnActivate() => Refresh();

    public void Purchase()
    {
        if (Sold || Database_Manager.instance is not { } db || (uint)Car >= (uint)db.cars.Count)
            return;
        var find = db.cars[Car];
        if (find.Owned || !Currency.HaveMoney(Price))
        {
            Refresh();
            return;
        }
        Currency.LoseMoney(Price);
        History.Add(HistoryKind.Purchase, -Price, find._name + " from the barn");
        Audio_Library.instance?.BuyFX();
        find.Owned = true;
        Database_Manager.Save();
        Sold = true;
        Log.Info($"the barn's {find._name} was bought for {MoneyFormat.Money(Price)}");
        Refresh();
    }

    private void Refresh()
    {
        var db = Database_Manager.instance;
        var find = db != null && (uint)Car < (uint)db.cars.Count ? db.cars[Car] : null;
        var name = find?._name ?? "find";
        var open = find is { Owned: false } && !Sold;
        string text;
        if (Sold)
            text = $"The {name} is yours: it waits in your garage.";
        else if (find is { Owned: true })
            text = $"You already have a {name} in your garage.";
        else
            text = $"Yours for <color=#F5A822>{MoneyFormat.Money(Price)}</color> " + (Currency.HaveMoney(Price)
                ? $"<color=#9EA6B0>(the garage asks {MoneyFormat.Money(GarageCatalog.CarPrices[Math.Clamp(Car, 0, GarageCatalog.CarPrices.Length - 1)])})</color>"
                : "<color=#FF5C4D>(not enough money)</color>");
        if (Offer != null)
            Offer.Content = text;
        if (Buy != null)
        {
            Buy.GameObject.SetActive(open);
            Buy.Interactable = open && Currency.HaveMoney(Price);
        }
    }
}
