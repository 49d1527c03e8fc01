using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Traffic;

/// <summary>
/// Drives the car it sits on along the road network like the traffic does: it keeps track of where the
/// car is on its lane, takes its speed from the same car-following model (lights, junctions, cars ahead)
/// and steers by pure pursuit of a point ahead on its route.
/// </summary>
public sealed partial class TrafficDriver : Component
{
    private readonly TrafficAgent _agent = new();
    private TrafficSystem? _joined;
    private Vector3 _lastPosition;
    private bool _hasLast;

    /// <summary>The traffic it drives among; the first active one when not set.</summary>
    public TrafficSystem? Traffic { get; set; }

    /// <summary>Pure-pursuit look-ahead: at least this many metres...</summary>
    public float LookAheadMin { get; set; } = 6f;

    /// <summary>...or this many seconds of driving at the current speed.</summary>
    public float LookAheadTime { get; set; } = 0.9f;

    /// <summary>Front-wheel angle that full steer gives, degrees; the vehicle's own when it has a controller.</summary>
    public float MaxSteerAngle
    {
        get => _maxSteerAngle ?? Vehicle?.MaxSteerAngle ?? 32f;
        set => _maxSteerAngle = value;
    }

    private float? _maxSteerAngle;

    /// <summary>Axle distance, metres, for the steer angle.</summary>
    public float WheelBase { get; set; } = 2.6f;

    /// <summary>Lane the car is following, or -1 while it is off the network.</summary>
    public int Lane => _agent.Placed ? _agent.Lane : -1;

    /// <summary>Metres along <see cref="Lane"/>.</summary>
    public float Distance => _agent.S;

    /// <summary>The speed the model asks for now, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Steer, -1..1, towards the pursued point.</summary>
    public float Steer { get; private set; }

    /// <summary>The pursued point on the route.</summary>
    public Vector3 Target { get; private set; }

    /// <summary>Waiting at a stop line (red light or giving way).</summary>
    public bool WaitingAtLine => _agent.StoppedAtLine;

    public float Length
    {
        get => _agent.Length;
        set => _agent.Length = value;
    }

    public float Width
    {
        get => _agent.Width;
        set => _agent.Width = value;
    }

    protected override void OnActivate() => Join();

    protected override void OnStart() => Join();

    protected override void OnDeactivate() => Leave();

    // Joins traffic that came into being after this driver started.
    protected override void OnPhysicsStep()
    {
        if (_joined == null || (Traffic != null && Traffic != _joined))
            Join();
    }

    private void Join()
    {
        var traffic = Traffic ?? TrafficSystem.Main;
        if (traffic == null || traffic == _joined || !IsActiveAndEnabled)
            return;
        Leave();
        _joined = traffic;
        traffic.AddDriver(this, _agent);
    }

    private void Leave()
    {
        _joined?.RemoveDriver(_agent);
        _joined = null;
        _hasLast = false;
        ReleaseVehicle();
    }

    /// <summary>Finds the car's place on the network from where it is, before the traffic plans the step.</summary>
    internal void Track(TrafficAgent a)
    {
        var traffic = _joined!;
        var net = traffic.Network;
        var position = Transform.Position;
        var forward = Transform.Forward;
        var velocity = _hasLast ? (position - _lastPosition) / Time.FixedDeltaTime : Vector3.Zero;
        _lastPosition = position;
        _hasLast = true;

        if (a.Placed)
        {
            var moved = 0f;
            var lane = net.Lanes[a.Lane];
            var s = lane.Project(position, out var offset);
            // Past the end: carry on into the route.
            for (var guard = 0; guard < 3 && s >= lane.Length - 0.01f && a.RouteCount > 0; guard++)
            {
                var next = net.Lanes[a.Route[0]];
                var s2 = next.Project(position, out var offset2);
                if (s2 <= 0.01f && MathF.Abs(offset2) >= MathF.Abs(offset))
                    break;
                moved += lane.Length - a.S;
                a.S = 0;
                a.AdvanceLane();
                traffic.EnsureRoute(a);
                lane = next;
                s = s2;
                offset = offset2;
            }
            moved += s - a.S;
            a.S = s;
            if (a.Movement >= 0)
                a.JunctionTravel += moved;
            if (MathF.Abs(offset) > 8f)
                traffic.Unplace(a);
        }
        if (!a.Placed)
        {
            if (!net.NearestLane(position, forward, 60f, out var at) || MathF.Abs(at.Offset) > 8f)
                return;
            traffic.Place(a, at.Lane, at.Distance, 0f);
        }
        a.Speed = MathF.Max(0f, Vector3.Dot(velocity, net.Lanes[a.Lane].HeadingAt(a.S)));
        a.WorldPosition = position;
    }

    /// <summary>Turns the planned acceleration and the route into steer and a target speed, then into controls.</summary>
    internal void Drive(TrafficAgent a)
    {
        if (!a.Placed)
        {
            TargetSpeed = 0;
            Steer = 0;
            ApplyControls(0f, 1f, 0f);
            return;
        }
        var v = a.Speed;
        TargetSpeed = MathF.Max(0f, v + a.Acceleration * 0.6f);
        var lookAhead = MathF.Max(LookAheadMin, v * LookAheadTime);
        Target = _joined!.PathPoint(a, lookAhead);
        var local = Transform.InverseTransformDirection(Target - Transform.Position);
        var alpha = MathF.Atan2(local.X, MathF.Max(local.Z, 0.01f));
        var distance = MathF.Max(1f, new Vector2(local.X, local.Z).Length());
        var angle = MathF.Atan(2f * WheelBase * MathF.Sin(alpha) / distance) * 180f / MathF.PI;
        Steer = Math.Clamp(angle / MaxSteerAngle, -1f, 1f);

        var error = TargetSpeed - v;
        float throttle = 0f, brake = 0f;
        if (TargetSpeed < 0.3f && v < 1f)
            brake = 1f; // hold at the line
        else if (error >= 0f)
            throttle = Math.Clamp(0.25f + 0.35f * error, 0f, 1f);
        else if (a.Acceleration < -0.5f || error < -1f)
            brake = Math.Clamp(-a.Acceleration / _joined.MaxDeceleration + 0.2f * -error, 0f, 1f);
        ApplyControls(throttle, brake, Steer);
    }
}
