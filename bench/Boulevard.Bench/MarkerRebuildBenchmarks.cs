using BenchmarkDotNet.Attributes;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Objects;

namespace Boulevard.Bench;

/// <summary>
/// What a delivery job's start and end cost the place markers in the real town: its destination shown (as the
/// job's countdown shows it), a frame, hidden again, a frame; each change of the number of places makes the
/// registry throw every marker away and build them again from their templates. Against the same two frames of
/// driving with no job change. The Allocated column is the figure: bytes per start and end, once each per job.
/// </summary>
[MemoryDiagnoser]
public class MarkerRebuildBenchmarks
{
    private TownRun? _run;
    private GameObject _destination = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new TownRun();
        _destination = _run.Town.Jobs!.DeliveryMarker.GameObject;
        var places = _run.Host.Engine.ComponentsOf<Location>().Count;
        Console.WriteLine($"// the town's registry: {places} places shown, {LocationManager.LocationSystems.Count} tracking camera(s)");
    }

    [GlobalCleanup]
    public void Cleanup() => _run?.Dispose();

    [Benchmark(Description = "a job's start and end: two marker rebuilds (two frames)")]
    public void JobStartAndEnd()
    {
        _destination.SetActive(true);
        _run!.Host.RunFrame();
        _destination.SetActive(false);
        _run.Host.RunFrame();
    }

    [Benchmark(Baseline = true, Description = "two frames of driving, no job change")]
    public void TwoFrames()
    {
        _run!.Host.RunFrame();
        _run.Host.RunFrame();
    }
}
