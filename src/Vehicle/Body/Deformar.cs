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

    private MissingReferences _missing;

    protected override void OnStart() => rigidB = GetComponent<Rigidbody>();

    protected override void OnActivate()
    {
        var count = meshes?.Length ?? 0;
        meshesOriginais = new Vector3[]?[count];
        _captured = new Mesh?[count];
        for (var i = 0; i < count; i++)
        {
            var mesh = OwnMesh(i);
            if (mesh == null)
                continue;
            _captured[i] = mesh;
            meshesOriginais[i] = mesh.Vertices;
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
                DeformMesh(mesh, original, filter.Transform, c, w);
            }
        }
        somaDosImpactos = 0;
        somaPosicImpactos = Vector3.Zero;
        somaVelocidadeImpactos = Vector3.Zero;
        proximoTempoImpacto = now + GameRandom.Range(-RateJitter, RateJitter) * RatePeriod;
    }

    /// <summary>
    /// One pass over the mesh's own vertices, in place: vertices in reach are pushed and held within the bound,
    /// the bounds are gathered on the way, and normals are worked out again around the vertices that moved.
    /// </summary>
    private void DeformMesh(Mesh mesh, Vector3[] originalMesh, Transform localTransform, Vector3 contactPoint, Vector3 contactVelocity)
    {
        if (mesh.VertexCount != originalMesh.Length)
        {
            // The mesh was replaced since it was captured: its vertices no longer match the originals.
            _missing.Report(this, nameof(meshes), "has a mesh whose vertex count changed since activation; it is not deformed");
            return;
        }
        var c = localTransform.InverseTransformPoint(contactPoint);
        var u = localTransform.InverseTransformDirection(contactVelocity);
        Dent(mesh, originalMesh, c, u, (Speed() * 0.2f + 1) * danoPorBatida, areaDeDeform, MaximaDistorcao, ref _moved);
    }

    /// <summary>
    /// The pass itself, in the mesh's own space: vertices near <paramref name="c"/> move along <paramref name="u"/>
    /// times <paramref name="scale"/>, less with distance; <paramref name="moved"/> is scratch space, grown when short.
    /// </summary>
    internal static void Dent(Mesh mesh, Vector3[] originalMesh, Vector3 c, Vector3 u, float scale, float area, float maxDistortion, ref int[] moved)
    {
        var vertices = mesh.VertexData;
        if (moved.Length < vertices.Length)
            moved = new int[vertices.Length];
        var twoArea = 2 * area;
        var maxSq = maxDistortion * maxDistortion;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var count = 0;
        for (var j = 0; j < vertices.Length; j++)
        {
            ref var slot = ref vertices[j];
            var v = slot;
            var s = (c - v).LengthSquared();
            if (s < area)
            {
                var d = MathF.Sqrt(s);
                v += u * ((twoArea - d) / twoArea) * scale;
                var offset = v - originalMesh[j];
                if (offset.LengthSquared() > maxSq)
                    v = originalMesh[j] + Vector3.Normalize(offset) * maxDistortion;
                slot = v;
                moved[count++] = j;
            }
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        mesh.MarkVerticesChanged();
        mesh.RecalculateNormals(moved.AsSpan(0, count));
        if (vertices.Length > 0)
            mesh.SetBounds(min, max);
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
