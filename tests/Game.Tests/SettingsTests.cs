/*
 * Drives the settings screen, pause menu and town through simulated clicks, keys and pad buttons,
 * and checks the effect on the input map, mixer, camera and car. The inherited Run resets the
 * engine, reloads the settings from the temporary directory and opens a scene, so a second Run in
 * one test proves that a value reached the file. The key table is worked through RowOf and
 * ChooseSlot, then Press supplies the key. Driving tests open the town first, since Car reads
 * Game.Town, then call StartEngine before DriveHolding.
 */
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// The settings screen driven as a player would (clicks and key presses), with the settings file in a
/// temporary data directory, and the town opened afterwards to see each setting take effect.
/// </summary>
public sealed class SettingsTests : SettingsRunTest
{
    /// <summary>
    /// Looked up on each use, because Run builds a new scene and a stored page would belong to the
    /// old one.
    /// </summary>
    private static ControlsPage Controls => Widget<ControlsPage>(SettingsScene.PageName("Controls"));

    private void OpenTab(string tab)
    {
        Host.Click(Widget<Button>(SettingsScene.TabButtonName(tab)));
        Host.RunFrame();
    }

    /// <summary>Scrolls the key table until <paramref name="b"/> shows and returns its row.</summary>
    private int RowOf(InputBinding b)
    {
        // Starts from the top and moves one row at a time through ten scroll positions. The result
        // is a position on the screen, not in the table, so it holds only until the page scrolls
        // again. A binding further down than ten positions reach ends in the exception.
        var page = Controls;
        page.Scroll(-100);
        for (var tries = 0; tries < 10; tries++)
        {
            for (var r = 0; r < ControlsPage.VisibleRows; r++)
                if (page.BindingAt(r) == b)
                    return r;
            page.Scroll(1);
        }
        throw new InvalidOperationException($"{b} is not in the key table");
    }

    private void ChooseSlot(InputBinding b, int slot)
    {
        // RowOf runs first and leaves the table scrolled, so the button name it yields matches the
        // row now on show. Slot 0 is the first key, 1 the second, and PadSlot the gamepad button.
        Host.Click(Widget<Button>(ControlsPage.RowButtonName(RowOf(b), slot)));
        Host.RunFrame();
    }

    private void Press(Key key)
    {
        // The tap is only queued as input; the frame that follows lets the game react to it before
        // the caller asserts.
        Host.Input.TapKey(key);
        Host.RunFrame();
    }

    /// <summary>
    /// RowOf finds a binding with ==, so a binding made on the spot from the same name and side
    /// must match as well.
    /// </summary>
    private static readonly InputBinding Throttle = new("Throttle", BindingSide.Positive);
    private static readonly InputBinding Handbrake = new("Handbrake", BindingSide.Button);

    /// <summary>
    /// Usable only once the town has loaded, and read afresh because a reload of the town replaces
    /// the car.
    /// </summary>
    private VehicleController Car => Game.Town!.Car.Controller;

    private float DriveHolding(Key key, float seconds = 2f)
    {
        // Measures the straight line from start to end, so a curved drive counts for less than its
        // path. At 60 frames a second, 2.5 seconds makes 150 frames. No frame runs after the key
        // is let go, so the car may still be rolling when the method returns.
        var from = Car.Transform.Position;
        Host.Input.SetKey(key, true);
        Host.RunFrames((int)(seconds * 60));
        Host.Input.SetKey(key, false);
        return System.Numerics.Vector3.Distance(from, Car.Transform.Position);
    }

    private void StartEngine()
    {
        // One tap begins the start, which takes time, so the wait lasts until the controller
        // reports a running engine. Holding the throttle before that would not test driving.
        Host.Input.TapKey(Key.I);
        Host.RunFrame();
        Assert.True(Host.RunUntil(() => Car.EngineRunning, 200), "the engine did not start");
    }

    [Fact]
    public void A_key_remapped_on_the_screen_drives_the_car_after_a_restart_and_the_old_key_no_longer_does()
    {
        Run(SettingsScene.Name);
        ChooseSlot(Throttle, 0);
        // Busy while the page waits for the key to bind; the press of T both fills the slot and
        // ends the wait.
        Assert.True(Controls.Busy);
        Press(Key.T);
        Assert.False(Controls.Busy);
        // Only slot 0 is replaced, so Up stays as the second key.
        Assert.Equal(new List<Key> { Key.T, Key.Up }, Input.Map.KeysOf(Throttle));
        // The next Run rereads the file, so the new key must have been saved by the time Back has
        // led to the log-in screen, without the longer wait the sliders get.
        Host.Click(Widget<Button>(SettingsScene.BackButtonName));
        Host.RunFrames(2);
        Assert.Equal(LoginSceneName, Host.Engine.Scenes.ActiveScene);

        Run(TownScene.Name);
        StartEngine();
        // The old key is tried first, while the car stands still, so rolling left over from the
        // new key cannot be mistaken for a response.
        Assert.True(DriveHolding(Key.W) < 0.2f, "the old key still drives");
        Assert.True(DriveHolding(Key.T) > 3f, "the new key does not drive");
    }

