using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Vehicle;

/// <summary>
/// Dents the car's body meshes on impact. Collisions are summed as local impact points and velocities, and a
/// physics step applies their average at most once per 0.12–0.28 s, pushing nearby vertices along the impact,
/// never farther than <see cref="MaximaDistorcao"/> from the captured shape. Only the render meshes change (each
/// filter's own copy); the colliders keep their shape. Deactivation puts the captured shape back.
/// </summary>
public sealed class Deformar : Component
{
    private const float RatePeriod = 0.2f;
    private const float RateJitter = 0.4f;
    private const float ContactNormalSpeed = -0.6f;
    private const float ContactRelativeSpeedSq = 3f;
    private const float ImpactSpeedSq = 1.5f;
    private const float ImpactScale = 0.02f;

    public MeshFilter?[] meshes = Array.Empty<MeshFilter?>();

    /// <summary>The car's colliders; only tested for being non-empty.</summary>
    public Collider?[] colisores = Array.Empty<Collider?>();

    /// <summary>Damage per hit: scales every push.</summary>
    public float danoPorBatida = 2;

    /// <summary>A vertex is affected when its squared distance to the impact point is below this value.</summary>
    public float areaDeDeform = 40;

    /// <summary>The farthest any vertex may move from its captured position, in world units.</summary>
    public float MaximaDistorcao = 2.5f;

    private int somaDosImpactos;

    private float proximoTempoImpacto;

    private Vector3 somaPosicImpactos;

    private Vector3 somaVelocidadeImpactos;

    private Vector3[]?[] meshesOriginais = Array.Empty<Vector3[]?>();

    /// <summary>The meshes the originals were captured from, so they go back where they came from.</summary>
    private Mesh?[] _captured = Array.Empty<Mesh?>();

    private Rigidbody? rigidB;

    /// <summary>Indices of the vertices one application moved, reused from one impact to the next.</summary>
    private int[] _moved = Array.Empty<int>();

    /// <summary>Per captured mesh, its vertices sorted into cells by their captured place.</summary>
    private VertexCells?[] _cells = Array.Empty<VertexCells?>();

    private MissingReferences _missing;

    /// <summary>How many mesh slots the last activation captured (one per entry of <see cref="meshes"/>).</summary>
    public int CapturedCount => _captured.Length;

    /// <summary>The mesh of slot <paramref name="i"/> as captured, or null when that slot was empty.</summary>
    public Mesh? CapturedMesh(int i) => (uint)i < (uint)_captured.Length ? _captured[i] : null;

    /// <summary>The undeformed vertices of slot <paramref name="i"/>, as captured at activation; empty for an empty slot.</summary>
    public ReadOnlySpan<Vector3> CapturedShape(int i) => (uint)i < (uint)meshesOriginais.Length ? meshesOriginais[i] : default;

    protected override void OnStart() => rigidB = GetComponent<Rigidbody>();

    protected override void OnActivate()
    {
        var count = meshes?.Length ?? 0;
        meshesOriginais = new Vector3[]?[count];
        _captured = new Mesh?[count];
        _cells = new VertexCells?[count];
        for (var i = 0; i < count; i++)
        {
            var mesh = OwnMesh(i);
            if (mesh == null)
                continue;
            _captured[i] = mesh;
            meshesOriginais[i] = mesh.Vertices;
            _cells[i] = new VertexCells(meshesOriginais[i]!);
            mesh.MarkDynamic();
            if (_moved.Length < mesh.VertexCount)
                _moved = new int[mesh.VertexCount];
        }
    }

