using BenchmarkDotNet.Running;

namespace Boulevard.Bench;

/// <summary>
/// Every benchmark class here pairs the measured path with its baseline (marked Baseline = true),
/// so the Ratio column of one run is the figure to report.
/// Run: dotnet run -c Release --project bench/Boulevard.Bench -- --filter '*'
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
