/*
 * Turns plain boxes into buildings, lamps and trees, adding visible parts to shared mesh builders
 * and collision boxes to a list. FillBlock proposes footprints along a block's edges, TryPlace
 * drops those that don't fit and rolls a kind and height, and Building draws the rest. Reserved
 * ground must be recorded before any filling, and edge rows before FillMiddle, because each
 * placement only avoids what is already in the taken list. Random choices share one dice, so they
 * depend on call order.
 */
using System.Numerics;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town's buildings and street furniture, gathered into a few merged meshes by material: walls,
/// glass, roofs, lit lamps, greenery. Every solid thing also leaves a box in <see cref="Solids"/> for its
/// static collider.
/// </summary>
public sealed class TownBuildings
{
    /// <summary>
    /// Awnings and tree trunks go in here too, so each method that adds a box sets VertexColor
    /// first rather than rely on the colour left by the last one.
    /// </summary>
    public MeshBuilder Walls { get; } = new();
    public MeshBuilder Glass { get; } = new();
    public MeshBuilder Roofs { get; } = new();
    public MeshBuilder Lit { get; } = new();
    public MeshBuilder Green { get; } = new();
    public MeshBuilder Metal { get; } = new();

    /// <summary>Boxes that cars collide with.</summary>
    public List<WorldBox> Solids { get; } = new();

    /// <summary>
    /// Holds reserved ground and building footprints. Trees and lamps are not recorded, so they
    /// never block a later placement.
    /// </summary>
    private readonly List<WorldBox> _taken = new();
    private readonly TownDice _dice = new(7);

    private static readonly Color[] Facades =
    {
        new(0.86f, 0.8f, 0.68f), new(0.74f, 0.42f, 0.32f), new(0.62f, 0.7f, 0.78f), new(0.8f, 0.78f, 0.74f),
        new(0.6f, 0.3f, 0.24f), new(0.9f, 0.72f, 0.48f), new(0.56f, 0.72f, 0.6f), new(0.94f, 0.9f, 0.82f),
        new(0.48f, 0.5f, 0.56f), new(0.82f, 0.56f, 0.44f),
    };

    private static readonly Color[] Awnings =
    {
        new(0.85f, 0.15f, 0.15f), new(0.1f, 0.45f, 0.75f), new(0.15f, 0.6f, 0.3f), new(0.95f, 0.6f, 0.1f), new(0.55f, 0.2f, 0.6f),
    };

    private static readonly Color WindowDark = new(0.16f, 0.22f, 0.3f);
    private static readonly Color WindowBlue = new(0.45f, 0.62f, 0.78f);
    private static readonly Color RoofGrey = new(0.32f, 0.32f, 0.34f);
    private static readonly Color RoofTile = new(0.55f, 0.24f, 0.18f);
    private static readonly Color PoleGrey = new(0.3f, 0.31f, 0.33f);
    private static readonly Color LampWarm = new(1f, 0.9f, 0.62f);

    public enum Kind
    {
        Tower,
        Apartments,
        Shop,
        Offices,
    }

    /// <summary>Reserves ground that the filler must leave free (the special places).</summary>
    public void Reserve(WorldBox box) => _taken.Add(box);

    /// <summary>Lines the edges of block (i, j) with buildings, tall ones near the middle of town.</summary>
    public void FillBlock(int i, int j, bool tall)
    {
        var lines = TownPlan.Lines;
        // The extra 1.5 keeps the rows behind the 1 beyond the pavement that TryPlace demands of
        // every corner.
        var inset = TownPlan.RoadWidth / 2 + TownPlan.PavementWidth + 1.5f;
        var x0 = lines[i] + inset;
        var x1 = lines[i + 1] - inset;
        var z0 = lines[j] + inset;
        var z1 = lines[j + 1] - inset;
        // Rows along the south and north edges, then along the west and east edges between them.
        foreach (var north in new[] { false, true })
            for (var x = x0; x < x1;)
            {
                var w = _dice.Range(10f, 22f);
                var d = _dice.Range(11f, 19f);
                var zFront = north ? z1 : z0;
                // The last box is cut off at x1 while x still advances by the full width, which
                // ends the row. With only 6 left the box is 6 wide, and TryPlace drops it as under
                // 8.
                var box = WorldBox.FromMinMax(new Vector3(x, 0, north ? zFront - d : zFront), new Vector3(MathF.Min(x + w, x1), 0, north ? zFront : zFront + d));
                TryPlace(i, j, box, tall, north ? Vector3.UnitZ : -Vector3.UnitZ);
                x += w + _dice.Range(1.5f, 5f);
            }
        // North and south rows are at most 19 deep, so starting 20 in from both ends keeps these
        // side rows off their footprints.
        foreach (var east in new[] { false, true })
            for (var z = z0 + 20; z < z1 - 20;)
            {
                var w = _dice.Range(10f, 20f);
                var d = _dice.Range(11f, 18f);
                var xFront = east ? x1 : x0;
                var box = WorldBox.FromMinMax(new Vector3(east ? xFront - d : xFront, 0, z), new Vector3(east ? xFront : xFront + d, 0, MathF.Min(z + w, z1 - 20)));
                TryPlace(i, j, box, tall, east ? Vector3.UnitX : -Vector3.UnitX);
                z += w + _dice.Range(1.5f, 5f);
            }
    }

