using System.Numerics;
using System.Runtime.InteropServices;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Jitter2.Dynamics;

namespace Boulevard.Platform.Dynamics;

// Collision-enter reports. Jitter raises begin and end per shape pair on the stepping thread, after
// detection and before the solver, so velocities are still those before the impact. Pairs are counted per
// collider pair (a triangle-mesh collider is many shapes): the first touching shape pair is the enter.
public sealed partial class PhysicsWorld
{
    private struct CollisionRecord
    {
        public Collider A;
        public Collider B;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
        public int ContactStart;
        public int ContactCount;
    }

    private readonly Dictionary<(long, long), int> _touching = new();
    private readonly List<(long, long)> _purge = new();
    private List<CollisionRecord> _collisions = new();
    private List<CollisionRecord> _collisionsDelivering = new();
    // Contact points with normals pointing from A's body to B's.
    private List<ContactPoint> _contacts = new();
    private List<ContactPoint> _contactsDelivering = new();

    private static (long, long) PairKey(Collider a, Collider b) => a.Serial < b.Serial ? (a.Serial, b.Serial) : (b.Serial, a.Serial);

    private void Subscribe(RigidBody body)
    {
        // Both bodies of a pair raise the event: handle it once, on the pair's first body.
        body.BeginCollide += arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, body))
                OnBeginCollide(arbiter);
        };
        body.EndCollide += arbiter =>
        {
            if (ReferenceEquals(arbiter.Body1, body))
                OnEndCollide(arbiter);
        };
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(data.Key.Key2, out var c2) || c1 == c2)
            return;
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, PairKey(c1, c2), out _);
        if (++count != 1)
            return;
        var flip = c1.Serial > c2.Serial;
        var rec = new CollisionRecord
        {
            A = flip ? c2 : c1,
            B = flip ? c1 : c2,
            VelocityA = flip ? arbiter.Body2.Velocity : arbiter.Body1.Velocity,
            VelocityB = flip ? arbiter.Body1.Velocity : arbiter.Body2.Velocity,
            ContactStart = _contacts.Count,
        };
        Vector3 origin = arbiter.Body1.Position;
        for (var i = 0; i < 4; i++)
        {
            if ((data.UsageMask & (1u << i)) == 0)
                continue;
            ref var contact = ref ContactAt(ref data, i);
            Vector3 n = contact.Normal;
            _contacts.Add(new ContactPoint(origin + (Vector3)contact.RelativePosition1, flip ? -n : n));
        }
        rec.ContactCount = _contacts.Count - rec.ContactStart;
        _collisions.Add(rec);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_shapeOwners.TryGetValue(data.Key.Key1, out var c1) || !_shapeOwners.TryGetValue(data.Key.Key2, out var c2))
            return;
        var key = PairKey(c1, c2);
        if (!_touching.TryGetValue(key, out var count))
            return;
        if (count <= 1)
            _touching.Remove(key);
        else
            _touching[key] = count - 1;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0:
                return ref data.Contact0;
            case 1:
                return ref data.Contact1;
            case 2:
                return ref data.Contact2;
            default:
                return ref data.Contact3;
        }
    }

    /// <summary>Forgets a collider's touching pairs, so it gets a fresh enter when it comes back.</summary>
    private void PurgeContacts(Collider c)
    {
        if (_touching.Count == 0)
            return;
        foreach (var key in _touching.Keys)
            if (key.Item1 == c.Serial || key.Item2 == c.Serial)
                _purge.Add(key);
        foreach (var key in _purge)
            _touching.Remove(key);
        _purge.Clear();
    }
}
