using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content;

/// <summary>
/// A car's lamps: glass in four shared materials (head, brake, reverse, indicator) that switch between a lit
/// and an unlit template, glow objects (flares) shown while a lamp is on, and four indicator lights.
/// </summary>
public sealed class CarLampSet
{
    public required GameObject Head { get; init; }

    public required GameObject Tail { get; init; }

    public required Material FarolMat { get; init; }

    public required Material BrakeMat { get; init; }

    public required Material ReMat { get; init; }

    public required Material PiscaMat { get; init; }

    /// <summary>The third brake lamp's own glass: its group, <c>braketop</c>, is one the lamp switcher leaves as it is.</summary>
    public required Material BrakeTopMat { get; init; }

    public required Material OnMat { get; init; }

    public required Material OffMat { get; init; }

    public required GameObject[] HeadFlares { get; init; }

    public required GameObject[] BrakeFlares { get; init; }

    public required GameObject[] ReverseFlares { get; init; }

    public required GameObject BrakeTopFlare { get; init; }

    /// <summary>The beam the headlamps throw on the road, shown with the first head flare.</summary>
    public required Light HeadBeam { get; init; }

    /// <summary>
    /// Lights a parked or traffic car's running lamps (head and tail) or puts them out; the player's car
    /// has its lamp switcher for this.
    /// </summary>
    public void RunningLamps(bool on)
    {
        FarolMat.CopyPropertiesFrom(on ? OnMat : OffMat);
        BrakeMat.CopyPropertiesFrom(on ? OnMat : OffMat);
        foreach (var f in HeadFlares)
            f.SetActive(on);
        foreach (var f in BrakeFlares)
            f.SetActive(on);
    }

    public required Light[] LeftIndicators { get; init; }

    public required Light[] RightIndicators { get; init; }

    /// <summary>The lamp list for a <see cref="luzes"/> component: each group's glass, then its flares.</summary>
    public luzes.Luz[] LampList()
    {
        var list = new List<luzes.Luz>();
        void Add(luzes.Luz.catLight cat, luzes.Luz.typeLight type, GameObject? flare = null) =>
            list.Add(new luzes.Luz { id = list.Count, CatLight = cat, TypeLight = type, flare = flare });
        Add(luzes.Luz.catLight.farol, luzes.Luz.typeLight.material);
        foreach (var f in HeadFlares)
            Add(luzes.Luz.catLight.farol, luzes.Luz.typeLight.flare, f);
        Add(luzes.Luz.catLight.brake, luzes.Luz.typeLight.material);
        foreach (var f in BrakeFlares)
            Add(luzes.Luz.catLight.brake, luzes.Luz.typeLight.flare, f);
        Add(luzes.Luz.catLight.braketop, luzes.Luz.typeLight.material);
        Add(luzes.Luz.catLight.braketop, luzes.Luz.typeLight.flare, BrakeTopFlare);
        Add(luzes.Luz.catLight.re, luzes.Luz.typeLight.material);
        foreach (var f in ReverseFlares)
            Add(luzes.Luz.catLight.re, luzes.Luz.typeLight.flare, f);
        Add(luzes.Luz.catLight.pisca, luzes.Luz.typeLight.material);
        return list.ToArray();
    }
}

/// <summary>The doors and the boot of a car: hinged pivots with their panels, closed.</summary>
public sealed record CarOpening(GameObject Pivot, Vector3 OpenEuler);

public sealed partial record CarParts
{
    public CarLampSet? Lamps { get; init; }

    public CarOpening[] Doors { get; init; } = Array.Empty<CarOpening>();

    public CarOpening? Boot { get; init; }
}

public static class CarLamps
{
    public const string IndicatorLightPrefix = "Indicator ";

    public static readonly Color HeadColor = new(1f, 0.96f, 0.86f);
    public static readonly Color BrakeColor = new(0.92f, 0.04f, 0.04f);
    public static readonly Color ReverseColor = new(0.96f, 0.96f, 0.98f);
    public static readonly Color IndicatorColor = new(1f, 0.55f, 0.05f);

    private const float FaceShare = 0.66f;

