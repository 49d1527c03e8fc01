using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Traffic;

/// <summary>
/// Marks a traffic car made by a <see cref="TrafficSystem"/> and shows where it is. The system moves it;
/// content only reads it.
/// </summary>
public sealed class TrafficCar : Component
{
    internal TrafficAgent Agent { get; set; } = null!;

    private Quaternion[] _wheelRest = Array.Empty<Quaternion>();
    private float _wheelAngle;

    /// <summary>Drawn wheels the system turns as the car rolls, about their own X axis (content fills it).</summary>
    public List<Transform> Wheels { get; set; } = new();

    public float WheelRadius { get; set; } = 0.33f;

    /// <summary>Turns the wheels by the distance rolled.</summary>
    internal void RollWheels(float distance)
    {
        if (Wheels.Count == 0 || distance == 0f)
            return;
        if (_wheelRest.Length != Wheels.Count)
        {
            _wheelRest = new Quaternion[Wheels.Count];
            for (var i = 0; i < Wheels.Count; i++)
                _wheelRest[i] = Wheels[i].LocalRotation;
        }
        _wheelAngle = (_wheelAngle + distance / MathF.Max(0.05f, WheelRadius) * (180f / MathF.PI)) % 360f;
        var spin = EulerMath.FromEuler(new Vector3(_wheelAngle, 0, 0));
        for (var i = 0; i < Wheels.Count; i++)
            Wheels[i].LocalRotation = _wheelRest[i] * spin;
    }

    public TrafficSystem? System { get; internal set; }

    /// <summary>The kinematic body the system moves.</summary>
    public Rigidbody? Body { get; internal set; }

    /// <summary>Bumper to bumper, metres; read from the car's box collider when it has one.</summary>
    public float Length => Agent?.Length ?? 0;

    public float Width => Agent?.Width ?? 0;

    /// <summary>Placed on a lane and driving; an unplaced car is hidden until a free spot turns up.</summary>
    public bool IsPlaced => Agent?.Placed ?? false;

    public int Lane => Agent?.Lane ?? -1;

    /// <summary>Metres of the car's centre along <see cref="Lane"/>.</summary>
    public float Distance => Agent?.S ?? 0;

    /// <summary>Metres per second along the lane.</summary>
    public float Speed => Agent?.Speed ?? 0;

    public float SpeedKmh => Speed * 3.6f;

    /// <summary>Seconds the car has been standing still.</summary>
    public float StandingSeconds => Agent?.StillSeconds ?? 0;

    /// <summary>Waiting at a stop line: a red light, or giving way.</summary>
    public bool WaitingAtLine => Agent?.StoppedAtLine ?? false;

    /// <summary>Bumper-to-bumper metres to what the car follows (a car, a stop line, the player); infinity on a clear road.</summary>
    public float GapAhead => Agent?.ObstacleGap ?? float.PositiveInfinity;

    /// <summary>Holds a junction: it is crossing one, or about to.</summary>
    public bool InJunction => Agent?.Movement >= 0;

    /// <summary>Driven by the far rule this step: beyond <see cref="TrafficSystem.FarRadius"/> of the player's car.</summary>
    public bool OnFarRule => Agent?.Far ?? false;

    /// <summary>The physics step of the car's last plan: every step near the player, one in a few far from it.</summary>
    public int PlannedStep => Agent?.PlannedStep ?? 0;

    /// <summary>The junction it holds, or -1.</summary>
    public int Junction => Agent == null || Agent.Movement < 0 || System == null ? -1 : System.Network.GetMovement(Agent.Movement).Junction;
}
