using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Driving.Vehicles;

/// <summary>
/// A ray-cast car on the <see cref="Rigidbody"/> of its object: each wheel casts a ray down for a spring and
/// damper, and its tyre pushes along and across the ground with a grip that falls off as it slides. An
/// engine with a torque curve drives the driven wheels through a gearbox (automatic or manual, with
/// reverse). The engine must be started (<see cref="StartEngine"/>) before the car drives.
/// Everything the simulation does happens in the physics-step hook, from <see cref="Controls"/> and game
/// time only; the frame hook only moves the wheel visuals and the engine sound.
/// </summary>
public sealed partial class VehicleController : Component
{
    private VehicleControls _controls;
    private bool _running;
    private float _startElapsed;
    private int _gear;
    private float _shiftTimer;
    private float _rpm;
    private float _rpmShown;
    private float _forwardSpeed;
    private float _appliedThrottle;
    private bool _outOfFuel;
    private AudioClip? _engineClip;

    /// <summary>Speed over the ground, km/h, never negative. Tests of the dashboard set it on a disabled controller.</summary>
    public float Speed { get; internal set; }

    /// <summary>Speed along the car's heading, km/h: negative while rolling backwards.</summary>
    public float ForwardSpeed => _forwardSpeed * 3.6f;

    /// <summary>Reverse is engaged.</summary>
    public bool IsReversing => _gear < 0;

    /// <summary>How hard the brakes work this step, 0..1 (a pedal used to drive backwards does not count).</summary>
    public float BrakeInput { get; private set; }

    /// <summary>
    /// The engine runs. Setting it false stops the engine at once; setting it true starts it at once, without
    /// the start-up sequence of <see cref="StartEngine"/>.
    /// </summary>
    public bool EngineRunning
    {
        get => _running;
        set
        {
            if (value)
            {
                if (_outOfFuel)
                    return;
                IsStarting = false;
                _running = true;
                _rpm = MathF.Max(_rpm, IdleRpm);
            }
            else
            {
                StopEngine();
            }
        }
    }

    /// <summary>The start-up sequence is under way.</summary>
    public bool IsStarting { get; private set; }

    /// <summary>Seconds of game time the start-up sequence takes.</summary>
    public float StartDuration { get; set; } = 1f;

    /// <summary>Starts the engine: the start clip plays, and after <see cref="StartDuration"/> the engine runs.</summary>
    public void StartEngine()
    {
        if (_running || IsStarting || _outOfFuel)
            return;
        IsStarting = true;
        _startElapsed = 0;
        if (StartClip != null && StartAudio != null && IsActiveAndEnabled)
        {
            StartAudio.Clip = StartClip;
            StartAudio.Play();
        }
    }

    /// <summary>
    /// The tank is dry: setting it stops the engine, and while it holds the engine will not start (the car
    /// rolls on and slows as it would with the engine off).
    /// </summary>
    public bool OutOfFuel
    {
        get => _outOfFuel;
        set
        {
            _outOfFuel = value;
            if (value && (_running || IsStarting))
                StopEngine();
        }
    }

    /// <summary>The throttle that reached the engine in its last running step, 0..1.</summary>
    public float AppliedThrottle => _appliedThrottle;

    public void StopEngine()
    {
        _running = false;
        IsStarting = false;
        _rpm = _rpmShown = 0;
        StartAudio?.Stop();
        EngineAudio?.Stop();
    }

    // Steering modes: read by the dashboard-input companion.
    public bool UseAccelerometer { get; set; }

    public bool UseSteeringWheel { get; set; }

    public bool AutomaticGear { get; set; } = true;

    /// <summary>Peak engine torque, N·m.</summary>
    public float EngineTorque { get; set; } = 180f;

    /// <summary>Top speed under power, km/h.</summary>
    public float MaxSpeed { get; set; } = 180f;

    /// <summary>Top speed in reverse, km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 30f;

    public float MaxEngineSoundVolume { get; set; } = 1f;

    public float MinEngineSoundVolume { get; set; } = 0.35f;

    /// <summary>Engine-sound pitch at idle and at the limiter.</summary>
    public float IdleSoundPitch { get; set; } = 0.7f;

    public float MaxSoundPitch { get; set; } = 2f;

    /// <summary>False when something else (a speed caption's engine tone) sets the engine sound's pitch.</summary>
    public bool PitchFromRevs { get; set; } = true;

