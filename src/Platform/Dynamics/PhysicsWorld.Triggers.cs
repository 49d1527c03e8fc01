using System.Runtime.InteropServices;
using Boulevard.Platform.Objects;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Boulevard.Platform.Dynamics;

// Triggers are free-standing shapes outside the Jitter world. After each step every trigger asks the
// broadphase tree for candidates in its box, tests each exactly, and diffs the result against the last
// step's set. This sees kinematic and sleeping bodies and survives teleports. A pair counts only when
// at least one side moves with a rigid body (static zones do not report static scenery), and pairs of
// two triggers are not reported.
public sealed partial class PhysicsWorld
{
    private struct TriggerEvent
    {
        public Collider Trigger;
        public Collider Other;
        public bool Enter;
        public bool DeliverTrigger;
        public bool DeliverOther;
    }

    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> Into;

        public void Add(in IDynamicTreeProxy item) => Into.Add(item);
    }

    private readonly List<IDynamicTreeProxy> _candidates = new();
    private List<TriggerEvent> _triggerEvents = new();
    private List<TriggerEvent> _triggerEventsDelivering = new();

    private void QueueTrigger(Collider trigger, Collider other, bool enter, bool deliverTrigger, bool deliverOther) =>
        _triggerEvents.Add(new TriggerEvent { Trigger = trigger, Other = other, Enter = enter, DeliverTrigger = deliverTrigger, DeliverOther = deliverOther });

    private void UpdateTriggers()
    {
        foreach (var t in _triggers)
            UpdateTrigger(t);
    }

    private void UpdateTrigger(Collider trigger)
    {
        var next = trigger.InsideNext;
        next.Clear();
        var tt = trigger.Transform;
        if (tt.Version != trigger.SyncedVersion)
        {
            if (tt.LossyScale != trigger.BuiltScale || trigger is MeshCollider { SharedMesh: { } m } mc && m.Version != mc.BuiltMeshVersion)
                BuildTrigger(trigger);
            else
                PlaceTrigger(trigger);
        }
        if (trigger.TriggerShape is { } shape)
        {
            shape.CalculateBoundingBox(trigger.TriggerOrientation, trigger.TriggerPosition, out var box);
            _candidates.Clear();
            var sink = new ProxySink { Into = _candidates };
            _world.DynamicTree.Query(ref sink, box);
            var layer = trigger.GameObject.Layer;
            foreach (var proxy in _candidates)
            {
                if (proxy is not RigidBodyShape other || other.RigidBody == null || !_shapeOwners.TryGetValue(other.ShapeId, out var c))
                    continue;
                if (trigger.Owner != null ? c.Owner == trigger.Owner : c.Owner == null)
                    continue;
                if (next.Contains(c) || Physics.LayersIgnored(layer, c.GameObject.Layer))
                    continue;
                var body = other.RigidBody;
                JQuaternion orientation = body.Orientation;
                JVector position = body.Position;
                if (NarrowPhase.Overlap(shape, other, trigger.TriggerOrientation, orientation, trigger.TriggerPosition, position))
                    next.Add(c);
            }
            _candidates.Clear();
            if (next.Count > 1)
                StableSort.Sort(CollectionsMarshal.AsSpan(next), default(BySerial));
        }
        Diff(trigger, trigger.Inside, next);
        trigger.InsideNext = trigger.Inside;
        trigger.Inside = next;
    }

    /// <summary>Both lists are sorted by serial: a merge finds who left and who came.</summary>
    private void Diff(Collider trigger, List<Collider> before, List<Collider> now)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j == now.Count || (i < before.Count && before[i].Serial < now[j].Serial))
                QueueTrigger(trigger, before[i++], enter: false, deliverTrigger: true, deliverOther: true);
            else if (i == before.Count || now[j].Serial < before[i].Serial)
                QueueTrigger(trigger, now[j++], enter: true, deliverTrigger: true, deliverOther: true);
            else
            {
                i++;
                j++;
            }
        }
    }

    private readonly struct BySerial : IComparer<Collider>
    {
        public int Compare(Collider? x, Collider? y) => x!.Serial.CompareTo(y!.Serial);
    }
}
