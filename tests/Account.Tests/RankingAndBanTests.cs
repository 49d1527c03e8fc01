/*
 * Runs the ranking, ban tool and login scenes against a real server on loopback. A typical test
 * starts the server, seeds accounts through Api and writes staff or ban status straight to the
 * stored account. It then loads a scene, works its widgets as a player would and pumps frames
 * until the awaited reply shows on screen. Anything a scene reads at its start, such as
 * AccountAddresses.Current or a detector's URL, has to be set before its first frame. The ban
 * tests post bans directly where the tool is not under test, and use ReplyServer for replies that
 * must be fixed or withheld.
 */
using Boulevard.Game.Account;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Net;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Account.Tests;

/// <summary>Ranking tags and search, the moderator's tool, and bans by address and by account, against the real server.</summary>
public sealed class RankingAndBanTests : AccountTest
{
    [Fact]
    public async Task RankingTagsStaffAndBannedPlayersAndSearches()
    {
        StartServer();
        // Five distinct scores fix the order without ties. Kills follow from the score, so ana
        // gets 500 / 100 = 5, and everyone has one death.
        foreach (var (name, score) in new[] { ("ana", 500), ("boss", 400), ("mod", 300), ("bad", 200), ("joe", 100) })
        {
            await Api.RegisterAsync(name);
            await Api.SetScoreAsync(name, score / 100, 1, score);
        }
        // Status 1 is a ban, 2 an administrator and 3 a moderator, as the tags below show. It is
        // set after registration, since the account has to exist first.
        SetStatus("boss", 2);
        SetStatus("mod", 3);
        SetStatus("bad", 1);
        // RankingAdmin names an administrator by account name, apart from the status. That is why
        // mod, with status 3, is expected to carry both tags while boss, with status 2, carries
        // one.
        AccountAddresses.Current = Connection.Endpoints with { RankingAdmin = "mod" };

        Load(RankingScene.Name);
        var ranking = W<ua_Ranking>("Ranking");
        var info = W<Text>("Info Text");
        Assert.True(Pump(() => info.Content == "Loaded Successfully"));

        Assert.Equal(
            new[] { "ana", "boss <color=red>[Admin]</color>", "mod <color=red>[Admin]</color> <color=#4E8DE6>[Moderator]</color>", "bad <color=red>[Banned]</color>", "joe" },
            ranking.Top.Select(t => t.mname));
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, ranking.Top.Select(t => t.rank));
        Assert.Equal(ranking.Top[1].AdminColor, ranking.Top[1].m_name!.Color);
        Assert.Equal(ranking.Top[2].ModeratorColor, ranking.Top[2].m_score!.Color);
        Assert.Equal(ranking.colorA, ranking.Top[0].GetComponent<Image>()!.Color);
        Assert.Equal(ranking.colorD, ranking.Top[1].GetComponent<Image>()!.Color);
        Assert.Equal("500", ranking.Top[0].m_score!.Content);
        Assert.Contains("Detect a Ban", Logs.Texts(LogLevel.Info));
        // The rows are counted after one more frame, so that the scene has settled the table's
        // children.
        Host.RunFrame();
        Assert.Equal(5, O(RankingScene.TableName).Transform.ChildCount);

        TypeInto("Search Field", "joe");
        Host.Click(W<Button>("Search Button"));
        // Rank 5 because joe's 100 is the lowest of the five scores. The click is answered from
        // the loaded list, so no pumping is needed before the check.
        Assert.Equal("User <color=orange>joe</color> is <color=green>5</color> in Ranking", info.Content);
        Assert.Equal(1, O(RankingScene.TableName).Transform.ChildCount);
        Assert.Equal("", W<InputField>("Search Field").Text);

        // The tags are part of the name: the plain name of a tagged player is not found, and the table reloads.
        TypeInto("Search Field", "boss");
        Host.Click(W<Button>("Search Button"));
        Assert.Equal("User <color=orange>boss</color>does not exist in the ranking list", info.Content);
        // All three conditions are needed: the request has ended, the list is full again, and the
        // single row left by the search for joe has given way to five.
        Assert.True(Pump(() => !ranking.isget && ranking.Top.Count == 5 && O(RankingScene.TableName).Transform.ChildCount == 5));

