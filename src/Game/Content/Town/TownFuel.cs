using System.Globalization;
using System.Numerics;
using Boulevard.Core;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Scenes;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>What the town's fuel and fines placed, for tests.</summary>
public sealed class TownFuelSession
{
    public required FuelTank Tank { get; init; }
    public required FuelGauge Gauge { get; init; }
    public required FuelPump Pump { get; init; }
    public required SpeedFine Fine { get; init; }
}

/// <summary>
/// The car's tank and its gauge on the dashboard, the message when it runs dry, the petrol station's pumps
/// that sell fuel from the wallet, and the speed camera's fine paid from it.
/// </summary>
public static class TownFuel
{
    public const string GaugeName = "Fuel Gauge";
    public const string GaugeTextName = "Fuel Text";
    public const string PumpPanelName = "Pump Panel";
    public const string PumpPriceName = "Pump Price";
    public const string PumpTankName = "Pump Tank";
    public const string FillButtonName = "Fill Up Button";
    public const string FineTextName = "Fine Text";

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.86f);

    public static TownFuelSession Build(TownSession town)
    {
        var car = town.Car;
        var tank = car.Root.AddComponent<FuelTank>(t => t.Car = car.Controller);
        // The tank's size and thirst follow the car in use, once the garage's choice is fitted.
        var loaded = false;
        void Fit(GarageCar _)
        {
            var body = car.Root.GetComponent<Rigidbody>();
            tank.SetCapacity(FuelTank.CapacityFor(body?.Mass ?? PlayerCar.Mass));
            tank.FullLoadLitresPerSecond = FuelTank.FullLoadRateFor(car.Controller.EngineTorque);
            // The saved level is read once the tank has its size; a later refit keeps what is in it.
            if (!loaded)
                tank.Load();
            loaded = true;
        }
        car.Fit.Ready += Fit;
        if (car.Fit.Fitted is { } fitted)
            Fit(fitted);

        var gauge = Gauge(town, tank);
        town.Hud.Canvas.GameObject.AddComponent<FuelHint>(h =>
        {
            h.Tank = tank;
            h.Car = car.Controller;
            h.Message = town.Hud.Hint;
            h.MessageArea = town.Hud.MessageArea;
        });
        var pump = Pump(town, tank);
        var fine = town.Radar.GameObject.AddComponent<SpeedFine>(f =>
        {
            f.Radar = town.Radar;
            f.Player = car.Controller;
            f.Notice = town.Hud.Fine.Transform.Find(FineTextName)?.GameObject.GetComponent<Text>();
        });
        return new TownFuelSession { Tank = tank, Gauge = gauge, Pump = pump, Fine = fine };
    }

    /// <summary>A small bar with the litres under it, at the dashboard's top right, under the revs bar.</summary>
    private static FuelGauge Gauge(TownSession town, FuelTank tank)
    {
        var dash = town.Hud.Speed.Transform.Parent!;
        var topLeft = new Vector2(0, 1);
        var back = SceneKit.Image(GaugeName, dash, topLeft, new Vector2(168, -9), new Vector2(FuelGauge.Width + 2, 8), new Color(0.2f, 0.22f, 0.25f, 0.9f));
        back.RaycastTarget = false;
        var fill = SceneKit.Image("Fuel Level", back.Transform, new Vector2(0, 0.5f), new Vector2(1, 0), new Vector2(FuelGauge.Width, 6), FuelGauge.Full);
        fill.RaycastTarget = false;
        var text = SceneKit.Label(GaugeTextName, dash, topLeft, new Vector2(168, -18), new Vector2(FuelGauge.Width + 2, 12), "", 11, TextAnchor.MiddleLeft);
        text.Color = new Color(0.72f, 0.75f, 0.8f);
        text.RaycastTarget = false;
        return back.GameObject.AddComponent<FuelGauge>(g =>
        {
            g.Tank = tank;
            g.Fill = fill;
            g.Text = text;
        });
    }

    /// <summary>The pumps' panel: the price a litre, the tank, and "Fill up" for what the wallet pays.</summary>
    private static FuelPump Pump(TownSession town, FuelTank tank)
    {
        var station = GameObject.Find("Petrol Station");
        var pumps = new List<Vector3>();
        if (station != null)
            foreach (var child in station.Transform.Children)
                if (child.GameObject.GetComponent<Boulevard.Flow.abastecer>() != null)
                    pumps.Add(child.Position);
        var hud = SceneKit.Canvas("Fuel HUD", 9).Transform;
        // Over the dashboard: the service counter's panel takes the left side at the station, the radio the right.
        var panel = SceneKit.Image(PumpPanelName, hud, new Vector2(0.5f, 0), new Vector2(-120, 122), new Vector2(280, 176), PanelColor);
        var t = panel.Transform;
        var topLeft = new Vector2(0, 1);
        SceneKit.Label("Pump Title", t, topLeft, new Vector2(12, -6), new Vector2(256, 32), "<color=#F5A822>FUEL PUMP</color>", 22, TextAnchor.MiddleLeft);
        SceneKit.Label(PumpPriceName, t, topLeft, new Vector2(12, -38), new Vector2(256, 28),
            MoneyFormat.Money(Payments.FuelPricePerLitre) + " a litre", 20, TextAnchor.MiddleLeft);
        var tankText = SceneKit.Label(PumpTankName, t, topLeft, new Vector2(12, -66), new Vector2(256, 46), "", 16, TextAnchor.UpperLeft);
        tankText.Color = new Color(0.8f, 0.82f, 0.86f);
        var pump = hud.GameObject.AddComponent<FuelPump>(p =>
        {
            p.Tank = tank;
            p.Car = town.Car.Controller;
            p.Pumps = pumps.ToArray();
            p.Panel = panel.GameObject;
            p.TankText = tankText;
        });
        var fill = SceneKit.Button(FillButtonName, t, topLeft, new Vector2(12, -118), new Vector2(256, 48), "Fill up", new Color(0.13f, 0.6f, 0.3f, 0.92f), () =>
        {
            Audio_Library.instance?.ClickFX();
            pump.FillUp();
        });
        pump.FillButton = fill;
        panel.GameObject.SetActive(false);
        return pump;
    }
}

