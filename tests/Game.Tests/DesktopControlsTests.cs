/*
 * Plays the game through keys, pad and pointer, as someone at a desk would, and checks bindings,
 * engine and on-screen controls across scene changes. Tests write any settings they need with
 * SaveSettings, start a scene with Run, then act through Press and Hold, which also run the frames
 * in which the input is seen. VisitAndReturn leaves the town and waits for a new one, so state
 * belonging to the town has to be read again through Game.Town afterwards.
 */
using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Game.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// The game as a desktop player meets it: every action in the key table without two on one key, the lamp keys
/// remapped on the Controls tab, the engine's first minute, and the on-screen controls following the hands.
/// </summary>
public sealed class DesktopControlsTests : SettingsRunTest
{
    /// <summary>
    /// Looked up on every use, because a return to the town makes a new one; a stored controller
    /// would belong to the town that was left.
    /// </summary>
    private VehicleController Car => Game.Town!.Car.Controller;

    private static readonly InputBinding Headlights = new(CarLights.HeadlightInput, BindingSide.Button);
    private static readonly InputBinding LookBack = new("LookBack", BindingSide.Button);

    private void Press(Key key)
    {
        Host.Input.TapKey(key);
        Host.RunFrame();
    }

    /// <summary>
    /// The frame after the release lets the game see the key up before the test goes on.
    /// </summary>
    private void Hold(Key key, int frames)
    {
        Host.Input.SetKey(key, true);
        Host.RunFrames(frames);
        Host.Input.SetKey(key, false);
        Host.RunFrame();
    }

    /// <summary>
    /// Changes the settings file in the test's data folder, so it is called before the Run that
    /// should start with the change.
    /// </summary>
    private void SaveSettings(Action<GameSettings> change)
    {
        var s = GameSettings.Load(Data.Path);
        change(s);
        s.Save();
    }

    [Fact]
    public void The_default_table_gives_no_key_or_pad_button_two_actions_used_at_once()
    {
        var map = InputMap.CreateDefault();
        var bindings = map.Bindings();
        var clashes = new List<string>();
        foreach (var a in bindings)
            foreach (var b in bindings)
            {
                // The ordinal comparison skips a binding paired with itself and lets each other
                // pair through in one order only: A with B is checked, B with A is not. Sharing a
                // key is allowed unless Clash says that the two actions get in each other's way.
                if (string.CompareOrdinal(a.ToString(), b.ToString()) >= 0 || !InputNames.Clash(a, b))
                    continue;
                foreach (var k in map.KeysOf(a)!.Intersect(map.KeysOf(b)!))
                    clashes.Add($"{k}: {a} and {b}");
                foreach (var p in map.PadButtonsOf(a)!.Intersect(map.PadButtonsOf(b)!))
                    clashes.Add($"pad {p}: {a} and {b}");
            }
        Assert.Empty(clashes);
        // The lamps and getting in are table actions with a key and a pad button each.
        foreach (var name in new[] { CarLights.HeadlightInput, CarLights.LeftInput, CarLights.RightInput, CarLights.HazardInput, OnFoot.GetInButton, Content.Hud.HudToggle.InputName })
        {
            // Checks that the name exists in the table as a button before its keys are read.
            var b = Assert.IsType<InputButton>(map.FindButton(name));
            Assert.NotEmpty(b.Keys);
            Assert.NotEmpty(b.GamepadButtons);
        }
        // The clash check knows them: the right indicator's key asks before it goes to look back.
        Assert.Equal(new InputBinding(CarLights.RightInput, BindingSide.Button), map.KeyOwner(Key.C, LookBack, InputNames.Clash));
    }

    /// <summary>Scrolls the key table until <paramref name="b"/> shows and clicks its slot.</summary>
    private void ChooseSlot(InputBinding b, int slot)
    {
        // Scrolls to the top, then down one row at a time, because only VisibleRows bindings have
        // buttons at any moment. The click leaves the slot waiting for a key, so the caller's next
        // Press is what gets bound. After ten positions without a match it throws, which tells a
        // missing binding from a failed click.
        var page = Widget<ControlsPage>(SettingsScene.PageName("Controls"));
        page.Scroll(-100);
        for (var tries = 0; tries < 10; tries++)
        {
            for (var r = 0; r < ControlsPage.VisibleRows; r++)
                if (page.BindingAt(r) == b)
                {
                    Host.Click(Widget<Button>(ControlsPage.RowButtonName(r, slot)));
                    Host.RunFrame();
                    return;
                }
            page.Scroll(1);
        }
        throw new InvalidOperationException($"{b} is not in the key table");
    }

