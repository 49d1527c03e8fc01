/*
 * Runs a fast-blinking beacon on a headless host and measures how often its light brightens and
 * between which levels, with the reduced-flashing switch off and then on. Watch sets the static
 * switch before it creates its own beacon and light, then samples that light once a frame. The
 * host has to exist before Watch runs, and Dispose stops it before the engine is reset again.
 */
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Vehicle;

namespace Boulevard.Game.Tests;

/// <summary>The accessibility switch on the car's blinkers and the beacons: reduced contrast, three flashes a second at most.</summary>
[Collection("engine")]
public sealed class ReduceFlashingTests : IDisposable
{
    private readonly HeadlessHost _host;

    public ReduceFlashingTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
    }

    /// <summary>Lit-to-dark changes of a beacon blinking every 0.05 s, over two seconds, and the levels it showed.</summary>
    private (int Flashes, float Low, float High) Watch(bool reduce)
    {
        Accessibility.ReduceFlashing = reduce;
        var light = new GameObject("Beacon Light").AddComponent<Light>();
        new GameObject("Beacon").AddComponent<AutoPisca>(b =>
        {
            b.Delay = 0.05f;
            b.Lights = new Light?[] { light };
        });
        float low = float.MaxValue, high = 0, last = -1;
        var flashes = 0;
        for (var i = 0; i < 120; i++)
        {
            _host.RunFrame();
            var v = light.Intensity;
            // A flash is a rise over the previous frame's level; the -1 start keeps the first
            // frame from counting.
            if (last >= 0 && v > last)
                flashes++;
            last = v;
            low = MathF.Min(low, v);
            high = MathF.Max(high, v);
        }
        return (flashes, low, high);
    }

    [Fact]
    public void Softened_beacons_flash_at_most_three_times_a_second_and_never_go_fully_dark()
    {
        var normal = Watch(reduce: false);
        Assert.True(normal.Flashes > 12, $"{normal.Flashes} flashes");
        Assert.Equal((0f, 30f), (normal.Low, normal.High));

        var soft = Watch(reduce: true);
        // Three a second over 120 frames, two seconds, gives the ceiling of 6; the levels narrow
        // to 10.5 and 19.5.
        Assert.InRange(soft.Flashes, 4, 6);
        Assert.Equal(30f * 0.35f, soft.Low, 3);
        Assert.Equal(30f * 0.65f, soft.High, 3);
    }

    public void Dispose()
    {
        _host.Dispose();
        Engine.Reset();
    }
}
