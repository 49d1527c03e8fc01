using System.Numerics;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Content;

/// <summary>How a car's cabin sits on its body: the silhouettes the models are told apart by.</summary>
public enum BodyStyle
{
    /// <summary>Long bonnet, fastback cabin set well back.</summary>
    Coupe,
    /// <summary>Short body, tall cabin with an upright tailgate.</summary>
    Hatch,
    /// <summary>Three boxes: bonnet, cabin in the middle, boot.</summary>
    Sedan,
    /// <summary>Wide and long, low roof, bonnet scoop and flared arches.</summary>
    Muscle,
    /// <summary>Very low and wide, a short cabin far back, side skirts and a splitter.</summary>
    Sport,
    /// <summary>Long roof run out to an upright tail, roof rails.</summary>
    Estate,
    /// <summary>Tall, cab forward over an open bed, a roll bar behind the cab.</summary>
    Pickup,
}

/// <summary>Proportions of one car model; every model is built from these by <see cref="CarModels.Build"/>.</summary>
public sealed record CarDesign(
    string Name,
    BodyStyle Style,
    float Length,
    float Width,
    float BodyHeight,
    float CabinHeight,
    float CabinLength,
    float CabinOffset,
    float WheelRadius,
    float RideHeight,
    Color Paint);

/// <summary>Rim designs a car can be fitted with.</summary>
public enum WheelStyle
{
    Stock,
    Chrome,
    BlackSport,
    GoldMesh,
}

/// <summary>Decals that go on a car's body.</summary>
public enum StickerKind
{
    RacingStripes,
    SideFlash,
}

/// <summary>The parts of a built car that the scene content wires to components.</summary>
public sealed partial record CarParts(
    CarDesign Design,
    GameObject Root,
    GameObject Chassis,
    GameObject Body,
    GameObject Glass,
    GameObject WheelSet,
    GameObject HeadLamps,
    GameObject TailLamps,
    GameObject Spoiler,
    Material PaintMaterial,
    Material GlassMaterial,
    Material WheelMaterial,
    AudioSource Engine);

public static class CarModels
{
    /// <summary>The shader the reflective-tint control expects on a paint material; the desktop renderer lights it as any other.</summary>
    public const string PaintShader = "Legacy Shaders/Reflective/Bumped Diffuse";

    /// <summary>The paint's reflection colour, driven by the shine control.</summary>
    public const string ReflectColorName = "_ReflectColor";

    public const string GlossinessName = "_Glossiness";

    /// <summary>Seven street cars with their own shapes; the names are save keys, so new ones go at the end.</summary>
    public static readonly CarDesign[] Designs =
    {
        new("Salleiro", BodyStyle.Coupe, 4.3f, 1.78f, 0.55f, 0.48f, 2.1f, -0.35f, 0.32f, 0.24f, new Color(0.72f, 0.08f, 0.1f)),
        new("Rolf", BodyStyle.Hatch, 3.8f, 1.7f, 0.6f, 0.58f, 2.0f, -0.4f, 0.31f, 0.26f, new Color(0.12f, 0.36f, 0.82f)),
        new("Kivic", BodyStyle.Sedan, 4.5f, 1.76f, 0.56f, 0.5f, 1.9f, -0.15f, 0.32f, 0.24f, new Color(0.96f, 0.78f, 0.12f)),
        new("Pontier", BodyStyle.Muscle, 4.9f, 1.9f, 0.62f, 0.42f, 1.9f, -0.6f, 0.36f, 0.26f, new Color(0.07f, 0.3f, 0.19f)),
        new("RS5", BodyStyle.Sport, 4.4f, 1.92f, 0.5f, 0.4f, 1.7f, -0.45f, 0.34f, 0.2f, new Color(0.86f, 0.87f, 0.9f)),
        new("Rasilia", BodyStyle.Estate, 4.6f, 1.74f, 0.58f, 0.56f, 2.75f, -0.55f, 0.31f, 0.25f, new Color(0.55f, 0.42f, 0.26f)),
        new("Triton", BodyStyle.Pickup, 5.1f, 1.86f, 0.72f, 0.62f, 1.55f, 0.85f, 0.4f, 0.42f, new Color(0.08f, 0.46f, 0.52f)),
    };

