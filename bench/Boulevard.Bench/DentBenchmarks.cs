using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Platform;
using Boulevard.Vehicle;

namespace Boulevard.Bench;

/// <summary>
/// One dent of a 20,000-vertex car body (a 4.4 x 1.2 x 1.8 m shell with a grid on each face), with the town car's
/// tuning (a 1.1 m reach, a 0.18 m bound), as the collision component applies it: the pass over the mesh's own
/// vertices in place, normals again around what moved, bounds from the same pass. The baseline is a plain loop
/// that reads, offsets and writes the same vertex array. Dents repeat on the same spot, where the bound soon holds
/// the pushed vertices, so every call does the same work.
/// </summary>
[MemoryDiagnoser]
public class DentBenchmarks
{
    private Mesh _body = null!;
    private Vector3[] _original = Array.Empty<Vector3>();
    private int[] _moved = Array.Empty<int>();
    private readonly Vector3 _impact = new(0.3f, 0.7f, 2.2f);
    private readonly Vector3 _velocity = new(0, 0, -12 * 0.02f);

    [GlobalSetup]
    public void Setup()
    {
        _body = Shell(57, new Vector3(0.9f, 0.6f, 2.2f));
        _body.MarkDynamic();
        _original = _body.Vertices;
        Console.WriteLine($"// body of {_body.VertexCount} vertices");
        // Warm the adjacency the normals use: the component makes it on its first dent too.
        Deformar.Dent(_body, _original, _impact, _velocity, 1.5f, 1.2f, 0.18f, ref _moved);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var v = _body.VertexData;
        var offset = _velocity * 0.01f;
        for (var i = 0; i < v.Length; i++)
            v[i] = v[i] + offset;
    }

    [Benchmark]
    public void DentPass() => Deformar.Dent(_body, _original, _impact, _velocity, 1.5f, 1.2f, 0.18f, ref _moved);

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
