/*
 * Drives the account server over HTTP and checks what it answers and what it keeps. A typical test
 * signs accounts up through Client, sets a status straight in the records with SetStatusAsync,
 * sends the request under test and compares status and body as one Answer. It then reads /ranking,
 * /banlist or a fresh log-in to see whether the stored state changed. Tests that need other
 * settings call RestartAsync first, because tokens, clients and log lines are taken from the
 * server as it then runs. Clock moves session lifetimes and limit windows without waiting, while
 * delays, caches and outages are timed in real time. The class is abstract: a derived class
 * supplies the store.
 */
using System.Net;
using Boulevard.AccountServer.Storage;
using Microsoft.AspNetCore.Identity;

namespace Boulevard.AccountServer.Tests;

/// <summary>The account server's behaviour over HTTP, run once per store kind.</summary>
public abstract partial class AccountServerBehaviour : AccountServerContract
{
    // ---- registration and log-in ----

    [SkippableFact]
    public async Task Registered_player_logs_in_with_record_and_a_session_token()
    {
        // Answer compares by value, so this one assertion covers the status code and the whole
        // body.
        Assert.Equal(new Answer(HttpStatusCode.OK, "Done"), await Client.RegisterAsync("ana", "password-1"));

        // A successful log-in is a list of seven parts: "Login Done", the stored name, kills,
        // deaths, score, status and the session token. Other tests rely on these positions:
        // Parts[5] is the status and Parts[6] the token.
        var login = await Client.LoginAsync("ana", "password-1");

        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.Equal(["Login Done", "ana", "0", "0", "0", "0"], login.Parts[..6]);
        // Sixty-four lower-case hexadecimal digits spell 32 bytes.
        Assert.Matches("^[0-9a-f]{64}$", login.Parts[6]);
        Assert.Equal(7, login.Parts.Length);
        // A second log-in must issue a different token, which is what lets sessions of one account
        // be ended one by one.
        Assert.NotEqual(login.Parts[6], (await Client.LoginAsync("ana", "password-1")).Parts[6]);
    }

    /// <summary>
    /// The second registration uses a different password on purpose. After the refusal the first
    /// password must still work and the second must not, which shows that the refused request did
    /// not overwrite the account.
    /// </summary>
    [SkippableTheory]
    [InlineData("ana")]
    [InlineData("ANA")]
    public async Task A_taken_name_is_refused_whatever_its_case(string second)
    {
        await Client.RegisterAsync("ana", "password-1");

        Assert.Equal(new Answer(HttpStatusCode.Conflict, "User name already exists"),
            await Client.RegisterAsync(second, "password-2"));
        Assert.Equal("Login Done", (await Client.LoginAsync("ana", "password-1")).Parts[0]);
        Assert.Equal("Wrong user name or password", (await Client.LoginAsync("ana", "password-2")).Body);
    }

    /// <summary>
    /// Twenty-four requests race for one name, so a check for a free name followed by a separate
    /// insert could let two through. Exactly one may win, and the others must get the ordinary
    /// conflict text rather than a server error.
    /// </summary>
    [SkippableFact]
    public async Task Parallel_registrations_of_one_name_give_exactly_one_Done()
    {
        var passwords = Enumerable.Range(0, 24).Select(i => "password" + i).ToArray();
        var client = Client;

        // Task.WhenAll returns the answers in the order of the passwords, whatever order they
        // finish in. That is why the index of the "Done" answer also finds the winner's password
        // below.
        var answers = await Task.WhenAll(passwords.Select(p => client.RegisterAsync("racer", p)));

        Assert.Single(answers, a => a.Body == "Done");
        Assert.All(answers.Where(a => a.Body != "Done"), a => Assert.Equal("User name already exists", a.Body));
        var winner = passwords[Array.FindIndex(answers, a => a.Body == "Done")];
        // The stored hash must belong to the request that was told "Done"; a loser's password
        // written over it would fail here.
        Assert.Equal("Login Done", (await client.LoginAsync("racer", winner)).Parts[0]);
    }

    /// <summary>
    /// Status and body must match in both cases, so that a caller cannot learn from the reply
    /// whether a name is registered. The unknown name is tried with a password that is right for
    /// another account, which must make no difference.
    /// </summary>
    [SkippableFact]
    public async Task Unknown_name_and_wrong_password_get_the_same_reply()
    {
        await Client.RegisterAsync("ana", "right-password");

        var wrongPassword = await Client.LoginAsync("ana", "wrong");
        var unknownName = await Client.LoginAsync("nobody", "right-password");

        Assert.Equal(new Answer(HttpStatusCode.Unauthorized, "Wrong user name or password"), wrongPassword);
        Assert.Equal(wrongPassword, unknownName);
    }

    [SkippableFact]
    public async Task Passwords_and_tokens_are_stored_only_as_hashes()
    {
        const string password = "Clear-Text-Password-8d1f";
        var token = await Client.SignUpAsync("ana", password);

        // The check reads the raw storage rather than the store's own methods, so a secret left in
        // any column or side file that the helper reads would show up as text.
        var raw = await ReadRawStorageAsync();

        Assert.DoesNotContain(password, raw);
        // The token is hexadecimal, so its letters could be stored in either case; the comparison
        // ignores case to catch both.
        Assert.DoesNotContain(token, raw, StringComparison.OrdinalIgnoreCase);
        await using var store = await OpenStoreAsync();
        var account = await store.FindAccountAsync("ana");
        Assert.NotNull(account);
        // The hash string carries its own cost parameters: Argon2 version 19, 19456 KiB of memory,
        // 2 passes and 1 lane. Changing the costs in the server changes this prefix and must be
        // matched here.
        Assert.StartsWith("$argon2id$v=19$m=19456,t=2,p=1$", account.PasswordHash);
        // A separate PasswordHashing instance verifies the stored text, which shows that the hash
        // string and the name are enough and no state of the running server is involved.
        using var hashing = new PasswordHashing(1, 1);
        Assert.Equal(PasswordCheck.Right, hashing.Verify("ana", account.PasswordHash, password));
    }

    [SkippableFact]
    public async Task New_accounts_cannot_bring_statistics()
    {
        // The signature is computed correctly over name, password and Secret, so the refusal can
        // come only from the statistics. One value above zero is enough: kills and deaths are 0
        // and only the score is not.
        var answer = await Client.PostAsync("/register", ("name", "ana"), ("password", "password"), ("kills", "0"),
            ("deaths", "0"), ("score", "99999"), ("uIP", "None"), ("hash", RequestSignature.Compute("ana" + "password" + Secret)));

        Assert.Equal(new Answer(HttpStatusCode.BadRequest, "A new account starts with 0 kills, 0 deaths and score 0"), answer);
        // An empty ranking means that no account was made at all, not that one was made with its
        // score set back to 0.
        Assert.Equal("", (await Client.GetAsync("/ranking")).Body);
    }

    // ---- request signatures ----

    [SkippableFact]
    public async Task Requests_signed_with_another_secret_are_refused_and_change_nothing()
    {
        // Both tokens are valid and mod holds status 3, so the signing secret is the only thing
        // wrong with the upload and the ban below.
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        var anaToken = await Client.SignUpAsync("ana", ip: "10.1.2.3");
        var refused = new Answer(HttpStatusCode.Forbidden, "Invalid request signature");

        Assert.Equal(refused, await Client.RegisterAsync("eve", "password", signingSecret: "guess"));
        Assert.Equal(refused, await Client.SaveStatisticsAsync("ana", 1, 1, 500, anaToken, signingSecret: "guess"));
        Assert.Equal(refused, await Client.BanAsync("ana", "cheat", "10.1.2.3", "mod", modToken, signingSecret: "guess"));

        // Each refused request is followed up: eve cannot log in, ana's totals and status are
        // still 0, and the ban list is empty. The ranking also shows that of two accounts with
        // equal totals the one registered first is listed first.
        Assert.Equal("Wrong user name or password", (await Client.LoginAsync("eve", "password")).Body);
        Assert.Equal("mod|0|0|0|3\nana|0|0|0|0", (await Client.GetAsync("/ranking")).Body);
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
    }

    // ---- session tokens ----

    [SkippableFact]
    public async Task Typed_in_statistics_are_taken_from_staff_only_by_the_status_in_the_store()
    {
        var playerToken = await Client.SignUpAsync("ana");
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        // Posts an upload with the "typed" mark, which SaveStatisticsAsync does not send. The
        // signature matches the name, and each caller below uses its own token, so only the
        // account's status decides between the two replies.
        Task<Answer> Typed(string name, int score, string token) => Client.PostAsync("/stats", ("name", name), ("kills", "0"),
            ("deaths", "0"), ("score", score.ToString()), ("hash", RequestSignature.Compute(name + Secret)), ("token", token), ("typed", "1"));

        Assert.Equal(new Answer(HttpStatusCode.Forbidden, "Only administrators and moderators can do this"), await Typed("ana", 99999, playerToken));
        // The moderator's token dates from before the promotion: the store decides, not the log-in reply.
        Assert.Equal("Done", (await Typed("mod", 99999, modToken)).Body);
        // A played upload carries no mark and is taken from anyone.
        Assert.Equal("Done", (await Client.SaveStatisticsAsync("ana", 1, 0, 100, playerToken)).Body);
        // The refused 99999 left no trace on ana, whose row holds the played upload alone, while
        // mod's typed score was stored.
        Assert.Equal("mod|0|0|99999|3\nana|1|0|100|0", (await Client.GetAsync("/ranking")).Body);
    }

