using System.Numerics;
using Boulevard.Platform.Objects;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// What a caller casting the same batch of down rays step after step (a car's wheel probes) keeps between
/// calls: the static shapes around where its rays were, found once by a tree query and kept while the rays
/// stay inside that region and no static collider is built, moved or removed.
/// </summary>
public sealed class DownRayCache
{
    internal PhysicsWorld? World;
    internal int StaticVersion = -1;
    internal JBoundingBox Region;
    // Sized for a busy junction's kerbs and islands, so driving about the town does not grow it.
    internal readonly List<RigidBodyShape> Statics = new(64);

    // The same shapes as tree proxies: their leaves are looked up through the interface, cast once.
    internal readonly List<IDynamicTreeProxy> Proxies = new(64);
}

// Batched down rays. A tree ray cast walks the whole broadphase tree from its root for every ray; a car's
// four wheel rays lie within a box a few metres across. Static shapes near that box are remembered per
// caller (the ground seldom changes), the rigid bodies' shapes are checked box by box, and every ray is
// tested against the leaves the tree ray cast would reach: a leaf whose box the ray enters before the
// nearest hit so far, passing the layer filter, is ray cast exactly as the tree does it, so the hits are
// the same.
public sealed partial class PhysicsWorld
{
    /// <summary>How far the remembered region reaches beyond the rays' box, metres: across, then up and down.</summary>
    private const float DownRayMarginAcross = 4f;
    private const float DownRayMarginUp = 1f;

    /// <summary>Bumped whenever a static collider's body is built, moved or removed.</summary>
    private int _staticVersion;

    /// <summary>Bumped whenever a rigid body or its shapes come or go.</summary>
    private int _movingVersion;

    private struct MovingShape
    {
        public RigidBodyShape Shape;
        public IDynamicTreeProxy Proxy;
        public Collider Collider;
        public Rigidbody Body;
    }

    private MovingShape[] _moving = new MovingShape[16];
    private int _movingCount;
    private int _movingListedVersion = -1;
    private readonly List<IDynamicTreeProxy> _regionHits = new(128);

    /// <summary>The rigid bodies' shapes, listed again only when bodies or shapes came or went.</summary>
    private void ListMovingShapes()
    {
        if (_movingListedVersion == _movingVersion)
            return;
        _movingListedVersion = _movingVersion;
        _movingCount = 0;
        foreach (var rb in _bodies)
        {
            if (rb.BodyOrNull == null)
                continue;
            foreach (var c in rb.Colliders)
            {
                foreach (var s in c.Shapes)
                {
                    if (s.RigidBody != rb.BodyOrNull)
                        continue;
                    if (_movingCount == _moving.Length)
                        Array.Resize(ref _moving, _moving.Length * 2);
                    _moving[_movingCount++] = new MovingShape { Shape = s, Proxy = s, Collider = c, Body = rb };
                }
            }
        }
    }

    /// <summary>Fills the cache with the static shapes in a region around <paramref name="rays"/> (the rays' box).</summary>
    private void FillStatics(DownRayCache cache, in JBoundingBox rays)
    {
        cache.World = this;
        cache.StaticVersion = _staticVersion;
        var across = new JVector(DownRayMarginAcross, DownRayMarginUp, DownRayMarginAcross);
        cache.Region = new JBoundingBox(rays.Min - across, rays.Max + across);
        cache.Statics.Clear();
        cache.Proxies.Clear();
        _regionHits.Clear();
        var sink = new ProxySink { Into = _regionHits };
        _world.DynamicTree.Query(ref sink, cache.Region);
        foreach (var proxy in _regionHits)
        {
            if (proxy is RigidBodyShape { RigidBody: { Tag: Collider } body } s && body.MotionType == Jitter2.Dynamics.MotionType.Static)
            {
                cache.Statics.Add(s);
                cache.Proxies.Add(proxy);
            }
        }
        _regionHits.Clear();
    }

    private bool DownRaysBatched(DownRayCache cache, ReadOnlySpan<Vector3> origins, float maxDistance, int layerMask, Rigidbody? ignore, Span<float> heights, bool staticsOnly, out int hits)
    {
        hits = 0;
        if (origins.Length > 32)
            return false;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var o in origins)
        {
            min = JVector.Min(min, new JVector(o.X, o.Y - maxDistance, o.Z));
            max = JVector.Max(max, o);
        }
        var rays = new JBoundingBox(min, max);
        // Anything whose tree box reaches the rays lies well inside the region (tree boxes are grown by a decimetre at most for static shapes).
        var margin = new JVector(0.5f);
        var needed = new JBoundingBox(min - margin, max + margin);
        if (cache.World != this || cache.StaticVersion != _staticVersion || cache.Region.Contains(needed) != JBoundingBox.ContainmentType.Contains)
            FillStatics(cache, rays);
        if (!staticsOnly)
            ListMovingShapes();

        Span<float> best = stackalloc float[origins.Length];
        best.Fill(maxDistance);
        var down = -JVector.UnitY;
        var nodes = _world.DynamicTree.Nodes;
        var treeRays = new TreeBox(rays);

        var statics = cache.Statics;
        for (var k = 0; k < statics.Count; k++)
        {
            var s = statics[k];
            var ptr = cache.Proxies[k].NodePtr;
            if (ptr < 0 || s.RigidBody?.Tag is not Collider c || (layerMask & c.LayerBit) == 0)
                continue;
            var box = nodes[ptr].ExpandedBox;
            if (TreeBox.Disjoint(box, treeRays))
                continue;
            CastDown(s, box, origins, down, best, ref hits);
        }
        for (var k = 0; !staticsOnly && k < _movingCount; k++)
        {
            ref var m = ref _moving[k];
            // Read live: a teleport puts a shape's leaf elsewhere in the tree at once.
            var ptr = m.Proxy.NodePtr;
            if (ptr < 0 || m.Body == ignore)
                continue;
            var box = nodes[ptr].ExpandedBox;
            if (TreeBox.Disjoint(box, treeRays) || (layerMask & m.Collider.LayerBit) == 0)
                continue;
            CastDown(m.Shape, box, origins, down, best, ref hits);
        }
        for (var i = 0; i < origins.Length; i++)
            if ((hits & (1 << i)) != 0)
                heights[i] = origins[i].Y - best[i];
        return true;
    }

    /// <summary>Each ray against one leaf, with the tree ray cast's rule: a box entered no later than the nearest hit so far, then the shape itself.</summary>
    private static void CastDown(RigidBodyShape s, in TreeBox box, ReadOnlySpan<Vector3> origins, JVector down, Span<float> best, ref int hits)
    {
        for (var i = 0; i < origins.Length; i++)
        {
            JVector origin = origins[i];
            if (!box.RayIntersect(origin, down, out var enter) || enter > best[i])
                continue;
            if (s.RayCast(origin, down, out _, out var lambda) && lambda < best[i])
            {
                best[i] = lambda;
                hits |= 1 << i;
            }
        }
    }
}
