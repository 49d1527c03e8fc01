using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform;

namespace Boulevard.Game.Tests;

/// <summary>The town by time of day: the setting's text, and what comes on after dark.</summary>
public sealed class TownDaylightTests : TownTest
{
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

        Start(time: DayTime.Night);
        Assert.Equal(DayTime.Night, TownScene.TimeOfDay);
        var streets = GameObject.Find(TownDaylight.StreetLightsName)!.GetComponentsInChildren<Light>();
        Assert.True(streets.Count > 20, $"only {streets.Count} street lights");
        Assert.All(streets, l => Assert.True(l.Intensity > 0));
        Assert.True(RenderSettings.AmbientLight.R < RenderSettings.DefaultAmbient.R / 2);

        var beacon = GameObject.Find(TownDaylight.BeaconsName)!.GetComponentsInChildren<Light>()[0];
        var lit = 0;
        var dark = 0;
        for (var i = 0; i < 120; i++)
        {
            Host.RunFrame();
            if (beacon.Intensity > 0) lit++; else dark++;
        }
        Assert.True(lit > 20 && dark > 20, $"the beacon was lit {lit} and dark {dark} frames of 120");
    }
}