    /// <summary>The gear engaged: 0 is first, negative is reverse.</summary>
    public int CurrentGear => _gear;

    /// <summary>Engine revolutions per minute (0 while the engine is off).</summary>
    public float Rpm => _rpmShown;

    /// <summary>The engine's running sound, looped with the revs.</summary>
    public AudioClip? EngineClip
    {
        get => _engineClip;
        set
        {
            if (_engineClip == value)
                return;
            _engineClip = value;
            if (EngineAudio != null && EngineAudio.Clip != null)
                EngineAudio.Clip = null; // the frame hook starts the new one
        }
    }

    /// <summary>Played by the start-up sequence.</summary>
    public AudioClip? StartClip { get; set; }

    /// <summary>The source that plays <see cref="EngineClip"/>.</summary>
    public AudioSource? EngineAudio { get; private set; }

    /// <summary>The source that plays <see cref="StartClip"/>.</summary>
    public AudioSource? StartAudio { get; private set; }

    public List<WheelSetup> Wheels { get; set; } = new();

    /// <summary>What the car obeys; values are clamped to their ranges when used.</summary>
    public VehicleControls Controls
    {
        get => _controls;
        set => _controls = value;
    }

    /// <summary>Something else (a driver, a replay) sets <see cref="Controls"/>; the dashboard inputs leave them alone.</summary>
    public bool ExternalControl { get; set; }

    // Gearbox and engine.

    /// <summary>Forward gear ratios, first gear first.</summary>
    public List<float> GearRatios { get; set; } = new() { 3.4f, 2.1f, 1.5f, 1.15f, 0.92f, 0.78f };

    public float ReverseRatio { get; set; } = 3.3f;

    public float FinalDrive { get; set; } = 3.9f;

    /// <summary>Share of the engine's torque that reaches the wheels.</summary>
    public float DrivetrainEfficiency { get; set; } = 0.85f;

    public float IdleRpm { get; set; } = 900f;

    public float PeakTorqueRpm { get; set; } = 4400f;

    public float MaxRpm { get; set; } = 6800f;

    public float ShiftUpRpm { get; set; } = 6200f;

    public float ShiftDownRpm { get; set; } = 2600f;

    /// <summary>Seconds the drive is cut while the automatic gearbox changes gear.</summary>
    public float ShiftTime { get; set; } = 0.25f;

    /// <summary>Share of the peak torque that holds the car back with the throttle closed.</summary>
    public float EngineBraking { get; set; } = 0.08f;

    // Chassis and tyres.

    /// <summary>Steering lock at standstill, degrees; it narrows with speed down to <see cref="HighSpeedSteerFactor"/>.</summary>
    public float MaxSteerAngle { get; set; } = 32f;

    public float HighSpeedSteerFactor { get; set; } = 0.35f;

    /// <summary>Speed, km/h, at which the steering lock has narrowed fully.</summary>
    public float SteerReductionSpeed { get; set; } = 140f;

    /// <summary>Narrow the lock to what the tyres' grip can turn at the speed, so full lock does not plough on.</summary>
    public bool LimitSteeringToGrip { get; set; } = true;

    /// <summary>Brake force of all braking wheels together at full pedal, N.</summary>
    public float BrakeForce { get; set; } = 12000f;

    /// <summary>Force of all handbrake wheels together, N.</summary>
    public float HandbrakeForce { get; set; } = 7000f;

    /// <summary>Friction coefficient of the tyres at their peak.</summary>
    public float TyreGrip { get; set; } = 1.1f;

    /// <summary>Share of the peak grip left once a tyre slides.</summary>
    public float SlideGrip { get; set; } = 0.7f;

    /// <summary>Slip angle, degrees, of the tyres' peak grip.</summary>
    public float PeakSlipAngle { get; set; } = 8f;

    /// <summary>Share of a wheel's sideways slip the tyre takes out per step while it grips (0..1).</summary>
    public float LateralStiffness { get; set; } = 0.6f;

    /// <summary>Share of the grip a locked wheel keeps sideways.</summary>
    public float HandbrakeSideGrip { get; set; } = 0.45f;

    /// <summary>Rolling resistance as a share of each wheel's load.</summary>
    public float RollingResistance { get; set; } = 0.015f;

    /// <summary>Air drag: force = this times speed squared (N per (m/s)²).</summary>
    public float DragCoefficient { get; set; } = 0.42f;