    public static readonly Color GlassColor = new(0.45f, 0.62f, 0.72f, 0.55f);

    private static readonly Color TyreColor = new(0.06f, 0.06f, 0.065f);
    private static readonly Color TrimColor = new(0.09f, 0.09f, 0.1f);

    // Slope of the nose and of the cabin's front and back, by style.
    private static (float Nose, float Tail, float Windscreen, float RearScreen) Slopes(BodyStyle s) => s switch
    {
        BodyStyle.Coupe => (0.34f, 0.14f, 0.62f, 0.75f),
        BodyStyle.Hatch => (0.22f, 0.08f, 0.52f, 0.14f),
        BodyStyle.Sedan => (0.26f, 0.12f, 0.45f, 0.42f),
        BodyStyle.Sport => (0.44f, 0.16f, 0.6f, 0.62f),
        BodyStyle.Estate => (0.24f, 0.06f, 0.5f, 0.1f),
        BodyStyle.Pickup => (0.12f, 0.04f, 0.32f, 0.06f),
        _ => (0.16f, 0.1f, 0.5f, 0.5f),
    };

    /// <summary>Cells per face of the body shell, enough for a dent to bend a panel rather than a corner.</summary>
    public const int BodyCells = 6;

    public const string SpoilerWingName = "Spoiler Wing";

