using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Vehicles;

/// <summary>
/// The dashboard-input companion of a <see cref="VehicleController"/> on the same object: each frame it
/// fills the controller's <see cref="VehicleController.Controls"/> from the input table (keyboard, gamepad
/// and the on-screen controls, which publish named axes and buttons), unless the controller is under
/// <see cref="VehicleController.ExternalControl"/>. Steering comes from "Horizontal" in every mode; with
/// tilt steering (<see cref="VehicleController.UseAccelerometer"/>) a device's tilt is added, or on the
/// desktop the pointer's place across the window. It shows the on-screen steering wheel or the arrow
/// buttons to match the mode.
/// With the automatic gearbox the brake pedal held at rest drives backwards, and the throttle brakes a car
/// that rolls backwards before it drives forwards, as players expect of arcade cars.
/// </summary>
public sealed class DashboardInputs : Component
{
    private bool _reverseMode;
    private int _shownMode = -1;

    public VehicleController? Controller { get; private set; }

    /// <summary>The gear for the dashboard: the controller's current gear, 0 or more forward, negative in reverse.</summary>
    public float Gear => Controller?.CurrentGear ?? 0;

    /// <summary>On-screen steering wheel, shown in steering-wheel mode (set by content).</summary>
    public GameObject? SteeringWheelControls
    {
        get => _wheelControls;
        set
        {
            _wheelControls = value;
            _shownMode = -1;
        }
    }

    /// <summary>On-screen arrow buttons, shown when neither tilt nor the wheel steers (set by content).</summary>
    public GameObject? ArrowControls
    {
        get => _arrowControls;
        set
        {
            _arrowControls = value;
            _shownMode = -1;
        }
    }

    private GameObject? _wheelControls, _arrowControls;

    public string SteerAxis { get; set; } = "Horizontal";

    public string ThrottleAxis { get; set; } = "Throttle";

    public string BrakeAxis { get; set; } = "Brake";

    public string HandbrakeButton { get; set; } = "Handbrake";

    public string StartEngineButton { get; set; } = "StartEngine";

    public string ShiftUpButton { get; set; } = "ShiftUp";

    public string ShiftDownButton { get; set; } = "ShiftDown";

    /// <summary>Share of the window's half-width, from its centre, over which pointer tilt reaches full lock.</summary>
    public float TiltRange { get; set; } = 0.8f;

    /// <summary>Tilt closer to level than this steers straight.</summary>
    public float TiltDeadZone { get; set; } = 0.05f;

    /// <summary>What the tilt contributes to the steering this frame (for the dashboard and tests).</summary>
    public float TiltSteer { get; private set; }

    protected override void OnAwake() => Controller = GetComponent<VehicleController>();

    protected override void OnStart()
    {
        if (Controller == null)
            Log.Warning($"dashboard inputs on {GameObject.Name} find no vehicle controller");
    }

    protected override void OnFrame()
    {
        var car = Controller;
        if (car == null || car.IsDestroyed)
            return;
        ShowControlsForMode(car);
        if (car.ExternalControl)
        {
            _reverseMode = false;
            return;
        }

        if (Input.GetButtonDown(StartEngineButton))
        {
            if (car.EngineRunning)
                car.StopEngine();
            else
                car.StartEngine();
        }
        if (!car.AutomaticGear)
        {
            if (Input.GetButtonDown(ShiftUpButton))
                car.ShiftUp();
            if (Input.GetButtonDown(ShiftDownButton))
                car.ShiftDown();
        }

        var throttle = Math.Clamp(Input.GetAxis(ThrottleAxis), 0f, 1f);
        var brake = Math.Clamp(Input.GetAxis(BrakeAxis), 0f, 1f);
        TiltSteer = car.UseAccelerometer ? ReadTilt() : 0;
        var steer = Math.Clamp(Input.GetAxis(SteerAxis) + TiltSteer, -1f, 1f);
        var handbrake = Input.GetButton(HandbrakeButton);

        var controls = new VehicleControls(throttle, brake, steer, handbrake);
        if (car.AutomaticGear)
        {
            var forward = car.ForwardSpeed;
            if (!_reverseMode && brake > 0.1f && throttle <= 0.05f && forward < 1f)
                _reverseMode = true;
            else if (_reverseMode && throttle > 0.1f && brake <= 0.05f)
                _reverseMode = false;
            if (_reverseMode)
                controls = new VehicleControls(brake, throttle, steer, handbrake, reverse: true);
        }
        else
        {
            _reverseMode = false;
        }
        car.Controls = controls;
    }

    /// <summary>A sensor's tilt where there is one; otherwise the pointer's horizontal place across the window.</summary>
    private float ReadTilt()
    {
        float t;
        if (Input.Tilt is { } sensed)
        {
            t = sensed;
        }
        else
        {
            var half = MathF.Max(1, Screen.Width * 0.5f);
            t = (Input.PointerPosition.X - half) / (half * MathF.Max(0.05f, TiltRange));
        }
        t = Math.Clamp(t, -1f, 1f);
        if (MathF.Abs(t) <= TiltDeadZone)
            return 0;
        return MathF.Sign(t) * (MathF.Abs(t) - TiltDeadZone) / (1f - TiltDeadZone);
    }

    private void ShowControlsForMode(VehicleController car)
    {
        var mode = car.UseAccelerometer ? 0 : car.UseSteeringWheel ? 1 : 2;
        if (mode == _shownMode)
            return;
        _shownMode = mode;
        if (SteeringWheelControls != null && !SteeringWheelControls.IsDestroyed)
            SteeringWheelControls.SetActive(mode == 1);
        if (ArrowControls != null && !ArrowControls.IsDestroyed)
            ArrowControls.SetActive(mode == 2);
    }
}
