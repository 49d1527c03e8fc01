/*
 * Checks how the log-in form, the ranking table and the ban check cope with odd replies, using a
 * ReplyServer that gives one fixed body, or a port where nothing listens. A test registers a scene
 * "test" holding the components and an empty scene "next", loads the first, and pumps frames until
 * a flag or result shows that the request has ended. LoginForm builds that scene for the log-in
 * tests; the ranking test builds its own. Results are read from the static
 * ua_LoginManager.mDescrip, the captured log and the active scene.
 */
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Account.Tests;

/// <summary>Replies the real server never gives, from a small server on loopback: each ends in a clear text and no crash.</summary>
public sealed class BadReplyTests : AccountTest
{
    private const string Unreadable = "The server sent a reply that could not be read, try again later";

    /// <summary>
    /// Each row holds a label for failure messages, the reply body and the start of the expected
    /// status text. The body "closed" is not sent: it selects a port without a server. A null body
    /// selects a server whose request ends by time-out.
    /// </summary>
    public static TheoryData<string, string?, string> LogInReplies => new()
    {
        { "fewer fields", "Login Done|ana|3", Unreadable },
        { "five fields", "Login Done|ana|3|1|40", Unreadable },
        { "not a number", "Login Done|ana|x|1|40|0", Unreadable },
        { "empty body", "", "The server sent an empty reply" },
        { "closed port", "closed", "Connection refused" },
        { "no reply (timeout)", null, WebRequest.TimeoutError },
    };

    [Theory]
    [MemberData(nameof(LogInReplies))]
    public void LogInWithABadReplyShowsWhyAndStaysOnTheForm(string label, string? body, string shown)
    {
        // Must be set before Login sends, because the null-body row ends only when this time runs
        // out.
        WebRequest.DefaultTimeoutSeconds = 0.5f;
        // Only "closed" gives no server; null passes the pattern and reaches ReplyServer. A using
        // variable may be null, so the closed-port row disposes nothing.
        using var server = body is null or not "closed" ? new ReplyServer(body) : null;
        var url = server?.Url ?? ReplyServer.ClosedPortUrl();
        var (_, login) = LoginForm(url);

        login.m_User = "ana";
        login.m_Password = "pw";
        login.Login();
        Assert.True(Pump(() => !login.isLogin), label);

        Assert.StartsWith(shown, ua_LoginManager.mDescrip!.Content);
        Assert.False(login.AlredyLogin);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
        // Longer than the one-second wait before a good log-in changes scene, so a wrongly
        // scheduled load would have happened by now.
        RunFor(1.5f);
        Assert.Equal("test", SceneManager.ActiveScene);
        // Not locked: the button sends again.
        login.Login();
        Assert.True(login.isLogin, label);
    }

    [Fact]
    public void GoodReplyLoadsTheNextLevelOneSecondAfterTheEvent()
    {
        // Seven fields: result, name, kills, deaths, score, status and a 64-character token. The
        // event carries the middle five, hence "ana 3 1 40 0".
        using var server = new ReplyServer("Login Done|ana|3|1|40|0|" + new string('a', 64));
        var (_, login) = LoginForm(server.Url);
        var events = new List<string>();
        ua_LoginManager.OnLogin += (n, k, d, s, st) => events.Add($"{n} {k} {d} {s} {st}");
        login.m_User = "ana";
        login.m_Password = "pw";
        login.Login();
        Assert.True(Pump(() => events.Count == 1));
        Assert.Equal("ana 3 1 40 0", events[0]);
        Assert.Equal("Welcom <color=orange>ana</color>\n Kills: <color=orange>3</color> \n Deaths: <color=orange>1</color> \n Score: <color=orange>40</color>", ua_LoginManager.mDescrip!.Content);
        RunFor(0.9f);
        Assert.Equal("test", SceneManager.ActiveScene);
        Assert.True(Pump(() => SceneManager.ActiveScene == "next", 2));

        // A second press after success does nothing.
        login.Login();
        Assert.False(login.isLogin);
    }

    [Fact]
    public void BadRankingLinesAreSkippedAndAFailedBanListCountsAsEmpty()
    {
        // Only the first and sixth lines are usable. Rank follows the line's position, counting
        // skipped and blank ones, so cid gets 6 and not 2; the final 2 on that line brings the
        // Admin tag.
        using var server = new ReplyServer("ana|1|2|3|0\nbroken\n\nbob|x|0|0|0\ndan|1|2|3\ncid|4|5|6|2\n");
        Host.Engine.Scenes.Register("test", _ =>
        {
            var table = new GameObject("Table");
            new GameObject("Ranking").AddComponent<ua_Ranking>(r =>
            {
                r.GetTopPHP_Url = server.Url;
                r.UserTopPrefab = new Template("Row", root => root.AddComponent<ua_TopUserInfo>());
                r.TableRanking = table.Transform;
            });
            var root = new GameObject("root");
            root.AddComponent<ua_Login>(l => l.NextLevel = "next");
            root.AddComponent<ua_BanDetect>(b =>
            {
                // The list cannot be fetched, yet the check must still finish. Nobody logs in
                // here, so the later move to "next" comes from LoadWhenCheck.
                b.BanListURL = ReplyServer.ClosedPortUrl();
                b.LoadWhenCheck = true;
            });
        });
        Host.Engine.Scenes.Register("next", _ => { });
        Load("test");
        var ranking = W<ua_Ranking>("Ranking");
        Assert.True(Pump(() => ranking.Top.Count > 0 && !ranking.isget));
        Assert.Equal(new[] { ("ana", "1"), ("cid <color=red>[Admin]</color>", "6") }, ranking.Top.Select(t => (t.mname, t.rank)));
        Assert.Contains("Ranking line not understood: broken", Logs.Texts(LogLevel.Warning));
        Assert.Contains("Ranking line not understood: bob|x|0|0|0", Logs.Texts(LogLevel.Warning));
        Assert.Contains("Ranking line not understood: dan|1|2|3", Logs.Texts(LogLevel.Warning));

        Assert.True(Pump(() => SceneManager.ActiveScene == "next"));
        Assert.True(ua_BanDetect.isChecked);
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.StartsWith("There was an error getting the ban list: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Register both scenes before loading, then return the two components found on "root". The
    /// address request and ban check are switched off so that the log-in request is tested alone.
    /// </summary>
    private (ua_LoginManager, ua_Login) LoginForm(string url)
    {
        Host.Engine.Scenes.Register("test", _ =>
        {
            var status = new GameObject("Status").AddComponent<Text>();
            var root = new GameObject("root");
            root.AddComponent<ua_LoginManager>(m =>
            {
                m.GetIpOnAwake = false;
                m.DetectBan = false;
                m.Description = status;
            });
            root.AddComponent<ua_Login>(l =>
            {
                l.LoginPHP_URL = url;
                l.NextLevel = "next";
            });
        });
        Host.Engine.Scenes.Register("next", _ => { });
        Load("test");
        return (W<ua_LoginManager>("root"), W<ua_Login>("root"));
    }
}
