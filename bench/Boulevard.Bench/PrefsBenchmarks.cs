using BenchmarkDotNet.Attributes;
using Boulevard.Platform;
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
    private SqliteConnection? _raw;
    private SqliteCommand? _upsert;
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
        _raw = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_dir, "raw", "raw.db"),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _raw.Open();
        using (var cmd = _raw.CreateCommand())
        {
            cmd.CommandText = StoreSettings.Pragmas
                + "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;";
            cmd.ExecuteNonQuery();
        }
        _upsert = _raw.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        var v = _upsert.CreateParameter();
        v.ParameterName = "$v";
        _upsert.Parameters.Add(v);
        _upsert.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _upsert?.Dispose();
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
        using var tx = _raw!.BeginTransaction();
        _upsert!.Transaction = tx;
        for (var i = 0; i < Writes; i++)
        {
            _upsert.Parameters[0].Value = _keys[i];
            _upsert.Parameters[1].Value = 0L;
            _upsert.Parameters[2].Value = (long)(round + i);
            _upsert.ExecuteNonQuery();
        }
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
