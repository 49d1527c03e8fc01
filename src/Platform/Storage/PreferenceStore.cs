using System.Globalization;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;
using Microsoft.Data.Sqlite;

namespace Boulevard.Platform.Storage;

/// <summary>Raised when the preference store cannot be opened or created at all.</summary>
public sealed class PreferenceStoreException : Exception
{
    public PreferenceStoreException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The persistent key-value store: integers, floats and texts in one SQLite table. Every value is held in
/// memory, so reads never touch the disk; writes are queued and committed together in one transaction by
/// <see cref="Commit"/>, which the engine calls at the end of each frame. With the write-ahead log, a
/// process killed at any moment after a commit keeps everything that commit wrote.
/// </summary>
public enum PreferenceKind
{
    Int = 0,
    Float = 1,
    Text = 2,
}

/// <summary>One stored value: an integer, a float (kept as the double the store holds) or a text.</summary>
public readonly record struct PreferenceEntry(string Key, PreferenceKind Kind, long Int, double Float, string? Text);

public sealed class PreferenceStore : IDisposable
{
    private enum Kind : long
    {
        Int = 0,
        Float = 1,
        Text = 2,
    }

    private readonly record struct Value(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    // Keys written or deleted since the last commit; a null value means "delete".
    private readonly Dictionary<string, Value?> _pending = new(StringComparer.Ordinal);
    private bool _pendingDeleteAll;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;

    private PreferenceStore(string path) => FilePath = path;

    public string FilePath { get; }

    public int Count => _values.Count;

    public bool HasPendingWrites => _pendingDeleteAll || _pending.Count > 0;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A file that is not a readable store is moved
    /// aside with an error line and a new store starts; a store that cannot be created at all raises
    /// <see cref="PreferenceStoreException"/> and leaves no file behind.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        var full = Path.GetFullPath(path);
        var store = new PreferenceStore(full);
        try
        {
            store.Connect();
            return store;
        }
        catch (SqliteException first) when (File.Exists(full) && IsUnreadable(first))
        {
            store.Close();
            var stamp = $"{full}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            var aside = stamp;
            // A name left by an earlier start in the same second is kept: the next free one is taken.
            for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal") || File.Exists(aside + "-shm") || Directory.Exists(aside); n++)
                aside = $"{stamp}-{n}";
            try
            {
                File.Move(full, aside);
                foreach (var side in new[] { "-wal", "-shm" })
                    if (File.Exists(full + side))
                        File.Move(full + side, aside + side);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PreferenceStoreException($"preference store {full} is unreadable and cannot be moved aside: {e.Message}", e);
            }
            Log.Error($"preference store {full} could not be read ({first.Message}); moved it to {aside} and started a new store");
            var fresh = new PreferenceStore(full);
            try
            {
                fresh.Connect();
                return fresh;
            }
            catch (SqliteException e)
            {
                fresh.Close();
                throw new PreferenceStoreException($"cannot create preference store {full}: {e.Message}", e);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            store.Close();
            throw new PreferenceStoreException($"cannot open preference store {full}: {e.Message}", e);
        }
    }

    /// <summary>A store that lives in memory only, for tests and tools that must not touch the disk.</summary>
    public static PreferenceStore OpenInMemory()
    {
        var store = new PreferenceStore(":memory:");
        store.Connect();
        return store;
    }

    private static bool IsUnreadable(SqliteException e) =>
        e.SqliteErrorCode is 26 /* NOTADB */ or 11 /* CORRUPT */ || e.Message.Contains("malformed", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("no such column", StringComparison.OrdinalIgnoreCase);

    private void Reconnect()
    {
        Close();
        Connect(loadValues: false);
    }

    /// <param name="loadValues">false keeps the values in memory, newer than the file's, as they are.</param>
    private void Connect(bool loadValues = true)
    {
        var inMemory = FilePath == ":memory:";
        if (!inMemory)
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            if (!Directory.Exists(dir))
                throw new PreferenceStoreException($"cannot open preference store {FilePath}: directory {dir} does not exist");
        }
        var created = !inMemory && !File.Exists(FilePath);
        try
        {
            // The save is the player's alone: made owner-only before SQLite would make it readable by all,
            // and its -wal and -shm files take their mode from it.
            if (created && !OperatingSystem.IsWindows())
                using (new FileStream(FilePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite }))
                {
                }
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            _connection.Open();
            Execute(StoreSettings.Pragmas);
            Execute(StoreSettings.CreateTable);
            if (loadValues)
                LoadAll();
            PrepareCommands();
        }
        catch when (created)
        {
            // Leave nothing half-made behind.
            Close();
            foreach (var f in new[] { FilePath, FilePath + "-wal", FilePath + "-shm" })
                try { File.Delete(f); } catch (IOException) { }
            throw;
        }
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void LoadAll()
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            _values[key] = kind switch
            {
                Kind.Int => new Value(kind, r.IsDBNull(2) ? 0 : r.GetInt64(2), 0, null),
                Kind.Float => new Value(kind, 0, r.IsDBNull(2) ? 0 : r.GetDouble(2), null),
                _ => new Value(Kind.Text, 0, 0, r.IsDBNull(2) ? "" : Convert.ToString(r.GetValue(2), CultureInfo.InvariantCulture)),
            };
        }
    }

