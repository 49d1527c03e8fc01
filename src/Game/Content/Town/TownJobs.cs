/*
 * Builds four separate events as scene objects, wires their components together, and returns
 * handles to the parts that other code may need. Build makes one "Jobs" root and one shared
 * canvas, then each builder adds its zones, props, HUD pieces and counter beneath them. Nothing
 * runs during the build: counters start disabled, and their panels and props start hidden, except
 * for the idle look, such as the start beacon and the red lamps. Play then drives it: the car
 * entering a trigger zone calls a job component, which enables its counter, while the gift follows
 * its own clock. Components hold direct references to one another, so within each builder the
 * referenced object has to be made first.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town's jobs and timed events: a delivery from the garage's street to the casino against the clock,
/// the start lights of a sprint on the avenue, the gift clock with its claim button, and the barn visit.
/// </summary>
public sealed class TownJobs
{
    public const string DeliveryStartName = "Delivery Job Start";
    public const string DeliveryDestinationName = "Delivery Destination";
    /// <summary>
    /// TownHudLayout looks this caption up by this name, so the object and the constant have to
    /// stay in step.
    /// </summary>
    public const string DeliveryCaptionName = "Delivery Caption";
    public const string SprintStartName = "Sprint Start";
    public const string GiftClockName = "Gift Clock";
    public const string ClaimButtonName = "Claim Gift Button";
    public const string BarnEntranceName = "Barn Entrance";
    public const string GiftWhereName = "Gift Where";

    /// <summary>Seconds the delivery allows, and what it pays.</summary>
    public const int DeliverySeconds = 45;
    public const int DeliveryReward = 500;

    /// <summary>Minutes between gifts, and what a gift is worth.</summary>
    public const int GiftMinutes = 5;
    /// <summary>
    /// GiftDrop.Value takes this one figure for both the money picked up and the sum named in the
    /// line beside the clock.
    /// </summary>
    public const int GiftValue = 1000;

    /// <summary>Where the delivery starts (on the street before the garage) and ends (behind the casino), in the eastbound lane.</summary>
    public static readonly WorldBox DeliveryStart = new(new Vector3(-92, 1.5f, 58), new Vector3(6, 3, 4.5f));
    /// <summary>
    /// The centre lies 92 units from the start's along X, at the same Z, so 45 seconds ask for an
    /// average of about 2 units a second in a straight line. A centre height of 1.5 with a box 3
    /// high rests the zone on the ground.
    /// </summary>
    public static readonly WorldBox DeliveryDestination = new(new Vector3(0, 1.5f, 58), new Vector3(8, 3, 5));

    /// <summary>The sprint's start line across the avenue's eastbound lane, east of the west middle crossing.</summary>
    public static readonly WorldBox SprintStart = new(new Vector3(-40, 1.5f, -62), new Vector3(3, 3, 4.5f));

    /// <summary>The barn's entrance before its doors, on the track.</summary>
    public static readonly WorldBox BarnEntrance = new(new Vector3(229, 1.5f, 20), new Vector3(4, 3, 7));

    public required DeliveryJob Delivery { get; init; }
    public required ContadorRegresivo DeliveryCounter { get; init; }
    public required Location DeliveryMarker { get; init; }
    public required ContadorRegresivo2 SprintLights { get; init; }
    public required Cronometro24H GiftClock { get; init; }
    /// <summary>
    /// The object the gift clock switches on, not the money itself. GiftDrop makes the money as a
    /// child and replaces it after it is taken, so whether a gift is lying there is told by
    /// GiftDrop.Money, not by this object being active.
    /// </summary>
    public required GameObject Gift { get; init; }
    public required Celeiro Barn { get; init; }
    public required ContagemAvisos BarnVisit { get; init; }

    /// <summary>
    /// Has to run before TownHudLayout.Register, which finds "Delivery Panel", "Gift Panel", "Barn
    /// Shop", "Sprint Caption", the barn warnings and "Barn Camera" by name, hidden or not. A panel
    /// that is renamed or not yet built is left out of the layout without an error.
    /// </summary>
    public static TownJobs Build(TownSession town)
    {
        var root = new GameObject("Jobs");
        var canvas = SceneKit.Canvas("Jobs HUD", sortOrder: 1).Transform;
        var car = town.Car.Root;
        var (delivery, counter, marker) = BuildDelivery(root, canvas, car);
        var (gift, clock) = BuildGiftClock(root, canvas, car);
        var (barn, visit) = BuildBarn(root, canvas, town);
        return new TownJobs
        {
            Delivery = delivery,
            DeliveryCounter = counter,
            DeliveryMarker = marker,
            SprintLights = BuildSprint(root, canvas, car),
            GiftClock = clock,
            Gift = gift,
            Barn = barn,
            BarnVisit = visit,
        };
    }

    /// <summary>
    /// Makes a named trigger volume from a box given in world coordinates; what entering it does
    /// comes from the component the caller adds.
    /// </summary>
    private static GameObject Zone(Transform parent, string name, WorldBox box)
    {
        var zone = new GameObject(name);
        zone.Transform.SetParent(parent, keepWorldPlacement: false);
        // Set after parenting, and as a world position, so the box lands where its coordinates say
        // whatever the parent's own placement.
        zone.Transform.Position = box.Center;
        TownPhysics.Trigger(zone, box.Size);
        return zone;
    }

    /// <summary>
    /// Returns the object it was given, so a part can be built, hidden and stored in a single
    /// expression.
    /// </summary>
    private static GameObject Hidden(GameObject obj)
    {
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A tall translucent column standing at <paramref name="at"/> under <paramref name="parent"/>, seen from down the street.</summary>
    private static GameObject Beacon(string name, Transform parent, Vector3 at, Color color, float height = 9)
    {
        // The box is centred at half its height, so its foot is at the object's origin: the
        // default 9 is centred at 4.5 and spans 0 to 9. Callers therefore pass minus the zone
        // centre's height, here -1.5, to stand the column on the ground.
        var mesh = new MeshBuilder { VertexColor = Color.White }.Box(new Vector3(0, height / 2, 0), new Vector3(2.2f, height, 2.2f)).Build(name);
        var beacon = SceneKit.Solid(name, mesh, color with { A = 0.45f }, parent, at, "Transparent");
        var material = beacon.GetComponent<MeshRenderer>()!.Material;
        // Glows at 60% of its own colour, so a green of 0.8 gives off 0.48.
        material.SetColor(Material.EmissionColorName, new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f));
        beacon.GetComponent<MeshRenderer>()!.CastShadows = false;
        return beacon;
    }

    /// <summary>
    /// Wires the delivery as a loop: the start zone calls DeliveryJob.Begin, which starts the
    /// counter and hides that zone; the destination zone calls Arrive; a few seconds after either
    /// ending, DeliveryJob brings the start zone back.
    /// </summary>
    private static (DeliveryJob, ContadorRegresivo, Location) BuildDelivery(GameObject root, Transform canvas, GameObject car)
    {
        var job = new GameObject("Delivery Job");
        job.Transform.SetParent(root.Transform, keepWorldPlacement: false);

        var startZone = Zone(job.Transform, DeliveryStartName, DeliveryStart);
        Beacon("Delivery Start Beacon", startZone.Transform, new Vector3(0, -DeliveryStart.Center.Y, 0), new Color(0.2f, 0.8f, 0.35f));

        // Hidden until a job runs, and the beacon goes with it as its child. The column over the
        // destination thus needs no switching of its own.
        var destination = Hidden(Zone(job.Transform, DeliveryDestinationName, DeliveryDestination));
        Beacon("Delivery Destination Beacon", destination.Transform, new Vector3(0, -DeliveryDestination.Center.Y, 0), new Color(0.96f, 0.66f, 0.13f));
        var marker = TownMarkers.JobMarker(destination, "DELIVERY");

        // The parcel rides on the car's roof while the job runs.
        var parcel = Hidden(SceneKit.Solid("Delivery Parcel", new MeshBuilder { VertexColor = new Color(0.72f, 0.52f, 0.3f) }
            .Box(Vector3.Zero, new Vector3(0.7f, 0.35f, 0.5f)).Build("parcel"), Color.White, car.Transform, new Vector3(0, 1.62f, -0.3f)));

        // Between the wallet and the pause button, which sits at 300 pixels from the right edge.
        var panel = Hidden(SceneKit.Image("Delivery Panel", canvas, new Vector2(0.5f, 1), new Vector2(60, -16), new Vector2(370, 36), WorldHud.PanelColor).GameObject);
        SceneKit.Label("Delivery Panel Text", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(370, 36),
            "DELIVERY  <color=#9EA6B0>to the casino's back street</color>", 18);
        // Placed on the canvas and not inside the panel, because DeliveryJob.Arrive hides the
        // panel at once while the caption goes on showing the result for EndSeconds.
        var caption = SceneKit.Label(DeliveryCaptionName, canvas, new Vector2(0.5f, 1), new Vector2(60, -56), new Vector2(370, 40), "", 30);
        caption.GameObject.SetActive(false);

        var counter = job.AddComponent<ContadorRegresivo>(c =>
        {
            // DeliveryJob.Begin enables the counter and the job's end disables it again. The zero
            // count below does not read as a failed job, since DeliveryJob looks at it only while
            // its state is Running.
            c.Enabled = false;
            c.contagem = 0;
            c.displayContagem = caption;
            // These three objects belong to the running job, whatever the field names suggest:
            // DeliveryJob.Arrive switches all of them off. Begin does not show them itself but
            // leaves that to the counter.
            c.ativar = destination;
            c.desativar = panel;
            c.desativar2 = parcel;
        });
        // Sits on the job object, which stays active, and not on the start zone: Begin hides that
        // zone, and this component's late frame has to keep running to show it again.
        var delivery = job.AddComponent<DeliveryJob>(d =>
        {
            d.Counter = counter;
            d.Caption = caption;
            d.StartZone = startZone;
            d.Seconds = DeliverySeconds;
            d.Reward = DeliveryReward;
        });
        startZone.AddComponent<JobZone>(z =>
        {
            z.Job = delivery;
            // JobZone compares this with the object that owns the entering collider's rigidbody,
            // so it has to be the car's root and not one of its body parts. Other traffic is
            // ignored that way.
            z.Car = car;
        });
        destination.AddComponent<JobZone>(z =>
        {
            z.Job = delivery;
            z.Car = car;
            // The one difference between the two zones: with it set, entering calls Arrive instead
            // of Begin.
            z.IsDestination = true;
        });
        return (delivery, counter, marker);
    }

    /// <summary>Three red lamps over the avenue that go out with a three-second count, then a green one and "GO!!".</summary>
    private static ContadorRegresivo2 BuildSprint(GameObject root, Transform canvas, GameObject car)
    {
        var gantry = new GameObject("Sprint Gantry");
        gantry.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // The box's centre dropped to the ground, (-40, 0, -62). The post, beam and lamps add
        // their offsets to this world point while being placed relative to the gantry, so the
        // gantry itself has to stay at the origin.
        var at = SprintStart.Center with { Y = 0 };
        var metal = new Color(0.2f, 0.21f, 0.23f);
        // The post stands at Z -66.6, clear of the trigger box, which covers Z -64.25 to -59.75;
        // the beam reaches from the post out over the lane, to Z -61.9.
        SceneKit.Solid("Sprint Post", new MeshBuilder().Box(new Vector3(0, 2.6f, 0), new Vector3(0.2f, 5.2f, 0.2f)).Build("sprint post"), metal, gantry.Transform, at + new Vector3(0, 0, -4.6f));
        SceneKit.Solid("Sprint Beam", new MeshBuilder().Box(Vector3.Zero, new Vector3(0.3f, 0.5f, 4.8f)).Build("sprint beam"), metal, gantry.Transform, at + new Vector3(0, 5.2f, -2.3f));
        var lamp = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.3f, 0.42f, 0.42f)).Build("sprint lamp");
        GameObject Lamp(string name, float z, Color color)
        {
            // Shifted 0.2 towards -X, the side eastbound cars come from, so the lamp faces stand
            // at X -40.35, in front of the beam's at -40.15. Their tops, at 4.81, stay under the
            // beam's underside at 4.95.
            var l = SceneKit.Solid(name, lamp, color, gantry.Transform, at + new Vector3(-0.2f, 4.6f, z));
            l.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, color);
            return l;
        }
        var red = new Color(0.95f, 0.12f, 0.08f);
        var reds = new[] { Lamp("Sprint Red 1", -3.2f, red), Lamp("Sprint Red 2", -2.5f, red), Lamp("Sprint Red 3", -1.8f, red) };
        var green = Lamp("Sprint Green", -1.1f, new Color(0.15f, 0.95f, 0.3f));
        var caption = SceneKit.Label("Sprint Caption", canvas, new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(400, 60), "", 44);
        caption.GameObject.SetActive(false);

        var lights = gantry.AddComponent<ContadorRegresivo2>(c =>
        {
            c.Enabled = false;
            c.contagem = 0;
            c.displayContagem = caption;
            // SprintStart relies on this assignment when it resets the line: it darkens ativar and
            // lights the three desativar lamps. Swapping green and red here would reverse the
            // waiting look.
            c.ativar = green;
            c.desativar = reds[0];
            c.desativar2 = reds[1];
            c.desativar3 = reds[2];
        });
        // Gives the first run the same look that SprintStart restores after each later one: reds
        // lit, green dark.
        green.SetActive(false);
        var start = Zone(gantry.Transform, SprintStartName, SprintStart);
        // As a type argument this name means the component class, while SprintStart.Center and the
        // zone's argument above mean this class's static box of the same name.
        start.AddComponent<SprintStart>(s =>
        {
            s.Lights = lights;
            s.Caption = caption.GameObject;
            s.Car = car;
        });
        return lights;
    }

    /// <summary>
    /// Ties together three parts: the clock on the panel, the gift object it switches on, and the
    /// band that says where the gift lies, which GiftDrop shows and hides.
    /// </summary>
    private static (GameObject, Cronometro24H) BuildGiftClock(GameObject root, Transform canvas, GameObject car)
    {
        var panel = SceneKit.Image("Gift Panel", canvas, new Vector2(0, 1), new Vector2(16, -252), new Vector2(236, 40), WorldHud.PanelColor);
        SceneKit.Label("Gift Caption", panel.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(70, 30), "<color=#9EA6B0>GIFT</color>", 16, TextAnchor.MiddleLeft);
        var label = SceneKit.Label(GiftClockName, panel.Transform, new Vector2(0, 0.5f), new Vector2(58, 0), new Vector2(70, 30), "", 20, TextAnchor.MiddleLeft);

        // The gift: money in the street before the garage, made again each time the clock gives it.
        var gift = Hidden(new GameObject("Gift"));
        gift.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        // In the same lane as the delivery's start but clear of it: the pick-up box is 2.5 wide
        // and covers X -105.25 to -102.75, while the start zone begins at X -95.
        gift.Transform.Position = new Vector3(-104, 0, 58);
        // Beside the clock, on a band of its own, while the gift lies in the street.
        var band = Hidden(SceneKit.Image("Gift Where Band", canvas, new Vector2(0, 1), new Vector2(256, -252), new Vector2(420, 40), WorldHud.PanelColor).GameObject);
        // The label is a child of the band, which has to start hidden: GiftDrop touches the two
        // only when its lying state changes, and that state begins as false.
        var where = SceneKit.Label(GiftWhereName, band.Transform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(404, 30), "", 15, TextAnchor.MiddleLeft);
        where.Color = new Color(0.96f, 0.66f, 0.13f);
        // Added while the gift is inactive, because GiftDrop makes its money on activation; on an
        // active object the first gift would lie there before the clock gave it.
        gift.AddComponent<GiftDrop>(g =>
        {
            g.Car = car;
            g.Value = GiftValue;
            g.Where = where;
            g.WhereBand = band;
            g.Place = "in the street before the garage's door";
        });
        var clock = panel.GameObject.AddComponent<Cronometro24H>(c =>
        {
            c.Label = label;
            c.TempoDrop = GiftMinutes;
            // Switching the gift on again while its money still lies there adds no second sum, as
            // GiftDrop.OnActivate then returns early.
            c.Drop = gift;
        });
        // Comes after the clock because the button's action is a method of that very component.
        var claim = SceneKit.Button(ClaimButtonName, panel.Transform, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(96, 30), "Claim", WorldHud.Key, clock.Button);
        return (gift, clock);
    }

    /// <summary>
    /// Assembles the visit from its props outwards: doors, find, camera, shop, warnings and sounds
    /// come first, then the counter and the entrance component that take references to them.
    /// </summary>
    private static (Celeiro, ContagemAvisos) BuildBarn(GameObject root, Transform canvas, TownSession town)
    {
        var barn = TownPlaces.Barn;
        var holder = new GameObject("Barn Visit");
        // The holder has to stay at the origin: the padlock and the board below are given world
        // coordinates as offsets from it.
        holder.Transform.SetParent(root.Transform, keepWorldPlacement: false);

        // The doors: two leaves hinged at the door's edges that swing out when the barn opens.
        var face = barn.Min.X - 0.2f;
        // The leaf is modelled from its hinge and not its middle: the box is centred at Z 1.25
        // with a width of 2.5, so it spans 0 to 2.5 and turning the hinge swings it like a door.
        var leaf = new MeshBuilder { VertexColor = new Color(0.5f, 0.1f, 0.08f) }.Box(new Vector3(0, 2, 1.25f), new Vector3(0.12f, 4, 2.5f));
        // The builder's colour applies to the boxes added after it, so this has to stand between
        // the two: the leaf keeps the red and only the bar turns pale.
        leaf.VertexColor = new Color(0.95f, 0.95f, 0.92f);
        leaf.Box(new Vector3(-0.05f, 2, 1.25f), new Vector3(0.04f, 0.16f, 2.5f));
        var leafMesh = leaf.Build("barn door leaf");
        Transform Hinge(string name, float z, float yaw)
        {
            var hinge = new GameObject(name);
            hinge.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
            hinge.Transform.Position = new Vector3(face, 0, z);
            hinge.Transform.EulerAngles = new Vector3(0, yaw, 0);
            SceneKit.Solid(name + " Leaf", leafMesh, Color.White, hinge.Transform);
            return hinge.Transform;
        }
        // The hinges stand 2.5 either side of the barn's centre line. The left leaf reaches
        // towards +Z and the right one, turned by 180 degrees, towards -Z, so the two meet in the
        // middle and close an opening 5 wide.
        var left = Hinge("Barn Door Left", barn.Center.Z - 2.5f, 0);
        var right = Hinge("Barn Door Right", barn.Center.Z + 2.5f, 180);
        var doorController = new AnimatorController("Barn Door").AddBool(Celeiro.DoorParameter);
        doorController.AddState("Shut").AddTransition("Open", new AnimatorCondition(Celeiro.DoorParameter, true));
        doorController.AddState("Open").AddTransition("Shut", new AnimatorCondition(Celeiro.DoorParameter, false));
        var doors = holder.AddComponent<Animator>(a => a.Controller = doorController);
        holder.AddComponent<GateSwing>(g =>
        {
            g.Animator = doors;
            g.Left = left;
            g.Right = right;
            g.OpenAngle = -100;
            g.Speed = -90;
        });

        // The find in the doorway, the barn's own camera on it, the shop panel and its part.
        var find = CarModels.Designs[CarModels.Designs.Length - 1];
        // The with expression makes a repainted copy, so the design in the list keeps its own
        // paint.
        var rasilia = CarModels.Build(find with { Paint = new Color(0.16f, 0.32f, 0.22f) }, holder.Transform);
        rasilia.Root.Name = "Barn Find";
        rasilia.Root.Transform.Position = new Vector3(barn.Min.X - 2.6f, 0, barn.Center.Z);
        // Turns the car to face -X, out of the doors, which is the direction BarnCameraTour
        // centres its swing on.
        rasilia.Root.Transform.EulerAngles = new Vector3(0, -90, 0);
        rasilia.HeadLamps.SetActive(false);
        rasilia.Engine.Enabled = false;
        Hidden(rasilia.Root);

        var cameraObject = new GameObject("Barn Camera");
        cameraObject.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
        var barnCamera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 45;
            c.Depth = 5;
            // The picture's left edge is 0.0125 and its top 0.36 + 0.22 = 0.58. The two camera
            // captions below are anchored at exactly that corner, so moving the picture means
            // moving them too.
            c.ViewportRect = new Rect(0.0125f, 0.36f, 0.2375f, 0.22f);
            c.BackgroundColor = TownScene.Sky;
            // Sees what the town camera sees at build time, minus the marker layers, so markers do
            // not clutter the small picture. The mask is worked out once and does not follow later
            // changes to the town camera's.
            c.CullingMask = town.Camera.CullingMask & ~MarkerLayers();
        });
        // Uses the same parameter name as the doors' controller, so one name drives both
        // animators.
        var tourController = new AnimatorController("Barn Camera").AddBool(Celeiro.DoorParameter);
        tourController.AddState("Still").AddTransition("Tour", new AnimatorCondition(Celeiro.DoorParameter, true));
        // No transition leads out of this state. Its name has to equal BarnCameraTour.TourState,
        // since the swing advances only while the animator reports that state.
        tourController.AddState("Tour");
        var tour = cameraObject.AddComponent<Animator>(a => a.Controller = tourController);
        cameraObject.AddComponent<BarnCameraTour>(t =>
        {
            t.Animator = tour;
            t.Target = rasilia.Root.Transform;
        });
        Hidden(cameraObject);

        var shop = Hidden(SceneKit.Image("Barn Shop", canvas, new Vector2(0, 0.5f), new Vector2(16, -168), new Vector2(304, 118), WorldHud.PanelColor).GameObject);
        SceneKit.Label("Barn Shop Title", shop.Transform, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(280, 26), "BARN FIND", 19);
        // Hidden on its own inside the hidden shop, as is the close button, so showing the shop
        // alone shows neither; Celeiro is handed each of them separately.
        var part = Hidden(SceneKit.Label("Barn Part", shop.Transform, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(290, 20),
            "<color=#9EA6B0>" + find.Name + " under a dust sheet, and its old wheels</color>", 13).GameObject);
        BarnSale.Build(shop.Transform, CarModels.Designs.Length - 1);
        var close = SceneKit.Button("Barn Close Button", shop.Transform, new Vector2(0.5f, 0), new Vector2(78, 6), new Vector2(120, 32), "Close", WorldHud.Key);
        close.OnClick.AddListener(() => shop.SetActive(false));
        var closeButton = Hidden(close.GameObject);

        var warning = new Color(1f, 0.42f, 0.3f);
        GameObject Warning(string name, string text)
        {
            // All the warnings share one spot, so two shown together would overlap before the
            // layout places them. TownHudLayout builds their names from the numbers 1 to 3.
            var t = SceneKit.Label(name, canvas, new Vector2(0.5f, 0.33f), Vector2.Zero, new Vector2(760, 40), text, 26);
            t.Color = warning;
            return Hidden(t.GameObject);
        }
        var warnings = new[]
        {
            Warning("Barn Warning 1", "Someone is coming up the track!"),
            Warning("Barn Warning 2", "The farmer is nearly at the gate!"),
            Warning("Barn Warning 3", "Get out of the barn, now!"),
        };
        // The visit's clock over the barn camera's picture, gone with the camera when the visit ends.
        var cameraCanvas = SceneKit.Canvas("Barn Camera HUD", sortOrder: 1);
        cameraCanvas.Transform.SetParent(cameraObject.Transform, keepWorldPlacement: false);
        SceneKit.Label("Barn Camera Title", cameraCanvas.Transform, new Vector2(0.0125f, 0.58f), new Vector2(8, -14), new Vector2(200, 24), "BARN CAMERA", 15, TextAnchor.MiddleLeft);
        var visitCaption = SceneKit.Label("Barn Visit Time", cameraCanvas.Transform, new Vector2(0.0125f, 0.58f), new Vector2(207, -14), new Vector2(90, 24), "", 16, TextAnchor.MiddleRight);
        var sounds = new GameObject("Barn Sounds");
        sounds.Transform.SetParent(holder.Transform, keepWorldPlacement: false);
        sounds.Transform.Position = barn.Center;
        var beep = sounds.AddComponent<AudioSource>(s =>
        {
            s.Clip = BarnSounds.Beep();
            // Both sources start disabled, so the barn is silent until the visit; the visit's
            // counter receives them as Som and Som1.
            s.Enabled = false;
        });
        var hum = sounds.AddComponent<AudioSource>(s =>
        {
            s.Clip = BarnSounds.Hum();
            s.Loop = true;
            s.Volume = 0.35f;
            s.Enabled = false;
        });

        // A padlock on the doors and a keep-out board by the track: gone while the barn stands open.
        var padlock = SceneKit.Solid("Barn Padlock", new MeshBuilder().Box(Vector3.Zero, new Vector3(0.2f, 0.4f, 0.5f)).Build("padlock"), new Color(0.75f, 0.7f, 0.3f), holder.Transform, new Vector3(face - 0.2f, 1.8f, barn.Center.Z));
        var board = SceneKit.Solid("Barn Keep Out", new MeshBuilder { VertexColor = new Color(0.92f, 0.86f, 0.2f) }.Box(new Vector3(0, 1.4f, 0), new Vector3(0.1f, 0.8f, 1.6f))
            .Box(new Vector3(0, 0.5f, 0), new Vector3(0.1f, 1f, 0.12f)).Build("keep out"), Color.White, holder.Transform, new Vector3(224, 0, barn.Center.Z + 4.5f));
        var entrance = Zone(holder.Transform, BarnEntranceName, BarnEntrance);
        // Placed on the holder, not the entrance, so that switching the entrance off does not stop
        // the visit's counter.
        var visit = holder.AddComponent<ContagemAvisos>(c =>
        {
            c.Enabled = false;
            c.contagem = 0.01f;
            c.displayContagem = visitCaption;
            (c.Aviso1, c.Aviso2, c.Aviso3) = (warnings[0], warnings[1], warnings[2]);
            (c.Som, c.Som1) = (beep, hum);
        });
        var celeiro = entrance.AddComponent<Celeiro>(c =>
        {
            c.Rasilia = rasilia.Root;
            c.Desativar1 = padlock;
            c.Desativar2 = board;
            c.CameraCeleiro = cameraObject;
            c.AnimPorta = doors;
            c.AnimCamera = tour;
            c.On = visit;
            // This is the very object the component sits on, so deactivating it takes Celeiro's
            // own trigger away with it.
            c.TriggerOff = entrance;
            c.Loja = shop;
            c.Peça1 = part;
            c.BotãoC = closeButton;
        });
        // The two components refer to each other, so this half of the link can be set only once
        // both exist.
        visit.Trigger = celeiro;
        return (celeiro, visit);
    }

    /// <summary>
    /// Builds a bit mask with one bit per marker layer: layers 8 and 9, for example, would give 256
    /// + 512 = 768. A name without a layer yields a negative number and is skipped, because C#
    /// would turn a shift by -1 into bit 31. The layers therefore need their names before the barn
    /// is built, or the barn camera goes on drawing them.
    /// </summary>
    private static int MarkerLayers()
    {
        var mask = 0;
        foreach (var name in TownMarkers.MarkerLayers)
            if (LayerMask.NameToLayer(name) is var layer and >= 0)
                mask |= 1 << layer;
        // The place bounds have a layer outside the MarkerLayers list, so it is added separately.
        if (LayerMask.NameToLayer(TownMarkers.PlaceBoundsLayer) is var bounds and >= 0)
            mask |= 1 << bounds;
        return mask;
    }
}