    [Fact]
    public void A_lamp_key_remapped_on_the_controls_tab_works_and_the_old_one_does_not_and_the_camera_tab_follows_look_back()
    {
        Run(SettingsScene.Name);
        ChooseSlot(Headlights, 0);
        Press(Key.K);
        // The list holds K alone: the new key took the old one's slot and was not added beside it.
        Assert.Equal(new List<Key> { Key.K }, Input.Map.KeysOf(Headlights));
        ChooseSlot(LookBack, 0);
        Press(Key.V);
        // The Camera tab, hidden behind this one, names the new key.
        Assert.StartsWith("V / Right stick click", GameObject.FindIncludingInactive("Look Back Key Value")!.GetComponent<Text>()!.Content);
        Host.Click(Widget<Button>(SettingsScene.BackButtonName));
        Host.RunFrames(2);

        Run(TownScene.Name);
        var head = Game.Town!.Car.Fit.Fitted!.Parts.Lamps!.HeadFlares;
        // The old key is tried first, while the lamps are still off, so any effect it had would
        // show. K is then pressed twice, to see the lamps go on and off.
        Press(Key.L);
        Assert.False(head[0].ActiveSelf, "the old key still switches the headlights");
        Press(Key.K);
        Assert.True(head[0].ActiveSelf, "the new key does not switch the headlights");
        Press(Key.K);
        Assert.False(head[0].ActiveSelf);
    }

