/*
 * Owns the link between colliders and rigid bodies on the one side and a Jitter2 world on the
 * other. Changes are only noted as they come in, by flags and the dirty lists, and Flush turns
 * them into Jitter bodies and shapes: queued colliders first, then rigid bodies, then moved
 * statics. A collider ends up in one of three forms: a static body of its own, shapes on the rigid
 * body that owns it, or a trigger shape kept outside the Jitter world. The shape-to-collider map
 * has to follow each build and removal, because the layer filter, the casts and the triggers find
 * colliders through it.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// The scene's Jitter2 world, made by the first collider or rigid body and set as <see cref="Engine.Physics"/>.
/// Each fixed step: structural changes are built, changed transforms of static and kinematic colliders
/// and teleported bodies are pushed in, gathered forces are applied, the world steps on this thread (for
/// determinism), dynamic bodies' poses are written back to their transforms, then trigger overlaps are
/// diffed and the trigger and collision hooks run.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IInterpolatedSimulation, IDisposable
{
    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Kept in serial order by InsertBySerial, so triggers are visited, and their events queued, in
    /// the same order whatever order they were registered in.
    /// </summary>
    private readonly List<Collider> _triggers = new();
    private const int TriggerOccupants = 8;
    /// <summary>
    /// Keyed by the id of the shape that was added to the Jitter body. AddPart writes the entries
    /// and UnmapShapes removes them.
    /// </summary>
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    /// <summary>
    /// Holds a collider at most once between builds, guarded by its Queued flag. A collider removed
    /// in the meantime stays listed until Flush sees that its World no longer matches.
    /// </summary>
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    /// <summary>
    /// Scratch list shared by BuildStatic, RebuildBody and BuildTrigger. Each clears it before and
    /// after use, so none of them may run while another is still reading it.
    /// </summary>
    private readonly List<ShapePart> _parts = new();
    private readonly List<Transform> _movedStatics = new();
    private bool _disposed;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            Gravity = Physics.Gravity,
            BroadPhaseFilter = new LayerFilter(this),
        };
    }

    /// <summary>The running engine's physics world, if a scene made one.</summary>
    public static PhysicsWorld? Current => Engine.Current?.Physics as PhysicsWorld;

    /// <summary>The engine's physics world, made on first use.</summary>
    public static PhysicsWorld Require(Engine engine)
    {
        // An engine has one physics slot: this world is returned if it is already there, and a
        // different simulation in the slot is an error, not something to replace.
        if (engine.Physics is PhysicsWorld w)
            return w;
        if (engine.Physics != null)
            throw new InvalidOperationException("the engine already steps another physics simulation");
        w = new PhysicsWorld(engine);
        engine.Physics = w;
        return w;
    }

    /// <summary>The Jitter2 world, for vehicle code and benchmarks.</summary>
    public World World => _world;

    /// <summary>
    /// Raised after the write-back but before triggers and hooks, so a hook that runs in the first
    /// step already reads 1.
    /// </summary>
    public int StepCount { get; private set; }

    /// <summary>Active rigid bodies in creation order.</summary>
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public void Step(float dt)
    {
        if (_disposed)
            return;
        // Structure comes first: SyncIn and the Jitter step need the bodies and shapes in place.
        // SyncIn flushes once more by itself if it finds a collider moved against its body.
        Flush();
        // Copied on each step, so a change to Physics.Gravity takes effect at the next one.
        _world.Gravity = Physics.Gravity;
        SyncIn(dt);
        _world.Step(dt, false);
        SyncOut();
        StepCount++;
        // Has to follow SyncOut: a trigger is placed from its transform, so one riding on a body
        // would otherwise be tested at the pose from before the step.
        UpdateTriggers();
        DeliverEvents();
    }

    /// <summary>
    /// A hash over every body's pose and velocities, bit for bit, in creation order: two runs of one
    /// simulation give the same value, and any difference shows.
    /// </summary>
    public ulong StateHash()
    {
        // The 64-bit FNV-1a starting value; with no bodies it is returned as it is.
        var h = 14695981039346656037UL;
        foreach (var rb in _bodies)
        {
            var b = rb.BodyOrNull;
            // A rigid body without a Jitter body adds nothing to the hash, not even a marker.
            if (b == null)
                continue;
            h = Mix(h, b.Position);
            h = Mix(h, b.Velocity);
            h = Mix(h, b.AngularVelocity);
            var q = b.Orientation;
            h = Mix(h, new JVector(q.X, q.Y, q.Z));
            // Mix takes three floats, so the quaternion's fourth part goes in by itself.
            h = Fnv(h, BitConverter.SingleToUInt32Bits(q.W));
        }
        return h;
    }

    private static ulong Mix(ulong h, JVector v) =>
        Fnv(Fnv(Fnv(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    /// <summary>
    /// FNV-1a over the four bytes, lowest first. The shifts fix the order whatever the machine's
    /// byte order: 1.0f is 0x3F800000 and goes in as 00, 00, 80, 3F. Working on bits means that
    /// even 0 and -0 give different hashes.
    /// </summary>
    private static ulong Fnv(ulong h, uint bits)
    {
        for (var i = 0; i < 4; i++)
        {
            h ^= (bits >> (i * 8)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before anything is let go, so calls that come back in during the teardown find
        // Flush, AddBody and AddCollider doing nothing and leave the Jitter world alone.
        _disposed = true;
        if (_engine.Physics == this)
            _engine.Physics = null;
        // Whatever is still registered lets go first, so a later deactivation never touches freed bodies.
        foreach (var rb in _bodies)
        {
            rb.Removed();
            rb.World = null;
            rb.Colliders.Clear();
        }
        foreach (var c in _colliders)
        {
            // The count lives on the transform and covers its colliders that have a static body,
            // so each one takes back just its own share.
            if (c.StaticBody != null)
                c.Transform.StaticColliders--;
            c.World = null;
            c.Owner = null;
            c.StaticBody = null;
            c.TriggerShape = null;
            c.Shapes.Clear();
            c.Inside.Clear();
        }
        // The flag sits on the transform, so emptying the list alone would leave it marked as
        // queued.
        foreach (var t in _movedStatics)
            t.PhysicsMoveQueued = false;
        _movedStatics.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _triggers.Clear();
        _shapeOwners.Clear();
        _world.Dispose();
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        // Registering twice is harmless. Nothing is built here: the collider is only queued, and
        // the next Flush finds its owner and makes its shapes.
        if (_disposed || c.World == this)
            return;
        c.World = this;
        c.Owner = null;
        c.SyncedVersion = -1;
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            InsertBySerial(_triggers, c);
            // Room for a few occupants up front, so the first car to drive in grows no list mid-step.
            c.Inside.EnsureCapacity(TriggerOccupants);
            c.InsideNext.EnsureCapacity(TriggerOccupants);
        }
        MarkShapeDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this)
            return;
        if (c.IsTrigger)
        {
            _triggers.Remove(c);
            // Whoever was inside is told that it left, while the departing trigger itself gets no
            // event. For a solid collider below it is the other way round: the triggers that held
            // it are told.
            foreach (var other in c.Inside)
                QueueTrigger(c, other, enter: false, deliverTrigger: false, deliverOther: true);
            c.Inside.Clear();
            c.InsideNext.Clear();
            c.TriggerShape = null;
        }
        else
        {
            DetachSolid(c);
            foreach (var t in _triggers)
                if (t.Inside.Remove(c))
                    QueueTrigger(t, c, enter: false, deliverTrigger: true, deliverOther: false);
        }
        _colliders.Remove(c);
        c.World = null;
        c.Owner = null;
    }

    internal void AddBody(Rigidbody rb)
    {
        // The Jitter body exists as soon as this returns, but its shapes, mass and centre of mass
        // come with the next Flush.
        if (_disposed || rb.World == this)
            return;
        rb.World = this;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        Subscribe(body);
        rb.Created(body);
        InsertBySerial(_bodies, rb);
        _movingVersion++;
        // Colliders below the body may have belonged to a body higher up, or been static.
        QueueSubtree(rb.Transform);
        // Needed even with no collider below: RebuildBody is also what sets the mass, the motion
        // settings and the pose.
        MarkBodyDirty(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.World != this)
            return;
        foreach (var c in rb.Colliders)
        {
            // Must come before Shapes is cleared, since the ids to unmap are read from that list.
            UnmapShapes(c);
            PurgeContacts(c);
            c.Shapes.Clear();
            c.Owner = null;
            // Still-active colliders become static or join an ancestor body at the next build.
            MarkShapeDirty(c);
        }
        rb.Colliders.Clear();
        QueueSubtree(rb.Transform);
        var body = rb.BodyOrNull;
        // Read the velocities before the body's memory goes back to Jitter.
        rb.Removed();
        if (body != null && !_disposed)
            _world.Remove(body);
        rb.World = null;
        rb.ShapesDirty = false;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        _movingVersion++;
    }

    internal void MarkShapeDirty(Collider c)
    {
        // Set even if the collider is already queued: one queued only for an owner look-up would
        // otherwise keep its old shapes.
        c.ShapeDirty = true;
        Queue(c);
    }

    /// <summary>Queues a collider to have its owner looked up again at the next build.</summary>
    private void Queue(Collider c)
    {
        if (c.Queued)
            return;
        c.Queued = true;
        _dirtyColliders.Add(c);
    }

    /// <summary>Queues every collider of this world on the object and its descendants (no garbage).</summary>
    private void QueueSubtree(Transform t)
    {
        var comps = t.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.World == this)
                Queue(c);
        for (var i = 0; i < t.ChildCount; i++)
            QueueSubtree(t.GetChild(i));
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        // ShapesDirty doubles as the mark for being in the list, so a body with many changed
        // colliders is rebuilt once per Flush.
        if (rb.ShapesDirty)
            return;
        rb.ShapesDirty = true;
        _dirtyBodies.Add(rb);
    }

    /// <summary>A transform carrying static colliders changed: they are brought along before the next step.</summary>
    internal static void OnStaticMoved(Transform t)
    {
        if (t.GameObject.Engine.Physics is not PhysicsWorld w)
            return;
        // Stays set until SyncMovedStatics takes the transform or Dispose clears it. A transform
        // listed twice does no harm, since SyncStatic returns once the versions match.
        t.PhysicsMoveQueued = true;
        w._movedStatics.Add(t);
    }

    /// <summary>A re-parented object may change which body its colliders belong to.</summary>
    internal static void OnParentChanged(GameObject obj)
    {
        if (obj.Engine.Physics is PhysicsWorld w && w._colliders.Count > 0)
            w.QueueSubtree(obj.Transform);
    }

    /// <summary>The nearest active rigid body on the collider's object or an ancestor.</summary>
    internal static Rigidbody? FindOwner(Collider c)
    {
        // The search starts on the collider's own object, and the first body that is active and
        // not destroyed wins. An inactive body is passed over, so a collider below it can belong
        // to one higher up; null makes a solid collider static.
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody rb && rb.IsActive && !rb.IsDestroyed)
                    return rb;
        return null;
    }

    // ---- building ----

    /// <summary>Builds what changed since the last build: owners, shapes, mass. Cheap when nothing did.</summary>
    internal void Flush()
    {
        if (_disposed)
            return;
        // Queued colliders have their owner looked up again; shapes are rebuilt where marked or where the owner changed.
        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            // Cleared before Refresh, so a collider queued again from then on goes back on the
            // list instead of being lost.
            c.Queued = false;
            if (c.World == this)
                Refresh(c);
            else
                c.ShapeDirty = false;
        }
        _dirtyColliders.Clear();
        // Runs after the colliders because Refresh and DetachSolid add bodies to this list; here
        // each body sees its final set of colliders.
        for (var i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.ShapesDirty = false;
            if (rb.World == this)
                RebuildBody(rb);
        }
        _dirtyBodies.Clear();
        if (_movedStatics.Count > 0)
            SyncMovedStatics();
    }

    private void Refresh(Collider c)
    {
        var rebuild = c.ShapeDirty;
        c.ShapeDirty = false;
        var owner = FindOwner(c);
        // A body can be active before AddBody has registered it here. Until then the collider is
        // treated as having no owner, and AddBody queues it again.
        if (owner != null && owner.World != this)
            owner = null;
        // Triggers are not added to the owner's collider list. UpdateTrigger uses the owner to
        // skip the trigger's own body, and to skip static colliders when there is no owner.
        if (c.IsTrigger)
        {
            c.Owner = owner;
            if (rebuild || c.TriggerShape == null)
                BuildTrigger(c);
            return;
        }
        if (owner != c.Owner)
        {
            // Has to run while c.Owner still names the old body, which is where the shapes are
            // taken from. It empties Shapes, hence the forced rebuild afterwards.
            DetachSolid(c);
            c.Owner = owner;
            if (owner != null)
                InsertBySerial(owner.Colliders, c);
            rebuild = true;
        }
        if (owner != null)
        {
            if (rebuild)
                MarkBodyDirty(owner);
        }
        else if (rebuild || c.StaticBody == null)
        {
            BuildStatic(c);
        }
    }

    private void DetachSolid(Collider c)
    {
        PurgeContacts(c);
        if (c.StaticBody != null)
        {
            UnmapShapes(c);
            if (!_disposed)
                _world.Remove(c.StaticBody);
            c.StaticBody = null;
            c.Transform.StaticColliders--;
            _staticVersion++;
        }
        else if (c.Owner is { } owner)
        {
            // Preserve leaves the mass as it is with each shape taken off; the owner is marked
            // dirty below, and RebuildBody works out mass and centre again for what remains.
            if (owner.BodyOrNull is { } body)
                foreach (var s in c.Shapes)
                    if (s.RigidBody == body)
                        body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            UnmapShapes(c);
            owner.Colliders.Remove(c);
            MarkBodyDirty(owner);
            _movingVersion++;
        }
        c.Shapes.Clear();
    }

    private void UnmapShapes(Collider c)
    {
        // Goes up here as well as in AddPart and BuildTrigger, so the number changes both when
        // shapes go and when they come.
        c.BuildCount++;
        foreach (var s in c.Shapes)
            _shapeOwners.Remove(s.ShapeId);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var body = c.StaticBody;
        // An existing body is emptied and used again. The transform's count is raised only with a
        // new body, which keeps it equal to the number of static bodies there.
        if (body == null)
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            Subscribe(body);
            c.StaticBody = body;
            c.Transform.StaticColliders++;
        }
        else
        {
            UnmapShapes(c);
            body.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        c.Shapes.Clear();
        body.MotionType = MotionType.Static;
        var scale = t.LossyScale;
        _parts.Clear();
        c.BuildParts(scale, _parts);
        foreach (var p in _parts)
            AddPart(body, c, p.Shape, p.Offset, p.Rotation, p.Baked);
        _parts.Clear();
        body.Friction = c.Friction;
        body.Restitution = c.Restitution;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        c.BuiltScale = scale;
        c.SyncedVersion = t.Version;
        // Makes each DownRayCache of this world gather its static shapes again at its next batch.
        _staticVersion++;
    }

    /// <summary>
    /// Works in the rigid body's own space in two passes: the first collects every collider's parts
    /// and poses, the second adds them shifted by the centre of mass, which is known only once all
    /// parts are collected.
    /// </summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body;
        foreach (var c in rb.Colliders)
        {
            PurgeContacts(c);
            UnmapShapes(c);
            c.Shapes.Clear();
        }
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _movingVersion++;

        var t = rb.Transform;
        var bodyPos = t.Position;
        var invRot = Quaternion.Inverse(t.Rotation);
        _parts.Clear();
        _owners.Clear();
        _poses.Clear();
        float friction = 0, restitution = 0;
        foreach (var c in rb.Colliders)
        {
            var ct = c.Transform;
            // With an unturned body at (10, 0, 0), a collider at (12, 1, 0) gets (2, 1, 0). The
            // values are kept on the collider so that RelativePoseChanged can tell when it has
            // moved against its body.
            var relPos = Vector3.Transform(ct.Position - bodyPos, invRot);
            var relRot = invRot * ct.Rotation;
            c.RelativePosition = relPos;
            c.RelativeRotation = relRot;
            c.BuiltScale = ct.LossyScale;
            // A collider may give several parts. Those from this index on are its own, and _owners
            // and _poses get one entry for each, so one index fits all three lists.
            var from = _parts.Count;
            c.BuildParts(c.BuiltScale, _parts);
            for (var i = from; i < _parts.Count; i++)
            {
                _owners.Add(c);
                _poses.Add((relPos + Vector3.Transform(_parts[i].Offset, relRot), relRot * _parts[i].Rotation));
            }
            // A Jitter body has one friction and one restitution, so the highest of its colliders
            // counts: 0.4 and 0.9 give 0.9 for the whole body.
            friction = MathF.Max(friction, c.Friction);
            restitution = MathF.Max(restitution, c.Restitution);
        }

        // Jitter takes a body's origin as its centre of mass, so the shapes are moved by -com.
        // With com at (0, 0.5, 0), a box posed at that point lands on the origin; PlaceBody adds
        // the offset back and SyncOut subtracts it.
        var com = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : VolumeCentre();
        for (var i = 0; i < _parts.Count; i++)
            AddPart(body, _owners[i], _parts[i].Shape, _poses[i].Pos - com, _poses[i].Rot, _parts[i].Baked);
        _parts.Clear();
        _owners.Clear();
        _poses.Clear();

        rb.ComOffset = com;
        body.Friction = rb.Colliders.Count > 0 ? friction : 0.6f;
        body.Restitution = restitution;
        rb.ApplyMotionSettings();
        // Done once after the last shape, because each was added with Preserve and left the mass
        // alone.
        body.SetMassInertia(rb.Mass);
        // Must follow the new ComOffset: the same transform now means another position for the
        // Jitter body.
        PlaceBody(rb);
        body.SetActivationState(true);
    }

    private readonly List<Collider> _owners = new();
    private readonly List<(Vector3 Pos, Quaternion Rot)> _poses = new();

    /// <summary>
    /// Mean of the parts' centres weighted by their computed mass, in the body's space: mass 1 at x
    /// = 0 and mass 3 at x = 4 give x = 3. Without any part of positive mass the result is the
    /// body's origin.
    /// </summary>
    private Vector3 VolumeCentre()
    {
        var sum = Vector3.Zero;
        var total = 0f;
        for (var i = 0; i < _parts.Count; i++)
        {
            _parts[i].Shape.CalculateMassInertia(out _, out var c, out var m);
            // Written as a negation so that NaN is skipped along with zero and negative mass.
            if (!(m > 0))
                continue;
            sum += (_poses[i].Pos + Vector3.Transform(c, _poses[i].Rot)) * m;
            total += m;
        }
        return total > 0 ? sum / total : Vector3.Zero;
    }

    private void AddPart(RigidBody body, Collider c, RigidBodyShape shape, Vector3 pos, Quaternion rot, bool baked)
    {
        RigidBodyShape placed = shape;
        // Skips the wrapper when there is nothing to move. The limits are a length of 1e-6 and a
        // turn of about 0.16 degrees; Abs is there because a quaternion and its negative are the
        // same rotation.
        if (!baked && (pos.LengthSquared() > 1e-12f || MathF.Abs(rot.W) < 1 - 1e-6f))
        {
            var m = JMatrix.CreateFromQuaternion(rot);
            placed = new TransformedShape(shape, pos, m);
        }
        body.AddShape(placed, MassInertiaUpdateMode.Preserve);
        c.Shapes.Add(placed);
        c.BuildCount++;
        // The id is that of the placed shape, wrapper included, since that is the one the tree and
        // the filter hand back.
        _shapeOwners[placed.ShapeId] = c;
    }

    private void BuildTrigger(Collider c)
    {
        c.BuildCount++;
        var t = c.Transform;
        _parts.Clear();
        c.BuiltScale = t.LossyScale;
        c.BuildParts(c.BuiltScale, _parts);
        // Without a part the trigger has no shape, and its next update reports everyone inside as
        // having left. Otherwise the first part alone is used, and it is neither added to a body
        // nor entered in _shapeOwners.
        if (_parts.Count == 0)
        {
            c.TriggerShape = null;
        }
        else
        {
            c.TriggerShape = _parts[0].Shape;
            c.TriggerOffset = _parts[0].Offset;
            c.TriggerRotation = _parts[0].Rotation;
        }
        _parts.Clear();
        PlaceTrigger(c);
    }

    private static void PlaceTrigger(Collider c)
    {
        var t = c.Transform;
        var rot = t.Rotation;
        c.TriggerPosition = t.Position + Vector3.Transform(c.TriggerOffset, rot);
        c.TriggerOrientation = rot * c.TriggerRotation;
        // Recording the version keeps UpdateTrigger from placing the trigger again until its
        // transform changes.
        c.SyncedVersion = t.Version;
    }

    /// <summary>Puts the Jitter body where the rigid body's transform is (a teleport: velocities stay).</summary>
    internal void PlaceBody(Rigidbody rb)
    {
        var body = rb.BodyOrNull;
        if (body == null)
            return;
        var t = rb.Transform;
        var rot = t.Rotation;
        body.Position = t.Position + Vector3.Transform(rb.ComOffset, rot);
        body.Orientation = rot;
        rb.SyncedVersion = t.Version;
        // A teleport is not eased into.
        rb.HasPreviousPose = false;
        foreach (var c in rb.Colliders)
            c.SyncedVersion = c.Transform.Version;
    }

    private static void InsertBySerial<T>(List<T> list, T item) where T : Component
    {
        // Walks back from the end, so the newest component costs no search. Putting 7 into 3, 5, 9
        // steps over the 9 and gives 3, 5, 7, 9.
        var i = list.Count;
        while (i > 0 && list[i - 1].Serial > item.Serial)
            i--;
        list.Insert(i, item);
    }

    /// <summary>Drops pairs of colliders on ignored layers before their shapes are tested.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;

        public LayerFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
                return true;
            // A shape without a collider in the map has no layer to judge by, so the pair is let
            // through.
            if (!_w._shapeOwners.TryGetValue(a.ShapeId, out var ca) || !_w._shapeOwners.TryGetValue(b.ShapeId, out var cb))
                return true;
            return !Physics.LayersIgnored(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }
}
