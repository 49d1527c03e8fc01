using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Game.Content;

/// <summary>Proportions of one car model; every model is built from these by <see cref="CarModels.Build"/>.</summary>
public sealed record CarDesign(
    string Name,
    float Length,
    float Width,
    float BodyHeight,
    float CabinHeight,
    float CabinLength,
    float CabinOffset,
    float WheelRadius,
    float RideHeight,
    Color Paint);

/// <summary>The parts of a built car that the scene content wires to components.</summary>
public sealed record CarParts(
    GameObject Root,
    GameObject Body,
    GameObject Glass,
    GameObject WheelSet,
    GameObject HeadLamps,
    GameObject TailLamps,
    GameObject Spoiler);

public static class CarModels
{
    /// <summary>Four lowered street cars with their own shapes.</summary>
    public static readonly CarDesign[] Designs =
    {
        new("Salleiro", 4.2f, 1.75f, 0.55f, 0.5f, 2.0f, -0.2f, 0.32f, 0.28f, new Color(0.75f, 0.1f, 0.1f)),
        new("Rolf", 3.9f, 1.7f, 0.6f, 0.55f, 1.9f, -0.1f, 0.31f, 0.3f, new Color(0.15f, 0.35f, 0.8f)),
        new("Kivic", 4.4f, 1.78f, 0.5f, 0.45f, 2.2f, -0.35f, 0.33f, 0.25f, new Color(0.95f, 0.8f, 0.15f)),
        new("Pontier", 4.8f, 1.85f, 0.6f, 0.42f, 1.8f, -0.6f, 0.36f, 0.3f, new Color(0.2f, 0.2f, 0.22f)),
    };

    public static readonly Color GlassColor = new(0.55f, 0.75f, 0.85f, 0.55f);

    public static CarParts Build(CarDesign d, Transform? parent = null)
    {
        var root = new GameObject(d.Name);
        if (parent != null)
            root.Transform.SetParent(parent, keepWorldPlacement: false);

        var bodyY = d.RideHeight + d.BodyHeight / 2;
        var body = new MeshBuilder()
            .Wedge(new Vector3(0, bodyY, 0), new Vector3(d.Width, d.BodyHeight, d.Length), 0.06f, 0.25f, 0.1f)
            .Build(d.Name + " body");
        var bodyObj = SceneKit.Solid("Body", body, d.Paint, root.Transform);
        bodyObj.GetComponent<MeshRenderer>()!.Material.SetFloat("_Glossiness", 0.8f);

        var cabinY = d.RideHeight + d.BodyHeight + d.CabinHeight / 2;
        var glassMesh = new MeshBuilder()
            .Wedge(new Vector3(0, cabinY, d.CabinOffset), new Vector3(d.Width * 0.86f, d.CabinHeight, d.CabinLength), 0.12f, 0.55f, 0.35f)
            .Build(d.Name + " glass");
        var glass = SceneKit.Solid("Glass", glassMesh, GlassColor, root.Transform, shader: "Transparent");

        var wheels = new GameObject("Wheels");
        wheels.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var axle = d.Length * 0.34f;
        var track = d.Width / 2 - 0.08f;
        foreach (var (x, z, n) in new[] { (-track, axle, "FL"), (track, axle, "FR"), (-track, -axle, "RL"), (track, -axle, "RR") })
        {
            var wheel = new MeshBuilder().CylinderX(Vector3.Zero, d.WheelRadius, 0.24f).Build("wheel");
            SceneKit.Solid("Wheel " + n, wheel, new Color(0.08f, 0.08f, 0.08f), wheels.Transform, new Vector3(x, d.WheelRadius, z));
            var rim = new MeshBuilder().CylinderX(Vector3.Zero, d.WheelRadius * 0.6f, 0.26f, 10).Build("rim");
            SceneKit.Solid("Rim " + n, rim, new Color(0.8f, 0.8f, 0.82f), wheels.Transform, new Vector3(x, d.WheelRadius, z));
        }

        var head = Lamps("HeadLamps", root.Transform, d, front: true, new Color(1f, 0.97f, 0.85f));
        var tail = Lamps("TailLamps", root.Transform, d, front: false, new Color(0.9f, 0.05f, 0.05f));

        var spoilerMesh = new MeshBuilder()
            .Box(new Vector3(0, bodyY + d.BodyHeight / 2 + 0.18f, -d.Length / 2 + 0.18f), new Vector3(d.Width * 0.9f, 0.05f, 0.3f))
            .Box(new Vector3(-d.Width * 0.35f, bodyY + d.BodyHeight / 2 + 0.08f, -d.Length / 2 + 0.18f), new Vector3(0.06f, 0.18f, 0.12f))
            .Box(new Vector3(d.Width * 0.35f, bodyY + d.BodyHeight / 2 + 0.08f, -d.Length / 2 + 0.18f), new Vector3(0.06f, 0.18f, 0.12f))
            .Build(d.Name + " spoiler");
        var spoiler = SceneKit.Solid("Spoiler", spoilerMesh, new Color(0.1f, 0.1f, 0.1f), root.Transform);

        return new CarParts(root, bodyObj, glass, wheels, head, tail, spoiler);
    }

    private static GameObject Lamps(string name, Transform parent, CarDesign d, bool front, Color color)
    {
        var group = new GameObject(name);
        group.Transform.SetParent(parent, keepWorldPlacement: false);
        var z = (front ? 1 : -1) * (d.Length / 2 - 0.01f);
        var y = d.RideHeight + d.BodyHeight * 0.62f;
        foreach (var side in new[] { -1f, 1f })
        {
            var lamp = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.32f, 0.1f, 0.05f)).Build("lamp");
            var obj = SceneKit.Solid((side < 0 ? "Left " : "Right ") + name, lamp, color, group.Transform, new Vector3(side * (d.Width / 2 - 0.25f), y, z));
            obj.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, color);
        }
        if (front)
            SceneKit.PointLight(name + " Glow", new Vector3(0, y, z + 1.2f), color, 2.5f, 6f, group.Transform);
        return group;
    }
}