    private const string LoginSceneName = Account.LoginScene.Name;

    [Fact]
    public void A_key_another_driving_action_holds_asks_first_and_a_swap_leaves_both_bound()
    {
        Run(SettingsScene.Name);
        // Cancel leaves both as they were.
        ChooseSlot(Throttle, 0);
        // Space belongs to the handbrake, so the page holds the change back and names the current
        // owner in its prompt.
        Press(Key.Space);
        Assert.Contains("Handbrake", Widget<Text>(ControlsPage.PromptTextName).Content);
        Host.Click(Widget<Button>(ControlsPage.CancelButtonName));
        Host.RunFrame();
        Assert.Equal(new List<Key> { Key.W, Key.Up }, Input.Map.KeysOf(Throttle));
        Assert.Equal(new List<Key> { Key.Space }, Input.Map.KeysOf(Handbrake));

        ChooseSlot(Throttle, 0);
        Press(Key.Space);
        // The swap hands the replaced key to the other action: the throttle goes from W, Up to
        // Space, Up, and the handbrake from Space to W.
        Host.Click(Widget<Button>(ControlsPage.SwapButtonName));
        Host.RunFrame();
        Assert.Equal(new List<Key> { Key.Space, Key.Up }, Input.Map.KeysOf(Throttle));
        Assert.Equal(new List<Key> { Key.W }, Input.Map.KeysOf(Handbrake));

        // Walking forward shares W with the throttle by design: no question asked.
        ChooseSlot(new InputBinding("Vertical", BindingSide.Positive), 1);
        // After the swap W sits on the handbrake, yet the walking axis takes it without a prompt
        // and lists it once.
        Press(Key.W);
        Assert.False(Controls.Busy);
        Assert.Equal(new List<Key> { Key.W }, Input.Map.KeysOf(new InputBinding("Vertical", BindingSide.Positive)));

        // A pad button: the same question.
        ChooseSlot(Handbrake, ControlsPage.PadSlot);
        Host.Input.GamepadConnected = true;
        // Held for one frame so the waiting slot sees it, then released before the click. FaceUp
        // comes from StartEngine, which gets the handbrake's FaceDown in return.
        Host.Input.SetGamepadButton(GamepadButton.FaceUp, true);
        Host.RunFrame();
        Host.Input.SetGamepadButton(GamepadButton.FaceUp, false);
        Host.Click(Widget<Button>(ControlsPage.SwapButtonName));
        Host.RunFrame();
        Assert.Equal(new List<GamepadButton> { GamepadButton.FaceUp }, Input.Map.PadButtonsOf(Handbrake));
        Assert.Equal(new List<GamepadButton> { GamepadButton.FaceDown }, Input.Map.PadButtonsOf(new InputBinding("StartEngine", BindingSide.Button)));
    }

    [Fact]
    public void Reset_brings_back_one_binding_or_the_whole_table_and_each_tab()
    {
        Run(SettingsScene.Name);
        ChooseSlot(Throttle, 0);
        Press(Key.T);
        ChooseSlot(Handbrake, 0);
        Press(Key.H);
        // The row's own reset touches one binding: the throttle returns to W and Up while the
        // handbrake keeps H.
        Host.Click(Widget<Button>(ControlsPage.RowResetName(RowOf(Throttle))));
        Host.RunFrame();
        Assert.Equal(new List<Key> { Key.W, Key.Up }, Input.Map.KeysOf(Throttle));
        Assert.Equal(new List<Key> { Key.H }, Input.Map.KeysOf(Handbrake));

        Host.Click(Widget<Button>(SettingsScene.ResetButtonName));
        Host.RunFrame();
        // A null Input means the settings hold no key table of their own, and comparing the maps
        // as JSON covers the whole table at once.
        Assert.Null(Game.Settings.Input);
        Assert.Equal(InputMap.CreateDefault().ToJson(), Input.Map.ToJson());

        OpenTab("Sound");
        Widget<Slider>("Music Volume").Value = 0.1f;
        Host.Click(Widget<Button>(SettingsScene.ResetButtonName));
        Host.RunFrame();
        // The reset has to reach three places: the stored setting, the mixer that plays the music
        // and the slider on show.
        Assert.Equal(new GameSettings().MusicVolume, Game.Settings.MusicVolume);
        Assert.Equal(new GameSettings().MusicVolume, AudioMixer.GetGroupVolume(AudioGroup.Music));
        Assert.Equal(new GameSettings().MusicVolume, Widget<Slider>("Music Volume").Value);
    }

