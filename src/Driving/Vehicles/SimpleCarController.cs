using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Vehicles;

/// <summary>
/// An arcade car without wheels: it speeds up, brakes, coasts and turns at set rates along its own heading.
/// With a dynamic <see cref="Rigidbody"/> on its object it sets that body's velocity (so it still collides
/// and falls); otherwise it moves its transform. Unless <see cref="ExternalControl"/> is set it reads the
/// input table's "Vertical" (forward and back) and "Horizontal" (steering).
/// </summary>
public sealed partial class SimpleCarController : Component
{
    private float _speed;

    /// <summary>Speed, km/h, never negative.</summary>
    public float CurrentSpeed => MathF.Abs(_speed) * 3.6f;

    /// <summary>Speed along the heading, km/h, negative backwards.</summary>
    public float ForwardSpeed => _speed * 3.6f;

    /// <summary>km/h.</summary>
    public float MaxSpeed { get; set; } = 80f;

    /// <summary>km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 20f;

    /// <summary>m/s².</summary>
    public float Acceleration { get; set; } = 4f;

    /// <summary>m/s², when the pedal asks for the other way.</summary>
    public float BrakeDeceleration { get; set; } = 10f;

    /// <summary>m/s², with no pedal.</summary>
    public float CoastDeceleration { get; set; } = 1.5f;

    /// <summary>Degrees per second at full lock, reached from a walking pace up.</summary>
    public float TurnSpeed { get; set; } = 90f;

    /// <summary>When true something else sets <see cref="Controls"/> (throttle, brake, steer); otherwise input does.</summary>
    public bool ExternalControl { get; set; }

    public VehicleControls Controls { get; set; }

    public string VerticalAxis { get; set; } = "Vertical";

    public string HorizontalAxis { get; set; } = "Horizontal";

    protected override void OnFrame()
    {
        if (ExternalControl)
            return;
        var v = Input.GetAxis(VerticalAxis);
        Controls = new VehicleControls(MathF.Max(0, v), MathF.Max(0, -v), Input.GetAxis(HorizontalAxis));
    }

    protected override void OnPhysicsStep()
    {
        const float dt = Time.FixedDeltaTime;
        var c = Controls;
        var pedal = Math.Clamp(c.Throttle, 0, 1) - Math.Clamp(c.Brake, 0, 1);
        if (float.IsNaN(pedal))
            pedal = 0;
        _speed = NextSpeed(_speed, pedal, dt);
        var steer = float.IsNaN(c.Steer) ? 0 : Math.Clamp(c.Steer, -1f, 1f);
        var yawRate = TurnSpeed * steer * Math.Clamp(MathF.Abs(_speed) / 3f, 0f, 1f) * MathF.Sign(_speed);
        Move(yawRate * (MathF.PI / 180f), dt);
    }

    /// <summary>Speed after one step with the pedal (-1 back .. 1 forward).</summary>
    internal float NextSpeed(float speed, float pedal, float dt)
    {
        var max = MaxSpeed / 3.6f;
        var maxBack = MaxReverseSpeed / 3.6f;
        if (pedal != 0 && (speed == 0 || MathF.Sign(pedal) == MathF.Sign(speed)))
            speed += pedal * Acceleration * dt;
        else if (pedal != 0)
            speed = MoveTowards(speed, 0, MathF.Abs(pedal) * BrakeDeceleration * dt);
        else
            speed = MoveTowards(speed, 0, CoastDeceleration * dt);
        return Math.Clamp(speed, -maxBack, max);
    }

    private void Move(float yawRadPerSecond, float dt)
    {
        if (MoveBody(yawRadPerSecond))
            return;
        var t = Transform;
        t.Rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRadPerSecond * dt);
        t.Position += t.Forward * (_speed * dt);
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