    public static CarParts Build(CarDesign d, Transform? parent = null)
    {
        var root = new GameObject(d.Name);
        if (parent != null)
            root.Transform.SetParent(parent, keepWorldPlacement: false);
        // The chassis carries everything the suspension lifts and tilts; the wheels stay on the floor.
        var chassis = Child("Chassis", root.Transform);

        var paint = new Material(PaintShader, d.Name + " paint") { Color = d.Paint };
        paint.SetColor(ReflectColorName, new Color(0.5f, 0.5f, 0.5f));
        paint.SetFloat(GlossinessName, 0.6f);
        var glassMat = new Material("Transparent", d.Name + " glass") { Color = GlassColor };
        glassMat.SetFloat(GlossinessName, 0.9f);
        var trim = new Material("Standard", d.Name + " trim") { Color = TrimColor };
        var wheelMat = new Material("Standard", d.Name + " rims") { Color = new Color(0.72f, 0.73f, 0.76f) };
        wheelMat.SetFloat(GlossinessName, 0.7f);

        var (nose, tail, windscreen, rearScreen) = Slopes(d.Style);
        var bodyY = d.RideHeight + d.BodyHeight / 2;
        var top = d.RideHeight + d.BodyHeight;
        var hw = d.Width / 2;

        var shell = new MeshBuilder { Subdivisions = BodyCells }
            .Wedge(new Vector3(0, bodyY, 0), new Vector3(d.Width, d.BodyHeight, d.Length), 0.06f, nose, tail);
        // Roof panel over the glass, and the mirrors, in paint.
        var cabinW = d.Width * 0.84f;
        var cabinY = top + d.CabinHeight / 2;
        var roofLength = d.CabinLength - windscreen - rearScreen;
        var roofZ = d.CabinOffset + (rearScreen - windscreen) / 2;
        shell.Box(new Vector3(0, top + d.CabinHeight + 0.02f, roofZ), new Vector3(cabinW - 0.18f, 0.05f, roofLength + 0.06f));
        var mirrorZ = d.CabinOffset + d.CabinLength / 2 - windscreen * 0.7f;
        foreach (var side in new[] { -1f, 1f })
            shell.Box(new Vector3(side * (cabinW / 2 + 0.07f), top + 0.1f, mirrorZ), new Vector3(0.14f, 0.08f, 0.07f));
        if (d.Style == BodyStyle.Muscle)
        {
            shell.Box(new Vector3(0, top + 0.04f, d.Length * 0.24f), new Vector3(0.5f, 0.09f, 0.8f));
            foreach (var x in new[] { -1f, 1f })
                foreach (var z in new[] { -1f, 1f })
                    shell.Box(new Vector3(x * (hw + 0.02f), d.WheelRadius + 0.1f, z * d.Length * 0.33f), new Vector3(0.1f, 0.16f, d.WheelRadius * 2.5f));
        }
        if (d.Style == BodyStyle.Sedan)
            shell.Box(new Vector3(0, top + 0.02f, -d.Length / 2 + tail + 0.12f), new Vector3(d.Width * 0.8f, 0.04f, 0.16f)); // boot lip
        shell.Subdivisions = 1;
        StyleDetails(shell, d, top, cabinW, roofZ, roofLength);
        var body = SceneKit.Solid("Body", shell.Build(d.Name + " body"), paint, chassis.Transform);

        var glassMesh = new MeshBuilder()
            .Wedge(new Vector3(0, cabinY, d.CabinOffset), new Vector3(cabinW, d.CabinHeight, d.CabinLength), 0.09f, windscreen, rearScreen)
            .Build(d.Name + " glass");
        var glass = SceneKit.Solid("Glass", glassMesh, glassMat, chassis.Transform);

        var trimMesh = new MeshBuilder();
        trimMesh.Box(new Vector3(0, d.RideHeight + 0.1f, d.Length / 2 - 0.04f), new Vector3(d.Width + 0.02f, 0.2f, 0.14f));
        trimMesh.Box(new Vector3(0, d.RideHeight + 0.1f, -d.Length / 2 + 0.04f), new Vector3(d.Width + 0.02f, 0.2f, 0.14f));
        foreach (var side in new[] { -1f, 1f })
            trimMesh.Box(new Vector3(side * (hw - 0.01f), d.RideHeight + 0.04f, 0), new Vector3(0.06f, 0.08f, d.Length * 0.5f));
        // Grille on the sloped nose, at the height it meets the face.
        trimMesh.Box(new Vector3(0, d.RideHeight + d.BodyHeight * 0.42f, d.Length / 2 - nose * 0.42f + 0.01f), new Vector3(d.Width * 0.46f, d.BodyHeight * 0.26f, 0.03f));
        SceneKit.Solid("Trim", trimMesh.Build(d.Name + " trim"), trim, chassis.Transform);

        var wheels = WheelSet(d, root.Transform, WheelStyle.Stock, wheelMat);

        var lamps = CarLamps.Build(d, chassis.Transform, nose, tail, top + d.CabinHeight, roofZ - roofLength / 2);

        // The spoiler's mounts stay on the boot; the wing with its own short struts rises out of them.
        var spoilerY = top + 0.2f;
        var spoilerZ = -d.Length / 2 + tail + 0.16f;
        if (d.Style == BodyStyle.Pickup)
            spoilerY = top + d.CabinHeight + 0.06f; // a roof wing over the cab: the bed has no deck to mount on
        if (d.Style == BodyStyle.Pickup)
            spoilerZ = d.CabinOffset - d.CabinLength / 2 + 0.2f;
        var mountY = d.Style == BodyStyle.Pickup ? top + d.CabinHeight : top;
        var spoiler = Child("Spoiler", chassis.Transform);
        var mountMesh = new MeshBuilder()
            .Box(new Vector3(-d.Width * 0.32f, mountY + 0.05f, spoilerZ), new Vector3(0.07f, 0.1f, 0.14f))
            .Box(new Vector3(d.Width * 0.32f, mountY + 0.05f, spoilerZ), new Vector3(0.07f, 0.1f, 0.14f))
            .Build(d.Name + " spoiler mounts");
        SceneKit.Solid("Spoiler Mounts", mountMesh, trim, spoiler.Transform);
        var wingMesh = new MeshBuilder()
            .Box(new Vector3(0, spoilerY, spoilerZ), new Vector3(d.Width * 0.9f, 0.05f, 0.32f))
            .Box(new Vector3(-d.Width * 0.32f, (spoilerY + mountY) / 2 + 0.04f, spoilerZ), new Vector3(0.05f, spoilerY - mountY - 0.06f, 0.1f))
            .Box(new Vector3(d.Width * 0.32f, (spoilerY + mountY) / 2 + 0.04f, spoilerZ), new Vector3(0.05f, spoilerY - mountY - 0.06f, 0.1f))
            .Build(d.Name + " spoiler");
        SceneKit.Solid(SpoilerWingName, wingMesh, trim, spoiler.Transform);

        var engine = root.AddComponent<AudioSource>(a =>
        {
            a.Loop = true;
            a.Volume = 0.3f;
        });

        var (doors, boot) = CarLamps.Openings(d, chassis.Transform, paint, nose, tail, windscreen, rearScreen);
        return new CarParts(d, root, chassis, body, glass, wheels, lamps.Head, lamps.Tail, spoiler, paint, glassMat, wheelMat, engine)
        {
            Lamps = lamps,
            Doors = doors,
            Boot = boot,
        };
    }

