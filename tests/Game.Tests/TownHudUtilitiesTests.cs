using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Driving;
using Boulevard.Game.Scenes;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Game.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// The HUD utilities as a player meets them in the town: the traffic density chosen on the settings screen,
/// the speed caption and the engine tone it sets, and the frame rate on the garage's marker.
/// </summary>
public sealed class TownHudUtilitiesTests : SettingsRunTest
{
    private void Choose(string tab, Action pick)
    {
        Run(SettingsScene.Name);
        Host.Click(Widget<Button>(SettingsScene.TabButtonName(tab)));
        Host.RunFrame();
        pick();
        Host.RunFrames(40); // past the save's wait
    }

    private TownSession Town => Game.Town!;

    [Theory]
    [InlineData(null, 45)]
    [InlineData("Low", 20)]
    [InlineData("Normal", 30)]
    [InlineData("High", 45)]
    public void The_traffic_density_chosen_in_the_settings_sets_the_towns_traffic_after_a_restart(string? choice, int cars)
    {
        if (choice != null)
            Choose("Driving", () => Host.Click(Widget<Button>("Traffic Density " + choice)));
        Run(TownScene.Name);
        Assert.Equal(cars, Town.Traffic.CarCount);
        Assert.Equal(cars, Town.Traffic.Cars.Count);
        Assert.Equal(cars, GameSettings.Load(Data.Path).TrafficCars);
    }

    [Fact]
    public void A_recording_carries_the_density_and_one_made_before_the_choice_replays_with_the_full_traffic()
    {
        var player = new GameSettings { TrafficCars = GUIOptions.High };
        var recorded = DrivingSettings.FromJson(DrivingSettings.From(new GameSettings { TrafficCars = GUIOptions.Low }).ToJson());
        Assert.Equal(GUIOptions.Low, recorded.Over(player).TrafficCars);

        var older = DrivingSettings.FromJson("""{"InputTable":"","SteeringMode":"arrows"}""");
        Assert.Equal(GUIOptions.High, older.Over(new GameSettings { TrafficCars = GUIOptions.Low }).TrafficCars);

        // The gearbox too: a manual drive replays manual on an automatic player's settings, an older one automatic.
        var manual = DrivingSettings.FromJson(DrivingSettings.From(new GameSettings { Gearbox = Gearboxes.Manual }).ToJson());
        Assert.Equal(Gearboxes.Manual, manual.Over(new GameSettings()).Gearbox);
        Assert.Equal(Gearboxes.Automatic, older.Over(new GameSettings { Gearbox = Gearboxes.Manual }).Gearbox);
    }

    [Fact]
    public void The_speed_caption_follows_the_car_and_the_engine_tone_eases_to_the_pitch_of_its_speed()
    {
        Run(TownScene.Name);
        var car = Town.Car.Controller;
        var caption = Widget<Text>(TownHudUtilities.SpeedCaptionName);
        Host.Input.TapKey(Key.I);
        Host.RunFrame();
        Assert.True(Host.RunUntil(() => car.EngineRunning, 200), "the engine did not start");
        // Standing, the tone settles at the idle pitch of the caption's lowest band, not the revs' own.
        Host.RunFrames(120);
        Assert.Equal("000", caption.Content);
        Assert.Equal(0.85f, car.EngineAudio!.Pitch, 2);

        Host.Input.SetKey(Key.W, true);
        Assert.True(Host.RunUntil(() => car.Speed > 25, 300), $"the car reached only {car.Speed} km/h");
        Assert.Equal(UiLinkerTxts.Caption(car.Speed), caption.Content);
        Assert.NotEqual("000", caption.Content);
        var pitch = car.EngineAudio.Pitch;
        Assert.True(pitch > 1f, $"the tone stayed at {pitch} at {car.Speed} km/h");
        Host.Input.SetKey(Key.W, false);
        // Lifting off, the caption comes down with the car.
        Host.Input.SetKey(Key.S, true);
        Host.RunFrames(30);
        Host.Input.SetKey(Key.S, false);
        Assert.Equal(UiLinkerTxts.Caption(car.Speed), caption.Content);
    }

    [Fact]
    public void The_garage_marker_shows_the_frame_rate_only_when_asked_for()
    {
        Run(TownScene.Name);
        var garage = Widget<Location>("Garage Place");
        Host.RunFrames(60);
        Assert.Equal("GARAGE", garage.Display_1_Text);
        Assert.Null(GameObject.Find(TownHudUtilities.FrameRateName));

        Choose("Graphics", () => Widget<Toggle>("Frame Rate Marker").IsOn = true);
        Run(TownScene.Name);
        garage = Widget<Location>("Garage Place");
        Host.RunFrames(60);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:F2} FPS", 60f), garage.Display_1_Text);
        Assert.Equal(MarkerFPS.Fast, Widget<ScreenText>(TownHudUtilities.FrameRateName).Color);
    }

    [Fact]
    public void The_loading_screen_sweeps_its_light_and_a_load_past_thirty_seconds_gets_its_hints_one_after_another()
    {
        Run(TownScene.Name);
        // A fixed wait of 50 seconds stands for a slow load.
        Assert.True(Boulevard.Game.Flow.GameFlow.GoTo(GarageScene.Name, 50));
        Host.RunFrames(2);
        var sweep = Widget<Image>(Boulevard.Game.Flow.LoadingScene.SweepName);
        var seen = new HashSet<float>();
        for (var i = 0; i < 90; i++)
        {
            Host.RunFrame();
            seen.Add(MathF.Round(sweep.FillAmount, 1));
        }
        // 80 per cent a second: over a second and a half it has passed the whole bar and started again.
        Assert.Contains(0f, seen);
        Assert.Contains(0.9f, seen);

        static bool Shown(int stage) => GameObject.Find($"Slow Load Hint {stage}") != null;
        Host.RunFrames(60 * 28); // about 29.6 s in
        Assert.False(Shown(1));
        Host.RunFrames(60 * 2);
        Assert.True(Shown(1));
        Host.RunFrames(60 * 8); // about 39.6 s
        Assert.False(Shown(1));
        Assert.True(Shown(2));
        Assert.False(Shown(3));
    }
}
