using Boulevard.AccountServer.Storage;

namespace Boulevard.AccountServer.Tests;

/// <summary>The kept rank counts: exact against the index walk, however they are written, raced or built.</summary>
public abstract partial class AccountServerBehaviour
{
    private async Task<SqlAccountStore> OpenStoreAsync(int bucketLimit)
    {
        var store = await OpenStoreAsync();
        store.RankBucketLimit = bucketLimit;
        return store;
    }

    private static async Task RegisterAsync(SqlAccountStore store, string name) =>
        Assert.True(await store.TryCreateAccountAsync(new NewAccount(name, name, "x", "10.1.1.1")));

    /// <summary>Adds to an account's totals from what the store holds now; false when a racing upload got there first.</summary>
    private static async Task<bool> UploadAsync(SqlAccountStore store, string name, int kills, int deaths, int score)
    {
        var account = (await store.FindAccountAsync(name))!;
        return await store.UpdateStatisticsAsync(account.Id, account.Kills + kills, account.Deaths + deaths, account.Score + score);
    }

    /// <summary>Every account's kept rank against the index walk's, the counts summing to the accounts, no bucket past the limit.</summary>
    private static async Task AssertRanksExactAsync(SqlAccountStore store, IReadOnlyCollection<string> names)
    {
        var kept = new List<string>();
        var walked = new List<string>();
        foreach (var name in names)
        {
            var account = (await store.FindAccountAsync(name))!;
            kept.Add($"{name}: {await store.GetRankAsync(account)}");
            walked.Add($"{name}: {await store.CountRankByIndexAsync(account)}");
        }
        Assert.Equal(walked, kept);
        var sizes = await store.GetRankBucketSizesAsync();
        Assert.Equal(names.Count, sizes.Sum());
        Assert.All(sizes, size => Assert.InRange(size, 0, store.RankBucketLimit));
    }

    private static async Task<List<long>> RanksAsync(SqlAccountStore store, IEnumerable<string> names)
    {
        var ranks = new List<long>();
        foreach (var name in names)
        {
            ranks.Add(await store.GetRankAsync((await store.FindAccountAsync(name))!));
        }
        return ranks;
    }

    [SkippableFact]
    public async Task Kept_ranks_match_the_index_walk_through_registrations_uploads_splits_and_bans()
    {
        await using var store = await OpenStoreAsync(bucketLimit: 8);
        var names = Enumerable.Range(0, 120).Select(i => "p" + i).ToList();
        foreach (var name in names)
        {
            await RegisterAsync(store, name);
        }
        // All tied at nothing: the buckets split inside one group of equal totals, by age.
        await AssertRanksExactAsync(store, names);
        Assert.True((await store.GetRankBucketSizesAsync()).Count >= 120 / 8);

        // Few distinct totals, so ties on score, on score and kills, and on all three are common, and
        // accounts move up (score, kills) and down (deaths) across buckets.
        var random = new Random(11);
        for (var upload = 1; upload <= 400; upload++)
        {
            Assert.True(await UploadAsync(store, names[random.Next(names.Count)], random.Next(3), random.Next(3), random.Next(4)));
            if (upload % 100 == 0)
            {
                await AssertRanksExactAsync(store, names);
            }
        }
        // The last registered, tied with no one, jumps to the top and back down by deaths alone.
        await RegisterAsync(store, "late");
        names.Add("late");
        Assert.True(await store.UpdateStatisticsAsync((await store.FindAccountAsync("late"))!.Id, 1000, 0, 100_000));
        Assert.Equal(1, await store.GetRankAsync((await store.FindAccountAsync("late"))!));
        await AssertRanksExactAsync(store, names);

        // Banned players stay in the ranking, shown as banned: a ban and an unban move no rank.
        var before = await RanksAsync(store, names);
        Assert.Equal(BanResult.Done, await store.AddBanAsync("p3", "cheat", "10.1.1.1", "mod"));
        Assert.Equal(BanResult.Done, await store.AddBanAsync("late", "cheat", "", "mod"));
        Assert.Equal(before, await RanksAsync(store, names));
        Assert.True(await store.RemoveBansAsync("p3"));
        Assert.Equal(before, await RanksAsync(store, names));
        await AssertRanksExactAsync(store, names);
    }

