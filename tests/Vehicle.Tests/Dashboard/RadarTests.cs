/*
 * Checks a speed trap that watches seven cars, each with its own speed text and marker, and one
 * shared fine sign. The constructor wires the whole set, and the tests change speeds through
 * SetSpeeds. Running frames refreshes the texts, while Enter triggers the check that sets the
 * markers, shows the fine and plays the clicks. The two paths are separate, so a test uses the one
 * it needs.
 */
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle.Tests.Dashboard;

public sealed class RadarTests : EngineTest
{
    private readonly Sounds _sounds;
    private readonly VehicleController[] _cars = new VehicleController[7];
    private readonly Text[] _texts = new Text[7];
    private readonly GameObject[] _markers = new GameObject[7];
    private readonly GameObject _fine;
    private readonly Radar _radar;

    public RadarTests()
    {
        _sounds = new Sounds(Host);
        for (var i = 0; i < 7; i++)
        {
            // The controllers are disabled so that Speed stays at the value a test writes while
            // frames run.
            _cars[i] = new GameObject($"Traffic{i + 1}").AddComponent<VehicleController>(c => c.Enabled = false);
            _texts[i] = new GameObject($"Speed{i + 1}").AddComponent<Text>();
            _markers[i] = new GameObject($"Marker{i + 1}");
        }
        _fine = new GameObject("Multa");
        _fine.SetActive(false);
        _radar = new GameObject("Radar").AddComponent<Radar>(r =>
        {
            (r.Vhcr1, r.Vhcr2, r.Vhcr3, r.Vhcr4, r.Vhcr5, r.Vhcr6, r.Vhcr7) = (_cars[0], _cars[1], _cars[2], _cars[3], _cars[4], _cars[5], _cars[6]);
            (r.speed1, r.speed2, r.speed3, r.speed4, r.speed5, r.speed6, r.speed7) = (_texts[0], _texts[1], _texts[2], _texts[3], _texts[4], _texts[5], _texts[6]);
            (r.ObjV1, r.ObjV2, r.ObjV3, r.ObjV4, r.ObjV5, r.ObjV6, r.ObjV7) = (_markers[0], _markers[1], _markers[2], _markers[3], _markers[4], _markers[5], _markers[6]);
            r.Multa = _fine;
        });
    }

    /// <summary>
    /// Needs at least seven values, in car order; fewer would throw an index error.
    /// </summary>
    private void SetSpeeds(params float[] speeds)
    {
        for (var i = 0; i < 7; i++)
            _cars[i].Speed = speeds[i];
    }

    /// <summary>
    /// The speeds are rounded, not cut off: 47.6 shows as 48 and 99.9 as 100, while 0.4 shows as 0.
    /// </summary>
    [Fact]
    public void Every_frame_each_text_shows_its_own_car_speed_without_decimals()
    {
        SetSpeeds(0, 12.3f, 47.6f, 48, 99.9f, 130.2f, 0.4f);
        Frames(1);
        Assert.Equal(new[] { "0", "12", "48", "48", "100", "130", "0" }, _texts.Select(t => t.Content));
        _cars[1].Speed = 15;
        Frames(1);
        Assert.Equal("15", _texts[1].Content);
    }

    /// <summary>
    /// Both limits are exclusive. A car at 1 is not marked but one at 1.01 is; a car at 48 gives no
    /// fine but one at 48.01 does. Clicks count the cars over 48, so 49 and 120 together give two.
    /// </summary>
    public static TheoryData<float[], bool[], bool, int> FireCases => new()
    {
        // the seven speeds, markers shown after, fine shown after, clicks played
        { new float[] { 0, 0, 0, 0, 0, 0, 0 }, new[] { false, false, false, false, false, false, false }, false, 0 },
        { new[] { 1f, 1.01f, 48, 48.01f, 0, 0.5f, 0 }, new[] { false, true, true, true, false, false, false }, true, 1 },
        { new[] { 49f, 0, 120, 0, 0, 0, 0 }, new[] { true, false, true, false, false, false, false }, true, 2 },
        { new[] { 50f, 60, 70, 80, 90, 100, 110 }, new[] { true, true, true, true, true, true, true }, true, 7 },
    };

    [Theory]
    [MemberData(nameof(FireCases))]
    public void When_anything_enters_the_moving_cars_are_marked_and_each_car_over_48_shows_the_fine_with_one_click(
        float[] speeds, bool[] markers, bool fine, int clicks)
    {
        for (var i = 0; i < 7; i++)
            _markers[i].SetActive(!markers[i]); // each starts the other way round
        SetSpeeds(speeds);

        // The object that enters is no vehicle, and the speeds come from the wired cars, so
        // whatever enters sets off the check for all seven.
        Enter(_radar, new GameObject("Pedestrian").AddComponent<Text>());

        Assert.Equal(markers, _markers.Select(m => m.ActiveSelf));
        Assert.Equal(fine, _fine.ActiveSelf);
        Assert.Equal(clicks, _sounds.Playing(_sounds.Click));
    }

    /// <summary>
    /// The second entry finds all cars at rest and must not hide the sign again. The exit in
    /// between makes it a new entry.
    /// </summary>
    [Fact]
    public void The_fine_stays_shown_when_the_next_cars_are_slow()
    {
        SetSpeeds(60, 0, 0, 0, 0, 0, 0);
        var other = new GameObject("Car").AddComponent<Text>();
        Enter(_radar, other);
        SetSpeeds(0, 0, 0, 0, 0, 0, 0);
        Exit(_radar, other);
        Enter(_radar, other);
        Assert.True(_fine.ActiveSelf);
    }

    /// <summary>
    /// The third car is given 70 but is not wired, so its text stays empty and it adds no click:
    /// only the car at 60 counts. Two frames and one entry pass the empty slot and give a single
    /// warning.
    /// </summary>
    [Fact]
    public void A_missing_car_is_reported_once_and_the_others_are_still_watched()
    {
        _radar.Vhcr3 = null;
        SetSpeeds(0, 60, 70, 0, 0, 0, 0);
        Frames(2);
        Enter(_radar, _texts[0]);

        Assert.Equal("60", _texts[1].Content);
        Assert.Equal("", _texts[2].Content);
        Assert.True(_markers[1].ActiveSelf);
        Assert.Equal(1, _sounds.Playing(_sounds.Click));
        Assert.Equal(new[] { "Radar on Radar: Vhcr3 is not set" }, Warnings);
    }
}