    /// <summary>Fills the middle of a block behind its street rows: the biggest block of flats that fits, and trees round it.</summary>
    public void FillMiddle(int i, int j, bool tall)
    {
        var lines = TownPlan.Lines;
        var c = new Vector3((lines[i] + lines[i + 1]) / 2, 0, (lines[j] + lines[j + 1]) / 2);
        // Tries widths 56, 50 and so on down to 14, each 0.8 as deep, and stops at the first that
        // fits. If none does, the middle stays empty and gets no trees.
        for (var size = 56f; size >= 14; size -= 6)
        {
            var box = new WorldBox(c, new Vector3(size, 0, size * 0.8f));
            if (!IsFree(box, 3f))
                continue;
            var height = tall ? _dice.Range(18f, 34f) : _dice.Range(9f, 16f);
            Building(box, height, tall ? Kind.Offices : Kind.Apartments, -Vector3.UnitZ);
            for (var n = 0; n < 10; n++)
            {
                var a = n * MathF.Tau / 10;
                // The trees stand on an ellipse 5 beyond the walls' midpoints, which can still cut
                // the corners. For size 56, n = 1 gives an offset of about (26.7, 16.1), inside
                // the 28 by 22.4 half extents, so IsFree rejects it; n = 2 gives about (10.2,
                // 26.1) and passes.
                var at = c + new Vector3(MathF.Cos(a) * (size * 0.5f + 5), TownPlaces.Slab, MathF.Sin(a) * (size * 0.4f + 5));
                if (IsFree(new WorldBox(at, new Vector3(2, 0, 2)), 1f) && TownGround.InsideBlock(i, j, at, TownPlan.PavementWidth + 2))
                    Tree(at, _dice.Range(0.9f, 1.3f));
            }
            return;
        }
    }

    private void TryPlace(int i, int j, WorldBox footprint, bool tall, Vector3 street)
    {
        // All rejections come before the kind and height rolls, so a dropped footprint uses up
        // none of them.
        if (footprint.Size.X < 8 || footprint.Size.Z < 8)
            return;
        foreach (var c in Corners(footprint))
            if (!TownGround.InsideBlock(i, j, c, TownPlan.PavementWidth + 1))
                return;
        foreach (var t in _taken)
            if (footprint.OverlapsXZ(t, 1.5f))
                return;
        // The second roll is separate from the first. If rolls are even over 0 to 1, a tall block
        // gets 45% towers, 33% offices (0.55 x 0.6) and 22% apartments.
        var kind = tall
            ? _dice.Value() < 0.45f ? Kind.Tower : _dice.Value() < 0.6f ? Kind.Offices : Kind.Apartments
            : _dice.Value() < 0.35f ? Kind.Shop : Kind.Apartments;
        var height = kind switch
        {
            Kind.Tower => _dice.Range(26f, 48f),
            Kind.Offices => _dice.Range(14f, 26f),
            Kind.Shop => _dice.Range(4.5f, 7f),
            _ => tall ? _dice.Range(12f, 22f) : _dice.Range(7f, 15f),
        };
        Building(footprint, height, kind, street);
    }

    private static IEnumerable<Vector3> Corners(WorldBox b)
    {
        yield return new Vector3(b.Min.X, 0, b.Min.Z);
        yield return new Vector3(b.Max.X, 0, b.Min.Z);
        yield return new Vector3(b.Max.X, 0, b.Max.Z);
        yield return new Vector3(b.Min.X, 0, b.Max.Z);
    }

