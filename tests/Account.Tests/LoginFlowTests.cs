/*
 * Plays registration, log-in, statistics upload and log-out through the game's scenes, with
 * StartServer providing the account server and Api preparing or checking accounts without the
 * screens. A log-in fills the ua_SaveInfo record, which outlives scene changes, and the static
 * SessionToken that uploads need. Replies arrive some frames after a click, so tests wait with
 * Pump for a text, flag, log line or scene before going on. Checks made straight after a click,
 * without Pump, concern answers the client gives by itself.
 */
using Boulevard.Game.Account;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Account.Tests;

/// <summary>The log-in scene against the real server, hosted in-process as on a fresh installation, driven by clicks and typing.</summary>
public sealed class LoginFlowTests : AccountTest
{
    [Fact]
    public void FreshInstallationRegistersLogsInAndRemembersTheName()
    {
        var connection = StartServer();
        Assert.True(connection.IsHosted);
        var settings = GameSettings.Load(Dir);
        // A fresh installation gets its own 64-character key, which must not appear in the log.
        // Outside Windows the file may be read and written by its owner alone; .NET does not
        // support reading Unix modes on Windows, hence the condition.
        Assert.Equal(64, settings.SecretKey.Length);
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains(settings.SecretKey, StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Dir, GameSettings.FileName)));

        OpenLogin();
        Assert.Equal("127.0.0.1", ua_LoginManager.m_IP);
        Host.Click(W<Button>("To Register Button"));
        // Wait for the slide to end before typing into the panel; later tests do the same.
        Assert.True(Pump(() => !W<Animation>("Register Panel").IsPlaying));
        TypeInto("New User Field", "a-n a!");
        // The field drops the hyphen and the exclamation mark but keeps the space, so the account
        // is named "an a" from here on.
        Assert.Equal("an a", W<InputField>("New User Field").Text);
        TypeInto("New Password Field", "pw123456");
        TypeInto("Repeat Password Field", "pw123456");
        Host.Click(W<Button>("Register Button"));
        Assert.True(Pump(() => W<Text>("Description").Content == "Registered Successfully, Login Now"));
        Assert.True(W<ua_LoginManager>(LoginScene.RootName).InLogin);
        Assert.True(Pump(() => !W<Animation>("Login Panel").IsPlaying));

        var seen = new List<(string, int, int, int, int)>();
        // The status text is copied inside the handler, because by the time Pump returns the town
        // scene has replaced the form.
        var statusAtEvent = "";
        ua_LoginManager.OnLogin += (n, k, d, s, st) =>
        {
            seen.Add((n, k, d, s, st));
            statusAtEvent = ua_LoginManager.mDescrip!.Content;
        };
        LogInWithForm("an a", "pw123456", keepMe: true);
        Assert.True(Pump(() => SceneManager.ActiveScene == TownScene.Name, 15));

        // Comparing the whole list also proves that the event was raised just once.
        Assert.Equal(new[] { ("an a", 0, 0, 0, 0) }, seen);
        Assert.Equal("Welcom <color=orange>an a</color>\n Kills: <color=orange>0</color> \n Deaths: <color=orange>0</color> \n Score: <color=orange>0</color>", statusAtEvent);
        Assert.Equal("an a", Prefs.GetString(ua_LoginManager.SavedUser));
        var record = W<ua_SaveInfo>(ua_SaveInfo.SaveInfoName);
        Assert.True(record.GameObject.IsKeptAlive);
        Assert.Equal(("an a", "127.0.0.1"), (record.m_UserName, record.m_IP));
        Assert.Equal(64, ua_SaveInfo.SessionToken.Length);

        // Back on the log-in scene the record is found again, not made twice.
        Load(LoginScene.Name);
        // Lets the reloaded scene run a frame, so that a second record would exist by the time the
        // objects are counted.
        Host.RunFrame();
        Assert.Single(Host.Engine.Objects, o => !o.IsDestroyed && o.Name == ua_SaveInfo.SaveInfoName);

        // The name must survive a restart, while the password is typed again. Clicking the toggle
        // then turns it off, and the next log-in erases the saved name; the second restart shows
        // that the form comes up empty.
        Restart();
        OpenLogin();
        Assert.True(W<Toggle>("Keep Me").IsOn);
        Assert.Equal("an a", W<InputField>("User Field").Text);
        TypeInto("Password Field", "pw123456");
        Host.Click(W<Toggle>("Keep Me"));
        Host.Click(W<Button>("Login Button"));
        Assert.True(Pump(() => SceneManager.ActiveScene == TownScene.Name, 15));
        Assert.Equal("", Prefs.GetString(ua_LoginManager.SavedUser));

        Restart();
        OpenLogin();
        Assert.False(W<Toggle>("Keep Me").IsOn);
        Assert.Equal("", W<InputField>("User Field").Text);
    }

    [Fact]
    public void RefusedLogInShowsTheServersTextAndTheFormStaysUsable()
    {
        StartServer();
        OpenLogin();
        LogInWithForm("nobody", "wrong");
        Assert.True(Pump(() => W<Text>("Description").Content == "Wrong user name or password"));
        var login = W<ua_Login>(LoginScene.RootName);
        // Both flags must be false, or a further press of the button would do nothing.
        Assert.False(login.isLogin);
        Assert.False(login.AlredyLogin);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Text == "Wrong user name or password");

        // Empty fields never reach the server.
        W<InputField>("User Field").Text = "";
        W<InputField>("Password Field").Text = "";
        // One click must report both empty fields in the log, so the check may not stop at the
        // first. The text is compared at once because no request is made.
        Host.Click(W<Button>("Login Button"));
        Assert.Equal("complete all fields", W<Text>("Description").Content);
        Assert.Contains("User Name is Emty", Logs.Texts(LogLevel.Warning));
        Assert.Contains("Password is Emty", Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void RegistrationChecksTheRepeatAndReportsATakenName()
    {
        StartServer();
        OpenLogin();
        Host.Click(W<Button>("To Register Button"));
        Assert.True(Pump(() => !W<Animation>("Register Panel").IsPlaying));
        TypeInto("New User Field", "ana");
        TypeInto("New Password Field", "pw12345");
        // TypeInto adds to what a field holds. The repeat "pw1234" differs from "pw12345" until
        // the "5" below completes it, and the "6" typed later into both fields makes the eight
        // characters the server accepts.
        TypeInto("Repeat Password Field", "pw1234");
        Host.Click(W<Button>("Register Button"));
        // The mismatch is found before anything is sent: the text is there without pumping and
        // isRegister stays false.
        Assert.Equal("Password does not match", W<Text>("Description").Content);
        Assert.False(W<ua_Register>(LoginScene.RootName).isRegister);

        // Seven characters: the server's reply says why, as the screen's hint does.
        TypeInto("Repeat Password Field", "5");
        Host.Click(W<Button>("Register Button"));
        Assert.True(Pump(() => W<Text>("Description").Content == "Password is too short (at least 8 characters)"));
        Assert.Equal("Password (8 to 128 characters)", W<InputField>("New Password Field").Placeholder);

        TypeInto("New Password Field", "6");
        TypeInto("Repeat Password Field", "6");
        Host.Click(W<Button>("Register Button"));
        Assert.True(Pump(() => W<Text>("Description").Content == "Registered Successfully, Login Now"));
        Host.Click(W<Button>("To Register Button"));
        Assert.True(Pump(() => !W<Animation>("Register Panel").IsPlaying));
        // The fields still hold the name and password just registered, so this press sends the
        // same registration again and the server refuses it.
        Host.Click(W<Button>("Register Button"));
        Assert.True(Pump(() => W<Text>("Description").Content == "User name already exists"));
    }

    [Fact]
    public async Task StatisticsPanelUploadsNewTotalsThroughTheServer()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        // Starting totals of 10 kills, 2 deaths and 300 score; the typed 1, 0 and 25 are added to
        // them, giving 11, 2 and 325.
        await Api.SetScoreAsync("ana", 10, 2, 300);
        // The typed-in panel is a staff tool.
        SetStatus("ana", 3);
        LogInToTown("ana", "pw123456");
        Load(RankingScene.Name);
        Host.RunFrame();
        Assert.True(O("Statistics Button").ActiveSelf);

        Load(StatisticsScene.Name);
        Host.RunFrame();
        Assert.Equal("User: ana\n Kills: 10\n Deaths: 2\n Score: 300", W<Text>("Player Info").Content);
        TypeInto("Kills Field", "1");
        TypeInto("Deaths Field", "0");
        TypeInto("Score Field", "25");
        Host.Click(W<Button>("Post Button"));
        var record = W<ua_SaveInfo>(ua_SaveInfo.SaveInfoName);
        Assert.True(Pump(() => record.Score == 325));
        Assert.Equal((11, 2), (record.m_Kills, record.m_Deaths));
        Assert.Contains("Saved Info Successfully.", Logs.Texts(LogLevel.Info));
        Assert.Equal("", W<InputField>("Kills Field").Text);
        // The panel's text is given just over five seconds to catch up with the record, which
        // already holds the new totals.
        RunFor(5.1f);
        Assert.Equal("User: ana\n Kills: 11\n Deaths: 2\n Score: 325", W<Text>("Player Info").Content);
        // Asks the server itself, so the upload is proved there and not only in the client's
        // record. The fields are name, kills, deaths, score and status.
        Assert.Equal("ana|11|2|325|3", await Api.GetAsync(Connection.Endpoints.Ranking));

        // A refused upload (here a stale session) keeps the totals and says why.
        ua_SaveInfo.SessionToken = new string('0', 64);
        record.SaveInfo(1, 1, 1);
        Assert.True(Pump(() => Logs.Texts(LogLevel.Warning).Contains("Saving info failed: Session expired or invalid, log in again")));
        // Still 325, not 326: the amounts may be added to the record only after the server has
        // accepted them.
        Assert.Equal(325, record.Score);
    }

    [Fact]
    public async Task LoggingOutANewLogInAndQuittingEachEndTheSessionOnTheServer()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        // The signature is the MD5 of the name followed by the secret key. Live sends it with zero
        // amounts, which leave this new account's zero totals unchanged, so the answer depends on
        // the token alone.
        var hash = RequestHash.Md5("ana" + Connection.Endpoints.SecretKey);
        // A live token lets an upload through; an ended one is refused.
        async Task<bool> Live(string token) => await Api.PostAsync(Connection.Endpoints.SaveStatistics,
            ("name", "ana"), ("kills", "0"), ("deaths", "0"), ("score", "0"), ("hash", hash), ("token", token)) == "Done";

        LogInToTown("ana", "pw123456");
        var first = ua_SaveInfo.SessionToken;
        Assert.True(await Live(first));
        OpenLogin();
        // Staff rights go with the session: the next player at this machine does not inherit them.
        ua_SaveInfo.isAdmin = ua_SaveInfo.isModerator = true;
        Host.Click(W<Button>(LoginScene.LogOutButtonName));
        // The token, staff rights and user name are cleared at once, before the server's answer is
        // awaited. The token was copied earlier so that it can still be tried afterwards.
        Assert.Equal("", ua_SaveInfo.SessionToken);
        Assert.False(ua_SaveInfo.isAdmin || ua_SaveInfo.isModerator);
        Assert.Equal("", W<ua_SaveInfo>(ua_SaveInfo.SaveInfoName).m_UserName);
        Assert.True(Pump(() => Logs.Texts(LogLevel.Info).Contains("Logged out.")));
        Assert.False(await Live(first));
        Assert.False(O(LoginScene.LogOutButtonName).ActiveSelf);

        LogInWithForm("ana", "pw123456");
        Assert.True(Pump(() => SceneManager.ActiveScene == TownScene.Name, 15));
        var second = ua_SaveInfo.SessionToken;
        OpenLogin();
        Assert.True(O(LoginScene.LogOutButtonName).ActiveSelf);
        // Logging in while a session is open replaces it: a new token is issued and the older one
        // is ended on the server.
        LogInWithForm("ana", "pw123456");
        Assert.True(Pump(() => SceneManager.ActiveScene == TownScene.Name, 15));
        var third = ua_SaveInfo.SessionToken;
        Assert.NotEqual(second, third);
        // Two in all: one from the Log Out button and one for the session just replaced.
        Assert.True(Pump(() => Logs.Texts(LogLevel.Info).Count(t => t == "Logged out.") == 2));
        Assert.False(await Live(second));

        // Quitting sends the log-out and does not wait for it.
        Host.Engine.QuitNow();
        Assert.Equal("", ua_SaveInfo.SessionToken);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The log-out is still on its way when QuitNow returns, so the server is asked every 20
        // milliseconds, for ten seconds at most. The check after the loop is needed because the
        // loop also ends when time runs out.
        while (await Live(third) && clock.Elapsed.TotalSeconds < 10)
            await Task.Delay(20);
        Assert.False(await Live(third));
        Assert.Empty(Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public void StatisticsPanelWithoutALogInAsksForOne()
    {
        Load(StatisticsScene.Name);
        Host.RunFrame();
        Assert.Equal("Please Login", W<Text>("Player Info").Content);
        Host.Click(W<Button>("Post Button"));
        // Counted after both opening the scene and pressing Post without a log-in; together the
        // two steps must leave two warnings.
        Assert.Equal(2, Logs.Texts(LogLevel.Warning).Count(t => t == "Please Login Before open this scene"));
    }
}
