/*
 * Flies a firework of each listed pattern and follows it from climb to burn-out. The test aims it
 * from a watcher, samples it early in the climb, then steps frame by frame. While stepping it
 * records the largest particle count and the greatest burst height, which are judged once nothing
 * burns.
 */
using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Flow.Tests.Fireworks;

public sealed class FireworkTests : EngineTest
{
    [Theory]
    [InlineData(FireworkPattern.Peony)]
    [InlineData(FireworkPattern.Ring)]
    [InlineData(FireworkPattern.Willow)]
    [InlineData(FireworkPattern.Palm)]
    [InlineData(FireworkPattern.Crossette)]
    [InlineData(FireworkPattern.Strobe)]
    [InlineData(FireworkPattern.Chrysanthemum)]
    [InlineData(FireworkPattern.Heart)]
    [InlineData(FireworkPattern.Saturn)]
    [InlineData(FireworkPattern.Crackle)]
    public void Each_pattern_climbs_breaks_high_in_front_of_the_watcher_and_burns_out(FireworkPattern pattern)
    {
        var watcher = new GameObject("Watcher");
        watcher.Transform.Position = new Vector3(10, 0, 0);
        watcher.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +X
        var obj = new GameObject("Firework");
        obj.SetActive(false);
        var f = obj.AddComponent<Firework>(f =>
        {
            f.Pattern = pattern;
            f.Anchor = watcher.Transform;
            f.Ahead = 100;
        });
        // Woken only now, so the pattern, anchor and distance are in place before the firework
        // runs.
        obj.SetActive(true);
        Frames(10, 1 / 60f);
        Assert.True(f.IsRising);
        Assert.True(f.Trail.ParticleCount > 0);
        // The watcher stands at x = 10 and looks along +X, so 100 ahead is x = 110; the 3 allows
        // for drift.
        Assert.Equal(110, f.RocketPosition.X, 3f);

        var peak = 0;
        var top = 0f;
        for (var i = 0; i < 60 * 12 && f.IsBurning; i++)
        {
            Frames(1, 1 / 60f);
            peak = Math.Max(peak, f.Stars.ParticleCount + f.Embers.ParticleCount);
            // The height counts only after the climb, when the stars mark where the rocket broke.
            if (!f.IsRising)
                top = Math.Max(top, f.Stars.Transform.Position.Y);
        }
        Assert.False(f.IsBurning, "still burning after 12 s");
        Assert.True(peak >= 10, $"only {peak} stars");
        Assert.True(top > 30, $"broke at {top} m");
        Assert.Equal(0, f.Stars.ParticleCount + f.Embers.ParticleCount + f.Trail.ParticleCount);
    }
}
