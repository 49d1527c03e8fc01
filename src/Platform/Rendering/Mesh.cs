using System.Numerics;

namespace Boulevard.Platform;

public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;

    public Vector3 Max => Center + Size / 2;
}

/// <summary>
/// Triangle geometry in local space. Arrays are copied in and out, as a component editing vertices
/// (dents) expects; <see cref="Version"/> tells renderers when to upload again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Color[] _colors = Array.Empty<Color>();

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>A copy of <paramref name="source"/>: geometry, colours and bounds; changes to either leave the other alone.</summary>
    public Mesh(Mesh source)
    {
        Name = source.Name;
        _vertices = (Vector3[])source._vertices.Clone();
        _normals = (Vector3[])source._normals.Clone();
        _triangles = (int[])source._triangles.Clone();
        _colors = (Color[])source._colors.Clone();
        Bounds = source.Bounds;
        IsDynamic = source.IsDynamic;
    }

    public string Name { get; set; }

    public int Version { get; private set; }

    /// <summary>Set when the vertices change often, so the renderer keeps a dynamic buffer.</summary>
    public bool IsDynamic { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set { _vertices = (Vector3[])value.Clone(); Version++; }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])value.Clone(); Version++; }
    }

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            foreach (var i in value)
                if (i < 0 || i >= _vertices.Length)
                    throw new ArgumentException($"triangle index {i} is outside the {_vertices.Length} vertices of mesh {Name}");
            if (value.Length % 3 != 0)
                throw new ArgumentException("triangle index count must be a multiple of 3");
            _triangles = (int[])value.Clone();
            Version++;
        }
    }

    /// <summary>Per-vertex colours (optional); multiplied with the material colour.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])value.Clone(); Version++; }
    }

    /// <summary>Read-only views for renderers, without copies.</summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    internal ReadOnlySpan<Color> ColorSpan => _colors;

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // Clockwise winding seen from the front in a left-handed world: (b-a) x (c-a) points outwards.
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = new Bounds((min + max) / 2, max - min);
    }
}
