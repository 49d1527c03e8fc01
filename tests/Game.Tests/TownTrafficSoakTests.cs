using Boulevard.Driving.Traffic;

namespace Boulevard.Game.Tests;

/// <summary>The town's traffic over a drive: the soak's invariants at the highest density, and the --soak run itself.</summary>
public sealed class TownTrafficSoakTests : TownTest
{
    [Fact]
    public void Two_minutes_at_the_highest_density_leave_nothing_off_the_road_inside_another_or_jammed()
    {
        Start(autodrive: true);
        Assert.Equal(Boulevard.Flow.GUIOptions.High, Town.Traffic.CarCount);
        // Shorter waits than the full soak's count here: two minutes must show a junction that locks up.
        var soak = new TrafficSoak(Town.Traffic) { StuckSeconds = 30f };
        for (var frame = 0; frame < 2 * 60 * 60; frame++)
        {
            Host.RunFrame();
            soak.Observe();
        }
        Assert.True(soak.Metres > 20_000, soak.Details());
        Assert.Equal((0, 0, 0, 0, 0), (soak.OffRoad, soak.SpawnOverlaps, soak.LastingOverlaps, soak.Jammed, soak.Stuck));
        Assert.Equal((0, 0, 0), (soak.TrafficCollisions, soak.PlayerCollisions, soak.PlacedInView));
    }
}

public sealed class SoakCommandLineTests
{
    [Theory]
    [InlineData("--seed")]
    [InlineData("--seed one")]
    [InlineData("--seed 1.5")]
    [InlineData("--soak 5")] // headless only
    [InlineData("--headless --soak")]
    [InlineData("--headless --soak 0")]
    [InlineData("--headless --soak -3")]
    [InlineData("--headless --soak 5 --frames 10")]
    [InlineData("--headless --soak 5 --replay drive.rec")]
    [InlineData("--headless --replay drive.rec --seed 4")]
    public void Bad_soak_and_seed_arguments_are_refused_with_a_reason(string line)
    {
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_soak_ends_with_its_line_and_leaves_the_simulation_as_a_plain_run_of_as_many_frames()
    {
        // Each run on a fresh data directory: a run saves on quitting, and the next would start from that.
        using var a = new TempDir();
        using var b = new TempDir();
        using var c = new TempDir();
        var soak = GameProcess.Run(new[] { "--headless", "--scene", "Town", "--autodrive", "--soak", "0.1", "--seed", "4", "--data-dir", a.Path });
        Assert.Equal(0, soak.ExitCode);
        var lines = soak.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Matches(@"^traffic 0\.1 min: off-road \d+, overlaps \d+, stuck \d+, jammed \d+, collisions \d+\.\d per 100 km$", lines[^1]);
        Assert.StartsWith("simulation 360 ", lines[^2]);
        var plain = GameProcess.Run(new[] { "--headless", "--scene", "Town", "--autodrive", "--frames", "360", "--seed", "4", "--data-dir", b.Path });
        Assert.Equal(lines[^2], plain.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]);
        // The seed is the run's: the default one drives another way.
        var other = GameProcess.Run(new[] { "--headless", "--scene", "Town", "--autodrive", "--frames", "360", "--data-dir", c.Path });
        Assert.NotEqual(lines[^2], other.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1]);
    }
}
