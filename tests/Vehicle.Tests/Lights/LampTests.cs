/*
 * Checks that a car's lamps, its headlight and engine panel and the light flares follow the state
 * behind them. MakeCar builds a controller driven by the test and a luzes component with a
 * material lamp and a flare lamp in each category. Drive sets gear and brake, a few frames pass,
 * and the tests look at the shared materials and at which flares are active. The materials are
 * fields of the test and the lamps rewrite them in place, so a change shows without asking the
 * lamps.
 */
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle.Tests.Lights;

public sealed class LampTests : EngineTest
{
    private static readonly Color Lit = new(1, 0.2f, 0.1f, 1);
    private static readonly Color Unlit = new(0.1f, 0.1f, 0.1f, 1);

    private readonly Material _on = new("Emissive", "On") { Color = Lit };
    private readonly Material _off = new("Standard", "Off") { Color = Unlit };
    /// <summary>
    /// The four glasses begin with the lit colour on the Standard shader, so the start has to
    /// change them before they count as unlit.
    /// </summary>
    private readonly Material _farol = new("Standard", "Farol") { Color = Lit };
    private readonly Material _brake = new("Standard", "Brake") { Color = Lit };
    private readonly Material _re = new("Standard", "Re") { Color = Lit };
    private readonly Material _pisca = new("Standard", "Pisca") { Color = Lit };

    private sealed record Car(VehicleController Controller, luzes Lamps, Dictionary<luzes.Luz.catLight, GameObject> Flares);

    /// <summary>A car whose controller takes its controls from the test, with one material lamp and one flare lamp per group.</summary>
    private Car MakeCar()
    {
        var car = new GameObject("Car");
        var controller = car.AddComponent<VehicleController>(c =>
        {
            // With external control the controller keeps the Controls the test assigns, and with
            // the automatic gearbox off it stays in the gear Drive picked.
            c.ExternalControl = true;
            c.AutomaticGear = false;
        });
        var flares = new Dictionary<luzes.Luz.catLight, GameObject>();
        var lamps = new List<luzes.Luz>();
        foreach (var cat in Enum.GetValues<luzes.Luz.catLight>())
        {
            var flare = new GameObject(cat + "Flare");
            // These two flares start active because the lamps should leave them alone: one
            // switched off by mistake would then show. The others start dark.
            flare.SetActive(cat == luzes.Luz.catLight.braketop || cat == luzes.Luz.catLight.pisca);
            flares[cat] = flare;
            lamps.Add(new luzes.Luz { CatLight = cat, TypeLight = luzes.Luz.typeLight.material });
            lamps.Add(new luzes.Luz { CatLight = cat, TypeLight = luzes.Luz.typeLight.flare, flare = flare });
        }
        var luz = car.AddComponent<luzes>(l =>
        {
            l.OnMat = _on;
            l.OffMat = _off;
            l.FarolMat = _farol;
            l.BrakeMat = _brake;
            l.ReMat = _re;
            l.PiscaMat = _pisca;
            l.luz = lamps.ToArray();
        });
        return new Car(controller, luz, flares);
    }

    /// <summary>
    /// Needs both colour and shader, since a glass that was never touched already has the lit
    /// colour.
    /// </summary>
    private static bool IsLit(Material m) => m.Color == Lit && m.Shader == "Emissive";

    /// <summary>
    /// Shifts down until the gear is below 0, or up until it is not, and stops if a shift is
    /// refused. The controls are replaced as a whole, so nothing but the brake carries a value.
    /// </summary>
    private static void Drive(VehicleController car, bool reverse, float brake)
    {
        while (reverse && car.CurrentGear >= 0 && car.ShiftDown())
        {
        }
        while (!reverse && car.CurrentGear < 0 && car.ShiftUp())
        {
        }
        car.Controls = new VehicleControls { Brake = brake };
    }

    /// <summary>
    /// While reversing, the brake lamps stay dark even at full brake. Going forward, any input
    /// above 0 lights them, as 0.01 shows.
    /// </summary>
    public static TheoryData<bool, float, bool, bool> PedalCases => new()
    {
        // reversing, brake input, reverse lamps lit, brake lamps lit
        { true, 1f, true, false },
        { true, 0f, true, false },
        { false, 0f, false, false },
        { false, 0.01f, false, true },
        { false, 1f, false, true },
    };