    protected override void OnDeactivate()
    {
        for (var i = 0; i < _captured.Length; i++)
        {
            var mesh = _captured[i];
            var original = meshesOriginais[i];
            if (mesh == null || original == null)
                continue;
            if (mesh.VertexCount == original.Length)
                original.CopyTo(mesh.VertexData);
            else
                mesh.Vertices = original;
            mesh.MarkVerticesChanged();
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!CanDeform())
            return;
        var p = Vector3.Zero;
        var v = Vector3.Zero;
        var n = 0;
        var contacts = collision.Contacts;
        for (var i = 0; i < contacts.Count; i++)
        {
            var contact = contacts[i];
            var pv = PointVelocity(contact.Point);
            if (Vector3.Dot(pv, contact.Normal) < ContactNormalSpeed || collision.RelativeVelocity.LengthSquared() > ContactRelativeSpeedSq)
            {
                p += contact.Point;
                v += collision.RelativeVelocity;
                n++;
            }
        }
        if (n == 0)
            return;
        p *= 1f / n;
        v *= 1f / n;
        somaDosImpactos++;
        somaPosicImpactos += Transform.InverseTransformPoint(p);
        somaVelocidadeImpactos += Transform.InverseTransformDirection(v);
    }

    protected override void OnPhysicsStep()
    {
        if (!CanDeform())
            return;
        var now = PhysicsClock;
        if (now - proximoTempoImpacto < RatePeriod)
            return;
        if (somaDosImpactos <= 0)
            return;
        var scale = 1f / somaDosImpactos;
        somaPosicImpactos *= scale;
        somaVelocidadeImpactos *= scale;
        var w = Vector3.Zero;
        if (somaVelocidadeImpactos.LengthSquared() > ImpactSpeedSq)
            w = Transform.TransformDirection(somaVelocidadeImpactos) * ImpactScale;
        if (w.LengthSquared() > 0)
        {
            var c = Transform.TransformPoint(somaPosicImpactos);
            for (var i = 0; i < meshes.Length; i++)
            {
                var mesh = i < _captured.Length ? _captured[i] : null;
                var original = i < meshesOriginais.Length ? meshesOriginais[i] : null;
                var filter = meshes[i];
                if (mesh == null || original == null || filter == null || filter.IsDestroyed)
                {
                    _missing.EmptyEntry(this, nameof(meshes));
                    continue;
                }
                DeformMesh(mesh, original, i < _cells.Length ? _cells[i] : null, filter.Transform, c, w);
            }
        }
        somaDosImpactos = 0;
        somaPosicImpactos = Vector3.Zero;
        somaVelocidadeImpactos = Vector3.Zero;
        proximoTempoImpacto = now + GameRandom.Range(-RateJitter, RateJitter) * RatePeriod;
    }

    /// <summary>
    /// One pass over the mesh's own vertices, in place: vertices in reach are pushed and held within the bound;
    /// normals are owed again around the vertices that moved, and the bounds.
    /// </summary>
    private void DeformMesh(Mesh mesh, Vector3[] originalMesh, VertexCells? cells, Transform localTransform, Vector3 contactPoint, Vector3 contactVelocity)
    {
        if (mesh.VertexCount != originalMesh.Length)
        {
            // The mesh was replaced since it was captured: its vertices no longer match the originals.
            _missing.Report(this, nameof(meshes), "has a mesh whose vertex count changed since activation; it is not deformed");
            return;
        }
        var c = localTransform.InverseTransformPoint(contactPoint);
        var u = localTransform.InverseTransformDirection(contactVelocity);
        Dent(mesh, originalMesh, cells, c, u, (Speed() * 0.2f + 1) * danoPorBatida, areaDeDeform, MaximaDistorcao, ref _moved);
    }