    /// <summary>
    /// Height at which tyre forces act, as a share of the way from the contact point up to the centre of
    /// mass: 1 means no roll from cornering at all; lower values roll the body more.
    /// </summary>
    public float TyreForceHeight { get; set; } = 0.8f;

    /// <summary>Layers the wheels stand on.</summary>
    public int GroundLayers { get; set; } = -1;

    /// <summary>Wheels touching the ground in the last step.</summary>
    public int GroundedWheels { get; private set; }

    /// <summary>What wheel <paramref name="index"/> did in the last physics step.</summary>
    public WheelState GetWheelState(int index)
    {
        if ((uint)index >= (uint)_wheelCount)
            return default;
        ref var w = ref _wheelData[index];
        return new WheelState(w.Grounded, w.Compression, w.Load, w.ContactPoint, w.SlipAngle, w.Sliding, w.Spin, w.Steer);
    }

    /// <summary>Manual gearbox: one gear up (from reverse into first). False when there is none or the gearbox is automatic.</summary>
    public bool ShiftUp()
    {
        if (AutomaticGear || _gear >= GearRatios.Count - 1)
            return false;
        _gear++;
        return true;
    }

    /// <summary>Manual gearbox: one gear down; into reverse only from first and nearly at rest.</summary>
    public bool ShiftDown()
    {
        if (AutomaticGear || _gear < 0)
            return false;
        if (_gear == 0 && _forwardSpeed > 1.5f)
            return false;
        _gear--;
        return true;
    }

    protected override void OnAwake()
    {
        EngineAudio = GameObject.AddComponent<AudioSource>(s =>
        {
            s.PlayOnActivate = false;
            s.Loop = true;
            s.Group = AudioGroup.Engine;
        });
        StartAudio = GameObject.AddComponent<AudioSource>(s =>
        {
            s.PlayOnActivate = false;
            s.Group = AudioGroup.Engine;
        });
        AwakePhysics();
    }

    partial void AwakePhysics();

    protected override void OnDeactivate() => StopEngine();

    protected override void OnPhysicsStep()
    {
        const float dt = Time.FixedDeltaTime;
        if (IsStarting)
        {
            _startElapsed += dt;
            if (_startElapsed >= StartDuration)
            {
                IsStarting = false;
                _running = true;
                _rpm = IdleRpm;
            }
        }
        if (_shiftTimer > 0)
            _shiftTimer = MathF.Max(0, _shiftTimer - dt);

        var c = Clamped(_controls);
        StepVehicle(c, dt);
        // Revs shown lag a little behind the drivetrain's, as a needle does.
        _rpmShown += (_rpm - _rpmShown) * MathF.Min(1, dt * 12f);
        if (!_running)
            _rpmShown = IsStarting ? IdleRpm * 0.4f * MathF.Min(1, _startElapsed / MathF.Max(0.01f, StartDuration)) : 0;
    }

    partial void StepVehicle(in VehicleControls c, float dt);

    private static VehicleControls Clamped(VehicleControls c) => new(
        Clamp01(c.Throttle), Clamp01(c.Brake), float.IsNaN(c.Steer) ? 0 : Math.Clamp(c.Steer, -1f, 1f), c.Handbrake, c.Reverse);

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// The automatic gearbox's reverse logic and the pedals as the wheels feel them: returns the throttle
    /// that drives (in the engaged gear's direction) and sets the brake. Asking for the other direction
    /// while still rolling brakes first; at rest it engages reverse or first.
    /// </summary>
    private float ResolvePedals(in VehicleControls c, out float brake)
    {
        var drive = c.Throttle;
        brake = c.Brake;
        if (AutomaticGear)
        {
            if (c.Reverse && _gear >= 0)
            {
                if (_forwardSpeed > 0.5f)
                {
                    brake = MathF.Max(brake, drive);
                    drive = 0;
                }
                else
                {
                    _gear = -1;
                }
            }
            else if (!c.Reverse && _gear < 0)
            {
                if (_forwardSpeed < -0.5f)
                {
                    brake = MathF.Max(brake, drive);
                    drive = 0;
                }
                else
                {
                    _gear = 0;
                }
            }
            else if (_gear > 0 && MathF.Abs(_forwardSpeed) < 0.5f)
            {
                _gear = 0; // at rest the automatic gearbox is back in first
            }
        }
        if (_gear >= GearRatios.Count)
            _gear = Math.Max(0, GearRatios.Count - 1);
        if (!_running)
            drive = 0;
        return drive;
    }

