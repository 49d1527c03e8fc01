/*
 * Puts a FuelTank on a simulated car and checks how it burns, runs dry, fills up and remembers its
 * level. The level is kept in Memory under FuelTank.Key: the Car helper writes it there before the
 * tank exists, and the tests read it back after the tank has saved. CarRig advances the simulation
 * under given controls, while the tests compare the tank's Litres with the controller's
 * EngineRunning and OutOfFuel.
 */
using Boulevard.Core;
using Boulevard.Driving.Tests.Vehicles;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;

namespace Boulevard.Vehicle.Tests.Fuel;

public sealed class FuelTankTests : EngineTest
{
    private (CarRig Rig, FuelTank Tank) Car(float litres, float capacity = 50f)
    {
        // Must come before AddComponent, because the tank reads its level as it is added. Saved
        // later, the value would not be the level the tank starts with.
        Memory.SaveFloat(FuelTank.Key, litres);
        var rig = new CarRig(Host);
        var tank = rig.Car.AddComponent<FuelTank>(t =>
        {
            t.Car = rig.Controller;
            t.CapacityLitres = capacity;
        });
        rig.Settle();
        return (rig, tank);
    }

    [Fact]
    public void The_engine_burns_little_at_idle_and_more_the_harder_it_works()
    {
        var (rig, tank) = Car(40f);
        rig.Run(1f, default);
        Assert.Equal(40f, tank.Litres); // engine off: nothing burnt
        rig.Controller.EngineRunning = true;
        rig.Run(10f, default);
        var idle = 40f - tank.Litres;
        // Idle use is the idle rate times the ten seconds run. The three decimals leave room for
        // rounding summed over many small steps.
        Assert.Equal(tank.IdleLitresPerSecond * 10f, idle, 3);

        // The level is taken again before each run, so each difference covers ten seconds at one
        // throttle setting and can be compared with the idle figure.
        var before = tank.Litres;
        rig.Run(10f, CarRig.Throttle(0.3f));
        var light = before - tank.Litres;
        before = tank.Litres;
        rig.Run(10f, CarRig.Throttle(1f));
        var hard = before - tank.Litres;
        Assert.True(light > idle * 1.5f, $"light {light} against idle {idle}");
        Assert.True(hard > light * 1.5f, $"hard {hard} against light {light}");
        // The ceiling is the idle and full-load rates added together over ten seconds, plus a
        // small allowance for float error.
        Assert.True(hard <= (tank.IdleLitresPerSecond + tank.FullLoadLitresPerSecond) * 10f + 1e-3f);
    }

    [Fact]
    public void A_dry_tank_stops_the_engine_the_car_rolls_to_a_halt_and_only_fuel_lets_it_start()
    {
        // A level this small runs out well within the 30 seconds allowed. RunUntil gives null if
        // the condition is not met in time, which is why the result is checked first.
        var (rig, tank) = Car(0.4f);
        rig.Controller.EngineRunning = true;
        var dryAfter = rig.RunUntil(CarRig.Throttle(1f), () => tank.IsEmpty, 30f);
        Assert.NotNull(dryAfter);
        Assert.False(rig.Controller.EngineRunning);
        Assert.True(rig.Controller.OutOfFuel);
        Assert.Equal(0f, Memory.LoadFloat(FuelTank.Key)); // saved as it ran dry
        var speedAtDry = rig.Controller.Speed;
        // The car needs real speed at the dry moment, or the loss of more than 1 km/h checked
        // below would prove little.
        Assert.True(speedAtDry > 10f);

        // Flat out with no fuel it only slows; it halts on the brakes; a start is refused either way.
        rig.Run(5f, CarRig.Throttle(1f));
        Assert.True(rig.Controller.Speed < speedAtDry - 1f, $"{rig.Controller.Speed} km/h against {speedAtDry} at the dry moment");
        Assert.NotNull(rig.RunUntil(new VehicleControls(1f, 1f, 0f), () => rig.Controller.Speed < 0.5f, 20f));
        rig.Controller.StartEngine();
        rig.Controller.EngineRunning = true;
        rig.Run(2f, default);
        Assert.False(rig.Controller.EngineRunning || rig.Controller.IsStarting);

        // Fill returns the litres that went in, not those offered: 10 into an empty 50-litre tank,
        // then about 40 of 1000, then 0 once it is full. It also lifts OutOfFuel and saves the new
        // level at once.
        Assert.Equal(10f, tank.Fill(10f));
        Assert.False(rig.Controller.OutOfFuel);
        Assert.Equal(10f, Memory.LoadFloat(FuelTank.Key));
        rig.Controller.StartEngine();
        rig.Run(2f, default);
        Assert.True(rig.Controller.EngineRunning);
        Assert.Equal(40f, tank.Fill(1000f), 2); // up to the tank's size (less the second it idled), and no more
        Assert.Equal(0f, tank.Fill(5f));
    }

    /// <summary>
    /// NaN, infinity and a negative level each give a full tank and one warning. 150 is cut to 50
    /// without a warning, and 0 is a valid level that leaves the car out of fuel from the start.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 50f, true)]
    [InlineData(float.PositiveInfinity, 50f, true)]
    [InlineData(-3f, 50f, true)]
    [InlineData(150f, 50f, false)] // the casino's prize: a full tank
    [InlineData(12.5f, 12.5f, false)]
    [InlineData(0f, 0f, false)]
    public void A_saved_level_is_read_up_to_the_tanks_size_and_a_damaged_one_is_refused(float saved, float litres, bool warned)
    {
        var (rig, tank) = Car(saved);
        Assert.Equal(litres, tank.Litres);
        Assert.Equal(warned ? 1 : 0, Warnings.Length);
        Assert.Equal(litres == 0f, rig.Controller.OutOfFuel);
    }

    [Fact]
    public void No_saved_level_is_a_full_tank_and_leaving_keeps_what_was_burnt()
    {
        // Built without the Car helper, which would save a level first. With nothing under the
        // key, the tank starts at its own default capacity.
        var rig = new CarRig(Host);
        var tank = rig.Car.AddComponent<FuelTank>(t => t.Car = rig.Controller);
        Assert.Equal(tank.CapacityLitres, tank.Litres);
        rig.Controller.EngineRunning = true;
        rig.Run(5f, CarRig.Throttle(1f));
        var left = tank.Litres;
        Assert.True(left < tank.CapacityLitres);
        // Deactivating the car makes the tank save, so the stored level must equal the last one
        // read exactly.
        rig.Car.SetActive(false);
        Assert.Equal(left, Memory.LoadFloat(FuelTank.Key));
    }

    /// <summary>
    /// 1180 / 25 is 47.2, which becomes 47 litres. 500 / 25 is 20, raised to the lower bound of 35,
    /// and 3000 / 25 is 120, cut to the upper bound of 80. A mass that is not a number gives 50.
    /// </summary>
    [Theory]
    [InlineData(1180f, 47f)]
    [InlineData(500f, 35f)]
    [InlineData(3000f, 80f)]
    [InlineData(float.NaN, 50f)]
    public void The_tank_holds_a_litre_per_25_kg_within_its_bounds(float mass, float litres) =>
        Assert.Equal(litres, FuelTank.CapacityFor(mass));
}