/// <summary>The dashboard's fuel bar and litres: amber under a quarter, red under a tenth.</summary>
public sealed class FuelGauge : Component
{
    public const float Width = 62f;

    public static readonly Color Full = new(0.35f, 0.8f, 0.4f);
    public static readonly Color Low = new(0.96f, 0.66f, 0.13f);
    public static readonly Color Reserve = new(1f, 0.25f, 0.2f);

    // "0 L" to "200 L", made once: the level crosses a litre mid-drive without a new string.
    private static readonly string[] LitreTexts = MakeLitreTexts();

    public FuelTank? Tank;
    public Image? Fill;
    public Text? Text;

    private int _shownLitres = -1;
    private float _shownWidth = -1;

    private static string[] MakeLitreTexts()
    {
        var texts = new string[201];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = "fuel " + i.ToString(CultureInfo.InvariantCulture) + " L";
        return texts;
    }

    /// <summary>The text for a level: whole litres, rounded up so a tank with a drop left never reads 0.</summary>
    public static string LitresText(float litres) => LitreTexts[Math.Clamp((int)MathF.Ceiling(litres), 0, LitreTexts.Length - 1)];

    protected override void OnLateFrame()
    {
        if (Tank == null || Fill == null || Text == null)
            return;
        var share = Tank.Fraction;
        var width = MathF.Round(Width * share);
        if (width != _shownWidth)
        {
            _shownWidth = width;
            var rect = Fill.GameObject.RectTransform;
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
            Fill.Color = share < 0.1f ? Reserve : share < 0.25f ? Low : Full;
        }
        var litres = Math.Clamp((int)MathF.Ceiling(Tank.Litres), 0, LitreTexts.Length - 1);
        if (litres == _shownLitres)
            return;
        _shownLitres = litres;
        Text.Content = LitreTexts[litres];
    }
}

/// <summary>
/// Says in the message band why the engine stopped or will not start while the tank is dry: once as it
/// runs dry, and again when the throttle or the start key is pressed, at most every few seconds.
/// </summary>
public sealed class FuelHint : Component
{
    public FuelTank? Tank;
    public VehicleController? Car;
    public Text? Message;
    public GameObject? MessageArea;
    public float ShowSeconds = 6f;