    /// <summary>Gear times final drive, signed: negative in reverse.</summary>
    private float TotalRatio => (_gear < 0 ? -ReverseRatio : GearRatios.Count == 0 ? 0 : GearRatios[_gear]) * FinalDrive;

    /// <summary>
    /// Sets the revs from the driven wheels' spin and returns the force, N, the engine puts on the road
    /// through all driven wheels together (negative pushes backwards).
    /// </summary>
    private float EngineForce(float drive, float drivenWheelSpin, float driveRadius)
    {
        if (!_running)
        {
            _rpm = 0;
            return 0;
        }
        var ratio = TotalRatio;
        _rpm = Drivetrain.EngineRpm(drivenWheelSpin, ratio, drive, IdleRpm, MaxRpm);
        if (AutomaticGear && _gear >= 0 && _shiftTimer <= 0 && GroundedWheels > 0)
        {
            var next = Drivetrain.AutomaticGear(_gear, _rpm, GearRatios.Count, ShiftUpRpm, ShiftDownRpm);
            // Change up only under power, so lifting off at high revs does not run through the gears.
            if (next > _gear && drive > 0.05f || next < _gear)
            {
                _gear = next;
                _shiftTimer = ShiftTime;
                ratio = TotalRatio;
                _rpm = Drivetrain.EngineRpm(drivenWheelSpin, ratio, drive, IdleRpm, MaxRpm);
            }
        }
        _appliedThrottle = drive;
        if (ratio == 0 || driveRadius <= 0)
            return 0;
        float torque;
        if (drive > 0 && _shiftTimer <= 0)
        {
            torque = EngineTorque * Drivetrain.TorqueFactor(_rpm, IdleRpm, PeakTorqueRpm, MaxRpm) * drive;
            var speed = MathF.Abs(_forwardSpeed) * 3.6f;
            var limit = _gear < 0 ? MaxReverseSpeed : MaxSpeed;
            // The governor fades the drive out over the last few km/h.
            torque *= Math.Clamp((limit - speed) / 2f, 0f, 1f);
            return torque * ratio * DrivetrainEfficiency / driveRadius;
        }
        if (drive <= 0.05f && MathF.Abs(_forwardSpeed) > 0.5f)
        {
            // Closed throttle: the engine holds the car back, against the way it rolls.
            torque = EngineTorque * EngineBraking;
            return -MathF.Sign(_forwardSpeed) * torque * MathF.Abs(ratio) * DrivetrainEfficiency / driveRadius;
        }
        return 0;
    }

    protected override void OnFrame()
    {
        UpdateWheelVisuals();
        UpdateEngineSound();
    }

    partial void UpdateWheelVisuals();

    private void UpdateEngineSound()
    {
        var source = EngineAudio;
        if (source == null)
            return;
        if (!_running || _engineClip == null || !source.IsActiveAndEnabled)
        {
            if (source.IsPlaying)
                source.Stop();
            return;
        }
        if (source.Clip != _engineClip)
            source.Clip = _engineClip;
        if (!source.IsPlaying)
            source.Play();
        if (PitchFromRevs)
            source.Pitch = Drivetrain.SoundPitch(_rpmShown, IdleRpm, MaxRpm, IdleSoundPitch, MaxSoundPitch);
        source.Volume = Drivetrain.SoundVolume(_appliedThrottle, _rpmShown, IdleRpm, MaxRpm, MinEngineSoundVolume, MaxEngineSoundVolume);
    }

    // Per-wheel working state, kept between steps and sized once for the wheel list.
    private struct WheelData
    {
        public bool Grounded;
        public float Compression;
        public float Load;
        public Vector3 ContactPoint;
        public Vector3 Normal;
        public Vector3 PointVelocity;
        public float SlipAngle;
        public bool Sliding;
        public float Spin;
        public float SpinSpeed;
        public float Steer;
        public Quaternion VisualBase;
        public Transform? VisualBaseFor;
    }

    private WheelData[] _wheelData = Array.Empty<WheelData>();
    private int _wheelCount;

    private void EnsureWheelData()
    {
        var n = Wheels.Count;
        if (_wheelData.Length < n)
            Array.Resize(ref _wheelData, n);
        _wheelCount = n;
    }
}