    [Theory]
    [MemberData(nameof(PedalCases))]
    public void Reverse_and_brake_lamps_follow_the_controller_every_frame(bool reversing, float brake, bool reLit, bool brakeLit)
    {
        var car = MakeCar();
        Frames(1);
        // Start from the opposite look, so a lamp left alone would show.
        Drive(car.Controller, !reversing, brake > 0 ? 0 : 1);
        // Two frames let the controller take in the controls and the lamps follow, whichever of
        // them updates first.
        Frames(2);

        Drive(car.Controller, reversing, brake);
        Frames(2);

        // Checks the controller before the lamps, so a failed gear or pedal setup is not mistaken
        // for a lamp that did not follow.
        Assert.Equal(reversing, car.Controller.IsReversing);
        Assert.Equal(brake, car.Controller.BrakeInput);
        Assert.Equal((reLit, brakeLit), (IsLit(_re), IsLit(_brake)));
        Assert.Equal((reLit, brakeLit), (car.Flares[luzes.Luz.catLight.re].ActiveSelf, car.Flares[luzes.Luz.catLight.brake].ActiveSelf));
    }

    [Fact]
    public void Start_makes_every_shared_glass_unlit_and_the_top_brake_and_indicator_lamps_never_change()
    {
        var car = MakeCar();
        Frames(1);
        Assert.All(new[] { _farol, _brake, _re, _pisca }, m => Assert.Equal((Unlit, "Standard"), (m.Color, m.Shader)));

        car.Lamps.farois(true);
        // Goes through headlights, reverse and forward braking, so the top brake and indicator
        // lamps get a chance to react to each and must not.
        Drive(car.Controller, true, 1);
        Frames(3);
        Drive(car.Controller, false, 1);
        Frames(3);

        Assert.False(IsLit(_pisca));
        Assert.True(car.Flares[luzes.Luz.catLight.braketop].ActiveSelf);
        Assert.True(car.Flares[luzes.Luz.catLight.pisca].ActiveSelf);
    }

    [Fact]
    public void The_panel_finds_the_car_toggles_its_headlights_and_starts_or_stops_its_engine()
    {
        var car = MakeCar();
        // The panel is given no car, so the one in carro after the first frame is one it found
        // itself.
        var panel = new GameObject("Panel").AddComponent<luzes_button>();
        Frames(1);
        Assert.Same(car.Controller, panel.carro);

        panel.farois();
        Assert.Equal((true, true), (IsLit(_farol), car.Flares[luzes.Luz.catLight.farol].ActiveSelf));
        panel.farois();
        Assert.Equal((false, false), (IsLit(_farol), car.Flares[luzes.Luz.catLight.farol].ActiveSelf));

        // Starting takes time: IsStarting is set at once, but EngineRunning only some way into the
        // run below. The limit of 200 ends the wait if the engine never catches.
        panel.motor();
        Assert.True(car.Controller.IsStarting);
        Host.RunUntil(() => car.Controller.EngineRunning, 200);
        Assert.True(car.Controller.EngineRunning);
        panel.motor();
        Assert.Equal((false, false), (car.Controller.EngineRunning, car.Controller.IsStarting));
    }

    [Fact]
    public void A_panel_without_a_car_or_lamps_does_nothing_and_says_so_once()
    {
        var panel = new GameObject("Panel").AddComponent<luzes_button>();
        Frames(1);
        panel.motor();
        panel.farois();
        panel.farois();
        Assert.Null(panel.carro);

        // A car that turns up after the panel's first search is still found, but it has no luzes.
        // That makes two warnings in all, one for the missing car and one for the missing lamps,
        // however often the buttons are pressed.
        var bare = new GameObject("Bare").AddComponent<VehicleController>(c => c.ExternalControl = true);
        Frames(1);
        panel.farois();
        panel.farois();
        Assert.Same(bare, panel.carro);
        Assert.Equal(2, Warnings.Length);
    }

    /// <summary>
    /// The flare follows intensity above 0 and not merely different from 0: 0.001 shows it, while
    /// -1 hides it.
    /// </summary>
    public static TheoryData<float, bool> FlareCases => new()
    {
        { 0f, false },
        { 0.001f, true },
        { 30f, true },
        { -1f, false },
    };

    [Theory]
    [MemberData(nameof(FlareCases))]
    public void A_flare_shows_exactly_while_its_light_is_lit(float intensity, bool shown)
    {
        var lamp = new GameObject("Lamp");
        var light = lamp.AddComponent<Light>();
        var flare = new GameObject("Flare");
        // Starts in the wrong state, so the frame below has to change it in each case.
        flare.SetActive(!shown);
        lamp.AddComponent<LightUser>(u => u.Flare = flare);
        light.Intensity = intensity;

        Frames(1);

        Assert.Equal(shown, flare.ActiveSelf);
    }
}
