using BenchmarkDotNet.Attributes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Boulevard.Bench;

/// <summary>
/// 1,000 preference writes made in one frame and committed as the frame ends, against one raw SQLite
/// transaction of the same 1,000 upserts on a file with the same settings and table shape. Both use
/// a temporary file, so the figures include the write-ahead log, not just memory.
/// </summary>
[MemoryDiagnoser]
public class PrefsBenchmarks
{
    private const int Writes = 1_000;

    private readonly string[] _keys = Enumerable.Range(0, Writes).Select(i => $"CarManage{i}PCRP").ToArray();
    private string _dir = "";
    private HeadlessHost? _host;
    private RawStore? _raw;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "boulevard-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _host = HeadlessHost.WithDataDirectory(Path.Combine(_dir, "store"));

        Directory.CreateDirectory(Path.Combine(_dir, "raw"));
        _raw = new RawStore(Path.Combine(_dir, "raw", "raw.db"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _raw?.Dispose();
        _host?.Dispose();
        Engine.Reset();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void RawSqliteTransaction()
    {
        var round = ++_round;
        using var tx = _raw!.Begin();
        for (var i = 0; i < Writes; i++)
            _raw.Upsert(_keys[i], 0L, (long)(round + i));
        tx.Commit();
    }

    [Benchmark]
    public void WritesThenFrameCommit()
    {
        var round = ++_round;
        for (var i = 0; i < Writes; i++)
            Prefs.SetInt(_keys[i], round + i);
        _host!.Engine.Preferences.Commit();
    }
}
