/*
 * Builds the town's landmarks by adding coloured boxes, gables and trees to the mesh builders that
 * TownBuildings holds, grouped by surface such as walls, metal, glass and lit parts. Parts that
 * should stop something also add a WorldBox to its Solids list, so what is drawn and what collides
 * are decided together. Only the garage gate, the speed camera and the parked cars become objects
 * of their own, hung under the root so that callers can move or extend them. Park, Countryside and
 * ParkedCars draw from one shared dice, so the order they run in and the number of draws each
 * makes decide what the later ones get.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Content.Town;

/// <summary>The named places of the town: the garage, the petrol station, the casino, the park, the barn, the houses.</summary>
internal sealed class TownLandmarks
{
    /// <summary>
    /// Shared, not owned: each method appends to these builders and to Solids, so everything must
    /// be added before the meshes and the collision list are put to use.
    /// </summary>
    private readonly TownBuildings _b;
    private readonly TownDice _dice;
    private readonly GameObject _root;
    /// <summary>
    /// Ground level for landmarks standing on the raised town slab. The barn, the houses and the
    /// countryside lie outside it and measure their heights from 0 instead.
    /// </summary>
    private static readonly float Y = TownPlaces.Slab;

    public TownLandmarks(TownBuildings b, TownDice dice, GameObject root)
    {
        _b = b;
        _dice = dice;
        _root = root;
    }

    /// <summary>
    /// Draws an axis-aligned box and, unless told otherwise, adds a collision box of the same
    /// centre and size. Thin trim and anything overhead pass collide: false, leaving the wall or
    /// pillar behind or below to do the blocking.
    /// </summary>
    private void Solid(MeshBuilder m, Color c, Vector3 centre, Vector3 size, bool collide = true)
    {
        // The colour stays set on the builder afterwards, so code that calls Box or Gable directly
        // has to set its own colour first or it inherits this one.
        m.VertexColor = c;
        m.Box(centre, size);
        if (collide)
            _b.Solids.Add(new WorldBox(centre, size));
    }

    public void GarageBuilding()
    {
        var g = TownPlaces.Garage;
        var body = new Color(0.28f, 0.32f, 0.4f);
        Solid(_b.Walls, body, g.Center, g.Size);
        _b.Reserve(g);
        // The front faces lower Z. The door is 0.1 thick and centred 0.05 out, so its back just
        // touches the wall and its face lies 0.1 in front of it.
        var front = g.Min.Z - 0.05f;
        var door = new Vector3(g.Center.X, Y + TownPlaces.GarageDoorHeight / 2, front);
        // The roller door, its slats and its frame; the sign board above in the garage's orange.
        Solid(_b.Metal, new Color(0.62f, 0.64f, 0.66f), door, new Vector3(TownPlaces.GarageDoorWidth, TownPlaces.GarageDoorHeight, 0.1f), collide: false);
        // Slats are 0.05 thick and centred 0.07 ahead of the door's centre, so they sink 0.005
        // into its face and stand out by 0.045, which keeps the two surfaces from sharing a plane.
        for (var y = 0.5f; y < TownPlaces.GarageDoorHeight; y += 0.55f)
            Solid(_b.Metal, new Color(0.5f, 0.52f, 0.55f), new Vector3(door.X, Y + y, front - 0.07f), new Vector3(TownPlaces.GarageDoorWidth - 0.2f, 0.08f, 0.05f), collide: false);
        Solid(_b.Walls, new Color(0.95f, 0.62f, 0.12f), new Vector3(door.X, Y + TownPlaces.GarageDoorHeight + 0.25f, front - 0.1f), new Vector3(TownPlaces.GarageDoorWidth + 1.2f, 0.5f, 0.25f), collide: false);
        _b.Lit.VertexColor = new Color(1f, 0.7f, 0.2f);
        _b.Lit.Box(new Vector3(door.X, Y + 6.2f, front - 0.12f), new Vector3(12f, 1.4f, 0.2f));
        _b.Roofs.VertexColor = new Color(0.2f, 0.22f, 0.26f);
        _b.Roofs.Box(new Vector3(g.Center.X, g.Max.Y + 0.15f, g.Center.Z), new Vector3(g.Size.X + 0.6f, 0.3f, g.Size.Z + 0.6f));
        // The forecourt: concrete from the kerb to the door, with yellow guide lines.
        var t = TownPlaces.GarageDoorTrigger;
        _b.Roofs.VertexColor = new Color(0.5f, 0.5f, 0.52f);
        // Runs from the kerb, which is the road's centre line plus half its width, to the garage
        // wall: the centre is the mean of the two and the length their difference. Its top lies
        // 0.005 above the slab so that the surfaces don't flicker against each other.
        _b.Roofs.Box(new Vector3(t.Center.X, Y - 0.005f, (TownPlan.Lines[2] + TownPlan.RoadWidth / 2 + g.Min.Z) / 2), new Vector3(t.Size.X + 2, 0.02f, g.Min.Z - TownPlan.Lines[2] - TownPlan.RoadWidth / 2));
        // The half-unit shift and the shortening by 1 cancel at the wall end, so each line runs
        // from t.Min.Z + 1 exactly to g.Min.Z. The tops are at Y + 0.02, above the concrete at Y +
        // 0.005.
        foreach (var x in new[] { t.Min.X + 0.3f, t.Max.X - 0.3f })
            Solid(_b.Lit, new Color(0.95f, 0.8f, 0.1f), new Vector3(x, Y + 0.01f, (t.Min.Z + g.Min.Z) / 2 + 0.5f), new Vector3(0.15f, 0.02f, g.Min.Z - t.Min.Z - 1), collide: false);
    }

    public void PetrolStation()
    {
        var p = TownPlaces.PetrolStation;
        // The canopy, pumps and shop are all placed from cx and cz, so these two move them
        // together; the price sign hangs on the plot's corner instead. Only cx follows the plot,
        // while cz is a fixed number.
        var cx = (p.Min.X + p.Max.X) / 2 - 4;
        var cz = -76f;
        // Canopy on four pillars over two pump islands.
        Solid(_b.Walls, new Color(0.95f, 0.95f, 0.95f), new Vector3(cx, Y + 5.2f, cz), new Vector3(22, 0.7f, 12), collide: false);
        // Larger than the white canopy by 0.2 each way but thinner, so it shows as a red band
        // standing 0.1 proud around the edge.
        Solid(_b.Walls, new Color(0.85f, 0.12f, 0.1f), new Vector3(cx, Y + 5.2f, cz), new Vector3(22.2f, 0.35f, 12.2f), collide: false);
        _b.Lit.VertexColor = new Color(1f, 1f, 0.95f);
        // The canopy's underside is at Y + 4.85 and this panel's top at Y + 4.845, so it hangs
        // just clear below it.
        _b.Lit.Box(new Vector3(cx, Y + 4.82f, cz), new Vector3(18, 0.05f, 9));
        foreach (var x in new[] { -9f, 9f })
            foreach (var z in new[] { -4.5f, 4.5f })
                Solid(_b.Metal, new Color(0.85f, 0.85f, 0.86f), new Vector3(cx + x, Y + 2.5f, cz + z), new Vector3(0.5f, 5f, 0.5f));
        foreach (var x in new[] { -4f, 4f })
        {
            Solid(_b.Walls, new Color(0.6f, 0.6f, 0.62f), new Vector3(cx + x, Y + 0.1f, cz), new Vector3(1.4f, 0.2f, 6));
            foreach (var z in new[] { -1.6f, 1.6f })
            {
                Solid(_b.Walls, new Color(0.9f, 0.15f, 0.12f), new Vector3(cx + x, Y + 1.0f, cz + z), new Vector3(0.8f, 1.8f, 0.6f));
                // Wider than the pump in X but shallower in Z, so the glass shows 0.02 proud on
                // the two X sides and stays hidden inside the pump on the others.
                Solid(_b.Glass, new Color(0.2f, 0.25f, 0.3f), new Vector3(cx + x, Y + 1.4f, cz + z), new Vector3(0.84f, 0.4f, 0.5f), collide: false);
            }
        }
        // The shop behind the forecourt, and the price sign on a pylon by the road.
        var shop = WorldBox.FromMinMax(new Vector3(cx - 10, Y, cz - 24), new Vector3(cx + 10, Y + 4.5f, cz - 12));
        Solid(_b.Walls, new Color(0.92f, 0.9f, 0.85f), shop.Center, shop.Size);
        Solid(_b.Glass, new Color(0.3f, 0.45f, 0.6f), new Vector3(shop.Center.X, Y + 1.7f, shop.Max.Z + 0.05f), new Vector3(14, 2.4f, 0.1f), collide: false);
        Solid(_b.Walls, new Color(0.85f, 0.12f, 0.1f), new Vector3(shop.Center.X, Y + 4.1f, shop.Max.Z + 0.1f), new Vector3(20.2f, 0.8f, 0.2f), collide: false);
        Solid(_b.Metal, new Color(0.3f, 0.3f, 0.32f), new Vector3(p.Max.X - 4, Y + 3, p.Max.Z - 3), new Vector3(0.4f, 6, 0.4f));
        Solid(_b.Lit, new Color(0.95f, 0.2f, 0.15f), new Vector3(p.Max.X - 4, Y + 6.5f, p.Max.Z - 3), new Vector3(2.4f, 2.2f, 0.4f), collide: false);
    }

    public void Casino()
    {
        var c = TownPlaces.Casino;
        Solid(_b.Walls, new Color(0.55f, 0.08f, 0.12f), c.Center, c.Size);
        // Marks the plot as taken in TownBuildings as well; the collision box added above is a
        // separate record.
        _b.Reserve(c);
        // Gold bands, a tall lit sign over the entrance, and the canopy on columns.
        for (var y = 3f; y < c.Size.Y; y += 3.5f)
            Solid(_b.Metal, new Color(0.92f, 0.72f, 0.22f), new Vector3(c.Center.X, Y + y, c.Min.Z - 0.06f), new Vector3(c.Size.X + 0.2f, 0.35f, 0.12f), collide: false);
        _b.Lit.VertexColor = new Color(1f, 0.82f, 0.2f);
        _b.Lit.Box(new Vector3(c.Center.X, c.Max.Y + 2.5f, c.Min.Z + 2), new Vector3(26, 4, 0.6f));
        _b.Lit.VertexColor = new Color(1f, 0.25f, 0.55f);
        _b.Lit.Box(new Vector3(c.Center.X, c.Max.Y + 2.5f, c.Min.Z + 1.6f), new Vector3(27.5f, 4.6f, 0.3f));
        Solid(_b.Glass, new Color(0.2f, 0.15f, 0.12f), new Vector3(c.Center.X, Y + 2f, c.Min.Z - 0.08f), new Vector3(10, 4, 0.1f), collide: false);
        // Reaches from the wall to 7 units in front of it. The canopy doesn't collide, but the two
        // columns near its outer edge do.
        Solid(_b.Walls, new Color(0.92f, 0.72f, 0.22f), new Vector3(c.Center.X, Y + 4.6f, c.Min.Z - 3.5f), new Vector3(14, 0.4f, 7), collide: false);
        foreach (var x in new[] { -6.5f, 6.5f })
            Solid(_b.Metal, new Color(0.95f, 0.92f, 0.85f), new Vector3(c.Center.X + x, Y + 2.3f, c.Min.Z - 6.5f), new Vector3(0.5f, 4.6f, 0.5f));
        // The fountain in the plaza.
        var f = new Vector3(0, Y, -22);
        Solid(_b.Walls, new Color(0.85f, 0.83f, 0.78f), f + new Vector3(0, 0.35f, 0), new Vector3(9, 0.7f, 9));
        Solid(_b.Glass, new Color(0.3f, 0.55f, 0.8f), f + new Vector3(0, 0.62f, 0), new Vector3(8, 0.1f, 8), collide: false);
        Solid(_b.Walls, new Color(0.9f, 0.88f, 0.82f), f + new Vector3(0, 1.6f, 0), new Vector3(1, 2.4f, 1));
        Solid(_b.Metal, new Color(0.92f, 0.72f, 0.22f), f + new Vector3(0, 2.95f, 0), new Vector3(2.2f, 0.3f, 2.2f), collide: false);
        foreach (var (x, z) in new[] { (-40f, -40f), (40f, -40f), (-40f, 40f), (40f, 40f), (-40f, 0f), (40f, 0f) })
            _b.Tree(new Vector3(x, Y, z), 1.1f);
    }

    public void Park()
    {
        var p = TownPlaces.Park;
        // A pond and scattered trees on the lawn.
        Solid(_b.Glass, new Color(0.25f, 0.5f, 0.72f), new Vector3(125, Y + 0.02f, 115), new Vector3(30, 0.04f, 20), collide: false);
        // Forty tries, not forty trees: a spot that fails a test is dropped and not drawn again,
        // so the park usually holds fewer.
        for (var n = 0; n < 40; n++)
        {
            var at = new Vector3(_dice.Range(p.Min.X + 10, p.Max.X - 10), Y, _dice.Range(p.Min.Z + 10, p.Max.Z - 10));
            // The pond reaches 15 by 10 from its centre, and the test adds 4 each way to keep
            // trunks off the bank. A spot at (140, 125) is 15 and 10 away, within 19 and 14, so it
            // is skipped.
            if (MathF.Abs(at.X - 125) < 19 && MathF.Abs(at.Z - 115) < 14)
                continue;
            if (!TownGround.InsideBlock(2, 2, at, TownPlan.PavementWidth + 3))
                continue;
            // The size is drawn only for a tree that is kept, so changing either test above also
            // shifts every later draw from the dice.
            _b.Tree(at, _dice.Range(0.9f, 1.4f));
        }
        foreach (var x in new[] { 100f, 150f })
            Solid(_b.Walls, new Color(0.45f, 0.3f, 0.18f), new Vector3(x, Y + 0.45f, 98), new Vector3(2.4f, 0.2f, 0.7f));
    }

    public void Barn()
    {
        var barn = TownPlaces.Barn;
        var red = new Color(0.62f, 0.12f, 0.1f);
        Solid(_b.Walls, red, barn.Center, barn.Size);
        _b.Roofs.VertexColor = new Color(0.25f, 0.25f, 0.27f);
        _b.Roofs.Gable(new Vector3(barn.Center.X, 0, barn.Center.Z), barn.Size.X + 1, barn.Size.Z + 1, barn.Max.Y, 4.5f);
        // The big doors on the west gable, framed in white with the cross brace.
        var face = barn.Min.X - 0.06f;
        Solid(_b.Metal, new Color(0.95f, 0.95f, 0.92f), new Vector3(face, 2.2f, barn.Center.Z), new Vector3(0.1f, 4.4f, 5.4f), collide: false);
        // Smaller than the white panel and slightly in front of it, so the white shows round the
        // edge as the frame.
        Solid(_b.Walls, new Color(0.5f, 0.1f, 0.08f), new Vector3(face - 0.03f, 2.1f, barn.Center.Z), new Vector3(0.1f, 4f, 5f), collide: false);
        _b.Metal.VertexColor = new Color(0.95f, 0.95f, 0.92f);
        _b.Metal.Box(new Vector3(face - 0.08f, 2.1f, barn.Center.Z), new Vector3(0.08f, 0.2f, 6.2f), 0);
        // A track across the grass from the ring, the field fence, and hay bales.
        _b.Roofs.VertexColor = new Color(0.55f, 0.45f, 0.3f);
        // With the shift of 2 and the shortening by 6, the track runs from 5 beyond the town's
        // extent to 1 short of the barn.
        _b.Roofs.Box(new Vector3((TownPlan.Extent + barn.Min.X) / 2 + 2, 0.015f, barn.Center.Z), new Vector3(barn.Min.X - TownPlan.Extent - 6, 0.02f, 5));
        var f = TownPlaces.BarnField;
        var wood = new Color(0.5f, 0.36f, 0.22f);
        for (var x = f.Min.X; x <= f.Max.X; x += 4)
            foreach (var z in new[] { f.Min.Z, f.Max.Z })
                Solid(_b.Walls, wood, new Vector3(x, 0.6f, z), new Vector3(0.2f, 1.2f, 0.2f));
        for (var z = f.Min.Z; z <= f.Max.Z; z += 4)
        {
            if (MathF.Abs(z - barn.Center.Z) < 5)
                continue; // the gate gap where the track comes in
            foreach (var x in new[] { f.Min.X, f.Max.X })
                Solid(_b.Walls, wood, new Vector3(x, 0.6f, z), new Vector3(0.2f, 1.2f, 0.2f));
        }
        // Two rail heights on three sides; the f.Min.X side, where the track arrives, gets posts
        // only. The rails don't collide, so the posts alone do the fence's blocking.
        foreach (var y in new[] { 0.5f, 1f })
        {
            Solid(_b.Walls, wood, new Vector3(f.Center.X, y, f.Min.Z), new Vector3(f.Size.X, 0.1f, 0.08f), collide: false);
            Solid(_b.Walls, wood, new Vector3(f.Center.X, y, f.Max.Z), new Vector3(f.Size.X, 0.1f, 0.08f), collide: false);
            Solid(_b.Walls, wood, new Vector3(f.Max.X, y, f.Center.Z), new Vector3(0.08f, 0.1f, f.Size.Z), collide: false);
        }
        // Three rows of three: n / 3 of 0 and 1 are two rows on the ground 2.2 apart in Z, and 2
        // is stacked on the first. Bale 7 sits at x 260.2, height 1.65 and z 40, right on top of
        // bale 1.
        for (var n = 0; n < 9; n++)
            Solid(_b.Walls, new Color(0.86f, 0.74f, 0.38f), new Vector3(258 + (n % 3) * 2.2f, 0.55f + (n / 3 == 2 ? 1.1f : 0), 40 + (n / 3 == 1 ? 2.2f : 0)), new Vector3(2f, 1.1f, 2f));
    }

    /// <summary>The houses south of the ring; returns the gated garage's gate and its two doors.</summary>
    public (GameObject Gate, GameObject Left, GameObject Right) Houses()
    {
        var z = TownPlaces.HouseRowZ;
        var colours = new[] { new Color(0.95f, 0.88f, 0.72f), new Color(0.75f, 0.85f, 0.92f), new Color(0.94f, 0.76f, 0.7f), new Color(0.82f, 0.9f, 0.74f), new Color(0.96f, 0.94f, 0.9f) };
        var lane = new Vector3(0, 0.02f, -201);
        _b.Roofs.VertexColor = new Color(0.25f, 0.25f, 0.27f);
        _b.Roofs.Box(lane, new Vector3(340, 0.02f, 6));
        for (var k = 0; k < 8; k++)
        {
            // Eight houses 40 apart, from x -140 to 140. ParkedCars repeats this spacing and the
            // drive's offset of 2.4 as plain numbers, so change them together.
            var x = -140f + k * 40f;
            var body = new WorldBox(new Vector3(x, 2.6f, z), new Vector3(11, 5.2f, 9));
            Solid(_b.Walls, colours[k % colours.Length], body.Center, body.Size);
            _b.Roofs.VertexColor = k % 2 == 0 ? new Color(0.55f, 0.24f, 0.18f) : new Color(0.3f, 0.32f, 0.36f);
            // With the ridge along X the sizes are passed Z first and then X, the reverse of the
            // barn's call.
            _b.Roofs.Gable(new Vector3(x, 0, z), body.Size.Z + 1, body.Size.X + 1, 5.2f, 3f, ridgeAlongX: true);
            Solid(_b.Walls, new Color(0.4f, 0.26f, 0.16f), new Vector3(x - 2.5f, 1.1f, body.Max.Z + 0.05f), new Vector3(1.1f, 2.2f, 0.1f), collide: false);
            foreach (var wx in new[] { 1.2f, 3.6f })
                Solid(_b.Glass, new Color(0.25f, 0.35f, 0.45f), new Vector3(x + wx, 2.6f, body.Max.Z + 0.05f), new Vector3(1.4f, 1.3f, 0.08f), collide: false);
            // A drive from the lane, and a hedge along the front.
            _b.Roofs.VertexColor = new Color(0.55f, 0.55f, 0.56f);
            // Joins the house front to the lane's near edge, which is the lane's centre less half
            // its width of 6. The length stays positive only while the houses lie on the lower-Z
            // side of the lane.
            _b.Roofs.Box(new Vector3(x + 2.4f, 0.015f, (body.Max.Z + lane.Z - 3) / 2), new Vector3(3, 0.02f, lane.Z - 3 - body.Max.Z));
            _b.Green.VertexColor = new Color(0.2f, 0.42f, 0.16f);
            _b.Green.Box(new Vector3(x - 7, 0.5f, body.Max.Z + 4), new Vector3(6, 1, 0.9f));
            _b.Tree(new Vector3(x - 13, 0, z - 2), 1f);
        }

        // The gated garage at the west end: walls, a roof, and a gate of two doors that later issues open.
        var g = TownPlaces.GarageGate;
        // An 8 by 8 shell whose higher-Z side, at g.Z, gets no wall, because the gate closes it.
        // The walls lie inside the shell, leaving an opening from -3.7 to 3.7 about g.X.
        var shell = WorldBox.FromMinMax(new Vector3(g.X - 4, 0, g.Z - 8), new Vector3(g.X + 4, 3.6f, g.Z));
        var wall = new Color(0.78f, 0.76f, 0.7f);
        Solid(_b.Walls, wall, new Vector3(shell.Min.X + 0.15f, 1.8f, shell.Center.Z), new Vector3(0.3f, 3.6f, 8));
        Solid(_b.Walls, wall, new Vector3(shell.Max.X - 0.15f, 1.8f, shell.Center.Z), new Vector3(0.3f, 3.6f, 8));
        Solid(_b.Walls, wall, new Vector3(shell.Center.X, 1.8f, shell.Min.Z + 0.15f), new Vector3(8, 3.6f, 0.3f));
        Solid(_b.Roofs, new Color(0.3f, 0.32f, 0.36f), new Vector3(shell.Center.X, 3.75f, shell.Center.Z), new Vector3(8.6f, 0.3f, 8.6f));
        var gate = new GameObject("Garage Gate");
        gate.Transform.SetParent(_root.Transform, keepWorldPlacement: false);
        gate.Transform.Position = new Vector3(g.X, 0, g.Z);
        // The leaf starts 0.05 from its own origin and ends at 3.65, so turning the pivot swings
        // it about its edge. Both doors share this one mesh.
        var leaf = new MeshBuilder { VertexColor = new Color(0.35f, 0.42f, 0.5f) }
            .Box(new Vector3(1.85f, 1.6f, 0), new Vector3(3.6f, 3.2f, 0.12f))
            .Build("gate leaf");
        // Each door turns about its hinge post; the right one is the left one turned round.
        GameObject Door(string name, float hinge, float yaw)
        {
            var pivot = new GameObject(name);
            pivot.Transform.SetParent(gate.Transform, keepWorldPlacement: false);
            pivot.Transform.LocalPosition = new Vector3(hinge, 0, 0);
            pivot.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            SceneKit.Solid(name + " Panel", leaf, new Color(1, 1, 1), pivot.Transform);
            return pivot;
        }
        // Hinged on the side walls' inner faces. Closed, the left leaf ends at -0.05 and the
        // right, turned by 180 degrees, at 0.05, leaving a gap of 0.1 between them.
        var left = Door("Gate Door Left", -3.7f, 0);
        var right = Door("Gate Door Right", 3.7f, 180);
        return (gate, left, right);
    }

    /// <summary>Trees beyond the ring, clear of the roads, the houses and the barn's field.</summary>
    public void Countryside()
    {
        var houses = WorldBox.FromMinMax(new Vector3(-190, 0, -235), new Vector3(170, 1, -195));
        for (var n = 0; n < 160; n++)
        {
            var a = _dice.Range(0f, MathF.Tau);
            var r = _dice.Range(215f, 420f);
            // A point on a ring 215 to 420 from the town's centre. As in the park, rejected spots
            // aren't replaced, so 160 is an upper limit.
            var at = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // Tested half a unit up because Contains works on a box with height; the houses' box
            // spans 0 to 1, and 0.5 falls clearly inside.
            if (houses.Contains(at with { Y = 0.5f }) || TownPlaces.BarnField.Contains(at with { Y = 0.5f }))
                continue;
            // Keeps the barn's track open: the track is 5 wide, so 8 either side of its middle
            // leaves 5.5 clear beyond each edge.
            if (MathF.Abs(at.Z - TownPlaces.Barn.Center.Z) < 8 && at.X > 0 && at.X < TownPlaces.Barn.Min.X)
                continue;
            _b.Tree(at, _dice.Range(0.9f, 1.6f));
        }
    }

    /// <summary>The speed camera's pole and housing; the camera object is where the radar's trigger hangs.</summary>
    public GameObject RadarCamera()
    {
        var p = TownPlaces.Radar;
        Solid(_b.Metal, new Color(0.85f, 0.85f, 0.2f), p + new Vector3(0, 2.2f, 0), new Vector3(0.25f, 4.4f, 0.25f));
        Solid(_b.Metal, new Color(0.2f, 0.2f, 0.22f), p + new Vector3(0, 4.6f, 0.3f), new Vector3(0.6f, 0.5f, 0.9f), collide: false);
        Solid(_b.Lit, new Color(0.9f, 0.95f, 1f), p + new Vector3(0, 4.6f, 0.78f), new Vector3(0.3f, 0.25f, 0.05f), collide: false);
        var obj = new GameObject("Speed Camera");
        obj.Transform.SetParent(_root.Transform, keepWorldPlacement: false);
        // Placed at the trigger's centre, not at the pole, whose shapes went into the shared
        // builders. Moving this object therefore moves the trigger point and leaves the visible
        // camera where it is.
        obj.Transform.Position = TownPlaces.RadarTrigger.Center;
        return obj;
    }

    /// <summary>Cars parked in the casino's car park, the petrol station's bays and the house drives, made one at a time as they are asked for.</summary>
    public IEnumerable<GameObject> ParkedCars()
    {
        // This is an iterator, so nothing here runs until the first car is asked for. Each car's
        // collision box is added just before that car is handed over, so Solids is complete only
        // once the sequence has been read to its end. Reading it a second time builds another
        // group with its own cars and boxes.
        var group = new GameObject("Parked Cars");
        group.Transform.SetParent(_root.Transform, keepWorldPlacement: false);
        var spots = new List<(Vector3 At, float Yaw)>();
        for (var k = 0; k < 6; k++)
            spots.Add((new Vector3(-30 + k * 4f, Y, -44), 0));
        for (var k = 0; k < 4; k++)
            spots.Add((new Vector3(18 + k * 4f, Y, -44), 180));
        for (var k = 0; k < 3; k++)
            spots.Add((new Vector3(TownPlaces.PetrolStation.Min.X + 4 + k * 3.6f, Y, -96), 0));
        // Steps by 2 to put a car on every other house's drive: k of 0, 2, 4 and 6 gives x of
        // -137.6, -57.6, 22.4 and 102.4.
        for (var k = 0; k < 8; k += 2)
            spots.Add((new Vector3(-140 + k * 40 + 2.4f, 0, -208), 180));
        var paints = new[] { new Color(0.9f, 0.9f, 0.9f), new Color(0.1f, 0.1f, 0.12f), new Color(0.6f, 0.62f, 0.66f), new Color(0.55f, 0.08f, 0.1f), new Color(0.1f, 0.22f, 0.5f), new Color(0.85f, 0.7f, 0.2f), new Color(0.2f, 0.45f, 0.3f) };
        foreach (var (at, yaw) in spots)
        {
            var design = CarModels.Designs[_dice.Range(0, CarModels.Designs.Length)];
            // The with expression makes a copy carrying the new paint, so the shared entry in
            // Designs keeps its own.
            var car = CarModels.Build(design with { Paint = _dice.Pick(paints) }, group.Transform);
            car.Root.Name = "Parked " + design.Name;
            car.Root.Transform.Position = at;
            car.Root.Transform.EulerAngles = new Vector3(0, yaw, 0);
            car.HeadLamps.SetActive(false);
            car.Spoiler.SetActive(false);
            car.Engine.Enabled = false;
            var height = design.RideHeight + design.BodyHeight + design.CabinHeight;
            // Collision boxes can't be turned, so the car's length is laid along Z for a yaw of 0
            // or 180 and along X otherwise. That fits quarter turns only; a car parked at a slant
            // would get a box that doesn't match it.
            var size = yaw % 180 == 0 ? new Vector3(design.Width, height, design.Length) : new Vector3(design.Length, height, design.Width);
            // The spot is at ground level and a box is placed by its centre, hence the lift by
            // half the height.
            _b.Solids.Add(new WorldBox(at + new Vector3(0, height / 2, 0), size));
            yield return car.Root;
        }
    }
}
