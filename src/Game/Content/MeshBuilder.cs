using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content;

/// <summary>
/// Builds meshes from boxes, wedges and cylinders. Faces are wound so that their normals point outwards
/// in the left-handed world (clockwise seen from the front), whatever order the corners come in.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _triangles = new();
    private readonly List<Color> _colors = new();

    public Color VertexColor { get; set; } = Color.White;

    /// <summary>A flat quad; <paramref name="outward"/> says which side is the front.</summary>
    /// <summary>
    /// Cells per side of every quad from here on: a body that dents needs vertices inside its faces, not
    /// only at its corners.
    /// </summary>
    public int Subdivisions { get; set; } = 1;

    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Normalize(outward);
        if (Subdivisions > 1)
            return Grid(a, b, c, d, n, Subdivisions);
        var start = _vertices.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            _vertices.Add(p);
            _normals.Add(n);
            _colors.Add(VertexColor);
        }
        Triangle(start, start + 1, start + 2, n);
        Triangle(start, start + 2, start + 3, n);
        return this;
    }

    private MeshBuilder Grid(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, int cells)
    {
        var start = _vertices.Count;
        var row = cells + 1;
        for (var j = 0; j <= cells; j++)
        {
            var t = j / (float)cells;
            var left = Vector3.Lerp(a, d, t);
            var right = Vector3.Lerp(b, c, t);
            for (var i = 0; i <= cells; i++)
            {
                _vertices.Add(Vector3.Lerp(left, right, i / (float)cells));
                _normals.Add(n);
                _colors.Add(VertexColor);
            }
        }
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                var p = start + j * row + i;
                Triangle(p, p + 1, p + row + 1, n);
                Triangle(p, p + row + 1, p + row, n);
            }
        return this;
    }

    private void Triangle(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (Vector3.Dot(face, outward) < 0)
            (b, c) = (c, b);
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        return this;
    }

    /// <summary>
    /// A box whose top is narrower than its bottom (a car cabin or a sloped bonnet): the top face is inset
    /// by <paramref name="topInset"/> on X and by the front and back insets on Z.
    /// </summary>
    public MeshBuilder Wedge(Vector3 center, Vector3 size, float topInset, float frontInset, float backInset)
    {
        var h = size / 2;
        var b0 = center + new Vector3(-h.X, -h.Y, -h.Z);
        var b1 = center + new Vector3(h.X, -h.Y, -h.Z);
        var b2 = center + new Vector3(h.X, -h.Y, h.Z);
        var b3 = center + new Vector3(-h.X, -h.Y, h.Z);
        var t0 = center + new Vector3(-h.X + topInset, h.Y, -h.Z + backInset);
        var t1 = center + new Vector3(h.X - topInset, h.Y, -h.Z + backInset);
        var t2 = center + new Vector3(h.X - topInset, h.Y, h.Z - frontInset);
        var t3 = center + new Vector3(-h.X + topInset, h.Y, h.Z - frontInset);
        Quad(b3, b2, t2, t3, FaceNormal(b3, b2, t2, center));
        Quad(b0, b1, t1, t0, FaceNormal(b0, b1, t1, center));
        Quad(b1, b2, t2, t1, FaceNormal(b1, b2, t2, center));
        Quad(b0, b3, t3, t0, FaceNormal(b0, b3, t3, center));
        Quad(t0, t1, t2, t3, Vector3.UnitY);
        Quad(b0, b1, b2, b3, -Vector3.UnitY);
        return this;
    }

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        return Vector3.Dot(n, (a + b + c) / 3 - inside) < 0 ? -n : n;
    }

    /// <summary>A cylinder along the X axis (a wheel), with <paramref name="segments"/> sides.</summary>
    public MeshBuilder CylinderX(Vector3 center, float radius, float width, int segments = 16)
    {
        var hw = width / 2;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            Vector3 R(float a, float x) => center + new Vector3(x, MathF.Sin(a) * radius, MathF.Cos(a) * radius);
            var mid = (a0 + a1) / 2;
            Quad(R(a0, -hw), R(a1, -hw), R(a1, hw), R(a0, hw), new Vector3(0, MathF.Sin(mid), MathF.Cos(mid)));
            // Caps as thin quads from the centre keep the builder to one primitive.
            Quad(center + new Vector3(hw, 0, 0), R(a0, hw), R(a1, hw), center + new Vector3(hw, 0, 0), Vector3.UnitX);
            Quad(center - new Vector3(hw, 0, 0), R(a1, -hw), R(a0, -hw), center - new Vector3(hw, 0, 0), -Vector3.UnitX);
        }
        return this;
    }

    /// <summary>A cylinder along the Z axis (an exhaust tip), with <paramref name="segments"/> sides.</summary>
    public MeshBuilder CylinderZ(Vector3 center, float radius, float length, int segments = 12)
    {
        var hl = length / 2;
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            Vector3 R(float a, float z) => center + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, z);
            var mid = (a0 + a1) / 2;
            Quad(R(a0, -hl), R(a1, -hl), R(a1, hl), R(a0, hl), new Vector3(MathF.Cos(mid), MathF.Sin(mid), 0));
            Quad(center + new Vector3(0, 0, -hl), R(a0, -hl), R(a1, -hl), center + new Vector3(0, 0, -hl), -Vector3.UnitZ);
        }
        return this;
    }

    /// <summary>
    /// Flat spokes on both faces of a wheel that turns about X: <paramref name="count"/> bars from the hub
    /// to <paramref name="radius"/>, standing <paramref name="faceX"/> out from the wheel's centre plane.
    /// </summary>
    public MeshBuilder Spokes(Vector3 center, float radius, float faceX, int count, float barWidth)
    {
        for (var i = 0; i < count; i++)
        {
            var a = i * MathF.Tau / count;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            var side = new Vector3(0, MathF.Cos(a), -MathF.Sin(a)) * (barWidth / 2);
            foreach (var x in new[] { -faceX, faceX })
            {
                var o = center + new Vector3(x, 0, 0);
                var inner = o + dir * (radius * 0.18f);
                var outer = o + dir * radius;
                Quad(inner - side, outer - side, outer + side, inner + side, new Vector3(MathF.Sign(x), 0, 0));
            }
        }
        return this;
    }

    public int VertexCount => _vertices.Count;

    /// <summary>A band between two polylines of equal length, facing <paramref name="outward"/> (per quad).</summary>
    public MeshBuilder Band(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, Vector3 outward)
    {
        for (var i = 0; i + 1 < left.Count; i++)
            Quad(left[i], right[i], right[i + 1], left[i + 1], outward);
        return this;
    }

    /// <summary>A flat convex polygon facing <paramref name="outward"/>, as a fan around its first corner.</summary>
    public MeshBuilder Polygon(IReadOnlyList<Vector3> corners, Vector3 outward)
    {
        var n = Vector3.Normalize(outward);
        var start = _vertices.Count;
        foreach (var p in corners)
        {
            _vertices.Add(p);
            _normals.Add(n);
            _colors.Add(VertexColor);
        }
        for (var i = 1; i + 1 < corners.Count; i++)
            Triangle(start, start + i, start + i + 1, n);
        return this;
    }

    /// <summary>Upright walls from <paramref name="bottom"/> to <paramref name="top"/> along a closed outline, facing away from <paramref name="inside"/>.</summary>
    public MeshBuilder Walls(IReadOnlyList<Vector3> outline, float bottom, float top, Vector3 inside)
    {
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var mid = (a + b) / 2;
            var side = Vector3.Cross(Vector3.UnitY, b - a);
            if (Vector3.Dot(side, mid - inside) < 0)
                side = -side;
            if (side.LengthSquared() < 1e-8f)
                continue;
            Quad(new Vector3(a.X, bottom, a.Z), new Vector3(b.X, bottom, b.Z), new Vector3(b.X, top, b.Z), new Vector3(a.X, top, a.Z), side);
        }
        return this;
    }

    /// <summary>A box turned by <paramref name="yawDegrees"/> about its upright axis.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, float yawDegrees)
    {
        if (yawDegrees == 0)
            return Box(center, size);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(Vector3 v) => Vector3.Transform(v, q);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ));
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX));
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        return this;
    }

    /// <summary>
    /// A gable roof over a box footprint (<paramref name="width"/> across the ridge, <paramref name="length"/>
    /// along it), <paramref name="rise"/> above the eaves at <paramref name="baseY"/>; the ridge runs along Z,
    /// or along X when <paramref name="ridgeAlongX"/>.
    /// </summary>
    public MeshBuilder Gable(Vector3 center, float width, float length, float baseY, float rise, bool ridgeAlongX = false)
    {
        var hw = width / 2;
        var hl = length / 2;
        Vector3 P(float across, float y, float along) => center + (ridgeAlongX ? new Vector3(along, y, across) : new Vector3(across, y, along));
        var l0 = P(-hw, baseY, -hl);
        var l1 = P(-hw, baseY, hl);
        var r0 = P(hw, baseY, -hl);
        var r1 = P(hw, baseY, hl);
        var t0 = P(0, baseY + rise, -hl);
        var t1 = P(0, baseY + rise, hl);
        var mid = P(0, baseY, 0);
        Quad(l0, l1, t1, t0, FaceNormal(l0, l1, t1, mid));
        Quad(r0, t0, t1, r1, FaceNormal(r0, t0, t1, mid));
        Polygon(new[] { l0, t0, r0 }, FaceNormal(l0, t0, r0, mid));
        Polygon(new[] { l1, r1, t1 }, FaceNormal(l1, r1, t1, mid));
        return this;
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = _vertices.ToArray() };
        mesh.Triangles = _triangles.ToArray();
        mesh.Normals = _normals.ToArray();
        mesh.Colors = _colors.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
