using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Vehicles;

// The wheels: ray casts, springs, tyres and the forces they put on the body.
public sealed partial class VehicleController
{
    private Rigidbody? _body;

    /// <summary>The body the wheels push (the one on this object).</summary>
    public Rigidbody? Body => _body;

    private bool _warnedNoBody;

    partial void AwakePhysics() => _body = GetComponent<Rigidbody>();

    partial void StepVehicle(in VehicleControls c, float dt)
    {
        EnsureWheelData();
        var body = _body;
        if (body == null || body.IsDestroyed || body.IsKinematic)
        {
            // Said once, and only when asked to drive: dashboards read speeds off body-less controllers.
            if (body == null && !_warnedNoBody && _running && c.Throttle > 0)
            {
                _warnedNoBody = true;
                Log.Warning($"vehicle controller on {GameObject.Name} has no rigid body; it will not move");
            }
            // A kinematic car (moved along its lane by the traffic) still goes as fast as its body does.
            var moving = body != null && !body.IsDestroyed;
            var v = moving ? body!.Velocity : Vector3.Zero;
            _forwardSpeed = moving ? Vector3.Dot(v, Vector3.Transform(Vector3.UnitZ, body!.Rotation)) : 0;
            Speed = v.Length() * 3.6f;
            GroundedWheels = 0;
            var d = ResolvePedals(c, out var b);
            BrakeInput = b;
            EngineForce(d, 0, 0.33f);
            return;
        }

        var position = body.Position;
        var rotation = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var velocity = body.Velocity;
        _forwardSpeed = Vector3.Dot(velocity, forward);
        Speed = velocity.Length() * 3.6f;
        var com = position + Vector3.Transform(body.CenterOfMass, rotation);

        // 1. Every wheel's ray and spring, before any force is applied, so all see the same pose.
        var grounded = 0;
        int drivenGrounded = 0, braking = 0, handbraking = 0;
        float drivenSpin = 0, drivenRadius = 0;
        int drivenCount = 0;
        for (var i = 0; i < _wheelCount; i++)
        {
            var spec = Wheels[i];
            ref var w = ref _wheelData[i];
            var mount = position + Vector3.Transform(spec.Position, rotation);
            var reach = MathF.Max(0, spec.SuspensionLength) + MathF.Max(0.01f, spec.Radius);
            if (Physics.Raycast(mount, -up, out var hit, reach, GroundLayers, body))
            {
                w.Grounded = true;
                w.Compression = Math.Clamp(reach - hit.Distance, 0, MathF.Max(0, spec.SuspensionLength));
                w.ContactPoint = hit.Point;
                w.Normal = hit.Normal;
                w.PointVelocity = body.GetPointVelocity(hit.Point);
                var closing = -Vector3.Dot(w.PointVelocity, up);
                w.Load = MathF.Max(0, spec.Spring * w.Compression + spec.Damper * closing);
                grounded++;
                if (spec.Driven)
                    drivenGrounded++;
                if (spec.Brakes)
                    braking++;
                if (spec.Handbrake)
                    handbraking++;
            }
            else
            {
                w.Grounded = false;
                w.Compression = 0;
                w.Load = 0;
            }
            if (spec.Driven)
            {
                drivenCount++;
                drivenRadius += spec.Radius;
                drivenSpin += w.Grounded ? Vector3.Dot(w.PointVelocity, forward) / MathF.Max(0.01f, spec.Radius) : w.SpinSpeed;
            }
        }
        GroundedWheels = grounded;
        if (drivenCount > 0)
        {
            drivenSpin /= drivenCount;
            drivenRadius /= drivenCount;
        }

        // 2. The drivetrain: which way, how hard, and the brakes.
        var drive = ResolvePedals(c, out var brake);
        var engineForce = EngineForce(drive, drivenSpin, drivenRadius);
        BrakeInput = brake;
        if (c.Throttle > 0 || c.Brake > 0 || c.Steer != 0 || _running)
            body.WakeUp();

        var speedKmh = MathF.Abs(_forwardSpeed) * 3.6f;
        var steerFactor = 1f + (HighSpeedSteerFactor - 1f) * Math.Clamp(speedKmh / MathF.Max(1, SteerReductionSpeed), 0, 1);
        var steerLock = MaxSteerAngle * steerFactor;
        if (LimitSteeringToGrip && MathF.Abs(_forwardSpeed) > 1f)
        {
            // No more lock than the tyres can use: the angle of the tightest turn their grip holds at this
            // speed, plus the slip of their peak. Past it the front only slides wider.
            var gripTurn = MathF.Atan(Wheelbase() * 9.81f * TyreGrip / (_forwardSpeed * _forwardSpeed)) * (180f / MathF.PI);
            steerLock = MathF.Min(steerLock, gripTurn + PeakSlipAngle);
        }
        var steerAngle = c.Steer * steerLock;
        var share = body.Mass / MathF.Max(1, grounded);

        // 3. Tyre and spring forces of each grounded wheel, applied as impulses for the coming step.
        for (var i = 0; i < _wheelCount; i++)
        {
            var spec = Wheels[i];
            ref var w = ref _wheelData[i];
            w.Steer = spec.Steers ? steerAngle : 0;
            var radius = MathF.Max(0.01f, spec.Radius);
            var locked = c.Handbrake && spec.Handbrake;
            if (!w.Grounded)
            {
                w.Sliding = false;
                w.SlipAngle = 0;
                w.SpinSpeed = locked ? 0 : spec.Driven && _running && drive > 0 ? w.SpinSpeed + drive * 60f * dt : w.SpinSpeed * 0.99f;
                w.Spin = Wrap(w.Spin + w.SpinSpeed * dt);
                continue;
            }

            var n = w.Normal;
            var heading = Vector3.Transform(SteeredForward(w.Steer), rotation);
            var along = heading - n * Vector3.Dot(heading, n);
            if (along.LengthSquared() < 1e-8f)
                along = forward;
            along = Vector3.Normalize(along);
            var side = Vector3.Normalize(Vector3.Cross(n, along));
            var vLong = Vector3.Dot(w.PointVelocity, along);
            var vLat = Vector3.Dot(w.PointVelocity, side);
            var grip = TyreGrip * spec.Grip * w.Load;
            // Largest force that only stops this wheel's share of the car, so brakes and friction never push it back.
            var stopLong = MathF.Abs(vLong) * share / dt;

            var fx = 0f;
            if (spec.Driven && drivenGrounded > 0)
                fx += engineForce / drivenGrounded;
            if (spec.Brakes && brake > 0 && braking > 0)
                fx -= MathF.Sign(vLong) * MathF.Min(BrakeForce * brake / braking, stopLong);
            if (locked && handbraking > 0)
                fx -= MathF.Sign(vLong) * MathF.Min(HandbrakeForce / handbraking, stopLong);
            fx -= MathF.Sign(vLong) * MathF.Min(RollingResistance * w.Load, stopLong);

            var slipDegrees = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 1f)) * (180f / MathF.PI);
            var sideGrip = grip * Drivetrain.GripFactor(slipDegrees, PeakSlipAngle, SlideGrip);
            if (locked)
                sideGrip *= HandbrakeSideGrip;
            var fy = Math.Clamp(-vLat * share / dt * LateralStiffness, -sideGrip, sideGrip);

