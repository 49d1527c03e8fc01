using System.Net;
using Boulevard.AccountServer.Storage;

namespace Boulevard.AccountServer.Tests;

/// <summary>A player's own rank, the ranking's query plans, and the kept ban list.</summary>
public abstract partial class AccountServerBehaviour
{
    // In ranking order: score, then kills, then fewer deaths, then the earlier account. "dee" and "eve"
    // tie on everything but their age.
    private static readonly (string Name, int Kills, int Deaths, int Score)[] Field =
    [
        ("cal", 5, 1, 50), // 4th: registered before "dee", the same totals
        ("dee", 5, 1, 50), // 5th
        ("bea", 5, 0, 50), // 3rd: fewer deaths
        ("ann", 6, 9, 50), // 2nd: more kills
        ("ace", 0, 0, 70), // 1st
        ("fay", 1, 0, 10), // 6th
        ("gus", 0, 0, 0),  // 7th: never uploaded
    ];

    private async Task SeedFieldAsync()
    {
        await using var store = await OpenStoreAsync();
        var hash = PasswordHashing.Hash("secret-pw");
        foreach (var (name, kills, deaths, score) in Field)
        {
            Assert.True(await store.TryCreateAccountAsync(new NewAccount(name, name, hash, "10.9.9.9")));
            var account = await store.FindAccountAsync(name);
            Assert.True(await store.UpdateStatisticsAsync(account!.Id, kills, deaths, score));
        }
    }

    private async Task<string> TokenOfAsync(string name, GameClient? client = null)
    {
        var login = await (client ?? Client).LoginAsync(name, "secret-pw");
        Assert.Equal("Login Done", login.Parts[0]);
        return login.Parts[6];
    }

    private Task<Answer> RankAsync(string token, string? name = null, GameClient? client = null) =>
        name is null
            ? (client ?? Client).PostAsync("/rank", ("token", token))
            : (client ?? Client).PostAsync("/rank", ("token", token), ("name", name));

    [SkippableTheory]
    [InlineData("ace", "1|ace|0|0|70|0")] // first
    [InlineData("bea", "3|bea|5|0|50|0")] // in the ranking shown
    [InlineData("cal", "4|cal|5|1|50|0")] // first below it: a tie settled by age
    [InlineData("dee", "5|dee|5|1|50|0")]
    [InlineData("gus", "7|gus|0|0|0|0")]  // never uploaded: last
    public async Task A_player_reads_his_own_rank_and_line(string name, string expected)
    {
        await RestartAsync(o => o.RankingSize = 3);
        await SeedFieldAsync();
        var token = await TokenOfAsync(name);

        Assert.Equal(new Answer(HttpStatusCode.OK, expected), await RankAsync(token));
        Assert.Equal(new Answer(HttpStatusCode.OK, expected), await RankAsync(token, name.ToUpperInvariant()));
        // The line is the ranking's own where the ranking shows it.
        var shown = (await Client.GetAsync("/ranking")).Body.Split('\n');
        var rank = int.Parse(expected.Split('|')[0]);
        if (rank <= shown.Length)
        {
            Assert.Equal(expected, rank + "|" + shown[rank - 1]);
        }
    }

    [SkippableFact]
    public async Task A_rank_follows_uploads_at_once_on_every_instance()
    {
        await SeedFieldAsync();
        var second = await StartSecondInstanceAsync();
        var token = await TokenOfAsync("fay");

        Assert.Equal("Done", (await Client.SaveStatisticsAsync("fay", 2, 0, 60, token)).Body);

        Assert.Equal("2|fay|2|0|60|0", (await RankAsync(token, client: second)).Body);
        Assert.Equal("2|fay|2|0|60|0", (await RankAsync(token)).Body);
    }

