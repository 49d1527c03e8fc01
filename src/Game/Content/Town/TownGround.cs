using System.Numerics;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The town's flat works: grass, asphalt, road markings, and the raised blocks whose edges are the
/// pavements. Each is one merged mesh coloured by its vertices, so the whole ground draws in a few calls.
/// </summary>
public static class TownGround
{
    public const float GroundSize = 1400f;
    public const float RoadY = 0.03f;
    public const float MarkY = 0.045f;

    public static readonly Color Grass = new(0.33f, 0.55f, 0.24f);
    public static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    public static readonly Color Paving = new(0.66f, 0.64f, 0.6f);
    public static readonly Color Kerb = new(0.78f, 0.77f, 0.74f);
    public static readonly Color LineWhite = new(0.95f, 0.95f, 0.92f);
    public static readonly Color LineYellow = new(0.98f, 0.78f, 0.12f);

    /// <summary>Block (i, j) is the one between grid lines i and i + 1 on X and j and j + 1 on Z.</summary>
    public static bool IsCornerBlock(int i, int j) => i != 1 && j != 1;

    /// <summary>
    /// The outline of block (i, j), <paramref name="inset"/> metres inside its kerb, in order round the
    /// block; a corner block follows the ring's curve at its outer corner. Convex.
    /// </summary>
    public static List<Vector3> BlockOutline(int i, int j, float inset, float y = 0)
    {
        var lines = TownPlan.Lines;
        var edge = TownPlan.RoadWidth / 2 + inset;
        var x0 = lines[i] + edge;
        var x1 = lines[i + 1] - edge;
        var z0 = lines[j] + edge;
        var z1 = lines[j + 1] - edge;
        var corners = new[] { new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1) };
        if (!IsCornerBlock(i, j))
            return corners.ToList();
        var sx = i == 0 ? -1f : 1f;
        var sz = j == 0 ? -1f : 1f;
        var e = TownPlan.Extent;
        var c = new Vector3(sx * (e - TownPlan.CornerRadius), y, sz * (e - TownPlan.CornerRadius));
        var radius = TownPlan.CornerRadius - edge;
        var result = new List<Vector3>();
        for (var k = 0; k < 4; k++)
        {
            var p = corners[k];
            if (MathF.Sign(p.X) != sx || MathF.Sign(p.Z) != sz || MathF.Abs(p.X) < MathF.Abs(c.X) || MathF.Abs(p.Z) < MathF.Abs(c.Z))
            {
                result.Add(p);
                continue;
            }
            // The outer corner: an arc from the edge shared with the previous corner to the one shared with the next.
            var prev = corners[(k + 3) % 4];
            var fromVertical = prev.X == p.X; // coming along the edge x = p.X
            var first = fromVertical ? new Vector3(p.X, y, c.Z) : new Vector3(c.X, y, p.Z);
            var second = fromVertical ? new Vector3(c.X, y, p.Z) : new Vector3(p.X, y, c.Z);
            foreach (var q in Arc(c, first, second, radius, 10))
                result.Add(q);
        }
        return result;
    }

    /// <summary>True when the point lies inside block (i, j)'s outline at <paramref name="inset"/>.</summary>
    public static bool InsideBlock(int i, int j, Vector3 p, float inset)
    {
        var lines = TownPlan.Lines;
        var edge = TownPlan.RoadWidth / 2 + inset;
        if (p.X < lines[i] + edge || p.X > lines[i + 1] - edge || p.Z < lines[j] + edge || p.Z > lines[j + 1] - edge)
            return false;
        if (!IsCornerBlock(i, j))
            return true;
        var sx = i == 0 ? -1f : 1f;
        var sz = j == 0 ? -1f : 1f;
        var e = TownPlan.Extent;
        var c = new Vector3(sx * (e - TownPlan.CornerRadius), 0, sz * (e - TownPlan.CornerRadius));
        var inCorner = (p.X - c.X) * sx > 0 && (p.Z - c.Z) * sz > 0;
        return !inCorner || Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Z)) <= TownPlan.CornerRadius - edge;
    }

    private static IEnumerable<Vector3> Arc(Vector3 c, Vector3 from, Vector3 to, float radius, int steps)
    {
        var a0 = MathF.Atan2(from.Z - c.Z, from.X - c.X);
        var a1 = MathF.Atan2(to.Z - c.Z, to.X - c.X);
        var da = a1 - a0;
        if (da > MathF.PI)
            da -= MathF.Tau;
        if (da < -MathF.PI)
            da += MathF.Tau;
        for (var s = 0; s <= steps; s++)
        {
            var a = a0 + da * s / steps;
            yield return new Vector3(c.X + MathF.Cos(a) * radius, from.Y, c.Z + MathF.Sin(a) * radius);
        }
    }

    /// <summary>The ring's rounded rectangle at <paramref name="offset"/> metres outside its centre line, corner by corner.</summary>
    public static List<Vector3> RingOutline(float offset, float y)
    {
        var e = TownPlan.Extent;
        var r = TownPlan.CornerRadius;
        var pts = new List<Vector3>();
        foreach (var (sx, sz) in new[] { (1f, 1f), (1f, -1f), (-1f, -1f), (-1f, 1f) })
        {
            var c = new Vector3(sx * (e - r), y, sz * (e - r));
            var first = c + new Vector3(0, 0, sz * (r + offset));
            var second = c + new Vector3(sx * (r + offset), 0, 0);
            // Clockwise seen from above: the NE corner goes from its top edge to its right edge, and so on.
            if (sx * sz < 0)
                (first, second) = (second, first);
            pts.AddRange(Arc(c, first, second, r + offset, 10));
        }
        return pts;
    }

    public sealed record Meshes(Mesh Grass, Mesh Roads, Mesh Markings, Mesh Blocks);

    /// <summary>The ground's meshes; <paramref name="lawn"/> gives each block's lawn colour.</summary>
    public static Meshes Build(TownPlan plan, Func<int, int, Color> lawn)
    {
        var grass = new MeshBuilder { VertexColor = Grass };
        var h = GroundSize / 2;
        grass.Quad(new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(h, 0, h), new Vector3(-h, 0, h), Vector3.UnitY);

        var roads = new MeshBuilder { VertexColor = Asphalt };
        var marks = new MeshBuilder { VertexColor = LineWhite };
        var half = TownPlan.RoadWidth / 2;
        foreach (var s in plan.Streets)
        {
            var centre = TownPlan.Trim(s.Centre, half, half);
            var left = Lift(TownPlan.Offset(centre, -half), RoadY);
            var right = Lift(TownPlan.Offset(centre, half), RoadY);
            roads.Band(left, right, Vector3.UnitY);
            if (s.Ring)
            {
                marks.VertexColor = LineYellow;
                foreach (var side in new[] { -0.18f, 0.18f })
                    Line(marks, TownPlan.Offset(centre, side), 0.12f);
            }
            else
            {
                marks.VertexColor = LineWhite;
                Dashes(marks, centre, 0.15f, 3f, 4f);
            }
            // Edge lines a little inside the kerbs.
            marks.VertexColor = LineWhite;
            Line(marks, TownPlan.Offset(centre, -half + 0.35f), 0.1f);
            Line(marks, TownPlan.Offset(centre, half - 0.35f), 0.1f);
        }
        foreach (var j in plan.Junctions)
        {
            var c = j.Center with { Y = RoadY };
            roads.Quad(c + new Vector3(-half, 0, -half), c + new Vector3(half, 0, -half), c + new Vector3(half, 0, half), c + new Vector3(-half, 0, half), Vector3.UnitY);
        }
        // Stop lines and zebra crossings where the lights are.
        foreach (var lane in plan.Lanes)
        {
            if (lane.SignalGroup < 0)
                continue;
            var end = lane.Points[^1];
            var dir = Vector3.Normalize(end - lane.Points[^2]);
            var right = TownPlan.RightOf(dir);
            var stop = end + dir * 0.3f;
            marks.VertexColor = LineWhite;
            Flat(marks, stop + right * 0, right, dir, TownPlan.LaneWidth - 0.3f, 0.45f);
            // A zebra across the whole road, between the stop line and the crossing.
            var across = stop + dir * 1.8f - right * (TownPlan.LaneWidth / 2);
            for (var k = -3; k <= 3; k++)
                Flat(marks, across + right * (k * 1.1f), right, dir, 0.55f, 2.6f);
        }

        var blocks = new MeshBuilder();
        var kerbTop = TownPlan.KerbHeight;
        for (var i = 0; i < 3; i++)
            for (var k = 0; k < 3; k++)
            {
                var outline = BlockOutline(i, k, 0, kerbTop);
                var middle = Centre(outline);
                blocks.VertexColor = Paving;
                blocks.Polygon(outline, Vector3.UnitY);
                blocks.VertexColor = Kerb;
                blocks.Walls(outline, 0, kerbTop, middle);
                blocks.VertexColor = lawn(i, k);
                blocks.Polygon(BlockOutline(i, k, TownPlan.PavementWidth, kerbTop + 0.01f), Vector3.UnitY);
            }
        // The pavement round the outside of the ring.
        var inner = RingOutline(half, kerbTop);
        var outer = RingOutline(half + TownPlan.PavementWidth, kerbTop);
        inner.Add(inner[0]);
        outer.Add(outer[0]);
        blocks.VertexColor = Paving;
        blocks.Band(inner, outer, Vector3.UnitY);
        blocks.VertexColor = Kerb;
        for (var n = 0; n + 1 < inner.Count; n++)
        {
            var a = inner[n];
            var b = inner[n + 1];
            blocks.Quad(a with { Y = 0 }, b with { Y = 0 }, b, a, -(((a + b) / 2) with { Y = 0 }));
            var oa = outer[n];
            var ob = outer[n + 1];
            blocks.Quad(oa with { Y = 0 }, ob with { Y = 0 }, ob, oa, ((oa + ob) / 2) with { Y = 0 });
        }

        return new Meshes(grass.Build("town grass"), roads.Build("town roads"), marks.Build("town markings"), blocks.Build("town blocks"));
    }

    public static Vector3 Centre(IReadOnlyList<Vector3> pts)
    {
        var sum = Vector3.Zero;
        foreach (var p in pts)
            sum += p;
        return sum / pts.Count;
    }

    private static Vector3[] Lift(Vector3[] pts, float y)
    {
        for (var i = 0; i < pts.Length; i++)
            pts[i].Y = y;
        return pts;
    }

    private static void Line(MeshBuilder b, IReadOnlyList<Vector3> centre, float width)
    {
        var l = Lift(TownPlan.Offset(centre, -width / 2), MarkY);
        var r = Lift(TownPlan.Offset(centre, width / 2), MarkY);
        b.Band(l, r, Vector3.UnitY);
    }

    private static void Dashes(MeshBuilder b, IReadOnlyList<Vector3> centre, float width, float on, float off)
    {
        var total = 0f;
        for (var i = 1; i < centre.Count; i++)
            total += Vector3.Distance(centre[i - 1], centre[i]);
        for (var d = off / 2; d + on < total; d += on + off)
        {
            var a = TownPlan.PointAt(centre, d);
            var z = TownPlan.PointAt(centre, d + on);
            var dir = Vector3.Normalize(z - a);
            Flat(b, (a + z) / 2, TownPlan.RightOf(dir), dir, width, on);
        }
    }

    /// <summary>A flat rectangle on the road, <paramref name="width"/> along <paramref name="right"/> and <paramref name="length"/> along <paramref name="dir"/>.</summary>
    private static void Flat(MeshBuilder b, Vector3 centre, Vector3 right, Vector3 dir, float width, float length)
    {
        var c = centre with { Y = MarkY };
        var r = right * (width / 2);
        var f = dir * (length / 2);
        b.Quad(c - r - f, c + r - f, c + r + f, c - r + f, Vector3.UnitY);
    }
}
