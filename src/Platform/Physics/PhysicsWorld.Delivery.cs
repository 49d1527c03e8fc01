using System.Buffers;
using System.Runtime.InteropServices;

namespace Boulevard.Platform;

// Hooks run on the main thread after the step, in a stable order: trigger exits and enters by trigger
// then other collider (creation order), then collision enters by collider pair. Each goes to the active
// components of the collider's object and of its body's object. A hook may deactivate or destroy
// anything: a collider that left the world meanwhile gets nothing more, and every pair it was in ends
// with an exit for the side still there, after the next step. Events raised while hooks run wait for the
// next step.
public sealed partial class PhysicsWorld
{
    private void DeliverEvents()
    {
        if (_triggerEvents.Count > 0)
        {
            (_triggerEvents, _triggerEventsDelivering) = (_triggerEventsDelivering, _triggerEvents);
            CollectionsMarshal.AsSpan(_triggerEventsDelivering).Sort(new TriggerOrder());
            foreach (var e in _triggerEventsDelivering)
            {
                if (e.DeliverTrigger && e.Trigger.World == this)
                    CallTrigger(e.Trigger, e.Other, e.Enter);
                if (e.DeliverOther && e.Other.World == this)
                    CallTrigger(e.Other, e.Trigger, e.Enter);
            }
            _triggerEventsDelivering.Clear();
        }
        if (_collisions.Count > 0)
        {
            (_collisions, _collisionsDelivering) = (_collisionsDelivering, _collisions);
            (_contacts, _contactsDelivering) = (_contactsDelivering, _contacts);
            CollectionsMarshal.AsSpan(_collisionsDelivering).Sort(new CollisionOrder());
            foreach (var r in _collisionsDelivering)
            {
                if (r.A.World == this)
                    CallCollision(r.A, r.B, r.VelocityB - r.VelocityA, r, flip: true);
                if (r.B.World == this)
                    CallCollision(r.B, r.A, r.VelocityA - r.VelocityB, r, flip: false);
            }
            _collisionsDelivering.Clear();
            _contactsDelivering.Clear();
        }
    }

    private static void CallTrigger(Collider c, Collider other, bool enter)
    {
        CallTriggerOn(c.GameObject, other, enter);
        if (c.Owner?.GameObject is { } bodyObject && bodyObject != c.GameObject)
            CallTriggerOn(bodyObject, other, enter);
    }

    private static void CallTriggerOn(GameObject obj, Collider other, bool enter)
    {
        var n = obj.Components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            obj.CopyComponentsTo(copy);
            for (var i = 0; i < n; i++)
            {
                var comp = copy[i];
                if (!comp.IsActive || !comp.Hooks.Trigger)
                    continue;
                try
                {
                    if (enter)
                        comp.OnTriggerEnter(other);
                    else
                        comp.OnTriggerExit(other);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>
    /// The receiver's report: the other collider, its velocity relative to the receiver, and contact
    /// normals pointing from the other collider towards the receiver. Made only when someone listens.
    /// </summary>
    private void CallCollision(Collider c, Collider other, System.Numerics.Vector3 relativeVelocity, CollisionRecord r, bool flip)
    {
        var bodyObject = c.Owner?.GameObject;
        if (bodyObject == c.GameObject)
            bodyObject = null;
        if (!Listens(c.GameObject) && (bodyObject == null || !Listens(bodyObject)))
            return;
        var points = new ContactPoint[r.ContactCount];
        for (var i = 0; i < points.Length; i++)
        {
            var p = _contactsDelivering[r.ContactStart + i];
            points[i] = flip ? p with { Normal = -p.Normal } : p;
        }
        var collision = new Collision(other, relativeVelocity, points);
        CallCollisionOn(c.GameObject, collision);
        if (bodyObject != null)
            CallCollisionOn(bodyObject, collision);
    }

    private static bool Listens(GameObject obj)
    {
        foreach (var comp in obj.Components)
            if (comp.IsActive && comp.Hooks.Collision)
                return true;
        return false;
    }

    private static void CallCollisionOn(GameObject obj, Collision collision)
    {
        var n = obj.Components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            obj.CopyComponentsTo(copy);
            for (var i = 0; i < n; i++)
            {
                var comp = copy[i];
                if (!comp.IsActive || !comp.Hooks.Collision)
                    continue;
                try
                {
                    comp.OnCollisionEnter(collision);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private readonly struct TriggerOrder : IComparer<TriggerEvent>
    {
        public int Compare(TriggerEvent x, TriggerEvent y)
        {
            var c = x.Trigger.Serial.CompareTo(y.Trigger.Serial);
            if (c != 0)
                return c;
            c = x.Other.Serial.CompareTo(y.Other.Serial);
            // An exit and an enter of one pair in one batch: the exit first.
            return c != 0 ? c : x.Enter.CompareTo(y.Enter);
        }
    }

    private readonly struct CollisionOrder : IComparer<CollisionRecord>
    {
        public int Compare(CollisionRecord x, CollisionRecord y)
        {
            var c = x.A.Serial.CompareTo(y.A.Serial);
            return c != 0 ? c : x.B.Serial.CompareTo(y.B.Serial);
        }
    }
}
