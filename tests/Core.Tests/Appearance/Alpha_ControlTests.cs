/*
 * Checks that Alpha_Control copies its slider's value into the material's alpha on each frame,
 * leaves red, green and blue alone, and logs the value. With no slider it logs a complaint
 * instead.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.Appearance;

public sealed class Alpha_ControlTests : EngineTest
{
    [Fact]
    public void The_slider_sets_only_the_alpha_every_frame()
    {
        var glass = new Material("Transparent") { Color = new Color(0.1f, 0.2f, 0.3f, 1f) };
        var slider = new GameObject("Glass").AddComponent<Slider>(s => s.Value = 0.25f);
        new GameObject("Alpha").AddComponent<Alpha_Control>(a =>
        {
            a._material = glass;
            a._slider = slider;
        });

        Host.RunFrame();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), glass.Color);
        slider.Value = 0.75f;
        Host.RunFrame();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.75f), glass.Color);
        // One entry per frame run, in order: the value is logged as well as applied.
        Assert.Equal(new[] { "0.25", "0.75" }, Logged.Texts(LogLevel.Info));
    }

    [Fact]
    public void Without_a_slider_it_complains_each_frame()
    {
        new GameObject("Alpha").AddComponent<Alpha_Control>(a => a._material = new Material());
        // Two frames give two messages, so the complaint is neither limited to once nor fatal to
        // later frames.
        Host.RunFrames(2);
        Assert.Equal(new[] { " fala serio", " fala serio" }, Logged.Texts(LogLevel.Info));
    }
}
