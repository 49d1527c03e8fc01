using System.Numerics;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Desktop.Tests;

/// <summary>Meshes for the window tests, wound as the engine expects: (b-a)x(c-a) points out of the front.</summary>
internal static class TestMeshes
{
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            AddQuad(verts, tris, n * 0.5f, u * 0.5f, v * 0.5f, n);
        }
        return Build("Cube", verts, tris);
    }

    /// <summary>A flat floor facing up, from z 0 forwards, of <paramref name="cells"/> x <paramref name="cells"/> quads with unshared corners.</summary>
    public static Mesh Floor(float size, int cells)
    {
        var verts = new List<Vector3>(cells * cells * 4);
        var tris = new List<int>(cells * cells * 6);
        var step = size / cells;
        // Row by row from the near edge, so a mesh split into parts puts the later parts further away.
        for (var j = 0; j < cells; j++)
            for (var i = 0; i < cells; i++)
            {
                var centre = new Vector3(-size / 2 + (i + 0.5f) * step, 0, (j + 0.5f) * step);
                AddQuad(verts, tris, centre, Vector3.UnitX * step / 2, Vector3.UnitZ * step / 2, Vector3.UnitY);
            }
        return Build("Floor", verts, tris);
    }

    private static void AddQuad(List<Vector3> verts, List<int> tris, Vector3 c, Vector3 u, Vector3 v, Vector3 outward)
    {
        var i = verts.Count;
        verts.Add(c - u - v);
        verts.Add(c + u - v);
        verts.Add(c + u + v);
        verts.Add(c - u + v);
        var front = Vector3.Dot(Vector3.Cross(verts[i + 1] - verts[i], verts[i + 2] - verts[i]), outward) > 0;
        tris.AddRange(front ? new[] { i, i + 1, i + 2, i, i + 2, i + 3 } : new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
    }

    private static Mesh Build(string name, List<Vector3> verts, List<int> tris)
    {
        var m = new Mesh(name) { Vertices = verts.ToArray() };
        m.Triangles = tris.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
