/*
 * Checks what GameSettings.Load makes of a settings file that is old, partly wrong, not JSON or
 * not readable, and what it logs. The tests put a file in a temporary data directory, load it and
 * compare the result with a new GameSettings or the default InputMap. A bad value or binding falls
 * back on its own, text that cannot be parsed is moved aside with an error, and a path that cannot
 * be opened is left as it is. ToCamelJson supplies key tables in the game's own saved form. The
 * engine is static, so it is reset before and after a test.
 */
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the shared engine, log and
/// input map need.
/// </summary>
[Collection("engine")]
public sealed class GameSettingsFileTests : IDisposable
{
    private readonly TempDir _data = new();
    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the calls to that type are
    /// written out in full.
    /// </summary>
    private string File => Path.Combine(_data.Path, GameSettings.FileName);

    /// <summary>
    /// Many tests provoke warnings and errors on purpose, so the console is switched off; the tests
    /// read the messages through Log.Capture instead.
    /// </summary>
    public GameSettingsFileTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    [Fact]
    public void A_file_from_an_older_build_keeps_what_it_has_and_takes_defaults_for_the_rest()
    {
        // No controls, camera or sound settings yet; its key table predates the look-back and pause buttons.
        var oldTable = InputMap.CreateDefault();
        // Starting from the default table and taking entries out gives an older table that is
        // valid apart from what it lacks. Throttle on T differs from the default, so it shows
        // whether the player's own choice survives.
        oldTable.Buttons.RemoveAll(b => b.Name is "LookBack" or "Pause");
        oldTable.FindAxis("Throttle")!.PositiveKeys = new List<Key> { Key.T };
        // With $$ in front of a raw string, single braces are plain JSON and double braces insert
        // a value.
        System.IO.File.WriteAllText(File, $$"""{ "serverAddress": "http://example.test/", "windowWidth": 1600, "input": {{ToCamelJson(oldTable)}} }""");

        var s = GameSettings.Load(_data.Path);
        Assert.Equal("http://example.test/", s.ServerAddress);
        Assert.Equal(1600, s.WindowWidth);
        Assert.Equal(new GameSettings().ChaseDistance, s.ChaseDistance);
        Assert.Equal(new GameSettings().MusicVolume, s.MusicVolume);
        Assert.Equal(new List<Key> { Key.T }, s.Input!.FindAxis("Throttle")!.PositiveKeys);
        Assert.Equal(new List<Key> { Key.Escape }, s.Input.FindButton("Pause")!.Keys);
        Assert.NotNull(s.Input.FindButton("LookBack"));

        // Saving and loading again shows that settings completed from an older file can be written
        // back and read.
        s.MasterVolume = 0.4f;
        s.Save();
        Assert.Equal(0.4f, GameSettings.Load(_data.Path).MasterVolume);
    }

    [Fact]
    public void Keys_added_since_an_older_table_was_saved_never_take_a_key_it_already_uses()
    {
        // Saved before the lamps were in the table, when look back was on C.
        var oldTable = InputMap.CreateDefault();
        oldTable.Buttons.RemoveAll(b => b.Name is "Headlights" or "IndicatorLeft" or "IndicatorRight" or "Hazards" or "GetIn");
        // Look back now holds C, and the handbrake below holds the pad's up button; both are
        // defaults of entries removed above, so filling those in causes one clash of keys and one
        // of pad buttons.
        oldTable.FindButton("LookBack")!.Keys = new List<Key> { Key.C };
        oldTable.FindButton("Handbrake")!.GamepadButtons = new List<GamepadButton> { GamepadButton.DPadUp };
        System.IO.File.WriteAllText(File, $$"""{ "input": {{ToCamelJson(oldTable)}} }""");

        var s = GameSettings.Load(_data.Path).Input!;
        Assert.Equal(new List<Key> { Key.C }, s.FindButton("LookBack")!.Keys);
        // The right indicator loses its key to look back but keeps its pad button, as the two
        // lists are checked for clashes separately.
        Assert.Empty(s.FindButton("IndicatorRight")!.Keys);
        Assert.Equal(new List<GamepadButton> { GamepadButton.FaceRight }, s.FindButton("IndicatorRight")!.GamepadButtons);
        // The headlights keep L, and lose the pad button the handbrake now holds.
        Assert.Equal(new List<Key> { Key.L }, s.FindButton("Headlights")!.Keys);
        Assert.Empty(s.FindButton("Headlights")!.GamepadButtons);
        // Walking shares F with nothing: get in comes whole.
        Assert.Equal(new List<Key> { Key.F }, s.FindButton("GetIn")!.Keys);
    }