    /// <summary>
    /// The upload names bob but carries ana's token, and its signature is valid for bob. Without
    /// the comparison of token and name, ana could give bob 99 deaths, which could then not be
    /// lowered again.
    /// </summary>
    [SkippableFact]
    public async Task Statistics_upload_is_accepted_only_for_the_tokens_own_account()
    {
        var anaToken = await Client.SignUpAsync("ana");
        await Client.SignUpAsync("bob");

        Assert.Equal(new Answer(HttpStatusCode.Forbidden, "This session belongs to another account"),
            await Client.SaveStatisticsAsync("bob", 0, 99, 0, anaToken));
        Assert.Equal(new Answer(HttpStatusCode.OK, "Done"), await Client.SaveStatisticsAsync("ana", 11, 2, 325, anaToken));

        Assert.Equal("ana|11|2|325|0\nbob|0|0|0|0", (await Client.GetAsync("/ranking")).Body);
        // "secret-pw" is the password SignUpAsync gives an account when the caller names none. The
        // log-in reply must repeat the totals just uploaded.
        Assert.Equal(["Login Done", "ana", "11", "2", "325", "0"], (await Client.LoginAsync("ana", "secret-pw")).Parts[..6]);
    }

    // The account holds 11 kills, 2 deaths and score 325 when each upload is tried.
    public static TheoryData<int, int, int, string> Uploads => new()
    {
        { 12, 3, 400, "Done" },
        { 11, 2, 325, "Done" }, // the same totals again change nothing
        { 10, 2, 325, "Totals cannot go down: an older upload, or totals that were never reached" },
        { 99, 1, 999, "Totals cannot go down: an older upload, or totals that were never reached" },
        { 11, 2, 0, "Totals cannot go down: an older upload, or totals that were never reached" },
        { -1, 2, 325, "kills must be a whole number from 0 to 1000000000" },
        { 11, int.MinValue, 325, "deaths must be a whole number from 0 to 1000000000" },
        { 11, 2, int.MaxValue, "score must be a whole number from 0 to 1000000000" },
        { 11, 2, 1_000_000_001, "score must be a whole number from 0 to 1000000000" },
        { 1_000_000_000, 2, 1_000_000_000, "Done" },
    };

    /// <summary>
    /// Every total has to hold its ground on its own: 99, 1, 999 is refused because deaths fall
    /// from 2 to 1, although kills and score rise. The range is checked before the comparison, so
    /// -1 kills gets the range text and not the "go down" text. The upper bound is inclusive:
    /// 1000000000 is stored, 1000000001 is refused.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Uploads))]
    public async Task Totals_stay_in_range_and_never_go_down(int kills, int deaths, int score, string reply)
    {
        var token = await Client.SignUpAsync("ana");
        Assert.Equal("Done", (await Client.SaveStatisticsAsync("ana", 11, 2, 325, token)).Body);

        Assert.Equal(reply, (await Client.SaveStatisticsAsync("ana", kills, deaths, score, token)).Body);

        // A refused upload must leave all three totals as they were. For 99, 1, 999 the row stays
        // at 11|2|325, so the two rising values are not stored either.
        var held = reply == "Done" ? $"{kills}|{deaths}|{score}" : "11|2|325";
        Assert.Equal($"ana|{held}|0", (await Client.GetAsync("/ranking")).Body);
    }