    private void PrepareCommands()
    {
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText = StoreSettings.Upsert;
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        // No declared type: each value binds as what it is (integer, real or text).
        var value = _upsert.CreateParameter();
        value.ParameterName = "$v";
        _upsert.Parameters.Add(value);
        _upsert.Prepare();
        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _delete.Prepare();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under the key; a missing key, or one holding another kind, reads as the default.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.Text, 0, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key) || !_pendingDeleteAll)
            _pending[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _pendingDeleteAll = true;
    }

    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Every value as it stands (uncommitted writes included), in key order, with its kind.</summary>
    public List<PreferenceEntry> Snapshot()
    {
        var list = new List<PreferenceEntry>(_values.Count);
        foreach (var (key, v) in _values)
            list.Add(new PreferenceEntry(key, (PreferenceKind)v.Kind, v.Int, v.Float, v.Text));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Writes an entry of a <see cref="Snapshot"/> back, kind and all.</summary>
    public void Restore(in PreferenceEntry entry)
    {
        if (entry.Kind is not (PreferenceKind.Int or PreferenceKind.Float or PreferenceKind.Text))
            throw new ArgumentOutOfRangeException(nameof(entry), $"unknown kind {entry.Kind}");
        Set(entry.Key, new Value((Kind)entry.Kind, entry.Int, entry.Float, entry.Kind == PreferenceKind.Text ? entry.Text ?? "" : null));
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _pending[key] = value;
    }

    /// <summary>Seconds between tries to commit while the file refuses writes.</summary>
    public const float RetrySeconds = 5f;

    private float _retryAt;

    /// <summary>
    /// Why progress cannot be saved (a read-only file, a full disk), from the first failed commit until one
    /// succeeds again; null while commits work. The writes stay in memory meanwhile, none lost.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>
    /// <see cref="Commit"/> as a frame does it: a failure is said once (an error line and
    /// <see cref="SaveProblem"/>), play goes on, and the commit is tried again every <see cref="RetrySeconds"/>
    /// of <paramref name="now"/> (real seconds) until it works; between tries nothing touches the disk.
    /// </summary>
    public void CommitOrRetryLater(float now)
    {
        if (!HasPendingWrites || (SaveProblem != null && now < _retryAt))
            return;
        try
        {
            // A file found read-only at open stays so on that connection: each retry opens it afresh.
            if (SaveProblem != null && FilePath != ":memory:")
                Reconnect();
            Commit();
        }
        catch (Exception e)
        {
            _retryAt = now + RetrySeconds;
            if (SaveProblem != null)
                return;
            SaveProblem = $"Progress cannot be saved: {Reason(e)}";
            Log.Error($"{SaveProblem} ({FilePath}); playing on, and trying again every {RetrySeconds:0} s");
            return;
        }
        if (SaveProblem != null)
        {
            SaveProblem = null;
            Log.Info($"progress is saved again in {FilePath}");
        }
    }

    private static string Reason(Exception e) => e is SqliteException s
        ? s.SqliteErrorCode switch
        {
            8 /* READONLY */ => "the file cannot be written (read-only)",
            13 /* FULL */ => "the disk is full",
            5 /* BUSY */ or 6 /* LOCKED */ => "the file is locked by another program",
            _ => s.Message.Replace("SQLite Error ", "error ", StringComparison.Ordinal).TrimEnd('.'),
        }
        : e.Message.TrimEnd('.');

    /// <summary>Writes every change since the last commit in one transaction.</summary>
    public void Commit()
    {
        if (!HasPendingWrites)
            return;
        if (_connection == null)
            throw new InvalidOperationException($"preference store {FilePath} is not open");
        using var tx = _connection.BeginTransaction();
        _upsert!.Transaction = tx;
        _delete!.Transaction = tx;
        if (_pendingDeleteAll)
        {
            using var clear = _connection.CreateCommand();
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM prefs";
            clear.ExecuteNonQuery();
        }
        foreach (var (key, value) in _pending)
        {
            if (value is not { } v)
            {
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
                continue;
            }
            _upsert.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = (long)v.Kind;
            _upsert.Parameters[2].Value = v.Kind switch
            {
                Kind.Int => v.Int,
                Kind.Float => v.Float,
                _ => v.Text ?? "",
            };
            _upsert.ExecuteNonQuery();
        }
        tx.Commit();
        _pending.Clear();
        _pendingDeleteAll = false;
    }

    private void Close()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = _delete = null;
        _connection = null;
    }

    /// <summary>Commits what is pending and closes the file; what cannot be committed then is reported, never raised.</summary>
    public void Dispose()
    {
        try
        {
            if (HasPendingWrites)
                Commit();
        }
        catch (Exception e)
        {
            Log.Error($"Progress cannot be saved: {Reason(e)} ({FilePath}); the changes since the last save are lost");
        }
        finally
        {
            Close();
        }
    }
}

/// <summary>SQLite settings shared by the store and the benchmark that measures it against raw SQLite.</summary>
public static class StoreSettings
{
    /// <summary>
    /// WAL with NORMAL sync survives a killed process with every committed frame intact; only a power
    /// loss can drop the last few commits, and never corrupts the file.
    /// </summary>
    public const string Pragmas = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;";

    public const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    /// <summary>Writes one value; parameters $k (key), $t (kind: 0 integer, 1 float, 2 text) and $v (value).</summary>
    public const string Upsert = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
}
