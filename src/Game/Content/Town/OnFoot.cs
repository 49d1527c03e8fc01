using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// Getting out of the car and back in. Out of a car that stands, the avatar appears by the driver's door,
/// the camera follows it and the stick walks it; near the car, the enter button (or the table's get-in key, F by default) puts the player
/// back behind the wheel. While nobody drives, the car holds its handbrake.
/// </summary>
public sealed class OnFoot : Component
{
    public VehicleController? Car;

    public VHCSmartButton? Dashboard;

    public Walker? Avatar;

    public FollowCamera? Chase;

    public TrafficSystem? Traffic;

    public GameObject? DrivingControls;

    public GameObject? OnFootControls;

    public GameObject? EnterButton;

    /// <summary>How near the car the avatar must be to get in, metres.</summary>
    public float EnterDistance = 4.5f;

    /// <summary>The input table's button that gets back in.</summary>
    public const string GetInButton = "GetIn";

    public bool IsDriving { get; private set; } = true;

    private bool _started;

    protected override void OnFrame()
    {
        if (!_started)
        {
            _started = true;
            Dashboard?.SetBoolIntoCar(true);
        }
        if (IsDriving || Avatar == null || Car == null)
            return;
        var near = Vector3.Distance(Avatar.Transform.Position, Car.Transform.Position) <= EnterDistance;
        if (EnterButton != null && EnterButton.ActiveSelf != near)
            EnterButton.SetActive(near);
        if (near && Input.GetButtonDown(GetInButton))
            GetIn();
    }

    /// <summary>Out of the car, if it stands (the exit button is bound here).</summary>
    public bool GetOut()
    {
        if (!IsDriving || Car == null || Avatar == null || Car.Speed >= 1)
            return false;
        IsDriving = false;
        Dashboard?.SetBoolIntoCar(false);
        Dashboard?.btnSair?.SetActive(false);
        Car.ExternalControl = true;
        Car.Controls = new VehicleControls(0, 1, 0, handbrake: true);
        // The driver's door is on the left.
        var t = Car.Transform;
        var at = t.Position - t.Right * 1.8f;
        Avatar.Place(new Vector3(at.X, 0, at.Z), t.EulerAngles.Y);
        Avatar.GameObject.SetActive(true);
        Follow(Avatar.Transform, 5f, 2.4f);
        DrivingControls?.SetActive(false);
        OnFootControls?.SetActive(true);
        return true;
    }

    /// <summary>Back behind the wheel, if the car is near.</summary>
    public bool GetIn()
    {
        if (IsDriving || Car == null || Avatar == null)
            return false;
        if (Vector3.Distance(Avatar.Transform.Position, Car.Transform.Position) > EnterDistance)
            return false;
        IsDriving = true;
        Avatar.GameObject.SetActive(false);
        Car.ExternalControl = false;
        Dashboard?.SetBoolIntoCar(true);
        Follow(Car.Transform, 6.5f, 2.6f);
        OnFootControls?.SetActive(false);
        EnterButton?.SetActive(false);
        DrivingControls?.SetActive(true);
        return true;
    }

    private void Follow(Transform target, float distance, float height)
    {
        if (Chase != null)
        {
            Chase.target = target;
            Chase.distance = distance;
            Chase.height = height;
        }
        if (Traffic != null)
            Traffic.Player = target;
    }
}

/// <summary>
/// A person on foot: walks where the stick or the keys point, relative to the camera, turning to face the
/// way it goes, and stops at walls and cars. "Jump" (Space, the pad's A) hops from the ground.
/// </summary>
public sealed class Walker : Component
{
    public float Speed = 4.2f;

    /// <summary>Take-off speed of a jump, m/s: about 0.8 m up and back in 0.8 s.</summary>
    public float JumpSpeed = 4f;

    private float _lift, _liftSpeed;
    private bool _jumpAsked;

    /// <summary>Height above the ground, metres: above 0 while a jump lasts.</summary>
    public float Lift => _lift;

    public float Radius = 0.35f;

    /// <summary>The view the stick is read against; the main camera when not set.</summary>
    public Transform? View;

    private float _yaw;

    public Vector3 Velocity { get; private set; }

    public void Place(Vector3 position, float yaw)
    {
        _yaw = yaw;
        Transform.Position = position with { Y = GroundHeight(position) };
        Transform.EulerAngles = new Vector3(0, yaw, 0);
        Velocity = Vector3.Zero;
        _lift = _liftSpeed = 0;
        _jumpAsked = false;
    }

    // A press is seen once a frame; the physics steps of the frame take it from here.
    protected override void OnFrame()
    {
        if (Input.GetButtonDown("Jump"))
            _jumpAsked = true;
    }

    protected override void OnPhysicsStep()
    {
        const float dt = Time.FixedDeltaTime;
        // The ground is found from the feet as they were on it, not from the height of the jump.
        var wasLifted = _lift;
        StepJump(dt);
        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        var stick = new Vector2(h, v);
        if (stick.LengthSquared() > 1)
            stick = Vector2.Normalize(stick);
        var cam = View ?? Camera.Main?.Transform;
        var forward = cam != null ? Flat(cam.Forward) : Vector3.UnitZ;
        var right = TownPlan.RightOf(forward);
        var move = (forward * stick.Y + right * stick.X) * Speed;
        Velocity = move;
        if (move.LengthSquared() < 1e-6f)
        {
            if (wasLifted > 0 || _lift > 0)
            {
                var at = Transform.Position;
                Transform.Position = at with { Y = GroundHeight(at with { Y = at.Y - wasLifted }) + _lift };
            }
            return;
        }
        var step = move * dt;
        var from = Transform.Position;
        var to = Blocked(from, step) ? from : from + step;
        to.Y = GroundHeight(to with { Y = to.Y - wasLifted }) + _lift;
        Transform.Position = to;
        var wanted = MathF.Atan2(move.X, move.Z) * 180f / MathF.PI;
        _yaw = LerpAngle(_yaw, wanted, MathF.Min(1, dt * 10f));
        Transform.EulerAngles = new Vector3(0, _yaw, 0);
    }

    private void StepJump(float dt)
    {
        if (_jumpAsked && _lift <= 0)
            _liftSpeed = JumpSpeed;
        _jumpAsked = false;
        if (_lift <= 0 && _liftSpeed <= 0)
            return;
        _liftSpeed -= 9.81f * dt;
        _lift += _liftSpeed * dt;
        if (_lift <= 0)
        {
            _lift = 0;
            _liftSpeed = 0;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        var f = new Vector3(v.X, 0, v.Z);
        return f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
    }

    private static float LerpAngle(float a, float b, float t)
    {
        var d = ((b - a) % 360 + 540) % 360 - 180;
        return a + d * t;
    }

    private bool Blocked(Vector3 from, Vector3 step) => WalkQueries.Blocked(this, from, step, Radius);

    private float GroundHeight(Vector3 p) => WalkQueries.Ground(p);
}