    [SkippableFact]
    public async Task Racing_uploads_and_registrations_on_two_instances_keep_the_counts_exact()
    {
        // Two stores on one database stand for two server instances; small buckets make them split
        // while the other writes.
        await using var first = await OpenStoreAsync(bucketLimit: 4);
        await using var second = await OpenStoreAsync(bucketLimit: 4);
        var names = Enumerable.Range(0, 40).Select(i => "r" + i).ToList();
        foreach (var name in names)
        {
            await RegisterAsync(first, name);
        }
        var uploaders = Enumerable.Range(0, 8).Select(async worker =>
        {
            var store = worker % 2 == 0 ? first : second;
            var random = new Random(worker);
            var done = 0;
            for (var upload = 0; upload < 40; upload++)
            {
                done += await UploadAsync(store, names[random.Next(names.Count)], random.Next(2), random.Next(2), random.Next(5)) ? 1 : 0;
            }
            return done;
        });
        var registrars = Enumerable.Range(0, 4).Select(async worker =>
        {
            var store = worker % 2 == 0 ? first : second;
            for (var i = 0; i < 10; i++)
            {
                await RegisterAsync(store, $"n{worker}-{i}");
            }
            return 0;
        });
        var uploads = (await Task.WhenAll(uploaders.Concat(registrars))).Sum();

        Assert.True(uploads > 100, $"only {uploads} uploads went through");
        var all = names.Concat(Enumerable.Range(0, 4).SelectMany(w => Enumerable.Range(0, 10).Select(i => $"n{w}-{i}"))).ToList();
        await AssertRanksExactAsync(first, all);
        await AssertRanksExactAsync(second, all);
    }

    [SkippableFact]
    public async Task A_store_from_before_the_counts_gets_them_built_at_start_up()
    {
        var names = Enumerable.Range(0, 30).Select(i => "o" + i).ToList();
        await using (var store = await OpenStoreAsync())
        {
            var random = new Random(5);
            foreach (var name in names)
            {
                await RegisterAsync(store, name);
                Assert.True(await UploadAsync(store, name, random.Next(4), random.Next(4), random.Next(6)));
            }
        }
        // Back to the schema before the counts, and an older server's writes that no trigger counted.
        var postgres = AccountStores.IsPostgres(Database, out _);
        var drops = postgres
            ? new[] { "DROP TRIGGER accounts_rank_count ON accounts", "DROP TRIGGER accounts_rank_move ON accounts",
                "DROP FUNCTION accounts_rank_count()", "DROP FUNCTION rank_bucket_add(rank_buckets, INTEGER)", "DROP TABLE rank_buckets" }
            : new[] { "DROP TRIGGER accounts_rank_insert", "DROP TRIGGER accounts_rank_delete", "DROP TRIGGER accounts_rank_update",
                "DROP TABLE rank_buckets" };
        foreach (var sql in drops.Append("DELETE FROM schema_version WHERE version = 7"))
        {
            await ExecuteSqlAsync(sql);
        }
        await ExecuteSqlAsync(
            "INSERT INTO accounts (name, name_key, password_hash, kills, deaths, score, status, ip, created_at) VALUES " +
            "('o30', 'o30', 'x', 2, 1, 3, 0, '', 0), ('o31', 'o31', 'x', 0, 0, 9, 0, '', 0), ('o32', 'o32', 'x', 2, 1, 3, 0, '', 0)");
        await ExecuteSqlAsync("UPDATE accounts SET score = score + 2 WHERE name_key = 'o4'");
        names.AddRange(["o30", "o31", "o32"]);

        await RestartAsync();

        Assert.Single(Logs.Lines, line => line.Contains("Built the rank counts from 33 accounts into 1 buckets", StringComparison.Ordinal));
        await using (var store = await OpenStoreAsync())
        {
            Assert.Null(store.RankCountsBuilt);
            await AssertRanksExactAsync(store, names);
        }
        // Built in buckets of half the limit, so that writes do not split them at once.
        await ExecuteSqlAsync("DELETE FROM rank_buckets");
        await using (var store = await OpenStoreAsync(bucketLimit: 8))
        {
            await store.InitializeAsync();
            Assert.Equal(new RankCountsBuild(33, 9), store.RankCountsBuilt);
            Assert.Equal([4, 4, 4, 4, 4, 4, 4, 4, 1], await store.GetRankBucketSizesAsync());
            await AssertRanksExactAsync(store, names);
            Assert.Equal("o31", (await store.GetRankingAsync(1))[0].Name);
        }
    }
}
