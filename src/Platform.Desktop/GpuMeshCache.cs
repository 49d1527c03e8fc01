using System.Numerics;
using System.Runtime.InteropServices;
using Boulevard.Platform.Rendering;
using Raylib_cs;
using Color = Boulevard.Platform.Rendering.Color;
using Mesh = Boulevard.Platform.Rendering.Mesh;
using Rl = Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// GPU copies of engine meshes, uploaded once per <see cref="Mesh.Version"/>. raylib indexes with 16 bits,
/// so a mesh with more vertices is split into parts of at most 65,535 vertices. Dynamic meshes keep their
/// buffers while their topology stays the same: a change of vertices (a dent) rewrites the position and normal
/// buffers of each part, and the colour buffer only when the colours changed. Entries not drawn for a while
/// are unloaded, so meshes the game drops do not hold GPU memory.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    public const int MaxPartVertices = ushort.MaxValue;
    private const int VboPositions = 0;
    private const int VboNormals = 2;
    private const int VboColors = 3;
    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private Vector3[] _scratchVec = Array.Empty<Vector3>();
    private byte[] _scratchColor = Array.Empty<byte>();

    internal sealed class Part
    {
        public Rl.Mesh Gpu;
        /// <summary>Source vertex of each part vertex, or null when the part is the whole mesh in order.</summary>
        public int[]? Source;
        public int VertexCount;
    }

    internal sealed class Entry
    {
        public int Version = -1;
        public int TopologyVersion = -1;
        public int ColorVersion = -1;
        public bool Dynamic;
        public int VertexCount;
        public int[] Triangles = Array.Empty<int>();
        public List<Part> Parts = new();
        public int LastUsedFrame;
        /// <summary>Bounding sphere in the mesh's local space.</summary>
        public Vector3 Center;
        public float Radius;
        /// <summary>This mesh's instance batches in the current pass: as is, mirrored, and as a shadow caster.</summary>
        public readonly InstanceBatch?[] Batches = new InstanceBatch?[3];
    }

    public int Count => _entries.Count;

    /// <summary>Meshes uploaded from scratch, and dynamic ones whose buffers were rewritten in place (for the tests).</summary>
    public int Rebuilds { get; private set; }

    public int VertexUpdates { get; private set; }

    /// <summary>Buffer updates made by the in-place rewrites.</summary>
    public int BufferUpdates { get; private set; }

    /// <summary>The GPU parts of <paramref name="mesh"/>, uploading or updating them when it changed.</summary>
    public Entry? Get(Mesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries[mesh] = e;
        }
        e.LastUsedFrame = frame;
        if (e.Version == mesh.Version)
            return e.Parts.Count > 0 ? e : null;

        if (e.Dynamic && mesh.IsDynamic && e.Parts.Count > 0 && e.VertexCount == mesh.VertexCount && e.TopologyVersion == mesh.TopologyVersion)
        {
            UpdateVertices(mesh, e, colorsChanged: e.ColorVersion != mesh.ColorVersion);
            VertexUpdates++;
        }
        else
        {
            Rebuild(mesh, e);
            Rebuilds++;
        }
        e.Version = mesh.Version;
        e.TopologyVersion = mesh.TopologyVersion;
        e.ColorVersion = mesh.ColorVersion;
        ComputeBounds(mesh, e);
        return e.Parts.Count > 0 ? e : null;
    }

    /// <summary>Unloads meshes that were not drawn in the last <see cref="EvictAfterFrames"/> frames.</summary>
    public void Sweep(int frame)
    {
        // Removing while enumerating is allowed for a dictionary, so no list of the stale ones is made.
        foreach (var (mesh, e) in _entries)
        {
            if (frame - e.LastUsedFrame <= EvictAfterFrames)
                continue;
            Unload(e);
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            Unload(e);
        _entries.Clear();
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.Parts)
            Raylib.UnloadMesh(p.Gpu);
        e.Parts.Clear();
        // Renderers holding on to an unloaded entry see a stale version and ask again.
        e.Version = -1;
    }

    private void Rebuild(Mesh mesh, Entry e)
    {
        Unload(e);
        e.Dynamic = mesh.IsDynamic;
        e.VertexCount = mesh.VertexCount;
        e.Triangles = mesh.TriangleSpan.ToArray();
        var vertexCount = mesh.VertexCount;
        if (vertexCount == 0 || e.Triangles.Length == 0)
            return;

        var normals = NormalsOf(mesh);
        var colors = mesh.ColorSpan.Length == vertexCount ? mesh.ColorSpan : ReadOnlySpan<Color>.Empty;
        var positions = mesh.VertexSpan;

        // Split by triangles: each part maps the source vertices it uses to its own 16-bit indices.
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var source = new List<int>();
        var indices = new List<ushort>();
        var skipped = 0;
        for (var t = 0; t + 2 < e.Triangles.Length; t += 3)
        {
            int a = e.Triangles[t], b = e.Triangles[t + 1], c = e.Triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                skipped++;
                continue;
            }
            var fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 ? 1 : 0) + (remap[c] < 0 ? 1 : 0);
            if (source.Count + fresh > MaxPartVertices)
                FlushPart(e, positions, normals, colors, remap, source, indices);
            indices.Add(Map(remap, source, a));
            indices.Add(Map(remap, source, b));
            indices.Add(Map(remap, source, c));
        }
        FlushPart(e, positions, normals, colors, remap, source, indices);
        if (skipped > 0)
            Log.Warning($"mesh {mesh.Name}: {skipped} triangles refer to missing vertices and are not drawn");
    }

    private static ushort Map(int[] remap, List<int> source, int v)
    {
        if (remap[v] < 0)
        {
            remap[v] = source.Count;
            source.Add(v);
        }
        return (ushort)remap[v];
    }

    private static void FlushPart(Entry e, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors,
        int[] remap, List<int> source, List<ushort> indices)
    {
        if (indices.Count == 0)
            return;
        var identity = e.Parts.Count == 0 && source.Count == positions.Length && IsIdentity(source);
        var src = identity ? null : source.ToArray();
        e.Parts.Add(Upload(positions, normals, colors, src, source.Count, CollectionsMarshal.AsSpan(indices), e.Dynamic));
        foreach (var v in source)
            remap[v] = -1;
        source.Clear();
        indices.Clear();
    }

    private static bool IsIdentity(List<int> source)
    {
        for (var i = 0; i < source.Count; i++)
            if (source[i] != i)
                return false;
        return true;
    }

    private static Part Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors,
        int[]? source, int count, ReadOnlySpan<ushort> indices, bool dynamic)
    {
        var m = new Rl.Mesh { VertexCount = count, TriangleCount = indices.Length / 3 };
        // raylib frees these with its own allocator in UnloadMesh, so they come from it too.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        var pos = new Span<Vector3>(m.Vertices, count);
        var nor = new Span<Vector3>(m.Normals, count);
        var col = new Span<byte>(m.Colors, count * 4);
        Gather(positions, source, pos);
        Gather(normals, source, nor);
        FillColors(colors, source, col);
        indices.CopyTo(new Span<ushort>(m.Indices, indices.Length));
        Raylib.UploadMesh(ref m, dynamic);

        // The GPU holds the vertex data now; the indices stay, since DrawMesh draws indexed only while it sees them.
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        m.Vertices = m.Normals = m.TexCoords = null;
        m.Colors = null;
        return new Part { Gpu = m, Source = source, VertexCount = count };
    }

    private void UpdateVertices(Mesh mesh, Entry e, bool colorsChanged)
    {
        var normals = NormalsOf(mesh);
        var colors = mesh.ColorSpan.Length == mesh.VertexCount ? mesh.ColorSpan : ReadOnlySpan<Color>.Empty;
        foreach (var p in e.Parts)
        {
            if (_scratchVec.Length < p.VertexCount)
                _scratchVec = new Vector3[p.VertexCount];
            if (_scratchColor.Length < p.VertexCount * 4)
                _scratchColor = new byte[p.VertexCount * 4];
            // A part that is the whole mesh in order goes up straight from the mesh's arrays.
            if (p.Source == null)
            {
                Write(p.Gpu, VboPositions, mesh.VertexSpan[..p.VertexCount]);
                Write(p.Gpu, VboNormals, normals[..p.VertexCount]);
            }
            else
            {
                var buf = _scratchVec.AsSpan(0, p.VertexCount);
                Gather(mesh.VertexSpan, p.Source, buf);
                Write(p.Gpu, VboPositions, buf);
                Gather(normals, p.Source, buf);
                Write(p.Gpu, VboNormals, buf);
            }
            BufferUpdates += 2;
            if (!colorsChanged)
                continue;
            var cb = _scratchColor.AsSpan(0, p.VertexCount * 4);
            FillColors(colors, p.Source, cb);
            fixed (byte* ptr = cb)
                Raylib.UpdateMeshBuffer(p.Gpu, VboColors, ptr, cb.Length, 0);
            BufferUpdates++;
        }
    }

    private static void Write(Rl.Mesh gpu, int vbo, ReadOnlySpan<Vector3> data)
    {
        fixed (Vector3* ptr = data)
            Raylib.UpdateMeshBuffer(gpu, vbo, ptr, data.Length * sizeof(Vector3), 0);
    }

    private static void Gather(ReadOnlySpan<Vector3> from, int[]? source, Span<Vector3> to)
    {
        if (source == null)
            from[..to.Length].CopyTo(to);
        else
            for (var i = 0; i < to.Length; i++)
                to[i] = from[source[i]];
    }

    private static void FillColors(ReadOnlySpan<Color> colors, int[]? source, Span<byte> to)
    {
        // A mesh without colours draws white, so the shader can always multiply them in.
        if (colors.IsEmpty)
        {
            to.Fill(255);
            return;
        }
        for (var i = 0; i < to.Length / 4; i++)
        {
            var (r, g, b, a) = colors[source == null ? i : source[i]].ToBytes();
            to[i * 4] = r;
            to[i * 4 + 1] = g;
            to[i * 4 + 2] = b;
            to[i * 4 + 3] = a;
        }
    }

    /// <summary>The mesh's normals, or smooth ones worked out here when it has none.</summary>
    private static ReadOnlySpan<Vector3> NormalsOf(Mesh mesh)
    {
        var own = mesh.NormalData;
        if (own.Length == mesh.VertexCount)
            return own;
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        var n = new Vector3[v.Length];
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                continue;
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    private static void ComputeBounds(Mesh mesh, Entry e)
    {
        var v = mesh.VertexSpan;
        if (v.Length == 0)
        {
            e.Center = Vector3.Zero;
            e.Radius = 0;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        e.Center = (min + max) / 2;
        e.Radius = (max - min).Length() / 2;
    }
}
