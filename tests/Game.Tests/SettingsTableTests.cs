/*
 * Checks the settings file and the pages of the settings screen against the declarations in
 * SettingsTable, with many cases drawn from the table itself. LoadWith writes a one-entry file to
 * the temporary directory, loads it and returns what the setting then holds; the range and choice
 * tests rest on it. The page test builds one tab over fresh settings, works its controls and
 * learns through Changes which declared settings moved. The engine is reset before each case and
 * again before the directory is deleted.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Boulevard.Game.Content;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>
/// The settings file and the settings screen both follow <see cref="SettingsTable"/>: what a file may hold
/// for each value, and what each tab's sliders, switches and choice rows offer and reset.
/// </summary>
[Collection("engine")]
public sealed class SettingsTableTests : IDisposable
{
    private readonly TempDir _data = new();

    public SettingsTableTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
    }

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
    }

    /// <summary>
    /// Writes enum values by name, as in a choice of RenderingPath; a value with no name, such as
    /// (RenderingPath)99, goes out as the bare number.
    /// </summary>
    private static readonly JsonSerializerOptions Literal = new() { Converters = { new JsonStringEnumConverter() } };

    /// <summary>Loads a file holding only <paramref name="value"/> for <paramref name="setting"/>, and reads it back.</summary>
    private object? LoadWith(Setting setting, object? value)
    {
        // With two dollar signs the single braces are literal JSON, so trafficCars and 25 give {
        // "trafficCars": 25 }, and a null value is written as null.
        var json = $$"""{ "{{setting.JsonName}}": {{JsonSerializer.Serialize(value, Literal)}} }""";
        File.WriteAllText(Path.Combine(_data.Path, GameSettings.FileName), json);
        return setting.ValueIn(GameSettings.Load(_data.Path));
    }

    [Fact]
    public void The_file_holds_every_declared_value_under_its_declared_name_and_nothing_else_but_the_key_table()
    {
        // The directory is still empty here, so Save writes out the defaults. Both name lists are
        // sorted before comparing: order in the file is free, but a missing, extra or repeated
        // name fails.
        var s = GameSettings.Load(_data.Path);
        s.Save();
        var names = JsonNode.Parse(File.ReadAllText(Path.Combine(_data.Path, GameSettings.FileName)))!.AsObject().Select(p => p.Key);
        Assert.Equal(SettingsTable.All.Select(x => x.JsonName).Append("input").Order(), names.Order());
        // Two declarations bound to the same property would make the distinct count smaller than
        // the table's.
        Assert.Equal(SettingsTable.All.Count, SettingsTable.All.Select(x => x.Property).Distinct().Count());
    }

    public static TheoryData<string> Ranges => new(SettingsTable.All.OfType<RangeSetting>().Select(r => r.JsonName));

    [Theory]
    [MemberData(nameof(Ranges))]
    public void A_number_in_range_is_kept_and_one_outside_comes_back_at_the_declared_end(string name)
    {
        var r = (RangeSetting)SettingsTable.All.Single(x => x.JsonName == name);
        // For a range of 0 to 1 this tries 0.3, then 3 and -2. The extra 1 keeps the outer values
        // outside even if the range had no width, and the inner one must come back exactly,
        // whether or not it falls on a slider step.
        var inside = r.Min + (r.Max - r.Min) * 0.3f;
        Assert.Equal(inside, LoadWith(r, inside));
        Assert.Equal(r.Max, LoadWith(r, r.Max + 1 + (r.Max - r.Min)));
        Assert.Equal(r.Min, LoadWith(r, r.Min - 1 - (r.Max - r.Min)));
        Assert.Equal(r.Default, r.ValueIn(new GameSettings()));
        Assert.InRange(r.Default, r.Min, r.Max);
    }

    /// <summary>
    /// The frameRateCap rows show that the file's rule is wider than the screen's list: 7 and 1001
    /// fall back to the default, while 90 is accepted.
    /// </summary>
    public static TheoryData<string, object?, object?> Choices => new()
    {
        // setting, a value the file holds, what it loads as (the declared default unless noted)
        { "steeringMode", "joystick", SettingsTable.SteeringMode.Default },
        { "steeringMode", null, SettingsTable.SteeringMode.Default },
        { "trafficCars", 25, SettingsTable.TrafficCars.Default },
        { "trafficCars", 1000, SettingsTable.TrafficCars.Default },
        { "trafficCars", 360, SettingsTable.TrafficCars.Default }, // the benchmark's density, not the game's
        { "speedUnit", "knots", SettingsTable.SpeedUnit.Default },
        { "gearbox", "sequential", SettingsTable.Gearbox.Default },
        { "renderingPath", (RenderingPath)99, SettingsTable.RenderingPath.Default },
        { "frameRateCap", 7, SettingsTable.FrameRateCap.Default },
        { "frameRateCap", 1001, SettingsTable.FrameRateCap.Default },
        { "frameRateCap", 90, 90 }, // a cap the screen does not offer, kept
        { "timeOfDay", null, SettingsTable.TimeOfDay.Default },
        { "timeOfDay", "Night", "Night" }, // the town reads any text
        { "serverAddress", null, "" },
        { "secretKey", null, "" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_value_the_declaration_does_not_accept_takes_the_declared_default(string name, object? value, object? expected) =>
        Assert.Equal(expected, LoadWith(SettingsTable.All.Single(x => x.JsonName == name), value));

    [Fact]
    public void Every_declared_choice_is_kept_as_it_is()
    {
        foreach (var setting in SettingsTable.All)
        {
            // The values are typed per choice, so each value type needs its own arm. Ranges and
            // switches land in the empty default and are passed over, as would a choice of a type
            // not listed here.
            var values = setting switch
            {
                ChoiceSetting<string> c => c.Values.Cast<object>(),
                ChoiceSetting<int> c => c.Values.Cast<object>(),
                ChoiceSetting<RenderingPath> c => c.Values.Cast<object>(),
                _ => [],
            };
            foreach (var v in values)
                Assert.Equal(v, LoadWith(setting, v));
        }
    }

    /// <summary>
    /// Controls is left out because it edits the key table, which SettingsTests covers. A tab added
    /// to the scene becomes a case here by itself and throws until the switch in the test below
    /// knows its page.
    /// </summary>
    public static TheoryData<string> Tabs => new(SettingsScene.Tabs.Where(t => t != "Controls"));

    /// <summary>
    /// Builds the tab over fresh settings, then moves every slider to its ends and one step, flips every switch
    /// and clicks every button twice round: each control must write one declared setting within its declared
    /// range or choices, the tab must reach every setting declared for it, and its reset must restore exactly those.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tabs))]
    public void Each_tab_offers_the_declared_ranges_steps_and_choices_and_resets_what_is_declared_for_it(string tab)
    {
        using var host = new HeadlessHost();
        var root = SceneKit.Panel(tab + " Page", SceneKit.Canvas("Settings Canvas").Transform, new(0, 1), default, new(1200, 486)).Transform;
        var s = new GameSettings();
        // The callbacks handed to the pages do nothing, so the test sees just what the controls
        // write into the settings object.
        Action build = tab switch
        {
            "Driving" => () => SettingsPages.Driving(root, s, () => { }),
            "Camera" => () => SettingsPages.Camera(root, s, () => { }),
            "Graphics" => () => SettingsPages.Graphics(root, s, () => { }, () => { }),
            "Sound" => () => SettingsPages.Sound(root, s, () => { }),
            "Accessibility" => () => SettingsPages.Accessibility(root, s, () => { }),
            _ => throw new ArgumentException(tab),
        };
        build();
        // Distinct values each setting was moved to, filled by Changes and compared with the
        // declared choices at the end.
        var reached = new Dictionary<Setting, HashSet<object?>>();

        // What one action on a control changed, by setting.
        List<(Setting Setting, object? Value)> Changes(Action act)
        {
            // Snapshots follow the order of SettingsTable.All, so the same index names the same
            // setting before and after the action. Clicking the choice already in force changes
            // nothing and is not recorded.
            var before = SettingsTable.All.Select(x => x.ValueIn(s)).ToArray();
            act();
            var changed = new List<(Setting, object?)>();
            for (var i = 0; i < before.Length; i++)
            {
                var setting = SettingsTable.All[i];
                var now = setting.ValueIn(s);
                if (Equals(before[i], now))
                    continue;
                changed.Add((setting, now));
                if (!reached.TryGetValue(setting, out var values))
                    reached[setting] = values = [];
                values.Add(now);
            }
            return changed;
        }

        foreach (var slider in root.GameObject.GetComponentsInChildren<Slider>())
        {
            // Assert.Single demands exactly one changed setting, so a slider whose setting already
            // stood at its minimum would fail here, as would one that wrote two settings.
            var (setting, low) = Assert.Single(Changes(() => slider.Value = slider.MinValue));
            var r = Assert.IsType<RangeSetting>(setting);
            Assert.Equal(tab, r.Tab);
            Assert.Equal(r.Min, low);
            Assert.Equal(r.Max, Assert.Single(Changes(() => slider.Value = slider.MaxValue)).Value);
            Assert.Equal(r.Step > 0, slider.WholeNumbers);
            // A stepped slider counts whole steps: with a minimum of 0.5 and a step of 0.25, one
            // notch above the bottom must store 0.75. The slider comes down from its maximum, so
            // the range needs at least two steps for this to register as a change.
            if (r.Step > 0)
                Assert.Equal(r.Min + r.Step, (float)Assert.Single(Changes(() => slider.Value = slider.MinValue + 1)).Value!, 4);
            // Left at the top, so the reset further down has to move each slider whose default
            // lies elsewhere. Toggles stay flipped for the same reason.
            slider.Value = slider.MaxValue;
            Assert.Equal(r.Max, r.ValueIn(s));
        }
        foreach (var toggle in root.GameObject.GetComponentsInChildren<Toggle>())
        {
            var was = toggle.IsOn;
            var (setting, value) = Assert.Single(Changes(() => toggle.IsOn = !was));
            Assert.Equal(tab, setting.Tab);
            Assert.IsType<Setting<bool>>(setting);
            Assert.Equal(!was, value);
        }
        var buttons = root.GameObject.GetComponentsInChildren<Button>();
        // The choice in force at the start may record nothing on its first click. With A, B, C and
        // A chosen, round one records B and C, and round two adds A once C has replaced it.
        for (var round = 0; round < 2; round++)
            foreach (var button in buttons)
                Changes(button.OnClick.Invoke);

        foreach (var setting in SettingsTable.All.Where(x => x.Tab == tab))
            Assert.True(reached.ContainsKey(setting), $"the {tab} tab never sets {setting.JsonName}");
        foreach (var (setting, values) in reached)
        {
            // A setting declared for no tab may be written from any page; one declared for another
            // tab may not.
            Assert.True(setting.Tab == tab || setting.Tab == null, $"the {tab} tab sets {setting.JsonName} of {setting.Tab}");
            var declared = setting switch
            {
                ChoiceSetting<string> c => c.Values.Cast<object>().ToList(),
                ChoiceSetting<int> c => c.Values.Cast<object>().ToList(),
                ChoiceSetting<RenderingPath> c => c.Values.Cast<object>().ToList(),
                _ => null,
            };
            // Since the recorded values form a set, repeated clicks count once, and the sorted
            // lists differ if a declared choice has no button or a button writes an undeclared
            // value.
            if (declared != null)
                Assert.Equal(declared.Order(), values.Order());
        }

        // Taken after the controls have been worked, so a setting outside this tab must keep
        // whatever it holds now, even a value one of this page's buttons gave it.
        var held = SettingsTable.All.Select(x => x.ValueIn(s)).ToArray();
        SettingsPages.Reset(tab, s);
        for (var i = 0; i < held.Length; i++)
        {
            var setting = SettingsTable.All[i];
            if (setting.Tab == tab)
                Assert.True(Equals(setting.DefaultValue, setting.ValueIn(s)), $"{setting.JsonName} was not reset");
            else
                Assert.Equal(held[i], setting.ValueIn(s));
        }
    }
}
