using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Game.Settings;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Scenes;

/// <summary>What the world scripts placed in the town, for tests and later issues.</summary>
public sealed class TownWorldScriptsSession
{
    public required WorldHud Hud { get; init; }
    public required PlayerProxy Player { get; init; }
    public required CollisionCanvas GateInfo { get; init; }
    public required GameObject GatePanel { get; init; }
    public required CollisionCanvas2 NetSign { get; init; }
    public required GameObject NetPanel { get; init; }
    public required CollisionCanvasReverse BarnZone { get; init; }
    public required GameObject BarnBeacon { get; init; }
    public required Canvason GarageHint { get; init; }
    public required GameObject GaragePanel { get; init; }
    public required Canvason StuntYard { get; init; }
    public required GameObject StuntPanel { get; init; }
    public required spawnObjects Spawner { get; init; }
    public required TriggerAnimator GateZone { get; init; }
    public required GateSwing Gate { get; init; }
    public required iTZCollision Net { get; init; }
    public required Rigidbody Ball { get; init; }
    public required MovePivot Sign { get; init; }
    public required sLIDER SignSize { get; init; }
    public required CollisionDetection Cabinet { get; init; }
    public required GameObject CabinetPanel { get; init; }
    public required SavePosicion Spot { get; init; }
    public required GameObject SpotMarker { get; init; }
    public required RightLeftUI Drawer { get; init; }
    public required OnOff Lights { get; init; }
    public required VelocimetroMOTO Gauge { get; init; }
    public required Faisca Sparks { get; init; }
    public required Animator Attendant { get; init; }
}

/// <summary>
/// The small world scripts of the town, placed where a player meets them: a hint near the garage's door,
/// a beacon over the barn; the gated garage whose doors open for whoever comes, with its panel; a ball
/// and a goal whose net holds the ball; a sign at the petrol station turned with the stick;
/// the speed camera's cabinet, which switches the camera off while someone stands at it; a stunt yard
/// whose button drops props; and on the car a two-needle gauge, sparks when it scrapes, a lights switch
/// and a saved spot to come back to, in a drawer on the right edge.
/// </summary>
public static class TownWorldScripts
{
    public const string BarnZoneName = "Barn Yard Zone";
    public const string GateZoneName = "Garage Gate Zone";
    public const string NetName = "Goal Net";
    public const string BallName = "Football";
    public const string CabinetName = "Speed Camera Cabinet";

    /// <summary>The yard before the barn's doors, where the track comes in.</summary>
    public static readonly WorldBox BarnYard = new(new Vector3(226, 1.5f, 20), new Vector3(14, 3, 14));

    /// <summary>The gated garage and its apron: the doors stay open while something is in here.</summary>
    public static readonly WorldBox GateZone = new(new Vector3(TownPlaces.GarageGate.X, 1.5f, -209), new Vector3(7, 3, 17));

    /// <summary>The goal in the barn's field, its mouth facing west, and where the ball waits.</summary>
    public static readonly Vector3 Goal = new(284, 0, 0);
    public static readonly Vector3 BallStart = new(262, 0.65f, 2);
    public const float BallRadius = 0.6f;

    /// <summary>The turning sign on the petrol station's corner by the avenue.</summary>
    public static readonly Vector3 SignFoot = new(103, TownPlaces.Slab, -66.2f);

    /// <summary>Where the petrol station's attendant starts pacing the shop front, heading east.</summary>
    public static readonly Vector3 AttendantStart = new(118, TownPlaces.Slab, -86.6f);

    /// <summary>The speed camera's cabinet, on the pavement behind its pole.</summary>
    public static readonly Vector3 Cabinet = new(12, TownPlaces.Slab, -66.6f);
    public const float CabinetReach = 3f;

    public const float GarageHintDistance = 30f;
    public const float StuntYardDistance = 60f;
    public static readonly Vector3 StuntYard = new(258, 0, -14);

