using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>
/// Sits on a drivable car beside its vehicle controller: writes the speed and gear into the dashboard
/// texts, shows the leave-the-car button only while the player is in the car and it stands still, and
/// offers the operations the on-screen controls bind to (steering mode, gearbox, torque, top speed,
/// engine-sound volumes).
/// </summary>
public sealed class VHCSmartButton : Component
{
    private VehicleController? rcar;
    private DashboardInputs? inputs;

    /// <summary>The button for leaving the car.</summary>
    public GameObject? btnSair;

    /// <summary>True while the player is in this car; false at start, then changed only by <see cref="SetBoolIntoCar"/>.</summary>
    public bool entrou;

    public Text? speed_text;

    public Text? gear_text;

    private MissingReferences _missing;

    protected override void OnAwake()
    {
        rcar = GetComponent<VehicleController>();
        inputs = GetComponent<DashboardInputs>();
    }

    protected override void OnStart()
    {
        entrou = false;
        if (rcar == null)
        {
            Log.Warning("Variável não designada");
            return;
        }
        rcar.UseAccelerometer = false;
    }

    protected override void OnFrame()
    {
        if (rcar == null)
            return; // reported by the start hook
        var speed = rcar.Speed;
        if (_missing.Ok(speed_text, this, nameof(speed_text)))
            Readout.Show(speed_text, speed, "F0");
        if (_missing.Ok(inputs, this, "the DashboardInputs on its object") && _missing.Ok(gear_text, this, nameof(gear_text)))
        {
            var gear = inputs.Gear;
            if (gear >= 0)
                Readout.Show(gear_text, gear + 1, "0");
            else
                Readout.Show(gear_text, "R");
        }
        if (entrou && _missing.Ok(btnSair, this, nameof(btnSair)))
            btnSair.SetActive(speed < 1);
    }

    public void SetBoolIntoCar(bool value) => entrou = value;

    /// <summary>Tilt steering on, steering wheel off.</summary>
    public void UseSteer() => SetSteering(accelerometer: true, wheel: false);

    /// <summary>Steering wheel on, tilt steering off.</summary>
    public void UseSteering() => SetSteering(accelerometer: false, wheel: true);

    /// <summary>Both off: the car is steered with the on-screen arrow buttons.</summary>
    public void UseSetas() => SetSteering(accelerometer: false, wheel: false);

    public void MarchaOnOff(bool onf)
    {
        if (Car() is { } car)
            car.AutomaticGear = onf;
    }

    public void Tork(int value)
    {
        if (Car() is { } car)
            car.EngineTorque = value;
    }

    public void Speed(int value)
    {
        if (Car() is { } car)
            car.MaxSpeed = value;
    }

    public void EngineSoundMax(int volumeMax)
    {
        if (Car() is { } car)
            car.MaxEngineSoundVolume = volumeMax;
    }

    public void EngineSoundMin(int volumeMin)
    {
        if (Car() is { } car)
            car.MinEngineSoundVolume = volumeMin;
    }

    /// <summary>Only reports the shift-up button being held; the gearbox is the controller's.</summary>
    public void MarchaUp()
    {
        if (Input.GetButton("VHCShiftUp"))
            Log.Info("MarchaUp");
    }

    /// <summary>Only reports the shift-down button being held; the gearbox is the controller's.</summary>
    public void MarchaDown()
    {
        if (Input.GetButton("right ctrl"))
            Log.Info("MarchaDown");
    }

    private void SetSteering(bool accelerometer, bool wheel)
    {
        if (Car() is not { } car)
            return;
        car.UseAccelerometer = accelerometer;
        car.UseSteeringWheel = wheel;
    }

    private VehicleController? Car() => _missing.Ok(rcar, this, "the VehicleController on its object") ? rcar : null;
}
