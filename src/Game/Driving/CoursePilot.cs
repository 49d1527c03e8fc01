using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town.Sprint;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Driving;

/// <summary>
/// Drives the car it sits on along a sprint course by code: pure pursuit of a point ahead on the line, full
/// throttle on the straights, braking to <see cref="CornerSpeed"/> before a bend and for a car ahead. It holds still with the brake
/// until <see cref="Go"/> is set, as a driver waits for the green.
/// </summary>
public sealed class CoursePilot : Component
{
    public SprintCourse? Course;

    /// <summary>Drives while set; brakes and waits otherwise.</summary>
    public bool Go;

    /// <summary>When set, the pilot sets <see cref="Go"/> itself: it rolls onto the line, waits there for the green and races.</summary>
    public SprintRace? Race;

    /// <summary>Speed the car slows to for a bend, m/s, and the top speed it aims for on straights.</summary>
    public float CornerSpeed = 5f;
    public float StraightSpeed = 30f;

    /// <summary>Deceleration it plans its braking with, m/s².</summary>
    public float Braking = 4f;

    /// <summary>Axle distance, metres, for the steer angle.</summary>
    public float WheelBase = 2.6f;

    private VehicleController? _car;
    private int _segment;

    /// <summary>Finds the car on the course afresh (after it was put back at the start).</summary>
    public void Restart() => _segment = 0;

    // Switched off or removed, the pilot hands the car back to the player's keys.
    protected override void OnDeactivate()
    {
        if (_car != null && !_car.IsDestroyed)
        {
            _car.ExternalControl = false;
            _car.Controls = default;
        }
    }

    protected override void OnPhysicsStep()
    {
        var car = _car ??= GetComponent<VehicleController>();
        if (car == null || Course == null)
            return;
        car.ExternalControl = true;
        if (!car.EngineRunning && !car.IsStarting)
            car.StartEngine();
        if (Race != null)
            Go = Race.State != SprintRace.RaceState.Countdown;
        if (!Go)
        {
            car.Controls = new VehicleControls(0, 1, 0);
            return;
        }
        var position = Transform.Position;
        var speed = car.Speed / 3.6f;
        var along = Course.Project(position, ref _segment, out _);
        var target = Course.PointAt(along + MathF.Max(6f, speed * 0.9f), out var heading);
        // Pure pursuit: the front-wheel angle whose arc passes through the target.
        var local = Transform.InverseTransformDirection(target - position);
        var alpha = MathF.Atan2(local.X, MathF.Max(local.Z, 0.01f));
        var distance = MathF.Max(1f, new Vector2(local.X, local.Z).Length());
        var angle = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / distance) * 180f / MathF.PI;
        var steer = Math.Clamp(angle / car.MaxSteerAngle, -1f, 1f);

        // The slowest the line asks for within braking distance: bends are where the heading turns.
        var wanted = StraightSpeed;
        var reach = speed * speed / (2 * Braking) + 8f;
        for (var d = 4f; d <= reach; d += 4f)
        {
            Course.PointAt(along + d, out var ahead);
            if (Vector3.Dot(heading, ahead) < 0.9f)
            {
                var allowed = MathF.Sqrt(CornerSpeed * CornerSpeed + 2 * Braking * MathF.Max(0, d - 6f));
                wanted = MathF.Min(wanted, allowed);
            }
        }
        // A car ahead in the lane (the traffic's bodies): stop short of it rather than into it.
        var forward = Transform.Forward;
        var eye = position + forward * 2.6f + new Vector3(0, 0.6f, 0);
        if (Physics.Raycast(eye, forward, out var hit, speed * speed / (2 * Braking) + 5f) && hit.Rigidbody is { } other && other.GameObject != GameObject)
            wanted = 0;
        var throttle = speed < wanted ? 1f : 0f;
        var brake = speed > wanted + 1f ? 1f : 0f;
        car.Controls = new VehicleControls(throttle, brake, steer);
    }
}
