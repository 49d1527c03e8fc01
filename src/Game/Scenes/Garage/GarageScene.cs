/*
 * Assembles the garage in one pass: the room and the cars first, then a services object that
 * carries the savers, the canvas with its panels, and last the wallet, inventory and save cycle.
 * The steps depend on each other, since the tuning panel extends the view that the shop returns
 * and the inventory needs the shop's wallet text. After the build, control sits in button
 * handlers, which look up the current car or the save component at the moment of the click.
 * Leaving for the town or the settings saves first.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Cars;
using Boulevard.Game.Content.Components;
using Boulevard.Game.Flow;
using Boulevard.Game.Settings;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Scenes;

/// <summary>
/// The garage: four cars in the bay (one shown, the one in use or the one being looked at), the shop
/// that sells them and their parts, the tuning panel, and the save cycle that keeps it all between runs.
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";
    public const string LampButtonName = "Lamp Button";
    public const string DriveButtonName = "Drive Button";
    public const string SettingsButtonName = "Settings Button";
    public const string MoneyTextName = "Money Text";
    public const string WindowName = "Confirmation Window";
    public const string PriceTextName = "Price Text";
    public const string WarningTextName = "Warning Text";
    public const string BuyButtonName = "Buy Button";
    public const string CancelButtonName = "Cancel Button";
    /// <summary>
    /// The three slider names must equal the row names in GarageTuningUi plus " Slider", because
    /// that is how Row names its objects: the row "Shine" gives "Shine Slider", which Polish looks
    /// up by this constant.
    /// </summary>
    public const string ShineSliderName = "Shine Slider";
    public const string TintSliderName = "Window tint Slider";
    public const string VolumeSliderName = "Effects Slider";
    public const string MuteToggleName = "Mute Toggle";
    public const string WelcomeName = "Welcome Message";
    public const string PurchaseMessageName = "Purchase Message";

    public static string CarSlotName(string car) => "Car Slot " + car;

    public static string StickerFieldName(string car) => car + " Sticker Field";

    public static string StickerSaveName(string car) => car + " Sticker Save";

    public static string StickerTextName(string car) => car + " Sticker Text";

    public static string DoorsButtonName(string car) => car + " Doors Button";

    public static string BootButtonName(string car) => car + " Boot Button";

    public static string MufflerButtonName(string car) => car + " Muffler Button";

    /// <summary>
    /// The item is the inventory item's _name, not the label shown on the slot, so rewording a
    /// label leaves this name alone.
    /// </summary>
    public static string ItemSlotName(string car, string item) => car + " " + item + " Slot";

    public static string FrontSliderName(string car) => car + " Front Slider";

    public static string RearSliderName(string car) => car + " Rear Slider";

    /// <summary>Seconds a message stays on screen.</summary>
    private const float MessageSeconds = 3.5f;

    /// <summary>
    /// The message starts at x 380 and stops 12 short of the shop panel: 844 - 380 - 12 gives 452.
    /// </summary>
    private const float MessageWidth = GarageShopUi.ViewWidth - 380 - 12;

    /// <summary>
    /// A null table falls back to CarTable.BuiltIn, and null figures leave the figure labels empty.
    /// </summary>
    public static void Build(SceneContext ctx, GameSettings settings, CarTable? table = null, IReadOnlyList<CarFigure>? figures = null)
    {
        GarageRoom.Build();
        var bay = new GameObject("Bay");
        bay.Transform.EulerAngles = new Vector3(0, 112, 0);
        var cars = GarageCatalog.Build(bay.Transform);

        var services = SceneKit.Services("Garage Services", 6);

        var savers = GarageSaving.AddSavers(services, cars);
        var reflections = savers.Reflections;

        var canvasObj = SceneKit.Canvas();
        var canvas = canvasObj.Transform;
        // First, so the graphics panel and the buy window open over it.
        BodyShop.Build(canvas, cars);
        GarageViewer.Build(canvas, settings);
        SceneKit.Label("Title", canvas, GarageTheme.TopLeft, new Vector2(24, -18), new Vector2(420, 48), $"BOULEVARD  <color={GarageTheme.AccentHex}>garage</color>", 34, TextAnchor.MiddleLeft);
        SceneKit.Button(LampButtonName, canvas, GarageTheme.TopLeft, new Vector2(24, -74), new Vector2(150, 44), "Lamps", GarageTheme.ButtonGrey, () =>
        {
            Audio_Library.instance?.ClickFX();
            // The unsigned comparison rejects both ends at once: an index of -1 turns into
            // 4294967295, which is not below the count, so the click then changes no lamps.
            if (Database_Manager.instance is { } db && (uint)db.currenActiveCar < (uint)cars.Count)
            {
                var lamps = cars[db.currenActiveCar].Parts.HeadLamps;
                lamps.SetActive(!lamps.ActiveSelf);
            }
        });

        // Out through the door (past an interstitial, when one has loaded): the town puts the car in the street before it.
        var ads = GarageAds.Build(canvas);
        SceneKit.Button(DriveButtonName, canvas, GarageTheme.TopLeft, new Vector2(184, -74), new Vector2(170, 44), "Drive out", GarageTheme.ButtonGrey, () =>
        {
            Audio_Library.instance?.ClickFX();
            GarageAds.ThenLeave(ads, () =>
            {
                // Saving inside the callback catches whatever changed up to the moment of leaving,
                // and the entry point is set before the scene switch that needs it.
                services.GetComponent<Memory>()?.SaveGame();
                TownEntry.Next = Content.Town.TownPlaces.GarageExit;
                GameFlow.GoTo(TownScene.Name);
            });
        });

        SceneKit.Button(SettingsButtonName, canvas, GarageTheme.TopLeft, new Vector2(340, -22), new Vector2(118, 40), "Settings", GarageTheme.ButtonGrey, () =>
        {
            Audio_Library.instance?.ClickFX();
            services.GetComponent<Memory>()?.SaveGame();
            Settings.SettingsScene.Open(Name);
        });

        var welcome = Message(canvas, WelcomeName, $"Welcome to the garage!\n<color={GarageTheme.MutedHex}>Pick a car or a part in the shop on the right.</color>");
        welcome.AddComponent<Message_Despawn>(m => m.despawnDelay = MessageSeconds + 1);

        // Shared by successive calls of Toast, so a new purchase can remove the message before it.
        // These messages and the welcome sit in the same place, and their texts would overlap.
        GameObject? lastMessage = null;
        void Toast(string what)
        {
            if (lastMessage != null)
                GameObject.Destroy(lastMessage);
            welcome.SetActive(false);
            lastMessage = new Template(PurchaseMessageName, root =>
            {
                BuildMessage(root, $"<color={GarageTheme.AccentHex}>{what}</color> is yours. Enjoy!");
                root.AddComponent<Message_Despawn>(m => m.despawnDelay = MessageSeconds);
            }).Instantiate(canvas);
        }

        // The callback receives the purchase's wording from the shop. Item labels therefore matter
        // here: a bought item whose label does not start with exactly "Wash" skips the polish.
        var shopUi = GarageShopUi.Build(canvas, services, cars, what =>
        {
            Toast(what);
            if (what.StartsWith("Wash", StringComparison.Ordinal))
                Polish();
        }, table ?? CarTable.BuiltIn, figures);
        GarageTuningUi.Build(canvas, services, cars, shopUi.View, reflections);

        // Comes last because the wallet text exists only once the shop is built, and by now the
        // reflections hold the shine slider that the tuning panel gave them.
        GarageSaving.AddInventory(services, cars, savers, shopUi.Money);
    }

    // A wash leaves the paint fully polished: the shine slider goes to the top, which sets and saves the tint.
    private static void Polish()
    {
        // The slider is found by name because the tuning panel returns nothing; if it is missing,
        // the shine stays as it was.
        if (GameObject.Find(ShineSliderName)?.GetComponent<Slider>() is { } shine)
            shine.Value = shine.MaxValue;
    }

    private static GameObject Message(Transform canvas, string name, string text)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(canvas, keepWorldPlacement: false);
        BuildMessage(obj, text);
        return obj;
    }

    /// <summary>
    /// Shared by the welcome and the purchase template, so both keep one place and look. Neither
    /// the image nor the label takes raycasts, which lets clicks through to what lies under the
    /// message.
    /// </summary>
    private static void BuildMessage(GameObject obj, string text)
    {
        // Bottom of the scene view, between the tuning panel and the shop.
        obj.RectTransform.Place(GarageTheme.BottomLeft, new Vector2(380, 18), new Vector2(MessageWidth, 58));
        obj.AddComponent<Image>(i =>
        {
            i.Color = GarageTheme.Panel;
            i.RaycastTarget = false;
        });
        var label = SceneKit.Label(obj.Name + " Text", obj.Transform, GarageTheme.Center, Vector2.Zero, new Vector2(MessageWidth, 58), text, 18);
        label.RaycastTarget = false;
    }
}
