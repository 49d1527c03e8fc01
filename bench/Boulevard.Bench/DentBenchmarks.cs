using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Bench;

/// <summary>
/// One dent of a 20,000-vertex car body (a 4.4 x 1.2 x 1.8 m shell with a grid on each face), with the town car's
/// tuning (a 1.1 m reach, a 0.18 m bound; about 2,900 vertices move) and a smaller one (0.55 m; about 600), as the
/// collision component applies it: the cells within reach swept eight vertices at a time, the moved vertices
/// written into the mesh's own array and noted for their normals, the bounds kept or owed.
/// <see cref="DentAndNormals"/> is the whole cost of a dent: the pass, then its normals and bounds read as the renderer's
/// upload does (only the triangles round moved vertices are worked out again, and the box is kept while no vertex
/// leaves it). <see cref="DentPass"/> is the pass alone, its normals and bounds owed.
/// The baseline is the plain loop doing the same job: it offsets every vertex of the same array, then works out every
/// normal and the bounds in full passes. Target: the whole dent at most twice the baseline.
/// Dents repeat on the same spot, where the bound soon holds the pushed vertices, so every call does the same work.
/// </summary>
[MemoryDiagnoser]
public class DentBenchmarks
{
    private Mesh _body = null!;
    private Vector3[] _original = Array.Empty<Vector3>();
    private int[] _moved = Array.Empty<int>();
    private VertexCells _cells = null!;
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _plainNormals = Array.Empty<Vector3>();

    /// <summary>The dent's reach as squared metres: the town car's 1.2 (a 1.1 m reach, about 15% of this body moves) and 0.3 (0.55 m).</summary>
    [Params(1.2f, 0.3f)]
    public float Area { get; set; } = 1.2f;
    private readonly Vector3 _impact = new(0.3f, 0.7f, 2.2f);
    private readonly Vector3 _velocity = new(0, 0, -12 * 0.02f);

    [GlobalSetup]
    public void Setup()
    {
        _body = Shell(57, new Vector3(0.9f, 0.6f, 2.2f));
        _body.MarkDynamic();
        _original = _body.Vertices;
        _cells = new VertexCells(_original);
        _moved = new int[_original.Length];
        _triangles = _body.TriangleSpan.ToArray();
        _plainNormals = new Vector3[_original.Length];
        Console.WriteLine($"// body of {_body.VertexCount} vertices");
        // Warm the adjacency the normals use: the component makes it on its first dent too.
        Deformar.Dent(_body, _original, _cells, _impact, _velocity, 1.5f, Area, 0.18f, ref _moved);
    }

    /// <summary>
    /// The plain way to dent a mesh: offset every vertex, then a full normal pass and a full bounds pass,
    /// as <see cref="Mesh.RecalculateNormals()"/> and <see cref="Mesh.RecalculateBounds"/> do them.
    /// </summary>
    [Benchmark(Baseline = true)]
    public Bounds PlainLoop()
    {
        var v = _body.VertexData;
        var offset = _velocity * 0.01f;
        for (var i = 0; i < v.Length; i++)
            v[i] = v[i] + offset;
        var n = _plainNormals;
        Array.Clear(n);
        var t = _triangles;
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            var pa = v[a];
            var face = Vector3.Cross(v[b] - pa, v[c] - pa);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }
        return new Bounds((min + max) / 2, max - min);
    }

    /// <summary>The dent alone: its normals and bounds are owed, worked out when the mesh is next read.</summary>
    [Benchmark]
    public void DentPass() => Deformar.Dent(_body, _original, _cells, _impact, _velocity, 1.5f, Area, 0.18f, ref _moved);

    /// <summary>The whole cost of a dent: the pass, then reading its normals and bounds as the renderer's upload does.</summary>
    [Benchmark]
    public Bounds DentAndNormals()
    {
        Deformar.Dent(_body, _original, _cells, _impact, _velocity, 1.5f, Area, 0.18f, ref _moved);
        return _body.NormalData.Length > 0 ? _body.Bounds : default;
    }

    /// <summary>A closed box with a grid of <paramref name="cells"/> squares on each face (6 (cells + 1)² vertices).</summary>
    private static Mesh Shell(int cells, Vector3 half)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var start = v.Count;
                for (var i = 0; i <= cells; i++)
                {
                    for (var j = 0; j <= cells; j++)
                    {
                        var a = -1 + 2f * i / cells;
                        var b = -1 + 2f * j / cells;
                        var p = axis switch
                        {
                            0 => new Vector3(sign, a, b),
                            1 => new Vector3(a, sign, b),
                            _ => new Vector3(a, b, sign),
                        };
                        v.Add(p * half);
                    }
                }
                for (var i = 0; i < cells; i++)
                {
                    for (var j = 0; j < cells; j++)
                    {
                        int k = start + i * (cells + 1) + j, r = k + cells + 1;
                        if (sign > 0)
                            t.AddRange(new[] { k, r, k + 1, k + 1, r, r + 1 });
                        else
                            t.AddRange(new[] { k, k + 1, r, k + 1, r + 1, r });
                    }
                }
            }
        }
        var mesh = new Mesh("Body") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
