using BenchmarkDotNet.Running;

namespace Boulevard.Bench;

/// <summary>
/// Every benchmark class here pairs the measured path with its baseline (marked Baseline = true),
/// so the Ratio column of one run is the figure to report.
/// Run: dotnet run -c Release --project bench/Boulevard.Bench -- --filter '*'
/// </summary>
public static class Program
{
    /// <summary>Runs the chosen benchmarks; exits 1 when any of them could not run (a missing display, a failed set-up).</summary>
    public static int Main(string[] args)
    {
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args).ToArray();
        // A row that could not run prints as NA; a run that quotes figures must not pass over it.
        var failed = summaries
            .Where(s => s.HasCriticalValidationErrors)
            .Select(s => $"{s.Title}: the benchmark's set-up was refused")
            .Concat(summaries.SelectMany(s => s.Reports)
                .Where(r => !r.Success || r.ResultStatistics == null)
                .Select(r => r.BenchmarkCase.DisplayInfo))
            .ToArray();
        foreach (var f in failed)
            Console.Error.WriteLine($"benchmark did not run: {f}");
        return failed.Length == 0 ? 0 : 1;
    }
}