    /// <summary>
    /// An empty token gets a text of its own, while a wrong one is called expired or invalid. The
    /// string of 64 letters "a" has the form of a real token but was issued to nobody, so it gets
    /// past any check of the form and must fail at the search for the session.
    /// </summary>
    public static TheoryData<string, string> BadTokens => new()
    {
        { "", "Log in first" },
        { "not-a-token", "Session expired or invalid, log in again" },
        { new string('a', 64), "Session expired or invalid, log in again" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadTokens))]
    public async Task Missing_or_unknown_tokens_are_refused(string token, string reply)
    {
        await Client.SignUpAsync("ana");

        // The upload and the lookup must refuse in the same way. The lookup comes from an account
        // that is no staff, yet the answer is 401 and not 403, so the session is judged before the
        // status.
        Assert.Equal(new Answer(HttpStatusCode.Unauthorized, reply), await Client.SaveStatisticsAsync("ana", 1, 1, 1, token));
        Assert.Equal(new Answer(HttpStatusCode.Unauthorized, reply), await Client.LookupAsync("ana", 1, token));
    }

    [SkippableFact]
    public async Task A_token_goes_stale_after_its_lifetime()
    {
        // The lifetime counts from the log-in and is not renewed by use. The upload at 59 minutes
        // succeeds, and two minutes later, at 61 minutes, the same token is refused although it
        // was in use shortly before.
        await RestartAsync(o => o.TokenLifetime = TimeSpan.FromHours(1));
        var token = await Client.SignUpAsync("ana");

        Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal("Done", (await Client.SaveStatisticsAsync("ana", 1, 0, 10, token)).Body);
        Clock.Advance(TimeSpan.FromMinutes(2));

        Assert.Equal(new Answer(HttpStatusCode.Unauthorized, "Session expired or invalid, log in again"),
            await Client.SaveStatisticsAsync("ana", 2, 0, 20, token));
        // The row still shows the totals from the upload at 59 minutes, so the late one was not
        // stored.
        Assert.Equal("ana|1|0|10|0", (await Client.GetAsync("/ranking")).Body);
    }

    /// <summary>
    /// Two sessions of one account are open, and only the one that logs out may end. Logging out
    /// twice, or with a token issued to nobody, is refused as an invalid session; a log-out with no
    /// token field gets the "no session" reply instead.
    /// </summary>
    [SkippableFact]
    public async Task Logging_out_ends_that_session_only()
    {
        var token = await Client.SignUpAsync("ana");
        var other = (await Client.LoginAsync("ana", "secret-pw")).Parts[6];
        var invalid = new Answer(HttpStatusCode.Unauthorized, Replies.SessionInvalid);

        Assert.Equal(new Answer(HttpStatusCode.OK, "Done"), await Client.LogoutAsync(token));

        Assert.Equal(invalid, await Client.SaveStatisticsAsync("ana", 1, 0, 10, token));
        Assert.Equal(invalid, await Client.LogoutAsync(token));
        Assert.Equal("Done", (await Client.SaveStatisticsAsync("ana", 1, 0, 10, other)).Body);
        Assert.Equal(invalid, await Client.LogoutAsync(new string('a', 64)));
        Assert.Equal(new Answer(HttpStatusCode.Unauthorized, Replies.NoSession), await Client.PostAsync("/logout", ("name", "ana")));
    }

    /// <summary>
    /// One sign-up and six log-ins open seven sessions for ana, so with room for five the first two
    /// must have ended. Bob signs up between them and keeps his session, which shows that the cap
    /// counts per account and not over the whole server.
    /// </summary>
    [SkippableFact]
    public async Task An_account_keeps_its_five_newest_sessions_and_a_log_in_beyond_them_ends_the_oldest()
    {
        var tokens = new List<string> { await Client.SignUpAsync("ana") };
        var bob = await Client.SignUpAsync("bob");
        for (var i = 0; i < 6; i++)
        {
            tokens.Add((await Client.LoginAsync("ana", "secret-pw")).Parts[6]);
        }

        var uploads = new List<string>();
        foreach (var token in tokens)
        {
            // The number of replies so far serves as the kills, so the uploads send 0, 1, 2 and so
            // on up to 6. The totals therefore never go down, and a refusal can come only from the
            // session.
            uploads.Add((await Client.SaveStatisticsAsync("ana", uploads.Count, 0, 0, token)).Body);
        }

        Assert.Equal([Replies.SessionInvalid, Replies.SessionInvalid, "Done", "Done", "Done", "Done", "Done"], uploads);
        Assert.Equal("Done", (await Client.SaveStatisticsAsync("bob", 1, 0, 0, bob)).Body);
        // Ended by log-out or by the cap, a session makes room alike.
        Assert.Equal("Done", (await Client.LogoutAsync(tokens[^1])).Body);
        // The log-out leaves ana with four sessions, so this log-in is the fifth and pushes nobody
        // out. If ended sessions still counted, tokens[2], now the oldest, would be lost and the
        // next assertion would fail.
        var newest = (await Client.LoginAsync("ana", "secret-pw")).Parts[6];
        // Kills of 10 and 11 lie above the 6 uploaded in the loop, which keeps these uploads clear
        // of the rule that totals cannot go down.
        Assert.Equal("Done", (await Client.SaveStatisticsAsync("ana", 10, 0, 0, tokens[2])).Body);
        Assert.Equal("Done", (await Client.SaveStatisticsAsync("ana", 11, 0, 0, newest)).Body);
    }

    [SkippableFact]
    public async Task Lookup_and_ban_follow_the_status_in_the_servers_records()
    {
        var token = await Client.SignUpAsync("mod");
        await Client.SignUpAsync("ana", ip: "10.1.2.3");
        var notStaff = new Answer(HttpStatusCode.Forbidden, "Only administrators and moderators can do this");

        // The session is valid and the ban names its own account as the moderator, so nothing but
        // the missing status can cause these refusals.
        Assert.Equal(notStaff, await Client.LookupAsync("ana", 1, token));
        Assert.Equal(notStaff, await Client.BanAsync("ana", "cheat", "10.1.2.3", "mod", token));

        // The same session gains the rights as soon as the records do, and loses them likewise.
        foreach (var status in new[] { 2, 3 })
        {
            await SetStatusAsync("mod", status);
            Assert.Equal("Exist", (await Client.LookupAsync("ana", 1, token)).Parts[0]);
        }
        // The demotion takes effect without a new log-in. A status kept in the session would still
        // let this lookup through.
        await SetStatusAsync("mod", 0);
        Assert.Equal(notStaff, await Client.LookupAsync("ana", 1, token));
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
    }

    /// <summary>
    /// The ban is signed correctly for boss and sent by a real moderator, but the token belongs to
    /// mod. The name written into the ban list as the one who banned must be that of the session,
    /// so the request is refused and nothing is listed.
    /// </summary>
    [SkippableFact]
    public async Task A_ban_must_be_signed_in_as_the_moderator_it_names()
    {
        var modToken = await Client.SignUpAsync("mod");
        await Client.SignUpAsync("boss");
        await SetStatusAsync("mod", 3);
        await Client.SignUpAsync("ana", ip: "10.1.2.3");

        Assert.Equal(new Answer(HttpStatusCode.Forbidden, "This session belongs to another account"),
            await Client.BanAsync("ana", "cheat", "10.1.2.3", "boss", modToken));
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
    }

    // ---- ranking ----

    [SkippableFact]
    public async Task Ranking_lists_best_score_first_and_follows_every_write()
    {
        // Four accounts compete for three rows, which tests the cut as well as the order.
        await RestartAsync(o => o.RankingSize = 3);
        var tokens = new Dictionary<string, string>();
        foreach (var name in new[] { "low", "mid", "top", "tie" })
        {
            tokens[name] = await Client.SignUpAsync(name);
        }
        // With all totals at 0 the order is that of registration, so "tie", registered last, is
        // the one left out. Reading the ranking here also means that a cached copy would be out of
        // date after the uploads below.
        Assert.Equal("low|0|0|0|0\nmid|0|0|0|0\ntop|0|0|0|0", (await Client.GetAsync("/ranking")).Body);

        await Client.SaveStatisticsAsync("low", 1, 0, 5, tokens["low"]);
        await Client.SaveStatisticsAsync("mid", 2, 1, 50, tokens["mid"]);
        await Client.SaveStatisticsAsync("top", 3, 2, 900, tokens["top"]);
        await Client.SaveStatisticsAsync("tie", 7, 0, 50, tokens["tie"]);

        var ranking = await Client.GetAsync("/ranking");
        Assert.Equal(HttpStatusCode.OK, ranking.Status);
        // Equal scores: more kills first.
        Assert.Equal("top|3|2|900|0\ntie|7|0|50|0\nmid|2|1|50|0", ranking.Body);
        // HEAD must promise what GET sends: the same length and content type, but no body.
        // Comparing the length in characters with the length in bytes works because the listed
        // names and numbers are plain ASCII.
        using var head = await Client.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/ranking"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(ranking.Body.Length, head.Content.Headers.ContentLength);
        Assert.Equal("text/plain; charset=utf-8", head.Content.Headers.ContentType?.ToString());
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The account has to exist before the start that names it; the next test covers the other
    /// order. The name is given as "Boss" and the account is "boss", so case does not matter.
    /// </summary>
    [SkippableFact]
    public async Task The_administrator_named_at_start_up_gets_status_2()
    {
        await Client.SignUpAsync("boss");

        await RestartAsync(o => o.AdminName = "Boss");

        Assert.Equal("2", (await Client.LoginAsync("boss", "secret-pw")).Parts[5]);
        Assert.Equal("boss|0|0|0|2", (await Client.GetAsync("/ranking")).Body);
        Assert.Contains(Logs.Lines, l => l.Contains("Account Boss is the administrator"));
    }

    /// <summary>
    /// A start that names an administrator who does not exist must not turn the name into a prize
    /// for whoever registers it first. The first start warns, the name is then registered in one of
    /// three spellings that normalise to "boss", and the second start must withhold the status and
    /// say why.
    /// </summary>
    [SkippableTheory]
    [InlineData("Boss")]
    [InlineData("ＢＯＳＳ")] // full-width letters, the same name once normalised
    [InlineData("  boss ")]
    public async Task A_name_given_to_admin_before_it_was_registered_never_makes_its_registrant_the_administrator(string registered)
    {
        await RestartAsync(o => o.AdminName = "Boss");
        Assert.Contains(Logs.Lines, l => l.StartsWith("Warning") && l.Contains("Administrator account Boss does not exist"));
        await Client.SignUpAsync(registered);

        await RestartAsync(o => o.AdminName = "Boss");

        // Logging in as "boss" reaches the account under all three spellings, because the log-in
        // normalises names as the registration does.
        Assert.Equal("0", (await Client.LoginAsync("boss", "secret-pw")).Parts[5]);
        Assert.Contains(Logs.Lines, l => l.StartsWith("Warning") && l.Contains("registered after --admin first named it"));

        // The operator's own grant of the account that now exists holds, and --admin no longer warns.
        await SetStatusAsync("boss", 2);
        // A third start with the same setting must neither take the granted status away nor warn.
        // The last assertion needs Logs to hold only what was written since this restart, because
        // the two starts before it did warn.
        await RestartAsync(o => o.AdminName = "Boss");
        Assert.Equal("2", (await Client.LoginAsync("boss", "secret-pw")).Parts[5]);
        Assert.DoesNotContain(Logs.Lines, l => l.StartsWith("Warning"));
    }

    // ---- bans and lookups ----

    [SkippableFact]
    public async Task Ban_list_is_Emty_until_a_ban_then_lists_it_and_tags_the_account()
    {
        Assert.Equal(new Answer(HttpStatusCode.OK, "Emty"), await Client.GetAsync("/banlist"));
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        var anaToken = await Client.SignUpAsync("ana", ip: "10.1.2.3");
        // This read lets the server cache the ranking before the ban. The check for status 1 below
        // fails if a ban does not make the cached copy invalid.
        await Client.GetAsync("/ranking");

        Assert.Equal(new Answer(HttpStatusCode.OK, "Done"), await Client.BanAsync("ana", "speed hack", "10.1.2.3", "mod", modToken));
        Assert.Equal("Done", (await Client.BanAsync("", "spam from here", "::ffff:10.9.9.9", "mod", modToken)).Body);

        Assert.Equal("ana|speed hack|10.1.2.3|mod\n|spam from here|10.9.9.9|mod", (await Client.GetAsync("/banlist")).Body);
        Assert.Contains("ana|0|0|0|1", (await Client.GetAsync("/ranking")).Body);

        // The server itself stops a banned account, with the text the game's ban screen shows.
        var refused = new Answer(HttpStatusCode.Forbidden,
            "Account ana has been banned due to <color=#F5A822>speed hack</color> if you think this is a misunderstanding, contact the admin or some moderator of the game.");
        Assert.Equal(refused, await Client.LoginAsync("ana", "secret-pw"));
        // The token was issued before the ban, so a check at log-in alone would still accept this
        // upload. The ranking row afterwards keeps its zeros and shows status 1, the mark of a
        // banned account.
        Assert.Equal(refused, await Client.SaveStatisticsAsync("ana", 5, 0, 999, anaToken));
        Assert.Contains("ana|0|0|0|1", (await Client.GetAsync("/ranking")).Body);
    }

    [SkippableFact]
    public async Task An_address_ban_refuses_players_from_that_address_but_not_staff()
    {
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        var joeToken = await Client.SignUpAsync("joe");
        await ClientFrom("127.0.0.8").SignUpAsync("mod2");
        await SetStatusAsync("mod2", 3);
        Assert.Equal("Done", (await Client.BanAsync("", "cheating", "127.0.0.7", "mod", modToken)).Body);
        var banned = ClientFrom("127.0.0.7");
        var refused = new Answer(HttpStatusCode.Forbidden,
            "This IP has been banned due to <color=#F5A822>cheating</color> if you think this is a misunderstanding, contact the admin or some moderator of the game.");

        Assert.Equal(refused, await banned.LoginAsync("joe", "secret-pw"));
        Assert.Equal(refused, await banned.RegisterAsync("fresh", "secret-pw"));
        Assert.Equal(refused, await banned.SaveStatisticsAsync("joe", 1, 0, 10, joeToken));
        Assert.Equal("Login Done", (await banned.LoginAsync("mod2", "secret-pw")).Parts[0]);
        // The ban is on the address, not on the player: joe can log in from another one, and his
        // status in the ranking stays 0.
        Assert.Equal("Login Done", (await ClientFrom("127.0.0.9").LoginAsync("joe", "secret-pw")).Parts[0]);
        Assert.Contains("joe|0|0|0|0", (await Client.GetAsync("/ranking")).Body);
    }

    [SkippableFact]
    public async Task A_ban_on_an_IPv6_address_covers_its_64_as_the_limits_do()
    {
        // The proxy is trusted so that the forwarded addresses count. This lets one machine play
        // clients from different IPv6 networks.
        await RestartAsync(o => o.TrustedProxies.Add("127.0.0.2"));
        GameClient From(string address) => ClientFrom("127.0.0.2", forwardedFor: address);
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        await From("2001:db8:1:2::5").SignUpAsync("ana");
        await From("2001:db8:9:9::1").SignUpAsync("mod2");
        await SetStatusAsync("mod2", 3);
        // The ban on 2001:db8:1:2::5 must cover the first 64 bits, 2001:db8:1:2. So ::6 and
        // ffff:ffff:ffff:ffff in that network are refused, while 2001:db8:1:3::5 lies outside and
        // logs in.
        var refused = new Answer(HttpStatusCode.Forbidden, Replies.AddressBannedScreen("cheating"));

        Assert.Equal("Done", (await Client.BanAsync("", "cheating", "2001:db8:1:2::5", "mod", modToken)).Body);

        // The list shows the single address that was posted, although a whole block is refused.
        Assert.Equal("|cheating|2001:db8:1:2::5|mod", (await Client.GetAsync("/banlist")).Body);
        Assert.Equal(refused, await From("2001:db8:1:2:ffff:ffff:ffff:ffff").RegisterAsync("fresh", "secret-pw"));
        Assert.Equal(refused, await From("2001:db8:1:2::6").LoginAsync("ana", "secret-pw"));
        Assert.Equal("Login Done", (await From("2001:db8:1:3::5").LoginAsync("ana", "secret-pw")).Parts[0]);
        // A neighbour of a moderator's address, or of one's own, is that address as far as bans go.
        Assert.Equal(Replies.BanOutranked, (await Client.BanAsync("", "spam", "2001:db8:9:9::77", "mod", modToken)).Body);
        Assert.Equal(Replies.BanOwnAddress, (await From("2001:db8:7:7::1").BanAsync("", "spam", "2001:db8:7:7::2", "mod", modToken)).Body);

        // Rows an older server wrote, with no block, are given theirs when the store starts.
        await ExecuteSqlAsync("UPDATE bans SET ip_block = ''");
        await ExecuteSqlAsync("UPDATE accounts SET ip_block = ''");
        // The proxy is named again because the requests below still depend on forwarded addresses
        // from 127.0.0.2.
        await RestartAsync(o => o.TrustedProxies.Add("127.0.0.2"));
        Assert.Equal(refused, await From("2001:db8:1:2::6").LoginAsync("ana", "secret-pw"));
        // This repeats the check against mod2's address, this time for the block restored in the
        // accounts table; the line before it covers the bans table.
        Assert.Equal(Replies.BanOutranked, (await Client.BanAsync("", "spam", "2001:db8:9:9::77", "mod", modToken)).Body);
    }

    /// <summary>
    /// Five bans on five different addresses are sent at once, and exactly three may pass. The
    /// limit must therefore count an attempt before it does the work, or parallel requests would
    /// slip past it. Three lines in the list confirm that the refused ones stored nothing.
    /// </summary>
    [SkippableFact]
    public async Task Bans_are_rate_limited_per_moderator()
    {
        await RestartAsync(o => o.RateLimits.BansPerStaff = 3);
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        var client = Client;

        var answers = await Task.WhenAll(Enumerable.Range(1, 5).Select(i => client.BanAsync("", "spam", "10.0.0." + i, "mod", modToken)));

        Assert.Equal(3, answers.Count(a => a.Body == "Done"));
        Assert.All(answers.Where(a => a.Body != "Done"), a => Assert.Equal(TooMany, a));
        Assert.Equal(3, (await Client.GetAsync("/banlist")).Body.Split('\n').Length);
    }

    // Accounts: boss (administrator, 127.0.0.2), mod and mod2 (moderators, 127.0.0.3 and 127.0.0.4), ana (player,
    // 127.0.0.5), registered from those addresses; the bans are sent from 127.0.0.1.
    public static TheoryData<string, string, string, string> Bans => new()
    {
        { "mod", "boss", "", "You can ban only players of a lower status than yours" },
        { "mod", "mod2", "", "You can ban only players of a lower status than yours" },
        { "mod", "", "127.0.0.2", "You can ban only players of a lower status than yours" },
        { "mod", "", "127.0.0.4", "You can ban only players of a lower status than yours" },
        { "mod", "mod", "127.0.0.3", "You cannot ban your own address" }, // the game's tool: its user's name, the player's address
        { "mod", "", "127.0.0.1", "You cannot ban your own address" },
        { "boss", "boss", "", "Give a player name or an IP address to ban" },
        { "boss", "", "127.0.0.2", "You cannot ban your own address" },
        { "boss", "mod", "", "Done" },
        { "boss", "", "127.0.0.4", "Done" },
        { "mod", "ana", "127.0.0.5", "Done" },
        { "mod", "mod", "127.0.0.5", "Done" },
    };

    [SkippableTheory]
    [MemberData(nameof(Bans))]
    public async Task Staff_ban_only_players_of_a_lower_status(string by, string name, string ip, string reply)
    {
        var tokens = new Dictionary<string, string>();
        foreach (var (account, status, address) in new[] { ("boss", 2, "127.0.0.2"), ("mod", 3, "127.0.0.3"), ("mod2", 3, "127.0.0.4"), ("ana", 0, "127.0.0.5") })
        {
            tokens[account] = await ClientFrom(address).SignUpAsync(account);
            await SetStatusAsync(account, status);
        }

        Assert.Equal(reply, (await Client.BanAsync(name, "because", ip, by, tokens[by])).Body);

        // Each ranking line is reduced to name and status, its first and fifth fields. Both sides
        // are then sorted, so the order of the ranking plays no part here.
        var statuses = (await Client.GetAsync("/ranking")).Body.Split('\n').Select(line => line.Split('|')[0] + " " + line.Split('|')[4]);
        var banned = reply == "Done" && name is "mod" && by == "boss";
        Assert.Equal(new[] { "boss 2", banned ? "mod 1" : "mod 3", "mod2 3", reply == "Done" && name == "ana" ? "ana 1" : "ana 0" }.Order(), statuses.Order());
        // A ban is listed exactly when the reply was "Done", so the list also shows that refused
        // rows stored nothing.
        Assert.Equal(reply == "Done", (await Client.GetAsync("/banlist")).Body != "Emty");
    }

    [SkippableFact]
    public async Task Lookups_answer_ban_records_and_accounts()
    {
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        // The address recorded is the one the registration came from, whatever the game posted as uIP.
        var anaToken = await ClientFrom("127.0.0.6").SignUpAsync("Ana", ip: "10.1.2.3");
        await Client.SaveStatisticsAsync("Ana", 4, 1, 77, anaToken);
        await Client.SignUpAsync("noip", ip: "None");

        // Lookup type 1 answers with name, status, recorded address and score. The name comes back
        // as it was registered, "Ana", although the lookup asked for "ana".
        Assert.Equal("Exist|Ana|0|127.0.0.6|77", (await Client.LookupAsync("ana", 1, modToken)).Body);
        Assert.Equal("Exist|noip|0|127.0.0.1|0", (await Client.LookupAsync("noip", 1, modToken)).Body);
        // An account without a ban and a name without an account are both 404, but with different
        // texts, so staff can tell a clean record from a typing error.
        Assert.Equal(new Answer(HttpStatusCode.NotFound, "User ana has no ban record"), await Client.LookupAsync("ana", 0, modToken));
        Assert.Equal(new Answer(HttpStatusCode.NotFound, "User ghost does not exist"), await Client.LookupAsync("ghost", 1, modToken));
        Assert.Equal(new Answer(HttpStatusCode.NotFound, "User ghost does not exist"),
            await Client.BanAsync("ghost", "x", "", "mod", modToken));
        Assert.Equal(new Answer(HttpStatusCode.BadRequest, "Lookup type must be 0 (ban record) or 1 (account)"),
            await Client.LookupAsync("ana", 2, modToken));

        // Two bans on one account: type 0 must answer with the later one, "again". Its fields are
        // name, reason, banned address and moderator.
        await Client.BanAsync("ana", "first", "10.1.2.3", "mod", modToken);
        await Client.BanAsync("ana", "again", "10.1.2.3", "mod", modToken);

        Assert.Equal("Exist|Ana|again|10.1.2.3|mod", (await Client.LookupAsync("ana", 0, modToken)).Body);
        // The address given with the ban does not replace the one recorded at registration, and
        // the score survives; only the status changes to 1.
        Assert.Equal("Exist|Ana|1|127.0.0.6|77", (await Client.LookupAsync("ana", 1, modToken)).Body);
    }

    // ---- input handling ----

    [SkippableFact]
    public async Task Sql_looking_input_is_stored_literally()
    {
        // The name is exactly 15 characters of letters and spaces, so the name rule accepts it,
        // and the password is 11 characters long. Both must travel to the store as plain values.
        const string name = "DROP TABLE bans";
        const string reason = "'); DROP TABLE accounts; --";
        const string password = "' OR '1'='1";
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        var token = await Client.SignUpAsync(name, password);

        // Quotes are refused in a name before any search for the account, while in a password they
        // are ordinary characters that simply do not match.
        Assert.Equal("User name may contain only letters, digits and spaces", (await Client.LoginAsync("x' OR '1'='1", password)).Body);
        Assert.Equal("Wrong user name or password", (await Client.LoginAsync(name, "' OR ''='")).Body);
        Assert.Equal("Done", (await Client.SaveStatisticsAsync(name, 1, 1, 1, token)).Body);
        Assert.Equal("Done", (await Client.BanAsync(name, reason, "", "mod", modToken)).Body);

        // The reason comes back character for character. That the ranking still lists both
        // accounts shows that the accounts table is still there.
        Assert.Equal($"{name}|{reason}||mod", (await Client.GetAsync("/banlist")).Body);
        Assert.Equal($"{name}|1|1|1|1\nmod|0|0|0|3", (await Client.GetAsync("/ranking")).Body);
    }

    /// <summary>
    /// The rows hold the posted name, the reply and the name as listed, empty when nothing may be
    /// stored. Letters are those of the ASCII alphabet, so "ão" is refused. Three spaces count as
    /// an empty name, and the length limit lies between the rows of 15 and 16 characters.
    /// </summary>
    public static TheoryData<string, string, string> FilteredNames => new()
    {
        { "a-b", "User name may contain only letters, digits and spaces", "" },
        { "ana!", "User name may contain only letters, digits and spaces", "" },
        { "jo\u00e3o", "User name may contain only letters, digits and spaces", "" },
        { "a|b", "User name may contain only letters, digits and spaces", "" },
        { "a\nb", "User name may contain only letters, digits and spaces", "" },
        { "   ", "User name is empty", "" },
        { "sixteen chars xx", "User name is too long (at most 15 characters)", "" },
        { "fifteen chars x", "Done", "fifteen chars x" },
        { "Ab 09", "Done", "Ab 09" },
    };

    [SkippableTheory]
    [MemberData(nameof(FilteredNames))]
    public async Task Registration_refuses_what_the_name_field_filters(string name, string reply, string listed)
    {
        Assert.Equal(reply, (await Client.RegisterAsync(name, "password")).Body);
        // The ranking shows whether an account was made: a refused name must leave it empty, and
        // an accepted one must appear with zeros.
        Assert.Equal(listed.Length == 0 ? "" : listed + "|0|0|0|0", (await Client.GetAsync("/ranking")).Body);
    }

    private const string ControlCharacters = "Password may not contain control characters";

    // A NUL that the url-encoded form reader itself refuses is a malformed form; every other way in
    // reaches the password check. Either way the request is refused and the account stays as it was.
    public static TheoryData<string, Func<HttpContent>, string> PasswordsWithANul => new()
    {
        { "url-encoded UTF-8", () => new FormUrlEncodedContent([KeyValuePair.Create("name", "kim"), KeyValuePair.Create("password", "secret-123\0")]), "Malformed form" },
        { "multipart", () => GameClient.Multipart(("name", "kim"), ("password", "secret-123\0")), ControlCharacters },
        { "url-encoded Latin-1", () => GameClient.EncodedForm("name=kim&password=secret-123\0", "iso-8859-1"), ControlCharacters },
        { "url-encoded UTF-16", () => GameClient.EncodedForm("name=kim&password=secret-123\0", "utf-16"), ControlCharacters },
        { "an escaped bell inside", () => GameClient.EncodedForm("name=kim&password=secret%07-123", "utf-8"), ControlCharacters },
    };

    /// <summary>
    /// Most of these passwords are the right one with a NUL added, so a comparison that stopped at
    /// the NUL would let them in. The bodies are built by a function because each HttpContent is
    /// used once and then disposed, here by the test itself.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(PasswordsWithANul))]
    public async Task A_password_with_a_control_character_never_matches(string form, Func<HttpContent> body, string reply)
    {
        Assert.Equal("Done", (await Client.RegisterAsync("kim", "secret-123")).Body);

        using var content = body();
        var answer = await Client.PostAsync("/login", content);

        // The row's label goes into the message, since the parameters that are functions would not
        // tell which encoding failed.
        Assert.True(answer == new Answer(HttpStatusCode.BadRequest, reply), form + ": " + answer);
        // The unchanged password must still work, so the refused attempt has not altered the
        // account.
        Assert.Equal("Login Done", (await Client.LoginAsync("kim", "secret-123")).Parts[0]);
    }

    /// <summary>
    /// Length is counted in characters and not in UTF-16 units: seven emoji take 14 units and are
    /// still too short. Both limits are inclusive, with 8 and 128 accepted and 129 refused. An
    /// empty password is reported as a missing field instead of a short one.
    /// </summary>
    public static TheoryData<string, string> NewPasswords => new()
    {
        { "", "Missing field: password" },
        { "1234567", "Password is too short (at least 8 characters)" },
        { "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", "Password is too short (at least 8 characters)" }, // 14 UTF-16 units, 7 characters
        { "12345678", "Done" },
        { new string('p', 128), "Done" },
        { new string('p', 129), "Password is too long (at most 128 characters)" },
    };

    [SkippableTheory]
    [MemberData(nameof(NewPasswords))]
    public async Task New_passwords_have_8_to_128_characters(string password, string reply)
    {
        Assert.Equal(reply, (await Client.RegisterAsync("kim", password)).Body);
        Assert.Equal(reply == "Done" ? "kim|0|0|0|0" : "", (await Client.GetAsync("/ranking")).Body);
    }

    /// <summary>
    /// The account is written straight to the store, because registration would refuse a password
    /// of three characters. Log-in applies no minimum length, so such old accounts stay usable.
    /// </summary>
    [SkippableFact]
    public async Task An_old_hash_of_a_shorter_password_logs_in_and_becomes_Argon2id()
    {
        var old = new PasswordHasher<string>().HashPassword("old", "pw1");
        await using var store = await OpenStoreAsync();
        Assert.True(await store.TryCreateAccountAsync(new NewAccount("old", "old", old, "")));

        Assert.Equal("Wrong user name or password", (await Client.LoginAsync("old", "pw2")).Body);
        // A failed log-in must leave the old hash alone. Replacing it at that point would give the
        // account the wrong password.
        Assert.Equal(old, (await store.FindAccountAsync("old"))!.PasswordHash);
        Assert.Equal("Login Done", (await Client.LoginAsync("old", "pw1")).Parts[0]);

        // The server can make the new hash only while it holds the clear password, so the change
        // happens at a successful log-in. The next log-in then has to succeed against the Argon2id
        // form.
        Assert.StartsWith("$argon2id$", (await store.FindAccountAsync("old"))!.PasswordHash);
        Assert.Equal("Login Done", (await Client.LoginAsync("old", "pw1")).Parts[0]);
        // A password is compared as typed. A no-break space at its end, which a name would lose,
        // makes it a different password.
        Assert.Equal("Wrong user name or password", (await Client.LoginAsync("old", "pw1\u00a0")).Body);
    }

    /// <summary>
    /// With one hashing thread and a queue of one, twelve registrations at once are more than the
    /// server can hold. How many succeed depends on timing, so the test accepts any mix of "Done"
    /// and the busy reply, but needs at least one "Done".
    /// </summary>
    [SkippableFact]
    public async Task A_flood_beyond_the_hashing_queue_gets_503_and_nothing_worse()
    {
        await RestartAsync(o =>
        {
            o.HashThreads = 1;
            o.HashQueueLength = 1;
        });
        var client = Client;

        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => client.RegisterAsync("user" + i, "password" + i)));

        var busy = new Answer(HttpStatusCode.ServiceUnavailable, "The server is busy; try again in a moment");
        Assert.All(answers, a => Assert.True(a.Body == "Done" || a == busy, a.ToString()));
        Assert.Contains(answers, a => a.Body == "Done");
        // The number of accounts must equal the number of "Done" replies: a request turned away as
        // busy may not leave an account behind.
        Assert.Equal(answers.Count(a => a.Body == "Done"), (await Client.GetAsync("/ranking")).Body.Split('\n').Length);
    }

    /// <summary>
    /// Registration has to refuse what log-in refuses. An account whose password held a bell or a
    /// tab could be made but never entered, since the log-in check rejects such characters.
    /// </summary>
    [SkippableFact]
    public async Task Registration_refuses_control_characters_in_the_password()
    {
        Assert.Equal(new Answer(HttpStatusCode.BadRequest, ControlCharacters), await Client.RegisterAsync("kim", "secret-123\u0007"));
        Assert.Equal("Password may not contain control characters", (await Client.RegisterAsync("kim", "tab\tinside")).Body);
        Assert.Equal("", (await Client.GetAsync("/ranking")).Body);
    }

    /// <summary>
    /// Two groups of names: spaces at the ends, doubled spaces and full-width letters are
    /// normalised away, so those names meet the existing "Star". Characters that cannot be seen or
    /// printed are refused instead of dropped, because dropping them would silently turn the
    /// request into one for another name.
    /// </summary>
    public static TheoryData<string, string> LookAlikesOfStar => new()
    {
        { "Star ", "User name already exists" },
        { " Star", "User name already exists" },
        { "Star  ", "User name already exists" },
        { "\u00a0star\u3000", "User name already exists" }, // no-break and ideographic spaces
        { "\uff33tar", "User name already exists" }, // full-width S
        { "St\u200bar", "User name may contain only letters, digits and spaces" }, // zero-width space
        { "Sta\u00adr", "User name may contain only letters, digits and spaces" }, // soft hyphen
        { "Star\u0000", "User name may contain only letters, digits and spaces" },
        { "Star\r", "User name may contain only letters, digits and spaces" },
        { "\ud800Star", "User name may contain only letters, digits and spaces" }, // lone surrogate
    };

    [SkippableTheory]
    [MemberData(nameof(LookAlikesOfStar))]
    public async Task Names_that_look_alike_are_one_name_and_invisible_ones_are_refused(string name, string reply)
    {
        Assert.Equal("Done", (await Client.RegisterAsync("Star", "password-1")).Body);

        // The form is sent as multipart, which carries characters such as NUL and carriage return
        // unescaped. The signature is computed over the name as posted and not over its normalised
        // form.
        using var content = GameClient.Multipart(("name", name), ("password", "password-2"), ("kills", "0"), ("deaths", "0"),
            ("score", "0"), ("uIP", "None"), ("hash", RequestSignature.Compute(name + "password-2" + Secret)));
        Assert.Equal(reply, (await Client.PostAsync("/register", content)).Body);
        Assert.Equal("Star|0|0|0|0", (await Client.GetAsync("/ranking")).Body);
    }

    [SkippableFact]
    public async Task One_rule_decides_the_name_at_registration_and_at_log_in()
    {
        // Outer spaces are cut and inner runs shrink to one, so the stored name is "Ana Maria".
        Assert.Equal("Done", (await Client.RegisterAsync("  Ana   Maria ", "password-1")).Body);
        Assert.Equal("Done", (await Client.RegisterAsync("kim", "password-2")).Body);

        // A Kelvin sign is a K, whether the account exists or is being made.
        Assert.Equal(["Login Done", "kim"], (await Client.LoginAsync("\u212aim", "password-2")).Parts[..2]);
        Assert.Equal("User name already exists", (await Client.RegisterAsync("\u212aIM", "password-3")).Body);
        // The reply gives the name as stored, with its capitals, and not the spelling used to log
        // in.
        Assert.Equal(["Login Done", "Ana Maria"], (await Client.LoginAsync("ana maria", "password-1")).Parts[..2]);
        Assert.Equal("Ana Maria|0|0|0|0\nkim|0|0|0|0", (await Client.GetAsync("/ranking")).Body);
    }

    [SkippableFact]
    public async Task Accounts_named_before_the_rule_get_their_normalised_name_where_it_is_free()
    {
        // The names are written straight to the store in forms that registration would have
        // normalised. The block closes this store before the server restarts on the same data.
        await using (var store = await OpenStoreAsync())
        {
            foreach (var (name, password) in new[] { (" Ana", "ana-password"), ("Bob  Lee ", "bob-password"), ("Star", "star-password"), (" Star", "twin-password") })
            {
                Assert.True(await store.TryCreateAccountAsync(new NewAccount(name, name.ToLowerInvariant(), PasswordHashing.Hash(password), "")));
            }
        }

        // The start renames " Ana" to "Ana" and "Bob  Lee " to "Bob Lee". " Star" would become
        // "Star", which is taken, so it keeps its name and the log reports it.
        await RestartAsync();

        Assert.Equal(["Login Done", "Ana"], (await Client.LoginAsync("ana", "ana-password")).Parts[..2]);
        Assert.Equal(["Login Done", "Bob Lee"], (await Client.LoginAsync("Bob Lee", "bob-password")).Parts[..2]);
        // " Star" is normalised at log-in as well and so reaches the account "Star". That is why
        // star-password is expected here and not twin-password.
        Assert.Equal(["Login Done", "Star"], (await Client.LoginAsync(" Star", "star-password")).Parts[..2]);
        Assert.Single(Logs.Lines, line => line.Contains("Account \" Star\" looks like another account's name", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each value lies one over its limit: 129 password characters, 16 name characters and 201
    /// reason characters. The password limit holds at log-in too, which keeps over-long input away
    /// from the hashing.
    /// </summary>
    [SkippableFact]
    public async Task Over_long_fields_are_refused_with_their_limit()
    {
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        await Client.SignUpAsync("ana", ip: "10.1.2.3");
        var password129 = new string('p', 129);

        Assert.Equal(new Answer(HttpStatusCode.BadRequest, "Password is too long (at most 128 characters)"),
            await Client.RegisterAsync("bob", password129));
        Assert.Equal("Password is too long (at most 128 characters)", (await Client.LoginAsync("ana", password129)).Body);
        Assert.Equal("User name is too long (at most 15 characters)", (await Client.LoginAsync(new string('n', 16), "pw")).Body);
        Assert.Equal("Reason is too long (at most 200 characters)",
            (await Client.BanAsync("ana", new string('r', 201), "10.1.2.3", "mod", modToken)).Body);
        // The ban list joins its fields with '|' and its rows with line breaks. Either of them in
        // a reason would shift or forge entries when the list is read.
        Assert.Equal("Reason may not contain '|', line breaks or control characters",
            (await Client.BanAsync("ana", "a|b", "10.1.2.3", "mod", modToken)).Body);
        // "None" is accepted as uIP at registration, where it is not used as the address, but a
        // ban needs a real one.
        Assert.StartsWith("Not an IP address: myIP (", (await Client.BanAsync("ana", "cheat", "None", "mod", modToken)).Body);
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
    }

    /// <summary>
    /// These texts are shared by several rows of BanAddresses and must match the server's replies
    /// word for word. Each says which rule the address broke, so that staff can correct it.
    /// </summary>
    private const string FourNumbers = "Not an IP address: myIP (an IPv4 address is four numbers from 0 to 255 joined by dots, as in 203.0.113.7)";
    private const string LeadingZero = "Not an IP address: myIP (a number with a leading zero is read as octal by some programs; write it without the zero)";
    private const string Zone = "Not an IP address: myIP (a zone (%...) names an interface of one machine; give the address alone)";

    // What a ban's address is stored as, or the refusal.
    public static TheoryData<string, string> BanAddresses => new()
    {
        { "203.0.113.7", "203.0.113.7" },
        { "2001:0DB8:0000:0000::0001", "2001:db8::1" },
        { "::ffff:198.51.100.4", "198.51.100.4" },
        { "010.0.0.1", LeadingZero },
        { "::ffff:010.0.0.1", LeadingZero },
        { "1.5", FourNumbers },
        { "10.1.2", FourNumbers },
        { "0x7f.0.0.1", FourNumbers },
        { "10.0.0.1/24", FourNumbers },
        { " 10.0.0.1", FourNumbers },
        { "10.0.0.256", "Not an IP address: myIP (each number of an IPv4 address is at most 255)" },
        { "fe80::1%eth0", Zone },
        { "10.0.0.1%1", Zone },
        { "[2001:db8::1]", "Not an IP address: myIP (an IPv6 address holds only hexadecimal digits and ':' (with a dotted IPv4 address at its end at most))" },
        { "2001:db8::00001", "Not an IP address: myIP (not an IPv6 address)" },
        { "2001:db8:::1", "Not an IP address: myIP (not an IPv6 address)" },
    };

    /// <summary>
    /// An address has to have one stored spelling, or a ban could miss the address it was meant
    /// for. Leading zeros in IPv6 groups are accepted and shortened, so 2001:0DB8:0000:0000::0001
    /// is stored as 2001:db8::1. In IPv4 they are refused, also inside ::ffff:, because 010 can be
    /// read as 10 or as octal 8. Shortened forms such as 1.5 are refused for a like reason.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BanAddresses))]
    public async Task A_banned_address_is_taken_only_in_a_canonical_form(string posted, string outcome)
    {
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);

        var answer = await Client.BanAsync("", "spam", posted, "mod", modToken);

        // The second column holds either the stored form or the refusal, and the start of the text
        // tells which. A refusal must also leave the ban list empty.
        var refused = outcome.StartsWith("Not an IP address", StringComparison.Ordinal);
        Assert.Equal(refused ? new Answer(HttpStatusCode.BadRequest, outcome) : new Answer(HttpStatusCode.OK, "Done"), answer);
        Assert.Equal(refused ? "Emty" : $"|spam|{outcome}|mod", (await Client.GetAsync("/banlist")).Body);
    }

    /// <summary>
    /// The password alone takes 2000 bytes against a limit of 1024. It is over the 128 characters
    /// as well, but the size of the body must be judged first, before the form is read.
    /// </summary>
    [SkippableFact]
    public async Task A_body_over_the_limit_gets_413()
    {
        await RestartAsync(o => o.MaxRequestBodyBytes = 1024);

        var answer = await Client.LoginAsync("ana", new string('p', 2000));

        Assert.Equal(new Answer(HttpStatusCode.RequestEntityTooLarge, "Request too large"), answer);
    }

    // ---- attempt limits ----

    private static readonly Answer TooMany = new(HttpStatusCode.TooManyRequests, "Too many attempts, try again later");

    /// <summary>
    /// Two counters are at work. Failures for one name from one address end in a refusal for that
    /// pair, and failures for the name from anywhere only add a delay. If the name alone could be
    /// refused, anyone could keep its owner out by guessing.
    /// </summary>
    [SkippableFact]
    public async Task Guessing_at_a_name_never_refuses_its_owner_elsewhere_but_slows_every_attempt()
    {
        var delay = TimeSpan.FromMilliseconds(300);
        await RestartAsync(o =>
        {
            o.RateLimits.FailuresPerNameAndAddress = 3;
            o.RateLimits.NameFailuresBeforeDelay = 3;
            o.RateLimits.NameDelay = delay;
        });
        await Client.RegisterAsync("ana", "right-password");
        await Client.RegisterAsync("bob", "bobs-password");
        var attacker = ClientFrom("127.0.0.2");
        var owner = ClientFrom("127.0.0.3");

        for (var i = 0; i < 3; i++)
        {
            // The guesses are spelled "ANA" and must count against "ana", or a change of case
            // would start a fresh count.
            Assert.Equal(HttpStatusCode.Unauthorized, (await attacker.LoginAsync("ANA", "guess-" + i)).Status);
        }

        // This address is done with ana, even with the right password, but not with other names.
        Assert.Equal(TooMany, await attacker.LoginAsync("ana", "right-password"));
        Assert.Equal("Login Done", (await attacker.LoginAsync("bob", "bobs-password")).Parts[0]);
        // The owner elsewhere logs in, only slower: the name is under attack.
        var started = DateTime.UtcNow;
        Assert.Equal("Login Done", (await owner.LoginAsync("ana", "right-password")).Parts[0]);
        // The wait is measured on the real clock, since the test's Clock does not move by itself.
        // Only the lower bound is checked, because hashing and a slow machine add to it.
        Assert.True(DateTime.UtcNow - started >= delay, "attempts on a guessed-at name wait");

        // The window passes: the guessing address may try again.
        Clock.Advance(TimeSpan.FromMinutes(16));
        Assert.Equal("Login Done", (await attacker.LoginAsync("ana", "right-password")).Parts[0]);
    }

    /// <summary>
    /// Six different names are tried once each, so no limit on a single name is reached and only
    /// the count for the address matters. Exactly four get as far as a password check although all
    /// six run at once. After that even a right password is refused there, while another address is
    /// not affected.
    /// </summary>
    [SkippableFact]
    public async Task Failures_over_the_address_limit_refuse_that_address_only()
    {
        await RestartAsync(o => o.RateLimits.FailuresPerAddress = 4);
        await Client.RegisterAsync("ana", "right-password");
        var sprayer = ClientFrom("127.0.0.2");

        var answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => sprayer.LoginAsync("user" + i, "guess")));

        Assert.Equal(4, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.Unauthorized), a => Assert.Equal(TooMany, a));
        Assert.Equal(TooMany, await sprayer.LoginAsync("ana", "right-password"));
        Assert.Equal("Login Done", (await ClientFrom("127.0.0.3").LoginAsync("ana", "right-password")).Parts[0]);
    }

    [SkippableFact]
    public async Task Players_behind_one_shared_address_do_not_lock_one_another_out()
    {
        // The three failure limits are taken from a new CredentialRateLimits, so the test judges
        // the real default numbers. The limit on registrations is left as it is and has to allow
        // the 40 below.
        var defaults = new CredentialRateLimits();
        await RestartAsync(o =>
        {
            o.RateLimits.FailuresPerAddress = defaults.FailuresPerAddress;
            o.RateLimits.FailuresPerNameAndAddress = defaults.FailuresPerNameAndAddress;
            o.RateLimits.NameFailuresBeforeDelay = defaults.NameFailuresBeforeDelay;
        });
        var school = ClientFrom("127.0.0.5");
        var names = Enumerable.Range(0, 40).Select(i => "pupil" + i).ToArray();
        foreach (var name in names)
        {
            Assert.Equal("Done", (await school.RegisterAsync(name, name + "-password")).Body);
        }

        // Everyone logs in, a typo first, and again later in the lesson.
        var answers = await Task.WhenAll(names.Select(async name =>
        {
            await school.LoginAsync(name, name + "-pasword");
            var first = await school.LoginAsync(name, name + "-password");
            var second = await school.LoginAsync(name, name + "-password");
            return (first, second);
        }));

        Assert.All(answers, a =>
        {
            Assert.Equal("Login Done", a.first.Parts[0]);
            Assert.Equal("Login Done", a.second.Parts[0]);
        });
    }

    /// <summary>
    /// Successful registrations count towards this limit, unlike the failure limits: all eight
    /// requests are valid, and the sixth onwards are refused. Another address can still register.
    /// </summary>
    [SkippableFact]
    public async Task A_burst_of_registrations_from_one_address_gets_429()
    {
        await RestartAsync(o => o.RateLimits.RegistrationsPerAddress = 5);
        var client = Client;

        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => client.RegisterAsync("user" + i, "password" + i)));

        Assert.Equal(5, answers.Count(a => a.Body == "Done"));
        Assert.All(answers.Where(a => a.Body != "Done"), a => Assert.Equal(TooMany, a));
        Assert.Equal("Done", (await ClientFrom("127.0.0.2").RegisterAsync("fresh", "password")).Body);
    }

    /// <summary>
    /// Limits of 1 would refuse the second round at the latest. Four rounds of one failed log-in
    /// and one registration pass, so the switch wins over the numbers.
    /// </summary>
    [SkippableFact]
    public async Task Limits_can_be_switched_off()
    {
        await RestartAsync(o =>
        {
            o.RateLimits.Enabled = false;
            o.RateLimits.FailuresPerAddress = 1;
            o.RateLimits.FailuresPerNameAndAddress = 1;
            o.RateLimits.RegistrationsPerAddress = 1;
        });

        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await Client.LoginAsync("ana", "pw")).Status);
            Assert.Equal("Done", (await Client.RegisterAsync("user" + i, "password")).Body);
        }
    }

    [SkippableFact]
    public async Task A_request_that_is_not_a_form_is_refused()
    {
        // StringContent is sent as text/plain. The body would read as a valid form, so it is the
        // content type alone that gets the 415.
        using var content = new StringContent("name=ana&password=pw");

        using var response = await Client.Http.PostAsync("/login", content);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Equal("Expected a form post", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// These are the right name and password of the account that the malformed-request test signs
    /// up, so a server that read past the damage would answer with a log-in and not with an error.
    /// </summary>
    private const string SignIn = "name=ana&password=secret-pw";

    /// <summary>
    /// Latin-1 maps each character up to 255 to one byte, so NUL and other control characters reach
    /// the server unchanged.
    /// </summary>
    private static byte[] Latin1(string text) => System.Text.Encoding.Latin1.GetBytes(text);

    /// <summary>
    /// Builds a two-part form by hand. Part headers must end with their own line break, because the
    /// one after them forms the blank line that closes the headers; an empty string therefore gives
    /// a part with no extra header.
    /// </summary>
    private static byte[] Multipart(string partHeaders, string value) => Latin1(
        "--XYZ\r\nContent-Disposition: form-data; name=\"name\"\r\n" + partHeaders + "\r\n" + value + "\r\n" +
        "--XYZ\r\nContent-Disposition: form-data; name=\"password\"\r\n\r\nsecret-pw\r\n--XYZ--\r\n");

    /// <summary>
    /// The chunk rows each break one thing. SignIn is 27 bytes long, hexadecimal 1b, so the suffix
    /// and trailer rows have a correct size and fail only at "XX" or at the line without a colon.
    /// Hexadecimal 80000000 is 2147483648, one more than an int can hold. The multipart row stops
    /// in the middle of its closing boundary.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int, string> MalformedRequests => new()
    {
        { "multipart cut short", () => RawHttp.Post("/login", "multipart/form-data; boundary=XYZ",
            Latin1("--XYZ\r\nContent-Disposition: form-data; name=\"name\"\r\n\r\nana\r\n--XY")), 400, "Malformed request body" },
        { "form in UTF-7", () => RawHttp.Post("/login", "application/x-www-form-urlencoded; charset=utf-7", Latin1(SignIn)), 415, "Unsupported charset: send the form in UTF-8" },
        { "form in an alias of UTF-7", () => RawHttp.Post("/login", "application/x-www-form-urlencoded; charset=csUnicode11UTF7", Latin1(SignIn)), 415, "Unsupported charset: send the form in UTF-8" },
        { "multipart part in UTF-7", () => RawHttp.Post("/login", "multipart/form-data; boundary=XYZ",
            Multipart("Content-Type: text/plain; charset=utf-7\r\n", "ana")), 415, "Unsupported charset: send the form in UTF-8" },
        { "chunk size that overflows", () => RawHttp.Chunked("/login", "80000000\r\n" + SignIn + "\r\n0\r\n\r\n"), 400, "Malformed request body" },
        { "chunk size that is no number", () => RawHttp.Chunked("/login", "zz\r\n" + SignIn + "\r\n0\r\n\r\n"), 400, "Malformed request body" },
        { "bad chunk suffix", () => RawHttp.Chunked("/login", "1b\r\n" + SignIn + "XX0\r\n\r\n"), 400, "Malformed request body" },
        { "bad trailer", () => RawHttp.Chunked("/login", "1b\r\n" + SignIn + "\r\n0\r\nno colon here\r\n\r\n"), 400, "Malformed request body" },
        { "NUL in a name, multipart", () => RawHttp.Post("/login", "multipart/form-data; boundary=XYZ", Multipart("", "an\0a")), 400, "User name may contain only letters, digits and spaces" },
        { "NUL in a name, Latin-1", () => RawHttp.Post("/login", "application/x-www-form-urlencoded; charset=iso-8859-1", Latin1("name=an\0a&password=secret-pw")), 400, "User name may contain only letters, digits and spaces" },
        { "NUL in a name, UTF-16", () => RawHttp.Post("/login", "application/x-www-form-urlencoded; charset=utf-16", System.Text.Encoding.Unicode.GetBytes("name=an\0a&password=secret-pw")), 400, "User name may contain only letters, digits and spaces" },
        { "carriage return and escape sequence in a name", () => RawHttp.Post("/register", "application/x-www-form-urlencoded", Latin1("name=ev%0D%1B%5B2Jil&password=secret-pw&hash=x")), 400, "User name may contain only letters, digits and spaces" },
    };

    /// <summary>
    /// The requests are written as raw bytes because HttpClient would not send several of them in
    /// this form. The log is cleared after the sign-up, so that just the lines caused by the one
    /// request are judged.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Malformed_requests_get_a_plain_4xx_and_at_most_one_clean_log_line(string label, Func<byte[]> request, int status, string reply)
    {
        await Client.SignUpAsync("ana");
        Logs.Clear();

        var response = await RawHttp.SendAsync(BaseAddress, request());

        // Status and body are checked together with the label in the message, as the request
        // itself is a function and would not identify the row.
        Assert.True(response.Status == status && response.Body == reply, $"{label}: {response.Status} {response.Body}");
        Assert.Contains("Content-Type: text/plain; charset=utf-8", response.Headers);
        AssertCleanLog(label);
    }

    [SkippableFact]
    public async Task Control_characters_in_a_ban_reason_are_refused_whatever_the_encoding()
    {
        var token = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        Logs.Clear();
        // The ban is signed over the moderator's name and Secret, and the token belongs to a real
        // moderator. The reason is therefore the only thing the server can object to.
        var signature = RequestSignature.Compute("mod" + Secret);
        string Fields(string reason) => $"name=&reason={reason}&myIP=10.0.0.9&mBy=mod&hash={signature}&token={token}";

        // Three encodings carry the character differently: a raw NUL byte in Latin-1, a NUL as two
        // bytes in UTF-16, and a percent-escaped terminal colour sequence. Multipart follows as
        // the fourth way in, and all must end at the same check.
        var answers = new[]
        {
            await RawHttp.SendAsync(BaseAddress, RawHttp.Post("/ban", "application/x-www-form-urlencoded; charset=iso-8859-1", Latin1(Fields("spam\0")))),
            await RawHttp.SendAsync(BaseAddress, RawHttp.Post("/ban", "application/x-www-form-urlencoded; charset=utf-16", System.Text.Encoding.Unicode.GetBytes(Fields("spam\0")))),
            await RawHttp.SendAsync(BaseAddress, RawHttp.Post("/ban", "application/x-www-form-urlencoded", Latin1(Fields("red%1B%5B31m")))),
        };
        using var multipart = GameClient.Multipart(("name", ""), ("reason", "spam\0"), ("myIP", "10.0.0.9"), ("mBy", "mod"), ("hash", signature), ("token", token));
        var viaMultipart = await Client.PostAsync("/ban", multipart);

        Assert.All(answers, a => Assert.Equal((400, "Reason may not contain '|', line breaks or control characters"), (a.Status, a.Body)));
        Assert.Equal(new Answer(HttpStatusCode.BadRequest, "Reason may not contain '|', line breaks or control characters"), viaMultipart);
        Assert.Equal("Emty", (await Client.GetAsync("/banlist")).Body);
        // The four requests together may leave at most one line, since the log was cleared just
        // once before them.
        AssertCleanLog("ban reasons");
    }

    /// <summary>
    /// Callers clear Logs before the requests they want judged, or lines from the set-up would
    /// count. A stack trace is recognised by the "   at " that begins its frames. A control
    /// character in a line, a line break included, would let text from a request pass for log
    /// entries of its own or steer a terminal.
    /// </summary>
    private void AssertCleanLog(string label)
    {
        var lines = Logs.Lines;
        Assert.True(lines.Count <= 1, $"{label}: {lines.Count} log lines\n{string.Join("\n", lines)}");
        foreach (var line in lines)
        {
            Assert.DoesNotContain("   at ", line);
            Assert.False(line.Any(c => char.IsControl(c)), $"{label}: a control character reached the log: {line}");
        }
    }

    /// <summary>
    /// Taking the first or the last of two values would be a silent choice that other programs
    /// reading the same form might make differently, so the request is refused and the field is
    /// named.
    /// </summary>
    [SkippableFact]
    public async Task A_repeated_field_is_refused()
    {
        var answer = await Client.PostAsync("/login", ("name", "ana"), ("password", "a"), ("password", "b"));

        Assert.Equal(new Answer(HttpStatusCode.BadRequest, "Field given more than once: password"), answer);
    }

    // ---- service endpoints and start-up ----

    [SkippableFact]
    public async Task Public_address_and_health_answer()
    {
        Assert.Equal(new Answer(HttpStatusCode.OK, "127.0.0.1"), await Client.GetAsync("/ip"));
        Assert.Equal(new Answer(HttpStatusCode.OK, "Healthy"), await Client.GetAsync("/health"));
    }

    [SkippableFact]
    public async Task While_the_store_does_not_answer_requests_get_503_with_a_retry_hint_and_the_outage_one_log_line()
    {
        // The variable is filled inside the options callback, which has run by the time
        // RestartAsync completes. It must not be used earlier.
        StoreOutageSwitch store = null!;
        await RestartAsync(o => store = CutOffStore(o));
        await using var _ = store;
        // Sign-up has to happen while the store still answers, because the uploads below need a
        // valid session.
        var token = await Client.SignUpAsync("ana");
        var client = Client;

        await store.BreakAsync();
        // Odd numbers upload statistics and even ones register, four of each, so both kinds of
        // write meet the outage at the same time.
        var answers = await Task.WhenAll(Enumerable.Range(1, 8).Select(i => i % 2 == 0
            ? client.RegisterAsync("bob" + i, "secret-pw")
            : client.SaveStatisticsAsync("ana", i, 0, i, token)));
        // This request goes through the plain HTTP client because Answer holds only status and
        // body, and the Retry-After header has to be checked.
        using var one = await client.Http.PostAsync("/register", new FormUrlEncodedContent([KeyValuePair.Create("name", "cid"),
            KeyValuePair.Create("password", "secret-pw"), KeyValuePair.Create("hash", RequestSignature.Compute("cidsecret-pw" + Secret))]));
        using var health = await client.Http.GetAsync("/health");

        Assert.All(answers, a => Assert.Equal(new Answer(HttpStatusCode.ServiceUnavailable, Replies.StoreUnavailable), a));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, one.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(5), one.Headers.RetryAfter?.Delta);
        // Depending on the store, an outage may stop reads as well as writes or writes alone.
        // /health follows the reads: it reports the outage and gives the retry hint only when they
        // fail too.
        Assert.Equal(store.ReadsFail ? HttpStatusCode.ServiceUnavailable : HttpStatusCode.OK, health.StatusCode);
        Assert.Equal(store.ReadsFail ? TimeSpan.FromSeconds(5) : null, health.Headers.RetryAfter?.Delta);
        // Ten requests met the outage, yet it is logged once, without stack traces. A line for
        // each request would flood the log just when it is needed.
        Assert.Single(Logs.Lines, l => l.Contains("The store does not answer"));
        Assert.DoesNotContain(Logs.Lines, l => l.Contains("\n   at ") || l.Contains(" failed"));

        await store.MendAsync();
        // Connections the outage broke fail once each before the pool drops them; then a calm spell.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // The loop polls until the server is healthy and gives up after ten seconds, so a store
        // that stays down fails at the assertions below instead of hanging the test.
        while ((await client.GetAsync("/health")).Status != HttpStatusCode.OK && DateTime.UtcNow < deadline)
        {
            await Task.Delay(100);
        }
        // The end of the outage counts only after a quiet spell. Without this wait the "answers
        // again" line checked below might not have been written yet.
        await Task.Delay(StoreOutage.Calm);

        Assert.Equal("Done", (await client.SaveStatisticsAsync("ana", 9, 0, 90, token)).Body);
        Assert.Equal("Done", (await client.RegisterAsync("bob", "secret-pw")).Body);
        // Only ana and the bob registered afterwards are listed: the registrations that got a 503
        // did not appear later by themselves.
        Assert.Equal("ana|9|0|90|0\nbob|0|0|0|0", (await client.GetAsync("/ranking")).Body);
        Assert.Single(Logs.Lines, l => l.Contains("The store does not answer"));
        Assert.Single(Logs.Lines, l => l.Contains("The store answers again after"));
    }

    [SkippableFact]
    public async Task Behind_a_trusted_proxy_the_forwarded_address_counts_everywhere()
    {
        await RestartAsync(o => o.TrustedProxies.Add("127.0.0.0/30"));
        var modToken = await Client.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        var player = ClientFrom("127.0.0.2", forwardedFor: "203.0.113.7");
        var neighbour = ClientFrom("127.0.0.2", forwardedFor: "198.51.100.1, 203.0.113.8");
        var untrusted = ClientFrom("127.0.0.9", forwardedFor: "203.0.113.7");

        Assert.Equal("203.0.113.7", (await player.GetAsync("/ip")).Body);
        Assert.Equal("203.0.113.8", (await neighbour.GetAsync("/ip")).Body);
        Assert.Equal("127.0.0.9", (await untrusted.GetAsync("/ip")).Body);
        await player.SignUpAsync("ana");
        Assert.Equal("Exist|ana|0|203.0.113.7|0", (await Client.LookupAsync("ana", 1, modToken)).Body);

        Assert.Equal("Done", (await Client.BanAsync("", "cheating", "203.0.113.7", "mod", modToken)).Body);
        // The ban must follow the forwarded address. If the proxy's own address counted, neighbour
        // would be refused together with player, as both come through 127.0.0.2.
        Assert.Equal(HttpStatusCode.Forbidden, (await player.LoginAsync("ana", "secret-pw")).Status);
        Assert.Equal("Login Done", (await neighbour.LoginAsync("ana", "secret-pw")).Parts[0]);
        Assert.Equal("Login Done", (await untrusted.LoginAsync("ana", "secret-pw")).Parts[0]);
    }

    [SkippableFact]
    public async Task Two_instances_on_one_database_serve_as_one()
    {
        // The lifetime is kept short because the second instance has to outlive it in real time
        // before it shows the other's writes.
        var lifetime = TimeSpan.FromMilliseconds(400);
        await RestartAsync(o => o.RankingCacheLifetime = lifetime);
        var first = Client;
        var second = await StartSecondInstanceAsync(o => o.RankingCacheLifetime = lifetime);

        var modToken = await first.SignUpAsync("mod");
        await SetStatusAsync("mod", 3);
        Assert.Equal("Done", (await first.RegisterAsync("ana", "secret-pw")).Body);
        var login = await second.LoginAsync("ana", "secret-pw");
        Assert.Equal("Login Done", login.Parts[0]);
        // A session from one instance is good on the other.
        Assert.Equal("Done", (await first.SaveStatisticsAsync("ana", 3, 1, 50, login.Parts[6])).Body);
        Assert.Equal("Exist|ana|0|127.0.0.1|50", (await second.LookupAsync("ana", 1, modToken)).Body);

        // The rankings agree once the cache of the instance that did not see the write has aged.
        var expected = "ana|3|1|50|0\nmod|0|0|0|3";
        // The instance that took the upload shows it at once, without waiting for its cache to
        // age.
        Assert.Equal(expected, (await first.GetAsync("/ranking")).Body);
        // The other instance may lag by one cache lifetime, and two more seconds allow for a slow
        // machine. Polling ends as soon as the rankings agree, and the assertion after the loop
        // decides.
        var deadline = DateTime.UtcNow + lifetime + TimeSpan.FromSeconds(2);
        while ((await second.GetAsync("/ranking")).Body != expected && DateTime.UtcNow < deadline)
        {
            await Task.Delay(50);
        }
        Assert.Equal(expected, (await second.GetAsync("/ranking")).Body);

        // A ban set on one is refused by the other at once.
        Assert.Equal("Done", (await second.BanAsync("ana", "cheating", "", "mod", modToken)).Body);
        Assert.Equal(HttpStatusCode.Forbidden, (await first.LoginAsync("ana", "secret-pw")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await first.SaveStatisticsAsync("ana", 4, 1, 60, login.Parts[6])).Status);
        Assert.Equal("ana|cheating||mod", (await first.GetAsync("/banlist")).Body);
    }

    /// <summary>
    /// The token was issued before the restart and still works, so sessions are kept in the store
    /// and not in the server's memory. The last check makes sure that opening existing data again
    /// leaves the schema at the latest version the store knows.
    /// </summary>
    [SkippableFact]
    public async Task A_restart_keeps_accounts_and_sessions_and_the_schema_version()
    {
        var token = await Client.SignUpAsync("ana");

        await RestartAsync();

        Assert.Equal("Done", (await Client.SaveStatisticsAsync("ana", 1, 2, 3, token)).Body);
        Assert.Equal("ana|1|2|3|0", (await Client.GetAsync("/ranking")).Body);
        await using var store = await OpenStoreAsync();
        Assert.Equal(store.LatestSchemaVersion, await store.GetSchemaVersionAsync());
    }
}
