/*
 * Checks that a scraping part shows its spark effect on contact when the car's speed is at least
 * 2, and hides it when contact ends. Hooks are raised directly without running frames, so the
 * assigned speed is what the component reads.
 */
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.World;

public sealed class FaiscaTests : EngineTest
{
    [Theory]
    [InlineData(2f, true)]
    [InlineData(1.99f, false)]
    [InlineData(80f, true)]
    [InlineData(0f, false)]
    public void Sparks_fly_on_enter_from_2_kmh_and_stop_on_exit(float speed, bool sparks)
    {
        var car = new GameObject("Car").AddComponent<VehicleController>(c => c.Enabled = false);
        car.Speed = speed;
        var fx = new GameObject("Sparks");
        // Starts opposite to the expected state, so at 1.99 the enter must actively switch the
        // effect off.
        fx.SetActive(!sparks);
        var scrape = new GameObject("Skirt").AddComponent<Faisca>(f =>
        {
            f.Faisca1 = fx;
            f.Vhc = car;
        });
        var wall = new GameObject("Wall").AddComponent<Text>();

        Enter(scrape, wall);
        Assert.Equal(sparks, fx.ActiveSelf);
        Exit(scrape, wall);
        Assert.False(fx.ActiveSelf);
    }

    [Fact]
    public void Without_its_car_the_sparks_stay_off_and_it_is_reported_once()
    {
        var fx = new GameObject("Sparks");
        var scrape = new GameObject("Skirt").AddComponent<Faisca>(f => f.Faisca1 = fx);
        var wall = new GameObject("Wall").AddComponent<Text>();
        Enter(scrape, wall);
        // The repeated enter shows that the missing car is reported once, not per contact.
        Enter(scrape, wall);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(new[] { "Faisca on Skirt: Vhc is not set" }, Warnings);
    }
}