    /// <summary>A set of four wheels of one rim design, as its own group under the car root.</summary>
    public static GameObject WheelSet(CarParts car, WheelStyle style) => WheelSet(car.Design, car.Root.Transform, style, null);

    private static GameObject WheelSet(CarDesign d, Transform parent, WheelStyle style, Material? stockRims)
    {
        var group = Child(style == WheelStyle.Stock ? "Wheels" : "Wheels " + style, parent);
        var (rimColor, rimShare, spokes, gloss) = style switch
        {
            WheelStyle.Chrome => (new Color(0.95f, 0.95f, 0.98f), 0.74f, 10, 1f),
            WheelStyle.BlackSport => (new Color(0.1f, 0.1f, 0.11f), 0.7f, 6, 0.5f),
            WheelStyle.GoldMesh => (new Color(0.86f, 0.66f, 0.22f), 0.72f, 14, 0.8f),
            _ => (new Color(0.72f, 0.73f, 0.76f), 0.6f, 5, 0.7f),
        };
        var rims = stockRims ?? new Material("Standard", d.Name + " rims " + style) { Color = rimColor };
        if (stockRims == null)
            rims.SetFloat(GlossinessName, gloss);
        var tyreMat = new Material("Standard", d.Name + " tyres") { Color = TyreColor };
        var spokeMat = new Material("Standard", d.Name + " spokes " + style)
        {
            Color = style == WheelStyle.BlackSport ? new Color(0.85f, 0.1f, 0.08f) : Color.Lerp(rimColor, Color.Black, 0.15f),
        };
        var r = d.WheelRadius;
        var tyre = new MeshBuilder().CylinderX(Vector3.Zero, r, 0.24f, 18).Build("tyre");
        var rim = new MeshBuilder().CylinderX(Vector3.Zero, r * rimShare, 0.25f, 18).Build("rim " + style);
        var spokeMesh = new MeshBuilder().Spokes(Vector3.Zero, r * rimShare * 0.95f, 0.128f, spokes, style == WheelStyle.GoldMesh ? 0.025f : 0.05f).Build("spokes " + style);
        foreach (var (x, z, n) in WheelPlaces(d))
        {
            // One pivot per wheel at its centre, so a suspension can move and spin the wheel as one.
            var pivot = Child("Wheel " + n, group.Transform);
            pivot.Transform.LocalPosition = new Vector3(x, r, z);
            SceneKit.Solid("Tyre " + n, tyre, tyreMat, pivot.Transform);
            SceneKit.Solid("Rim " + n, rim, rims, pivot.Transform);
            SceneKit.Solid("Spokes " + n, spokeMesh, spokeMat, pivot.Transform);
        }
        return group;
    }

