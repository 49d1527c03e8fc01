using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>What the fireworks wiring made, for tests.</summary>
public sealed class TownFireworksSession
{
    public required Fogos Fogos { get; init; }
    public required Button Toggle { get; init; }
    public required GameObject Panel { get; init; }
    public required Button Launch { get; init; }
    public required Button Buy { get; init; }
    public required Firework[] Effects { get; init; }
}

/// <summary>
/// The fireworks in the town: a "Fireworks" button by the wallet opens the panel with the stock, the buy
/// button (a pack of <see cref="PackSize"/> for <see cref="PackPrice"/> from the wallet, with the purchase
/// sound) and the launch button, which sends up the next of ten different fireworks in front of the camera.
/// The stock is saved after every purchase and launch.
/// </summary>
public static class TownFireworks
{
    public const int PackSize = 10;
    public const int PackPrice = 1000;
    public const string ToggleName = "Fireworks Button";
    public const string PanelName = "Fireworks Panel";
    public const string LaunchName = "Launch Firework Button";
    public const string BuyName = "Buy Fireworks Button";

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.8f);
    private static readonly Color Key = new(0.2f, 0.22f, 0.26f, 0.9f);
    private static readonly Color Accent = new(0.96f, 0.66f, 0.13f, 0.95f);
    private static readonly Color Go = new(0.13f, 0.6f, 0.3f, 0.92f);

    /// <summary>The ten fireworks, in stock order: the first launch of a full pack sends up the last of them.</summary>
    public static readonly (FireworkPattern Pattern, Color[] Colors, int Stars, float Speed)[] Shows =
    {
        (FireworkPattern.Peony, new[] { new Color(1f, 0.2f, 0.15f), new Color(1f, 0.55f, 0.1f) }, 208, 44),
        (FireworkPattern.Ring, new[] { new Color(0.2f, 0.6f, 1f) }, 117, 49),
        (FireworkPattern.Willow, new[] { new Color(1f, 0.75f, 0.3f) }, 156, 39),
        (FireworkPattern.Palm, new[] { new Color(1f, 0.5f, 0.15f), new Color(1f, 0.85f, 0.4f) }, 13, 49),
        (FireworkPattern.Crossette, new[] { new Color(0.3f, 1f, 0.4f), new Color(0.9f, 1f, 0.3f) }, 52, 42),
        (FireworkPattern.Strobe, new[] { Color.White }, 182, 42),
        (FireworkPattern.Chrysanthemum, new[] { new Color(0.8f, 0.3f, 1f), new Color(1f, 0.4f, 0.8f) }, 143, 44),
        (FireworkPattern.Heart, new[] { new Color(1f, 0.25f, 0.45f) }, 117, 35),
        (FireworkPattern.Saturn, new[] { new Color(0.3f, 0.9f, 1f), new Color(1f, 0.8f, 0.2f) }, 182, 36),
        (FireworkPattern.Crackle, new[] { new Color(1f, 0.35f, 0.2f), new Color(0.3f, 0.5f, 1f), new Color(1f, 1f, 1f) }, 156, 47),
    };

    public static TownFireworksSession Build(TownSession town)
    {
        var hud = town.Hud;
        var root = hud.Driving.Transform;
        var toggle = SceneKit.Button(ToggleName, root, new Vector2(0, 1), new Vector2(330, -62), new Vector2(170, 38), "Fireworks", Key);
        Label(toggle).FontSize = 18;

        var panel = SceneKit.Image(PanelName, root, new Vector2(0, 1), new Vector2(330, -106), new Vector2(250, 128), PanelColor).GameObject;
        SceneKit.Image("Fireworks Edge", panel.Transform, new Vector2(0, 1), Vector2.Zero, new Vector2(250, 4), Accent).RaycastTarget = false;
        SceneKit.Label("Fireworks Title", panel.Transform, new Vector2(0, 1), new Vector2(12, -8), new Vector2(150, 26), "FIREWORKS", 18, TextAnchor.MiddleLeft);
        SceneKit.Label("Fireworks Stock Caption", panel.Transform, new Vector2(0, 1), new Vector2(12, -36), new Vector2(150, 26), "<color=#9EA6B0>in stock</color>", 16, TextAnchor.MiddleLeft);
        var stock = SceneKit.Label("Fireworks Stock", panel.Transform, new Vector2(1, 1), new Vector2(-12, -12), new Vector2(80, 44), "", 36, TextAnchor.MiddleRight);
        var buy = SceneKit.Button(BuyName, panel.Transform, new Vector2(0, 0), new Vector2(12, 12), new Vector2(120, 46), $"Buy {PackSize}\n{MoneyFormat.Money(PackPrice)}", Accent);
        Label(buy).FontSize = 16;
        var launch = SceneKit.Button(LaunchName, panel.Transform, new Vector2(1, 0), new Vector2(-12, 12), new Vector2(100, 46), "Launch", Go);
        panel.SetActive(false);

        var show = new GameObject("Fireworks");
        var effects = new Firework[Shows.Length];
        for (var i = 0; i < Shows.Length; i++)
        {
            var (pattern, colors, stars, speed) = Shows[i];
            var obj = new GameObject($"Firework {i + 1} {pattern}");
            obj.Transform.SetParent(show.Transform, keepWorldPlacement: false);
            obj.SetActive(false);
            effects[i] = obj.AddComponent<Firework>(f =>
            {
                f.Pattern = pattern;
                f.Colors = colors;
                f.StarCount = stars;
                f.BurstSpeed = speed;
                f.Anchor = town.Camera.Transform;
                f.Ahead = 190;
                // Side to side down the pack, so one show does not sit on the last.
                f.Offset = (i % 5 - 2) * 9f;
            });
        }

        // On the show's root, which is always active, so the stock loads at the scene's start.
        var fogos = show.AddComponent<Fogos>(f =>
        {
            f.artificiotext = stock;
            f.BotaoGastar = launch;
            f.Comprar = buy;
            f.Arti1 = effects[0].GameObject;
            f.Arti2 = effects[1].GameObject;
            f.Arti3 = effects[2].GameObject;
            f.Arti4 = effects[3].GameObject;
            f.Arti5 = effects[4].GameObject;
            f.Arti6 = effects[5].GameObject;
            f.Arti7 = effects[6].GameObject;
            f.Arti8 = effects[7].GameObject;
            f.Arti9 = effects[8].GameObject;
            f.Arti10 = effects[9].GameObject;
        });
        // After the stock is loaded: the caption and the buttons as the stock says.
        show.AddComponent<FireworksPanelStart>(p =>
        {
            p.Fogos = fogos;
            p.Buttons = new[] { launch, buy };
        });

        toggle.OnClick.AddListener(() =>
        {
            Audio_Library.instance?.ClickFX();
            panel.SetActive(!panel.ActiveSelf);
            if (panel.ActiveSelf)
                Refresh(fogos, launch, buy);
        });
        buy.OnClick.AddListener(() =>
        {
            if (!Currency.HaveMoney(PackPrice))
            {
                Audio_Library.instance?.ClickFX();
                return;
            }
            Currency.LoseMoney(PackPrice);
            History.Add(HistoryKind.Purchase, -PackPrice, "Fireworks, a pack of " + PackSize);
            Audio_Library.instance?.BuyFX();
            fogos.MaisFogos(PackSize);
            fogos.ComprarFogos();
            Fogos.Save();
            Dim(launch, buy);
        });
        launch.OnClick.AddListener(() =>
        {
            Audio_Library.instance?.ClickFX();
            fogos.MenosFogos(1);
            fogos.Soltar();
            Fogos.Save();
            Dim(launch, buy);
        });

        show.AddComponent<FireworkView>(v =>
        {
            v.Camera = town.Camera.Transform;
            v.Fireworks = effects;
        });

        return new TownFireworksSession
        {
            Fogos = fogos,
            Toggle = toggle,
            Panel = panel,
            Launch = launch,
            Buy = buy,
            Effects = effects,
        };
    }

    internal static void Refresh(Fogos fogos, Button launch, Button buy)
    {
        fogos.ChecagemFast();
        Dim(launch, buy);
    }

    /// <summary>A switched-off button shows faded.</summary>
    internal static void Dim(params Button[] buttons)
    {
        foreach (var b in buttons)
            if (b.GetComponent<Image>() is { } image)
                image.Color = image.Color.WithAlpha(b.Enabled ? 0.95f : 0.3f);
    }

    private static Text Label(Button b) => b.Transform.Find(b.Name + " Label")!.GameObject.GetComponent<Text>()!;
}

