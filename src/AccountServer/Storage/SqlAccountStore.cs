/*
 * Keeps accounts, sessions, bans, administrator grants and the schema in one SQL database through
 * provider-neutral ADO.NET types. InitializeAsync has to run before the other operations, since it
 * creates or upgrades the tables they query. Each operation opens its own connection and disposes
 * it at the end, so calls share no state but the database, and races are settled there by conflict
 * clauses, conditional updates and row counts. Changes that span several statements run in a
 * transaction committed last, so an early return or an exception rolls them back. The queries go
 * through Command, ExecuteAsync and ScalarAsync, which bind the parameters, and two reader helpers
 * turn rows into records by column position.
 */
using System.Data.Common;

namespace Boulevard.AccountServer.Storage;

/// <summary>
/// The store's queries, written once in the SQL that SQLite and PostgreSQL share. Subclasses
/// supply connections, the schema steps and the schema lock. Every value goes in as a parameter.
/// </summary>
public abstract class SqlAccountStore : IAccountStore
{
    /// <summary>
    /// ReadAccountAsync reads these by position, so a change of order or number must be made there
    /// too, and in FindSessionAccountAsync, which spells out the same list with a table prefix.
    /// </summary>
    private const string AccountColumns = "id, name, password_hash, kills, deaths, score, status, ip";

    /// <summary>Schema steps: element i upgrades version i to version i + 1.</summary>
    protected abstract IReadOnlyList<string[]> SchemaSteps { get; }

    /// <summary>
    /// Must return a connection that is already open: the callers run commands on it at once. The
    /// caller owns it and disposes it when the operation ends.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellationToken);

    /// <summary>The sessions table's column that grows with every session made.</summary>
    protected abstract string SessionOrder { get; }

    /// <summary>
    /// Begins the transaction that creates or upgrades the schema, holding a lock that keeps
    /// other server instances starting on the same database out until it commits.
    /// </summary>
    protected abstract Task<DbTransaction> BeginSchemaTransactionAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>
    /// This base class holds no connection between calls, so releasing whatever lies behind
    /// OpenConnectionAsync is left to the subclass.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>The schema version this server writes.</summary>
    public int LatestSchemaVersion => SchemaSteps.Count;

