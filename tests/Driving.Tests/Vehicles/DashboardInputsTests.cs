/*
 * Feeds keys, gamepad axes, pointer and tilt into the host's input and checks what DashboardInputs
 * makes of them. The constructor puts that component on a CarRig's car, and xUnit builds a new
 * instance for each test case, so no car is shared. A test sets input, runs frames, then reads
 * Car.Controls, the controller's state or the displayed Gear. The engine is off until a test turns
 * it on.
 */
using System.Numerics;
using Boulevard.Driving.Controls;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Driving.Tests.Vehicles;

/// <summary>The dashboard inputs turning keys, gamepad, pointer and on-screen controls into the car's controls.</summary>
public sealed class DashboardInputsTests : EngineTest
{
    private readonly CarRig _rig;
    private readonly DashboardInputs _inputs;

    /// <summary>
    /// CarRig comes first because it creates the car and sets the host's frame time to one physics
    /// step, which Frames relies on to turn seconds into frames.
    /// </summary>
    public DashboardInputsTests()
    {
        _rig = new CarRig(Host);
        _inputs = _rig.Car.AddComponent<DashboardInputs>();
        _rig.Settle(0.5f);
    }

    private VehicleController Car => _rig.Controller;

    /// <summary>
    /// The key stays down over later frames until it is released with held set to false.
    /// </summary>
    private void Hold(Key key, bool held = true) => Host.Input.SetKey(key, held);

