using System.Numerics;
using Boulevard.Core;
using Boulevard.Driving.Traffic;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Vehicle;

namespace Boulevard.Game.Scenes;

/// <summary>What the town scene made, for the scene's own wiring and for tests.</summary>
public sealed class TownSession
{
    public required TownContent Town { get; init; }
    public required TrafficSystem Traffic { get; init; }
    public required PlayerCar Car { get; init; }
    public required TownHud Hud { get; init; }
    public required VHCSmartButton Dashboard { get; init; }
    public required FollowCamera Chase { get; init; }
    public required Camera Camera { get; init; }
    public required OnFoot OnFoot { get; init; }
    public required Walker Avatar { get; init; }
    public required Radar Radar { get; init; }

    /// <summary>The last town built (class-level, cleared by the engine reset).</summary>
    public static TownSession? Current { get; internal set; }

    static TownSession() => StaticState.Register(() => Current = null);
}

/// <summary>The town: streets, traffic, the player's car and the places to drive to. The game's main scene.</summary>
public static class TownScene
{
    public const string Name = "Town";

    public static readonly Color Sky = new(0.55f, 0.74f, 0.93f);

    /// <summary>The player's car drives itself along the roads (the --autodrive option).</summary>
    public static bool Autodrive { get; set; }

    /// <summary>The time of day the town opens at (the settings' "timeOfDay").</summary>
    public static DayTime TimeOfDay { get; set; }

    static TownScene() => StaticState.Register(() =>
    {
        Autodrive = false;
        TimeOfDay = DayTime.Day;
    });

    /// <summary>What the town's slices weigh together: its content, then the scene's own objects.</summary>
    public const float Weight = TownContentBuild.Weight + 0.1f + 0.3f + 20f + 0.1f + 0.1f + 0.3f + 1.5f + 1.5f;

    /// <summary>Builds the town at once.</summary>
    public static void Build(SceneContext ctx)
    {
        foreach (var _ in BuildSteps(ctx))
        {
        }
    }

    /// <summary>The town in slices: the content first, then the services, the car and the HUD, the traffic, the rest.</summary>
    public static IEnumerable<SceneStep> BuildSteps(SceneContext ctx)
    {
        var content = new TownContentBuild();
        foreach (var step in content.Steps())
            yield return step;
        var town = content.Result!;
        TownDaylight.Sun(TimeOfDay);
        TownDaylight.AfterDark(TimeOfDay, town);

        var services = SceneKit.Services("Town Services");

        yield return new SceneStep(0.1f);

        var spawn = TownEntry.Take();
        var hud = TownHud.Build();
        yield return new SceneStep(0.3f);
        var car = PlayerCar.Build(spawn, services, hud.Money);

        var dashboard = car.Root.AddComponent<VHCSmartButton>(b =>
        {
            b.btnSair = hud.Exit.GameObject;
            b.speed_text = hud.Speed;
            b.gear_text = hud.Gear;
        });
        car.Inputs.ArrowControls = hud.Arrows;
        car.Inputs.SteeringWheelControls = hud.Wheel;
        hud.TiltMode.OnClick.AddListener(dashboard.UseSteer);
        hud.WheelMode.OnClick.AddListener(dashboard.UseSteering);
        hud.ArrowMode.OnClick.AddListener(dashboard.UseSetas);

        var camera = SceneKit.Camera("Main Camera", spawn.Position + new Vector3(0, 3, -7), spawn.Position, 60);
        camera.BackgroundColor = TownDaylight.Look(TimeOfDay).Sky;
        camera.FarClip = 1200;
        var chase = camera.GameObject.AddComponent<FollowCamera>(f =>
        {
            f.target = car.Root.Transform;
            f.distance = 6.5f;
            f.height = 2.6f;
            f.heightDamping = 3f;
            f.rotationDamping = 3.5f;
        });

        yield return new SceneStep(20f); // the player's car: its model, parts and lamps

        // Traffic: six of its cars carry a controller so the speed camera can read them, with the player's car.
        var watched = new List<VehicleController>();
        var radar = TownRadar.Build(town, hud, car.Controller, watched);
        var trafficObj = new GameObject("Traffic");
        var makeCar = TownTraffic.CarFactory(trafficObj.Transform, TimeOfDay);
        var traffic = trafficObj.AddComponent<TrafficSystem>(t =>
        {
            t.Network = TownTraffic.Network(town.Plan);
            t.CarCount = TownTraffic.CarCount;
            t.Player = car.Root.Transform;
            t.CarFactory = () =>
            {
                var obj = makeCar();
                if (TownTraffic.Equip(obj, watched.Count < Radar.CarCount - 1) is { } controller)
                    TownRadar.Watch(radar, watched, controller);
                return obj;
            };
        });
        trafficObj.AddComponent<SignalLamps>(l =>
        {
            l.traffic = traffic;
            l.heads = town.Signals.ToList();
        });

        yield return new SceneStep(0.1f);

        var avatar = Avatar.Build();
        avatar.GameObject.SetActive(false);
        var onFoot = services.AddComponent<OnFoot>(f =>
        {
            f.car = car.Controller;
            f.dashboard = dashboard;
            f.avatar = avatar;
            f.chase = chase;
            f.traffic = traffic;
            f.drivingControls = hud.Driving;
            f.onFootControls = hud.OnFoot;
            f.enterButton = hud.Enter.GameObject;
        });
        hud.Exit.OnClick.AddListener(() => onFoot.GetOut());
        hud.Enter.OnClick.AddListener(() => onFoot.GetIn());

        yield return new SceneStep(0.1f);

        TownExtras.Build(hud, car);
        CarLights.Build(car);
        yield return new SceneStep(0.3f);
        TownPhysics.AddColliders(town, car);
        GarageDoor.Build(car.Root);
        yield return new SceneStep(1.5f);

        if (Autodrive)
            Driving.Autodrive.Attach(car, traffic);

        TownSession.Current = new TownSession
        {
            Town = town,
            Traffic = traffic,
            Car = car,
            Hud = hud,
            Dashboard = dashboard,
            Chase = chase,
            Camera = camera,
            OnFoot = onFoot,
            Avatar = avatar,
            Radar = radar,
        };
        // Each feature adds its objects to the town here, one line each, in the last slice.
        var scripts = TownWorldScripts.Place(TownSession.Current);
        TownDaylight.DrawerButton(scripts.Hud, camera, 4);
        var markers = TownMarkers.Build(TownSession.Current);
        TownJobs.Build(TownSession.Current);
        TownActivities.Build(TownSession.Current);
        TownFireworks.Build(TownSession.Current);
        TownRadio.Build(TownSession.Current);
        TownSettings.Build(TownSession.Current);
        TownHudUtilities.Build(TownSession.Current, markers);
        yield return new SceneStep(1.5f);
    }
}