    /// <summary>Where the four wheels sit on the floor plan (x across, z along), front left first, with their names.</summary>
    public static (float X, float Z, string Name)[] WheelPlaces(CarDesign d)
    {
        var axle = d.Length * 0.33f;
        var track = d.Width / 2 - 0.1f;
        return new[] { (-track, axle, "FL"), (track, axle, "FR"), (-track, -axle, "RL"), (track, -axle, "RR") };
    }

    /// <summary>The exhaust tips that go with an exhaust sound, under the chassis.</summary>
    public static GameObject ExhaustTips(CarParts car, ExhaustSound variant)
    {
        var d = car.Design;
        var group = Child("Exhaust " + variant, car.Chassis.Transform);
        var z = -d.Length / 2 - 0.02f;
        var y = d.RideHeight + 0.08f;
        var x = d.Width * 0.3f;
        (float X, float R)[] tips = variant switch
        {
            ExhaustSound.Sport => new[] { (x - 0.06f, 0.04f), (x + 0.06f, 0.04f) },
            ExhaustSound.StraightPipe => new[] { (0f, 0.065f) },
            ExhaustSound.V8 => new[] { (-x - 0.05f, 0.045f), (-x + 0.05f, 0.045f), (x - 0.05f, 0.045f), (x + 0.05f, 0.045f) },
            ExhaustSound.Turbo => new[] { (x, 0.075f) },
            _ => new[] { (x, 0.032f) },
        };
        var mesh = new MeshBuilder();
        foreach (var (tx, tr) in tips)
            mesh.CylinderZ(new Vector3(tx, y, z), tr, 0.18f);
        var color = variant == ExhaustSound.Turbo ? new Color(0.5f, 0.42f, 0.68f) : new Color(0.82f, 0.82f, 0.85f);
        var tip = SceneKit.Solid("Tips", mesh.Build(d.Name + " exhaust " + variant), color, group.Transform);
        tip.GetComponent<MeshRenderer>()!.SharedMaterial!.SetFloat(GlossinessName, 0.9f);
        return group;
    }

    /// <summary>A decal laid just above the body's surface, under the chassis.</summary>
    public static GameObject Sticker(CarParts car, StickerKind kind)
    {
        var d = car.Design;
        var (nose, tail, windscreen, rearScreen) = Slopes(d.Style);
        var top = d.RideHeight + d.BodyHeight;
        var mesh = new MeshBuilder();
        Color color;
        if (kind == StickerKind.RacingStripes)
        {
            color = new Color(0.96f, 0.96f, 0.94f);
            var cabinFront = d.CabinOffset + d.CabinLength / 2;
            var cabinBack = d.CabinOffset - d.CabinLength / 2;
            var roofLength = d.CabinLength - windscreen - rearScreen;
            var roofZ = d.CabinOffset + (rearScreen - windscreen) / 2;
            foreach (var x in new[] { -0.13f, 0.13f })
            {
                Strip(mesh, x, top + 0.004f, cabinFront, d.Length / 2 - nose - 0.02f);
                Strip(mesh, x, top + 0.004f, -d.Length / 2 + tail + 0.02f, cabinBack);
                Strip(mesh, x, top + d.CabinHeight + 0.047f, roofZ - roofLength / 2 - 0.02f, roofZ + roofLength / 2 + 0.02f);
            }
        }
        else
        {
            color = new Color(1f, 0.48f, 0.06f);
            var x = d.Width / 2 - 0.06f * 0.55f + 0.008f;
            foreach (var side in new[] { -1f, 1f })
            {
                mesh.Box(new Vector3(side * x, d.RideHeight + d.BodyHeight * 0.5f, -d.Length * 0.02f), new Vector3(0.01f, d.BodyHeight * 0.14f, d.Length * 0.7f));
                mesh.Box(new Vector3(side * x, d.RideHeight + d.BodyHeight * 0.34f, -d.Length * 0.1f), new Vector3(0.01f, d.BodyHeight * 0.05f, d.Length * 0.5f));
            }
        }
        var obj = SceneKit.Solid("Sticker " + kind, mesh.Build(d.Name + " sticker " + kind), color, car.Chassis.Transform);
        return obj;
    }