    /// <summary>
    /// Returns the "input" part of a file the game has saved itself, so the tests need not know how
    /// a table is written. It works in a folder of its own, so the test's data directory stays
    /// untouched, and removes it even when a step throws.
    /// </summary>
    private static string ToCamelJson(InputMap map)
    {
        var s = new GameSettings { Input = map };
        var path = Path.Combine(Path.GetTempPath(), "boulevard-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        try
        {
            // Save takes no path, so the settings are loaded from the new folder first to tie them
            // to it.
            var loaded = GameSettings.Load(path);
            loaded.Input = map;
            loaded.Save();
            var json = System.Text.Json.Nodes.JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(path, GameSettings.FileName)))!;
            return json["input"]!.ToJsonString();
        }
        finally
        {
            Directory.Delete(path, true);
        }
    }

    /// <summary>
    /// Both rows meet the same checks, so whatever a row leaves out is expected at its default. The
    /// first has numbers beyond their limits, an unknown mode and a null unit; the second has two
    /// axes of the same name, which makes the whole table fall away.
    /// </summary>
    [Theory]
    [InlineData("""{ "masterVolume": 7, "fieldOfView": -3, "steeringMode": "joystick", "speedUnit": null, "renderScale": 0.1 }""")]
    [InlineData("""{ "input": { "axes": [ { "name": "Throttle" }, { "name": "Throttle" } ] } }""")]
    public void Values_out_of_range_or_a_table_that_does_not_hold_together_take_the_defaults(string json)
    {
        System.IO.File.WriteAllText(File, json);
        var s = GameSettings.Load(_data.Path);
        var d = new GameSettings();
        // For numbers just the range is checked, so a value pulled to its limit passes as well as
        // a default; the named choices must equal their defaults.
        Assert.InRange(s.MasterVolume, 0f, 1f);
        Assert.InRange(s.FieldOfView, GameSettings.Limits.FieldOfViewMin, GameSettings.Limits.FieldOfViewMax);
        Assert.Equal(d.SteeringMode, s.SteeringMode);
        Assert.Equal(d.SpeedUnit, s.SpeedUnit);
        Assert.InRange(s.RenderScale, 0.5f, 1f);
        Assert.Null(s.Input);
        Assert.True(System.IO.File.Exists(File), "a readable file is never moved aside");
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_reported()
    {
        System.IO.File.WriteAllText(File, "{ this is not json");
        // Capturing has to start before Load, which is where the message is logged.
        using var log = Log.Capture();
        var s = GameSettings.Load(_data.Path);
        Assert.Equal(new GameSettings().MasterVolume, s.MasterVolume);
        Assert.False(System.IO.File.Exists(File));
        Assert.Single(Directory.GetFiles(_data.Path, GameSettings.FileName + ".unreadable-*"));
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("could not be read") && l.Contains("moved it to"));
    }

    [Fact]
    public void A_choice_the_game_does_not_offer_takes_its_default_with_one_warning_naming_it()
    {
        // Two values that are not offered stand beside two that are, to show that "manual" and 90
        // survive their neighbours.
        System.IO.File.WriteAllText(File, """{ "trafficCars": 1000, "speedUnit": "knots", "gearbox": "manual", "frameRateCap": 90 }""");
        using var log = Log.Capture();
        var s = GameSettings.Load(_data.Path);
        Assert.Equal((SettingsTable.TrafficCars.Default, SettingsTable.SpeedUnit.Default, "manual", 90), (s.TrafficCars, s.SpeedUnit, s.Gearbox, s.FrameRateCap));
        // The full list is compared, so a third warning or another order fails. The texts also fix
        // the form: a string value is quoted and a number is not.
        Assert.Equal(new[]
        {
            $"settings file {File}: \"trafficCars\" cannot be 1000; using its default (45)",
            $"settings file {File}: \"speedUnit\" cannot be \"knots\"; using its default (kmh)",
        }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void A_wrong_typed_value_takes_its_default_alone_and_is_named()
    {
        // Four values have the wrong type: text for two numbers, a number for a switch and a
        // number for a text. The other four are right and must be kept.
        System.IO.File.WriteAllText(File, """
            { "serverAddress": "https://accounts.example.test/", "fieldOfView": "wide", "shadows": 1, "secretKey": 12345,
              "masterVolume": 0.3, "trafficCars": "many", "renderingPath": "DeferredShading", "timeOfDay": "night" }
            """);
        using var log = Log.Capture();
        var s = GameSettings.Load(_data.Path);
        var d = new GameSettings();
        Assert.Equal("https://accounts.example.test/", s.ServerAddress);
        Assert.Equal(0.3f, s.MasterVolume);
        Assert.Equal("night", s.TimeOfDay);
        Assert.Equal(RenderingPath.DeferredShading, s.RenderingPath);
        Assert.Equal((d.FieldOfView, d.Shadows, "", d.TrafficCars), (s.FieldOfView, s.Shadows, s.SecretKey, s.TrafficCars));
        var warnings = log.Texts(LogLevel.Warning).ToList();
        // Assert.Single wants exactly one match, so a setting reported twice fails too.
        foreach (var name in new[] { "fieldOfView", "shadows", "secretKey", "trafficCars" })
            Assert.Single(warnings, w => w.Contains($"\"{name}\""));
        Assert.Contains(warnings, w => w == $"settings file {File}: \"fieldOfView\" must be a number; using its default (60)");
        // The warning for secretKey has to name the setting without repeating what was read,
        // unlike the warnings for choices, which quote the value.
        Assert.DoesNotContain(warnings, w => w.Contains("12345"));
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.True(System.IO.File.Exists(File), "the file is kept, not moved aside");
        Assert.Empty(Directory.GetFiles(_data.Path, GameSettings.FileName + ".unreadable-*"));
    }

    [Fact]
    public void Keys_pad_buttons_and_axes_that_do_not_exist_take_the_default_binding()
    {
        var table = InputMap.CreateDefault();
        // A changed binding that is valid: it has to survive while the broken ones around it are
        // replaced.
        table.FindAxis("Throttle")!.PositiveKeys = new List<Key> { Key.T };
        var json = System.Text.Json.Nodes.JsonNode.Parse(ToCamelJson(table))!;
        var axes = json["axes"]!.AsArray();
        var buttons = json["buttons"]!.AsArray();
        var horizontal = axes.First(a => (string)a!["name"]! == "Horizontal")!;
        // The JSON is edited by hand because a typed table would not readily hold these values.
        // Two broken bindings on one axis show that they are judged one by one.
        horizontal["positiveButtons"] = new System.Text.Json.Nodes.JsonArray(999);
        horizontal["gamepadAxis"] = 999;
        // An unknown name and a known one share this list; the expected result is the default
        // list.
        axes.First(a => (string)a!["name"]! == "Vertical")!["negativeKeys"] = new System.Text.Json.Nodes.JsonArray("Banana", "S");
        // .NET's enum parsing accepts digits in a string as a number, so "999" is tried here
        // besides the plain number 999 above.
        buttons.First(b => (string)b!["name"]! == "Handbrake")!["gamepadButtons"] = new System.Text.Json.Nodes.JsonArray("999");
        System.IO.File.WriteAllText(File, $$"""{ "masterVolume": 0.5, "input": {{json.ToJsonString()}} }""");

        using var log = Log.Capture();
        var s = GameSettings.Load(_data.Path);
        var d = InputMap.CreateDefault();
        Assert.NotNull(s.Input);
        Assert.Equal(d.FindAxis("Horizontal")!.PositiveButtons, s.Input!.FindAxis("Horizontal")!.PositiveButtons);
        Assert.Equal(d.FindAxis("Horizontal")!.GamepadAxis, s.Input.FindAxis("Horizontal")!.GamepadAxis);
        Assert.Equal(d.FindAxis("Vertical")!.NegativeKeys, s.Input.FindAxis("Vertical")!.NegativeKeys);
        Assert.Equal(d.FindButton("Handbrake")!.GamepadButtons, s.Input.FindButton("Handbrake")!.GamepadButtons);
        Assert.Equal(new List<Key> { Key.T }, s.Input.FindAxis("Throttle")!.PositiveKeys);
        Assert.Equal(0.5f, s.MasterVolume);
        var warnings = log.Texts(LogLevel.Warning).ToList();
        // One warning for each broken binding: two on Horizontal, one on Vertical and one on
        // Handbrake.
        Assert.Equal(4, warnings.Count);
        // The plus sign names the positive side of the axis, as the minus sign below names the
        // negative side.
        Assert.Contains($"the key bindings in {File}: Horizontal + names gamepad button 999, which does not exist; using the default binding (DPadRight)", warnings);
        Assert.Contains(warnings, w => w.Contains("Vertical - names key of an unknown name"));
        Assert.True(System.IO.File.Exists(File));

        // The table plays: every entry reads without throwing, headless, for a frame.
        Input.Map = s.Input;
        // No device input has been given, so the axis rests at zero and the button is up.
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.False(Input.GetButton("Handbrake"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_plays_with_defaults_and_is_never_saved_over()
    {
        // A directory where the file should be: unreadable whoever runs the game, root included.
        Directory.CreateDirectory(File);
        using var log = Log.Capture();
        var s = GameSettings.Load(_data.Path);
        Assert.Equal(new GameSettings().MasterVolume, s.MasterVolume);
        // The reason in the brackets depends on the system, so the message is compared by its
        // start and its end.
        Assert.Contains(log.Texts(LogLevel.Error), l => l.StartsWith($"settings file {File} cannot be read (", StringComparison.Ordinal)
            && l.EndsWith("playing with the default settings, and the file is left as it is", StringComparison.Ordinal));
        // Save reports the refusal by throwing, while TrySave has to return normally; the
        // directory still being there shows that neither replaced it.
        Assert.Throws<IOException>(s.Save);
        s.TrySave();
        Assert.True(Directory.Exists(File));
    }

    [Fact]
    public void A_taken_moved_aside_name_takes_the_next_free_one()
    {
        System.IO.File.WriteAllText(File, "{ this is not json");
        var now = DateTime.UtcNow;
        // The new name carries the current second, which may tick over before Load runs, so this
        // second and the next are both taken. If now is 12:00:00, the names ending in 120000 and
        // 120001 exist, and Load meets one of them either way.
        foreach (var t in new[] { now, now.AddSeconds(1) })
            System.IO.File.WriteAllText($"{File}.unreadable-{t:yyyyMMddHHmmss}", "an earlier one");
        using var log = Log.Capture();
        var s = GameSettings.Load(_data.Path);
        Assert.Equal(new GameSettings().MasterVolume, s.MasterVolume);
        Assert.False(System.IO.File.Exists(File));
        // Two earlier files and the one just moved make three, so nothing was overwritten.
        Assert.Equal(3, Directory.GetFiles(_data.Path, GameSettings.FileName + ".unreadable-*").Length);
        // A length above zero shows that the content was moved along with the name.
        Assert.All(Directory.GetFiles(_data.Path, GameSettings.FileName + ".unreadable-*"), f => Assert.NotEqual(0, new FileInfo(f).Length));
        Assert.Single(log.Texts(LogLevel.Error), l => l.Contains("moved it to"));
    }

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
    }
}