    /// <summary>Places everything in the town just built; call once, at the end of the town's build.</summary>
    public static TownWorldScriptsSession Place(TownSession town, GameSettings settings)
    {
        var root = new GameObject("World Scripts");
        var hud = WorldHud.Build();
        var car = town.Car;

        var proxy = new GameObject("Player Position").AddComponent<PlayerProxy>(p =>
        {
            p.OnFoot = town.OnFoot;
            p.Car = car.Root.Transform;
            p.Avatar = town.Avatar.Transform;
        });
        proxy.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        proxy.Transform.Position = car.Root.Transform.Position;

        // The petrol station, the casino and the barn have the town's own signs; these add what they lack.
        // A beacon over the barn shows the way from afar and goes out while you are in its yard.
        var beacon = Beacon(root, new Vector3(TownPlaces.Barn.Center.X, TownPlaces.Barn.Max.Y + 9, TownPlaces.Barn.Center.Z));
        var barn = Zone(root, BarnZoneName, BarnYard).AddComponent<CollisionCanvasReverse>(c => c.Canvas = beacon);

        // Near the garage: how to go in.
        var doorMark = new GameObject("Garage Door Mark");
        doorMark.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        doorMark.Transform.Position = TownPlaces.GarageDoorTrigger.Center;
        var garagePanel = hud.PlacePanel("Garage Panel", "GARAGE", "Drive onto the forecourt to go in: cars, paint, wheels and tuning.");
        var garageHint = hud.Canvas.GameObject.AddComponent<Canvason>(c =>
        {
            c.DistMax = GarageHintDistance;
            c.Player = proxy.GameObject;
            c.Canvas = garagePanel;
            c.Object = doorMark;
        });

        var (stuntPanel, stuntYard, spawner) = StuntYardProps(root, hud, proxy);
        var (gateZone, gate) = GarageGate(root, town.Town);
        var gatePanel = hud.PlacePanel("Gated Garage Panel", "GATED GARAGE", "The doors open for whoever comes and close once the last one has gone.");
        var gateInfo = gateZone.GameObject.AddComponent<CollisionCanvas>(c => c.Canvas = gatePanel);
        var (net, ball) = Football(root);
        // The same panel both ways: shown as something goes into the net, hidden as something comes out.
        var netPanel = hud.PlacePanel("Goal Net Panel", "<color=#F5A822>GOAL!</color>", "The net holds the ball. Drive in beside it and back out to set it free.");
        var netSign = net.GameObject.AddComponent<CollisionCanvas2>(c =>
        {
            c.CanvasA = netPanel;
            c.CanvasD = netPanel;
        });
        var (sign, signSize) = TurningSign(root, hud, town, proxy);
        var (cabinet, cabinetPanel) = CameraCabinet(root, hud, town.Radar, proxy);
        var (spot, marker) = SavedSpot(root, hud, town);
        var drawer = hud.Tools.AddComponent<Animator>(a => a.Controller = DrawerController());
        var rightLeft = hud.Tools.AddComponent<RightLeftUI>();
        hud.Tab.OnClick.AddListener(() =>
        {
            Audio_Library.instance?.ClickFX();
            rightLeft.Btn_Abrir();
        });
        GraphicsPanel.Build(hud.ToolsBody, new Vector2(14, -12 - 2 * 48), new Vector2(162, 40), hud.Canvas.Transform, new Vector2(16, -112), town.Camera, settings, buttonName: WorldHud.GraphicsButtonName);
        var gadgets = CarGadgets.Attach(car, hud);
        var attendant = Attendant.Build(root.Transform, AttendantStart, 90);

        return new TownWorldScriptsSession
        {
            Hud = hud,
            Player = proxy,
            GateInfo = gateInfo,
            GatePanel = gatePanel,
            NetSign = netSign,
            NetPanel = netPanel,
            BarnZone = barn,
            BarnBeacon = beacon,
            GarageHint = garageHint,
            GaragePanel = garagePanel,
            StuntYard = stuntYard,
            StuntPanel = stuntPanel,
            Spawner = spawner,
            GateZone = gateZone,
            Gate = gate,
            Net = net,
            Ball = ball,
            Sign = sign,
            SignSize = signSize,
            Cabinet = cabinet,
            CabinetPanel = cabinetPanel,
            Spot = spot,
            SpotMarker = marker,
            Drawer = rightLeft,
            Lights = gadgets.Lights,
            Gauge = gadgets.Gauge,
            Sparks = gadgets.Sparks,
            Attendant = attendant,
        };
    }