    /// <summary>One building standing on the block's slab: body, window rows, roof, and a shop front on the street side.</summary>
    public void Building(WorldBox footprint, float height, Kind kind, Vector3 street)
    {
        // Nothing here checks that the ground is free, so callers test first. Recording the
        // footprint is what keeps later buildings and FillMiddle's trees off it.
        _taken.Add(footprint);
        var baseY = TownPlaces.Slab;
        var size = new Vector3(footprint.Size.X, height, footprint.Size.Z);
        var centre = new Vector3(footprint.Center.X, baseY + height / 2, footprint.Center.Z);
        var facade = kind == Kind.Tower ? Color.Lerp(_dice.Pick(Facades), new Color(0.5f, 0.6f, 0.7f), 0.6f) : _dice.Pick(Facades);
        Walls.VertexColor = facade;
        Walls.Box(centre, size);
        // Only the body collides; glass, roof parts and awning add no box.
        Solids.Add(new WorldBox(centre, size));

        var floor = kind == Kind.Tower ? 3.6f : 3.2f;
        // Shops scale this with their height because a fixed 4 would leave low ones without a
        // band. At height 5, 4 + 1.4 is over the limit of 4.2, while 2.25 + 1.4 = 3.65 fits.
        var firstFloor = kind == Kind.Shop ? height * 0.45f : 4f;
        Glass.VertexColor = kind is Kind.Tower or Kind.Offices ? WindowBlue : WindowDark;
        var bandHeight = kind == Kind.Tower ? 2.4f : 1.4f;
        // Here y is the bottom of a band above the slab, and at least 0.8 of wall stays clear
        // above the top band. Apartments 9 high get one band: 5.4 is under 8.2, but the next would
        // end at 8.6.
        for (var y = firstFloor; y + bandHeight < height - 0.8f; y += floor)
            WindowBands(centre, size, baseY + y + bandHeight / 2, bandHeight);

        // Roof: a parapet cap, with a plant room on towers and office blocks.
        Roofs.VertexColor = RoofGrey;
        // The cap is 0.4 thick and centred 0.2 up, so it rests on the walls and overhangs them by
        // 0.2 all round. The plant room spans 0.4 to 2.8 above the walls, standing on the cap.
        Roofs.Box(new Vector3(centre.X, baseY + height + 0.2f, centre.Z), new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f));
        if (kind is Kind.Tower or Kind.Offices)
            Roofs.Box(new Vector3(centre.X + size.X * 0.12f, baseY + height + 1.6f, centre.Z - size.Z * 0.1f), new Vector3(size.X * 0.35f, 2.4f, size.Z * 0.3f));