    [Fact]
    public void The_throttle_with_the_engine_off_names_the_start_key_once_or_starts_the_engine_when_chosen()
    {
        // The start key is moved to O so that the hint has to name the key really bound; a fixed
        // text with the default key would fail.
        SaveSettings(s =>
        {
            s.StartEngineWithThrottle = false;
            s.Input = InputMap.CreateDefault();
            s.Input.SetKey(new InputBinding("StartEngine", BindingSide.Button), 0, Key.O);
        });
        Run(TownScene.Name);
        var hint = Game.Town!.Hud.Hint;
        Assert.Equal("", hint.Content);
        Hold(Key.W, 30);
        // IsStarting is checked as well, since an engine still cranking is not yet running.
        Assert.False(Car.EngineRunning || Car.IsStarting);
        Assert.Contains("Press O or pad Y (top) to start it", hint.Content);
        Assert.True(hint.GameObject.ActiveInHierarchy, "the message area is hidden");
        // 420 frames are enough for the hint to run out, and the area that held it must be hidden
        // too.
        Host.RunFrames(7 * 60);
        Assert.Equal("", hint.Content);
        Assert.False(Game.Town.Hud.MessageArea.ActiveSelf);
        // Once: the throttle again says nothing, in this town or the next.
        Hold(Key.W, 30);
        Assert.Equal("", hint.Content);
        GameFlow.GoTo(GarageScene.Name);
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == GarageScene.Name, 600));
        GameFlow.GoTo(TownScene.Name);
        // The scene name alone is not enough: the wait also asks for a different hint object, so
        // the check that follows reads the new town and not the one left before the garage.
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == TownScene.Name && Game.Town?.Hud.Hint != hint, 900));
        Host.RunFrames(3);
        Hold(Key.W, 30);
        Assert.Equal("", Game.Town!.Hud.Hint.Content);

        // The default: the first press starts the engine, and the car drives off with no hint.
        SaveSettings(s => s.StartEngineWithThrottle = SettingsTable.StartEngineWithThrottle.Default);
        Run(TownScene.Name);
        var from = Car.Transform.Position;
        // The same held key has to start the engine and then move the car, so it is held for 150
        // frames, against 30 for the hint.
        Hold(Key.W, 150);
        Assert.True(Car.EngineRunning);
        Assert.True(Vector3.Distance(from, Car.Transform.Position) > 2f, "the car did not drive off");
        Assert.Equal("", Game.Town!.Hud.Hint.Content);
    }

    [Fact]
    public void The_pad_button_that_gets_in_does_not_also_start_the_engine_it_shares_with_driving()
    {
        Run(TownScene.Name);
        var onFoot = Game.Town!.OnFoot;
        Assert.True(onFoot.GetOut());
        Host.RunFrames(2);
        Host.Input.GamepadConnected = true;
        // The top face button means get in on foot and start the engine when driving. It is held
        // for a single frame, and that one press must count only for getting in.
        Host.Input.SetGamepadButton(GamepadButton.FaceUp, true);
        Host.RunFrame();
        Host.Input.SetGamepadButton(GamepadButton.FaceUp, false);
        // Leaves time for getting in to finish and for a wrongly begun engine start to show.
        Host.RunFrames(90);
        Assert.True(onFoot.IsDriving, "the pad's get-in button did not put the player back in");
        Assert.False(Car.EngineRunning || Car.IsStarting, "getting in started the engine too");
    }

    private void VisitAndReturn(string scene)
    {
        // The old town is remembered so that the wait below ends only when a different one has
        // replaced it. The limits of 600 and 900 frames turn a stuck scene change into a failed
        // assertion.
        var town = Game.Town;
        GameFlow.GoTo(scene);
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == scene, 600));
        Host.RunFrames(5);
        GameFlow.GoTo(TownScene.Name);
        Assert.True(Host.RunUntil(() => Host.Engine.Scenes.ActiveScene == TownScene.Name && Game.Town != town, 900));
        Host.RunFrames(3);
    }

    [Fact]
    public void The_engine_keeps_running_through_a_visit_to_the_garage_and_the_settings_and_stays_off_when_stopped()
    {
        Run(TownScene.Name);
        Press(Key.I);
        // Starting takes some frames, so the test waits for the engine to run before it leaves;
        // otherwise it would carry over a half-finished start.
        Assert.True(Host.RunUntil(() => Car.EngineRunning, 200));
        VisitAndReturn(GarageScene.Name);
        Assert.True(Car.EngineRunning, "the engine stopped in the garage");
        // The engine must still be running on return, not cranking again as if it had been
        // restarted.
        Assert.False(Car.IsStarting);
        VisitAndReturn(SettingsScene.Name);
        Assert.True(Car.EngineRunning, "the engine stopped in the settings");

        // The same key stops a running engine, and the visit after it covers the other half: off
        // has to stay off.
        Press(Key.I);
        Assert.False(Car.EngineRunning);
        VisitAndReturn(GarageScene.Name);
        Assert.False(Car.EngineRunning || Car.IsStarting, "a stopped engine runs again after the garage");
    }

    /// <summary>
    /// Answers whether the touch controls are shown, after asserting that the driving set, the
    /// walking set and the headlight button agree. The button is looked up among inactive objects
    /// too, since it can't be found otherwise while hidden. The speed readout must be visible in
    /// either state.
    /// </summary>
    private bool TouchShown()
    {
        var hud = Game.Town!.Hud;
        var lamps = GameObject.FindIncludingInactive(CarLights.HeadlightButtonName)!;
        Assert.Equal(hud.TouchDriving.ActiveSelf, lamps.ActiveInHierarchy);
        Assert.Equal(hud.TouchDriving.ActiveSelf, hud.TouchWalking.ActiveSelf);
        // What a desktop player reads stays.
        Assert.True(hud.Speed.GameObject.ActiveInHierarchy);
        return hud.TouchDriving.ActiveSelf;
    }

    /// <summary>
    /// The four flags are the expected state at the start and after keys, pointer and pad, in that
    /// order. Automatic goes shown, hidden, shown, hidden, while Always and Never hold one value
    /// throughout.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControlsChoices.Automatic, true, false, true, false)]
    [InlineData(OnScreenControlsChoices.Always, true, true, true, true)]
    [InlineData(OnScreenControlsChoices.Never, false, false, false, false)]
    public void The_on_screen_controls_follow_the_setting_and_in_automatic_the_last_hand_used(string mode, bool atStart, bool afterKeys, bool afterPointer, bool afterPad)
    {
        SaveSettings(s => s.OnScreenControls = mode);
        Run(TownScene.Name);
        Assert.Equal(atStart, TouchShown());
        Hold(Key.W, 20);
        Assert.Equal(afterKeys, TouchShown());
        // A hand resting on the mouse is not the pointer taking over.
        Host.Input.PointerPosition += new Vector2(1, 0);
        Host.RunFrames(2);
        Assert.Equal(afterKeys, TouchShown());
        // A move of 40 by 10 counts as using the pointer, where the single unit above did not.
        Host.Input.PointerPosition += new Vector2(40, 10);
        Host.RunFrames(2);
        Assert.Equal(afterPointer, TouchShown());
        // The pad comes after the pointer on purpose: in automatic the controls have just been
        // shown again, so hiding them can only be the pad's doing.
        Host.Input.GamepadConnected = true;
        Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1);
        Host.RunFrames(2);
        // The trigger is let go before the visit, so the state found afterwards was kept and not
        // caused by a pad still in use.
        Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0);
        Assert.Equal(afterPad, TouchShown());
        // Kept from scene to scene.
        VisitAndReturn(GarageScene.Name);
        Assert.Equal(afterPad, TouchShown());
    }
}
