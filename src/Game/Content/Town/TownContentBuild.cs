/*
 * Builds the whole town as a lazy sequence: work happens only while a caller enumerates the steps,
 * and each yielded number weighs the work just finished. The ground comes first, then blocks,
 * lamps, landmarks and signals share one building collector, whose meshes are turned into scene
 * objects near the end. Parked cars follow, and the finished pieces are then gathered into the
 * result. The caller must enumerate to the end, since stopping early leaves the result null and a
 * partly filled root object behind.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town's content made in slices, so a background load can keep frames coming: each slice is weighed in
/// milliseconds of a typical machine, and none should take much more than a frame or two.
/// </summary>
public sealed class TownContentBuild
{
    /// <summary>What the slices weigh together.</summary>
    public const float Weight = 0.5f + 2.5f + 0.1f + 10f + 2.2f + 1.2f + 4.9f + 0.4f + 6f + 4 * 3.5f + 1f;

    /// <summary>The town, once the last slice has run.</summary>
    public TownContent? Result { get; private set; }

    /// <summary>
    /// Each new enumeration starts again from the plan and makes another root object, so run it
    /// once per town. The yielded weights should add up to Weight; change both together.
    /// </summary>
    public IEnumerable<SceneStep> Steps()
    {
        var plan = TownPlan.Create();
        var root = new GameObject("Town");
        // The fixed seed repeats the same sequence on each run. The landmarks share this one
        // generator, so reordering their calls can change which numbers each one draws.
        var dice = new TownDice(11);
        yield return new SceneStep(0.5f);

        var ground = TownGround.Build(plan, TownContent.Lawn);
        yield return new SceneStep(2.5f);
        var renderers = new List<MeshRenderer>();
        TownContent.Add(root, "Grass", ground.Grass, Color.White, 0.05f, renderers);
        TownContent.Add(root, "Roads", ground.Roads, Color.White, 0.2f, renderers);
        TownContent.Add(root, "Road Markings", ground.Markings, Color.White, 0.1f, renderers);
        TownContent.Add(root, "Blocks", ground.Blocks, Color.White, 0.1f, renderers);
        yield return new SceneStep(0.1f);

        var b = new TownBuildings();
        TownContent.Reserve(b);
        for (var i = 0; i < 3; i++)
        {
            // The middle row and column are tall: (1, 0) and (0, 1) are, while the corner (0, 0)
            // is not.
            for (var j = 0; j < 3; j++)
                if (TownContent.Built(i, j))
                    b.FillBlock(i, j, tall: i == 1 || j == 1);
            yield return new SceneStep(i == 1 ? 4f : 3f);
        }
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
                if (TownContent.Built(i, j))
                    b.FillMiddle(i, j, tall: i == 1 || j == 1);
            yield return new SceneStep(i == 0 ? 1f : 0.6f);
        }

        TownContent.Lamps(plan, b);
        yield return new SceneStep(1.2f);
        var places = new TownLandmarks(b, dice, root);
        places.GarageBuilding();
        yield return new SceneStep(0.1f);
        places.PetrolStation();
        yield return new SceneStep(0.1f);
        places.Casino();
        yield return new SceneStep(0.2f);
        places.Park();
        yield return new SceneStep(0.7f);
        places.Barn();
        yield return new SceneStep(0.3f);
        var gate = places.Houses();
        yield return new SceneStep(0.5f);
        places.Countryside();
        yield return new SceneStep(3f);

        var signals = TownContent.TrafficLights(plan, root, b);
        var radar = places.RadarCamera();
        yield return new SceneStep(0.4f);

        // These meshes come after the blocks, lamps, landmarks and signals because all of those
        // were handed the same collector.
        TownContent.Add(root, "Buildings", b.Walls.Build("town walls"), Color.White, 0.1f, renderers);
        yield return new SceneStep(0.6f);
        TownContent.Add(root, "Windows", b.Glass.Build("town glass"), Color.White, 0.85f, renderers);
        yield return new SceneStep(4f);
        TownContent.Add(root, "Roofs", b.Roofs.Build("town roofs"), Color.White, 0.1f, renderers);
        yield return new SceneStep(0.2f);
        TownContent.Add(root, "Greenery", b.Green.Build("town greenery"), Color.White, 0.05f, renderers);
        yield return new SceneStep(0.8f);
        TownContent.Add(root, "Street Furniture", b.Metal.Build("town metal"), Color.White, 0.5f, renderers);
        var lit = TownContent.Add(root, "Lamps", b.Lit.Build("town lamps"), Color.White, 0.3f, renderers);
        lit.SharedMaterial!.SetColor(Material.EmissionColorName, new Color(0.9f, 0.8f, 0.55f));
        yield return new SceneStep(0.4f);

        var parked = new List<GameObject>();
        foreach (var car in places.ParkedCars())
        {
            parked.Add(car);
            // Weight allows for four of these pauses, which means 16 to 19 cars. Cars after the
            // last multiple of four fall into the closing slice: with 18, the last two do.
            if (parked.Count % 4 == 0)
                yield return new SceneStep(3.5f);
        }
        // Set before the final yield, so the result is already there when the caller receives the
        // last step.
        Result = new TownContent
        {
            Plan = plan,
            Root = root,
            Solids = b.Solids,
            Kerbs = ground.Blocks,
            Signals = signals,
            ParkedCars = parked,
            GarageGate = gate.Gate,
            GateDoorLeft = gate.Left,
            GateDoorRight = gate.Right,
            RadarCamera = radar,
            StaticRenderers = renderers,
            LampHeads = b.LampHeads,
        };
        yield return new SceneStep(1f);
    }
}
