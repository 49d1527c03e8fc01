using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Order;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Boulevard.Game;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;

namespace Boulevard.Bench;

/// <summary>
/// Loading the town from the loading screen, as the game does, against the blocking load of the same town in
/// the same run. The background load's figure is the whole load's time (the Ratio column, at most 1.2) and the
/// longest wall-time gap between two frames while it loads (the MaxFrameGapMs column, at most 50 ms).
/// Both are measured warm: before either is timed the set-up loads the town both ways a few times, so the code
/// both share is compiled as far as it goes and neither pays for the other's first runs. The blocking load runs
/// first; with TOWN_LOAD_ORDER=background the background load does, and the ratio is the same.
/// Runs in-process so the gap each iteration saw reaches the column.
/// </summary>
[Config(typeof(TownLoadConfig))]
public class TownLoadBenchmarks
{
    private HeadlessHost? _host;
    private GameSession? _game;

    /// <summary>
    /// Town loads each way before anything is timed: much of the loading code runs once a load, and the tiered
    /// compiler optimises a method after some 30 calls, so fewer leave the first row measured half compiled.
    /// </summary>
    private const int WarmLoads = 40;

    private static bool _warm;

    [GlobalSetup]
    public void WarmBoth()
    {
        if (_warm)
            return;
        for (var i = 0; i < WarmLoads; i++)
        {
            OpenLoadingScreen();
            Blocking();
            Close();
            OpenLoadingScreen();
            Background();
            Close();
            // The compiler's promotions to optimised code wait for a quiet spell: give it one.
            Thread.Sleep(200);
        }
        FrameGaps.Clear();
        _warm = true;
    }

    [IterationSetup]
    public void OpenLoadingScreen()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        GameRandom.Seed(1);
        _game = new GameSession();
        GameScenes.RegisterAll(_host.Engine.Scenes, _game);
        if (!_host.Engine.Scenes.LoadNow(LoadingScene.Name, new LoadingScene.Target(TownScene.Name)))
            throw new InvalidOperationException("no loading screen");
        // The last iteration's town is garbage now: collect it here, not inside the next measurement.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [IterationCleanup]
    public void Close()
    {
        _host?.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true, Description = "blocking load")]
    public void Blocking()
    {
        if (!_host!.Engine.Scenes.LoadNow(TownScene.Name) || _game!.Town == null)
            throw new InvalidOperationException("the town did not load");
    }

    [Benchmark(Description = "background load, frames on")]
    public int Background()
    {
        var host = _host!;
        var frames = 0;
        var last = Stopwatch.GetTimestamp();
        var longest = 0.0;
        while (SceneManager.ActiveScene != TownScene.Name)
        {
            if (++frames > 10_000)
                throw new InvalidOperationException("the town never came");
            host.RunFrame();
            var now = Stopwatch.GetTimestamp();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        FrameGaps.Record(nameof(Background), longest);
        return frames;
    }
}

/// <summary>The longest frame gap each benchmark saw, over all its measured and warm-up iterations (not the set-up's warm loads).</summary>
internal static class FrameGaps
{
    private static readonly ConcurrentDictionary<string, double> Longest = new();

    public static void Record(string method, double ms) => Longest.AddOrUpdate(method, ms, (_, old) => Math.Max(old, ms));

    public static double? Of(string method) => Longest.TryGetValue(method, out var v) ? v : null;

    public static void Clear() => Longest.Clear();
}

public sealed class TownLoadConfig : ManualConfig
{
    public TownLoadConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithInvocationCount(1)
            .WithUnrollFactor(1)
            .WithWarmupCount(10)
            // A load is a few tens of milliseconds, which a busy machine's other work moves a lot: many are averaged.
            .WithIterationCount(120));
        AddColumn(new MaxFrameGapColumn());
        // Alphabetical puts "Background" before "Blocking".
        if (Environment.GetEnvironmentVariable("TOWN_LOAD_ORDER") == "background")
            Orderer = new DefaultOrderer(SummaryOrderPolicy.Default, MethodOrderPolicy.Alphabetical);
    }

    private sealed class MaxFrameGapColumn : IColumn
    {
        public string Id => nameof(MaxFrameGapColumn);

        public string ColumnName => "MaxFrameGapMs";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Longest wall time between two frames while the town loaded in the background, over all iterations";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            FrameGaps.Of(benchmarkCase.Descriptor.WorkloadMethod.Name) is { } ms ? ms.ToString("F1") : "-";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
