using System.Numerics;
using Boulevard.Platform.Objects;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Boulevard.Platform.Dynamics;

// Ray and sphere casts through the broadphase tree. The filter is a static method reading the query's
// mask and ignored body from thread-static fields: no closure, no garbage per query.
public sealed partial class PhysicsWorld
{
    [ThreadStatic] private static PhysicsWorld? _queryWorld;
    [ThreadStatic] private static int _queryMask;
    [ThreadStatic] private static Rigidbody? _queryIgnore;
    [ThreadStatic] private static bool _queryStaticsOnly;

    private static readonly DynamicTree.RayCastFilterPre RayFilter = Accept;
    private static readonly DynamicTree.SweepCastFilterPre SweepFilter = Accept;

    private static bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || _queryWorld is not { } w)
            return false;
        // The body's tag answers without a look-up for static colliders and for the ignored body: the
        // usual candidates of a wheel ray (the road and the car itself).
        switch (s.RigidBody?.Tag)
        {
            case Collider c:
                return (_queryMask & c.LayerBit) != 0;
            case Rigidbody rb when rb == _queryIgnore || _queryStaticsOnly:
                return false;
        }
        return w._shapeOwners.TryGetValue(s.ShapeId, out var owner) && (_queryMask & owner.LayerBit) != 0;
    }

    private bool TryGetCollider(RigidBodyShape s, out Collider c)
    {
        if (s.RigidBody?.Tag is Collider tagged)
        {
            c = tagged;
            return true;
        }
        return _shapeOwners.TryGetValue(s.ShapeId, out c!);
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
    {
        hit = default;
        var len = direction.Length();
        if (_disposed || !(len > 1e-9f) || !(maxDistance > 0))
            return false;
        Flush();
        var dir = direction / len;
        Begin(layerMask, ignore);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found;
        try
        {
            found = _world.DynamicTree.RayCast(origin, dir, maxDistance, RayFilter, null, out proxy, out normal, out lambda);
        }
        finally
        {
            End();
        }
        if (!found || proxy is not RigidBodyShape s || !TryGetCollider(s, out var c))
            return false;
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = SafeNormal(normal),
            Distance = lambda,
            Collider = c,
            Rigidbody = c.Owner,
        };
        return true;
    }

    /// <summary>
    /// Casts straight down from each of <paramref name="origins"/> and writes the height of each hit to
    /// <paramref name="heights"/>; bit i of the result is set when ray i hit. Each ray is the one
    /// <see cref="Raycast"/> casts with a direction of -Y and finds the same hit: the set-up is done once
    /// for the lot, which matters for the traffic's four wheel probes per car and step. With a
    /// <paramref name="cache"/> kept by the caller the rays skip the tree walk (see <see cref="DownRayCache"/>).
    /// With <paramref name="staticsOnly"/> the rays see only static colliders, and what moves is not looked at.
    /// </summary>
    public int RaycastDown(ReadOnlySpan<Vector3> origins, float maxDistance, int layerMask, Rigidbody? ignore, Span<float> heights, DownRayCache? cache = null, bool staticsOnly = false)
    {
        if (_disposed || !(maxDistance > 0))
            return 0;
        Flush();
        if (cache != null && DownRaysBatched(cache, origins, maxDistance, layerMask, ignore, heights, staticsOnly, out var found))
            return found;
        var direction = -Vector3.UnitY;
        var dir = direction / direction.Length();
        JVector along = dir;
        var hits = 0;
        Begin(layerMask, ignore, staticsOnly);
        try
        {
            for (var i = 0; i < origins.Length; i++)
            {
                var origin = origins[i];
                if (_world.DynamicTree.RayCast(origin, along, maxDistance, RayFilter, null, out var proxy, out _, out var lambda)
                    && proxy is RigidBodyShape s && TryGetCollider(s, out _))
                {
                    heights[i] = origin.Y + dir.Y * lambda;
                    hits |= 1 << i;
                }
            }
        }
        finally
        {
            End();
        }
        return hits;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore)
    {
        hit = default;
        var len = direction.Length();
        if (_disposed || !(len > 1e-9f) || !(maxDistance > 0) || !(radius > 0))
            return false;
        Flush();
        var dir = direction / len;
        JVector from = origin;
        JVector along = dir;
        Begin(layerMask, ignore);
        IDynamicTreeProxy? proxy;
        JVector onShape;
        JVector normal;
        float lambda;
        bool found;
        try
        {
            found = _world.DynamicTree.SweepCastSphere(radius, from, along, maxDistance, SweepFilter, null, out proxy, out _, out onShape, out normal, out lambda);
        }
        finally
        {
            End();
        }
        if (!found || proxy is not RigidBodyShape s || !TryGetCollider(s, out var c))
            return false;
        hit = new RaycastHit
        {
            Point = onShape,
            // The sweep's normal points from the sphere into what it hit; the hit's normal faces out of it.
            Normal = -SafeNormal(normal),
            Distance = lambda,
            Collider = c,
            Rigidbody = c.Owner,
        };
        return true;
    }

    private void Begin(int mask, Rigidbody? ignore, bool staticsOnly = false)
    {
        _queryWorld = this;
        _queryMask = mask;
        _queryIgnore = ignore;
        _queryStaticsOnly = staticsOnly;
    }

    private static void End()
    {
        _queryWorld = null;
        _queryIgnore = null;
        _queryStaticsOnly = false;
    }

    private static Vector3 SafeNormal(JVector n)
    {
        Vector3 v = n;
        var l = v.Length();
        return l > 1e-9f ? v / l : Vector3.UnitY;
    }
}
