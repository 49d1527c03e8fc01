using System.Numerics;

namespace Boulevard.Platform.Rendering;

public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2;

    public Vector3 Max => Center + Size / 2;
}

/// <summary>
/// Triangle geometry in local space. The array properties copy in and out; a component that edits vertices
/// every impact (dents) works in place on <see cref="VertexData"/> and then calls <see cref="MarkVerticesChanged"/>.
/// <see cref="Version"/> tells renderers when to upload again, <see cref="TopologyVersion"/> and
/// <see cref="ColorVersion"/> what besides the vertices and normals changed. Hosts' renderers read the geometry
/// through the read-only views <see cref="VertexSpan"/>, <see cref="NormalData"/>, <see cref="TriangleSpan"/> and
/// <see cref="ColorSpan"/>, which copy nothing.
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
        source.FlushNormals();
        _normals = (Vector3[])source._normals.Clone();
        _triangles = (int[])source._triangles.Clone();
        _colors = (Color[])source._colors.Clone();
        Bounds = source.Bounds;
        _min = source._min;
        _max = source._max;
        _boundsVersion = source._boundsVersion == source.Version ? 0 : -1;
        IsDynamic = source.IsDynamic;
    }

    /// <summary>Bumped when the triangles or the vertex count change: a renderer must rebuild, not just rewrite vertices.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>Bumped when the vertex colours change.</summary>
    public int ColorVersion { get; private set; }

    /// <summary>
    /// The vertex positions themselves, to read and write in place without copies. Call
    /// <see cref="MarkVerticesChanged"/> after writing, so renderers upload them again.
    /// </summary>
    public Span<Vector3> VertexData => _vertices;

    public void MarkVerticesChanged() => Version++;

    /// <summary>
    /// The normals themselves, read-only and without a copy, with any owed by a partial recalculation
    /// (<see cref="RecalculateNormals(ReadOnlySpan{int})"/>) worked out first, so reading it may cost that work
    /// once. A length other than <see cref="VertexCount"/> means the mesh has no normals that fit (none set yet, or
    /// the vertex count changed since) and a renderer works out its own. The same lifetime as
    /// <see cref="VertexSpan"/>.
    /// </summary>
    public ReadOnlySpan<Vector3> NormalData
    {
        get
        {
            FlushNormals();
            return _normals;
        }
    }

    public string Name { get; set; }

    public int Version { get; private set; }

    /// <summary>Set when the vertices change often, so the renderer keeps a dynamic buffer.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>The box round the vertices, as last recalculated (worked out on first read after <see cref="RecalculateBoundsLater"/>).</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsStale)
                RecalculateBounds();
            return _bounds;
        }
        private set
        {
            _bounds = value;
            _boundsStale = false;
        }
    }

    private Bounds _bounds;
    private bool _boundsStale;

    // The exact extremes behind the bounds, and the version they were taken at: they may be grown only while no
    // other change came since.
    private Vector3 _min, _max;
    private int _boundsVersion = -1;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            if (value.Length != _vertices.Length)
            {
                TopologyVersion++;
                ClearPending();
            }
            _vertices = (Vector3[])value.Clone();
            _facesValid = false;
            Version++;
        }
    }

    public Vector3[] Normals
    {
        get
        {
            FlushNormals();
            return (Vector3[])_normals.Clone();
        }
        set
        {
            _normals = (Vector3[])value.Clone();
            ClearPending();
            Version++;
        }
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
            _adjacency = null;
            _facesValid = false;
            TopologyVersion++;
            Version++;
        }
    }

    /// <summary>Per-vertex colours (optional); multiplied with the material colour.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])value.Clone(); ColorVersion++; Version++; }
    }

    // Read-only views for hosts' renderers (and the engine's own colliders): the arrays themselves, without
    // copies, so an upload every frame allocates nothing. A view shows the mesh as it was when taken: setting
    // Vertices, Triangles, Colors or Normals gives the mesh new arrays, so a renderer takes the views again
    // when Version has moved on rather than keeping them across frames.

    /// <summary>
    /// The vertex positions, read-only and without a copy (<see cref="VertexCount"/> long). For renderers that
    /// upload the mesh: take it when <see cref="Version"/> has changed since the last upload and do not keep it
    /// past the frame; a later assignment of <see cref="Vertices"/> leaves it showing the old positions.
    /// </summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>
    /// The triangle list, read-only and without a copy: three vertex indices per triangle, clockwise seen from
    /// the front, each below <see cref="VertexCount"/>. Changes only with <see cref="TopologyVersion"/>; the same
    /// lifetime as <see cref="VertexSpan"/>.
    /// </summary>
    public ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>
    /// The per-vertex colours, read-only and without a copy. Empty when the mesh has none; a length other than
    /// <see cref="VertexCount"/> means the colours do not fit the vertices and a renderer draws white. Changes
    /// with <see cref="ColorVersion"/>; the same lifetime as <see cref="VertexSpan"/>.
    /// </summary>
    public ReadOnlySpan<Color> ColorSpan => _colors;

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        if (_normals.Length != _vertices.Length)
            _normals = new Vector3[_vertices.Length];
        ClearPending();
        var n = _normals.AsSpan();
        n.Clear();
        var faces = Faces();
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = faces[t / 3] = Face(a, b, c);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _facesValid = true;
        Version++;
    }

    /// <summary>Each triangle's area-weighted normal, as last worked out; partial recalculations refresh only those that moved.</summary>
    private Vector3[] _faces = Array.Empty<Vector3>();
    private bool _facesValid;

    private Vector3[] Faces()
    {
        if (_faces.Length != _triangles.Length / 3)
            _faces = new Vector3[_triangles.Length / 3];
        return _faces;
    }

    /// <summary>
    /// Smooth normals again only where vertices moved: every vertex sharing a triangle with one of
    /// <paramref name="changed"/> gets the normal <see cref="RecalculateNormals()"/> would give it. The work is
    /// done when the normals are next read (by the renderer's upload, say), once however many edits came before,
    /// and costs the patch that moved, not the whole mesh.
    /// </summary>
    public void RecalculateNormals(ReadOnlySpan<int> changed)
    {
        if (_normals.Length != _vertices.Length)
        {
            RecalculateNormals();
            return;
        }
        if (_pending.Length < _vertices.Length)
        {
            Array.Resize(ref _pending, _vertices.Length);
            Array.Resize(ref _pendingMark, _vertices.Length);
        }
        var marks = _pendingMark;
        var pending = _pending;
        var count = _pendingCount;
        foreach (var v in changed)
        {
            if ((uint)v >= (uint)marks.Length || marks[v])
                continue;
            marks[v] = true;
            pending[count++] = v;
        }
        _pendingCount = count;
        Version++;
    }

    /// <summary>
    /// Works out the normals still owed by <see cref="RecalculateNormals(ReadOnlySpan{int})"/>: each triangle round a
    /// moved vertex gets its face normal once, then every vertex of those triangles sums its cached faces again.
    /// </summary>
    private void FlushNormals()
    {
        if (_pendingCount == 0)
            return;
        var adj = Adjacency();
        var faces = Faces();
        if (!_facesValid)
        {
            for (var t = 0; t + 2 < _triangles.Length; t += 3)
                faces[t / 3] = Face(_triangles[t], _triangles[t + 1], _triangles[t + 2]);
            _facesValid = true;
        }
        _stamp++;
        if (_stamp == int.MaxValue)
        {
            Array.Clear(adj.Mark);
            Array.Clear(adj.TriangleMark);
            _stamp = 1;
        }
        var stamp = _stamp;
        var tris = _triangles;
        var verts = _vertices;
        var start = adj.Start;
        var around = adj.Triangles;
        var vertexMark = adj.Mark;
        var triangleMark = adj.TriangleMark;
        var touchedList = adj.Touched;
        var touched = 0;
        for (var i = 0; i < _pendingCount; i++)
        {
            var v = _pending[i];
            _pendingMark[v] = false;
            if ((uint)v >= (uint)verts.Length)
                continue;
            for (var k = start[v]; k < start[v + 1]; k++)
            {
                var t = around[k];
                var f = t / 3;
                if (triangleMark[f] == stamp)
                    continue;
                triangleMark[f] = stamp;
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var pa = verts[a];
                faces[f] = Vector3.Cross(verts[b] - pa, verts[c] - pa);
                if (vertexMark[a] != stamp)
                {
                    vertexMark[a] = stamp;
                    touchedList[touched++] = a;
                }
                if (vertexMark[b] != stamp)
                {
                    vertexMark[b] = stamp;
                    touchedList[touched++] = b;
                }
                if (vertexMark[c] != stamp)
                {
                    vertexMark[c] = stamp;
                    touchedList[touched++] = c;
                }
            }
        }
        _pendingCount = 0;
        // Summed in triangle order, as the full recalculation does, so both give the same normal.
        var normals = _normals;
        for (var i = 0; i < touched; i++)
        {
            var v = touchedList[i];
            var sum = Vector3.Zero;
            for (var k = start[v]; k < start[v + 1]; k++)
                sum += faces[around[k] / 3];
            normals[v] = sum.LengthSquared() > 1e-20f ? Vector3.Normalize(sum) : Vector3.UnitY;
        }
    }

    private void ClearPending()
    {
        for (var i = 0; i < _pendingCount; i++)
            _pendingMark[_pending[i]] = false;
        _pendingCount = 0;
    }

    private int[] _pending = Array.Empty<int>();
    private bool[] _pendingMark = Array.Empty<bool>();
    private int _pendingCount;

    // Clockwise winding seen from the front in a left-handed world: (b-a) x (c-a) points outwards.
    private Vector3 Face(int a, int b, int c) => Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);

    /// <summary>The triangles (first index of each) around every vertex, made once per topology.</summary>
    private sealed class Adjacent
    {
        public int[] Start = Array.Empty<int>();
        public int[] Triangles = Array.Empty<int>();
        public int[] Mark = Array.Empty<int>();
        public int[] TriangleMark = Array.Empty<int>();
        public int[] Touched = Array.Empty<int>();
    }

    private Adjacent? _adjacency;
    private int _stamp;

    private Adjacent Adjacency()
    {
        if (_adjacency != null && _adjacency.Mark.Length == _vertices.Length)
            return _adjacency;
        var count = _vertices.Length;
        var start = new int[count + 1];
        for (var i = 0; i < _triangles.Length - _triangles.Length % 3; i++)
            start[_triangles[i] + 1]++;
        for (var v = 0; v < count; v++)
            start[v + 1] += start[v];
        var fill = (int[])start.Clone();
        var tris = new int[start[count]];
        for (var t = 0; t + 2 < _triangles.Length; t += 3)
            for (var k = 0; k < 3; k++)
                tris[fill[_triangles[t + k]]++] = t;
        _stamp = 0;
        return _adjacency = new Adjacent
        {
            Start = start,
            Triangles = tris,
            Mark = new int[count],
            TriangleMark = new int[_triangles.Length / 3],
            Touched = new int[count],
        };
    }

    /// <summary>The vertices moved: the bounds are worked out again when next read, once however many edits came before.</summary>
    public void RecalculateBoundsLater() => _boundsStale = true;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            _boundsVersion = -1;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ref readonly var v in _vertices.AsSpan())
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        SetBox(min, max);
    }

    private void SetBox(Vector3 min, Vector3 max)
    {
        _min = min;
        _max = max;
        _boundsVersion = Version;
        Bounds = new Bounds((min + max) / 2, max - min);
    }

    /// <summary>
    /// The exact extremes of the vertices, when the bounds are known to be up to date (nothing has changed the
    /// mesh since they were taken); false when they are owed or stale.
    /// </summary>
    public bool TryGetBox(out Vector3 min, out Vector3 max)
    {
        min = _min;
        max = _max;
        return !_boundsStale && _boundsVersion == Version && _vertices.Length > 0;
    }

    /// <summary>
    /// After an edit begun while <see cref="TryGetBox"/> held: the caller vouches that no vertex left the box or
    /// moved off one of its faces, so the bounds are still exact and stay so without a pass over the vertices.
    /// </summary>
    public void KeepBounds()
    {
        if (!_boundsStale)
            SetBox(_min, _max);
    }
}