    private static GameObject Zone(GameObject root, string name, WorldBox box)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        obj.Transform.Position = box.Center;
        TownPhysics.Trigger(obj, box.Size);
        return obj;
    }

    private static GameObject Beacon(GameObject root, Vector3 at)
    {
        var mesh = new MeshBuilder { VertexColor = new Color(1f, 0.75f, 0.2f) }
            .Box(new Vector3(0, 1.2f, 0), new Vector3(0.5f, 2.4f, 0.5f))
            .Box(new Vector3(0, -0.4f, 0), new Vector3(1.6f, 0.5f, 1.6f))
            .Box(new Vector3(0, -1.0f, 0), new Vector3(0.9f, 0.5f, 0.9f))
            .Box(new Vector3(0, -1.5f, 0), new Vector3(0.35f, 0.4f, 0.35f))
            .Build("beacon");
        var beacon = SceneKit.Solid("Barn Beacon", mesh, Color.White, root.Transform, at);
        beacon.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(1f, 0.6f, 0.1f));
        return beacon;
    }

    /// <summary>The stunt yard in the barn's field: a panel near it whose button drops a prop on each of its spots.</summary>
    private static (GameObject Panel, Canvason Near, spawnObjects Spawner) StuntYardProps(GameObject root, WorldHud hud, PlayerProxy proxy)
    {
        var yard = new GameObject("Stunt Yard");
        yard.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        yard.Transform.Position = StuntYard;
        var points = new List<Transform?>();
        for (var i = 0; i < 8; i++)
        {
            var p = new GameObject($"Prop Spot {i + 1}");
            p.Transform.SetParent(yard.Transform, keepWorldPlacement: false);
            p.Transform.LocalPosition = new Vector3(-17.5f + i * 5f, 0.02f, (i % 2) * 3f);
            p.Transform.LocalEulerAngles = new Vector3(0, i * 37f, 0);
            points.Add(p.Transform);
        }
        var spawner = yard.AddComponent<spawnObjects>(s =>
        {
            s.point = points.ToArray();
            s.Objetos = Props.Templates();
        });
        var panel = hud.PlacePanel("Stunt Yard Panel", "STUNT YARD", "Cones, crates and barrels to drive through.", 124);
        SceneKit.Button(WorldHud.SpawnButtonName, panel.Transform, new Vector2(0, 1), new Vector2(14, -78), new Vector2(180, 36), "Drop props", WorldHud.Accent, spawner.Spawn);
        // The panel catches the pointer only for its button.
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var near = hud.Canvas.GameObject.AddComponent<Canvason>(c =>
        {
            c.DistMax = StuntYardDistance;
            c.Player = proxy.GameObject;
            c.Canvas = panel;
            c.Object = yard;
        });
        return (panel, near, spawner);
    }

    /// <summary>The gated garage by the houses: an animator flag set while anything is in its zone swings the doors.</summary>
    private static (TriggerAnimator Zone, GateSwing Swing) GarageGate(GameObject root, TownContent town)
    {
        var controller = new AnimatorController("Garage Gate").AddBool("Anim");
        controller.AddState("Closed").AddTransition(GateSwing.OpenState, new AnimatorCondition("Anim", true));
        controller.AddState(GateSwing.OpenState).AddTransition("Closed", new AnimatorCondition("Anim", false));
        var animator = town.GarageGate.AddComponent<Animator>(a => a.Controller = controller);
        var swing = town.GarageGate.AddComponent<GateSwing>(s =>
        {
            s.Animator = animator;
            s.Left = town.GateDoorLeft.Transform;
            s.Right = town.GateDoorRight.Transform;
        });
        var zone = Zone(root, GateZoneName, GateZone).AddComponent<TriggerAnimator>(t => t.anim = animator);
        return (zone, swing);
    }

    /// <summary>A ball in the barn's field and a goal: while anything is in the net the ball is held still there.</summary>
    private static (iTZCollision Net, Rigidbody Ball) Football(GameObject root)
    {
        var ballMesh = new MeshBuilder { VertexColor = new Color(0.95f, 0.95f, 0.95f) }
            .Box(Vector3.Zero, new Vector3(1, 1, 1) * BallRadius * 1.6f)
            .Box(Vector3.Zero, new Vector3(1.2f, 0.7f, 0.7f) * BallRadius * 1.6f)
            .Box(Vector3.Zero, new Vector3(0.7f, 1.2f, 0.7f) * BallRadius * 1.6f)
            .Box(Vector3.Zero, new Vector3(0.7f, 0.7f, 1.2f) * BallRadius * 1.6f)
            .Build("ball");
        var ball = SceneKit.Solid(BallName, ballMesh, Color.White, root.Transform, BallStart);
        var body = ball.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 25;
            r.Drag = 0.05f;
            r.AngularDrag = 0.2f;
        });
        ball.AddComponent<SphereCollider>(s =>
        {
            s.Radius = BallRadius;
            s.Restitution = 0.5f;
            s.Friction = 0.6f;
        });

        // Two posts, the bar and the back of the net are solid; the net is the zone inside them.
        var white = new Color(0.96f, 0.96f, 0.96f);
        var frame = new GameObject("Goal");
        frame.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        frame.Transform.Position = Goal;
        var frameMesh = new MeshBuilder { VertexColor = white };
        void Part(string name, Vector3 centre, Vector3 size, bool drawn)
        {
            if (drawn)
                frameMesh.Box(centre, size);
            var c = new GameObject(name);
            c.Transform.SetParent(frame.Transform, keepWorldPlacement: false);
            c.Transform.LocalPosition = centre;
            c.AddComponent<BoxCollider>(b => b.Size = size);
        }
        Part("Goal Post North", new Vector3(0, 1.25f, 3.6f), new Vector3(0.16f, 2.5f, 0.16f), true);
        Part("Goal Post South", new Vector3(0, 1.25f, -3.6f), new Vector3(0.16f, 2.5f, 0.16f), true);
        Part("Goal Bar", new Vector3(0, 2.5f, 0), new Vector3(0.16f, 0.16f, 7.36f), true);
        Part("Goal Back", new Vector3(3.2f, 1.2f, 0), new Vector3(0.06f, 2.4f, 7.2f), false); // the strings show it
        // The net: strings over the back, the sides and the top.
        frameMesh.VertexColor = new Color(0.85f, 0.86f, 0.88f);
        for (var z = -3.6f; z <= 3.61f; z += 0.6f)
        {
            frameMesh.Box(new Vector3(3.2f, 1.2f, z), new Vector3(0.03f, 2.4f, 0.03f));
            frameMesh.Box(new Vector3(1.6f, 2.5f, z), new Vector3(3.2f, 0.03f, 0.03f));
        }
        for (var y = 0.3f; y < 2.5f; y += 0.5f)
        {
            frameMesh.Box(new Vector3(3.2f, y, 0), new Vector3(0.03f, 0.03f, 7.2f));
            foreach (var side in new[] { -3.6f, 3.6f })
                frameMesh.Box(new Vector3(1.6f, y, side), new Vector3(3.2f, 0.03f, 0.03f));
        }
        for (var x = 0.4f; x < 3.2f; x += 0.6f)
        {
            frameMesh.Box(new Vector3(x, 2.5f, 0), new Vector3(0.03f, 0.03f, 7.2f));
            foreach (var side in new[] { -3.6f, 3.6f })
                frameMesh.Box(new Vector3(x, 1.25f, side), new Vector3(0.03f, 2.5f, 0.03f));
        }
        SceneKit.Solid("Goal Frame", frameMesh.Build("goal"), Color.White, frame.Transform);

        var net = new GameObject(NetName);
        net.Transform.SetParent(frame.Transform, keepWorldPlacement: false);
        net.Transform.LocalPosition = new Vector3(2.1f, 1.2f, 0);
        TownPhysics.Trigger(net, new Vector3(2.2f, 2.4f, 7));
        var freeze = net.AddComponent<iTZCollision>(i => i.Ri = body);
        return (freeze, body);
    }

    /// <summary>A sign on a pole at the petrol station: turned with the stick by whoever walks up to it, sized by the drawer's slider.</summary>
    private static (MovePivot Sign, sLIDER Size) TurningSign(GameObject root, WorldHud hud, TownSession town, PlayerProxy proxy)
    {
        var pole = new MeshBuilder { VertexColor = new Color(0.3f, 0.3f, 0.32f) }.Box(new Vector3(0, 2.2f, 0), new Vector3(0.2f, 4.4f, 0.2f)).Build("sign pole");
        var foot = SceneKit.Solid("Turning Sign", pole, Color.White, root.Transform, SignFoot);
        foot.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(0.3f, 4.4f, 0.3f);
            b.Center = new Vector3(0, 2.2f, 0);
        });
        var pivot = new GameObject("Sign Pivot");
        pivot.Transform.SetParent(foot.Transform, keepWorldPlacement: false);
        pivot.Transform.LocalPosition = new Vector3(0, 4.4f, 0);
        var boardMesh = new MeshBuilder { VertexColor = new Color(0.85f, 0.12f, 0.1f) }
            .Box(new Vector3(0, 0.9f, 0), new Vector3(3.2f, 1.6f, 0.2f))
            .Box(new Vector3(0, 0.9f, 0), new Vector3(2.6f, 0.5f, 0.24f))
            .Build("sign board");
        var board = SceneKit.Solid("Sign Board", boardMesh, Color.White, pivot.Transform);
        board.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(0.5f, 0.05f, 0.03f));

        var turn = foot.AddComponent<MovePivot>(m =>
        {
            m.pivot = pivot;
            m.velocity = 90;
            m.Enabled = false;
        });
        // The stick is on screen only on foot; the sign answers to it only for someone standing near it.
        foot.AddComponent<OnFootNear>(n =>
        {
            n.OnFoot = town.OnFoot;
            n.Player = proxy.Transform;
            n.Place = SignFoot;
            n.Distance = 25;
            n.Targets = new Component[] { turn };
        });

        var slider = hud.ToolSlider(WorldHud.SignSliderName, "PETROL SIGN SIZE", 3, 0.5f, 1.6f, 1f);
        var size = foot.AddComponent<sLIDER>(s =>
        {
            s.SLIDER = slider;
            s.obj = new GameObject?[] { board };
        });
        return (turn, size);
    }

    /// <summary>
    /// The speed camera's cabinet: someone standing at it (on foot, or a car on the pavement) switches the
    /// camera off, sees a panel saying so, and finds the cabinet solid; its collider is on only then.
    /// </summary>
    private static (CollisionDetection Detection, GameObject Panel) CameraCabinet(GameObject root, WorldHud hud, Radar radar, PlayerProxy proxy)
    {
        var mesh = new MeshBuilder { VertexColor = new Color(0.55f, 0.6f, 0.55f) }
            .Box(new Vector3(0, 0.65f, 0), new Vector3(0.8f, 1.3f, 0.5f))
            .Build("cabinet");
        var cabinet = SceneKit.Solid(CabinetName, mesh, Color.White, root.Transform, Cabinet);
        var box = cabinet.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(0.8f, 1.3f, 0.5f);
            b.Center = new Vector3(0, 0.65f, 0);
            b.Enabled = false;
        });
        var panel = hud.PlacePanel("Speed Camera Cabinet Panel", "SPEED CAMERA CABINET", "Service mode: the camera is off while you stand here.");
        var detection = cabinet.AddComponent<CollisionDetection>(d =>
        {
            d.Objects = new Transform?[] { proxy.Transform };
            d.DistanciaMinima = CabinetReach;
            d.Canvas = panel;
            d.Radar1 = radar;
            d.Box = box;
            d.Enabled = false;
        });
        cabinet.AddComponent<EnableWhenRadarRuns>(e =>
        {
            e.Radar = radar;
            e.Target = detection;
        });
        return (detection, panel);
    }

    /// <summary>
    /// A spot to come back to: the drawer's "Save spot" keeps where the car stands (between runs too), a
    /// marker shows it, and "Back to spot" puts the car there again, stopped.
    /// </summary>
    private static (SavePosicion Spot, GameObject Marker) SavedSpot(GameObject root, WorldHud hud, TownSession town)
    {
        var ring = new MeshBuilder { VertexColor = new Color(0.2f, 0.75f, 1f) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            ring.Box(new Vector3(MathF.Cos(a) * 2.4f, 0.03f, MathF.Sin(a) * 2.4f), new Vector3(0.9f, 0.04f, 0.9f));
        }
        ring.Box(new Vector3(0, 1.5f, 0), new Vector3(0.12f, 3f, 0.12f));
        ring.Box(new Vector3(0.35f, 2.7f, 0), new Vector3(0.6f, 0.4f, 0.05f));
        var marker = SceneKit.Solid("Saved Spot Marker", ring.Build("spot"), Color.White, root.Transform);
        marker.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(0.1f, 0.45f, 0.7f));
        // Nothing saved yet: no marker (the spot would read as the origin).
        marker.SetActive(Prefs.HasKey("PosX"));
        var spot = marker.AddComponent<SavePosicion>(s => s.player = marker.Transform);

        var car = town.Car;
        hud.ToolButton(WorldHud.SaveSpotButtonName, "Save spot", 1, 0, 2, () =>
        {
            Audio_Library.instance?.ClickFX();
            if (!town.OnFoot.IsDriving)
            {
                hud.Note("Get in the car to save its spot");
                return;
            }
            spot.SavePosicao(car.Root.Transform);
            marker.Transform.Position = car.Root.Transform.Position;
            marker.SetActive(true);
            hud.Note("Spot saved");
        });
        hud.ToolButton(WorldHud.BackToSpotButtonName, "Back", 1, 1, 2, () =>
        {
            Audio_Library.instance?.ClickFX();
            if (!Prefs.HasKey("PosX"))
            {
                hud.Note("No spot saved yet");
                return;
            }
            if (!town.OnFoot.IsDriving)
            {
                hud.Note("Get in the car first");
                return;
            }
            // Through the body, so the physics puts it there at once, stopped.
            var body = car.Root.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.MovePosition(spot.GetPosicao());
            }
            else
            {
                car.Root.Transform.Position = spot.GetPosicao();
            }
            hud.Note("Back at your spot");
        });
        return (spot, marker);
    }

    /// <summary>The drawer slides by its "UI" flag: shut (only the tab shows), sliding open, sliding shut.</summary>
    private static AnimatorController DrawerController()
    {
        const float seconds = 0.22f;
        AnimationClip Slide(string name, float from, float to) =>
            new(name, new AnimationTrack("", AnimatedProperty.AnchoredPositionX, new Keyframe(0, from), new Keyframe(seconds, to)));
        var c = new AnimatorController("Tools Drawer").AddBool("UI");
        c.AddState("Shut", new AnimationClip("shut", new AnimationTrack("", AnimatedProperty.AnchoredPositionX, new Keyframe(0, WorldHud.ShutX))))
            .AddTransition("Opening", new AnimatorCondition("UI", true));
        c.AddState("Opening", Slide("open", WorldHud.ShutX, WorldHud.OpenX)).AddTransition("Closing", new AnimatorCondition("UI", false));
        c.AddState("Closing", Slide("close", WorldHud.OpenX, WorldHud.ShutX)).AddTransition("Opening", new AnimatorCondition("UI", true));
        return c;
    }
}