    private static void Strip(MeshBuilder mesh, float x, float y, float z0, float z1)
    {
        if (z1 <= z0)
            return;
        mesh.Box(new Vector3(x, y, (z0 + z1) / 2), new Vector3(0.16f, 0.008f, z1 - z0));
    }

    /// <summary>Underglow: a lit strip under the car and a coloured light on the floor.</summary>
    public static GameObject Neon(CarParts car, Color color)
    {
        var d = car.Design;
        var group = Child("Neon", car.Chassis.Transform);
        var mesh = new MeshBuilder().Box(new Vector3(0, d.RideHeight * 0.5f, 0), new Vector3(d.Width * 0.8f, 0.02f, d.Length * 0.78f)).Build("neon");
        var strip = SceneKit.Solid("Neon Strip", mesh, color, group.Transform);
        strip.GetComponent<MeshRenderer>()!.SharedMaterial!.SetColor(Material.EmissionColorName, color);
        SceneKit.PointLight("Neon Glow", new Vector3(0, 0.12f, 0), color, 2.2f, 3.2f, group.Transform);
        return group;
    }

    internal static GameObject Child(string name, Transform parent)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }

    // What tells the newer styles apart from a few metres: skirts and splitter, roof rails, the bed and roll bar.
    private static void StyleDetails(MeshBuilder shell, CarDesign d, float top, float cabinW, float roofZ, float roofLength)
    {
        var hw = d.Width / 2;
        switch (d.Style)
        {
            case BodyStyle.Sport:
                foreach (var side in new[] { -1f, 1f })
                    shell.Box(new Vector3(side * (hw + 0.015f), d.RideHeight + 0.05f, 0), new Vector3(0.05f, 0.1f, d.Length * 0.46f));
                shell.Box(new Vector3(0, d.RideHeight + 0.02f, d.Length / 2 + 0.03f), new Vector3(d.Width * 0.9f, 0.03f, 0.12f));
                shell.Box(new Vector3(0, top + 0.03f, d.Length * 0.22f), new Vector3(0.34f, 0.05f, 0.5f)); // bonnet vent
                break;
            case BodyStyle.Estate:
                foreach (var side in new[] { -1f, 1f })
                    shell.Box(new Vector3(side * (cabinW / 2 - 0.14f), top + d.CabinHeight + 0.09f, roofZ), new Vector3(0.04f, 0.05f, roofLength * 0.9f));
                break;
            case BodyStyle.Pickup:
                var bedFront = d.CabinOffset - d.CabinLength / 2 - 0.05f;
                var bedBack = -d.Length / 2 + 0.06f;
                var bedLength = bedFront - bedBack;
                var bedZ = (bedFront + bedBack) / 2;
                foreach (var side in new[] { -1f, 1f })
                    shell.Box(new Vector3(side * (hw - 0.04f), top + 0.18f, bedZ), new Vector3(0.08f, 0.36f, bedLength));
                shell.Box(new Vector3(0, top + 0.18f, bedFront), new Vector3(d.Width - 0.08f, 0.36f, 0.08f));
                // Roll bar: two hoops of tube over the front of the bed.
                foreach (var side in new[] { -1f, 1f })
                    shell.Box(new Vector3(side * (hw - 0.14f), top + 0.45f, bedFront - 0.25f), new Vector3(0.07f, 0.9f, 0.07f));
                shell.Box(new Vector3(0, top + 0.88f, bedFront - 0.25f), new Vector3(d.Width - 0.22f, 0.07f, 0.07f));
                foreach (var z in new[] { -1f, 1f })
                    foreach (var side in new[] { -1f, 1f })
                        shell.Box(new Vector3(side * (hw + 0.03f), d.WheelRadius + 0.14f, z * d.Length * 0.33f), new Vector3(0.08f, 0.12f, d.WheelRadius * 2.4f));
                break;
        }
    }
}
