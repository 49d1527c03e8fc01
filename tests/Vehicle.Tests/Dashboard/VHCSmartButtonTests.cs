/*
 * Runs VHCSmartButton on a car in the test engine and checks what it writes to the dashboard
 * texts, the exit object and the VehicleController. The constructor makes the two texts and the
 * exit object, and MakeCar wires them to a fresh car. A test then sets speed, gear or switches by
 * hand, runs a frame where the dashboard has to catch up, and reads the result. One test leaves
 * the controller enabled instead, so that the speed comes from a moving body.
 */
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.Dashboard;

public sealed class VHCSmartButtonTests : EngineTest
{
    private readonly Text _speed;
    private readonly Text _gear;
    private readonly GameObject _exit;

    public VHCSmartButtonTests()
    {
        _speed = new GameObject("Speed").AddComponent<Text>();
        _gear = new GameObject("Gear").AddComponent<Text>();
        _exit = new GameObject("Sair");
    }

    /// <summary>A car with its controller (disabled, so the test sets its speed), dashboard inputs and the button component, started.</summary>
    private (VHCSmartButton Button, VehicleController Car) MakeCar(Action<VehicleController>? configure = null)
    {
        var car = new GameObject("Car");
        var controller = car.AddComponent<VehicleController>(c => configure?.Invoke(c));
        car.AddComponent<DashboardInputs>();
        var button = car.AddComponent<VHCSmartButton>(b =>
        {
            b.btnSair = _exit;
            b.speed_text = _speed;
            b.gear_text = _gear;
        });
        // The button has to start before the caller sets anything up. Starting clears entrou and
        // UseAccelerometer, so a value set before this frame would be lost.
        Frames(1);
        controller.Enabled = false;
        return (button, controller);
    }

    /// <summary>
    /// Shifts one gear at a time, since the test goes through the controller's own ShiftUp and
    /// ShiftDown. A refused shift returns false and ends the loop, so an unreachable gear fails at
    /// the assertion here and not later as a wrong dashboard text.
    /// </summary>
    private static void SetGear(VehicleController car, int gear)
    {
        car.AutomaticGear = false;
        while (car.CurrentGear < gear && car.ShiftUp())
        {
        }
        while (car.CurrentGear > gear && car.ShiftDown())
        {
        }
        Assert.Equal(gear, car.CurrentGear);
    }

    /// <summary>
    /// The gear text is the gear number plus one, so 4 reads "5", and -1 reads "R". The exit
    /// depends on the unrounded speed: 0.99 and 1 both read "1", yet the first shows the exit and
    /// the second hides it.
    /// </summary>
    public static TheoryData<float, int, bool, bool, string, string, bool> DashboardCases => new()
    {
        // speed, gear, in the car, exit shown before, speed text, gear text, exit shown after
        { 0.99f, 0, true, false, "1", "1", true },
        { 1f, 4, true, true, "1", "5", false },
        { 0.4f, -1, true, false, "0", "R", true },
        { 87.6f, 2, true, true, "88", "3", false },
        { 0f, 0, false, false, "0", "1", false },   // not in the car: the button keeps its state
        { 30f, 1, false, true, "30", "2", true },
    };

    [Theory]
    [MemberData(nameof(DashboardCases))]
    public void The_dashboard_shows_speed_and_gear_and_the_exit_button_only_while_in_a_standing_car(
        float speed, int gear, bool inCar, bool exitBefore, string speedText, string gearText, bool exitAfter)
    {
        var (button, car) = MakeCar();
        button.SetBoolIntoCar(inCar);
        // In the rows with the player in the car, the exit starts opposite to the expected result,
        // so a button that did nothing would fail. In the other two rows the speed alone would
        // call for the opposite state (0 to show it, 30 to hide it), so keeping the state proves
        // that the flag is respected.
        _exit.SetActive(exitBefore);
        car.Speed = speed;
        SetGear(car, gear);

        Frames(1);

        Assert.Equal((speedText, gearText, exitAfter), (_speed.Content, _gear.Content, _exit.ActiveSelf));
    }