/// <summary>Shows the stock and sets the buttons once the panel's stock has been loaded at start.</summary>
public sealed class FireworksPanelStart : Component
{
    public Fogos? Fogos;
    public Button[] Buttons = Array.Empty<Button>();

    protected override void OnStart()
    {
        if (Fogos == null || Buttons.Length < 2)
            return;
        TownFireworks.Refresh(Fogos, Buttons[0], Buttons[1]);
    }
}

/// <summary>
/// Lifts the chase camera's view towards the sky while a firework burns, and lets it down again after: the
/// chase view looks down at the car and shows only a strip of sky. Runs after the chase camera has aimed.
/// </summary>
public sealed class FireworkView : Component
{
    /// <summary>Degrees the view rises by.</summary>
    public const float Tilt = 34f;

    public Transform? Camera;
    public Firework[] Fireworks = Array.Empty<Firework>();

    /// <summary>0 (the chase view) to 1 (lifted).</summary>
    public float Lift { get; private set; }

    protected override void OnLateFrame()
    {
        if (Camera == null)
            return;
        var burning = false;
        foreach (var f in Fireworks)
            burning |= f.GameObject.ActiveInHierarchy && f.IsBurning;
        // About a second to rise, two to come down.
        var dt = Time.DeltaTime;
        Lift = Math.Clamp(Lift + (burning ? dt : -dt * 0.5f), 0f, 1f);
        if (Lift <= 0)
            return;
        var eased = Lift * Lift * (3 - 2 * Lift);
        Camera.Rotation = Camera.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Tilt * eased * MathF.PI / 180f);
    }
}
