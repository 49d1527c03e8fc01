using System.Numerics;
using Boulevard.Platform;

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
        }
        else
        {
            // A vertex never strays more than the bound from its captured place, so only the cells within reach
            // of the impact plus the bound can hold a vertex that moves.
            var reach = MathF.Sqrt(MathF.Max(0, area)) + maxDistortion;
            cells.Range(c, reach, out var lo, out var hi);
            for (var z = lo.Z; z <= hi.Z; z++)
                for (var y = lo.Y; y <= hi.Y; y++)
                    for (var x = lo.X; x <= hi.X; x++)
                    {
                        var cell = cells.Index(x, y, z);
                        for (var k = cells.Start[cell]; k < cells.Start[cell + 1]; k++)
                            Push(vertices, originalMesh, cells.Vertices[k], c, u, scale, area, maxDistortion, moved, ref count);
                    }
        }
        mesh.MarkVerticesChanged();
        // Both are worked out when next read: the renderer's upload, once per frame however many dents came.
        mesh.RecalculateNormals(moved.AsSpan(0, count));
        mesh.RecalculateBoundsLater();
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
/// visits the vertices near the impact rather than the whole body.
/// </summary>
internal sealed class VertexCells
{
    private const int MaxSide = 32;

    private readonly Vector3 _min;
    private readonly Vector3 _inverseCell;
    private readonly int _nx, _ny, _nz;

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
    }

    public int VertexCount { get; }

    /// <summary>Where each cell's vertex indices begin in <see cref="Vertices"/>.</summary>
    public int[] Start { get; }

    public int[] Vertices { get; }

    public int Index(int x, int y, int z) => (z * _ny + y) * _nx + x;

    /// <summary>The cells a sphere round <paramref name="c"/> touches, clamped to the grid.</summary>
    public void Range(Vector3 c, float radius, out (int X, int Y, int Z) lo, out (int X, int Y, int Z) hi)
    {
        lo = Cell(c - new Vector3(radius));
        hi = Cell(c + new Vector3(radius));
    }

    private (int X, int Y, int Z) Cell(Vector3 p)
    {
        var g = (p - _min) * _inverseCell;
        return (Clamp(g.X, _nx), Clamp(g.Y, _ny), Clamp(g.Z, _nz));
    }

    private static int Clamp(float v, int n) => float.IsNaN(v) ? 0 : Math.Clamp((int)MathF.Floor(v), 0, n - 1);
}
