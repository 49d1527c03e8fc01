using System.Numerics;
using Boulevard.Platform.Dynamics;

namespace Boulevard.Platform.Objects;

/// <summary>
/// Placement of a scene object in a left-handed world (+X right, +Y up, +Z forward). Local values are
/// stored; world values are derived from the parent chain. Angles are degrees at this API.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World values are derived lazily and kept until this transform or an ancestor changes: the town has
    // thousands of objects whose world matrices are read every frame but rarely change. A dirty transform's
    // descendants are all dirty too (a world matrix is only computed after its parent's), so marking a
    // subtree stops where it meets one already marked: a car moved every physics step walks its parts once
    // between two reads, not once per step.
    private bool _worldDirty = true;
    private bool _inverseDirty = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    // Stamps come from one counter for all transforms, so the newest stamp on the parent chain changes
    // whenever anything on it changes: versions are read up the chain instead of pushed down the subtree.
    // A plain counter: transforms belong to the main thread, as the rest of this class (its children, its
    // lazily kept matrices) does, and the physics steps there too. An interlocked one held up every move.
    private static long _stamps;
    private long _stamp;

    /// <summary>
    /// Changes on any change of this transform or an ancestor; a cache that follows a transform (the physics
    /// sync, the renderers, the place markers) compares it with the value it last saw instead of the matrix
    /// (only its low bits: equal again only after 2^32 changes on the chain).
    /// </summary>
    public int Version
    {
        get
        {
            var v = _stamp;
            for (var p = Parent; p != null; p = p.Parent)
                if (p._stamp > v)
                    v = p._stamp;
            return unchecked((int)v);
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>Row-vector matrix from local space to world space (System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
                RefreshWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (_worldDirty)
                RefreshWorld();
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent == null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty)
                RefreshWorld();
            return _worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Sets world position and rotation with one change notification (the physics write-back).</summary>
    internal void SetWorldPose(Vector3 position, Quaternion rotation)
    {
        if (Parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Vector3.Transform(position, Parent.WorldToLocalMatrix);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }
        Touch();
    }

    private void RefreshWorld()
    {
        var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent == null)
        {
            _localToWorld = m;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = m * Parent.LocalToWorldMatrix;
            _worldRotation = Parent.Rotation * _localRotation;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform Root => Parent == null ? this : Parent.Root;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f)
            return;
        Rotation = EulerMath.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerMath.FromEuler(eulerDegrees);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root when null). With
    /// <paramref name="keepWorldPlacement"/> the object stays where it is in the world; without it the local
    /// values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"cannot parent {GameObject.Name} under its own descendant");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        Parent?._children.Remove(this);
        Parent?.AddStaticBelow(-_staticBelow);
        Parent = parent;
        parent?._children.Add(this);
        parent?.AddStaticBelow(_staticBelow);
        MarkWorldDirty();
        GameObject.OnParentChanged();

        if (keepWorldPlacement)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        else
        {
            Touch();
        }

        GameObject.RefreshActive();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == childName)
                return c;
        return null;
    }

    public Transform GetChild(int index) => _children[index];

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other)
                return true;
        return false;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private int _staticColliders;

    // Static colliders on this object and its descendants: a move walks down only to those.
    private int _staticBelow;

    /// <summary>Static colliders on this object: a move tells the physics world, so it never polls them.</summary>
    internal int StaticColliders
    {
        get => _staticColliders;
        set
        {
            AddStaticBelow(value - _staticColliders);
            _staticColliders = value;
        }
    }

    internal bool PhysicsMoveQueued;

    private void AddStaticBelow(int delta)
    {
        if (delta == 0)
            return;
        for (var t = this; t != null; t = t.Parent)
            t._staticBelow += delta;
    }

    private void Touch()
    {
        _stamp = ++_stamps;
        if (!_worldDirty)
            MarkWorldDirty();
        if (_staticBelow > 0)
            ReportStaticMoved();
    }

    private void MarkWorldDirty()
    {
        _worldDirty = true;
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
            if (!c._worldDirty)
                c.MarkWorldDirty();
    }

    private void ReportStaticMoved()
    {
        if (_staticColliders > 0 && !PhysicsMoveQueued)
            PhysicsWorld.OnStaticMoved(this);
        foreach (var c in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children))
            if (c._staticBelow > 0)
                c.ReportStaticMoved();
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent?.AddStaticBelow(-_staticBelow);
        Parent = null;
        Touch();
    }
}
