/*
 * Checks the player's accessibility settings: how the interface scale reaches canvases, how
 * out-of-range values are corrected, and how flashing is softened. The settings are static, so a
 * value set here stays in force until the engine is reset.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Tests;

public sealed class AccessibilityTests : EngineTest
{
    [Fact]
    public void The_interface_scale_grows_every_canvas_that_follows_it_and_the_engine_reset_restores_it()
    {
        var hud = new GameObject("HUD").AddComponent<Canvas>();
        var menu = new GameObject("Menu").AddComponent<Canvas>(c => c.FollowsInterfaceScale = false);
        // Read before the setting changes, so the checks compare ratios and don't depend on the
        // canvas's own base scale.
        var plain = hud.ScaleFactor;

        Accessibility.InterfaceScale = 1.25f;
        Assert.Equal(plain * 1.25f, hud.ScaleFactor, 4);
        Assert.Equal(plain, menu.ScaleFactor, 4);

        // NaN falls back to 1, while a number that is too large is cut to the limit: 9 becomes 2.
        Accessibility.InterfaceScale = float.NaN;
        Assert.Equal(1f, Accessibility.InterfaceScale);
        Accessibility.TextScale = 9f;
        Assert.Equal(2f, Accessibility.TextScale);

        Engine.Reset();
        Assert.Equal((1f, 1f, false), (Accessibility.InterfaceScale, Accessibility.TextScale, Accessibility.ReduceFlashing));
    }

    /// <summary>
    /// Three flashes a second, each with a dark and a lit phase, make 1/6 s the shortest phase
    /// shown: 0.05 s is stretched to it and 0.5 s stays.
    /// </summary>
    [Theory]
    [InlineData(false, 0.05f, 0.05f, 0f, 1f)]
    [InlineData(true, 0.05f, 1f / 6f, 0.35f, 0.65f)]
    [InlineData(true, 0.5f, 0.5f, 0.35f, 0.65f)] // slower than three a second already: left alone
    public void Softened_flashing_stretches_fast_phases_and_narrows_the_swing(bool reduce, float phase, float shown, float dark, float lit)
    {
        Accessibility.ReduceFlashing = reduce;
        Assert.Equal(shown, Accessibility.FlashPhase(phase), 4);
        Assert.Equal((dark, lit), (Accessibility.FlashLevel(0), Accessibility.FlashLevel(1)));
        Assert.Equal(reduce ? 3f : 10f, Accessibility.FlashRate(10f));
    }
}
