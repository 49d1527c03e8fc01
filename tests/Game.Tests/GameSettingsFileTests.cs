using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

[Collection("engine")]
public sealed class GameSettingsFileTests : IDisposable
{
    private readonly TempDir _data = new();
    private string File => Path.Combine(_data.Path, GameSettings.FileName);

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
        oldTable.Buttons.RemoveAll(b => b.Name is "LookBack" or "Pause");
        oldTable.FindAxis("Throttle")!.PositiveKeys = new List<Key> { Key.T };
        System.IO.File.WriteAllText(File, $$"""{ "serverAddress": "http://example.test/", "windowWidth": 1600, "input": {{ToCamelJson(oldTable)}} }""");

        var s = GameSettings.Load(_data.Path);
        Assert.Equal("http://example.test/", s.ServerAddress);
        Assert.Equal(1600, s.WindowWidth);
        Assert.Equal(new GameSettings().ChaseDistance, s.ChaseDistance);
        Assert.Equal(new GameSettings().MusicVolume, s.MusicVolume);
        Assert.Equal(new List<Key> { Key.T }, s.Input!.FindAxis("Throttle")!.PositiveKeys);
        Assert.Equal(new List<Key> { Key.Escape }, s.Input.FindButton("Pause")!.Keys);
        Assert.NotNull(s.Input.FindButton("LookBack"));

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
        oldTable.FindButton("LookBack")!.Keys = new List<Key> { Key.C };
        oldTable.FindButton("Handbrake")!.GamepadButtons = new List<GamepadButton> { GamepadButton.DPadUp };
        System.IO.File.WriteAllText(File, $$"""{ "input": {{ToCamelJson(oldTable)}} }""");

        var s = GameSettings.Load(_data.Path).Input!;
        Assert.Equal(new List<Key> { Key.C }, s.FindButton("LookBack")!.Keys);
        Assert.Empty(s.FindButton("IndicatorRight")!.Keys);
        Assert.Equal(new List<GamepadButton> { GamepadButton.FaceRight }, s.FindButton("IndicatorRight")!.GamepadButtons);
        // The headlights keep L, and lose the pad button the handbrake now holds.
        Assert.Equal(new List<Key> { Key.L }, s.FindButton("Headlights")!.Keys);
        Assert.Empty(s.FindButton("Headlights")!.GamepadButtons);
        // Walking shares F with nothing: get in comes whole.
        Assert.Equal(new List<Key> { Key.F }, s.FindButton("GetIn")!.Keys);
    }

    private static string ToCamelJson(InputMap map)
    {
        var s = new GameSettings { Input = map };
        var path = Path.Combine(Path.GetTempPath(), "boulevard-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        try
        {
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

    [Theory]
    [InlineData("""{ "masterVolume": 7, "fieldOfView": -3, "steeringMode": "joystick", "speedUnit": null, "renderScale": 0.1 }""")]
    [InlineData("""{ "input": { "axes": [ { "name": "Throttle" }, { "name": "Throttle" } ] } }""")]
    public void Values_out_of_range_or_a_table_that_does_not_hold_together_take_the_defaults(string json)
    {
        System.IO.File.WriteAllText(File, json);
        var s = GameSettings.Load(_data.Path);
        var d = new GameSettings();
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
        using var log = Log.Capture();
        var s = GameSettings.Load(_data.Path);
        Assert.Equal(new GameSettings().MasterVolume, s.MasterVolume);
        Assert.False(System.IO.File.Exists(File));
        Assert.Single(Directory.GetFiles(_data.Path, GameSettings.FileName + ".unreadable-*"));
        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("could not be read") && l.Contains("moved it to"));
    }

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
    }
}