        // The ground floor towards the street: shop windows and an awning.
        var right = TownPlan.RightOf(street);
        // The dot products pick the depth and width as seen from the street, which works because
        // street is a unit vector along X or Z. For size (15, 10, 12) facing -Z, half is 6 and
        // across is 15.
        var half = MathF.Abs(Vector3.Dot(size / 2, street));
        var across = MathF.Abs(Vector3.Dot(size, right));
        // 0.06 is half the pane's thickness, so its back lies flush with the wall.
        var front = new Vector3(centre.X, 0, centre.Z) + street * (half + 0.06f);
        Glass.VertexColor = WindowDark;
        Glass.Box(front + new Vector3(0, baseY + 1.7f, 0), Axis(right, across * 0.8f, 2.6f, street, 0.12f));
        // The pattern covers both kinds before the roll applies, so shops can also go without an
        // awning. Towers and offices skip the roll.
        if (kind is Kind.Shop or Kind.Apartments && _dice.Value() < 0.7f)
        {
            Walls.VertexColor = _dice.Pick(Awnings);
            Walls.Box(front + street * 0.9f + new Vector3(0, baseY + 3.3f, 0), Axis(right, across * 0.85f, 0.25f, street, 1.8f));
        }
    }

    private void WindowBands(Vector3 centre, Vector3 size, float y, float height)
    {
        // Each band is centred half this thickness outside the wall, so its back touches the wall
        // and no faces coincide on the outside. Taking 1.6 off the length leaves 0.8 of bare wall
        // at both corners.
        const float proud = 0.08f;
        Glass.Box(new Vector3(centre.X, y, centre.Z - size.Z / 2 - proud / 2), new Vector3(size.X - 1.6f, height, proud));
        Glass.Box(new Vector3(centre.X, y, centre.Z + size.Z / 2 + proud / 2), new Vector3(size.X - 1.6f, height, proud));
        Glass.Box(new Vector3(centre.X - size.X / 2 - proud / 2, y, centre.Z), new Vector3(proud, height, size.Z - 1.6f));
        Glass.Box(new Vector3(centre.X + size.X / 2 + proud / 2, y, centre.Z), new Vector3(proud, height, size.Z - 1.6f));
    }

    /// <summary>A box size given along a horizontal axis pair: <paramref name="a"/> long on <paramref name="along"/>, <paramref name="c"/> deep on <paramref name="depth"/>.</summary>
    private static Vector3 Axis(Vector3 along, float a, float height, Vector3 depth, float c)
    {
        // Absolute values keep the size positive for directions such as -Z. Along X with a = 12
        // and depth -Z with c = 0.12 gives 12 by 0.12.
        var x = MathF.Abs(along.X) * a + MathF.Abs(depth.X) * c;
        var z = MathF.Abs(along.Z) * a + MathF.Abs(depth.Z) * c;
        return new Vector3(x, height, z);
    }

    /// <summary>A street lamp on the pavement at <paramref name="foot"/>, its arm reaching towards <paramref name="road"/>.</summary>
    /// <summary>Just under each street lamp's head, where its light goes at night.</summary>
    public List<Vector3> LampHeads { get; } = new();

    /// <summary>
    /// Expects road to be a unit vector, since the arm and lamp offsets are multiples of it. Only
    /// the pole gets a collision box, so the arm overhead blocks nothing.
    /// </summary>
    public void Lamp(Vector3 foot, Vector3 road)
    {
        const float h = 7f;
        var y = foot.Y;
        Metal.VertexColor = PoleGrey;
        Metal.Box(foot + new Vector3(0, y + h / 2, 0), new Vector3(0.2f, h, 0.2f));
        Metal.Box(foot + road * 0.8f + new Vector3(0, y + h, 0), Axis(road, 1.8f, 0.12f, TownPlan.RightOf(road), 0.12f));
        Lit.VertexColor = LampWarm;
        // This point lies 0.2 below the underside of the lit box, so a light put here is not
        // inside it.
        LampHeads.Add(foot + road * 1.6f + new Vector3(0, y + h - 0.4f, 0));
        Lit.Box(foot + road * 1.6f + new Vector3(0, y + h - 0.12f, 0), Axis(road, 0.7f, 0.16f, TownPlan.RightOf(road), 0.34f));
        Solids.Add(new WorldBox(foot + new Vector3(0, y + h / 2, 0), new Vector3(0.35f, h, 0.35f)));
    }

    public void Tree(Vector3 foot, float scale)
    {
        Walls.VertexColor = new Color(0.4f, 0.28f, 0.18f);
        // Trunk centre and size both grow with scale, so the bottom stays at foot. At scale 1 the
        // trunk ends at 3 and the lower crown starts at 2.3, leaving no gap.
        Walls.Box(foot + new Vector3(0, 1.5f * scale, 0), new Vector3(0.4f, 3f, 0.4f) * scale);
        var g = _dice.Range(0f, 1f);
        Green.VertexColor = Color.Lerp(new Color(0.2f, 0.45f, 0.16f), new Color(0.36f, 0.6f, 0.2f), g);
        Green.Box(foot + new Vector3(0, 3.6f * scale, 0), new Vector3(3.2f, 2.6f, 3.2f) * scale, _dice.Range(0f, 90f));
        Green.Box(foot + new Vector3(0, 5.2f * scale, 0), new Vector3(2f, 1.6f, 2f) * scale, _dice.Range(0f, 90f));
        // Only the trunk collides; the crown can be driven under or through.
        Solids.Add(new WorldBox(foot + new Vector3(0, 1.5f * scale, 0), new Vector3(0.5f, 3f, 0.5f) * scale));
    }

    /// <summary>
    /// Sees only reserved ground and buildings, and returns true while none are recorded.
    /// </summary>
    public bool IsFree(WorldBox box, float margin)
    {
        foreach (var t in _taken)
            if (box.OverlapsXZ(t, margin))
                return false;
        return true;
    }
}
