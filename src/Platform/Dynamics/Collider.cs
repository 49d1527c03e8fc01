using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// A collision volume on a scene object. It belongs to the nearest active <see cref="Rigidbody"/> on its
/// object or an ancestor (several colliders under one body make a compound body); with none it is static.
/// A trigger collider does not collide: it reports colliders entering and leaving it through the
/// trigger hooks, and queries do not hit it. Moving a static collider's transform moves it (teleports too).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _restitution;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            // Between solid and trigger the collider changes lists: take it out and put it back.
            if (World is { } w)
            {
                w.RemoveCollider(this);
                w.AddCollider(this);
            }
        }
    }

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Friction coefficient; a contact uses the larger of the two bodies' values.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = Math.Clamp(value, 0f, 10f);
            ShapeChanged();
        }
    }

    /// <summary>Bounciness 0..1; a contact uses the larger of the two bodies' values.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = Math.Clamp(value, 0f, 1f);
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => World != null ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Flush();
            // A town-sized triangle mesh is thousands of shapes: merge their boxes once per move or build.
            var version = Transform.Version;
            if (_boundsVersion == version && _boundsBuild == BuildCount && World != null)
                return _bounds;
            _bounds = ComputeBounds();
            _boundsVersion = version;
            _boundsBuild = BuildCount;
            return _bounds;
        }
    }

    private Bounds _bounds;
    private int _boundsVersion = -1;
    private int _boundsBuild = -1;

    /// <summary>Bumped whenever the physics world rebuilds this collider's shapes.</summary>
    internal int BuildCount;

    private Bounds ComputeBounds()
    {
        var box = JBoundingBox.SmallBox;
        var any = false;
        if (TriggerShape != null)
        {
            TriggerShape.CalculateBoundingBox(TriggerOrientation, TriggerPosition, out box);
            any = true;
        }
        else
        {
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                box = any ? JBoundingBox.CreateMerged(box, b) : b;
                any = true;
            }
        }
        if (!any)
            return new Bounds(Transform.TransformPoint(_center), Vector3.Zero);
        Vector3 min = box.Min, max = box.Max;
        return new Bounds((min + max) / 2, max - min);
    }

    // Bookkeeping of the physics world; null or empty while the collider is not in a world.
    internal PhysicsWorld? World;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal int SyncedVersion = -1;
    internal bool ShapeDirty;
    internal bool Queued;
    internal Vector3 BuiltScale;
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation = Quaternion.Identity;
    internal RigidBodyShape? TriggerShape;
    internal Vector3 TriggerOffset;
    internal Quaternion TriggerRotation = Quaternion.Identity;
    internal JVector TriggerPosition;
    internal JQuaternion TriggerOrientation = JQuaternion.Identity;
    internal List<Collider> Inside = new();
    internal List<Collider> InsideNext = new();

    internal int LayerBit => 1 << GameObject.Layer;

    /// <summary>
    /// The collider's Jitter shapes for a world scale of <paramref name="scale"/>, each placed relative to
    /// the collider's transform (the centre offset and any axis turn are part of each part's pose).
    /// </summary>
    internal abstract void BuildParts(Vector3 scale, List<ShapePart> parts);

    protected void ShapeChanged() => World?.MarkShapeDirty(this);

    protected internal sealed override void OnActivate() => PhysicsWorld.Require(GameObject.Engine).AddCollider(this);

    protected internal sealed override void OnDeactivate() => World?.RemoveCollider(this);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float MaxComponent(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>One Jitter shape of a collider and its pose relative to the collider's transform.</summary>
internal readonly record struct ShapePart(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation, bool Baked = false);