    /// <summary>
    /// The pass itself, in the mesh's own space: vertices near <paramref name="c"/> move along <paramref name="u"/>
    /// times <paramref name="scale"/>, less with distance; <paramref name="moved"/> is scratch space, grown when short.
    /// </summary>
    internal static void Dent(Mesh mesh, Vector3[] originalMesh, VertexCells? cells, Vector3 c, Vector3 u, float scale, float area, float maxDistortion, ref int[] moved)
    {
        var vertices = mesh.VertexData;
        if (moved.Length < vertices.Length)
            moved = new int[vertices.Length];
        var count = 0;
        if (cells == null || cells.VertexCount != vertices.Length)
        {
            for (var j = 0; j < vertices.Length; j++)
                Push(vertices, originalMesh, j, c, u, scale, area, maxDistortion, moved, ref count);
            mesh.MarkVerticesChanged();
            mesh.RecalculateNormals(moved.AsSpan(0, count));
            mesh.RecalculateBoundsLater();
            return;
        }
        var exactBox = mesh.TryGetBox(out var boxMin, out var boxMax);
        cells.Sync(mesh);
        var pass = new DentPass(cells, c, u, scale, area, maxDistortion, boxMin, boxMax);
        pass.Run(vertices, moved, ref count);
        if (count == 0)
            return;
        mesh.MarkVerticesChanged();
        // The normals are worked out when next read: the renderer's upload, once per frame however many dents came.
        mesh.RecalculateNormals(moved.AsSpan(0, count));
        // Dents mostly push inwards: the box stays unless a vertex left it or moved off one of its faces.
        if (exactBox && !pass.LeftTheBox)
            mesh.KeepBounds();
        else
            mesh.RecalculateBoundsLater();
        cells.Synced(mesh);
    }

    private static void Push(Span<Vector3> vertices, Vector3[] originalMesh, int j, Vector3 c, Vector3 u, float scale, float area, float maxDistortion, int[] moved, ref int count)
    {
        ref var slot = ref vertices[j];
        var v = slot;
        var s = (c - v).LengthSquared();
        if (!(s < area))
            return;
        var twoArea = 2 * area;
        var d = MathF.Sqrt(s);
        v += u * ((twoArea - d) / twoArea) * scale;
        var offset = v - originalMesh[j];
        if (offset.LengthSquared() > maxDistortion * maxDistortion)
            v = originalMesh[j] + Vector3.Normalize(offset) * maxDistortion;
        slot = v;
        moved[count++] = j;
    }

    /// <summary>Game seconds of physics steps taken so far.</summary>
    private static float PhysicsClock => (float)Time.FixedTime;

    private bool CanDeform() => meshes != null && meshes.Length > 0 && colisores != null && colisores.Length > 0;

    // Without a rigid body the car counts as standing still.
    private Vector3 PointVelocity(Vector3 worldPoint) => Body() is { } b ? b.GetPointVelocity(worldPoint) : Vector3.Zero;

    private float Speed() => Body() is { } b ? b.Velocity.Length() : 0;

    private Rigidbody? Body() => _missing.Ok(rigidB, this, "rigid body beside it") ? rigidB : null;

    private MeshFilter? Filter(int i)
    {
        var filter = meshes[i];
        if (filter != null && !filter.IsDestroyed)
            return filter;
        _missing.EmptyEntry(this, nameof(meshes));
        return null;
    }

    private Mesh? OwnMesh(int i) => Filter(i)?.OwnMesh;
}

/// <summary>
/// A mesh's vertices sorted into a coarse grid of cells by their captured places (at most 32 a side), so a dent
/// visits the vertices near the impact rather than the whole body. Beside the grid it keeps the captured and the
/// current positions in cell order, one array per axis, so a row of cells is one contiguous run to sweep with
/// vector instructions; the mesh's own array is written only where a vertex moves.
/// </summary>
internal sealed class VertexCells
{
    private const int MaxSide = 32;

    private readonly Vector3 _min;
    private readonly Vector3 _inverseCell;
    private readonly Vector3 _cell;
    private readonly int _nx, _ny, _nz;
    private int _syncedVersion = int.MinValue;

