using System.Numerics;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The player's car's lamps, flasher and dents: the lamp switcher beside the controller, the headlight
/// and engine buttons, the indicators and hazard flasher (buttons and keys), and the body that dents.
/// Fitted to the car in use once the garage's inventory has picked it.
/// </summary>
public sealed class CarLights
{
    public const string CanvasName = "Car Lamps Canvas";
    public const string HeadlightButtonName = "Headlight Button";
    public const string EngineButtonName = "Engine Button";
    public const string LeftButtonName = "Left Indicator Button";
    public const string RightButtonName = "Right Indicator Button";
    public const string HazardButtonName = "Hazard Button";
    public const string StickerTextName = "Sticker Text";

    /// <summary>The input table's buttons: headlights, left and right indicators, hazard flasher.</summary>
    public const string HeadlightInput = "Headlights", LeftInput = "IndicatorLeft", RightInput = "IndicatorRight", HazardInput = "Hazards";

    public required luzes_button Buttons { get; init; }

    public required Setas Flasher { get; init; }

    /// <summary>The lamp, engine and indicator buttons, one group for the pointer and touch.</summary>
    public required GameObject TouchButtons { get; init; }

    public luzes? Lamps { get; private set; }

    public Deformar? Dents { get; private set; }

    public static CarLights Build(PlayerCar car)
    {
        var canvas = SceneKit.Canvas(CanvasName, 2);
        var t = canvas.Transform;
        var panel = canvas.GameObject;
        var buttons = panel.AddComponent<luzes_button>(b => b.carro = car.Controller);
        var flasher = car.Root.AddComponent<Setas>(s =>
        {
            s.Brightness = 2;
            s.Delay = 0.4f;
        });
        var grey = new Color(0.16f, 0.18f, 0.22f, 0.9f);
        var topLeft = new Vector2(0, 1);
        var touch = SceneKit.Panel("Car Lamp Buttons", t, new Vector2(0, 0), Vector2.Zero, new Vector2(1280, 720));
        touch.RectTransform.Stretch();
        var group = touch.Transform;
        SceneKit.Button(HeadlightButtonName, group, topLeft, new Vector2(16, -150), new Vector2(96, 40), "Lamps", grey, buttons.farois);
        SceneKit.Button(EngineButtonName, group, topLeft, new Vector2(116, -150), new Vector2(96, 40), "Engine", grey, buttons.motor);
        SceneKit.Button(LeftButtonName, group, topLeft, new Vector2(16, -194), new Vector2(62, 40), "<", grey, flasher.LeftArrowButton);
        SceneKit.Button(HazardButtonName, group, topLeft, new Vector2(82, -194), new Vector2(64, 40), "/!\\", new Color(0.55f, 0.12f, 0.1f, 0.9f), flasher.AlertBlickButton);
        SceneKit.Button(RightButtonName, group, topLeft, new Vector2(150, -194), new Vector2(62, 40), ">", grey, flasher.RightArrowButton);
        // The typed sticker of the car in use, as the garage saved it.
        var sticker = SceneKit.Label(StickerTextName, t, topLeft, new Vector2(16, -238), new Vector2(200, 22), "", 17, TextAnchor.MiddleLeft);
        sticker.Color = new Color(0.96f, 0.66f, 0.13f);
        foreach (var c in car.Cars)
            c.Sticker?.ShowIn(sticker);
        panel.AddComponent<CarLightKeys>(k =>
        {
            k.Buttons = buttons;
            k.Flasher = flasher;
        });

        var lights = new CarLights { Buttons = buttons, Flasher = flasher, TouchButtons = touch };
        var spoiler = car.Root.AddComponent<SpoilerAtSpeed>();
        car.Fit.Ready += fitted =>
        {
            lights.Fit(car, fitted);
            if (fitted.Gadgets is { } g)
                g.Spoiler.VhcV2 = car.Controller;
            spoiler.Spoiler = fitted.Gadgets?.Spoiler;
        };
        return lights;
    }

    private void Fit(PlayerCar car, GarageCar fitted)
    {
        var parts = fitted.Parts;
        if (parts.Lamps is not { } set)
            return;
        foreach (var l in set.LeftIndicators)
            l.Enabled = true;
        foreach (var l in set.RightIndicators)
            l.Enabled = true;
        Flasher.LeftArrow = set.LeftIndicators;
        Flasher.RightArrow = set.RightIndicators;
        if (Lamps != null)
            GameObject.Destroy(Lamps);
        // The headlight flares start dark: the first press of the button lights them.
        foreach (var f in set.HeadFlares)
            f.SetActive(false);
        Lamps = car.Root.AddComponent<luzes>(z =>
        {
            z.FarolMat = set.FarolMat;
            z.BrakeMat = set.BrakeMat;
            z.ReMat = set.ReMat;
            z.PiscaMat = set.PiscaMat;
            z.OnMat = set.OnMat;
            z.OffMat = set.OffMat;
            z.luz = set.LampList();
        });

        if (Dents != null)
            GameObject.Destroy(Dents);
        var meshes = CarDents.Meshes(fitted);
        Dents = car.Root.AddComponent<Deformar>(d =>
        {
            d.meshes = meshes;
            d.colisores = car.Root.GetComponents<Collider>().ToArray();
            // Metres on a car a few metres long: the affected patch and the bound are sized to the body.
            d.areaDeDeform = 1.2f;
            d.MaximaDistorcao = 0.18f;
            d.danoPorBatida = 1.5f;
        });
    }
}

/// <summary>The input table's buttons for the headlights, the indicators and the hazard flasher.</summary>
public sealed class CarLightKeys : Component
{
    public luzes_button? Buttons;

    public Setas? Flasher;

    protected override void OnFrame()
    {
        // Paused, the car is held as it stood, lamps and all.
        if (GamePause.IsPaused)
            return;
        if (Buttons != null && Input.GetButtonDown(CarLights.HeadlightInput))
            Buttons.farois();
        if (Flasher == null)
            return;
        if (Input.GetButtonDown(CarLights.LeftInput))
            Flasher.LeftArrowButton();
        if (Input.GetButtonDown(CarLights.RightInput))
            Flasher.RightArrowButton();
        if (Input.GetButtonDown(CarLights.HazardInput))
            Flasher.AlertBlickButton();
    }
}

/// <summary>Asks the fitted spoiler every frame whether the car is fast enough for it to rise.</summary>
public sealed class SpoilerAtSpeed : Component
{
    public Aerofolio? Spoiler;

    protected override void OnFrame()
    {
        // A spoiler that was not bought is off the car: nothing to raise.
        if (Spoiler != null && Spoiler.GameObject.ActiveInHierarchy)
            Spoiler.Aero();
    }
}