    [SkippableFact]
    public async Task Another_players_rank_is_given_only_where_the_ranking_shows_it()
    {
        await RestartAsync(o => o.RankingSize = 3);
        await SeedFieldAsync();
        var token = await TokenOfAsync("gus");

        Assert.Equal(new Answer(HttpStatusCode.OK, "2|ann|6|9|50|0"), await RankAsync(token, "ann"));
        Assert.Equal(new Answer(HttpStatusCode.Forbidden, "Only your own rank is shown below the ranking"), await RankAsync(token, "cal"));
        Assert.Equal(new Answer(HttpStatusCode.Forbidden, "Only your own rank is shown below the ranking"), await RankAsync(token, "nobody"));
        var invalid = new Answer(HttpStatusCode.Unauthorized, "Session expired or invalid, log in again");
        Assert.Equal(invalid, await RankAsync(new string('0', 64), "cal"));
        Assert.Equal(invalid, await RankAsync(new string('0', 64)));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.PostAsync("/rank", ("name", "cal"))).Status);
        // A session ended is no proof any more.
        Assert.Equal("Done", (await Client.LogoutAsync(token)).Body);
        Assert.Equal(invalid, await RankAsync(token));
        // Nothing private in a line: no address, no session.
        var own = await RankAsync(await TokenOfAsync("cal"));
        Assert.DoesNotContain("10.9.9.9", own.Body);
        Assert.Equal(6, own.Parts.Length);
    }

    [SkippableFact]
    public async Task The_ranking_and_a_rank_are_read_from_the_ranking_index()
    {
        Skip.If(SkipReason is not null, SkipReason);
        // Enough accounts that a planner weighing costs has a table scan to prefer, were the index unfit.
        await ExecuteSqlAsync(
            "INSERT INTO accounts (name, name_key, password_hash, kills, deaths, score, status, ip, created_at) " +
            "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20000) " +
            "SELECT 'p' || i, 'p' || i, 'x', i % 97, i % 13, (i * 7919) % 5000, 0, '', 0 FROM n");
        await ExecuteSqlAsync("ANALYZE accounts");

        var ranking = await QueryPlanAsync(SqlAccountStore.RankingSql.Replace("@count", "100"));
        // A player near the top: a planner may rightly prefer a table scan to count most of the table.
        var rank = await QueryPlanAsync(SqlAccountStore.RankCountSql
            .Replace("@score", "4990").Replace("@kills", "40").Replace("@deaths", "6").Replace("@id", "9000"));

        Assert.True(ranking.Contains("accounts_ranking"), ranking + rank);
        Assert.DoesNotContain("TEMP B-TREE", ranking); // SQLite: no sort
        Assert.DoesNotContain("Sort", ranking);        // PostgreSQL: no sort
        Assert.DoesNotContain("Seq Scan", ranking + rank);
        // Each of the four counts walks a range of the index (SQLite: covering it; PostgreSQL: index-only
        // where the visibility map allows, else a bitmap of the range).
        Assert.Equal(4, rank.Split('\n').Count(line => line.Contains("accounts_ranking")));
        Assert.DoesNotContain("USING INDEX accounts_ranking", rank); // SQLite: never a walk that reads the table too
        Assert.DoesNotMatch(@"SCAN accounts\s*$", rank);
    }

    [SkippableFact]
    public async Task The_kept_ban_list_changes_with_every_ban_and_unban_whoever_makes_it()
    {
        var second = await StartSecondInstanceAsync();
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        await Client.SignUpAsync("ana");
        await Client.SignUpAsync("bob");
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
        Assert.Equal("Emty", (await second.GetAsync("/banlist")).Body);

        // The ban tool's ban, through the first instance: both lists show it at once.
        Assert.Equal("Done", (await Client.BanAsync("ana", "cheating", "", "mod", modToken)).Body);
        Assert.Equal("ana|cheating||mod", (await Client.GetAsync("/banlist")).Body);
        Assert.Equal("ana|cheating||mod", (await second.GetAsync("/banlist")).Body);
        Assert.Equal("Done", (await second.BanAsync("bob", "spam", "", "mod", modToken)).Body);
        Assert.Equal("ana|cheating||mod\nbob|spam||mod", (await Client.GetAsync("/banlist")).Body);

        // An unban as the command line makes it, beside the running servers.
        await using (var store = await OpenStoreAsync())
        {
            Assert.True(await store.RemoveBansAsync("ana"));
        }
        Assert.Equal("bob|spam||mod", (await Client.GetAsync("/banlist")).Body);
        Assert.Equal("bob|spam||mod", (await second.GetAsync("/banlist")).Body);
        await using (var store = await OpenStoreAsync())
        {
            Assert.True(await store.RemoveBansAsync("bob"));
        }
        Assert.Equal("Emty", (await second.GetAsync("/banlist")).Body);
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
        // Each kept list went out whole and alone: nothing written after it, no fault in the log.
        Assert.DoesNotContain(Logs.Lines, line => line.Contains("   at "));
    }
}
