using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Boulevard.Bench;

/// <summary>
/// A car's four wheel rays straight down, batched by the plain means Jitter2's own queries give: one tree query
/// for the box the four rays sweep, and every leaf it finds (but the car's own) ray cast by all four. This is
/// the baselines' peer of the engine's batched down rays, without their cache of the ground between steps.
/// </summary>
internal sealed class PlainDownRays
{
    public const int Count = 4;

    /// <summary>Where each ray starts; set before <see cref="Cast"/>.</summary>
    public readonly JVector[] Origins = new JVector[Count];

    /// <summary>How far down each ray met something, metres; the reach when it met nothing.</summary>
    public readonly float[] Distance = new float[Count];

    private RigidBody? _own;

    private int _count = Count;

    /// <summary>Casts the first <paramref name="count"/> rays <paramref name="reach"/> metres down, past <paramref name="own"/>; bit i is set when ray i hit.</summary>
    public int Cast(DynamicTree tree, float reach, RigidBody? own, int count = Count)
    {
        _count = count;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (var i = 0; i < count; i++)
        {
            var o = Origins[i];
            Distance[i] = reach;
            min = JVector.Min(min, new JVector(o.X, o.Y - reach, o.Z));
            max = JVector.Max(max, o);
        }
        _own = own;
        var sink = new Sink { Rays = this };
        tree.Query(ref sink, new JBoundingBox(min, max));
        return sink.Hits;
    }

    private struct Sink : ISink<IDynamicTreeProxy>
    {
        public PlainDownRays Rays;
        public int Hits;

        public void Add(in IDynamicTreeProxy item)
        {
            if (item is not RigidBodyShape s || s.RigidBody == Rays._own)
                return;
            var down = -JVector.UnitY;
            var distance = Rays.Distance;
            for (var i = 0; i < Rays._count; i++)
            {
                if (s.RayCast(Rays.Origins[i], down, out _, out var lambda) && lambda < distance[i])
                {
                    distance[i] = lambda;
                    Hits |= 1 << i;
                }
            }
        }
    }
}
