/*
 * Runs the server on a SQLite file in a temporary directory and checks it through HTTP replies,
 * ranking text and row counts read straight from the database. The base class supplies Client,
 * Clock, Database and the restart and store helpers; the overrides here tell it where the database
 * lives and how to remove it. Tests that depend on a lifetime call RestartAsync with the changed
 * option before they create accounts or tokens, then advance Clock or wait in real time. A refusal
 * is mostly checked twice: by the reply, and by what storage or the public list holds afterwards.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace Boulevard.AccountServer.Tests;

/// <summary>
/// Server behaviours that the game and its operators count on and that a one-line change could break
/// unnoticed: each test here fails when its behaviour goes.
/// </summary>
public sealed class GuardTests : AccountServerContract
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own directory and no rows carry over.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "boulevard-guards-" + Guid.NewGuid().ToString("N"));

    protected override string? SkipReason => null;

    protected override Task<string> CreateDatabaseAsync()
    {
        Directory.CreateDirectory(_directory);
        return Task.FromResult(Path.Combine(_directory, "accounts.db"));
    }

    protected override Task DropDatabaseAsync()
    {
        // Pooled connections keep the database file open after they are closed, and an open file
        // can make the delete below fail, on Windows above all.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The tests here look at rows through CountAsync, so a call to this member fails loudly
    /// instead of returning text that proves nothing.
    /// </summary>
    protected override Task<string> ReadRawStorageAsync() => throw new NotSupportedException();

    /// <summary>
    /// Counts rows over a connection of its own, past the server and its caches. The table name
    /// goes into the SQL as text because an identifier cannot be a parameter, so callers pass
    /// literals only. SQLite returns COUNT(*) as a boxed long; unboxing it as int would throw.
    /// </summary>
    private async Task<long> CountAsync(string table)
    {
        await using var connection = new SqliteConnection($"Data Source={Database};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Each row sets just one of the three counters to 1, so dropping the check on any one of them
    /// fails its own row.
    /// </summary>
    [SkippableTheory]
    [InlineData("1", "0", "0")]
    [InlineData("0", "1", "0")]
    [InlineData("0", "0", "1")]
    public async Task A_new_account_starts_with_no_kills_no_deaths_and_no_score(string kills, string deaths, string score)
    {
        const string password = "long-enough-pw";
        // The signature covers name, password and secret and is correct here, so the refusal can
        // only come from the counters, which are not part of the signed text.
        var answer = await Client.PostAsync("/register", ("name", "ana"), ("password", password), ("kills", kills),
            ("deaths", deaths), ("score", score), ("uIP", "None"), ("hash", RequestSignature.Compute("ana" + password + Secret)));

        Assert.Equal(new Answer(HttpStatusCode.BadRequest, Replies.NewAccountStatistics), answer);
        Assert.Equal(0, await CountAsync("accounts"));
    }

    [SkippableFact]
    public async Task A_registration_after_the_ranking_was_fetched_shows_in_the_next_ranking()
    {
        // Long enough that only the write itself can make the next ranking fresh.
        await RestartAsync(o => o.RankingCacheLifetime = TimeSpan.FromHours(1));
        await Client.SignUpAsync("ana");
        // This fetch puts a reply without bob into the cache. Without it the last assertion would
        // hold even if a registration left the cache alone.
        Assert.Equal("ana|0|0|0|0", (await Client.GetAsync("/ranking")).Body);

        Assert.Equal("Done", (await Client.RegisterAsync("bob", "long-enough-pw")).Body);

        Assert.Equal("ana|0|0|0|0\nbob|0|0|0|0", (await Client.GetAsync("/ranking")).Body);
    }

    [SkippableFact]
    public async Task A_password_hash_of_an_older_format_still_logs_in_and_is_rewritten()
    {
        await Client.SignUpAsync("ana", "old-password");
        // IdentityV2 makes the hasher write the older format, which stands in storage as if the
        // account had been created long ago.
        var older = new PasswordHasher<string>(Options.Create(new PasswordHasherOptions
        {
            CompatibilityMode = PasswordHasherCompatibilityMode.IdentityV2,
        }));
        await using (var store = await OpenStoreAsync())
        {
            var account = (await store.FindAccountAsync(AccountNames.Key("ana")))!;
            await store.UpdatePasswordHashAsync(account.Id, older.HashPassword(AccountNames.Key("ana"), "old-password"));
        }

        Assert.Equal("Login Done", (await Client.LoginAsync("ana", "old-password")).Parts[0]);

        // Verify must answer Right and not RightButOld: that difference shows that the login
        // replaced the stored hash and did not merely accept it.
        await using (var store = await OpenStoreAsync())
        {
            var rewritten = (await store.FindAccountAsync(AccountNames.Key("ana")))!.PasswordHash;
            using var hashing = new PasswordHashing(1, 1);
            Assert.Equal(PasswordCheck.Right, hashing.Verify(AccountNames.Key("ana"), rewritten, "old-password"));
        }
        // The second login runs against the rewritten hash, so a rewrite that locked the player
        // out would show here.
        Assert.Equal("Login Done", (await Client.LoginAsync("ana", "old-password")).Parts[0]);
    }

    /// <summary>
    /// With a lifetime of one hour, -1 puts the clock at 59:59.999 and the save succeeds; 0 puts it
    /// at exactly 1:00:00 and the token is already invalid. The pair fails if the comparison is
    /// shifted by one step either way.
    /// </summary>
    [SkippableTheory]
    [InlineData(-1, "Done")]
    [InlineData(0, Replies.SessionInvalid)]
    public async Task A_token_is_refused_from_the_exact_moment_it_expires(int millisecondsFromExpiry, string reply)
    {
        await RestartAsync(o => o.TokenLifetime = TimeSpan.FromHours(1));
        var token = await Client.SignUpAsync("ana");

        Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromMilliseconds(millisecondsFromExpiry));

        Assert.Equal(reply, (await Client.SaveStatisticsAsync("ana", 1, 0, 10, token)).Body);
    }

    [SkippableFact]
    public async Task A_banned_account_can_neither_look_up_nor_ban_with_a_session_it_still_holds()
    {
        var token = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        await Client.SignUpAsync("ana", ip: "10.0.0.9");
        // This lookup succeeds with the same token, so the refusals below come from the changed
        // status and not from a bad session or a missing account.
        Assert.Equal("Exist", (await Client.LookupAsync("ana", 1, token)).Parts[0]);

        // Only the status changes; the session stays as it was. The server therefore has to read
        // the status at each request and not trust what held at login.
        await SetStatusAsync("mod", 1);

        var refused = new Answer(HttpStatusCode.Forbidden, Replies.NotStaff);
        Assert.Equal(refused, await Client.LookupAsync("ana", 1, token));
        Assert.Equal(refused, await Client.BanAsync("ana", "cheat", "", "mod", token));
        Assert.Equal(0, await CountAsync("bans"));
    }

    /// <summary>
    /// The rows sit on both sides of the limit: U+007F is the last character kept as its own byte,
    /// U+0080 the first replaced by '?'.
    /// </summary>
    public static TheoryData<string, byte[]> SignedTexts => new()
    {
        // What is hashed: 7-bit characters as they are (DEL included), everything above as '?'.
        { "ab", "ab"u8.ToArray() },
        { "a\u007Fb", [(byte)'a', 0x7F, (byte)'b'] },
        { "a\u0080b", "a?b"u8.ToArray() },
        { "pé", "p?"u8.ToArray() },
    };

    /// <summary>
    /// The expected digest is taken from the listed bytes directly, so a change of encoding inside
    /// Compute gives a different value.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedTexts))]
    public void The_signature_hashes_seven_bit_text_with_DEL_kept(string text, byte[] hashed) =>
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(hashed)), RequestSignature.Compute(text));

    [SkippableFact]
    public async Task On_equal_score_and_kills_fewer_deaths_rank_first()
    {
        // The deaths are 5, 1 and 3 in the order of saving, so neither that order nor the names'
        // order gives the expected bob, cid, ana.
        foreach (var (name, deaths) in new[] { ("ana", 5), ("bob", 1), ("cid", 3) })
        {
            var token = await Client.SignUpAsync(name);
            Assert.Equal("Done", (await Client.SaveStatisticsAsync(name, 4, deaths, 100, token)).Body);
        }

        Assert.Equal("bob|4|1|100|0\ncid|4|3|100|0\nana|4|5|100|0", (await Client.GetAsync("/ranking")).Body);
    }

    [SkippableFact]
    public async Task A_second_instance_on_the_database_sees_the_first_ones_writes_once_its_cache_is_old()
    {
        var lifetime = TimeSpan.FromMilliseconds(300);
        await RestartAsync(o => o.RankingCacheLifetime = lifetime);
        // The second server shares the database, secret and clock but has a cache of its own,
        // which a write through the first server does not reach.
        var options = new AccountServerOptions { Database = Database, SecretKey = Secret, TimeProvider = Clock, RankingCacheLifetime = lifetime };
        options.Urls.Add("http://127.0.0.1:0");
        await using var second = await AccountServerHost.StartAsync(options);
        using var http = new HttpClient { BaseAddress = second.BaseAddress };
        var other = new GameClient(http, Secret);
        // Fills the second server's cache with the empty ranking before ana exists; otherwise its
        // first query would come after the write and prove nothing about aging.
        Assert.Equal("", (await other.GetAsync("/ranking")).Body);

        await Client.SignUpAsync("ana");
        // Waits 300 + 200 = 500 ms of real time, the extra 200 ms being slack past the lifetime.
        await Task.Delay(lifetime + TimeSpan.FromMilliseconds(200));

        Assert.Equal("ana|0|0|0|0", (await other.GetAsync("/ranking")).Body);
    }

    /// <summary>
    /// A '|' would add a field to the ban's line, and a line feed or carriage return would break it
    /// in two.
    /// </summary>
    [SkippableTheory]
    [InlineData("cheat|ing")]
    [InlineData("cheat\ning")]
    [InlineData("cheat\ring")]
    public async Task A_ban_reason_that_would_split_the_ban_list_line_is_refused(string reason)
    {
        var token = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        await Client.SignUpAsync("ana");

        Assert.Equal(new Answer(HttpStatusCode.BadRequest, Replies.ReasonCharacters),
            await Client.BanAsync("ana", reason, "", "mod", token));
        // The literal, spelled as it stands, is the reply for a list without bans, so the refused
        // ban left no trace.
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
    }

    [SkippableFact]
    public async Task Expired_sessions_are_deleted_from_storage()
    {
        await RestartAsync(o => o.TokenLifetime = TimeSpan.FromMinutes(10));
        await Client.SignUpAsync("ana");
        await Client.LoginAsync("ana", "secret-pw");
        // One session comes from the sign-up and one from the login.
        Assert.Equal(2, await CountAsync("sessions"));

        Clock.Advance(TimeSpan.FromHours(1));
        await Client.LoginAsync("ana", "secret-pw");

        // Both old sessions ended 50 minutes earlier, so the one row left is the login just made.
        // The count follows that login directly, so the deletion must be finished by the time it
        // replies.
        Assert.Equal(1, await CountAsync("sessions"));
    }
}
