using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town;

/// <summary>One traffic light: its three lamps (red, amber, green) and the signal it shows.</summary>
public sealed record SignalHead(GameObject Head, int Junction, int Group, Material Red, Material Amber, Material Green);

/// <summary>What <see cref="TownContent.Build"/> made: the plan, the scene objects, and what the scene wires up.</summary>
public sealed class TownContent
{
    public required TownPlan Plan { get; init; }

    public required GameObject Root { get; init; }

    /// <summary>Boxes of every solid building, pole and tree, for static colliders.</summary>
    public required IReadOnlyList<WorldBox> Solids { get; init; }

    /// <summary>The raised blocks and pavements, as a triangle mesh for a static collider.</summary>
    public required Mesh Kerbs { get; init; }

    public required IReadOnlyList<SignalHead> Signals { get; init; }

    public required IReadOnlyList<GameObject> ParkedCars { get; init; }

    public required GameObject GarageGate { get; init; }

    public required GameObject GateDoorLeft { get; init; }

    public required GameObject GateDoorRight { get; init; }

    public required GameObject RadarCamera { get; init; }

    /// <summary>Every merged static mesh with its material, as the renderer draws them.</summary>
    public required IReadOnlyList<MeshRenderer> StaticRenderers { get; init; }

    /// <summary>Under the heads of the street lamps.</summary>
    public IReadOnlyList<Vector3> LampHeads { get; init; } = Array.Empty<Vector3>();

    /// <summary>
    /// Builds the whole town (no player, no traffic, no physics) on the current engine: usable headless,
    /// for the scene and for benchmarks that draw the real town.
    /// </summary>
    public static TownContent Build()
    {
        var build = new TownContentBuild();
        foreach (var _ in build.Steps())
        {
        }
        return build.Result!;
    }

    private static WorldBox Inflate(WorldBox b, float by) => new(b.Center, b.Size + new Vector3(by * 2, 0, by * 2));

    internal static Color Lawn(int i, int j) => (i, j) switch
    {
        (1, 1) => new Color(0.78f, 0.74f, 0.66f), // the casino plaza
        (2, 2) => new Color(0.3f, 0.58f, 0.22f), // the park
        _ => new Color(0.4f, 0.56f, 0.3f),
    };

    internal static void Reserve(TownBuildings b)
    {
        foreach (var reserved in new[] { Inflate(TownPlaces.Garage, 4), TownPlaces.PetrolStation, Inflate(TownPlaces.Casino, 30), TownPlaces.Park })
            b.Reserve(reserved);
        b.Reserve(WorldBox.FromMinMax(new Vector3(-140, 0, 64), new Vector3(-100, 1, 92)));
    }

    /// <summary>The blocks that carry houses and shops: all but the casino's and the park's.</summary>
    internal static bool Built(int i, int j) => (i, j) != (1, 1) && (i, j) != (2, 2);

    internal static MeshRenderer Add(GameObject root, string name, Mesh mesh, Color color, float gloss, List<MeshRenderer>? into = null)
    {
        var material = new Material("Standard", name) { Color = color };
        material.SetFloat(CarModels.GlossinessName, gloss);
        var obj = SceneKit.Solid(name, mesh, material, root.Transform);
        var r = obj.GetComponent<MeshRenderer>()!;
        into?.Add(r);
        return r;
    }

    /// <summary>Lamps along both pavements of every street, clear of the junctions.</summary>
    internal static void Lamps(TownPlan plan, TownBuildings b)
    {
        foreach (var s in plan.Streets)
        {
            var line = TownPlan.Trim(s.Centre, 14, 14);
            var total = 0f;
            for (var i = 1; i < line.Length; i++)
                total += Vector3.Distance(line[i - 1], line[i]);
            var side = 1f;
            for (var d = 0f; d <= total; d += 30f)
            {
                var p = TownPlan.PointAt(line, d);
                var ahead = TownPlan.PointAt(line, MathF.Min(total, d + 1f)) - TownPlan.PointAt(line, MathF.Max(0, d - 1f));
                var right = TownPlan.RightOf(ahead);
                var foot = p + right * side * (TownPlan.RoadWidth / 2 + TownPlan.PavementWidth - 0.6f);
                foot.Y = TownPlan.KerbHeight;
                b.Lamp(foot, -right * side);
                side = -side;
            }
        }
    }

    /// <summary>A light on a pole at the right-hand kerb of every approach to a signalled junction.</summary>
    internal static List<SignalHead> TrafficLights(TownPlan plan, GameObject root, TownBuildings b)
    {
        var heads = new List<SignalHead>();
        var group = new GameObject("Traffic Lights");
        group.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var housing = new MeshBuilder().Box(new Vector3(0, 0, 0), new Vector3(0.42f, 1.2f, 0.3f)).Build("signal housing");
        var lamp = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.26f, 0.26f, 0.08f)).Build("signal lamp");
        foreach (var lane in plan.Lanes)
        {
            if (lane.SignalGroup < 0)
                continue;
            var end = lane.Points[^1];
            var dir = Vector3.Normalize(end - lane.Points[^2]);
            var right = TownPlan.RightOf(dir);
            var foot = end + right * (TownPlan.LaneWidth / 2 + 1.2f) + dir * 0.6f;
            foot.Y = TownPlan.KerbHeight;
            b.Metal.VertexColor = new Color(0.18f, 0.19f, 0.2f);
            b.Metal.Box(foot + new Vector3(0, 1.8f, 0), new Vector3(0.16f, 3.6f, 0.16f));
            b.Solids.Add(new WorldBox(foot + new Vector3(0, 1.8f, 0), new Vector3(0.3f, 3.6f, 0.3f)));

            var head = new GameObject($"Signal {lane.JunctionAtEnd}.{lane.Id}");
            head.Transform.SetParent(group.Transform, keepWorldPlacement: false);
            head.Transform.Position = foot + new Vector3(0, 3.9f, 0);
            // The lamps face the oncoming traffic: the head's +Z points back along the lane.
            head.Transform.LookAt(head.Transform.Position - dir);
            SceneKit.Solid("Housing", housing, new Color(0.1f, 0.1f, 0.1f), head.Transform);
            Material Lamp(string name, float y)
            {
                var l = SceneKit.Solid(name, lamp, new Color(0.15f, 0.15f, 0.15f), head.Transform, new Vector3(0, y, 0.17f));
                return l.GetComponent<MeshRenderer>()!.Material;
            }
            heads.Add(new SignalHead(head, lane.JunctionAtEnd, lane.SignalGroup, Lamp("Red", 0.36f), Lamp("Amber", 0f), Lamp("Green", -0.36f)));
        }
        return heads;
    }
}
