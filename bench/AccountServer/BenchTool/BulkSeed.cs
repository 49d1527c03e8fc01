/*
 * Brings a store to a wanted number of accounts and bans, with row values computed from the row
 * index so that every filling yields the same statistics and addresses. EnsureAsync drives it: it
 * initializes the store, opens its own connection, compares row counts, and on a mismatch empties
 * the tables and refills them through InsertAsync or CopyAsync, according to the driver. Both
 * paths write the same columns and finish by raising the bans' change counter and refreshing
 * planner statistics. PrintAsync wraps this for the command line, while the size benchmarks call
 * EnsureAsync directly.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Boulevard.AccountServer.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace Boulevard.AccountServer.Bench;

/// <summary>
/// Fills a store for the size benchmarks straight through the driver: one transaction of prepared inserts
/// on SQLite, one binary COPY on PostgreSQL, never the HTTP API (a million Argon2 hashes would take hours
/// and say nothing about the store). Accounts are player0.. with the password "bench-password".
/// </summary>
public static class BulkSeed
{
    /// <summary>
    /// Hashed once per filling, with the one hash written to every account. A store whose counts
    /// already match keeps the hash it was filled with.
    /// </summary>
    public const string Password = "bench-password";

    /// <summary>Scores spread over a wide range with ties (about one player in 50,000 per score), as the ranking benchmark seeds them.</summary>
    public static int Score(int i) => (int)((uint)i * 2654435761u % 50_000);

    /// <summary>
    /// Kills repeat every 97 accounts and deaths every 13, so player100 gets 3 kills and 9 deaths.
    /// </summary>
    public static int Kills(int i) => i % 97;

    public static int Deaths(int i) => i % 13;

    /// <summary>
    /// Also the key the log-in benchmark looks up, so a change of format needs the kept stores
    /// filled again.
    /// </summary>
    public static string Name(int i) => "player" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Asks for zero bans, so a store that holds any is emptied and filled again. Failures surface
    /// as exceptions; the result is only the exit code.
    /// </summary>
    public static async Task<int> PrintAsync(string database, int players)
    {
        var seconds = await EnsureAsync(database, players, 0);
        Console.Error.WriteLine(seconds is { } s
            ? string.Create(CultureInfo.InvariantCulture, $"seeded {players} accounts in {s:F1} s")
            : $"the store already holds {players} accounts");
        return 0;
    }

    /// <summary>
    /// Makes the store hold exactly these accounts and bans; returns the seconds the filling took, or null
    /// when it held them already. Anything else in it (an interrupted seeding) is removed first.
    /// </summary>
    public static async Task<double?> EnsureAsync(string database, int players, int bans)
    {
        // Initialized and disposed before the seeding connection opens, since the counts below
        // need the tables to exist.
        await using (var store = AccountStores.Create(database))
        {
            await store.InitializeAsync();
        }
        var postgres = AccountStores.IsPostgres(database, out var connectionString);
        // Without pooling, disposing the SQLite connection really closes the database file.
        await using var connection = postgres
            ? (DbConnection)new NpgsqlConnection(connectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString());
        await connection.OpenAsync();
        // Only row counts are compared, so a changed Score or Kills formula does not by itself
        // refill a store of the right size.
        if (await CountAsync(connection, "accounts") == players && await CountAsync(connection, "bans") == bans)
        {
            return null;
        }
        // The time covers deleting, hashing, filling and analysing, but not initialization or
        // counting.
        var clock = Stopwatch.StartNew();
        // Sessions carry an account_id, so they go before the accounts they point to.
        foreach (var table in new[] { "sessions", "bans", "accounts" })
        {
            await ExecuteAsync(connection, $"DELETE FROM {table}");
        }
        var hash = PasswordHashing.Hash(Password);
        if (connection is NpgsqlConnection pg)
        {
            await CopyAsync(pg, players, bans, hash);
            // These rows bypass the store, so the counter that kept ban lists are checked against
            // is raised by hand. It comes after the copy has completed, so the new version is not
            // visible before the new bans.
            await ExecuteAsync(connection, "UPDATE change_counters SET version = version + 1 WHERE name = 'bans'");
            // As autovacuum would soon: statistics for the planner, and the visibility map that lets a
            // count walk the index alone.
            await ExecuteAsync(connection, "VACUUM ANALYZE accounts");
            // PostgreSQL refuses VACUUM inside a transaction block, so no transaction may be open
            // on this connection here.
            await ExecuteAsync(connection, "VACUUM ANALYZE bans");
        }
        else
        {
            await InsertAsync((SqliteConnection)connection, players, bans, hash);
            // Runs after the commit, so the planner's statistics describe the filled tables.
            await ExecuteAsync(connection, "ANALYZE");
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// If anything throws before Commit, disposing the transaction rolls back accounts, bans and
    /// counter together. The deletes were committed earlier, so the tables then stay empty and the
    /// next run fills them.
    /// </summary>
    private static async Task InsertAsync(SqliteConnection connection, int players, int bans, string hash)
    {
        await using var transaction = connection.BeginTransaction();
        await using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            // $name fills both name and name_key, so a look-up by Name(i) finds the account.
            insert.CommandText = "INSERT INTO accounts (name, name_key, password_hash, kills, deaths, score, status, ip, ip_block, created_at) " +
                "VALUES ($name, $name, $hash, $kills, $deaths, $score, 0, '', '', 0)";
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            insert.Parameters.AddWithValue("$hash", hash);
            var kills = insert.Parameters.Add("$kills", SqliteType.Integer);
            var deaths = insert.Parameters.Add("$deaths", SqliteType.Integer);
            var score = insert.Parameters.Add("$score", SqliteType.Integer);
            // Prepared once with all parameters in place; the loop then changes only their values,
            // and $hash keeps its one value.
            insert.Prepare();
            for (var i = 0; i < players; i++)
            {
                name.Value = Name(i);
                kills.Value = Kills(i);
                deaths.Value = Deaths(i);
                score.Value = Score(i);
                insert.ExecuteNonQuery();
            }
        }
        await using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO bans (name, name_key, reason, ip, ip_block, banned_by, created_at) " +
                "VALUES ($name, $name, 'cheating', $ip, $ip, 'mod', 0)";
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            var ip = insert.Parameters.Add("$ip", SqliteType.Text);
            insert.Prepare();
            // Bans are not limited by the number of accounts: with 1,000 players and 100,000 bans,
            // those from player1000 on name no account.
            for (var i = 0; i < bans; i++)
            {
                name.Value = Name(i);
                ip.Value = BanAddress(i);
                insert.ExecuteNonQuery();
            }
        }
        // Inside the transaction, so readers see the new bans and the new version at once.
        await using (var bump = connection.CreateCommand())
        {
            bump.Transaction = transaction;
            bump.CommandText = "UPDATE change_counters SET version = version + 1 WHERE name = 'bans'";
            bump.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static async Task CopyAsync(NpgsqlConnection connection, int players, int bans, string hash)
    {
        // Binary COPY converts nothing: values must follow the column list in order and match each
        // column's type, hence 0 for the integer status but 0L for the bigint created_at.
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY accounts (name, name_key, password_hash, kills, deaths, score, status, ip, ip_block, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < players; i++)
            {
                var name = Name(i);
                await writer.StartRowAsync();
                await writer.WriteAsync(name, NpgsqlDbType.Text);
                await writer.WriteAsync(name, NpgsqlDbType.Text);
                await writer.WriteAsync(hash, NpgsqlDbType.Text);
                await writer.WriteAsync(Kills(i), NpgsqlDbType.Integer);
                await writer.WriteAsync(Deaths(i), NpgsqlDbType.Integer);
                await writer.WriteAsync(Score(i), NpgsqlDbType.Integer);
                await writer.WriteAsync(0, NpgsqlDbType.Integer);
                await writer.WriteAsync("", NpgsqlDbType.Text);
                await writer.WriteAsync("", NpgsqlDbType.Text);
                await writer.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the writer cancels the import and no row is kept.
            await writer.CompleteAsync();
        }
        // A separate COPY that commits on its own, after the accounts. Its values must stay in
        // step with the bans insert in InsertAsync.
        await using (var writer = await connection.BeginBinaryImportAsync(
            "COPY bans (name, name_key, reason, ip, ip_block, banned_by, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (var i = 0; i < bans; i++)
            {
                var name = Name(i);
                var ip = BanAddress(i);
                await writer.StartRowAsync();
                await writer.WriteAsync(name, NpgsqlDbType.Text);
                await writer.WriteAsync(name, NpgsqlDbType.Text);
                await writer.WriteAsync("cheating", NpgsqlDbType.Text);
                await writer.WriteAsync(ip, NpgsqlDbType.Text);
                await writer.WriteAsync(ip, NpgsqlDbType.Text);
                await writer.WriteAsync("mod", NpgsqlDbType.Text);
                await writer.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            await writer.CompleteAsync();
        }
    }

    /// <summary>
    /// Spreads the low 24 bits of the index over three octets: 70,000 gives 10.1.17.112. Addresses
    /// are distinct for the first 16,777,216 bans, then repeat.
    /// </summary>
    private static string BanAddress(int i) =>
        string.Create(CultureInfo.InvariantCulture, $"10.{(i >> 16) & 255}.{(i >> 8) & 255}.{i & 255}");

    /// <summary>
    /// A table name cannot be a parameter, so it goes into the text; callers pass only literals.
    /// </summary>
    private static async Task<long> CountAsync(DbConnection connection, string table)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Seconds. Deleting or vacuuming a million rows can outlast the drivers' default of 30.
        command.CommandTimeout = 600;
        await command.ExecuteNonQueryAsync();
    }
}
