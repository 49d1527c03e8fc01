using Boulevard.Game.Content.Town;
using Boulevard.Game.Settings;

namespace Boulevard.Game.Tests;

/// <summary>The settings' densities beyond the town's 45 cars: the traffic they make, and runs that repeat.</summary>
public sealed class TownDensityTests : TownTest
{
    [Theory]
    [InlineData(TownTraffic.Dense)]
    [InlineData(TownTraffic.Crowded)]
    public void The_chosen_density_fills_the_town_and_far_cars_take_the_cheap_rule(int cars)
    {
        Start(autodrive: true, settings: new GameSettings { TrafficCars = cars });
        var traffic = Town.Traffic;
        // Two cars at most are placed a step, each on a free spot out of the player's sight: 180 take half a minute.
        Assert.True(Host.RunUntil(() => traffic.Cars.Count(c => c.IsPlaced) == cars, 60 * 60), $"{traffic.Cars.Count(c => c.IsPlaced)} of {cars} placed");
        Host.RunFrame();
        Assert.Equal(cars, traffic.Cars.Count);
        var placed = traffic.Cars.Count(c => c.IsPlaced);
        var far = traffic.Cars.Count(c => c.OnFarRule);
        Assert.InRange(far, placed / 4, placed - 5);
        // Four rays per near car, one per far one.
        Assert.Equal(4 * (placed - far) + far, traffic.WheelRays);
    }
}

/// <summary>Headless runs at the denser settings: two runs of one command agree, and a recorded drive replays.</summary>
public sealed class TownDensityRunTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Data(int cars)
    {
        var path = Path.Combine(_dir.Path, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, GameSettings.FileName), $$"""{ "trafficCars": {{cars}} }""");
        return path;
    }

    private static string SimulationLine(params string[] args)
    {
        var r = GameProcess.Run(args, timeoutSeconds: 180);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        return Assert.Single(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            l => l.StartsWith("simulation ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TownTraffic.Dense)]
    [InlineData(TownTraffic.Crowded)]
    public void Two_runs_agree_and_a_recorded_drive_replays_at_the_density(int cars)
    {
        var recording = Path.Combine(_dir.Path, $"drive-{cars}.rec");
        string[] Run(string data) => new[] { "--headless", "--scene", "Town", "--autodrive", "--frames", "300", "--data-dir", data };
        var first = SimulationLine(Run(Data(cars)).Concat(new[] { "--record", recording }).ToArray());
        Assert.StartsWith("simulation 300 ", first);
        Assert.Equal(first, SimulationLine(Run(Data(cars))));
        // The replay runs on a data directory of the default density: the recording keeps its own.
        Assert.Equal(first, SimulationLine("--headless", "--replay", recording, "--data-dir", Data(TownTraffic.CarCount)));
        Assert.NotEqual(first, SimulationLine(Run(Data(TownTraffic.CarCount))));
    }
}
