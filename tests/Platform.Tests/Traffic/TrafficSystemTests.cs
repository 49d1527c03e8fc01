/*
 * Runs fourteen cars for 6000 frames, looks for overlaps after each, and sums speed times step
 * length to tell flowing traffic from a standstill.
 */
using System.Numerics;

namespace Boulevard.Platform.Tests.Traffic;

public class TrafficSystemTests : TrafficTestBase
{
    [Fact]
    public void CarsNeverOverlapOnTheLoops()
    {
        var loops = TestRoads.TwoLoops(greenSeconds: 8f);
        var traffic = MakeTraffic(loops.Network, 14);
        using var log = Log.Capture();
        // Must pass 5600 m, about 3.3 m/s per car over 120 s.
        var moved = 0f;
        for (var step = 0; step < 6000; step++)
        {
            Host.RunFrame();
            AssertNoOverlap(traffic, step);
            foreach (var c in traffic.Cars)
                moved += c.Speed * Time.FixedDeltaTime;
        }
        Assert.All(traffic.Cars, c => Assert.True(c.IsPlaced));
        // Fourteen cars for two minutes: they must have driven, not stood in a gridlock.
        Assert.True(moved > 14 * 400f, $"the cars drove {moved:0} m in all");
        Assert.Empty(log.Lines);
    }
}
