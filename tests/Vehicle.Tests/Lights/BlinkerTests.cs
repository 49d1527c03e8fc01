using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Vehicle.Tests.Lights;

public sealed class BlinkerTests : EngineTest
{
    private const int Brightness = 5;

    private readonly Light[] _right;
    private readonly Light[] _left;
    private readonly Setas _setas;

    public BlinkerTests()
    {
        _right = new[] { NewLight("R1"), NewLight("R2") };
        _left = new[] { NewLight("L1"), NewLight("L2") };
        _setas = new GameObject("Setas").AddComponent<Setas>(s =>
        {
            s.RightArrow = _right;
            s.LeftArrow = _left;
            s.Brightness = Brightness;
        });
    }

    private static Light NewLight(string name) => new GameObject(name).AddComponent<Light>(l => l.Intensity = 1);

    /// <summary>One letter per frame for a side: L lit at the indicator brightness, D dark, ? anything else.</summary>
    private string Pattern(Light[] side, int frames, float frameTime)
    {
        var s = new char[frames];
        for (var i = 0; i < frames; i++)
        {
            Frames(1, frameTime);
            var value = side[0].Intensity;
            Assert.All(side, l => Assert.Equal(value, l.Intensity));
            s[i] = value == Brightness ? 'L' : value == 0 ? 'D' : '?';
        }
        return new string(s);
    }

    public static TheoryData<float, float, string> PhaseCases => new()
    {
        // delay, frame time, the right side frame by frame from its start (dark first)
        { 0f, 0.02f, "DLDLDLDL" },
        { 0.5f, 0.125f, "DDDDLLLLDDDD" },  // the frame that reaches the delay still belongs to the phase
        { 0.5f, 0.2f, "DDDLLLDDD" },       // 0.6 s phases: half a second plus the rest of the last frame
    };

    [Theory]
    [MemberData(nameof(PhaseCases))]
    public void An_indicator_alternates_equal_lit_and_dark_phases_and_leaves_the_other_side_alone(float delay, float frameTime, string expected)
    {
        _setas.Delay = delay;
        Frames(1);
        _setas.RightArrowButton();
        _left[0].Intensity = _left[1].Intensity = 7;   // someone else's value: blinking on the right leaves it

        Assert.Equal(expected, Pattern(_right, expected.Length, frameTime));
        Assert.All(_left, l => Assert.Equal(7, l.Intensity));
    }

    [Fact]
    public void Right_then_left_then_right_stops_all_blinking_and_darkens_every_indicator()
    {
        _setas.Delay = 0;
        Frames(1);
        _setas.RightArrowButton();
        Assert.Equal("DLDL", Pattern(_right, 4, 0.02f));

        _setas.LeftArrowButton();
        Assert.All(_right, l => Assert.Equal(0, l.Intensity));
        Assert.Contains('L', Pattern(_left, 4, 0.02f));
        Assert.Equal("DDDD", Pattern(_right, 4, 0.02f));

        _setas.RightArrowButton();
        Assert.Equal("DDDDDD", Pattern(_left, 6, 0.02f));
        Assert.Equal("DDD", Pattern(_right, 3, 0.02f));
        Assert.Equal((0, 1), (_setas.RightClick, _setas.LeftClick));
    }

    [Fact]
    public void The_first_hazard_press_leaves_everything_dark_and_the_second_blinks_both_sides_together()
    {
        _setas.Delay = 0;
        Frames(1);
        _setas.AlertBlickButton();
        Assert.Equal("DDDD", Pattern(_right, 4, 0.02f));
        Assert.All(_left, l => Assert.Equal(0, l.Intensity));

        _setas.AlertBlickButton();
        for (var i = 0; i < 6; i++)
        {
            Frames(1);
            Assert.Equal(_right[0].Intensity, _left[0].Intensity);
        }
        Assert.Matches("^(LD|DL)+$", Pattern(_left, 4, 0.02f));

        _setas.AlertBlickButton();
        Assert.Equal("DD", Pattern(_right, 2, 0.02f));
    }

    [Fact]
    public void An_indicator_restarts_in_the_phase_where_blinking_last_stopped()
    {
        _setas.Delay = 0;
        Frames(1);
        _setas.RightArrowButton();
        Assert.Equal("D", Pattern(_right, 1, 0.02f));  // the dark phase ended: the lit one is current
        _setas.RightArrowButton();
        Assert.Equal("D", Pattern(_right, 1, 0.02f));

        _setas.LeftArrowButton();
        Assert.Equal("LD", Pattern(_left, 2, 0.02f));
    }

    public static TheoryData<int, string> BeaconCases => new()
    {
        // start mode, frame by frame with a 0.5 s delay and 0.2 s frames
        // (the frame whose timer reaches the delay ends a lit phase still lit, and a dark one already lit)
        { 1, "LLLDDLLLLDDL" },
        { 0, "DDLLLLDDL" },
    };

    [Theory]
    [MemberData(nameof(BeaconCases))]
    public void A_beacon_blinks_at_intensity_30_for_ever(int startMode, string expected)
    {
        var lights = new[] { NewLight("B1"), NewLight("B2") };
        new GameObject("Beacon").AddComponent<AutoPisca>(a =>
        {
            a.Lights = lights;
            a.Delay = 0.5f;
            a.Mode = startMode;
        });
        var s = new char[expected.Length];
        for (var i = 0; i < s.Length; i++)
        {
            Frames(1, 0.2f);
            Assert.Equal(lights[0].Intensity, lights[1].Intensity);
            s[i] = lights[0].Intensity switch { 30 => 'L', 0 => 'D', _ => '?' };
        }
        Assert.Equal(expected, new string(s));
    }
}
