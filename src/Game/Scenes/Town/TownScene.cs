/*
 * Builds the playable town in weighted slices and leaves the finished session in the game's Town.
 * BuildSteps is an iterator: its work runs only as a caller asks for the next step, and Build
 * simply drains it for callers who want the town at once. Later slices use what earlier ones made:
 * content gives the streets and signals, the HUD feeds the car, the car feeds the camera, radar,
 * traffic and walking. The session is then filled with those objects and handed to the features,
 * which add their own results to it, so their order in the last slice matters.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Driving.Controls;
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

    // What each feature placed, set as the town's last slice adds it.
    public TownWorldScriptsSession? World { get; internal set; }
    /// <summary>
    /// Null until the last slice of the build reaches it, so a feature built earlier in that slice
    /// can't read it yet.
    /// </summary>
    public TownJobs? Jobs { get; internal set; }
    public TownActivitiesSession? Activities { get; internal set; }
    public TownFireworksSession? Fireworks { get; internal set; }
    public TownRadioSession? Radio { get; internal set; }
    public TownFuelSession? Fuel { get; internal set; }
    /// <summary>
    /// Can be null even after the build has ended, so callers must check it.
    /// </summary>
    public Content.Town.Sprint.TownSprint? Sprint { get; internal set; }
}

/// <summary>The town: streets, traffic, the player's car and the places to drive to. The game's main scene.</summary>
public static class TownScene
{
    public const string Name = "Town";

    public static readonly Color Sky = new(0.55f, 0.74f, 0.93f);

    /// <summary>What the town's slices weigh together: its content, then the scene's own objects.</summary>
    public const float Weight = TownContentBuild.Weight + 0.1f + 0.3f + 20f + 0.1f + 0.1f + 0.3f + 1.5f + 1.5f;

    /// <summary>Builds the town at once.</summary>
    public static void Build(SceneContext ctx, GameSession game)
    {
        // The empty loop is what does the building: calling BuildSteps alone runs none of its
        // body.
        foreach (var _ in BuildSteps(ctx, game))
        {
        }
    }

    /// <summary>
    /// The town in slices: the content first, then the services, the car and the HUD, the traffic, the rest.
    /// The town made is left in <paramref name="game"/>'s <see cref="GameSession.Town"/>.
    /// </summary>
    public static IEnumerable<SceneStep> BuildSteps(SceneContext ctx, GameSession game)
    {
        var content = new TownContentBuild();
        // The content's slices pass straight through to the caller. Result is read only after this
        // loop has run to its end.
        foreach (var step in content.Steps())
            yield return step;
        var town = content.Result!;
        TownDaylight.Sun(game.TimeOfDay);
        TownDaylight.AfterDark(game.TimeOfDay, town);

        var services = SceneKit.Services("Town Services");

        // The weights yielded from here on are 0.1, 0.3, 20, 0.1, 0.1, 0.3, 1.5 and 1.5, the same
        // terms as in Weight. A slice added, dropped or reweighted here must be changed there too.
        yield return new SceneStep(0.1f);

        // Taking the entry also clears it, so the spot is kept in a local: the car and the
        // camera's first position both need it.
        var spawn = TownEntry.Take();
        // Comes before the car, which is given the HUD's money display as it is built.
        var hud = TownHud.Build();
        yield return new SceneStep(0.3f);
        var car = PlayerCar.Build(spawn, services, hud.Money, game.Cars);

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

        // Starts 3 up and 7 back along world Z from the spawn, whichever way the car faces: a
        // spawn at (10, 0, 20) puts the camera at (10, 3, 13). The follow script below takes the
        // car as its target.
        var camera = SceneKit.Camera("Main Camera", spawn.Position + new Vector3(0, 3, -7), spawn.Position, 60);
        camera.BackgroundColor = TownDaylight.Look(game.TimeOfDay).Sky;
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
        // The radar gets the list while it is still empty; the traffic's factory below shares the
        // same list.
        var radar = TownRadar.Build(town, hud, car.Controller, watched);
        var trafficObj = new GameObject("Traffic");
        var makeCar = TownTraffic.CarFactory(trafficObj.Transform, game.TimeOfDay);
        var traffic = trafficObj.AddComponent<TrafficSystem>(t =>
        {
            t.Network = TownTraffic.Network(town.Plan);
            t.CarCount = TownTraffic.CarCount;
            t.Player = car.Root.Transform;
            t.PlayerCar = car.Root.Transform;
            t.CarFactory = () =>
            {
                var obj = makeCar();
                // The count is checked anew for each car made, so controllers are asked for until
                // the list holds one fewer than Radar.CarCount, the last place being the player's.
                // With a CarCount of 7, counts 0 to 5 ask for one and 6 doesn't. This relies on
                // Watch adding the controller to the list.
                if (TownTraffic.Equip(obj, watched.Count < Radar.CarCount - 1) is { } controller)
                    TownRadar.Watch(radar, watched, controller);
                return obj;
            };
        });
        trafficObj.AddComponent<SignalLamps>(l =>
        {
            l.Traffic = traffic;
            // A copy of the list: signals added to the town's content later would not reach the
            // lamps.
            l.Heads = town.Signals.ToList();
        });

        yield return new SceneStep(0.1f);

        var avatar = Avatar.Build();
        // The player starts in the car, so the walker is hidden from the start.
        avatar.GameObject.SetActive(false);
        var onFoot = services.AddComponent<OnFoot>(f =>
        {
            f.Car = car.Controller;
            f.Dashboard = dashboard;
            f.Avatar = avatar;
            f.Chase = chase;
            f.Traffic = traffic;
            f.DrivingControls = hud.Driving;
            f.OnFootControls = hud.OnFoot;
            f.EnterButton = hud.Enter.GameObject;
        });
        hud.Exit.OnClick.AddListener(() => onFoot.GetOut());
        hud.Enter.OnClick.AddListener(() => onFoot.GetIn());

        yield return new SceneStep(0.1f);

        TownExtras.Build(hud, car);
        var lights = CarLights.Build(car);
        hud.Canvas.GameObject.AddComponent<OnScreenControlsVisibility>(v =>
        {
            // The lamps' touch buttons are among the targets, so CarLights has to be built first.
            v.Targets = new[] { hud.TouchDriving, hud.TouchWalking, lights.TouchButtons };
            v.Mode = TownSettings.ControlsMode(game.Settings.OnScreenControls);
        });
        yield return new SceneStep(0.3f);
        TownPhysics.AddColliders(town, car);
        GarageDoor.Build(car.Root);
        yield return new SceneStep(1.5f);

        // Autodrive wins over EngineRunning: with both set, the engine flag isn't applied here.
        // With neither, the engine is left as the car was built.
        if (game.Autodrive)
            Driving.Autodrive.Attach(car, traffic);
        else if (game.EngineRunning)
            car.Controller.EngineRunning = true;
        services.AddComponent<EngineStartHelp>(h =>
        {
            h.Car = car.Controller;
            h.Game = game;
            h.Message = hud.Hint;
            h.MessageArea = hud.MessageArea;
            h.StartWithThrottle = game.Settings.StartEngineWithThrottle;
        });

        var session = new TownSession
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
        // Set before the features are built, so code reading the game's Town during their build
        // finds the session, though with some feature properties still null. A build dropped
        // before this slice leaves the previous value in place.
        game.Town = session;
        // Each feature adds its objects to the town here, one line each, in the last slice.
        var scripts = session.World = TownWorldScripts.Place(session, game.Settings);
        // Needs the world scripts' HUD, which is why they are placed first.
        TownDaylight.DrawerButton(scripts.Hud, camera, 4, game.RememberTimeOfDay);
        var markers = TownMarkers.Build(session);
        session.Jobs = TownJobs.Build(session);
        session.Sprint = Content.Town.Sprint.SprintBuild.Place(session, game);
        session.Activities = TownActivities.Build(session);
        session.Fireworks = TownFireworks.Build(session);
        session.Radio = TownRadio.Build(session);
        session.Fuel = TownFuel.Build(session);
        // Comes after both Sprint and Fuel are set. The lambda reads the race's state whenever it
        // is called, so the exemption starts and ends with the race; without a sprint none is
        // installed.
        if (session.Sprint is { } sprint)
            session.Fuel.Fine.Exempt = () => sprint.Race.State == Content.Town.Sprint.SprintRace.RaceState.Running;
        TownSettings.Build(session, game.Settings);
        TownHudUtilities.Build(session, markers, game.Settings);
        TownKeeper.Build(session, services, lights, game);
        TownHudLayout.Register(session, markers);
        // Yielded after all the work is done, so the session is complete once the caller receives
        // this step.
        yield return new SceneStep(1.5f);
    }
}