    private bool _wasEmpty;
    private float _hideAt = -1;

    public const string DryText =
        "<color=#FF5050>Out of fuel.</color> The engine will not start: fill up at the petrol station (FUEL).";

    protected override void OnStart() => _wasEmpty = Tank is { IsEmpty: true };

    protected override void OnFrame()
    {
        if (_hideAt >= 0 && Time.UnscaledTime >= _hideAt)
        {
            _hideAt = -1;
            if (Message != null && ReferenceEquals(Message.Content, DryMessage))
            {
                Message.Content = "";
                MessageArea?.SetActive(false);
            }
        }
        if (Tank == null || Car == null)
            return;
        var empty = Tank.IsEmpty;
        var ranDry = empty && !_wasEmpty;
        _wasEmpty = empty;
        if (!empty)
            return;
        var asked = !Car.ExternalControl && (Input.GetAxisRaw("Throttle") >= EngineStartHelp.Pressed || Input.GetButtonDown("StartEngine"));
        if (!ranDry && (!asked || _hideAt >= 0))
            return;
        if (Message != null)
            Message.Content = DryMessage;
        MessageArea?.SetActive(true);
        _hideAt = Time.UnscaledTime + ShowSeconds;
    }

    private const string DryMessage = DryText;
}

/// <summary>
/// The petrol station's pumps: while the car stands by one its panel shows the price a litre and the tank,
/// and "Fill up" fills the tank for what the wallet pays (see <see cref="Payments.FuelQuote"/>).
/// </summary>
public sealed class FuelPump : Component
{
    /// <summary>How near a pump the car's centre must be, metres, and how slow, km/h.</summary>
    public const float Reach = 6f;

    public const float StandingSpeed = 5f;

    public FuelTank? Tank;
    public VehicleController? Car;
    public Vector3[] Pumps = Array.Empty<Vector3>();
    public GameObject? Panel;
    public Text? TankText;
    public Button? FillButton;

    /// <summary>What the last fill put in and cost, for the panel and tests.</summary>
    public float LastLitres { get; private set; }

    public int LastCost { get; private set; }

    private bool _near;

    public bool IsNear(Vector3 at)
    {
        foreach (var p in Pumps)
        {
            var d = at - p;
            d.Y = 0;
            if (d.LengthSquared() <= Reach * Reach)
                return true;
        }
        return false;
    }

    protected override void OnFrame()
    {
        if (Car == null || Panel == null)
            return;
        var near = Car.Speed < StandingSpeed && IsNear(Car.Transform.Position);
        if (near == _near)
        {
            // The tank may change under the panel (the engine idles, another fill): the button follows it.
            if (near && FillButton != null && Tank != null && FillButton.Interactable != Tank.CapacityLitres - Tank.Litres > 0.01f)
                Refresh("");
            return;
        }
        _near = near;
        // The panel lives on its own canvas object, so showing it never stops this hook.
        if (Panel.ActiveSelf != near)
            Panel.SetActive(near);
        if (near)
            Refresh("");
    }

    /// <summary>Fills the tank for what the wallet pays, saves the level and records the purchase.</summary>
    public void FillUp()
    {
        if (Tank == null)
            return;
        var wallet = Currency.instance?.Money ?? 0;
        var wanted = Tank.CapacityLitres - Tank.Litres;
        if (wanted <= 0.01f)
        {
            Refresh("The tank is full.");
            return;
        }
        var (litres, cost) = Payments.FuelQuote(wanted, Payments.FuelPricePerLitre, wallet);
        if (cost <= 0)
        {
            Refresh("<color=#FF5050>No money for fuel.</color>");
            return;
        }
        var paid = Payments.PayUpTo(cost);
        var put = Tank.Fill(paid == cost ? litres : (float)paid / Payments.FuelPricePerLitre);
        LastLitres = put;
        LastCost = paid;
        Audio_Library.instance?.BuyFX();
        History.Add(HistoryKind.Fuel, -paid, string.Create(CultureInfo.InvariantCulture, $"Fuel, {put:0.0} L"));
        Refresh(paid < Math.Ceiling(wanted * Payments.FuelPricePerLitre - 1e-3f)
            ? string.Create(CultureInfo.InvariantCulture, $"<color=#F5A822>{put:0.0} L for {MoneyFormat.Money(paid)}: all the wallet held.</color>")
            : string.Create(CultureInfo.InvariantCulture, $"Filled: {put:0.0} L for {MoneyFormat.Money(paid)}."));
    }

