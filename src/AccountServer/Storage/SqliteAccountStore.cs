using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Boulevard.AccountServer.Storage;

/// <summary>The default store: one SQLite file, in write-ahead-log mode so readers never wait for a writer.</summary>
public sealed class SqliteAccountStore : SqlAccountStore
{
    private static readonly string[][] Steps =
    [
        [
            "CREATE TABLE accounts (" +
            " id INTEGER PRIMARY KEY AUTOINCREMENT," +
            " name TEXT NOT NULL," +
            " name_key TEXT NOT NULL UNIQUE," +
            " password_hash TEXT NOT NULL," +
            " kills INTEGER NOT NULL," +
            " deaths INTEGER NOT NULL," +
            " score INTEGER NOT NULL," +
            " status INTEGER NOT NULL," +
            " ip TEXT NOT NULL," +
            " created_at INTEGER NOT NULL)",
            "CREATE INDEX accounts_ranking ON accounts (score DESC, kills DESC, deaths ASC, id ASC)",
            "CREATE TABLE sessions (" +
            " token_hash BLOB PRIMARY KEY," +
            " account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE," +
            " expires_at INTEGER NOT NULL)",
            "CREATE INDEX sessions_expiry ON sessions (expires_at)",
            "CREATE TABLE bans (" +
            " id INTEGER PRIMARY KEY AUTOINCREMENT," +
            " name TEXT NOT NULL," +
            " name_key TEXT NOT NULL," +
            " reason TEXT NOT NULL," +
            " ip TEXT NOT NULL," +
            " banned_by TEXT NOT NULL," +
            " created_at INTEGER NOT NULL)",
            "CREATE INDEX bans_name ON bans (name_key)",
        ],
        [
            // Address bans are checked at every log-in, and an address's accounts before a ban.
            "CREATE INDEX accounts_ip ON accounts (ip)",
            "CREATE INDEX bans_ip ON bans (ip)",
        ],
        [
            // Which account held a name the first time --admin gave it (0: none did), so that name
            // never makes an account registered later the administrator.
            "CREATE TABLE admin_grants (name_key TEXT PRIMARY KEY, account_id INTEGER NOT NULL)",
        ],
        [
            // Address bans and the addresses staff registered from are matched by block (an IPv6
            // address by its /64), as the limits count them; the store fills the blocks in.
            "ALTER TABLE accounts ADD COLUMN ip_block TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE bans ADD COLUMN ip_block TEXT NOT NULL DEFAULT ''",
            "DROP INDEX accounts_ip",
            "DROP INDEX bans_ip",
            "CREATE INDEX accounts_ip_block ON accounts (ip_block)",
            "CREATE INDEX bans_ip_block ON bans (ip_block)",
        ],
        [
            // An account's sessions in the order they were made, so the oldest can be ended.
            "CREATE INDEX sessions_account ON sessions (account_id)",
        ],
        [
            // Kept ban lists are checked against this count, which every change to the bans raises in
            // its own transaction, whichever instance or tool makes it.
            "CREATE TABLE change_counters (name TEXT PRIMARY KEY, version BIGINT NOT NULL)",
            "INSERT INTO change_counters (name, version) VALUES ('bans', 0)",
        ],
    ];

    private readonly string _connectionString;
    private readonly bool _fullSync;

    /// <summary>
    /// A store in the file at <paramref name="path"/>. Commits are flushed to the disk at checkpoints
    /// (SQLite's NORMAL level in write-ahead-log mode): the file stays consistent, and nothing is lost
    /// when the server process dies, but a power cut or an operating-system crash may undo the last
    /// commits before the checkpoint. With <paramref name="fullSync"/> every commit waits for the disk,
    /// which under a busy disk holds each log-in up for that wait.
    /// </summary>
    public SqliteAccountStore(string path, bool fullSync = false) : this(path, fullSync, TimeSpan.FromSeconds(30))
    {
    }

    internal SqliteAccountStore(string path, bool fullSync, TimeSpan busyTimeout)
    {
        _fullSync = fullSync;
        Path = System.IO.Path.GetFullPath(path);
        var directory = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        CreateOwnerOnly(Path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            // Writers queue on the file lock; this is how long one waits before giving up.
            DefaultTimeout = Math.Max(1, (int)busyTimeout.TotalSeconds),
        }.ToString();
    }

    public string Path { get; }

    /// <summary>
    /// A new database file is made empty (which SQLite takes as a new database) and readable by its owner
    /// only, before SQLite would make it readable by all: it holds password hashes, addresses and sessions.
    /// Its write-ahead log and shared-memory files take the same mode from it.
    /// </summary>
    private static void CreateOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path))
        {
            return;
        }
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException)
        {
            // Made meanwhile by another instance, or not makeable: opening says which.
        }
    }

    protected override IReadOnlyList<string[]> SchemaSteps => Steps;

    // Rows are numbered in insertion order; a deleted highest number is the only one ever reused.
    protected override string SessionOrder => "rowid";

    protected override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        // Microsoft.Data.Sqlite's asynchronous calls run synchronously. A caller on the server's socket
        // threads (no pool threads) must not wait on them there: what follows then runs on the pool.
        if (!Thread.CurrentThread.IsThreadPoolThread)
        {
            await Task.Yield();
        }
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        if (!_fullSync)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous = NORMAL";
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        return connection;
    }

    protected override async Task<DbTransaction> BeginSchemaTransactionAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode = WAL";
            await command.ExecuteScalarAsync(cancellationToken);
        }
        // Microsoft.Data.Sqlite begins transactions IMMEDIATE: the write lock is taken at once,
        // so a second process upgrading the same file waits here.
        return await connection.BeginTransactionAsync(cancellationToken);
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections would keep the file open after the server stops.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}
