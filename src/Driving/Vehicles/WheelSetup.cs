using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Vehicles;

/// <summary>What a vehicle controller obeys each physics step.</summary>
public struct VehicleControls
{
    /// <summary>Accelerator, 0..1. With <see cref="Reverse"/> it drives backwards.</summary>
    public float Throttle;

    /// <summary>Brake pedal, 0..1.</summary>
    public float Brake;

    /// <summary>-1 full left to 1 full right.</summary>
    public float Steer;

    public bool Handbrake;

    /// <summary>
    /// Drive backwards: with the automatic gearbox the car brakes to a stop and engages reverse, and
    /// <see cref="Throttle"/> then pushes it backwards. Cleared, it brakes and goes back to first gear.
    /// The manual gearbox ignores it (the driver shifts into reverse).
    /// </summary>
    public bool Reverse;

    public VehicleControls(float throttle, float brake, float steer, bool handbrake = false, bool reverse = false)
    {
        Throttle = throttle;
        Brake = brake;
        Steer = steer;
        Handbrake = handbrake;
        Reverse = reverse;
    }
}

/// <summary>
/// One wheel of a ray-cast vehicle, set by content. <see cref="Position"/> is the top of the wheel's travel
/// in the car's local frame: the wheel centre with the spring fully compressed. From there the suspension
/// lets it drop by up to <see cref="SuspensionLength"/>; a ray of that length plus the radius finds the ground.
/// </summary>
public sealed class WheelSetup
{
    public Vector3 Position { get; set; }

    public float Radius { get; set; } = 0.33f;

    public float SuspensionLength { get; set; } = 0.3f;

    /// <summary>Spring rate, N/m.</summary>
    public float Spring { get; set; } = 30000f;

    /// <summary>Damper rate, N·s/m.</summary>
    public float Damper { get; set; } = 3000f;

    public bool Steers { get; set; }

    public bool Driven { get; set; }

    public bool Brakes { get; set; } = true;

    /// <summary>Locked by the handbrake.</summary>
    public bool Handbrake { get; set; }

    /// <summary>Scales this tyre's grip (1 is the vehicle's own).</summary>
    public float Grip { get; set; } = 1f;

    /// <summary>Drawn wheel: placed at the wheel centre each frame, turned by the steering, spun by rolling.</summary>
    public Transform? Visual { get; set; }

    /// <summary>A front wheel that steers, or a rear wheel that drives and takes the handbrake.</summary>
    public static WheelSetup Front(Vector3 position) => new() { Position = position, Steers = true };

    public static WheelSetup Rear(Vector3 position) => new() { Position = position, Driven = true, Handbrake = true };
}

/// <summary>What one wheel did in the last physics step.</summary>
public readonly record struct WheelState(
    bool Grounded,
    float Compression,
    float SuspensionForce,
    Vector3 ContactPoint,
    float SlipAngle,
    bool Sliding,
    float SpinAngle,
    float SteerAngle);
