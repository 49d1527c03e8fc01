using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// A collider shaped by a mesh. <see cref="Convex"/>: the mesh's convex hull, which moving bodies (cars)
/// need; otherwise the mesh's triangles, for static geometry only (on a body the hull is used instead).
/// Triangles are one-sided for ray casts: they are hit from the side their winding faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    private bool _warnedConcave;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            ShapeChanged();
        }
    }

    public bool Convex
    {
        get => _convex;
        set
        {
            _convex = value;
            ShapeChanged();
        }
    }

    /// <summary>Mesh version the shapes were built from, so an edited mesh is rebuilt.</summary>
    internal int BuiltMeshVersion;

    internal override void BuildParts(Vector3 scale, List<ShapePart> parts)
    {
        if (_mesh == null || _mesh.VertexCount == 0)
            return;
        BuiltMeshVersion = _mesh.Version;
        var verts = _mesh.VertexSpan;
        var scaled = new JVector[verts.Length];
        for (var i = 0; i < verts.Length; i++)
            scaled[i] = verts[i] * scale;
        var hull = _convex || IsTrigger || Owner != null;
        if (!_convex && !IsTrigger && Owner != null && !_warnedConcave)
        {
            _warnedConcave = true;
            Log.Warning($"mesh collider on {GameObject.Name} is not convex but moves with a body: its convex hull is used");
        }
        if (hull)
        {
            // A support map over every vertex is slow for detailed meshes: sample the hull down first.
            var sampled = ShapeHelper.SampleHull(scaled, 3);
            parts.Add(new ShapePart(new PointCloudShape(sampled), Vector3.Zero, Quaternion.Identity));
            return;
        }
        var tris = _mesh.TriangleSpan;
        if (tris.Length < 3)
            return;
        var mesh = new TriangleMesh(scaled, tris, true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh))
            parts.Add(new ShapePart(t, Vector3.Zero, Quaternion.Identity, Baked: true));
    }
}