    public VertexCells(Vector3[] vertices)
    {
        VertexCount = vertices.Length;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        if (vertices.Length == 0)
            min = max = Vector3.Zero;
        var size = Vector3.Max(max - min, new Vector3(1e-3f));
        // Cells about as wide in each direction, the longest side cut into MaxSide.
        var cell = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) / MaxSide;
        _nx = Math.Clamp((int)MathF.Ceiling(size.X / cell), 1, MaxSide);
        _ny = Math.Clamp((int)MathF.Ceiling(size.Y / cell), 1, MaxSide);
        _nz = Math.Clamp((int)MathF.Ceiling(size.Z / cell), 1, MaxSide);
        _min = min;
        _inverseCell = new Vector3(_nx / size.X, _ny / size.Y, _nz / size.Z);
        _cell = new Vector3(size.X / _nx, size.Y / _ny, size.Z / _nz);
        Start = new int[_nx * _ny * _nz + 1];
        var of = new int[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = Cell(vertices[i]);
            of[i] = Index(p.X, p.Y, p.Z);
            Start[of[i] + 1]++;
        }
        for (var k = 0; k + 1 < Start.Length; k++)
            Start[k + 1] += Start[k];
        var fill = (int[])Start.Clone();
        Vertices = new int[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
            Vertices[fill[of[i]]++] = i;
        OriginalX = new float[vertices.Length];
        OriginalY = new float[vertices.Length];
        OriginalZ = new float[vertices.Length];
        for (var k = 0; k < Vertices.Length; k++)
        {
            var v = vertices[Vertices[k]];
            OriginalX[k] = v.X;
            OriginalY[k] = v.Y;
            OriginalZ[k] = v.Z;
        }
        X = (float[])OriginalX.Clone();
        Y = (float[])OriginalY.Clone();
        Z = (float[])OriginalZ.Clone();
    }

    public int VertexCount { get; }

    /// <summary>Where each cell's vertex indices begin in <see cref="Vertices"/>.</summary>
    public int[] Start { get; }

    /// <summary>The mesh's vertex index of each slot, in cell order.</summary>
    public int[] Vertices { get; }

    /// <summary>Captured positions by slot.</summary>
    public float[] OriginalX { get; }
    public float[] OriginalY { get; }
    public float[] OriginalZ { get; }

    /// <summary>Current positions by slot, a mirror of the mesh's vertices as the last dent left them.</summary>
    public float[] X { get; }
    public float[] Y { get; }
    public float[] Z { get; }

    public int Index(int x, int y, int z) => (z * _ny + y) * _nx + x;

    /// <summary>Takes the mesh's vertices into the mirror again if anything else changed the mesh since the last dent.</summary>
    public void Sync(Mesh mesh)
    {
        if (mesh.Version == _syncedVersion)
            return;
        ReadOnlySpan<Vector3> vertices = mesh.VertexData;
        for (var k = 0; k < Vertices.Length; k++)
        {
            var v = vertices[Vertices[k]];
            X[k] = v.X;
            Y[k] = v.Y;
            Z[k] = v.Z;
        }
        _syncedVersion = mesh.Version;
    }

    /// <summary>The mirror and the mesh agree as of the mesh's current version.</summary>
    public void Synced(Mesh mesh) => _syncedVersion = mesh.Version;

    /// <summary>The cells a sphere round <paramref name="c"/> touches, clamped to the grid.</summary>
    public void Range(Vector3 c, float radius, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = Cell(c - new Vector3(radius));
        hi = Cell(c + new Vector3(radius));
    }