            // Friction circle: asked for more than it holds, the tyre slides, and the harder it is asked the
            // less it gives, down to the sliding grip at twice its hold.
            var total = MathF.Sqrt(fx * fx + fy * fy);
            w.Sliding = total > grip || locked && MathF.Abs(vLong) > 0.5f;
            if (total > grip && total > 0)
            {
                var excess = Math.Clamp(total / MathF.Max(grip, 1e-3f) - 1f, 0f, 1f);
                var scale = grip * (1f + (SlideGrip - 1f) * excess) / total;
                fx *= scale;
                fy *= scale;
            }
            w.SlipAngle = slipDegrees;

            var springImpulse = up * (w.Load * dt);
            body.AddForceAtPosition(springImpulse, w.ContactPoint, ForceMode.Impulse);
            var lift = Vector3.Dot(com - w.ContactPoint, up) * Math.Clamp(TyreForceHeight, 0, 1);
            var tyrePoint = w.ContactPoint + up * lift;
            body.AddForceAtPosition((along * fx + side * fy) * dt, tyrePoint, ForceMode.Impulse);

            var rolling = vLong / radius;
            w.SpinSpeed = locked ? 0 : spec.Driven && w.Sliding && fx * vLong >= 0 && drive > 0 ? rolling + MathF.Sign(engineForce) * 8f : rolling;
            w.Spin = Wrap(w.Spin + w.SpinSpeed * dt);
        }

        // 4. Air drag at the centre of mass.
        var speedSq = velocity.LengthSquared();
        if (speedSq > 1e-4f && DragCoefficient > 0)
            body.AddForce(-velocity * (MathF.Sqrt(speedSq) * DragCoefficient * dt), ForceMode.Impulse);
    }

    // Distance between the steering and the other wheels along the car; a car's usual when all or none steer.
    private float Wheelbase()
    {
        float front = 0, rear = 0;
        int nf = 0, nr = 0;
        for (var i = 0; i < _wheelCount; i++)
        {
            var spec = Wheels[i];
            if (spec.Steers)
            {
                front += spec.Position.Z;
                nf++;
            }
            else
            {
                rear += spec.Position.Z;
                nr++;
            }
        }
        return nf == 0 || nr == 0 ? 2.6f : MathF.Max(0.5f, MathF.Abs(front / nf - rear / nr));
    }

    // Forward of a wheel turned by the steering, in the car's frame: positive angles turn to the right (+X).
    private static Vector3 SteeredForward(float degrees)
    {
        var a = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    private static float Wrap(float radians)
    {
        const float turn = 2f * MathF.PI;
        radians %= turn;
        return radians < 0 ? radians + turn : radians;
    }

    partial void UpdateWheelVisuals()
    {
        var t = Transform;
        var rotation = t.Rotation;
        for (var i = 0; i < _wheelCount && i < Wheels.Count; i++)
        {
            var spec = Wheels[i];
            var visual = spec.Visual;
            if (visual == null || visual.GameObject.IsDestroyed)
                continue;
            ref var w = ref _wheelData[i];
            // The drawn wheel keeps the turn it was modelled with; a wheel swapped in the garage brings its own.
            if (w.VisualBaseFor != visual)
            {
                w.VisualBase = Quaternion.Inverse(rotation) * visual.Rotation;
                w.VisualBaseFor = visual;
            }
            var drop = MathF.Max(0, spec.SuspensionLength) - w.Compression;
            visual.Position = t.TransformPoint(spec.Position - Vector3.UnitY * drop);
            visual.Rotation = rotation
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.Steer * (MathF.PI / 180f))
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.Spin)
                * w.VisualBase;
        }
    }
}
