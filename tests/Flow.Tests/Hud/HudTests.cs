/*
 * Covers the on-screen readouts: the frame rate marker, speed caption, engine pitch, progress bar
 * and traffic density choice. Pure functions such as Caption and Target are checked straight from
 * tables. The components are built on bare objects and stepped with a fixed frame time, so elapsed
 * time and expected values can be worked out by hand. The Bar helper builds the progress bar with
 * its fill image and caption for the tests that need one.
 */
using System.Globalization;
using System.Numerics;
using Boulevard.Driving.Traffic;
using Boulevard.Driving.Vehicles;
using Boulevard.Flow.Waymark;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Hud;

public sealed class HudTests : EngineTest
{
    [Theory]
    [InlineData(60f, "green")]
    [InlineData(20f, "yellow")]
    [InlineData(8f, "red")]
    public void TheFrameRateGoesIntoThePlacesFirstLineEveryHalfSecondColouredByHowFastItIs(float fps, string colour)
    {
        var place = new GameObject("FPS Place").AddComponent<Location>(l => l.Display_1_Type = Location.DisplayTypeEnum.CustomText);
        var obj = new GameObject("FPS");
        var text = obj.AddComponent<ScreenText>();
        obj.AddComponent<MarkerFPS>(m => m.LocationScript = place);
        // The first frame gets the marker going; whatever it wrote is cleared, so the count below
        // starts from empty text.
        Frames(1, 1 / fps);
        place.Display_1_Text = "";
        // A frame short of the half second nothing is written; by a frame past it the rate is.
        var perWindow = (int)MathF.Round(0.5f * fps);
        Frames(perWindow - 2, 1 / fps);
        Assert.Equal("", place.Display_1_Text);
        Frames(2, 1 / fps);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:F2} FPS", fps), place.Display_1_Text);
        var expected = colour switch { "green" => MarkerFPS.Fast, "yellow" => MarkerFPS.Middling, _ => MarkerFPS.Slow };
        Assert.Equal(expected, text.Color);
    }

    [Fact]
    public void APausedGameLeavesTheRateAsItWas()
    {
        var place = new GameObject("FPS Place").AddComponent<Location>();
        new GameObject("FPS").AddComponent<MarkerFPS>(m => m.LocationScript = place);
        Frames(31, 1 / 60f);
        // With the time scale at 0 these 60 frames add no game time, so they must not distort the
        // average.
        Time.TimeScale = 0;
        Frames(60, 1 / 60f);
        Time.TimeScale = 1;
        // 31 frames at 1/60 s last just over half a second, enough for a new reading after the
        // pause.
        Frames(31, 1 / 60f);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:F2} FPS", 60f), place.Display_1_Text);
    }

    /// <summary>
    /// Fractions are cut, not rounded: 99.99 gives 099 and not 100. Three digits is a minimum
    /// width, so 1234.5 keeps all four.
    /// </summary>
    [Theory]
    [InlineData(0f, "000")]
    [InlineData(7.9f, "007")]
    [InlineData(42.3f, "042")]
    [InlineData(99.99f, "099")]
    [InlineData(120.6f, "120")]
    [InlineData(1234.5f, "1234")]
    public void TheSpeedCaptionIsThreeDigitsBelowAThousand(float speed, string caption) =>
        Assert.Equal(caption, UiLinkerTxts.Caption(speed));

    /// <summary>
    /// Upper limits belong to the lower band: 5 still gives 0.85 and 5.1 gives 1.3, just as 100
    /// gives 2.4 and 100.5 gives 2.8. The rate drops from band to band as the pitch climbs.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.85f, 5f)]
    [InlineData(5.1f, 1.3f, 1f)]
    [InlineData(30f, 1.6f, 1f)]
    [InlineData(50f, 1.8f, 0.8f)]
    [InlineData(80f, 2.0f, 0.5f)]
    [InlineData(100f, 2.4f, 0.4f)]
    [InlineData(100.5f, 2.8f, 0.2f)]
    public void TheEnginePitchAimsHigherAsTheSpeedRises(float speed, float pitch, float rate) =>
        Assert.Equal((pitch, rate), UiLinkerTxts.Target(speed));

    [Fact]
    public void AStandingCarShowsZeroAndItsEnginePitchSettlesLow()
    {
        var car = new GameObject("Car");
        var controller = car.AddComponent<SimpleCarController>();
        // The pitch starts well above the 0.85 expected at rest, so the first frame must already
        // lower it.
        var sound = car.AddComponent<AudioSource>(a => a.Pitch = 2f);
        var caption = new GameObject("Speed").AddComponent<Text>();
        car.AddComponent<UiLinkerTxts>(u =>
        {
            u.carro = controller;
            u.velocimeterTxt = new[] { caption };
        });
        Frames(1);
        Assert.True(sound.Pitch < 2f);
        Frames(120);
        Assert.Equal("000", caption.Content);
        Assert.Equal(0.85f, sound.Pitch, 2);
    }

    private (ProgressBar Bar, Image Fill, Text Caption) Bar(Action<ProgressBar> configure)
    {
        var fill = new GameObject("Fill").AddComponent<Image>();
        var caption = new GameObject("Percent").AddComponent<Text>();
        var bar = new GameObject("Bar").AddComponent<ProgressBar>(b =>
        {
            b.loadingBar = fill.Transform;
            b.textPercent = caption.Transform;
            b.isOn = true;
            // Runs last, so a test can override the settings made above.
            configure(b);
        });
        return (bar, fill, caption);
    }

    [Fact]
    public void ARestartingBarRunsToPastAHundredInTwoSecondsAndStartsAgain()
    {
        var (bar, fill, caption) = Bar(b => { b.speed = 50; b.restart = true; });
        // At speed 50 a 0.02 s frame adds 1 percent, so 50 frames reach 50.
        Frames(50, 0.02f); // one second
        Assert.Equal(50f, bar.currentPercent, 1);
        Assert.Equal(0.5f, fill.FillAmount, 2);
        Assert.Equal(ProgressBar.Caption(bar.currentPercent), caption.Content);
        var peak = 0f;
        var wrapped = false;
        // Sixty more frames would lead to 110, so the bar must wrap once on the way. A drop from
        // one frame to the next is the sign of it.
        for (var i = 0; i < 60; i++)
        {
            var before = bar.currentPercent;
            Frames(1, 0.02f);
            peak = MathF.Max(peak, bar.currentPercent);
            wrapped |= bar.currentPercent < before;
        }
        Assert.True(wrapped);
        Assert.InRange(peak, 99f, 100.001f);
        Assert.InRange(bar.currentPercent, 0f, 40f);
    }

    [Fact]
    public void WithoutRestartTheBarStaysWhereItPassedAHundred()
    {
        var (bar, _, caption) = Bar(b => b.speed = 30);
        // Each frame adds 0.6, so the bar first passes 100 at about 100.2, after 167 frames. The
        // remaining frames must leave it there, where unchecked growth would reach 180.
        Frames(300, 0.02f);
        Assert.InRange(bar.currentPercent, 100.0001f, 100.7f);
        Assert.Equal("100%", caption.Content);
    }

    [Fact]
    public void ABarWithAStopValueLoopsUpToIt()
    {
        var (bar, _, _) = Bar(b =>
        {
            b.speed = 50;
            b.enableSpecified = true;
            b.specifiedValue = 60;
            b.enableLoop = true;
        });
        // At 1 percent a frame a run up to 60 takes about 60 frames, so 300 frames hold at least
        // four restarts. The peak stays below 60 because no frame ends with the stop value
        // showing.
        var peak = 0f;
        var loops = 0;
        for (var i = 0; i < 300; i++)
        {
            var before = bar.currentPercent;
            Frames(1, 0.02f);
            peak = MathF.Max(peak, bar.currentPercent);
            if (bar.currentPercent < before)
                loops++;
        }
        Assert.True(peak < 60f);
        Assert.True(loops >= 4);
    }

    /// <summary>
    /// The empty name presses nothing and so checks the starting choice, which must replace the 7
    /// set on the spawner.
    /// </summary>
    [Theory]
    [InlineData("", GUIOptions.Low)]
    [InlineData(nameof(GUIOptions.Baixo), 20)]
    [InlineData(nameof(GUIOptions.Normal), 30)]
    [InlineData(nameof(GUIOptions.Alto), 45)]
    public void TheTrafficChoiceSetsTheSpawnersCarCount(string button, int cars)
    {
        var traffic = new GameObject("Traffic").AddComponent<TrafficSystem>(t => t.CarCount = 7);
        var options = new GameObject("Options").AddComponent<GUIOptions>();
        Frames(1);
        // The test never assigns the spawner, so the options must have found it themselves.
        Assert.Same(traffic, options.spawner);
        Assert.Equal(GUIOptions.Low, traffic.CarCount);
        if (button.Length > 0)
            typeof(GUIOptions).GetMethod(button)!.Invoke(options, null);
        Assert.Equal(cars, traffic.CarCount);
    }
}