    /// <summary>
    /// Brings the schema up to date in one transaction, so a failing step undoes the earlier ones
    /// of the same run and the recorded version never gets ahead of the tables. The lock is taken
    /// before the version is read; otherwise two instances could read the same version and both run
    /// the same steps.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await BeginSchemaTransactionAsync(connection, cancellationToken);
        await ExecuteAsync(connection, transaction,
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)",
            cancellationToken);
        // Zero stands for a new database with no recorded step. Convert is used rather than a cast
        // because the providers may box the integer in different widths.
        var current = Convert.ToInt32(await ScalarAsync(connection, transaction,
            "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellationToken) ?? 0);
        // A database already upgraded by a newer server is refused before any step runs, as its
        // tables may no longer fit these queries.
        if (current > SchemaSteps.Count)
        {
            throw new InvalidOperationException(
                $"The database schema is version {current}; this server knows versions up to {SchemaSteps.Count}.");
        }
        // The version is also the index of the next step. With five steps and a database at
        // version 3, elements 3 and 4 run and record versions 4 and 5; at version 5 the loop does
        // nothing. Steps already released must therefore keep their position in the list, and new
        // ones go at the end.
        for (var version = current; version < SchemaSteps.Count; version++)
        {
            foreach (var statement in SchemaSteps[version])
            {
                await ExecuteAsync(connection, transaction, statement, cancellationToken);
            }
            await ExecuteAsync(connection, transaction,
                "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)", cancellationToken,
                ("@version", version + 1), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        // Runs at each start, even when no step was due, and only after the steps, because it
        // needs the ip_block columns in place.
        await FillAddressBlocksAsync(connection, transaction, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Gives rows written before addresses were matched by block (or by a server that did not know
    /// blocks yet) their block. Only such rows have an address but no block, and the index finds them.
    /// </summary>
    private static async Task FillAddressBlocksAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        // A table name cannot be a parameter, so it is put into the SQL text; both names are
        // constants from this array.
        foreach (var table in new[] { "accounts", "bans" })
        {
            // The rows are collected first and the reader closed before the updates start, since
            // many ADO.NET providers refuse a second command on a connection whose reader is still
            // open.
            var unfilled = new List<(long Id, string Ip)>();
            await using (var command = Command(connection, transaction, $"SELECT id, ip FROM {table} WHERE ip_block = '' AND ip <> ''"))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                while (await reader.ReadAsync(cancellationToken))
                {
                    unfilled.Add((reader.GetInt64(0), reader.GetString(1)));
                }
            }
            foreach (var (id, ip) in unfilled)
            {
                await ExecuteAsync(connection, transaction, $"UPDATE {table} SET ip_block = @block WHERE id = @id", cancellationToken,
                    ("@block", AddressBlocks.Of(ip)), ("@id", id));
            }
        }
    }

    /// <summary>
    /// Gives accounts made before names were normalised (" Star", "Star  ") the name and key the rule
    /// gives them today, so their owners can still log in. An account whose new key another account
    /// already holds keeps its old one; those names are returned for the operator to settle.
    /// </summary>
    public async Task<IReadOnlyList<string>> NormalizeOldNamesAsync(CancellationToken cancellationToken = default)
    {
        // No transaction spans the loop: each rename stands by itself, so a failure midway keeps
        // the ones already made, and a later run selects only names that still have stray spaces.
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var stale = new List<(long Id, string Name)>();
        // The three patterns catch a leading space, a trailing space and two spaces in a row. The
        // order by id decides who wins when two stale names lead to the same free key: with ids 3
        // and 8, account 3 takes it, and account 8 then finds it held and is reported.
        await using (var command = Command(connection, null,
            "SELECT id, name FROM accounts WHERE name LIKE ' %' OR name LIKE '% ' OR name LIKE '%  %' ORDER BY id"))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                stale.Add((reader.GetInt64(0), reader.GetString(1)));
            }
        }
        var unsettled = new List<string>();
        foreach (var (id, name) in stale)
        {
            // A non-null result means the name was refused. The rule has no valid form for it, so
            // the account is left as it is and reported.
            if (AccountNames.TryNormalize(name, out var normalized) is not null)
            {
                unsettled.Add(name);
                continue;
            }
            // ON CONFLICT cannot guard an UPDATE in both databases; NOT EXISTS does, and the unique
            // key still refuses a racing twin.
            var updated = await ExecuteAsync(connection, null,
                "UPDATE accounts SET name = @name, name_key = @key WHERE id = @id " +
                "AND NOT EXISTS (SELECT 1 FROM accounts other WHERE other.name_key = @key)", cancellationToken,
                ("@name", normalized), ("@key", AccountNames.Key(normalized)), ("@id", id));
            // No row changed means the NOT EXISTS test found the key in use, so the stored name
            // stays and goes on the list.
            if (updated == 0)
            {
                unsettled.Add(name);
            }
        }
        return unsettled;
    }

    /// <summary>
    /// Reads the highest recorded version, or 0 when no step is recorded. The schema_version table
    /// must already exist, so call InitializeAsync first.
    /// </summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        return Convert.ToInt32(await ScalarAsync(connection, null,
            "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellationToken) ?? 0);
    }

    /// <summary>
    /// Returns false when the key is already held: the conflict clause turns the insert into a
    /// no-op that reports zero rows instead of an exception. It relies on a unique constraint on
    /// name_key. The address block is stored beside the address because the address lookups compare
    /// blocks, not addresses.
    /// </summary>
    public async Task<bool> TryCreateAccountAsync(NewAccount account, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        // ON CONFLICT settles a registration race inside the database: exactly one insert wins.
        var inserted = await ExecuteAsync(connection, null,
            "INSERT INTO accounts (name, name_key, password_hash, kills, deaths, score, status, ip, ip_block, created_at) " +
            "VALUES (@name, @key, @hash, 0, 0, 0, 0, @ip, @block, @at) ON CONFLICT (name_key) DO NOTHING",
            cancellationToken,
            ("@name", account.Name), ("@key", account.NameKey), ("@hash", account.PasswordHash),
            ("@ip", account.Ip), ("@block", AddressBlocks.Of(account.Ip)), ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        return inserted == 1;
    }

    /// <summary>
    /// The key is compared exactly, so callers pass the normalised key and not the name as typed.
    /// Gives null when no account has it.
    /// </summary>
    public async Task<AccountRecord?> FindAccountAsync(string nameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            $"SELECT {AccountColumns} FROM accounts WHERE name_key = @key", ("@key", nameKey));
        return await ReadAccountAsync(command, cancellationToken);
    }

    /// <summary>
    /// An id that matches no account changes nothing and is not reported.
    /// </summary>
    public async Task UpdatePasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await ExecuteAsync(connection, null, "UPDATE accounts SET password_hash = @hash WHERE id = @id",
            cancellationToken, ("@hash", passwordHash), ("@id", accountId));
    }

    /// <summary>
    /// Statistics only ever grow here: the stored values are compared inside the UPDATE, so a late
    /// or repeated report cannot lower them, even when two arrive at once. All three must hold
    /// together. With 10 kills, 5 deaths and score 200 stored, a report of 12, 5 and 180 changes
    /// nothing and returns false, while equal values match and return true. False also covers an
    /// unknown id.
    /// </summary>
    public async Task<bool> UpdateStatisticsAsync(long accountId, int kills, int deaths, int score, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        return await ExecuteAsync(connection, null,
            "UPDATE accounts SET kills = @kills, deaths = @deaths, score = @score " +
            "WHERE id = @id AND kills <= @kills AND deaths <= @deaths AND score <= @score", cancellationToken,
            ("@kills", kills), ("@deaths", deaths), ("@score", score), ("@id", accountId)) == 1;
    }

    /// <summary>
    /// Changes the account's status alone. Ban rows and the ban counter stay as they are, unlike in
    /// AddBanAsync and RemoveBansAsync. Returns false when no account has the key.
    /// </summary>
    public async Task<bool> SetStatusAsync(string nameKey, int status, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        return await ExecuteAsync(connection, null, "UPDATE accounts SET status = @status WHERE name_key = @key",
            cancellationToken, ("@status", status), ("@key", nameKey)) > 0;
    }

    /// <summary>
    /// Ties administrator rights for a name to the account that held it when the grant was first
    /// recorded, so that registering the name afterwards does not earn them. Repeated calls are
    /// harmless to the record: the first one written for a key stays.
    /// </summary>
    public async Task<AdminGrant> GrantAdministratorAsync(string nameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        long? accountId = null;
        var status = 0;
        await using (var command = Command(connection, transaction,
            "SELECT id, status FROM accounts WHERE name_key = @key", ("@key", nameKey)))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            if (await reader.ReadAsync(cancellationToken))
            {
                accountId = reader.GetInt64(0);
                status = reader.GetInt32(1);
            }
        }
        // Read back: another instance starting at the same moment may have written the first record.
        await ExecuteAsync(connection, transaction,
            "INSERT INTO admin_grants (name_key, account_id) VALUES (@key, @account) ON CONFLICT (name_key) DO NOTHING",
            cancellationToken, ("@key", nameKey), ("@account", accountId ?? 0L));
        var granted = Convert.ToInt64(await ScalarAsync(connection, transaction,
            "SELECT account_id FROM admin_grants WHERE name_key = @key", cancellationToken, ("@key", nameKey)));
        AdminGrant result;
        // The transaction still commits in this case, because the record made for the missing
        // account is what later calls compare against.
        if (accountId is not { } id)
        {
            result = AdminGrant.NoSuchAccount;
        }
        else if (granted == id)
        {
            // Written on each matching call, so an account whose status was changed in the
            // meantime gets 2 again.
            await ExecuteAsync(connection, transaction, "UPDATE accounts SET status = 2 WHERE id = @id",
                cancellationToken, ("@id", id));
            result = AdminGrant.Granted;
        }
        else
        {
            // The account is not the recorded one, so its status is left alone. It may still hold
            // status 2 by another way, such as SetStatusAsync, and that is told apart from a plain
            // late registration.
            result = status == 2 ? AdminGrant.AlreadyAdministrator : AdminGrant.RegisteredLater;
        }
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    /// <summary>The ranking's first lines, read in the ranking index's own order, so the cost is the lines read whatever the table's size.</summary>
    internal const string RankingSql =
        "SELECT name, kills, deaths, score, status FROM accounts ORDER BY score DESC, kills DESC, deaths ASC, id ASC LIMIT @count";

    /// <summary>
    /// Returns at most count rows, best first, and fewer when there are fewer accounts. The reader
    /// positions follow the column order in RankingSql.
    /// </summary>
    public async Task<IReadOnlyList<RankingRow>> GetRankingAsync(int count, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, RankingSql, ("@count", count));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var rows = new List<RankingRow>();
        while (await reader.ReadAsync(cancellationToken))
        {
            rows.Add(new RankingRow(reader.GetString(0), reader.GetInt32(1), reader.GetInt32(2),
                reader.GetInt32(3), reader.GetInt32(4)));
        }
        return rows;
    }

    /// <summary>
    /// The accounts before one in the ranking order, as four counts that each begin with an equality on a
    /// prefix of the ranking index and end in a range on its next column, so each is a walk of one index
    /// range (no table read, no sort). The walk is as long as the rank: neither store keeps counts in its
    /// index pages.
    /// </summary>
    internal const string RankCountSql =
        "SELECT (SELECT COUNT(*) FROM accounts WHERE score > @score)" +
        " + (SELECT COUNT(*) FROM accounts WHERE score = @score AND kills > @kills)" +
        " + (SELECT COUNT(*) FROM accounts WHERE score = @score AND kills = @kills AND deaths < @deaths)" +
        " + (SELECT COUNT(*) FROM accounts WHERE score = @score AND kills = @kills AND deaths = @deaths AND id < @id)";

    /// <summary>
    /// Ranks start at 1, so the accounts ahead are counted and one is added. The four counts cannot
    /// overlap, and the id settles full ties: of two accounts with equal score, kills and deaths,
    /// the lower id ranks one better. The order must stay the same as in RankingSql, or a player's
    /// rank would disagree with the list. The values come from the record passed in, so a stale
    /// record gives the rank for its old statistics.
    /// </summary>
    public async Task<long> GetRankAsync(AccountRecord account, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var before = await ScalarAsync(connection, null, RankCountSql, cancellationToken,
            ("@score", account.Score), ("@kills", account.Kills), ("@deaths", account.Deaths), ("@id", account.Id));
        return Convert.ToInt64(before) + 1;
    }

    /// <summary>
    /// The counter rises with each ban added or removal made through this class, so a caller can
    /// compare it with the value it last saw instead of reading the bans again. Gives 0 when the
    /// counter row is absent.
    /// </summary>
    public async Task<long> GetBanVersionAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        return Convert.ToInt64(await ScalarAsync(connection, null,
            "SELECT version FROM change_counters WHERE name = 'bans'", cancellationToken));
    }

    /// <summary>
    /// Run it in the same transaction as the change to the bans. Then the new version and the new
    /// rows become visible together, and a reader that sees the new number does not find the old
    /// bans.
    /// </summary>
    private const string BumpBanVersion = "UPDATE change_counters SET version = version + 1 WHERE name = 'bans'";

    /// <summary>
    /// Adds a session and trims the account to its newest ones in one transaction, so the limit
    /// holds for this insert or nothing is written. Only the hash of the token is stored, and times
    /// are kept as Unix milliseconds.
    /// </summary>
    public async Task AddSessionAsync(byte[] tokenHash, long accountId, DateTimeOffset expiresAt, int keep,
        CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await ExecuteAsync(connection, transaction,
            "INSERT INTO sessions (token_hash, account_id, expires_at) VALUES (@hash, @account, @expires)",
            cancellationToken,
            ("@hash", tokenHash), ("@account", accountId), ("@expires", expiresAt.ToUnixTimeMilliseconds()));
        // Everything from the newest beyond the kept ones down: no row when the account has no more.
        await ExecuteAsync(connection, transaction,
            $"DELETE FROM sessions WHERE account_id = @account AND {SessionOrder} <= " +
            $"(SELECT {SessionOrder} FROM sessions WHERE account_id = @account ORDER BY {SessionOrder} DESC LIMIT 1 OFFSET @keep)",
            cancellationToken, ("@account", accountId), ("@keep", keep));
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// Returns true only if a session still valid at now was removed. An expired one gives false
    /// and its row stays for DeleteExpiredSessionsAsync.
    /// </summary>
    public async Task<bool> DeleteSessionAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        return await ExecuteAsync(connection, null, "DELETE FROM sessions WHERE token_hash = @hash AND expires_at > @now",
            cancellationToken, ("@hash", tokenHash), ("@now", now.ToUnixTimeMilliseconds())) > 0;
    }

    /// <summary>
    /// Gives null both for an unknown token and for a session that has expired; the moment of
    /// expiry itself already counts as expired. The account's status is not tested here but comes
    /// with the record for the caller to judge.
    /// </summary>
    public async Task<AccountRecord?> FindSessionAccountAsync(byte[] tokenHash, DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT a.id, a.name, a.password_hash, a.kills, a.deaths, a.score, a.status, a.ip " +
            "FROM sessions s JOIN accounts a ON a.id = s.account_id " +
            "WHERE s.token_hash = @hash AND s.expires_at > @now",
            ("@hash", tokenHash), ("@now", now.ToUnixTimeMilliseconds()));
        return await ReadAccountAsync(command, cancellationToken);
    }

    /// <summary>
    /// The exact complement of the test in the lookups: they accept a session while expires_at is
    /// above now, and this removes it from the moment they are equal.
    /// </summary>
    public async Task DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await ExecuteAsync(connection, null, "DELETE FROM sessions WHERE expires_at <= @now", cancellationToken,
            ("@now", now.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Bans an account, an address or both at once. The account's status, the ban row and the
    /// counter change in one transaction, so no reader sees a status of 1 without its ban row. An
    /// empty nameKey skips the account part and records only the ban row.
    /// </summary>
    public async Task<BanResult> AddBanAsync(string nameKey, string reason, string ip, string bannedBy, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var name = "";
        if (nameKey.Length > 0)
        {
            var found = await ScalarAsync(connection, transaction,
                "SELECT name FROM accounts WHERE name_key = @key", cancellationToken, ("@key", nameKey));
            // Leaving before the commit means that no ban row is written and the counter stays
            // put.
            if (found is not string accountName)
            {
                return BanResult.AccountNotFound;
            }
            // The ban row gets the name as the account spells it, not the key the caller passed.
            name = accountName;
            await ExecuteAsync(connection, transaction, "UPDATE accounts SET status = 1 WHERE name_key = @key",
                cancellationToken, ("@key", nameKey));
        }
        await ExecuteAsync(connection, transaction,
            "INSERT INTO bans (name, name_key, reason, ip, ip_block, banned_by, created_at) " +
            "VALUES (@name, @key, @reason, @ip, @block, @by, @at)", cancellationToken,
            ("@name", name), ("@key", nameKey), ("@reason", reason), ("@ip", ip), ("@block", AddressBlocks.Of(ip)), ("@by", bannedBy),
            ("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        await ExecuteAsync(connection, transaction, BumpBanVersion, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return BanResult.Done;
    }

    /// <summary>
    /// The result tells whether the account exists, not whether it had bans: an account without any
    /// gives true. Its status becomes 0 whatever it was before, and all ban rows under the key go,
    /// along with the address blocks they covered.
    /// </summary>
    public async Task<bool> RemoveBansAsync(string nameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        var updated = await ExecuteAsync(connection, transaction,
            "UPDATE accounts SET status = 0 WHERE name_key = @key", cancellationToken, ("@key", nameKey));
        if (updated == 0)
        {
            return false;
        }
        await ExecuteAsync(connection, transaction, "DELETE FROM bans WHERE name_key = @key", cancellationToken,
            ("@key", nameKey));
        await ExecuteAsync(connection, transaction, BumpBanVersion, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return true;
    }

    /// <summary>
    /// Lists each status found among accounts in the same address block once, in no set order. It
    /// compares blocks, so accounts with a different address in that block count too. Empty when
    /// there are none.
    /// </summary>
    public async Task<IReadOnlyList<int>> GetStatusesAtAddressAsync(string ip, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT DISTINCT status FROM accounts WHERE ip_block = @block",
            ("@block", AddressBlocks.Of(ip)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var statuses = new List<int>();
        while (await reader.ReadAsync(cancellationToken))
        {
            statuses.Add(reader.GetInt32(0));
        }
        return statuses;
    }

    /// <summary>
    /// Oldest first, by id. The four columns must keep the order ReadBansAsync expects, as in the
    /// two single-ban lookups below.
    /// </summary>
    public async Task<IReadOnlyList<BanRecord>> GetBansAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT name, reason, ip, banned_by FROM bans ORDER BY id");
        return await ReadBansAsync(command, cancellationToken);
    }

    /// <summary>
    /// Several bans can be recorded under one key; the highest id is taken as the latest. Null when
    /// there is none.
    /// </summary>
    public async Task<BanRecord?> FindLatestBanAsync(string nameKey, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT name, reason, ip, banned_by FROM bans WHERE name_key = @key ORDER BY id DESC LIMIT 1",
            ("@key", nameKey));
        var bans = await ReadBansAsync(command, cancellationToken);
        return bans.Count > 0 ? bans[0] : null;
    }

    /// <summary>
    /// Matches any ban whose address falls in the same block as ip, including bans that also name
    /// an account. The newest wins when several match.
    /// </summary>
    public async Task<BanRecord?> FindAddressBanAsync(string ip, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null,
            "SELECT name, reason, ip, banned_by FROM bans WHERE ip_block = @block ORDER BY id DESC LIMIT 1",
            ("@block", AddressBlocks.Of(ip)));
        var bans = await ReadBansAsync(command, cancellationToken);
        return bans.Count > 0 ? bans[0] : null;
    }

    /// <summary>
    /// Makes a real round trip to the database; the result is dropped, and an unreachable database
    /// shows itself as an exception.
    /// </summary>
    public async Task PingAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await ScalarAsync(connection, null, "SELECT 1", cancellationToken);
    }

    /// <summary>
    /// Takes the first row only, or null when there is none. The command stays the caller's to
    /// dispose. The positions match AccountColumns, and GetString throws on a NULL, so the text
    /// columns must be filled.
    /// </summary>
    private static async Task<AccountRecord?> ReadAccountAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            return null;
        }
        return new AccountRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
            reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), reader.GetString(7));
    }

    private static async Task<IReadOnlyList<BanRecord>> ReadBansAsync(DbCommand command, CancellationToken cancellationToken)
    {
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var bans = new List<BanRecord>();
        while (await reader.ReadAsync(cancellationToken))
        {
            bans.Add(new BanRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3)));
        }
        return bans;
    }

    /// <summary>
    /// The caller disposes the command. When a transaction is open on the connection it must be
    /// passed in, as some providers refuse a command that does not carry it; null is for statements
    /// that stand alone. Values are bound and not written into the text, so a quote in a name or
    /// reason cannot alter the statement.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows affected, which many callers use as their answer: zero means that
    /// the WHERE clause or conflict clause left nothing to do.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellationToken);
    }

    /// <summary>
    /// Returns the first column of the first row. No row and a NULL value both come back as null,
    /// so callers need only one test.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql,
        CancellationToken cancellationToken, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellationToken);
        return value is DBNull ? null : value;
    }
}