    /// <summary>
    /// Unlike CarRig.Run, this does not write Car.Controls, so the values a test reads afterwards
    /// come from the inputs component and not from the rig.
    /// </summary>
    private void Frames(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Time.FixedDeltaTime));

    [Fact]
    public void KeysFillTheControlsUnlessSomethingElseDrives()
    {
        Car.EngineRunning = true;
        Hold(Key.W);
        Hold(Key.D);
        Hold(Key.Space);
        Frames(0.2f);
        var c = Car.Controls;
        // 0.2 s of a 0.5 s press gives about 0.4.
        Assert.InRange(c.Throttle, 0.3f, 0.5f); // the pedal is pressed over half a second
        Assert.InRange(c.Steer, 0.5f, 0.7f);
        Assert.True(c.Handbrake);
        Assert.Equal(0f, c.Brake);
        Frames(1f);
        Assert.Equal(1f, Car.Controls.Throttle);
        Assert.Equal(Car.CurrentGear, _inputs.Gear);

        Car.ExternalControl = true;
        // W, D and Space are still held, and these values contradict them. Finding them unchanged
        // after more frames shows that the keys no longer reach the car.
        Car.Controls = new VehicleControls(0, 0.5f, -1f);
        Frames(0.2f);
        Assert.Equal(new VehicleControls(0, 0.5f, -1f), Car.Controls);
    }

    [Fact]
    public void TheBrakeKeyHeldAtRestReversesAndTheThrottleBringsTheCarForwardAgain()
    {
        Car.EngineRunning = true;
        Hold(Key.S);
        Frames(3f);
        Assert.True(Car.IsReversing);
        Assert.True(_inputs.Gear < 0);
        Assert.True(Car.ForwardSpeed < -5f);
        Assert.Equal(0f, Car.BrakeInput); // reversing on the pedal: the brake lamps stay dark

        Hold(Key.S, false);
        Hold(Key.W);
        // S is released first, so the braking checked next comes from the throttle key alone while
        // the car still rolls backwards.
        Frames(0.3f);
        Assert.True(Car.BrakeInput > 0, "the throttle should brake a car rolling back");
        Frames(4f);
        Assert.False(Car.IsReversing);
        Assert.True(_inputs.Gear >= 0);
        Assert.True(Car.ForwardSpeed > 5f);
    }

    /// <summary>
    /// The expected values fit a dead zone of 0.05 with the rest rescaled to 0..1. On a half-width
    /// of 640 px full lock is at 512 px, so 256 px gives 0.5 and (0.5 - 0.05) / 0.95 = 0.4737. At
    /// 650 the offset is 10 / 512 = 0.02, which counts as zero. The sensor's -0.5 goes through the
    /// same dead zone without the 80% scaling.
    /// </summary>
    public static TheoryData<float, float?, float> Tilts() => new()
    {
        // pointer x on a 1280 px window, a sensor's tilt -> steering
        { 640f, null, 0f },
        { 1279f, null, 1f },       // 80% of the half-width reaches full lock
        { 0f, null, -1f },
        { 640f + 256f, null, 0.4737f }, // half of the range, less the dead zone
        { 650f, null, 0f },        // inside the dead zone
        { 1279f, -0.5f, -0.4737f }, // a sensor wins over the pointer
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void TiltSteeringReadsASensorOrThePointerAcrossTheWindow(float pointerX, float? tilt, float steer)
    {
        Car.UseAccelerometer = true;
        Host.Input.PointerPosition = new Vector2(pointerX, 300);
        Host.Input.Tilt = tilt;
        // One frame is enough, as tilt steering does not build up over time the way the keys do.
        Host.RunFrame();
        Assert.Equal(steer, Car.Controls.Steer, 3);

        Car.UseAccelerometer = false; // the pointer steers only in tilt mode
        Host.RunFrame();
        Assert.Equal(0f, Car.Controls.Steer);
    }

    [Fact]
    public void EachSteeringModeShowsItsOnScreenControls()
    {
        var wheel = new GameObject("WheelControls");
        var arrows = new GameObject("ArrowControls");
        _inputs.SteeringWheelControls = wheel;
        _inputs.ArrowControls = arrows;
        var modes = new (bool Tilt, bool Wheel, bool WheelShown, bool ArrowsShown)[]
        {
            (false, false, false, true),
            (false, true, true, false),
            (true, false, false, false),
            (true, true, false, false), // tilt wins, as the dashboard's buttons never set both
        };
        // The modes run one after another on the same car, so a row also checks that controls
        // shown by an earlier row are hidden again.
        foreach (var m in modes)
        {
            Car.UseAccelerometer = m.Tilt;
            Car.UseSteeringWheel = m.Wheel;
            Host.RunFrame();
            Assert.Equal((m.WheelShown, m.ArrowsShown), (wheel.ActiveSelf, arrows.ActiveSelf));
        }
    }

    [Fact]
    public void TheStartButtonStartsAndStopsTheEngine()
    {
        Host.Input.TapKey(Key.I);
        Host.RunFrame();
        Assert.True(Car.IsStarting);
        // Starting takes longer than the single frame above but is over within 1.1 s.
        Frames(1.1f);
        Assert.True(Car.EngineRunning);
        Host.Input.TapKey(Key.I);
        Host.RunFrame();
        Assert.False(Car.EngineRunning);
    }

    [Fact]
    public void TheGearboxShiftButtonsShiftAManualCarAndTheLoggedNamesDoNot()
    {
        Car.AutomaticGear = false;
        Car.EngineRunning = true;
        Host.Input.TapKey(Key.RightShift); // "VHCShiftUp"
        Host.RunFrame();
        // Proves that the press was registered under this name, so the unchanged gear below is not
        // just a missed key.
        Assert.True(Input.GetButtonDown("VHCShiftUp"));
        Assert.Equal(0, Car.CurrentGear);
        Host.Input.TapKey(Key.E);
        Host.RunFrame();
        Assert.Equal(1, Car.CurrentGear);
        // Two separate taps, each with its own frame, step from 1 to 0 and then to -1.
        Host.Input.TapKey(Key.Q);
        Host.RunFrame();
        Host.Input.TapKey(Key.Q);
        Host.RunFrame();
        Assert.Equal(-1, Car.CurrentGear); // at rest, down from first is reverse
        Assert.Equal(-1f, _inputs.Gear);
    }

    [Fact]
    public void TheGamepadDrivesToo()
    {
        Car.EngineRunning = true;
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        Host.Input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        // The trigger and stick reach their full values in a single frame, with no gradual press
        // as on the keys.
        Host.RunFrame();
        Assert.Equal((1f, -1f), (Car.Controls.Throttle, Car.Controls.Steer));
        Frames(2f);
        Assert.True(Car.Speed > 10f);
    }

    [Fact]
    public void TheOnScreenPedalAndWheelDriveTheCar()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        T Widget<T>(Vector2 centre, Action<T> configure) where T : Selectable, new()
        {
            var o = new GameObject(typeof(T).Name);
            o.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
            // Subtracting 60 from both coordinates centres the 120 px square on the given point,
            // so the pedal covers x 1120 to 1240 and y 40 to 160.
            o.RectTransform.Place(Vector2.Zero, centre - new Vector2(60), new Vector2(120));
            o.AddComponent<Image>();
            return o.AddComponent(configure);
        }
        Widget<TouchButton>(new Vector2(1180, 100), b => b.AxisName = "Throttle");
        var wheel = Widget<SteeringWheel>(new Vector2(150, 150), _ => { });
        // The wheel object is registered as the steering wheel controls, and UseSteeringWheel then
        // selects the mode that shows it.
        _inputs.SteeringWheelControls = wheel.GameObject;
        Car.UseSteeringWheel = true;
        Car.EngineRunning = true;

        Host.Input.PointerPosition = new Vector2(1180, 100);
        Host.Input.SetButton(PointerButton.Left, true);
        Frames(2f);
        Assert.Equal(1f, Car.Controls.Throttle);
        Assert.True(Car.Speed > 10f, $"{Car.Speed} km/h on the pedal");
        Host.Input.SetButton(PointerButton.Left, false);
        Host.RunFrame();
        Assert.Equal(0f, Car.Controls.Throttle);

        // The pointer moves here with the button up, so the grab starts at the top of the wheel,
        // 50 px above its centre and inside its 60 px half size.
        Host.Input.PointerPosition = new Vector2(150, 200); // top of the wheel
        Host.RunFrame();
        Host.Input.SetButton(PointerButton.Left, true);
        Host.RunFrame();
        Host.Input.PointerPosition = new Vector2(200, 150); // a quarter turn to the right
        Host.RunFrame();
        // The drag goes from straight up to straight right of the centre, 90 degrees clockwise,
        // which gives half of full lock.
        Assert.Equal(0.5f, Car.Controls.Steer, 2);
    }
}
