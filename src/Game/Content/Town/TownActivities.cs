/*
 * Fills the town with things to do: money to pick up, the casino's door, the petrol station with
 * its service counter, and the avatar chooser. Build creates them in one pass under an
 * "Activities" root, puts both panels on one canvas, and returns the pieces in a session object.
 * The rest happens in components: triggers react to the car or the figure on foot, buttons call
 * into the service and avatar components, and small helpers load saved state at start, animate
 * pickups and tidy markers. Both panels start hidden.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>What the town's activities placed, for tests.</summary>
public sealed class TownActivitiesSession
{
    /// <summary>
    /// In the order of MoneySpots, one pickup for each spot.
    /// </summary>
    public required IReadOnlyList<PegarDolar> Money { get; init; }
    public required CasinoDoor CasinoDoor { get; init; }
    public required GameObject PetrolStation { get; init; }
    public required MsService Service { get; init; }
    public required GameObject ServicePanel { get; init; }
    public required Button ServeButton { get; init; }
    public required AvatarSave AvatarChoice { get; init; }
    public required GameObject AvatarPanel { get; init; }
    public required Button AvatarButton { get; init; }
    /// <summary>
    /// Zero-based, while avatar numbers start at one: AvatarButtons[2] chooses avatar 3.
    /// </summary>
    public required Button[] AvatarButtons { get; init; }
}

/// <summary>
/// The town's activities: money lying in the streets, the casino's doors, the petrol station with its
/// pumps and service counter, and the avatar chooser of the person on foot.
/// </summary>
public static class TownActivities
{
    /// <summary>
    /// Shared by the pickups, so the name can't tell one from another; the session's Money list
    /// can.
    /// </summary>
    public const string MoneyName = "Street Money";
    public const string CanvasName = "Activities HUD";
    public const string AvatarButtonName = "Avatar Button";
    public const string AvatarPanelName = "Avatar Panel";
    public const string ServicePanelName = "Service Panel";
    public const string ServeButtonName = "Serve Button";
    public const float ServiceReach = 14f;

    /// <summary>Where money lies: on the streets' centre lines between the crossings, and one just ahead of the garage's door.</summary>
    public static readonly Vector3[] MoneySpots =
    {
        new(-95, 0, 60), new(-60, 0, -20), new(-60, 0, 110), new(60, 0, -120), new(60, 0, 20),
        new(-25, 0, -60), new(110, 0, 60), new(0, 0, -180), new(180, 0, 0), new(-180, 0, 90),
    };

    /// <summary>The service counter at the petrol station's shop front.</summary>
    public static readonly Vector3 ServiceCounter = new(117, TownPlaces.Slab, -86.6f);

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.09f, 0.86f);
    private static readonly Color Key = new(0.2f, 0.22f, 0.26f, 0.92f);
    private static readonly Color Accent = new(0.96f, 0.66f, 0.13f, 0.95f);

    /// <summary>
    /// Needs a town whose car, figure on foot and HUD exist, since their objects are wired into the
    /// activities here. A missing World is tolerated and leaves the service panel's watcher without
    /// a player.
    /// </summary>
    public static TownActivitiesSession Build(TownSession town)
    {
        var root = new GameObject("Activities");
        // The same array goes to each pickup and to the casino's door, so writing to it later
        // would change who can use them all. The car's entry must be its root, because the door
        // compares the rigidbody's object with it.
        var collectors = new[] { town.Car.Root, town.Avatar.GameObject };
        var money = new List<PegarDolar>();
        // Mesh and dot are built once and shared by the pickups instead of once for each spot.
        var note = NoteMesh();
        var dot = MarkerIcons.Dot();
        foreach (var at in MoneySpots)
            money.Add(Money(root.Transform, at, note, collectors, dot));

        var door = CasinoDoor.Build(root.Transform, collectors);
        var station = PetrolStation(root.Transform);
        // Above the town's HUD and the world scripts' place panels, which would otherwise cover these.
        var hud = SceneKit.Canvas(CanvasName, 8).Transform;
        var (service, servicePanel, serve) = ServiceCounterPanel(root.Transform, hud, town);
        var (choice, avatarPanel, avatarButton, avatarButtons) = AvatarChooser(root.Transform, town, hud);

        return new TownActivitiesSession
        {
            Money = money,
            CasinoDoor = door,
            PetrolStation = station,
            Service = service,
            ServicePanel = servicePanel,
            ServeButton = serve,
            AvatarChoice = choice,
            AvatarPanel = avatarPanel,
            AvatarButton = avatarButton,
            AvatarButtons = avatarButtons,
        };
    }

    /// <summary>A small stack of banknotes with a gold band.</summary>
    private static Mesh NoteMesh()
    {
        var m = new MeshBuilder { VertexColor = new Color(0.3f, 0.72f, 0.35f) };
        // Each note is 0.08 thick and sits 0.09 above the last, leaving a gap of 0.01, and is
        // turned 8 further: 0, 8, 16. The small sideways shifts make the stack look loosely laid.
        for (var i = 0; i < 3; i++)
            m.Box(new Vector3(i * 0.03f, i * 0.09f, i * 0.02f), new Vector3(0.9f, 0.08f, 0.45f), i * 8f);
        m.VertexColor = new Color(0.95f, 0.78f, 0.25f);
        // Centred on the middle note. The stack runs from -0.04 to 0.22 and the band from -0.06 to
        // 0.24, so it shows above and below the notes; 0.48 against 0.45 makes it stand out at the
        // sides too.
        m.Box(new Vector3(0.03f, 0.09f, 0.02f), new Vector3(0.18f, 0.3f, 0.48f));
        return m.Build("banknotes");
    }

    private static PegarDolar Money(Transform parent, Vector3 at, Mesh note, GameObject[] collectors, Texture2D dot)
    {
        var obj = new GameObject(MoneyName);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        // One metre up, so that the trigger's height of 2 starts at the spot's own level.
        obj.Transform.Position = at + new Vector3(0, 1, 0);
        // Wide enough to reach the middle of either lane.
        TownPhysics.Trigger(obj, new Vector3(5, 2, 5));
        // The visible notes are a child of the trigger's object because Hover overwrites their
        // local position and rotation each frame; the trigger and the marker stay still.
        var visual = SceneKit.Solid("Banknotes", note, Color.White, obj.Transform);
        visual.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(0.15f, 0.4f, 0.18f));
        visual.Transform.LocalScale = new Vector3(1.8f);
        visual.AddComponent<Hover>();
        // Made before the marker, whose text reads the pickup's value once, here at build time.
        var pickup = obj.AddComponent<PegarDolar>(p =>
        {
            p.Obj = obj;
            p.collectors = collectors;
        });
        // A marker while it is in view, faded with distance, and a dot on the minimap; off screen it
        // shows nothing, so ten banknotes do not crowd the screen's edge.
        obj.AddComponent<Location>(l =>
        {
            l.DisplayIcon = dot;
            l.Display_1_Type = Location.DisplayTypeEnum.CustomText;
            l.Display_1_Text = MoneyFormat.Money(pickup.ValorDinheiro);
            l.Display_2_Type = Location.DisplayTypeEnum.Distance;
            l.Distance_2_Units = "m";
            l.DisplayOffScreen = false;
            l.FadeOverDistance = true;
            l.MaxFadeDistance = 120;
            l.FadeDistances = new[] { new Keyframe(0, 1), new Keyframe(0.6f, 0.6f), new Keyframe(1, 0) };
            l.Minimap_Display_Icon = dot;
        });
        obj.AddComponent<PaletteColour>(c => c.Kind = MarkerKind.Pickup);
        // Must sit on the same object as the Location above, since it looks for the marker there
        // when the object is destroyed.
        obj.AddComponent<DropMarkersWhenGone>();
        return pickup;
    }

    /// <summary>The station, tagged, with its four pumps and its underground tank.</summary>
    private static GameObject PetrolStation(Transform parent)
    {
        var p = TownPlaces.PetrolStation;
        var station = new GameObject("Petrol Station");
        station.Transform.SetParent(parent, keepWorldPlacement: false);
        station.Transform.Position = new Vector3(p.Center.X, TownPlaces.Slab, p.Center.Z);
        station.AddComponent<PostoGasolina>();
        // World X of the middle between the two pump rows and of the tank, 4 less than the middle
        // of the station's plot.
        var cx = (p.Min.X + p.Max.X) / 2 - 4;
        var n = 0;
        // X changes slowest: pumps 1 and 2 stand at cx - 4, pumps 3 and 4 at cx + 4, the odd ones
        // at Z -77.6 and the even ones at -74.4.
        foreach (var x in new[] { -4f, 4f })
            foreach (var z in new[] { -1.6f, 1.6f })
            {
                var pump = new GameObject("Pump " + ++n);
                pump.Transform.SetParent(station.Transform, keepWorldPlacement: false);
                // A world position, set after parenting. X follows the plot, but Z is a fixed
                // number, so moving the plot along Z means changing it here and for the tank.
                pump.Transform.Position = new Vector3(cx + x, TownPlaces.Slab, -76 + z);
                pump.AddComponent<abastecer>();
            }
        var tank = new GameObject("Fuel Tank");
        tank.Transform.SetParent(station.Transform, keepWorldPlacement: false);
        // Two metres below the slab, out of sight.
        tank.Transform.Position = new Vector3(cx, TownPlaces.Slab - 2, -70);
        tank.AddComponent<Gasolina>();
        return station;
    }

    /// <summary>The service counter's panel, shown near the shop front: a button serves one customer and the level shows what that earned.</summary>
    private static (MsService, GameObject, Button) ServiceCounterPanel(Transform parent, Transform hud, TownSession town)
    {
        var panel = SceneKit.Image(ServicePanelName, hud, new Vector2(0, 0.5f), new Vector2(16, -20), new Vector2(300, 250), PanelColor);
        var t = panel.Transform;
        // Anchor for the panel's texts: X grows to the right and negative Y goes down from the top
        // edge.
        var topLeft = new Vector2(0, 1);
        SceneKit.Label("Service Title", t, topLeft, new Vector2(12, -6), new Vector2(276, 34), "<color=#F5A822>SERVICE COUNTER</color>", 22, TextAnchor.MiddleLeft);
        SceneKit.Label("Served Caption", t, topLeft, new Vector2(12, -42), new Vector2(190, 30), "Customers served", 18, TextAnchor.MiddleLeft);
        var clicks = SceneKit.Label("Served Count", t, topLeft, new Vector2(200, -42), new Vector2(88, 30), "0", 22, TextAnchor.MiddleRight);
        var levelNames = new[] { "Trainee", "Level 1: pump hand", "Level 2: attendant", "Level 3: mechanic", "Level 4: manager", "Level 5: owner" };
        // Entry i is the hint for level i + 1; level 0 has its own below. Pay is indexed by level,
        // so it must hold at least six entries. The amounts are formatted once here, and the
        // numbers of customers are plain text that nothing in this method checks.
        var infoTexts = new[]
        {
            $"Tyres and windscreens: {MoneyFormat.Money(ServicePay.Pay[1])} a customer. 25 served for the next level.",
            $"Oil checks too: {MoneyFormat.Money(ServicePay.Pay[2])} a customer. 45 served for the next level.",
            $"Tune-ups at the counter: {MoneyFormat.Money(ServicePay.Pay[3])} a customer. 65 served for the next level.",
            $"The whole forecourt runs on you: {MoneyFormat.Money(ServicePay.Pay[4])} a customer. 95 for the last level.",
            $"The station is yours, every service unlocked: {MoneyFormat.Money(ServicePay.Pay[5])} a customer.",
        };
        var levels = new GameObject[6];
        // The six titles lie on the same spot, so one at a time should be active; the first is the
        // one shown at the start.
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = SceneKit.Label("Service Level " + i, t, topLeft, new Vector2(12, -76), new Vector2(276, 30), levelNames[i], 20, TextAnchor.MiddleLeft).GameObject;
            levels[i].SetActive(i == 0);
        }
        var infos = new GameObject[5];
        for (var i = 0; i < infos.Length; i++)
        {
            var info = SceneKit.Label("Service Info " + (i + 1), t, topLeft, new Vector2(12, -108), new Vector2(276, 60), infoTexts[i], 16, TextAnchor.UpperLeft);
            info.Color = new Color(0.8f, 0.82f, 0.86f);
            infos[i] = info.GameObject;
            // Hidden at first, because these share one place with each other and with the first
            // level's hint.
            infos[i].SetActive(false);
        }
        // The first level's hint goes with its title, so it hides when level 1 is reached.
        var first = SceneKit.Label("Service Info 0", levels[0].Transform, topLeft, new Vector2(0, -32), new Vector2(276, 60), $"{MoneyFormat.Money(ServicePay.Pay[0])} a customer. Serve 10 to become a pump hand.", 16, TextAnchor.UpperLeft);
        first.Color = new Color(0.8f, 0.82f, 0.86f);

        var counter = new GameObject("Service Counter");
        counter.Transform.SetParent(parent, keepWorldPlacement: false);
        counter.Transform.Position = ServiceCounter;
        // Created before ServicePay, which is handed this component, and before the button, whose
        // click goes through ServicePay.
        var service = counter.AddComponent<MsService>(s =>
        {
            s.clickstext = clicks;
            s.LevelInicial = levels[0];
            s.Level1 = levels[1];
            s.Level2 = levels[2];
            s.Level3 = levels[3];
            s.Level4 = levels[4];
            s.Level5 = levels[5];
            s.Info1 = infos[0];
            s.Info2 = infos[1];
            s.Info3 = infos[2];
            s.Info4 = infos[3];
            s.Info5 = infos[4];
        });
        counter.AddComponent<LoadServiceCount>();
        var paid = SceneKit.Label("Service Paid", t, topLeft, new Vector2(200, -76), new Vector2(88, 30), "", 18, TextAnchor.MiddleRight);
        var pay = counter.AddComponent<ServicePay>(p =>
        {
            p.Service = service;
            p.Paid = paid;
        });
        // One click serves one customer: the button calls ServeOne on the ServicePay made above
        // and leaves the counting and paying to it.
        var serve = SceneKit.Button(ServeButtonName, t, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(240, 48), "Serve a customer", Accent, () =>
        {
            Audio_Library.instance?.ClickFX();
            pay.ServeOne();
        });
        // Sits on the counter, not on the panel it is given, because the panel is switched off
        // just below while the counter's object stays active. The player is null when the town has
        // no World.
        counter.AddComponent<Canvason>(c =>
        {
            c.DistMax = ServiceReach;
            c.Player = town.World?.Player.GameObject;
            c.Canvas = panel.GameObject;
            c.Object = counter;
        });
        panel.GameObject.SetActive(false);
        return (service, panel.GameObject, serve);
    }

    /// <summary>The "Avatar" button of the person on foot and its panel of eight figures.</summary>
    private static (AvatarSave, GameObject, Button, Button[]) AvatarChooser(Transform parent, TownSession town, Transform hud)
    {
        var animator = town.Avatar.GetComponent<Animator>();
        var holder = new GameObject("Avatar Choice");
        holder.Transform.SetParent(parent, keepWorldPlacement: false);
        // At least eight rigs are needed, or the indexing below throws. The buttons follow the
        // array's length, so a ninth rig would also need a field in AvatarSave.
        var rigs = AvatarRigs.All;
        var choice = holder.AddComponent<AvatarSave>(a =>
        {
            a.AniAvatar = animator;
            a.Ava1 = rigs[0];
            a.Ava2 = rigs[1];
            a.Ava3 = rigs[2];
            a.Ava4 = rigs[3];
            a.Ava5 = rigs[4];
            a.Ava6 = rigs[5];
            a.Ava7 = rigs[6];
            a.Ava8 = rigs[7];
        });
        holder.AddComponent<ApplySavedAvatar>();

        var panel = SceneKit.Image(AvatarPanelName, hud, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(680, 300), PanelColor);
        var t = panel.Transform;
        SceneKit.Label("Avatar Title", t, new Vector2(0, 1), new Vector2(16, -8), new Vector2(500, 36), "<color=#F5A822>CHOOSE YOUR AVATAR</color>", 24, TextAnchor.MiddleLeft);
        var buttons = new Button[rigs.Length];
        var marks = new GameObject[rigs.Length];
        for (var i = 0; i < rigs.Length; i++)
        {
            // A fresh local for each turn of the loop: the click handler captures it, whereas
            // capturing i would give each button the loop's final value.
            var number = i + 1;
            var rig = rigs[i];
            // Four to a row, by integer division. For i = 5 that is column 1, row 1: X = 16 + 164
            // = 180 and Y = -56 - 114 = -170. Steps of 164 and 114 leave gaps of 8 and 10 between
            // buttons of 156 by 104.
            var at = new Vector2(16 + i % 4 * 164, -56 - i / 4 * 114);
            var b = SceneKit.Button("Avatar " + number, t, new Vector2(0, 1), at, new Vector2(156, 104), "", Key, () =>
            {
                Audio_Library.instance?.ClickFX();
                // The number goes in first and Checar follows, the same call ApplySavedAvatar
                // makes for a stored choice.
                choice.Selecionar(number);
                choice.Checar();
            });
            var bt = b.Transform;
            // A swatch of the figure: hair, face, top and legs, then its name.
            Swatch(bt, rig, HumanBone.Hair, new Vector2(64, -8), new Vector2(28, 8));
            Swatch(bt, rig, HumanBone.Head, new Vector2(66, -16), new Vector2(24, 20));
            Swatch(bt, rig, HumanBone.Spine, new Vector2(58, -38), new Vector2(40, 24));
            Swatch(bt, rig, HumanBone.LeftLeg, new Vector2(60, -62), new Vector2(16, 14));
            Swatch(bt, rig, HumanBone.RightLeg, new Vector2(80, -62), new Vector2(16, 14));
            // Takes no raycasts, so a click on the name reaches the button beneath; the swatches
            // and the mark do the same.
            SceneKit.Label("Avatar Name " + number, bt, new Vector2(0, 0), new Vector2(0, 2), new Vector2(156, 26), rig.Name, 17).RaycastTarget = false;
            var mark = SceneKit.Image("Avatar Mark " + number, bt, new Vector2(0, 0), Vector2.Zero, new Vector2(156, 4), Accent);
            mark.RaycastTarget = false;
            // Kept in the order of the rigs, because MarkChosenAvatar finds the avatar's number
            // from the index.
            marks[i] = mark.GameObject;
            buttons[i] = b;
        }
        SceneKit.Button("Avatar Close", t, new Vector2(1, 1), new Vector2(-12, -8), new Vector2(110, 36), "Close", Key, () =>
        {
            Audio_Library.instance?.ClickFX();
            panel.GameObject.SetActive(false);
        });
        // On the panel itself, as the underlines matter just while it is open.
        panel.GameObject.AddComponent<MarkChosenAvatar>(m =>
        {
            m.Choice = choice;
            m.Marks = marks;
        });
        panel.GameObject.SetActive(false);

        var onFoot = town.Hud.OnFoot.Transform;
        // Lives on the holder, so it isn't switched off together with the panel it is given.
        var opener = holder.AddComponent<AtivarOff>(a => a.OnOff = panel.GameObject);
        // A child of the on-foot part of the HUD, so the button is hidden whenever that part is.
        var open = SceneKit.Button(AvatarButtonName, onFoot, new Vector2(0, 1), new Vector2(16, -16), new Vector2(130, 42), "Avatar", Key, () =>
        {
            Audio_Library.instance?.ClickFX();
            opener.sla();
        });
        return (choice, panel.GameObject, open, buttons);
    }

    /// <summary>
    /// Draws one body part as a flat rectangle in the part's own colour, placed from the button's
    /// top left corner.
    /// </summary>
    private static void Swatch(Transform parent, AvatarRig rig, HumanBone bone, Vector2 at, Vector2 size)
    {
        var part = rig[bone];
        // A part of zero size isn't there on this figure, such as hair on a bald one, so it gets
        // no rectangle.
        if (part.Size == Vector3.Zero)
            return;
        SceneKit.Image(rig.Name + " " + bone, parent, new Vector2(0, 1), at, size, part.Color).RaycastTarget = false;
    }
}

/// <summary>The casino's doors: the player's car or figure coming in under the canopy opens the casino (saved first).</summary>
public sealed class CasinoDoor : Component
{
    /// <summary>
    /// The objects that may open the door, compared by reference; while empty, nobody can.
    /// </summary>
    public GameObject[] Players = Array.Empty<GameObject>();

    /// <summary>
    /// Set at the first valid entry and not cleared again, so further trigger events, such as a
    /// second collider of the same car, don't save and change scene twice.
    /// </summary>
    public bool Entered { get; private set; }

    public static CasinoDoor Build(Transform parent, GameObject[] players)
    {
        var box = TownPlaces.CasinoEntrance;
        var obj = new GameObject("Casino Door");
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.Position = box.Center;
        TownPhysics.Trigger(obj, box.Size);
        return obj.AddComponent<CasinoDoor>(d => d.Players = players);
    }

    protected override void OnTriggerEnter(Component other)
    {
        if (Entered || other is not Collider c)
            return;
        // Goes by the rigidbody's object, because the collider that touched may belong to a child
        // of the car. A collider without a rigidbody gives null and is ignored.
        var who = c.AttachedRigidbody?.GameObject;
        if (who == null || Array.IndexOf(Players, who) < 0)
            return;
        Entered = true;
        // Saved before the scene change is asked for. If the services object or its Memory is
        // missing, the save is skipped and the player still goes in.
        GameObject.Find("Town Services")?.GetComponent<Memory>()?.SaveGame();
        // Set before leaving, so that the next entry to the town has the casino's exit as its
        // place.
        TownEntry.Next = TownPlaces.CasinoExit;
        Log.Info("going into the casino");
        GameFlow.GoTo(CasinoScene.Name);
    }
}

/// <summary>Takes a place's markers away with it when its object goes (money that was picked up).</summary>
public sealed class DropMarkersWhenGone : Component
{
    protected override void OnDestroy() => GameObject.GetComponent<Location>()?.DoDestroy();
}

/// <summary>Turns and bobs a pickup so it catches the eye.</summary>
public sealed class Hover : Component
{
    public float DegreesPerSecond = 90;

    /// <summary>
    /// Seconds of animation so far; both the bobbing and the turning are worked out from it.
    /// </summary>
    private float _phase;

    protected override void OnFrame()
    {
        _phase += Time.DeltaTime;
        // Moves 0.15 up and down around the parent's origin, one cycle in 2π / 2.5, about 2.5
        // seconds. The position is overwritten, so an offset of the object's own would be lost.
        Transform.LocalPosition = new Vector3(0, 0.15f * MathF.Sin(_phase * 2.5f), 0);
        // Multiplies first, then wraps: at 90 degrees a second, 5 seconds give 450 and so 90. A
        // full turn takes 4 seconds.
        Transform.LocalEulerAngles = new Vector3(0, _phase * DegreesPerSecond % 360, 0);
    }
}

/// <summary>The service count is read back when the town opens; the counter itself only loads when asked.</summary>
public sealed class LoadServiceCount : Component
{
    /// <summary>
    /// Load is static, so this needs no reference to the counter.
    /// </summary>
    protected override void OnStart() => MsService.Load();
}

/// <summary>Gives the figure the avatar chosen in an earlier run when the town opens.</summary>
public sealed class ApplySavedAvatar : Component
{
    protected override void OnStart()
    {
        // Loading comes first, as the number tested below is the loaded one. A number without a
        // rig is passed over, and the figure keeps the look it has.
        AvatarSave.Load();
        if (AvatarSave.instance is { } choice && choice.Rig(choice.NumeroAvatar) != null)
            choice.Checar();
    }
}

/// <summary>Underlines the avatar chosen now.</summary>
public sealed class MarkChosenAvatar : Component
{
    public AvatarSave? Choice;

    public GameObject[] Marks = Array.Empty<GameObject>();

    protected override void OnLateFrame()
    {
        if (Choice == null)
            return;
        for (var i = 0; i < Marks.Length; i++)
        {
            // Avatar numbers start at one: number 3 lights Marks[2], and a number outside the
            // range lights none.
            var chosen = Choice.NumeroAvatar == i + 1;
            // Switches a mark just when its state differs, so an unchanged choice costs
            // comparisons and no activations.
            if (Marks[i].ActiveSelf != chosen)
                Marks[i].SetActive(chosen);
        }
    }
}
