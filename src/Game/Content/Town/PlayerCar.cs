using System.Numerics;
using Boulevard.Core;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Cars;
using Boulevard.Game.Content.Components;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The player's car in the town: one body with the controller, carrying the garage's four models of which
/// the inventory shows the one in use, fitted as it was left in the garage (paint, wheels, exhaust, ride
/// height, body kit), and saved again by the same save cycle.
/// </summary>
public sealed class PlayerCar
{
    public const string ObjectName = "Player Car";
    public const float Mass = 1250f;

    public required GameObject Root { get; init; }

    public required VehicleController Controller { get; init; }

    public required DashboardInputs Inputs { get; init; }

    public required IReadOnlyList<GarageCar> Cars { get; init; }

    public required PlayerCarFit Fit { get; init; }

    /// <summary>Builds the car at <paramref name="spawn"/>, with the inventory and savers on <paramref name="services"/>.</summary>
    public static PlayerCar Build(SpawnPoint spawn, GameObject services, Text? moneyText, CarTable? table = null)
    {
        var root = new GameObject(ObjectName);
        root.Transform.Position = spawn.Position;
        root.Transform.EulerAngles = new Vector3(0, spawn.Yaw, 0);
        var models = new GameObject("Models");
        models.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var cars = GarageCatalog.Build(models.Transform);

        // Hidden sliders hold each car's coilover settings as the inventory loads them.
        var rideHeights = new List<RideHeight>();
        foreach (var c in cars)
        {
            var suspension = c.Suspension;
            suspension.Slider1 = HiddenSlider(services, c.Name + " Front");
            suspension.Slider2 = HiddenSlider(services, c.Name + " Rear");
            rideHeights.Add(c.Parts.Root.AddComponent<RideHeight>(r =>
            {
                r.Chassis = c.Parts.Chassis.Transform;
                r.Front = suspension.Slider1;
                r.Rear = suspension.Slider2;
                r.Item = suspension;
                r.Wheelbase = c.Parts.Design.Length * 0.66f;
            }));
        }
        var savers = GarageSaving.AddSavers(services, cars, idleEngines: false);
        foreach (var r in savers.Reflections)
            r._slider = HiddenSlider(services, r.GameObject.Name + " Shine");
        GarageSaving.AddInventory(services, cars, savers, moneyText);

        TownPhysics.CarBody(root);
        // Torque, gearing, grip and the rest come from the car table once the car in use is known.
        var controller = root.AddComponent<VehicleController>(v =>
        {
            v.StartClip = Sounds.EngineStart();
            // The engine's loop is mastered hot: at these levels the radio sits a few dB under it at speed
            // instead of being drowned (RadioMixLevelTests measures both).
            v.MaxEngineSoundVolume = 0.4f;
            v.MinEngineSoundVolume = 0.14f;
        });
        var inputs = root.AddComponent<DashboardInputs>();
        // Added after the inventory, so its start hook sees the loaded garage.
        var fit = root.AddComponent<PlayerCarFit>(f =>
        {
            f.Cars = cars;
            f.Controller = controller;
            f.Table = table ?? CarTable.BuiltIn;
        });
        return new PlayerCar { Root = root, Controller = controller, Inputs = inputs, Cars = cars, Fit = fit };
    }

    private static Slider HiddenSlider(GameObject services, string name)
    {
        var obj = new GameObject(name + " Ride Height");
        obj.Transform.SetParent(services.Transform, keepWorldPlacement: false);
        return obj.AddComponent<Slider>(s =>
        {
            s.MinValue = -8;
            s.MaxValue = 8;
            s.SetValueWithoutNotify(0);
        });
    }

    /// <summary>The wheels of a design for the controller: top of travel above each wheel's resting centre.</summary>
    public static List<WheelSetup> Wheels(CarDesign d, GameObject wheelSet)
    {
        const float travel = 0.28f;
        const float restCompression = 0.11f;
        var list = new List<WheelSetup>();
        foreach (var (x, z, name) in CarModels.WheelPlaces(d))
        {
            var at = new Vector3(x, d.WheelRadius + travel - restCompression, z);
            var spec = z > 0 ? WheelSetup.Front(at) : WheelSetup.Rear(at);
            spec.Radius = d.WheelRadius;
            spec.SuspensionLength = travel;
            spec.Spring = 32000f;
            spec.Damper = 3200f;
            spec.Visual = wheelSet.Transform.Find("Wheel " + name);
            list.Add(spec);
        }
        return list;
    }
}

/// <summary>
/// Once the inventory has loaded, fits the body to the car in use: its wheels, its collision box and the
/// exhaust note the garage fitted.
/// </summary>
public sealed class PlayerCarFit : Component
{
    public IReadOnlyList<GarageCar> Cars = Array.Empty<GarageCar>();

    public VehicleController? Controller;

    /// <summary>How each car drives and what its parts do.</summary>
    public CarTable Table = CarTable.Defaults;

    /// <summary>The car in use, once fitted.</summary>
    public GarageCar? Fitted { get; private set; }

    /// <summary>Raised once the car is fitted (collider and wheels set).</summary>
    public event Action<GarageCar>? Ready;

    protected override void OnStart() => FitNow();

    public void FitNow()
    {
        if (Controller == null || Cars.Count == 0)
            return;
        var index = Database_Manager.instance is { } db && (uint)db.currenActiveCar < (uint)Cars.Count ? db.currenActiveCar : 0;
        var car = Cars[index];
        Fitted = car;
        // Only the car in use is on show; a store that names no fitted car still shows the first.
        if (!car.Parts.Root.ActiveSelf)
            car.Parts.Root.SetActive(true);
        var d = car.Parts.Design;
        var wheelSet = ActiveWheelSet(car.Parts.Root) ?? car.Parts.WheelSet;
        Controller.Wheels = PlayerCar.Wheels(d, wheelSet);
        var spec = (uint)index < (uint)Table.Cars.Count ? Table.Cars[index] : new CarSpec { Name = d.Name };
        CarSetup.Apply(Controller, GetComponent<Boulevard.Platform.Dynamics.Rigidbody>(), spec, FittedEffect(car, Table));
        // The exhaust the garage fitted set the idle note on the model's own source; the controller plays it now.
        Controller.EngineClip = car.Parts.Engine.Clip ?? Sounds.EngineLoop(ExhaustSound.Stock);
        car.Parts.Engine.Stop();
        car.Parts.Engine.Enabled = false;
        FitBody(car);
        Ready?.Invoke(car);
    }

    /// <summary>What the parts fitted to <paramref name="car"/> do together.</summary>
    public static PartEffect FittedEffect(GarageCar car, CarTable table)
    {
        var effects = new List<PartEffect?>();
        foreach (var item in car.Record.itens)
            if (item.Equipped)
                effects.Add(table.EffectOf(item._name));
        return CarSetup.Combine(effects);
    }

    /// <summary>Sets the body's collision box and centre of mass to the car's shape.</summary>
    private void FitBody(GarageCar car) => TownPhysics.FitCarBody(GameObject, car.Parts.Design);

    private static GameObject? ActiveWheelSet(GameObject root)
    {
        foreach (var child in root.Transform.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.Name.StartsWith("Wheels", StringComparison.Ordinal))
                return child.GameObject;
        return null;
    }
}
