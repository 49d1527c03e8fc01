using System.Runtime.InteropServices;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Dynamics;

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
            StableSort.Sort(CollectionsMarshal.AsSpan(_triggerEventsDelivering), default(TriggerOrder));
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
            StableSort.Sort(CollectionsMarshal.AsSpan(_collisionsDelivering), default(CollisionOrder));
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

    // Copies of an object's components for the hooks to walk while they add or remove components; one
    // buffer per nesting level, kept, so delivery makes no garbage.
    private readonly List<Component[]> _copies = new();
    private int _copyDepth;

    private Component[] RentCopy(GameObject obj)
    {
        var n = obj.Components.Count;
        if (_copyDepth == _copies.Count)
            _copies.Add(new Component[Math.Max(8, n)]);
        var buffer = _copies[_copyDepth];
        if (buffer.Length < n)
            _copies[_copyDepth] = buffer = new Component[Math.Max(n, buffer.Length * 2)];
        _copyDepth++;
        obj.CopyComponentsTo(buffer);
        return buffer;
    }

    private void CallTrigger(Collider c, Collider other, bool enter)
    {
        CallTriggerOn(c.GameObject, other, enter);
        if (c.Owner?.GameObject is { } bodyObject && bodyObject != c.GameObject)
            CallTriggerOn(bodyObject, other, enter);
    }

    private void CallTriggerOn(GameObject obj, Collider other, bool enter)
    {
        var n = obj.Components.Count;
        var copy = RentCopy(obj);
        try
        {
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
            _copyDepth--;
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

    private void CallCollisionOn(GameObject obj, Collision collision)
    {
        var n = obj.Components.Count;
        var copy = RentCopy(obj);
        try
        {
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
            _copyDepth--;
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