    /// <summary>
    /// The slots of row (<paramref name="y"/>, <paramref name="z"/>) whose cells a sphere round <paramref name="c"/>
    /// can touch; false when it misses the row. A little slack keeps vertices rounded into a neighbouring cell.
    /// </summary>
    public bool Row(int y, int z, Vector3 c, float radius, out int first, out int end)
    {
        first = end = 0;
        var slack = 0.01f * MathF.Max(_cell.X, MathF.Max(_cell.Y, _cell.Z)) + 1e-5f;
        var r = radius + slack;
        var dy = Gap(c.Y, _min.Y + y * _cell.Y, _cell.Y);
        var dz = Gap(c.Z, _min.Z + z * _cell.Z, _cell.Z);
        var rest = r * r - dy * dy - dz * dz;
        if (!(rest >= 0))
            return false;
        var half = MathF.Sqrt(rest);
        var lo = Clamp((c.X - half - _min.X) * _inverseCell.X, _nx);
        var hi = Clamp((c.X + half - _min.X) * _inverseCell.X, _nx);
        first = Start[Index(lo, y, z)];
        end = Start[Index(hi, y, z) + 1];
        return end > first;
    }

    private static float Gap(float p, float from, float width) => MathF.Max(0, MathF.Max(from - p, p - (from + width)));

    private (int X, int Y, int Z) Cell(Vector3 p)
    {
        var g = (p - _min) * _inverseCell;
        return (Clamp(g.X, _nx), Clamp(g.Y, _ny), Clamp(g.Z, _nz));
    }

    private static int Clamp(float v, int n) => float.IsNaN(v) ? 0 : Math.Clamp((int)MathF.Floor(v), 0, n - 1);
}

/// <summary>
/// One dent over the cells within reach: every run of slots is swept eight at a time where the hardware allows,
/// the rest one by one with the same arithmetic. Notes whether any moved vertex left the mesh's box or moved
/// off one of its faces inwards, the only ways a dent changes the box.
/// </summary>
internal struct DentPass
{
    private readonly VertexCells _cells;
    private readonly Vector3 _c, _push, _boxMin, _boxMax;
    private readonly float _area, _twoArea, _max, _maxSq;

    public bool LeftTheBox;

    public DentPass(VertexCells cells, Vector3 c, Vector3 u, float scale, float area, float maxDistortion, Vector3 boxMin, Vector3 boxMax)
    {
        _cells = cells;
        _c = c;
        _area = area;
        _twoArea = 2 * area;
        // The push per unit of (2 area - distance), folded once: u scale / (2 area).
        _push = u * (scale / _twoArea);
        _max = maxDistortion;
        _maxSq = maxDistortion * maxDistortion;
        _boxMin = boxMin;
        _boxMax = boxMax;
        LeftTheBox = false;
    }

    public void Run(Span<Vector3> vertices, int[] moved, ref int count)
    {
        // A vertex never strays more than the bound from its captured place, so only the cells within reach of the
        // impact plus the bound can hold a vertex that moves.
        var reach = MathF.Sqrt(MathF.Max(0, _area)) + _max;
        if (!(_area > 0))
            return;
        _cells.Range(_c, reach, out var lo, out var hi);
        for (var z = lo.Z; z <= hi.Z; z++)
            for (var y = lo.Y; y <= hi.Y; y++)
                if (_cells.Row(y, z, _c, reach, out var first, out var end))
                    Sweep(first, end, vertices, moved, ref count);
    }

    private void Sweep(int first, int end, Span<Vector3> vertices, int[] moved, ref int count)
    {
        var k = first;
        if (Vector256.IsHardwareAccelerated)
            k = SweepVector(first, end, vertices, moved, ref count);
        for (; k < end; k++)
            One(k, vertices, moved, ref count);
    }

