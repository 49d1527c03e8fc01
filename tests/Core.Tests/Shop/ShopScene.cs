/*
 * Builds a complete shop scene for tests that click through purchases: garage, wallet, sounds,
 * confirmation window and one slot button per car and item. Build creates the parts in order of
 * need, since later ones take references to earlier ones, and wires the buttons to the Shop. Tests
 * then find a slot by name, click its button, and read the wallet, labels, slot colours or the
 * count of busy purchase sounds.
 */
using System.Numerics;
using Boulevard.Core.Tests.Inventory;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.ShopWindow;

/// <summary>
/// A garage shop on a canvas, wired as the scene content wires it: each slot button's click calls
/// <see cref="Shop.ActiveShop"/> with its slot, the window's buttons call ConfirmBuy and CancelBuy.
/// Slots sit in a row along the bottom of the screen; the window's buttons are at the top.
/// </summary>
public sealed class ShopScene
{
    public Garage Garage = null!;
    public Currency Wallet = null!;
    public Text MoneyLabel = null!;
    public Shop Shop = null!;
    public GameObject Window = null!;
    public Button Confirm = null!, Cancel = null!;
    public Text Price = null!, Warning = null!;
    /// <summary>
    /// Keyed by "Alpha" or "Beta" for the cars and by car name plus item name for items, such as
    /// "AlphaRed"; a repeated name would replace the earlier slot.
    /// </summary>
    public readonly Dictionary<string, Button_Controller> Slots = new();
    public Audio_Manager Sounds = null!;
    /// <summary>
    /// The same instance goes to the sound pool, the library and the lookup in BuySoundsPlaying; a
    /// second clip made alike would not be the one pooled.
    /// </summary>
    public readonly AudioClip BuyClip = AudioClip.FromFunction("buy", 8000, 0.2f, t => MathF.Sin(t * 2000));

    private GameObject _canvas = null!;

    public static ShopScene Build(int money, Action<Garage>? designer = null, int activeCar = 0)
    {
        var s = new ShopScene();
        var engine = Engine.Require();
        engine.BeginBatch();
        s._canvas = new GameObject("Canvas");
        s._canvas.AddComponent<Canvas>();
        s.Garage = Garage.Build(designer);
        // Set after Garage.Build, which creates Db; the designer callback runs before that and
        // cannot set it.
        s.Garage.Db.currenActiveCar = activeCar;
        s.MoneyLabel = s.Widget<Text>("Money", new Vector2(0, 300));
        s.Wallet = new GameObject("Wallet").AddComponent<Currency>(c =>
        {
            c.Money = money;
            c.MoneyText = s.MoneyLabel;
        });

        s.Sounds = new GameObject("Sounds").AddComponent<Audio_Manager>(m =>
        {
            m.audioSourcePrefab = new Template("Sound", o => o.AddComponent<AudioSource>());
            // The two arrays go together, one entry each: this clip and a pool length of 2.
            m.audioPoolItems = [s.BuyClip];
            m.audioPoolLength = [2];
        });
        new GameObject("Library").AddComponent<Audio_Library>(l => l.BuySound = s.BuyClip);

        s.Window = new GameObject("ConfirmationWindow");
        s.Window.Transform.SetParent(s._canvas.Transform);
        s.Window.RectTransform.Stretch();
        s.Price = s.Widget<Text>("Price", new Vector2(0, 200), s.Window);
        s.Warning = s.Widget<Text>("Warning", new Vector2(0, 150), s.Window);
        s.Warning.Content = "not enough money";
        s.Confirm = s.ButtonAt("Buy", new Vector2(-100, 250), s.Window);
        s.Cancel = s.ButtonAt("Cancel", new Vector2(100, 250), s.Window);
        s.Shop = new GameObject("Shop").AddComponent<Shop>(shop =>
        {
            shop.ConfirmationWindow = s.Window;
            shop.WarningText = s.Warning;
            shop.UIPriceText = s.Price;
            shop.ConfirmButton = s.Confirm;
        });
        // The method groups bind to the Shop instance at this point, so the Shop must already
        // exist.
        s.Confirm.OnClick.AddListener(s.Shop.ConfirmBuy);
        s.Cancel.OnClick.AddListener(s.Shop.CancelBuy);

        // Slots are 100 wide and 110 apart, leaving gaps of 10. The standard garage gives 2 + 7 =
        // 9 of them, the last centred at -560 + 8 * 110 = 320.
        var x = -560f;
        s.Slot("Alpha", SlotItemType.Vehicle, 0, 0, ref x);
        s.Slot("Beta", SlotItemType.Vehicle, 1, 0, ref x);
        var g = s.Garage;
        // Runs after the designer callback, so items it added get slots too. The index must match
        // the car's place in Db.cars, and item.ID the item's place within the car.
        foreach (var (car, index) in new[] { (g.Alpha, 0), (g.Beta, 1) })
            foreach (var item in car.itens)
                s.Slot(car._name + item._name, SlotItemType.Item, index, item.ID, ref x);
        engine.EndBatch();
        return s;
    }

    private void Slot(string name, SlotItemType type, int car, int item, ref float x)
    {
        var button = ButtonAt(name, new Vector2(x, -300), _canvas);
        x += 110;
        var slot = button.GameObject.AddComponent<Button_Controller>(b =>
        {
            b.type = type;
            b.ReferenceID = car;
            b.ID = item;
        });
        // Shop is looked up at the click, whereas slot is captured now, so each button keeps its
        // own slot.
        button.OnClick.AddListener(() => Shop.ActiveShop(slot));
        Slots[name] = slot;
    }

    private T Widget<T>(string name, Vector2 at, GameObject? parent = null) where T : Component, new()
    {
        var o = new GameObject(name);
        o.Transform.SetParent((parent ?? _canvas).Transform);
        // Anchored at the parent's centre, so a y of -300 lies below the middle and 250 above it.
        o.RectTransform.Place(new Vector2(0.5f, 0.5f), at, new Vector2(100, 40));
        return o.AddComponent<T>();
    }

    private Button ButtonAt(string name, Vector2 at, GameObject parent)
    {
        // Image and Button share one game object, and a slot adds its Button_Controller there as
        // well; ButtonOf and ColourOf rely on finding them together.
        var image = Widget<Image>(name, at, parent);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>Purchase sounds started and still busy in the pool.</summary>
    public int BuySoundsPlaying => Sounds.PoolOf(BuyClip)!.Count(source => source.GameObject.ActiveSelf);

    public Button ButtonOf(string slot) => Slots[slot].GameObject.GetComponent<Button>()!;

    public Color ColourOf(string slot) => Slots[slot].GameObject.GetComponent<Image>()!.Color;
}