    [Fact]
    public void A_moving_body_shows_on_the_dashboard_and_hides_the_exit_until_it_stops()
    {
        var car = new GameObject("Car");
        // The scene has no ground, so gravity would add a falling velocity to the one the test
        // sets.
        var body = car.AddComponent<Rigidbody>(r => r.UseGravity = false);
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 1.2f, 4));
        // Unlike in MakeCar, the controller stays enabled and works out the speed from the body:
        // 10 m/s times 3.6 gives the expected 36.
        car.AddComponent<VehicleController>();
        car.AddComponent<DashboardInputs>();
        var button = car.AddComponent<VHCSmartButton>(b =>
        {
            b.btnSair = _exit;
            b.speed_text = _speed;
            b.gear_text = _gear;
        });
        Frames(1);
        button.SetBoolIntoCar(true);

        body.Velocity = new Vector3(0, 0, 10); // 36 km/h
        Frames(1);
        Assert.Equal("36", _speed.Content);
        Assert.False(_exit.ActiveSelf);

        body.Velocity = Vector3.Zero;
        Frames(1);
        Assert.Equal("0", _speed.Content);
        Assert.True(_exit.ActiveSelf);
    }

    [Fact]
    public void The_speed_text_follows_every_change_of_the_whole_number_and_a_text_written_by_others_is_put_right()
    {
        var (_, car) = MakeCar();
        // The values sit on both sides of the halves and also drop back to 0. The expected text is
        // made with the same F0 format, so the test does not itself fix which way a half such as
        // 2.5 rounds.
        foreach (var speed in new[] { 2.4f, 2.5f, 2.6f, 3.4f, 3.5f, 0f, 119.5f })
        {
            car.Speed = speed;
            Frames(1);
            Assert.Equal(speed.ToString("F0"), _speed.Content);
        }
        // The speed stays at 119.5 here, so a dashboard that wrote only when the speed changed
        // would leave the stale text standing.
        _speed.Content = "stale";
        Frames(1);
        Assert.Equal(car.Speed.ToString("F0"), _speed.Content);
    }

    [Fact]
    public void Starting_forgets_the_player_and_switches_tilt_steering_off()
    {
        var car = new GameObject("Car");
        var controller = car.AddComponent<VehicleController>(c =>
        {
            c.UseAccelerometer = true;
            // Set along with the tilt switch to show that starting clears that one switch and
            // leaves the wheel as it was.
            c.UseSteeringWheel = true;
        });
        car.AddComponent<DashboardInputs>();
        var button = car.AddComponent<VHCSmartButton>(b => b.entrou = true);
        Frames(1);

        Assert.False(button.entrou);
        Assert.False(controller.UseAccelerometer);
        Assert.True(controller.UseSteeringWheel);
    }

    public static TheoryData<string, bool, bool> SteeringCases => new()
    {
        { nameof(VHCSmartButton.UseSteer), true, false },
        { nameof(VHCSmartButton.UseSteering), false, true },
        { nameof(VHCSmartButton.UseSetas), false, false },
    };

    [Theory]
    [MemberData(nameof(SteeringCases))]
    public void Each_steering_mode_sets_both_switches(string operation, bool tilt, bool wheel)
    {
        var (button, car) = MakeCar();
        // Both switches start opposite to the expected result, so an operation that sets only one
        // of them fails.
        car.UseAccelerometer = !tilt;
        car.UseSteeringWheel = !wheel;
        // Theory data carries the operation as a string, so it is called by reflection. The names
        // come from nameof, which keeps them in step with a rename.
        typeof(VHCSmartButton).GetMethod(operation)!.Invoke(button, null);
        Assert.Equal((tilt, wheel), (car.UseAccelerometer, car.UseSteeringWheel));
    }

    [Fact]
    public void The_tuning_operations_set_the_controller_from_whole_numbers()
    {
        var (button, car) = MakeCar();
        button.Tork(350);
        button.Speed(210);
        button.EngineSoundMax(1);
        button.EngineSoundMin(0);
        button.MarchaOnOff(false);
        Assert.Equal((350f, 210f, 1f, 0f, false), (car.EngineTorque, car.MaxSpeed, car.MaxEngineSoundVolume, car.MinEngineSoundVolume, car.AutomaticGear));
        // Switching off and then on again shows that the argument is passed through, whatever the
        // controller started with.
        button.MarchaOnOff(true);
        Assert.True(car.AutomaticGear);
    }

    [Fact]
    public void The_shift_operations_only_report_their_held_button_and_never_change_gear()
    {
        var (button, car) = MakeCar();
        SetGear(car, 1);
        button.MarchaUp();
        button.MarchaDown();
        // No virtual button is held yet, so neither call may log. The same two calls log one line
        // each once the buttons below are held.
        Assert.DoesNotContain(Logged.Lines, l => l.Text is "MarchaUp" or "MarchaDown");

        Input.SetVirtualButton("VHCShiftUp", true);
        Input.SetVirtualButton("right ctrl", true);
        button.MarchaUp();
        button.MarchaDown();

        Assert.Equal(new[] { "MarchaUp", "MarchaDown" }, Logged.Texts(LogLevel.Info).Where(t => t.StartsWith("Marcha", StringComparison.Ordinal)));
        Assert.Equal(1, car.CurrentGear);
    }

    [Fact]
    public void Without_a_controller_the_start_reports_it_once_and_nothing_else_breaks()
    {
        var button = new GameObject("Prop").AddComponent<VHCSmartButton>(b =>
        {
            b.speed_text = _speed;
            b.btnSair = _exit;
        });
        // Several frames, and the calls after them, give a repeated warning the chance to show.
        // The exact list below would then be too long.
        Frames(3);
        button.SetBoolIntoCar(true);
        button.UseSteer();
        button.Tork(100);
        Frames(1);

        // Compares text, number and order, so a third warning from the later calls would fail as
        // well.
        Assert.Equal(new[] { "Variável não designada", "VHCSmartButton on Prop: the VehicleController on its object is not set" }, Warnings);
        Assert.Empty(Logged.Texts(LogLevel.Error));
        Assert.Equal("", _speed.Content);
    }
}