    public static CarLampSet Build(CarDesign d, Transform chassis, float nose, float tail, float roofTop, float roofBackZ)
    {
        var name = d.Name;
        var on = new Material("Standard", name + " lamp lit") { Color = Color.White };
        on.SetColor(Material.EmissionColorName, new Color(0.32f, 0.32f, 0.3f));
        on.SetFloat(CarModels.GlossinessName, 0.9f);
        var off = new Material("Standard", name + " lamp unlit") { Color = new Color(0.5f, 0.5f, 0.5f) };
        off.SetColor(Material.EmissionColorName, Color.Black);
        off.SetFloat(CarModels.GlossinessName, 0.9f);
        Material Shared(string what)
        {
            var m = new Material("Standard", name + " " + what + " glass");
            m.CopyPropertiesFrom(off);
            return m;
        }
        var farol = Shared("head");
        var brake = Shared("brake");
        var re = Shared("reverse");
        var pisca = Shared("indicator");
        var brakeTop = Shared("third brake");

        var head = CarModels.Child("HeadLamps", chassis);
        var tailGroup = CarModels.Child("TailLamps", chassis);
        var glass = CarModels.Child("Lamp Glass", chassis);
        var y = d.RideHeight + d.BodyHeight * FaceShare;
        var zFront = d.Length / 2 - nose * FaceShare + 0.01f;
        var zBack = -(d.Length / 2 - tail * FaceShare + 0.01f);
        var hw = d.Width / 2;

        var headFlares = new GameObject[2];
        var brakeFlares = new GameObject[2];
        var reverseFlares = new GameObject[2];
        var left = new Light[2];
        var right = new Light[2];
        for (var k = 0; k < 2; k++)
        {
            var side = k == 0 ? -1f : 1f;
            var sideName = k == 0 ? "Left" : "Right";
            var headAt = new Vector3(side * (hw - 0.26f), y, zFront);
            Glass(glass, sideName + " Head Glass", headAt, new Vector3(0.34f, 0.09f, 0.05f), HeadColor, farol);
            headFlares[k] = Flare(head.Transform, sideName + " Head Flare", headAt + new Vector3(0, 0, 0.03f), 0.9f, HeadColor, 2.6f, front: true);

            var brakeAt = new Vector3(side * (hw - 0.22f), y, zBack);
            Glass(glass, sideName + " Brake Glass", brakeAt, new Vector3(0.3f, 0.1f, 0.05f), BrakeColor, brake);
            brakeFlares[k] = Flare(tailGroup.Transform, sideName + " Brake Flare", brakeAt - new Vector3(0, 0, 0.03f), 0.6f, BrakeColor, 2f, front: false);

            var reverseAt = new Vector3(side * (hw - 0.46f), y - 0.01f, zBack);
            Glass(glass, sideName + " Reverse Glass", reverseAt, new Vector3(0.12f, 0.08f, 0.05f), ReverseColor, re);
            reverseFlares[k] = Flare(tailGroup.Transform, sideName + " Reverse Flare", reverseAt - new Vector3(0, 0, 0.03f), 0.4f, ReverseColor, 1.6f, front: false);

            var front = new Vector3(side * (hw - 0.06f), y, zFront - 0.02f);
            var back = new Vector3(side * (hw - 0.06f), y, zBack + 0.02f);
            Glass(glass, sideName + " Front Indicator Glass", front, new Vector3(0.1f, 0.07f, 0.05f), IndicatorColor, pisca);
            Glass(glass, sideName + " Rear Indicator Glass", back, new Vector3(0.1f, 0.07f, 0.05f), IndicatorColor, pisca);
            var lights = k == 0 ? left : right;
            lights[0] = Indicator(tailGroup.Transform, sideName + " Front", front + new Vector3(0, 0, 0.04f), true);
            lights[1] = Indicator(tailGroup.Transform, sideName + " Rear", back - new Vector3(0, 0, 0.04f), false);
        }
        // The third brake lamp at the top of the rear screen: its own glass and group.
        var topAt = new Vector3(0, roofTop - 0.03f, roofBackZ - 0.02f);
        Glass(glass, "Third Brake Glass", topAt, new Vector3(0.42f, 0.04f, 0.04f), BrakeColor, brakeTop);
        var topFlare = Flare(tailGroup.Transform, "Third Brake Flare", topAt - new Vector3(0, 0, 0.025f), 0.5f, BrakeColor, 1.6f, front: false);
        topFlare.SetActive(false);

        // The headlamps' beam: one spot between them, a little down onto the road, shown with the left flare.
        var beam = SceneKit.PointLight("Head Beam", Vector3.Zero, HeadColor, 2.4f, 26f, headFlares[0].Transform);
        beam.Kind = LightKind.Spot;
        beam.SpotAngle = 64f;
        beam.Transform.LocalPosition = new Vector3(-headFlares[0].Transform.LocalPosition.X, 0, 0.1f);
        beam.Transform.LocalEulerAngles = new Vector3(9f, 0, 0);
        // Brake and reverse flares carry a small light each side of the car's tail, shown with the flare.
        AddLight(brakeFlares[0], BrakeColor, new Vector3(-0.3f, 0, 0.6f));
        AddLight(reverseFlares[0], ReverseColor, new Vector3(-0.45f, 0, 0.8f));
        foreach (var f in brakeFlares)
            f.SetActive(false);
        foreach (var f in reverseFlares)
            f.SetActive(false);

        return new CarLampSet
        {
            Head = head,
            Tail = tailGroup,
            FarolMat = farol,
            BrakeMat = brake,
            ReMat = re,
            PiscaMat = pisca,
            BrakeTopMat = brakeTop,
            BrakeTopFlare = topFlare,
            HeadBeam = beam,
            OnMat = on,
            OffMat = off,
            HeadFlares = headFlares,
            BrakeFlares = brakeFlares,
            ReverseFlares = reverseFlares,
            LeftIndicators = left,
            RightIndicators = right,
        };
    }