    private int SweepVector(int first, int end, Span<Vector3> vertices, int[] moved, ref int count)
    {
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(_cells.X);
        ref var y0 = ref MemoryMarshal.GetArrayDataReference(_cells.Y);
        ref var z0 = ref MemoryMarshal.GetArrayDataReference(_cells.Z);
        ref var ox0 = ref MemoryMarshal.GetArrayDataReference(_cells.OriginalX);
        ref var oy0 = ref MemoryMarshal.GetArrayDataReference(_cells.OriginalY);
        ref var oz0 = ref MemoryMarshal.GetArrayDataReference(_cells.OriginalZ);
        var cx = Vector256.Create(_c.X);
        var cy = Vector256.Create(_c.Y);
        var cz = Vector256.Create(_c.Z);
        var ux = Vector256.Create(_push.X);
        var uy = Vector256.Create(_push.Y);
        var uz = Vector256.Create(_push.Z);
        var area = Vector256.Create(_area);
        var twoArea = Vector256.Create(_twoArea);
        var max = Vector256.Create(_max);
        var maxSq = Vector256.Create(_maxSq);
        var minX = Vector256.Create(_boxMin.X);
        var minY = Vector256.Create(_boxMin.Y);
        var minZ = Vector256.Create(_boxMin.Z);
        var maxX = Vector256.Create(_boxMax.X);
        var maxY = Vector256.Create(_boxMax.Y);
        var maxZ = Vector256.Create(_boxMax.Z);
        var left = Vector256<float>.Zero;
        ref var index0 = ref MemoryMarshal.GetArrayDataReference(_cells.Vertices);
        ref var vertex0 = ref MemoryMarshal.GetReference(vertices);
        ref var moved0 = ref MemoryMarshal.GetArrayDataReference(moved);
        var n = count;
        var k = first;
        for (; k + Vector256<float>.Count <= end; k += Vector256<float>.Count)
        {
            var at = (nuint)k;
            var x = Vector256.LoadUnsafe(ref x0, at);
            var y = Vector256.LoadUnsafe(ref y0, at);
            var z = Vector256.LoadUnsafe(ref z0, at);
            var dx = cx - x;
            var dy = cy - y;
            var dz = cz - z;
            var s = dx * dx + dy * dy + dz * dz;
            var inside = Vector256.LessThan(s, area);
            var lanes = inside.ExtractMostSignificantBits();
            if (lanes == 0)
                continue;
            var w = twoArea - Vector256.Sqrt(s);
            var nx = x + ux * w;
            var ny = y + uy * w;
            var nz = z + uz * w;
            var ox = Vector256.LoadUnsafe(ref ox0, at);
            var oy = Vector256.LoadUnsafe(ref oy0, at);
            var oz = Vector256.LoadUnsafe(ref oz0, at);
            var fx = nx - ox;
            var fy = ny - oy;
            var fz = nz - oz;
            var lengthSq = fx * fx + fy * fy + fz * fz;
            var over = Vector256.GreaterThan(lengthSq, maxSq);
            if (over.ExtractMostSignificantBits() != 0)
            {
                var f = max / Vector256.Sqrt(lengthSq);
                nx = Vector256.ConditionalSelect(over, ox + fx * f, nx);
                ny = Vector256.ConditionalSelect(over, oy + fy * f, ny);
                nz = Vector256.ConditionalSelect(over, oz + fz * f, nz);
            }
            nx = Vector256.ConditionalSelect(inside, nx, x);
            ny = Vector256.ConditionalSelect(inside, ny, y);
            nz = Vector256.ConditionalSelect(inside, nz, z);
            left |= inside & (Off(x, nx, minX, maxX) | Off(y, ny, minY, maxY) | Off(z, nz, minZ, maxZ));
            nx.StoreUnsafe(ref x0, at);
            ny.StoreUnsafe(ref y0, at);
            nz.StoreUnsafe(ref z0, at);
            // All eight lanes go back to the mesh straight from the registers (a lane that did not move writes the
            // value the mesh already holds); only the moved ones are counted. Slots are visited once per pass and
            // index the mesh's own vertices, so moved never outgrows them.
            ref var j0 = ref Unsafe.Add(ref index0, k);
            Put(ref vertex0, ref moved0, ref n, j0, nx.GetElement(0), ny.GetElement(0), nz.GetElement(0), lanes & 1);
            Put(ref vertex0, ref moved0, ref n, Unsafe.Add(ref j0, 1), nx.GetElement(1), ny.GetElement(1), nz.GetElement(1), (lanes >> 1) & 1);
            Put(ref vertex0, ref moved0, ref n, Unsafe.Add(ref j0, 2), nx.GetElement(2), ny.GetElement(2), nz.GetElement(2), (lanes >> 2) & 1);
            Put(ref vertex0, ref moved0, ref n, Unsafe.Add(ref j0, 3), nx.GetElement(3), ny.GetElement(3), nz.GetElement(3), (lanes >> 3) & 1);
            Put(ref vertex0, ref moved0, ref n, Unsafe.Add(ref j0, 4), nx.GetElement(4), ny.GetElement(4), nz.GetElement(4), (lanes >> 4) & 1);
            Put(ref vertex0, ref moved0, ref n, Unsafe.Add(ref j0, 5), nx.GetElement(5), ny.GetElement(5), nz.GetElement(5), (lanes >> 5) & 1);
            Put(ref vertex0, ref moved0, ref n, Unsafe.Add(ref j0, 6), nx.GetElement(6), ny.GetElement(6), nz.GetElement(6), (lanes >> 6) & 1);
            Put(ref vertex0, ref moved0, ref n, Unsafe.Add(ref j0, 7), nx.GetElement(7), ny.GetElement(7), nz.GetElement(7), (lanes >> 7) & 1);
        }
        count = n;
        if (left.ExtractMostSignificantBits() != 0)
            LeftTheBox = true;
        return k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(ref Vector3 vertex0, ref int moved0, ref int n, int j, float x, float y, float z, uint moved)
    {
        Unsafe.Add(ref vertex0, j) = new Vector3(x, y, z);
        Unsafe.Add(ref moved0, n) = j;
        n += (int)moved;
    }

    // Out of the box, or on one of its faces and moving off it inwards: either way the box is no longer exact.
    private static Vector256<float> Off(Vector256<float> old, Vector256<float> now, Vector256<float> min, Vector256<float> max) =>
        Vector256.GreaterThan(now, max) | Vector256.LessThan(now, min)
        | (Vector256.GreaterThanOrEqual(old, max) & Vector256.LessThan(now, old))
        | (Vector256.LessThanOrEqual(old, min) & Vector256.GreaterThan(now, old));

    private static bool Off(float old, float now, float min, float max) =>
        now > max || now < min || (old >= max && now < old) || (old <= min && now > old);

    private void One(int k, Span<Vector3> vertices, int[] moved, ref int count)
    {
        var v = new Vector3(_cells.X[k], _cells.Y[k], _cells.Z[k]);
        var d = _c - v;
        var s = d.X * d.X + d.Y * d.Y + d.Z * d.Z;
        if (!(s < _area))
            return;
        var w = _twoArea - MathF.Sqrt(s);
        var n = new Vector3(v.X + _push.X * w, v.Y + _push.Y * w, v.Z + _push.Z * w);
        var o = new Vector3(_cells.OriginalX[k], _cells.OriginalY[k], _cells.OriginalZ[k]);
        var f = n - o;
        var lengthSq = f.X * f.X + f.Y * f.Y + f.Z * f.Z;
        if (lengthSq > _maxSq)
            n = o + f * (_max / MathF.Sqrt(lengthSq));
        if (Off(v.X, n.X, _boxMin.X, _boxMax.X) || Off(v.Y, n.Y, _boxMin.Y, _boxMax.Y) || Off(v.Z, n.Z, _boxMin.Z, _boxMax.Z))
            LeftTheBox = true;
        _cells.X[k] = n.X;
        _cells.Y[k] = n.Y;
        _cells.Z[k] = n.Z;
        Write(k, vertices, moved, ref count);
    }

    private void Write(int slot, Span<Vector3> vertices, int[] moved, ref int count)
    {
        var n = new Vector3(_cells.X[slot], _cells.Y[slot], _cells.Z[slot]);
        var j = _cells.Vertices[slot];
        vertices[j] = n;
        moved[count++] = j;
    }
}
