using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Boulevard.AccountServer.Storage;

/// <summary>
/// A position in the ranking order, written so that every part ascends: the negated score and kills, then
/// deaths and the account's id. The kept counts are keyed by it, so "before" is a plain row comparison
/// that both databases answer from a primary key.
/// </summary>
internal readonly record struct RankKey(long NegScore, long NegKills, long Deaths, long Id)
{
    /// <summary>Before every account: the first bucket starts here, so every account has a bucket.</summary>
    public static readonly RankKey First = new(long.MinValue + 1, long.MinValue + 1, long.MinValue + 1, long.MinValue + 1);

    public RankKey(int score, int kills, int deaths, long id) : this(-(long)score, -(long)kills, deaths, id)
    {
    }

    public long this[int part] => part switch { 0 => NegScore, 1 => NegKills, 2 => Deaths, _ => Id };
}

/// <summary>The kept counts rebuilt from the accounts when the store opened.</summary>
public sealed record RankCountsBuild(long Players, int Buckets);

public abstract partial class SqlAccountStore
{
    /// <summary>
    /// A bucket is split in two halves once it holds more accounts than this; a rank reads the counts of
    /// the buckets before its own and walks at most this many index entries inside its own.
    /// </summary>
    internal int RankBucketLimit { get; set; } = 1024;

    /// <summary>What opening the store rebuilt of the kept counts; null when they were current.</summary>
    public RankCountsBuild? RankCountsBuilt { get; private set; }

    private const string BucketColumns = "neg_score, neg_kills, deaths, account_id";

    private const string BucketOfSql =
        $"SELECT {BucketColumns}, players FROM rank_buckets WHERE ({BucketColumns}) <= (@t0, @t1, @t2, @t3) " +
        "ORDER BY neg_score DESC, neg_kills DESC, deaths DESC, account_id DESC LIMIT 1";

    private const string RankingOrder = "ORDER BY score DESC, kills DESC, deaths ASC, id ASC";