    private static void Glass(GameObject parent, string name, Vector3 at, Vector3 size, Color tint, Material shared)
    {
        var mesh = new MeshBuilder { VertexColor = tint }.Box(Vector3.Zero, size).Build(name);
        SceneKit.Solid(name, mesh, shared, parent.Transform, at);
    }

    /// <summary>A lamp's glow, facing out of the car's front or back.</summary>
    private static GameObject Flare(Transform parent, string name, Vector3 at, float size, Color color, float brightness, bool front)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = at;
        if (!front)
            obj.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        obj.AddComponent<Flare>(f =>
        {
            f.Color = color;
            f.Brightness = brightness;
            f.Size = size;
            f.Directional = true;
        });
        return obj;
    }

    private static void AddLight(GameObject flare, Color color, Vector3 offset)
    {
        var light = SceneKit.PointLight(flare.Name + " Light", offset, color, 0.9f, 3f, flare.Transform);
        light.Enabled = true;
    }

    /// <summary>An indicator: a light the flasher sets, whose glow is shown while it is lit.</summary>
    private static Light Indicator(Transform parent, string name, Vector3 at, bool front)
    {
        var light = SceneKit.PointLight(IndicatorLightPrefix + name, at, IndicatorColor, 0, 2.5f, parent);
        var glow = Flare(light.Transform, name + " Indicator Flare", Vector3.Zero, 0.45f, IndicatorColor, 2f, front);
        glow.SetActive(false);
        light.GameObject.AddComponent<LightUser>(u => u.Flare = glow);
        return light;
    }

    /// <summary>Doors hinged at their front edge and a boot lid (a tailgate on the short-tailed styles), closed.</summary>
    public static (CarOpening[] Doors, CarOpening Boot) Openings(CarDesign d, Transform chassis, Material paint, float nose, float tail, float windscreen, float rearScreen)
    {
        var hw = d.Width / 2;
        var top = d.RideHeight + d.BodyHeight;
        var cabinFront = d.CabinOffset + d.CabinLength / 2;
        var cabinBack = d.CabinOffset - d.CabinLength / 2;
        var doorLength = MathF.Min(1.15f, d.CabinLength * 0.55f);
        var doorFront = cabinFront - windscreen * 0.35f;
        var bottom = d.RideHeight + 0.1f;
        var height = top - 0.03f - bottom;
        var doors = new CarOpening[2];
        for (var k = 0; k < 2; k++)
        {
            var side = k == 0 ? -1f : 1f;
            var pivot = CarModels.Child(k == 0 ? "Left Door" : "Right Door", chassis);
            pivot.Transform.LocalPosition = new Vector3(side * (hw + 0.004f), bottom, doorFront);
            var mesh = new MeshBuilder()
                .Box(new Vector3(side * 0.014f, height / 2, -doorLength / 2), new Vector3(0.028f, height, doorLength))
                .Box(new Vector3(side * 0.035f, height * 0.72f, -doorLength + 0.18f), new Vector3(0.02f, 0.03f, 0.14f)) // handle
                .Build(d.Name + " door");
            SceneKit.Solid("Door Panel", mesh, paint, pivot.Transform);
            // Swung outwards about the hinge: the rear edge leaves the body.
            doors[k] = new CarOpening(pivot, new Vector3(0, -side * 62f, 0));
        }

        var bootPivot = CarModels.Child("Boot", chassis);
        var deckBack = -d.Length / 2 + tail + 0.02f;
        var deckLength = cabinBack + rearScreen * 0.2f - deckBack;
        Mesh lid;
        Vector3 open;
        if (d.Style == BodyStyle.Pickup)
        {
            // The bed's tailgate, hinged at its foot, folds down backwards.
            bootPivot.Transform.LocalPosition = new Vector3(0, top, -d.Length / 2 + 0.04f);
            lid = new MeshBuilder().Box(new Vector3(0, 0.18f, 0), new Vector3(d.Width - 0.1f, 0.36f, 0.06f)).Build(d.Name + " tailgate");
            open = new Vector3(-88f, 0, 0);
        }
        else if (deckLength >= 0.3f)
        {
            // A lid over the boot deck, hinged at the rear screen.
            bootPivot.Transform.LocalPosition = new Vector3(0, top + 0.004f, deckBack + deckLength);
            lid = new MeshBuilder().Box(new Vector3(0, 0.014f, -deckLength / 2), new Vector3(d.Width * 0.78f, 0.028f, deckLength)).Build(d.Name + " boot lid");
            open = new Vector3(58f, 0, 0);
        }
        else
        {
            // A tailgate on the upright tail, hinged at its top edge.
            var h = d.BodyHeight * 0.6f;
            bootPivot.Transform.LocalPosition = new Vector3(0, top - 0.02f, -d.Length / 2 + tail * 0.9f - 0.012f);
            lid = new MeshBuilder().Box(new Vector3(0, -h / 2, -0.014f), new Vector3(d.Width * 0.62f, h, 0.028f)).Build(d.Name + " tailgate");
            open = new Vector3(80f, 0, 0);
        }
        SceneKit.Solid("Boot Lid", lid, paint, bootPivot.Transform);
        return (doors, new CarOpening(bootPivot, open));
    }
}