    private void Refresh(string note)
    {
        if (Tank == null || TankText == null)
            return;
        var wanted = Tank.CapacityLitres - Tank.Litres;
        var full = wanted <= 0.01f ? 0 : (int)Math.Ceiling(wanted * Payments.FuelPricePerLitre - 1e-3f);
        TankText.Content = string.Create(CultureInfo.InvariantCulture,
            $"Tank {Tank.Litres:0.0} of {Tank.CapacityLitres:0} L. A full tank: {MoneyFormat.Money(full)}") + (note.Length > 0 ? "\n" + note : "");
        if (FillButton != null)
            FillButton.Interactable = wanted > 0.01f;
    }
}

/// <summary>
/// The speed camera's fine for the player's own car: when it enters the camera's volume above the limit, the
/// fine (<see cref="Payments.SpeedingFine"/>) is taken from the wallet, as much of it as the wallet holds,
/// and the notice says what was paid. A notice raised by a traffic car keeps the camera's own words.
/// </summary>
public sealed class SpeedFine : Component
{
    /// <summary>The notice's words when a traffic car set the camera off.</summary>
    public const string DefaultNotice = "SPEEDING FINE!\nThe camera caught a car above 48 km/h";

    /// <summary>The notice's words when the player's car passes it on a timed sprint, which is a closed run.</summary>
    public const string SprintNotice = "SPEEDING FINE!\nNot charged: the sprint's streets are closed";

    /// <summary>One fine a pass: seconds before the camera may fine the player again.</summary>
    public const float Cooldown = 5f;

    public Radar? Radar;
    public VehicleController? Player;
    public Text? Notice;

    /// <summary>While this says so (a sprint under way), the player's car is not charged.</summary>
    public Func<bool>? Exempt;

    private float _lastFine = float.NegativeInfinity;

    public int LastFine { get; private set; }

    public int LastPaid { get; private set; }

    protected override void OnTriggerEnter(Component other)
    {
        if (Player == null)
            return;
        var mine = other is Collider c && c.AttachedRigidbody is { } body && body.GameObject == Player.GameObject;
        if (mine && Exempt != null && Exempt())
        {
            if (Notice != null)
                Notice.Content = SprintNotice;
            return;
        }
        var fine = mine ? Payments.SpeedingFine(Player.Speed, Radar.SpeedLimit) : 0;
        if (fine <= 0 || Time.TimeSinceStart - _lastFine < Cooldown)
        {
            if (!mine && Notice != null && Time.TimeSinceStart - _lastFine >= TownRadar.FineSeconds && !ReferenceEquals(Notice.Content, DefaultNotice))
                Notice.Content = DefaultNotice;
            return;
        }
        _lastFine = Time.TimeSinceStart;
        var paid = Payments.PayUpTo(fine);
        LastFine = fine;
        LastPaid = paid;
        PlayerTotals.AddFine();
        var speed = Player.Speed.ToString("F0", CultureInfo.InvariantCulture);
        History.Add(HistoryKind.Fine, -paid, paid == fine
            ? $"Speeding fine, {speed} km/h"
            : $"Speeding fine, {speed} km/h ({MoneyFormat.Money(fine)}, {MoneyFormat.Money(paid)} paid)");
        if (Notice != null)
            Notice.Content = paid == fine
                ? $"SPEEDING FINE! {MoneyFormat.Money(fine)}\nYou passed the camera at {speed} km/h"
                : $"SPEEDING FINE! {MoneyFormat.Money(fine)}\n{MoneyFormat.Money(paid)} paid: all the wallet held";
        // The camera's own hook may have shown the notice already in this step; show it either way.
        if (Radar?.Multa is { } multa && !multa.ActiveSelf)
            multa.SetActive(true);
    }
}
