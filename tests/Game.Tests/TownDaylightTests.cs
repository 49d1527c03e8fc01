/*
 * Checks what the time of day changes in the town: parsing of the setting text, street lamps,
 * beacons, ambient light, sky colour and the lamps of the traffic cars. The tests build a town
 * with the inherited Start and advance it through Host. They then find light groups by the names
 * TownDaylight declares, or read the cars' lamp sets from the static TownDaylight.Current. That
 * property has to be read after Start, since it describes the running town.
 */
using Boulevard.Game.Content;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.WorldScripts;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The town by time of day: the setting's text, and what comes on after dark.</summary>
public sealed class TownDaylightTests : TownTest
{
    /// <summary>
    /// Case and surrounding spaces are ignored, and text that is no known time falls back to day.
    /// "midnight" guards the match on the whole word: a search for "night" inside the text would
    /// wrongly give Night.
    /// </summary>
    [Theory]
    [InlineData("day", DayTime.Day)]
    [InlineData("Night", DayTime.Night)]
    [InlineData(" dusk ", DayTime.Dusk)]
    [InlineData("midnight", DayTime.Day)]
    [InlineData("", DayTime.Day)]
    public void The_setting_text_picks_the_time_of_day(string text, DayTime expected) =>
        Assert.Equal(expected, TownDaylight.Parse(text));

    [Fact]
    public void At_night_the_street_lamps_light_and_the_beacons_blink_and_by_day_neither_is_there()
    {
        Start();
        Assert.Null(GameObject.Find(TownDaylight.StreetLightsName));
        Assert.Null(GameObject.Find(TownDaylight.BeaconsName));
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.AmbientLight);

        // The second Start replaces the daytime town, so the lookups below find the night's
        // objects.
        Start(time: DayTime.Night);
        Assert.Equal(DayTime.Night, Game.TimeOfDay);
        var streets = GameObject.Find(TownDaylight.StreetLightsName)!.GetComponentsInChildren<Light>();
        Assert.True(streets.Count > 20, $"only {streets.Count} street lights");
        Assert.All(streets, l => Assert.True(l.Intensity > 0));
        Assert.True(RenderSettings.AmbientLight.R < RenderSettings.DefaultAmbient.R / 2);

        var beacon = GameObject.Find(TownDaylight.BeaconsName)!.GetComponentsInChildren<Light>()[0];
        var lit = 0;
        var dark = 0;
        // The blink is judged by counting frames, not by its exact period: 60 lit and 60 dark
        // pass, while a steady light gives 120 and 0 and fails.
        for (var i = 0; i < 120; i++)
        {
            Host.RunFrame();
            if (beacon.Intensity > 0) lit++; else dark++;
        }
        Assert.True(lit > 20 && dark > 20, $"the beacon was lit {lit} and dark {dark} frames of 120");
    }

    /// <summary>
    /// Reads the red channel of the emission colour, which serves both the white head glass and the
    /// red tail glass.
    /// </summary>
    private static bool Lit(Material m) => m.GetColor(Material.EmissionColorName).R > 0.1f;

    private List<CarLampSet> TrafficLamps() => TownDaylight.Current!.Cars;

    [Fact]
    public void After_dark_every_traffic_car_drives_with_head_and_tail_lamps_lit_and_the_drawer_switches_the_hour()
    {
        // The remember callback receives the hour picked in the drawer; kept stays null until the
        // first press.
        DayTime? kept = null;
        Start(time: DayTime.Night, remember: t => kept = t);
        {
            Host.RunFrames(5);
            // The list is fetched once and checked again after each press, so the hour must change
            // the lamps of these same cars.
            var cars = TrafficLamps();
            Assert.True(cars.Count >= 40, $"only {cars.Count} traffic cars");
            foreach (var car in cars)
            {
                Assert.True(Lit(car.FarolMat) && Lit(car.BrakeMat), "the head and tail glass is lit");
                Assert.All(car.HeadFlares, f => Assert.True(f.ActiveInHierarchy));
                Assert.All(car.BrakeFlares, f => Assert.True(f.ActiveInHierarchy));
                Assert.True(car.HeadBeam.IsActiveAndEnabled && car.HeadBeam.Kind == LightKind.Spot && car.HeadBeam.Intensity > 0);
                // The third brake lamp is in its own group, which nothing switches.
                Assert.False(car.BrakeTopFlare.ActiveSelf);
            }

            // Night, day, dusk: each press of the drawer's button moves the hour on, at once, and keeps it.
            Host.Click(GameObject.Find(WorldHud.ToolsTabName)!.GetComponent<Button>()!);
            // The drawer gets 30 frames after its tab is clicked before its button is used.
            Host.RunFrames(30);
            var button = GameObject.Find(TownDaylight.TimeButtonName)!.GetComponent<Button>()!;
            Host.Click(button);
            Assert.Equal(DayTime.Day, kept);
            Assert.Null(GameObject.Find(TownDaylight.StreetLightsName));
            Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.AmbientLight);
            Assert.Equal(TownDaylight.Look(DayTime.Day).Sky, Town.Camera.BackgroundColor);
            Assert.All(cars, c => Assert.False(Lit(c.FarolMat) || c.HeadFlares[0].ActiveSelf || c.BrakeFlares[0].ActiveSelf));

            Host.Click(button);
            Assert.Equal(DayTime.Dusk, kept);
            Assert.NotNull(GameObject.Find(TownDaylight.BeaconsName));
            Assert.All(cars, c => Assert.True(Lit(c.FarolMat) && c.HeadFlares[0].ActiveSelf));
        }
    }
}