    /// <summary>Holds off splits and rebuilds of the counts (which hold it alone) for the transaction.</summary>
    protected abstract Task LockRankCountsAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken);

    /// <summary>
    /// The accounts before this one: the counts of the buckets before the start of its own, plus the
    /// accounts from that start to itself, a walk bounded by a bucket's size. Both are read in one
    /// statement, so in one snapshot: an upload committing meanwhile is wholly in the answer or not at all.
    /// The start is found first; a split after that keeps it a start (the walk then spans both halves),
    /// and only a rebuild removes it, which the statement notices and the next try gets right.
    /// </summary>
    public async Task<long> GetRankAsync(AccountRecord account, CancellationToken cancellationToken = default)
    {
        var key = new RankKey(account.Score, account.Kills, account.Deaths, account.Id);
        await using var connection = await OpenConnectionAsync(cancellationToken);
        while (true)
        {
            var (start, _) = await BucketOfAsync(connection, null, key, cancellationToken);
            var parameters = new List<(string, object)>();
            var ranges = RangesBetween(start, key, parameters);
            parameters.AddRange(KeyParameters(start));
            var inside = ranges.Count == 0 ? "" : " + " + string.Join(" + ", ranges.Select(range => $"(SELECT COUNT(*) FROM accounts WHERE {range})"));
            await using var command = Command(connection, null,
                $"SELECT (SELECT COALESCE(SUM(players), 0) FROM rank_buckets WHERE ({BucketColumns}) < (@t0, @t1, @t2, @t3)){inside}, " +
                $"(SELECT COUNT(*) FROM rank_buckets WHERE ({BucketColumns}) = (@t0, @t1, @t2, @t3))", [.. parameters]);
            // Four texts at most, one per part where the start and the account first differ: kept prepared
            // on each connection (PostgreSQL), planning costs more than the counting.
            await command.PrepareAsync(cancellationToken);
            await using var reader = await command.ExecuteReaderAsync(cancellationToken);
            await reader.ReadAsync(cancellationToken);
            if (reader.GetInt64(1) == 1)
            {
                return reader.GetInt64(0) + 1;
            }
        }
    }

    private static (string, object)[] KeyParameters(RankKey key) =>
        [("@t0", key.NegScore), ("@t1", key.NegKills), ("@t2", key.Deaths), ("@t3", key.Id)];

    private static async Task<(RankKey Start, long Players)> BucketOfAsync(DbConnection connection, DbTransaction? transaction,
        RankKey key, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, BucketOfSql, KeyParameters(key));
        await command.PrepareAsync(cancellationToken);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
        {
            throw new InvalidOperationException("The rank counts have no first bucket.");
        }
        return (new RankKey(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3)), reader.GetInt64(4));
    }

    private static readonly (string Column, bool Negated)[] KeyColumns =
        [("score", true), ("kills", true), ("deaths", false), ("id", false)];

    /// <summary>
    /// A condition on one part of the key, written on the accounts' own column so that the ranking index
    /// serves it: a negated part turns its comparison around.
    /// </summary>
    private static string Condition(int part, string comparison, long value, List<(string, object)> parameters)
    {
        var (column, negated) = KeyColumns[part];
        if (negated)
        {
            comparison = comparison switch { ">" => "<", "<" => ">", ">=" => "<=", _ => comparison };
            value = -value;
        }
        var name = "@r" + parameters.Count.ToString(CultureInfo.InvariantCulture);
        parameters.Add((name, value));
        return $"{column} {comparison} {name}";
    }

    /// <summary>
    /// The keys from <paramref name="low"/> (included) to <paramref name="high"/> (excluded) as disjoint
    /// ranges that each fix a prefix of the ranking index and bound its next column, so each is one walk of
    /// the index inside the span and never beyond it: the rest of low's group on the first part where the
    /// two differ, the values strictly between, and the start of high's group.
    /// </summary>
    private static List<string> RangesBetween(RankKey low, RankKey high, List<(string, object)> parameters)
    {
        var ranges = new List<string>();
        var split = 0;
        while (split < 4 && low[split] == high[split])
        {
            split++;
        }
        if (split == 4)
        {
            return ranges;
        }
        string Prefix(RankKey key, int length)
        {
            var parts = new StringBuilder();
            for (var part = 0; part < length; part++)
            {
                parts.Append(Condition(part, "=", key[part], parameters)).Append(" AND ");
            }
            return parts.ToString();
        }
        if (split == 3)
        {
            ranges.Add(Prefix(low, 3) + Condition(3, ">=", low.Id, parameters) + " AND " + Condition(3, "<", high.Id, parameters));
            return ranges;
        }
        for (var part = 3; part > split; part--)
        {
            ranges.Add(Prefix(low, part) + Condition(part, part == 3 ? ">=" : ">", low[part], parameters));
        }
        ranges.Add(Prefix(low, split) + Condition(split, ">", low[split], parameters) + " AND "
            + Condition(split, "<", high[split], parameters));
        for (var part = split + 1; part < 4; part++)
        {
            ranges.Add(Prefix(high, part) + Condition(part, "<", high[part], parameters));
        }
        return ranges;
    }

    /// <summary>
    /// Splits the bucket holding <paramref name="key"/> when a write has grown it past the limit. The
    /// triggers keep the counts; this only keeps each bucket small.
    /// </summary>
    private async Task SplitRankBucketIfFullAsync(RankKey key, CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        var (_, players) = await BucketOfAsync(connection, null, key, cancellationToken);
        if (players <= RankBucketLimit)
        {
            return;
        }
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await LockRankCountsAsync(connection, transaction, cancellationToken);
        // Read again under the lock: another writer or instance may have split it meanwhile.
        var (start, count) = await BucketOfAsync(connection, transaction, key, cancellationToken);
        if (count <= RankBucketLimit)
        {
            return;
        }
        var half = count / 2;
        var middle = await KeyAtAsync(connection, transaction, start, half, cancellationToken);
        await ExecuteAsync(connection, transaction,
            $"INSERT INTO rank_buckets ({BucketColumns}, players) VALUES (@t0, @t1, @t2, @t3, @players)",
            cancellationToken, [.. KeyParameters(middle), ("@players", count - half)]);
        await ExecuteAsync(connection, transaction,
            $"UPDATE rank_buckets SET players = @players WHERE ({BucketColumns}) = (@t0, @t1, @t2, @t3)",
            cancellationToken, [.. KeyParameters(start), ("@players", half)]);
        await transaction.CommitAsync(cancellationToken);
    }

    /// <summary>
    /// The key of the account <paramref name="offset"/> places after <paramref name="start"/> in the ranking
    /// order, walking the ranges that follow the start one after another, each no further than needed.
    /// </summary>
    private static async Task<RankKey> KeyAtAsync(DbConnection connection, DbTransaction transaction, RankKey start, long offset,
        CancellationToken cancellationToken)
    {
        for (var part = 3; part >= 0; part--)
        {
            var parameters = new List<(string, object)>();
            var range = new StringBuilder();
            for (var fixedPart = 0; fixedPart < part; fixedPart++)
            {
                range.Append(Condition(fixedPart, "=", start[fixedPart], parameters)).Append(" AND ");
            }
            range.Append(Condition(part, part == 3 ? ">=" : ">", start[part], parameters));
            parameters.Add(("@offset", offset));
            await using (var command = Command(connection, transaction,
                $"SELECT score, kills, deaths, id FROM accounts WHERE {range} {RankingOrder} LIMIT 1 OFFSET @offset", [.. parameters]))
            await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
            {
                if (await reader.ReadAsync(cancellationToken))
                {
                    return new RankKey(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3));
                }
            }
            offset -= Convert.ToInt64(await ScalarAsync(connection, transaction,
                $"SELECT COUNT(*) FROM (SELECT 1 FROM accounts WHERE {range} LIMIT @offset) walked", cancellationToken, [.. parameters]));
        }
        throw new InvalidOperationException("The rank counts hold more accounts than the table.");
    }

    /// <summary>
    /// Builds the counts from the accounts in one walk of the ranking index when there are none yet (a
    /// store from before they were kept) or a bucket is past the limit (accounts written in bulk around the
    /// server): buckets of half the limit, so they take writes before the first split.
    /// </summary>
    private async Task<RankCountsBuild?> BuildRankCountsIfStaleAsync(DbConnection connection, DbTransaction transaction,
        CancellationToken cancellationToken)
    {
        await LockRankCountsAsync(connection, transaction, cancellationToken);
        long buckets = 0, largest = 0;
        await using (var command = Command(connection, transaction, "SELECT COUNT(*), COALESCE(MAX(players), 0) FROM rank_buckets"))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            await reader.ReadAsync(cancellationToken);
            buckets = reader.GetInt64(0);
            largest = reader.GetInt64(1);
        }
        if (buckets > 0 && largest <= RankBucketLimit)
        {
            return null;
        }
        var size = Math.Max(1, RankBucketLimit / 2);
        var starts = new List<(RankKey Start, long Players)> { (RankKey.First, 0) };
        long players = 0;
        await using (var command = Command(connection, transaction, $"SELECT score, kills, deaths, id FROM accounts {RankingOrder}"))
        await using (var reader = await command.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                if (starts[^1].Players == size)
                {
                    starts.Add((new RankKey(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2), reader.GetInt64(3)), 0));
                }
                starts[^1] = (starts[^1].Start, starts[^1].Players + 1);
                players++;
            }
        }
        await ExecuteAsync(connection, transaction, "DELETE FROM rank_buckets", cancellationToken);
        foreach (var (start, count) in starts)
        {
            await ExecuteAsync(connection, transaction,
                $"INSERT INTO rank_buckets ({BucketColumns}, players) VALUES (@t0, @t1, @t2, @t3, @players)",
                cancellationToken, [.. KeyParameters(start), ("@players", count)]);
        }
        return new RankCountsBuild(players, starts.Count);
    }

    /// <summary>The kept count of every bucket, in the ranking order.</summary>
    internal async Task<IReadOnlyList<long>> GetRankBucketSizesAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, $"SELECT players FROM rank_buckets ORDER BY {BucketColumns}");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var sizes = new List<long>();
        while (await reader.ReadAsync(cancellationToken))
        {
            sizes.Add(reader.GetInt64(0));
        }
        return sizes;
    }
}