    /// <summary>
    /// The second column is the widget's name and also selects the case in both switches below. A
    /// row needs a case in the second switch, or its control is worked with no check of the effect;
    /// the third column only describes the row.
    /// </summary>
    public static TheoryData<string, string, string> Changes => new()
    {
        // tab, what the player does, what it changes
        { "Camera", "Chase Distance", "the chase camera's distance" },
        { "Camera", "Field Of View", "the camera's field of view" },
        { "Sound", "Engine Volume", "the engine's volume in the mixer" },
        { "Driving", "Speed Unit mph", "the dashboard's unit" },
        { "Graphics", "Anti Aliasing", "the frame's anti-aliasing" },
        { "Graphics", "Hdr", "the frame's high dynamic range" },
        { "Accessibility", "Color Blind Markers", "the marker colours" },
        { "Driving", "Steering Mode Tilt", "the car's steering mode" },
        { "Driving", "Tilt Dead Zone", "the tilt steering's dead zone" },
        { "Driving", "Stick Dead Zone", "the sticks' dead zone in the input table" },
        { "Driving", "Gearbox Manual", "the car's gearbox" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_setting_changes_what_it_names_and_is_kept_for_the_next_run(string tab, string control, string what)
    {
        Run(SettingsScene.Name);
        OpenTab(tab);
        switch (control)
        {
            case "Chase Distance":
                Widget<Slider>(control).Value = 11f;
                break;
            case "Field Of View":
                Widget<Slider>(control).Value = 80f;
                break;
            case "Engine Volume":
                Widget<Slider>(control).Value = 0.25f;
                break;
            case "Tilt Dead Zone":
            case "Stick Dead Zone":
                Widget<Slider>(control).Value = 0.3f;
                break;
            case "Anti Aliasing":
                Widget<Toggle>(control).IsOn = false;
                break;
            case "Hdr":
            case "Color Blind Markers":
                Widget<Toggle>(control).IsOn = true;
                break;
            // The remaining rows name a button, whose name joins the setting and the choice it
            // selects, as in Speed Unit mph.
            default:
                Host.Click(Widget<Button>(control));
                break;
        }
        // The next Run drops this host and reads the file, so a value not yet written would be
        // lost. At 60 frames a second, 40 frames are about 0.67 s.
        Host.RunFrames(40); // past the save's half-second wait

        Run(TownScene.Name);
        var town = Game.Town!;
        switch (control)
        {
            case "Chase Distance":
                Assert.Equal(11f, town.Chase.distance);
                break;
            case "Field Of View":
                Assert.Equal(80f, town.Camera.FieldOfView);
                break;
            case "Engine Volume":
                StartEngine();
                var engine = Car.EngineAudio!;
                Assert.True(engine.IsPlaying);
                // The source's own volume can vary with the engine, so the expected figure is
                // taken from its current value instead of a constant.
                Assert.Equal(engine.Volume * 0.25f, AudioMixer.EffectiveVolume(engine), 4);
                break;
            case "Speed Unit mph":
                StartEngine();
                DriveHolding(Key.W, 3);
                var unit = town.Hud.Speed.Transform.Parent!.Find(TownSettings.SpeedUnitName)!.GameObject.GetComponent<Text>()!;
                Assert.Equal("mph", unit.Content);
                // Car.Speed is in km/h, so 50 should read 31 (31.07 rounded). The check against 0
                // rules out a match that any unit would give at a standstill.
                Assert.Equal(MathF.Round(Car.Speed * MilesReadout.MilesPerKilometre).ToString("F0"), town.Hud.Speed.Content);
                Assert.NotEqual("0", town.Hud.Speed.Content);
                break;
            case "Anti Aliasing":
                Assert.False(town.Camera.AllowMsaa);
                break;
            case "Gearbox Manual":
                Assert.False(Car.AutomaticGear);
                StartEngine();
                DriveHolding(Key.W, 2.5f);
                // Gears count from zero: 0 is first, 2 is third and -1 is reverse. Two and a half
                // seconds of throttle must not shift by themselves.
                Assert.Equal(0, Car.CurrentGear);
                Host.Input.TapKey(Key.E);
                Host.RunFrame();
                Assert.Equal(1, Car.CurrentGear);
                Host.Input.GamepadConnected = true;
                // Each bumper is down for one frame and up for the next, so a press shifts one
                // gear and the next press starts from a released button.
                Host.Input.SetGamepadButton(GamepadButton.RightBumper, true);
                Host.RunFrame();
                Host.Input.SetGamepadButton(GamepadButton.RightBumper, false);
                Host.RunFrame();
                Assert.Equal(2, Car.CurrentGear);
                // Braked to a stop and held there, it stays in third: no shift down, no reverse, until asked.
                Host.Input.SetKey(Key.S, true);
                Assert.True(Host.RunUntil(() => Car.Speed < 0.5f, 600), "the car did not stop");
                Host.RunFrames(60);
                Host.Input.SetKey(Key.S, false);
                Assert.Equal(2, Car.CurrentGear);
                Host.Input.SetGamepadButton(GamepadButton.LeftBumper, true);
                Host.RunFrame();
                Host.Input.SetGamepadButton(GamepadButton.LeftBumper, false);
                Host.RunFrame();
                Assert.Equal(1, Car.CurrentGear);
                Host.Input.TapKey(Key.Q);
                Host.RunFrame();
                Assert.Equal(0, Car.CurrentGear);
                // The dashboard shows the gear and the revs.
                Assert.Equal("1", town.Hud.Gear.Content);
                var revs = town.Hud.Gear.Transform.Parent!.Find(Revs.TextName)!.GameObject.GetComponent<Text>()!;
                // The dial drops to the hundred below, so 1,270 revs read 1200.
                Assert.Equal(((int)(Car.Rpm / 100) * 100).ToString(System.Globalization.CultureInfo.InvariantCulture), revs.Content);
                Host.Input.TapKey(Key.Q);
                Host.RunFrame();
                Assert.Equal(-1, Car.CurrentGear); // down from first at rest is reverse
                break;
            case "Steering Mode Tilt":
                Assert.True(Car.UseAccelerometer);
                Assert.False(Car.UseSteeringWheel);
                break;
            case "Tilt Dead Zone":
                Assert.Equal(0.3f, town.Car.Inputs.TiltDeadZone);
                break;
            case "Stick Dead Zone":
                Assert.Equal(0.3f, Input.Map.FindAxis("Horizontal")!.DeadZone);
                Assert.Equal(new InputAxis().DeadZone, Input.Map.FindAxis("Throttle")!.DeadZone); // triggers keep theirs
                break;
            case "Hdr":
                Assert.True(town.Camera.AllowHdr);
                break;
            case "Color Blind Markers":
                var marked = Host.Engine.ComponentsOf<Boulevard.Flow.Waymark.PaletteColour>();
                // Without this an empty town would pass, since the loop would have nothing to
                // compare.
                Assert.NotEmpty(marked);
                foreach (var m in marked)
                {
                    // The palette is indexed by the marker's kind, so its order has to follow that
                    // enum. Only red, green and blue are compared, not alpha.
                    var safe = Boulevard.Flow.Waymark.MarkerPalette.Colors(true)[(int)m.Kind];
                    var icon = m.GetComponent<Boulevard.Flow.Waymark.Location>()!.IconColour;
                    Assert.Equal((safe.R, safe.G, safe.B), (icon.R, icon.G, icon.B));
                }
                break;
        }
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void Pausing_stops_game_time_the_car_and_its_sound_and_resuming_lets_it_go()
    {
        Run(TownScene.Name);
        StartEngine();
        DriveHolding(Key.W, 1);
        Press(Key.Escape);
        Assert.True(GamePause.IsPaused);
        Assert.True(GameObject.Find(PauseMenu.PanelName)!.ActiveSelf);
        // Read after the frame in which Escape took effect, so these values already belong to the
        // paused game and must match exactly later.
        var time = Time.TimeSinceStart;
        var steps = Time.FixedStepCount;
        var at = Car.Transform.Position;
        var engineTime = Car.EngineAudio!.Time;

        Assert.Equal(0f, DriveHolding(Key.W, 1));
        Press(Key.I); // the engine key does nothing while paused
        Assert.Equal(time, Time.TimeSinceStart);
        Assert.Equal(steps, Time.FixedStepCount);
        Assert.Equal(at, Car.Transform.Position);
        Assert.True(Car.EngineRunning);
        Assert.Equal(engineTime, Car.EngineAudio.Time);

        Press(Key.Escape);
        Assert.False(GamePause.IsPaused);
        // The engine was never stopped, so the throttle works again at once with no second start.
        Assert.True(DriveHolding(Key.W, 1) > 1f);
        Assert.True(Time.TimeSinceStart > time);
    }

    [Fact]
    public void The_pause_menu_leads_to_the_settings_and_back_to_the_same_spot()
    {
        Run(TownScene.Name);
        StartEngine();
        DriveHolding(Key.W, 2);
        // Taken before the frame that handles Escape, while the car still rolls, which is why the
        // return allows 1.5 of drift.
        var at = Car.Transform.Position;
        Press(Key.Escape);
        Host.Click(Widget<Button>(PauseMenu.SettingsButtonName));
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == SettingsScene.Name, 300));
        // Leaving by the menu must lift the pause and restore the time scale instead of carrying
        // them into the settings scene.
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
        Host.RunFrames(2);
        Press(Key.Escape);
        // The active scene's name is not enough, as Car reads Game.Town. No new Run comes between,
        // so the same session has to bring the car back to its spot.
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == TownScene.Name && Game.Town != null, 300));
        Host.RunFrames(3);
        Assert.True(System.Numerics.Vector3.Distance(at, Car.Transform.Position) < 1.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Camera_shake_moves_the_camera_at_speed_only_when_on(bool shake)
    {
        // Written before Run, which loads it. The conditional is needed because C# formats a bool
        // as True, which is not valid JSON.
        File.WriteAllText(Path.Combine(Data.Path, GameSettings.FileName), $$"""{ "cameraShake": {{(shake ? "true" : "false")}} }""");
        Run(TownScene.Name);
        var extras = Game.Town!.Camera.GetComponent<ChaseExtras>()!;
        // An open road: where the traffic happens to queue is not what this is about.
        Game.Town.Traffic.GameObject.SetActive(false);
        StartEngine();
        var most = 0f;
        Host.Input.SetKey(Key.W, true);
        // Allows up to 600 frames to reach 90 km/h and keeps the strongest shake seen, since any
        // single frame may show little.
        for (var i = 0; i < 600 && Car.Speed < 90; i++)
        {
            Host.RunFrame();
            most = MathF.Max(most, extras.LastShake);
        }
        Host.Input.SetKey(Key.W, false);
        // Checked before the shake, so that a zero cannot come from a car that was too slow.
        Assert.True(Car.Speed >= 90, $"reached only {Car.Speed} km/h");
        if (shake)
            Assert.True(most > 0.001f, $"shake {most}");
        else
            Assert.Equal(0f, most);
    }

    [Theory]
    [InlineData("Garage", GarageScene.SettingsButtonName)]
    [InlineData("Login", Account.LoginScene.SettingsButtonName)]
    public void The_settings_open_from_a_scene_and_back_returns_to_it(string scene, string button)
    {
        Run(scene);
        Host.RunFrames(180); // the log-in screen fades in from black
        Host.Click(Widget<Button>(button));
        // Waits for the Back button as well as the scene name, because the click below needs the
        // widget to exist.
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == SettingsScene.Name && GameObject.Find(SettingsScene.BackButtonName) != null, 300));
        Host.RunFrames(2);
        Host.Click(Widget<Button>(SettingsScene.BackButtonName));
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == scene, 300));
    }

    [Fact]
    public void Holding_look_back_puts_the_camera_ahead_of_the_car_and_letting_go_puts_it_behind_again()
    {
        Run(TownScene.Name);
        var camera = Game.Town!.Camera.Transform;
        // Signed distance along the car's forward direction: a camera 5 behind gives -5, and any
        // offset to the side or upwards square to that direction adds nothing.
        float Ahead() => System.Numerics.Vector3.Dot(camera.Position - Car.Transform.Position, Car.Transform.Forward);
        Host.RunFrames(180); // the chase camera swings in behind
        Assert.True(Ahead() < -3f);
        Host.Input.SetKey(Key.B, true);
        // Two frames are enough both ways, so the view must jump and not swing round as it does
        // after loading.
        Host.RunFrames(2);
        Assert.True(Ahead() > 3f);
        Host.Input.SetKey(Key.B, false);
        Host.RunFrames(2);
        Assert.True(Ahead() < -3f);
    }
}
