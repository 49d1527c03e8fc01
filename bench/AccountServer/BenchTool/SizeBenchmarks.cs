using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Boulevard.AccountServer.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Boulevard.AccountServer.Bench;

/// <summary>
/// The benchmarks' databases: a SQLite file per size in the temporary directory, and on PostgreSQL a schema
/// per size in the database BOULEVARD_BENCH_PG names (bench/AccountServer/sizes.sh sets it up). Seeded once
/// and kept, so later runs reuse them.
/// </summary>
internal static class BenchDatabases
{
    public static string For(string store, string name)
    {
        if (store == "sqlite")
        {
            var directory = Path.Combine(Path.GetTempPath(), "boulevard-size-bench");
            Directory.CreateDirectory(directory);
            return Path.Combine(directory, name + ".db");
        }
        var connectionString = Environment.GetEnvironmentVariable("BOULEVARD_BENCH_PG");
        if (string.IsNullOrEmpty(connectionString))
        {
            throw new InvalidOperationException("BOULEVARD_BENCH_PG is not set: run bench/AccountServer/sizes.sh, which starts PostgreSQL");
        }
        var schema = "bench_" + name;
        using (var connection = new NpgsqlConnection(connectionString))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", connection);
            command.ExecuteNonQuery();
        }
        return "postgres:" + new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema };
    }

    /// <summary>One kept connection of the same driver, for the baselines: the plainest way to the same data.</summary>
    public static DbConnection OpenPlain(string database)
    {
        DbConnection connection = AccountStores.IsPostgres(database, out var connectionString)
            ? new NpgsqlConnection(connectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database }.ToString());
        connection.Open();
        if (connection is SqliteConnection)
        {
            // The server's durability: commits reach the disk at checkpoints, not each on its own.
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA synchronous = NORMAL";
            command.ExecuteNonQuery();
        }
        return connection;
    }

    /// <summary>A command with its parameters, each given a value of the type it will hold (PostgreSQL prepares by type).</summary>
    public static DbCommand Prepare(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}

/// <summary>
/// In this process: the stores are what is measured, not the start of a process; and the tool's project is
/// not named after its assembly, which a generated benchmark project would need.
/// </summary>
internal sealed class SizeBenchmarkConfig : ManualConfig
{
    public SizeBenchmarkConfig()
    {
        // Short iterations: the costs run from microseconds to tens of milliseconds, and 62 cases must fit a run.
        AddJob(Job.Default.WithLaunchCount(1).WithWarmupCount(2).WithIterationCount(6)
            .WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(250))
            .WithToolchain(BenchmarkDotNet.Toolchains.InProcess.Emit.InProcessEmitToolchain.Instance));
    }
}

