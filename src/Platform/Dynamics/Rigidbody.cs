using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Boulevard.Platform.Dynamics;

/// <summary>
/// Makes its object a rigid body moved by the physics world: dynamic (gravity, forces, collisions) or
/// kinematic (moved only by its velocity or <see cref="MovePosition"/>, pushing dynamic bodies and never
/// pushed). Its shape is the colliders on its object and its descendants. Forces and impulses are gathered
/// and applied just before the next world step, so those given in a physics-step hook act in the step that
/// follows it. Velocities are m/s and rad/s; <see cref="Position"/> is the object's origin, not the centre of mass.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private Vector3 _explicitCenterOfMass;
    private bool _centerOfMassSet;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private RigidBody? _body;

    // Gathered forces, applied just before the next step: velocity changes and angular impulses.
    private Vector3 _pendingDv;
    private Vector3 _pendingDw;
    private Vector3 _pendingAngularImpulse;
    private bool _hasPending;

    // A kinematic move target for the next step.
    private bool _hasMovePosition;
    private bool _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation = Quaternion.Identity;
    private bool _movedLastStep;

    internal PhysicsWorld? World;
    internal Vector3 PreviousPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity;
    internal bool HasPreviousPose;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 ComOffset;
    internal int SyncedVersion = -1;
    internal bool ShapesDirty;

    /// <summary>The Jitter2 body, for vehicle code and benchmarks; it exists while the component is active.</summary>
    public RigidBody Body => _body ?? throw new InvalidOperationException($"rigid body on {GameObject.Name} is not active");

    internal RigidBody? BodyOrNull => _body;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            if (_body != null && !ShapesDirty && !_isKinematic)
                _body.SetMassInertia(value);
        }
    }

    /// <summary>Switchable at run time; the mass stays, and so does the velocity.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            _movedLastStep = false;
            ApplyMotionSettings();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (_body != null)
                _body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag per second: velocity shrinks by 1/(1 + drag·dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            ApplyMotionSettings();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            ApplyMotionSettings();
        }
    }

    public Vector3 Velocity
    {
        get => _body != null ? (Vector3)_body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (_body == null)
                return;
            _body.Velocity = value;
            if (value != Vector3.Zero)
                _body.SetActivationState(true);
        }
    }

    public Vector3 AngularVelocity
    {
        get => _body != null ? (Vector3)_body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body == null)
                return;
            _body.AngularVelocity = value;
            if (value != Vector3.Zero)
                _body.SetActivationState(true);
        }
    }

    /// <summary>World position of the object's origin as the physics world has it.</summary>
    public Vector3 Position
    {
        get
        {
            if (_body == null || Transform.Version != SyncedVersion)
                return Transform.Position;
            return (Vector3)_body.Position - Vector3.Transform(ComOffset, Rotation);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_body == null || Transform.Version != SyncedVersion)
                return Transform.Rotation;
            return _body.Orientation;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. By default the volume-weighted centre of the colliders;
    /// once set it stays where it was put.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.Flush();
            return _centerOfMassSet ? _explicitCenterOfMass : ComOffset;
        }
        set
        {
            _explicitCenterOfMass = value;
            _centerOfMassSet = true;
            World?.MarkBodyDirty(this);
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal Vector3 ExplicitCenterOfMass => _explicitCenterOfMass;

    public bool IsSleeping => _body != null && !_body.IsActive;

    /// <summary>
    /// Draws the body smoothly between physics steps: after each frame its transform is placed between the
    /// last two stepped poses (up to one step behind). <see cref="Position"/> and <see cref="Rotation"/>
    /// still read the physics pose. Off by default; worth it for what the camera follows.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Velocity of the body at a world point: linear velocity plus the turn about the centre of mass.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (_body == null)
            return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.Position);
        return (Vector3)_body.Velocity + Vector3.Cross(_body.AngularVelocity, worldPoint - (Vector3)_body.Position);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        _pendingDv += LinearChange(force, mode);
        _hasPending = true;
    }

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        var dv = LinearChange(force, mode);
        _pendingDv += dv;
        var arm = worldPoint - (_body != null ? (Vector3)_body.Position : WorldCenterOfMass);
        _pendingAngularImpulse += Vector3.Cross(arm, dv * _mass);
        _hasPending = true;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic)
            return;
        var dt = Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                _pendingAngularImpulse += torque * dt;
                break;
            case ForceMode.Impulse:
                _pendingAngularImpulse += torque;
                break;
            case ForceMode.Acceleration:
                _pendingDw += torque * dt;
                break;
            default:
                _pendingDw += torque;
                break;
        }
        _hasPending = true;
    }

    /// <summary>
    /// Kinematic bodies reach <paramref name="position"/> in the next step, moving there with the matching
    /// velocity so they push what is in the way; a dynamic body is put there at once.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (_isKinematic)
        {
            _movePosition = position;
            _hasMovePosition = true;
            return;
        }
        Teleport(position, Rotation);
    }

    /// <inheritdoc cref="MovePosition"/>
    public void MoveRotation(Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (_isKinematic)
        {
            _moveRotation = rotation;
            _hasMoveRotation = true;
            return;
        }
        Teleport(Position, rotation);
    }

    public void WakeUp() => _body?.SetActivationState(true);

    public void Sleep() => _body?.SetActivationState(false);

    private Vector3 LinearChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v * (Time.FixedDeltaTime / _mass),
        ForceMode.Acceleration => v * Time.FixedDeltaTime,
        ForceMode.Impulse => v / _mass,
        _ => v,
    };

    private void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetWorldPose(position, rotation);
        if (_body == null)
            return;
        World?.PlaceBody(this);
    }

    protected internal override void OnActivate() => PhysicsWorld.Require(GameObject.Engine).AddBody(this);

    protected internal override void OnDeactivate() => World?.RemoveBody(this);

    internal void Created(RigidBody body)
    {
        _body = body;
        body.Velocity = _velocity;
        body.AngularVelocity = _angularVelocity;
        ApplyMotionSettings();
    }

    internal void Removed()
    {
        if (_body != null)
        {
            _velocity = _body.Velocity;
            _angularVelocity = _body.AngularVelocity;
        }
        _body = null;
        _hasPending = false;
        _pendingDv = _pendingDw = _pendingAngularImpulse = Vector3.Zero;
        _hasMovePosition = _hasMoveRotation = _movedLastStep = false;
    }

    internal void ApplyMotionSettings()
    {
        if (_body == null)
            return;
        _body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        _body.AffectedByGravity = _useGravity;
        var dt = Time.FixedDeltaTime;
        // Jitter damps per step by a fraction; drag per second maps to 1 - 1/(1 + drag·dt).
        _body.Damping = _isKinematic ? (0f, 0f) : (_drag * dt / (1 + _drag * dt), _angularDrag * dt / (1 + _angularDrag * dt));
        if (!_isKinematic && !ShapesDirty)
            _body.SetMassInertia(_mass);
    }

    /// <summary>Just before a world step: gathered forces become velocity, kinematic targets become velocity.</summary>
    internal void BeforeStep(float dt)
    {
        var body = _body!;
        if (_hasPending)
        {
            _hasPending = false;
            if (!_isKinematic)
            {
                var dw = _pendingDw;
                if (_pendingAngularImpulse != Vector3.Zero)
                    dw += InverseInertiaWorld(body, _pendingAngularImpulse);
                body.Velocity = (Vector3)body.Velocity + _pendingDv;
                body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
                body.SetActivationState(true);
            }
            _pendingDv = _pendingDw = _pendingAngularImpulse = Vector3.Zero;
        }
        if (!_isKinematic)
            return;
        if (_hasMovePosition || _hasMoveRotation)
        {
            var rot = (Quaternion)body.Orientation;
            var targetRot = _hasMoveRotation ? _moveRotation : rot;
            var targetOrigin = _hasMovePosition ? _movePosition : (Vector3)body.Position - Vector3.Transform(ComOffset, rot);
            var targetCom = targetOrigin + Vector3.Transform(ComOffset, targetRot);
            body.Velocity = (targetCom - (Vector3)body.Position) / dt;
            body.AngularVelocity = AngularVelocityBetween(rot, targetRot, dt);
            body.SetActivationState(true);
            _hasMovePosition = _hasMoveRotation = false;
            _movedLastStep = true;
        }
        else if (_movedLastStep)
        {
            // The move is done: a kinematic body moved by target stops unless given another.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            _movedLastStep = false;
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0)
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        if (s < 1e-6f)
            return Vector3.Zero;
        var angle = 2 * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    private static Vector3 InverseInertiaWorld(RigidBody body, Vector3 worldImpulse)
    {
        var rot = (Quaternion)body.Orientation;
        var local = Vector3.Transform(worldImpulse, Quaternion.Inverse(rot));
        var m = body.InverseInertia;
        var w = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(w, rot);
    }
}
