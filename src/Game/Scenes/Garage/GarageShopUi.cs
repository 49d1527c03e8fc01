/*
 * Builds the shop side of the garage's interface, with the colours that the other garage panels
 * share. A click on a slot notes what was chosen, writes the window's title and detail, and passes
 * the slot's controller to the Shop component; the Buy button then confirms, and a fall in the
 * wallet's money triggers the message. Each car gets its own panel of parts and controls, stacked
 * in one place with only the first shown at the start. Those panels go into the ActiveCarView's
 * groups in car order, and the tuning panel later adds to the same groups.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Cars;
using Boulevard.Game.Content.Components;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>Colours of the garage's interface.</summary>
internal static class GarageTheme
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.1f, 0.86f);
    public static readonly Color PanelEdge = new(0.96f, 0.66f, 0.13f, 1f);
    public static readonly Color Muted = new(0.62f, 0.66f, 0.71f);
    public static readonly Color ButtonGrey = new(0.22f, 0.24f, 0.28f, 0.95f);
    public static readonly Color BuyGreen = new(0.13f, 0.55f, 0.3f, 1f);
    public static readonly Color Warning = new(1f, 0.36f, 0.3f);

    // Slot states: for sale, owned, fitted.
    public static readonly Color ForSale = new(0.23f, 0.25f, 0.3f, 1f);
    public static readonly Color Owned = new(0.11f, 0.46f, 0.3f, 1f);
    public static readonly Color Fitted = new(0.86f, 0.53f, 0.06f, 1f);

    public const string MutedHex = "#9EA6B0";
    /// <summary>
    /// Rich text tags need the colour as a string, so this repeats PanelEdge by hand: F5, A8 and 22
    /// are 245, 168 and 34 of 255, or about 0.96, 0.66 and 0.13. Change the two together.
    /// </summary>
    public const string AccentHex = "#F5A822";

    /// <summary>
    /// Anchors as fractions of the parent, with y growing upwards. That is why offsets from a top
    /// corner have a negative y, such as (24, -18), and those from a bottom corner a positive one.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1);
    public static readonly Vector2 TopRight = new(1, 1);
    public static readonly Vector2 BottomLeft = new(0, 0);
    public static readonly Vector2 BottomRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
}

/// <summary>What the shop interface hands back to the scene and to tests.</summary>
internal sealed record ShopUi(Shop Shop, GameObject Window, Text Title, Text Price, Text Warning, Button Buy, Button Cancel, Text Money, ActiveCarView View, Text Detail);

/// <summary>The shop panel on the right: car slots, the parts of the car in use, the wallet and the confirmation window.</summary>
internal static class GarageShopUi
{
    private const float PanelWidth = 420;
    private const float PanelHeight = 636;
    private const int CarsPerRow = 4;
    private const float CarSlotHeight = 40;
    private const float ItemSlotHeight = 46;
    private const float Pad = 12;
    private const float Gap = 6;

    /// <summary>The left edge of the shop panel in reference pixels: the scene shows to the left of it.</summary>
    public const float ViewWidth = 1280 - 16 - PanelWidth;

    public const string WindowDetailName = "Window Detail";

    public static string FiguresName(string car) => car + " Figures";

    public static ShopUi Build(Transform canvas, GameObject services, IReadOnlyList<GarageCar> cars, Action<string> toast, CarTable table, IReadOnlyList<CarFigure>? figures)
    {
        // One variable captured by all the slot handlers and by Buy. A slot click overwrites it,
        // so it names the latest slot clicked.
        var chosen = ""; // what the open window is about, for the message after a purchase

        // Wallet, top right.
        var wallet = SceneKit.Image("Wallet", canvas, GarageTheme.TopRight, new Vector2(-16, -16), new Vector2(270, 62), GarageTheme.Panel);
        SceneKit.Label("Wallet Caption", wallet.Transform, GarageTheme.TopLeft, new Vector2(14, -6), new Vector2(120, 20), $"<color={GarageTheme.MutedHex}>WALLET</color>", 15, TextAnchor.UpperLeft);
        var money = SceneKit.Label(GarageScene.MoneyTextName, wallet.Transform, GarageTheme.BottomRight, new Vector2(-14, 6), new Vector2(240, 40), "", 32, TextAnchor.MiddleRight);

        // Confirmation window, over the top of the scene.
        var window = SceneKit.Image(GarageScene.WindowName, canvas, GarageTheme.TopLeft, new Vector2(ViewWidth / 2 - 200, -92), new Vector2(400, 244), GarageTheme.Panel).GameObject;
        SceneKit.Image("Window Edge", window.Transform, GarageTheme.TopLeft, Vector2.Zero, new Vector2(400, 4), GarageTheme.PanelEdge);
        // The window's texts have different writers: the slot handlers set the title and detail,
        // while the price and warning labels are handed to the Shop.
        var title = SceneKit.Label("Window Title", window.Transform, GarageTheme.TopLeft, new Vector2(0, -16), new Vector2(400, 30), "", 24);
        var price = SceneKit.Label(GarageScene.PriceTextName, window.Transform, GarageTheme.TopLeft, new Vector2(0, -52), new Vector2(400, 50), "", 42);
        price.Color = new Color(0.96f, 0.66f, 0.13f);
        // What the car or part does, measured or stated, before it is bought.
        var detail = SceneKit.Label(WindowDetailName, window.Transform, GarageTheme.TopLeft, new Vector2(0, -104), new Vector2(400, 26), "", 17);
        var warning = SceneKit.Label(GarageScene.WarningTextName, window.Transform, GarageTheme.TopLeft, new Vector2(0, -132), new Vector2(400, 26), "Not enough money", 20);
        warning.Color = GarageTheme.Warning;
        var buy = SceneKit.Button(GarageScene.BuyButtonName, window.Transform, GarageTheme.BottomLeft, new Vector2(24, 20), new Vector2(170, 52), "Buy", GarageTheme.BuyGreen);
        var cancel = SceneKit.Button(GarageScene.CancelButtonName, window.Transform, GarageTheme.BottomRight, new Vector2(-24, 20), new Vector2(170, 52), "Cancel", GarageTheme.ButtonGrey);

        var shop = services.AddComponent<Shop>(s =>
        {
            s.ConfirmationWindow = window;
            s.WarningText = warning;
            s.UIPriceText = price;
            s.ConfirmButton = buy;
        });
        buy.OnClick.AddListener(() =>
        {
            // Success is read from the wallet, not from ConfirmBuy: 500 before and 380 after shows
            // the message, while 500 and 500 does not. Without a wallet no message appears, and
            // neither does one for a purchase that costs nothing.
            var before = Currency.instance?.Money ?? 0;
            shop.ConfirmBuy();
            if (Currency.instance is { } wallet && wallet.Money < before)
                toast(chosen);
        });
        cancel.OnClick.AddListener(() =>
        {
            Click();
            shop.CancelBuy();
        });

        // The shop panel, right.
        var panel = SceneKit.Image("Shop Panel", canvas, GarageTheme.BottomRight, new Vector2(-16, 16), new Vector2(PanelWidth, PanelHeight), GarageTheme.Panel).Transform;
        SceneKit.Image("Shop Edge", panel, GarageTheme.TopLeft, Vector2.Zero, new Vector2(PanelWidth, 4), GarageTheme.PanelEdge);
        SceneKit.Label("Shop Title", panel, GarageTheme.TopLeft, new Vector2(Pad, -12), new Vector2(300, 30), $"SHOP  <color={GarageTheme.MutedHex}>cars and parts</color>", 24, TextAnchor.MiddleLeft);

        var y = 50f;
        Header(panel, "Cars Header", "CARS", y);
        y += 20;
        // Four slots share what the padding and three gaps leave: (420 - 24 - 18) / 4 = 94.5.
        var carWidth = (PanelWidth - 2 * Pad - (CarsPerRow - 1) * Gap) / CarsPerRow;
        foreach (var car in cars)
        {
            // The remainder gives the column and whole-number division the row: index 5 lands in
            // column 1, row 1, at x = 12 + 100.5 = 112.5 and 46 below the first row. The division
            // must stay in integers, or the slots of a row would step downwards.
            var at = new Vector2(Pad + car.Index % CarsPerRow * (carWidth + Gap), -y - car.Index / CarsPerRow * (CarSlotHeight + Gap));
            var slot = Slot(panel, GarageScene.CarSlotName(car.Name), at, new Vector2(carWidth, CarSlotHeight),
                car.Name, PriceLabel(car.Record.price), SlotItemType.Vehicle, car.Index, 0, null);
            slot.Button.OnClick.AddListener(() =>
            {
                chosen = car.Name;
                title.Content = $"Buy the {car.Name}?";
                detail.Content = FiguresOf(figures, car.Index);
                Click();
                shop.ActiveShop(slot.Controller);
            });
        }
        // Rounds up: 4 cars give (4 + 3) / 4 = 1 row, 5 give 2. With one row, y goes from 70 to
        // 122.
        var carRows = (cars.Count + CarsPerRow - 1) / CarsPerRow;
        y += carRows * CarSlotHeight + (carRows - 1) * Gap + 12;

        var caption = SceneKit.Label("Parts Caption", panel, GarageTheme.TopLeft, new Vector2(Pad, -y), new Vector2(PanelWidth - 2 * Pad, 22), "", 18, TextAnchor.MiddleLeft);
        caption.Color = new Color(0.96f, 0.66f, 0.13f);
        y += 26;

        // One array per car, found later by car.Index when the tuning panel adds its own group, so
        // the cars must come in index order without gaps.
        var groups = new List<GameObject[]>();
        foreach (var car in cars)
        {
            // All the cars' panels occupy the same rectangle. The 36 taken off the height keeps
            // the bottom of the shop panel free for the legend.
            var grid = SceneKit.Panel(car.Name + " Parts", panel, GarageTheme.TopLeft, new Vector2(0, -y), new Vector2(PanelWidth, PanelHeight - y - 36));
            var rowY = 0f;
            // The car's measured figures, on the line of the first header.
            var shown = SceneKit.Label(FiguresName(car.Name), grid.Transform, GarageTheme.TopLeft, new Vector2(Pad, 0), new Vector2(PanelWidth - 2 * Pad, 16), FiguresOf(figures, car.Index), 14, TextAnchor.MiddleRight);
            shown.Color = GarageTheme.PanelEdge;
            foreach (var section in Enum.GetValues<ShopSection>())
            {
                var entries = car.Entries.Where(e => e.Section == section).ToList();
                if (entries.Count == 0)
                    continue;
                Header(grid.Transform, car.Name + " " + section + " Header", SectionTitle(section), rowY);
                rowY += 18;
                // A section is a single row with room for five slots, (420 - 24 - 24) / 5 = 74.4
                // wide. Nothing wraps, so a sixth entry would start at 414, at the panel's edge.
                var width = (PanelWidth - 2 * Pad - 4 * Gap) / 5;
                for (var n = 0; n < entries.Count; n++)
                {
                    // Copied out of the loop because the click handler runs later: n is one
                    // variable for the whole loop, while each pass has its own entry.
                    var entry = entries[n];
                    var slot = Slot(grid.Transform, GarageScene.ItemSlotName(car.Name, entry.Item._name), new Vector2(Pad + n * (width + Gap), -rowY), new Vector2(width, ItemSlotHeight),
                        entry.Label, PriceLabel(entry.Item.price), SlotItemType.Item, car.Index, entry.Item.ID, entry.Swatch);
                    slot.Button.OnClick.AddListener(() =>
                    {
                        // A label Red in the paint section becomes "Red paint"; where SectionNoun
                        // is empty, TrimEnd drops the space left over. The scene tests the start
                        // of this text for a wash.
                        var thing = $"{entry.Label} {SectionNoun(section)}".TrimEnd();
                        chosen = thing;
                        // A fixable item's label reads as a verb in the question, as in "Wash the
                        // ...?", so it takes neither the noun nor "for".
                        title.Content = entry.Item.type == ItemType.Fixable ? $"{entry.Label} the {car.Name}?" : $"{thing} for the {car.Name}?";
                        // An item without an effect and an effect with an empty description both
                        // end up as "looks only".
                        detail.Content = table.EffectOf(entry.Item._name)?.Describe() is { Length: > 0 } effect ? effect : "looks only";
                        Click();
                        shop.ActiveShop(slot.Controller);
                    });
                }
                rowY += ItemSlotHeight + 8;
            }
            CarControls(grid.Transform, car, rowY, Click);
            // Matches the currenActiveCar of 0 with which GarageSaving.AddInventory sets up the
            // inventory.
            grid.SetActive(car.Index == 0);
            groups.Add(new[] { grid });
        }

        var legendX = Pad;
        foreach (var (color, text) in new[] { (GarageTheme.ForSale, "for sale"), (GarageTheme.Owned, "owned"), (GarageTheme.Fitted, "fitted / in use") })
        {
            SceneKit.Image("Legend " + text, panel, GarageTheme.BottomLeft, new Vector2(legendX, 13), new Vector2(14, 14), color);
            SceneKit.Label("Legend " + text + " Text", panel, GarageTheme.BottomLeft, new Vector2(legendX + 20, 8), new Vector2(110, 24), $"<color={GarageTheme.MutedHex}>{text}</color>", 15, TextAnchor.MiddleLeft);
            legendX += 110;
        }

        var view = services.AddComponent<ActiveCarView>(v =>
        {
            v.Groups = groups;
            v.Caption = caption;
            // Joined with + rather than interpolated, so {0} stays in the text as a format
            // placeholder.
            v.CaptionFormat = "<color=" + GarageTheme.MutedHex + ">PARTS FOR THE</color>  {0}";
        });
        return new ShopUi(shop, window, title, price, warning, buy, cancel, money, view, detail);
    }

    /// <summary>The sticker text of the car with its field and save button, and the switches for its doors, boot and muffler.</summary>
    private static void CarControls(Transform grid, GarageCar car, float rowY, Action click)
    {
        var name = car.Name;
        Header(grid, name + " Sticker Header", "STICKER AND GADGETS", rowY);
        // Both branches move rowY down by 18, so the buttons below keep their height whether or
        // not the car has a sticker.
        if (car.Sticker is { } sticker)
        {
            // The text on show, beside the header, as the sticker component writes it.
            var shown = SceneKit.Label(GarageScene.StickerTextName(name), grid, GarageTheme.TopLeft, new Vector2(Pad + 150, -rowY + 2), new Vector2(240, 18), "", 15, TextAnchor.MiddleLeft);
            shown.Color = GarageTheme.PanelEdge;
            sticker.ShowIn(shown);
            rowY += 18;
            var field = AccountKitField(GarageScene.StickerFieldName(name), grid, new Vector2(Pad, -rowY), new Vector2(118, 32));
            // Each edit reaches the sticker through Renomear as the field changes; Savename is
            // left to the button.
            field.OnValueChanged.AddListener(sticker.Renomear);
            SceneKit.Button(GarageScene.StickerSaveName(name), grid, GarageTheme.TopLeft, new Vector2(Pad + 122, -rowY), new Vector2(46, 32), "Save", GarageTheme.BuyGreen, () =>
            {
                click();
                sticker.Savename();
            });
        }
        else
            rowY += 18;
        // Fixed start for the switches, 4 past the end of the Save button: 12 + 122 + 46 = 180, so
        // 184. The last one ends at 184 + 160 + 62 = 406, just inside the padding at 408.
        var x = Pad + 172f;
        if (car.Gadgets is { } g)
        {
            SceneKit.Button(GarageScene.DoorsButtonName(name), grid, GarageTheme.TopLeft, new Vector2(x, -rowY), new Vector2(50, 32), "Doors", GarageTheme.ButtonGrey, () =>
            {
                click();
                foreach (var d in g.Doors)
                    d.Btn_Abrir();
            });
            SceneKit.Button(GarageScene.BootButtonName(name), grid, GarageTheme.TopLeft, new Vector2(x + 54, -rowY), new Vector2(46, 32), "Boot", GarageTheme.ButtonGrey, () =>
            {
                click();
                g.Boot.Btn_Abrir();
            });
            // The boot's sound system: onto the lid, so it rises with it, or back in its place.
            SceneKit.Button(GarageScene.BootButtonName(name) + " Sound", grid, GarageTheme.TopLeft, new Vector2(x + 104, -rowY), new Vector2(52, 32), "Sound", GarageTheme.ButtonGrey, () =>
            {
                click();
                g.Boot.Tranferencia();
            });
        }
        // Made even for a car without gadgets. The handler given here only plays the click; the
        // button is handed to the Abafador below as Botao, together with the engine's audio and
        // two volumes.
        var muffler = SceneKit.Button(GarageScene.MufflerButtonName(name), grid, GarageTheme.TopLeft, new Vector2(x + 160, -rowY), new Vector2(62, 32), "Muffler", GarageTheme.ButtonGrey, click);
        // Four switches share the row beside the sticker field: a smaller caption keeps their words apart.
        foreach (var button in new[] { GarageScene.DoorsButtonName(name), GarageScene.BootButtonName(name), GarageScene.BootButtonName(name) + " Sound", GarageScene.MufflerButtonName(name) })
            if (grid.Find(button)?.Find(button + " Label")?.GameObject.GetComponent<Text>() is { } label)
                label.FontSize = 15;
        car.Parts.Root.AddComponent<Vehicle.Abafador>(a =>
        {
            a.Audio = car.Parts.Engine;
            a.Botao = muffler;
            a.Volume1 = 0.35f;
            a.Volume2 = 1f;
        });
    }

    private static InputField AccountKitField(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var obj = SceneKit.Panel(name, parent, GarageTheme.TopLeft, position, size);
        obj.AddComponent<Image>(i => i.Color = new Color(0.9f, 0.91f, 0.93f));
        return obj.AddComponent<InputField>(f =>
        {
            f.Placeholder = "sticker text";
            f.CharacterLimit = 18;
            f.FontSize = 17;
            f.TextColor = new Color(0.08f, 0.08f, 0.1f);
        });
    }

    private sealed record SlotParts(Button Button, Button_Controller Controller);

    /// <summary>
    /// Makes one slot for either kind of goods. The pair car and id tells the components which one
    /// it is: vehicles pass their index and 0, parts pass the index of their car and the item's ID.
    /// The caller wires the click, since the window's texts differ.
    /// </summary>
    private static SlotParts Slot(Transform parent, string name, Vector2 topLeft, Vector2 size, string label, string priceText, SlotItemType type, int car, int id, Color? swatch)
    {
        var obj = SceneKit.Panel(name, parent, GarageTheme.TopLeft, topLeft, size);
        obj.AddComponent<Image>(i => i.Color = GarageTheme.ForSale);
        var button = obj.AddComponent<Button>();
        var controller = obj.AddComponent<Button_Controller>(b =>
        {
            b.type = type;
            b.ReferenceID = car;
            b.ID = id;
            b.NotBought = GarageTheme.ForSale;
            b.Bought = GarageTheme.Owned;
            b.Equipped = GarageTheme.Fitted;
        });
        if (swatch is { } c)
            SceneKit.Image(name + " Swatch", obj.Transform, GarageTheme.TopLeft, new Vector2(0, 0), new Vector2(size.X, 7), c);
        // The label moves down 3 to clear the swatch strip at the top, and the font follows the
        // width: car slots at 94.5 get 17, part slots at 74.4 get 15.
        var text = SceneKit.Label(name + " Label", obj.Transform, GarageTheme.Center, new Vector2(0, swatch == null ? 0 : -3), size, $"{label}\n<color=#D9DEE4>{priceText}</color>", size.X > 80 ? 17 : 15);
        text.RaycastTarget = false;
        // Gets the title and price separately, along with the same type and IDs as the controller;
        // the two must agree about which goods the slot stands for.
        obj.AddComponent<SlotCaption>(c =>
        {
            c.Text = text;
            c.Title = label;
            c.Price = priceText;
            c.Type = type;
            c.ReferenceID = car;
            c.ID = id;
        });
        return new SlotParts(button, controller);
    }

    private static void Header(Transform parent, string name, string text, float y) =>
        SceneKit.Label(name, parent, GarageTheme.TopLeft, new Vector2(Pad, -y), new Vector2(PanelWidth - 2 * Pad, 16), $"<color={GarageTheme.MutedHex}>{text}</color>", 14, TextAnchor.MiddleLeft);

    private static string SectionTitle(ShopSection s) => s switch
    {
        ShopSection.Paint => "PAINT",
        ShopSection.Wheels => "WHEELS",
        ShopSection.Exhaust => "EXHAUST",
        ShopSection.Body => "BODY KIT",
        _ => "TUNING AND CARE",
    };

    /// <summary>
    /// Body and the remaining sections return nothing here, so their labels stand alone in the
    /// window and in the message.
    /// </summary>
    private static string SectionNoun(ShopSection s) => s switch
    {
        ShopSection.Paint => "paint",
        ShopSection.Wheels => "wheels",
        ShopSection.Exhaust => "exhaust",
        _ => "",
    };

    /// <summary>
    /// Gives empty text for a missing list or an index outside it; a negative index becomes a huge
    /// unsigned number and fails the same test.
    /// </summary>
    private static string FiguresOf(IReadOnlyList<CarFigure>? figures, int car) =>
        figures != null && (uint)car < (uint)figures.Count ? figures[car].Describe() : "";

    public static string PriceLabel(int price) => price == 0 ? "stock" : Money(price);

    /// <summary>The wallet's money format ("$ 12.500"), for labels written before any wallet exists.</summary>
    public static string Money(int value) => MoneyFormat.Money(value);

    /// <summary>
    /// Silent when no audio library exists, so the buttons still work without one.
    /// </summary>
    private static void Click() => Audio_Library.instance?.ClickFX();
}