/// <summary>
/// What the ranking (top 100), a log-in and a player's own rank cost the store at 10,000, 100,000 and
/// 1,000,000 players, each against the same job done the plainest way through the same driver on one kept
/// connection with prepared commands (the baseline of its category). A log-in's password check (Argon2id,
/// tens of milliseconds, the same at any size) is left out: what is measured is the store's part, finding
/// the account by its name and recording the session.
/// </summary>
[Config(typeof(SizeBenchmarkConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class StoreSizeBenchmarks
{
    [Params(10_000, 100_000, 1_000_000)]
    public int Players;

    [Params("sqlite", "postgres")]
    public string Store = "";

    private SqlAccountStore _store = null!;
    private RankingCache _cache = null!;
    private DbConnection _plain = null!;
    private DbCommand _plainRanking = null!, _plainFind = null!, _plainSession = null!, _plainCount = null!;
    private AccountRecord _top = null!, _middle = null!, _bottom = null!;
    private readonly Random _random = new(7);

    [GlobalSetup]
    public async Task SetUp()
    {
        var database = BenchDatabases.For(Store, "p" + Players.ToString(CultureInfo.InvariantCulture));
        if (await BulkSeed.EnsureAsync(database, Players, 0) is { } seconds)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// seeded {Players} players on {Store} in {seconds:F1} s"));
        }
        _store = AccountStores.Create(database);
        await _store.InitializeAsync();
        _plain = BenchDatabases.OpenPlain(database);
        using (var clear = BenchDatabases.Prepare(_plain, "DELETE FROM sessions"))
        {
            clear.ExecuteNonQuery();
        }
        _cache = new RankingCache(_store, new AccountServerOptions(), NullLogger<RankingCache>.Instance);
        _plainRanking = BenchDatabases.Prepare(_plain, Storage.SqlAccountStore.RankingSql.Replace("@count", "100"));
        _plainFind = BenchDatabases.Prepare(_plain,
            "SELECT id, name, password_hash, kills, deaths, score, status, ip FROM accounts WHERE name_key = @key", ("@key", ""));
        _plainSession = BenchDatabases.Prepare(_plain,
            "INSERT INTO sessions (token_hash, account_id, expires_at) VALUES (@hash, @account, @expires)",
            ("@hash", Array.Empty<byte>()), ("@account", 0L), ("@expires", 0L));
        _plainCount = BenchDatabases.Prepare(_plain, "SELECT COUNT(*) FROM accounts WHERE score > @score", ("@score", 0));
        _top = await AtRankAsync(50);
        _middle = await AtRankAsync(Players / 2);
        _bottom = await AtRankAsync(Players);
        foreach (var command in new[] { _plainRanking, _plainFind, _plainSession, _plainCount })
        {
            command.Prepare();
        }
    }

    /// <summary>The account at a rank, found once by an offset walk (slow, outside the measurement).</summary>
    private async Task<AccountRecord> AtRankAsync(int rank)
    {
        using var command = BenchDatabases.Prepare(_plain,
            "SELECT name_key FROM accounts ORDER BY score DESC, kills DESC, deaths ASC, id ASC LIMIT 1 OFFSET @offset", ("@offset", 0L));
        command.Parameters[0].Value = (long)(rank - 1);
        var key = (string)command.ExecuteScalar()!;
        var account = await _store.FindAccountAsync(key) ?? throw new InvalidOperationException("no account " + key);
        if (await _store.GetRankAsync(account) != rank)
        {
            throw new InvalidOperationException($"the store counts {key} at another rank than {rank}");
        }
        return account;
    }

    [GlobalCleanup]
    public async Task CleanUp()
    {
        _plain.Dispose();
        _cache.Dispose();
        await _store.DisposeAsync();
    }

    // ---- the ranking reply, top 100 ----

    [Benchmark(Baseline = true), BenchmarkCategory("Ranking")]
    public byte[] RankingPlainSelect()
    {
        using var reader = _plainRanking.ExecuteReader();
        var text = new StringBuilder(4096);
        while (reader.Read())
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            text.Append(reader.GetString(0)).Append('|').Append(reader.GetInt32(1)).Append('|').Append(reader.GetInt32(2))
                .Append('|').Append(reader.GetInt32(3)).Append('|').Append(reader.GetInt32(4));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    [Benchmark, BenchmarkCategory("Ranking")]
    public async Task<byte[]> RankingServerQuery() => RankingCache.Render(await _store.GetRankingAsync(100));

    [Benchmark, BenchmarkCategory("Ranking")]
    public ValueTask<byte[]> RankingServerKept() => _cache.GetAsync(CancellationToken.None);

    // ---- a log-in's store work ----

    private string RandomKey() => BulkSeed.Name(_random.Next(Players));

    private static long Expiry => DateTimeOffset.UtcNow.AddHours(12).ToUnixTimeMilliseconds();

    [Benchmark(Baseline = true), BenchmarkCategory("Login")]
    public long LoginPlain()
    {
        _plainFind.Parameters[0].Value = RandomKey();
        long id;
        using (var reader = _plainFind.ExecuteReader())
        {
            reader.Read();
            id = reader.GetInt64(0);
        }
        _plainSession.Parameters[0].Value = RandomNumberGenerator.GetBytes(32);
        _plainSession.Parameters[1].Value = id;
        _plainSession.Parameters[2].Value = Expiry;
        _plainSession.ExecuteNonQuery();
        return id;
    }

    [Benchmark, BenchmarkCategory("Login")]
    public async Task<long> LoginServer()
    {
        var account = await _store.FindAccountAsync(RandomKey()) ?? throw new InvalidOperationException("no account");
        await _store.AddSessionAsync(RandomNumberGenerator.GetBytes(32), account.Id, DateTimeOffset.UtcNow.AddHours(12), 5);
        return account.Id;
    }

    // ---- a player's own rank ----

    /// <summary>The plainest count: the players with a higher score than the middle one's, ties not settled.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("OwnRank")]
    public long OwnRankPlainCountMiddle()
    {
        _plainCount.Parameters[0].Value = _middle.Score;
        return Convert.ToInt64(_plainCount.ExecuteScalar()) + 1;
    }

    [Benchmark, BenchmarkCategory("OwnRank")]
    public Task<long> OwnRankTop50() => _store.GetRankAsync(_top);

    [Benchmark, BenchmarkCategory("OwnRank")]
    public Task<long> OwnRankMiddle() => _store.GetRankAsync(_middle);

    [Benchmark, BenchmarkCategory("OwnRank")]
    public Task<long> OwnRankLast() => _store.GetRankAsync(_bottom);
}

/// <summary>
/// The ban list at 100,000 bans: rendered from the store at every request, as before it was kept, against
/// a plain SELECT rendering the same text; and kept, which costs one point read of the bans' change counter,
/// against that read alone.
/// </summary>
[Config(typeof(SizeBenchmarkConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class BanListBenchmarks
{
    public const int Bans = 100_000;

    [Params("sqlite", "postgres")]
    public string Store = "";

    private SqlAccountStore _store = null!;
    private BanListCache _cache = null!;
    private DbConnection _plain = null!;
    private DbCommand _plainBans = null!, _plainVersion = null!;

    [GlobalSetup]
    public async Task SetUp()
    {
        var database = BenchDatabases.For(Store, "bans" + Bans.ToString(CultureInfo.InvariantCulture));
        if (await BulkSeed.EnsureAsync(database, 1000, Bans) is { } seconds)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// seeded {Bans} bans on {Store} in {seconds:F1} s"));
        }
        _store = AccountStores.Create(database);
        await _store.InitializeAsync();
        _cache = new BanListCache(_store);
        _plain = BenchDatabases.OpenPlain(database);
        _plainBans = BenchDatabases.Prepare(_plain, "SELECT name, reason, ip, banned_by FROM bans ORDER BY id");
        _plainVersion = BenchDatabases.Prepare(_plain, "SELECT version FROM change_counters WHERE name = 'bans'");
        _plainBans.Prepare();
        _plainVersion.Prepare();
        var reply = await _cache.GetAsync(CancellationToken.None);
        Console.WriteLine($"// ban list reply: {Bans} lines, {reply.Length} bytes");
    }

    [GlobalCleanup]
    public async Task CleanUp()
    {
        _plain.Dispose();
        _cache.Dispose();
        await _store.DisposeAsync();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Uncached")]
    public byte[] BanListPlainSelect()
    {
        using var reader = _plainBans.ExecuteReader();
        var text = new StringBuilder(Bans * 48);
        while (reader.Read())
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }
            text.Append(reader.GetString(0)).Append('|').Append(reader.GetString(1)).Append('|').Append(reader.GetString(2))
                .Append('|').Append(reader.GetString(3));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    [Benchmark, BenchmarkCategory("Uncached")]
    public async Task<byte[]> BanListServerRender() => BanListCache.Render(await _store.GetBansAsync());

    [Benchmark(Baseline = true), BenchmarkCategory("Kept")]
    public long BanListPlainCounterRead() => Convert.ToInt64(_plainVersion.ExecuteScalar());

    [Benchmark, BenchmarkCategory("Kept")]
    public Task<byte[]> BanListServerKept() => _cache.GetAsync(CancellationToken.None);
}