        // The 0.2 seconds are a margin past the delay, so the check does not fall on the very
        // frame that clears the text.
        RunFor(ua_Ranking.CleanDelay + 0.2f);
        Assert.Equal("", info.Content);
    }

    [Fact]
    public async Task ThePlayersOwnLineShowsBelowTheTableOnlyWhileTheTableDoesNotHoldIt()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        await Api.SetScoreAsync("ana", 2, 1, 5);
        // A hundred better players, straight into the server's file: the table holds them all and not ana.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            { DataSource = Path.Combine(Dir, AccountConnection.DatabaseFileName), Pooling = false }.ToString()))
        {
            // The connection is opened without pooling, so disposing it really closes the server's
            // database file instead of keeping a handle on it.
            db.Open();
            using var command = db.CreateCommand();
            // The recursive query counts i from 1 to 100 and makes players p1 to p100 with scores
            // 101 to 200. All of them beat ana's 5, which puts her at rank 101. They never log in,
            // so their password hash only has to fill its column.
            command.CommandText =
                "INSERT INTO accounts (name, name_key, password_hash, kills, deaths, score, status, ip, created_at) " +
                "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 100) " +
                "SELECT 'p' || i, 'p' || i, 'x', 0, 0, 100 + i, 0, '', 0 FROM n";
            Assert.Equal(100, command.ExecuteNonQuery());
        }
        // The own line belongs to the logged-in account, so the log-in has to come before the
        // ranking scene is loaded.
        LogInToTown("ana", "pw123456");

        Load(RankingScene.Name);
        var ranking = W<ua_Ranking>("Ranking");
        var line = W<OwnRankLine>("Ranking");
        var own = W<ua_TopUserInfo>(RankingScene.OwnLineName);
        var table = O(RankingScene.TableName);
        // Read before any frame is pumped: once the own line shows, the table is already shorter
        // and this would be the wrong base for both height checks.
        var fullHeight = table.RectTransform.SizeDelta.Y;
        Assert.True(Pump(() => line.IsShown), "the own line did not show");
        Assert.Equal(100, ranking.Top.Count);
        // A hundred better players plus one gives rank 101, though the loaded list itself ends at
        // 100.
        Assert.Equal(("101", "ana", "2", "1", "5"), (own.m_number!.Content, own.m_name!.Content, own.m_kills!.Content,
            own.m_deaths!.Content, own.m_score!.Content));
        // The table gives up exactly the height of the line, so the two do not overlap.
        Assert.Equal(fullHeight - line.LineHeight, table.RectTransform.SizeDelta.Y);
        Host.RunFrame();
        Assert.Equal(10, table.GetComponent<VerticalStack>()!.VisibleRows);

        // Into the table: the line goes, and the table has its full height again.
        await Api.SetScoreAsync("ana", 3, 1, 150);
        // A score of 150 beats p1 to p49, who have 101 to 149, so ana lands near the middle of the
        // hundred and p1 drops out. The scene holds the old list until it is asked to load again.
        ranking.Refresh();
        Assert.True(Pump(() => !line.IsShown && ranking.Top.Any(t => t.mname == "ana")), "the own line stayed");
        Assert.Equal(fullHeight, table.RectTransform.SizeDelta.Y);
    }

    [Fact]
    public async Task ModeratorLooksUpAndBansAndTheAddressBanStopsTheNextStart()
    {
        StartServer();
        await Api.RegisterAsync("mod");
        // Another machine: nobody may ban his own address, and the moderator plays on this one.
        await Api.From("127.0.0.2").RegisterAsync("ana", ip: "127.0.0.2");
        await Api.RegisterAsync("ghost", ip: "None");
        // Leaves the account without an address, the case in which the tool shows the user but
        // offers no ban.
        SetAddress("ghost", "");
        // The status has to be set before the log-in, because isModerator is filled from what the
        // log-in brings back.
        SetStatus("mod", 3);
        LogInToTown("mod", "pw123456");
        Assert.True(ua_SaveInfo.isModerator);

        Load(BanToolScene.Name);
        Host.RunFrame();
        var info = W<Text>("User Info");
        var banButton = O("Ban Button");
        // The button stays hidden until a lookup finds a user who can be banned.
        Assert.False(banButton.ActiveSelf);

        TypeInto("Name Field", "ghost");
        Host.Click(W<Button>("Account Button"));
        // The lookup's answer arrives some frames later. The looked-up name in the text is the
        // sign that it is there.
        Assert.True(Pump(() => info.Content.Contains("ghost", StringComparison.Ordinal)));
        Assert.EndsWith("\n You can not ban this user, since did not register any IP.", info.Content);
        Assert.False(banButton.ActiveSelf);

        TypeInto("Name Field", "ana");
        Host.Click(W<Button>("Account Button"));
        // The text left from ghost does not contain "ana", so this wait cannot end on the earlier
        // result.
        Assert.True(Pump(() => info.Content.Contains("ana", StringComparison.Ordinal)));
        Assert.Equal("<color=#FF9B30>User:</color> ana\n <color=#FF9B30>Status:</color> 0\n <color=#FF9B30>User IP:</color> 127.0.0.2\n <color=#FF9B30>Score:</color> 0", info.Content);
        Assert.True(banButton.ActiveSelf);

        Host.Click(W<Button>("Ban Button"));
        // An empty reason is refused at once, before any request, so no frames are pumped. The
        // message is appended to the user's details, and the same lookup serves the second click.
        Assert.EndsWith("\nReason cant be empty!", info.Content);
        TypeInto("Reason Field", "cheating");
        Host.Click(W<Button>("Ban Button"));
        Assert.True(Pump(() => info.Content == "Player: ana is Banned"));
        Assert.False(banButton.ActiveSelf);
        Assert.Contains("Player Banned", Logs.Texts(LogLevel.Info));
        // An entry of the ban list reads name, reason, address and who banned, parted by bars. The
        // address is the one from ana's registration, not the moderator's.
        Assert.Equal("ana|cheating|127.0.0.2|mod", await Api.GetAsync(Connection.Endpoints.BanList));

        TypeInto("Name Field", "ana");
        Host.Click(W<Button>("Ban Record Button"));
        // Waits for "Banned By" and not for the name, since the text before it, "Player: ana is
        // Banned", already contains "ana".
        Assert.True(Pump(() => info.Content.Contains("Banned By", StringComparison.Ordinal)));
        Assert.Equal("<color=#FF9B30>User:</color> ana\n <color=#FF9B30>Ban Reason:</color> cheating\n <color=#FF9B30>User IP:</color> 127.0.0.2\n <color=#FF9B30>Banned By:</color> mod", info.Content);

        // Next start on the banned machine: the ban screen replaces the forms.
        Restart();
        using var publicAddress = new ReplyServer("127.0.0.2");
        AccountAddresses.Current = Connection.Endpoints with { PublicAddressUrl = publicAddress.Url };
        Load(LoginScene.Name);
        Assert.True(Pump(() => O("Ban Screen").ActiveSelf));
        Assert.True(ua_BanDetect.isBanned);
        Assert.Equal("This IP has been banned due to <color=#F5A822>cheating</color> if you think this is a misunderstanding, contact the admin or some moderator of the game.", W<Text>("Ban Text").Content);
        Assert.False(O("Login Panel").ActiveSelf);
        Assert.False(O("Register Panel").ActiveSelf);
    }

    [Fact]
    public async Task AccountBanStopsTheLogInFromAnotherAddress()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        await Api.RegisterAsync("mod");
        SetStatus("mod", 3);
        // The seventh field of the log-in reply is the session token, which the ban request has to
        // carry.
        var modLogin = (await Api.PostAsync(Connection.Endpoints.Login, ("name", "mod"), ("password", "pw123456"))).Split('|');
        Assert.Equal("Done", await Api.PostAsync(Connection.Endpoints.Ban, ("name", "ana"), ("reason", "spam"), ("myIP", "10.1.2.3"),
            ("mBy", "mod"), ("hash", RequestHash.Md5("mod" + Connection.Endpoints.SecretKey)), ("token", modLogin[6])));

        OpenLogin();
        // The address does not match the ban, so the forms stay usable and the log-in can be
        // tried.
        Assert.False(O("Ban Screen").ActiveSelf);
        LogInWithForm("ana", "pw123456");
        // The server refuses the log-in itself, with the ban screen's text, whatever the ban list said.
        const string banned = "Account ana has been banned due to <color=#F5A822>spam</color> if you think this is a misunderstanding, contact the admin or some moderator of the game.";
        Assert.True(Pump(() => W<Text>("Description").Content == banned));
        // Two more seconds give a delayed scene change the time to show itself, since a log-in
        // that went through would leave this scene.
        RunFor(2);
        Assert.Equal(LoginScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public async Task AccountBanHoldsWhenTheBanListNeverArrives()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        await Api.RegisterAsync("mod");
        SetStatus("mod", 3);
        var modLogin = (await Api.PostAsync(Connection.Endpoints.Login, ("name", "mod"), ("password", "pw123456"))).Split('|');
        await Api.PostAsync(Connection.Endpoints.Ban, ("name", "ana"), ("reason", "spam"), ("myIP", ""),
            ("mBy", "mod"), ("hash", RequestHash.Md5("mod" + Connection.Endpoints.SecretKey)), ("token", modLogin[6]));

        // With a null body the server accepts the connection and never answers, so the ban list
        // request stays open for the whole test.
        using var silent = new ReplyServer(null);
        Load(LoginScene.Name);
        var detector = W<ua_BanDetect>(LoginScene.RootName);
        var login = W<ua_Login>(LoginScene.RootName);
        // Set between loading and the first frame, because the detector's start hook reads the URL
        // when it begins the download.
        detector.BanListURL = silent.Url;
        Host.RunFrame();
        // The fields are filled and Login called directly, without the form, so the log-in is sent
        // while the ban list is still outstanding.
        login.m_User = "ana";
        login.m_Password = "pw123456";
        login.Login();

        // isLogin falls once the log-in's reply has been handled, so the checks below see its
        // outcome.
        Assert.True(Pump(() => !login.isLogin));
        Assert.StartsWith("Account ana has been banned due to <color=#F5A822>spam</color>", W<Text>("Description").Content);
        Assert.False(login.AlredyLogin);
        Assert.False(detector.LoadWhenCheck);
        RunFor(2);
        Assert.Equal(LoginScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public void ABanListOfManyMegabytesIsReadWhole()
    {
        // 60,000 entries at the longest reason the server takes: well over the default reply cap.
        var reason = new string('r', 200);
        var lines = Enumerable.Range(0, 60_000).Select(i => $"p{i}|{reason}|10.{i / 65536}.{i / 256 % 256}.{i % 256}|mod").ToList();
        // The entry for this machine comes last on purpose. A body cut short anywhere would lose
        // it, and the ban would not be found.
        lines.Add("ana|last one|127.0.0.9|mod");
        var body = string.Join("\n", lines);
        // Each line has a little over 200 characters, so the body comes to about 13 million. The
        // text is plain ASCII, so its length in characters is also its length in bytes.
        Assert.True(body.Length > 10 * WebRequest.MaxBodyBytes);
        using var list = new ReplyServer(body);
        using var publicAddress = new ReplyServer("127.0.0.9");
        StartServer();
        AccountAddresses.Current = Connection.Endpoints with { PublicAddressUrl = publicAddress.Url };

        Load(LoginScene.Name);
        var detector = W<ua_BanDetect>(LoginScene.RootName);
        // Before the first frame, where the detector's start hook begins the download.
        detector.BanListURL = list.Url;

        // The wait gets a longer limit than usual, for a download and parse of this size.
        Assert.True(Pump(() => ua_BanDetect.isChecked, 20));
        Assert.Equal(60_001, detector.BanList.Count);
        Assert.True(ua_BanDetect.isBanned);
        Assert.StartsWith("This IP has been banned due to <color=#F5A822>last one</color>", W<Text>("Ban Text").Content);
    }

    [Fact]
    public async Task OrdinaryAccountSendsNoLookupAndTheServerRefusesAForgedOne()
    {
        StartServer();
        await Api.RegisterAsync("joe");
        await Api.RegisterAsync("ana");
        LogInToTown("joe", "pw123456");
        Load(BanToolScene.Name);
        Host.RunFrame();
        var tool = W<ua_BanManager>("Ban Manager");
        var info = W<Text>("User Info");

        TypeInto("Name Field", "ana");
        Host.Click(W<Button>("Account Button"));
        // Checked straight after the click, while a request would still be running. The half
        // second after it then shows that no reply arrives late.
        Assert.False(tool.isRequestUser);
        RunFor(0.5f);
        Assert.Equal("", info.Content);
        Assert.Equal("ana", W<InputField>("Name Field").Text);

        // A client whose flags were tampered with still gets nothing from the server.
        ua_SaveInfo.isModerator = true;
        // The name is still in the field from the first click, so this sends the lookup for ana.
        Host.Click(W<Button>("Account Button"));
        Assert.True(Pump(() => info.Content == "Only administrators and moderators can do this"));
        // The refused lookup filled in no target, so the name and address are set by hand to get
        // the ban request itself sent.
        tool.m_UserName = "ana";
        tool.m_Ip = "127.0.0.1";
        TypeInto("Reason Field", "no reason");
        tool.BanPlayer(W<InputField>("Reason Field"));
        // RequestBan falls when the server has answered, and only then does the ban list tell
        // whether a ban was recorded.
        Assert.True(Pump(() => !tool.RequestBan));
        Assert.Equal("Only administrators and moderators can do this", info.Content);
        // "Emty" is the server's reply for a list without bans, spelled as it is sent.
        Assert.Equal("Emty", await Api.GetAsync(Connection.Endpoints.BanList));
    }
}
