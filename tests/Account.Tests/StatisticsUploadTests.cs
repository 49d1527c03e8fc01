/*
 * Follows a player's activity from PlayerTotals through the debounced StatisticsUpload to the
 * server's ranking. While the server cannot be reached, or a log-out comes first, the totals wait
 * in a queue file bound to one account. The tests change totals in town, pump frames until the
 * upload reaches a state, and compare the ranking text and the file. An upload needs a logged-in
 * account, so each test registers and logs in before it adds activity.
 */
using Boulevard.Core;
using Boulevard.Game.Account;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Account.Tests;

/// <summary>What the player does in town reaching the ranking, against the game's own server on loopback.</summary>
public sealed class StatisticsUploadTests : AccountTest
{
    private string QueueFile => Path.Combine(Dir, StatisticsQueue.FileName);

    /// <summary>
    /// Looked up anew at each use, because Restart and scene loads can replace the object it sits
    /// on.
    /// </summary>
    private static StatisticsUpload Upload => W<StatisticsUpload>(ua_SaveInfo.SaveInfoName);

    /// <summary>
    /// Each line of the reply reads name, kills, deaths and score, followed by one more field that
    /// is 0 throughout these tests.
    /// </summary>
    private Task<string> Ranking() => Api.GetAsync(Connection.Endpoints.Ranking);

    /// <summary>Opens the town's pause menu and reads its statistics panel.</summary>
    private string PauseStatistics()
    {
        // The key opens the menu and the same key closes it at the end, so the caller's test goes
        // on unpaused. The frames between let the menu open and fill its text before it is read.
        Host.Input.TapKey(Boulevard.Platform.Inputs.Key.Escape);
        Host.RunFrame();
        Host.RunFrame();
        var text = W<Text>(Boulevard.Game.Content.Town.StatisticsPanel.TextName).Content;
        Host.Input.TapKey(Boulevard.Platform.Inputs.Key.Escape);
        Host.RunFrame();
        return text;
    }

    [Fact]
    public async Task Activity_goes_up_once_play_settles_and_what_is_left_goes_up_at_quit()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        // Set before the log-in, so the record starts from 2 kills and 40 points and the upload
        // has to add to them, not replace them.
        await Api.SetScoreAsync("ana", 2, 0, 40);
        LogInToTown("ana", "pw123456");

        PlayerTotals.AddDelivery(500);
        PlayerTotals.AddPickup(100);
        PlayerTotals.AddSprintBest();
        Host.RunFrame();
        Assert.Equal(UploadState.Waiting, Upload.State);
        // Debounced: nothing is sent while play goes on within the delay.
        RunFor(Upload.DebounceSeconds - 0.5f);
        // Half a second short of the delay, the server must still hold the old values.
        Assert.Equal("ana|2|0|40|0", await Ranking());

        Assert.True(Pump(() => Upload.State == UploadState.UpToDate));
        var record = W<ua_SaveInfo>(ua_SaveInfo.SaveInfoName);
        // A delivery counts as one kill and 100 points, a pickup as 10 points and a sprint best as
        // 250. With the 2 kills and 40 points from before, that makes 3 kills and 400.
        Assert.Equal((3, 0, 40 + 100 + 10 + 250), (record.m_Kills, record.m_Deaths, record.Score));
        Assert.Equal("ana|3|0|400|0", await Ranking());
        // Exactly one save for three activities shows that they went up together.
        Assert.Single(Logs.Texts(LogLevel.Info), t => t == "Saved Info Successfully.");
        Assert.Equal("Deliveries: <color=#F5A822>1</color>\nSprint bests: <color=#F5A822>1</color>\nFines taken: <color=#F5A822>0</color>\n"
            + "Pickups: <color=#F5A822>1</color>\nMoney earned: <color=#F5A822>$ 600</color>\n\nRanking: kills 3, deaths 0, score 400\n"
            + "<color=#7FD67F>Uploaded to the ranking</color>", PauseStatistics());

        // Quitting straight after a fine: it is sent before the log-out ends the session.
        PlayerTotals.AddFine();
        // No frames are pumped afterwards, so the upload has to finish inside the quit itself. The
        // fine adds a death and leaves the score at 400.
        Host.Engine.QuitNow();
        Assert.Equal("ana|3|1|400|0", await Ranking());
        Assert.False(File.Exists(QueueFile));
        Assert.Empty(Logs.Texts(LogLevel.Warning));
    }

    [Fact]
    public async Task Logged_in_with_the_totals_up_to_date_a_town_frame_allocates_nothing_paused_or_not()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        LogInToTown("ana", "pw123456");
        // One upload is completed first, so that the measured frames have no request or state
        // change left in them.
        PlayerTotals.AddPickup(100);
        Assert.True(Pump(() => Upload.State == UploadState.UpToDate));
        long Bytes(int frames)
        {
            // The 300 frames beforehand let one-time allocations finish, so only what a steady
            // frame allocates is counted. The counter covers this thread alone, which is the one
            // that runs the frames.
            Host.RunFrames(300);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.RunFrames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, Bytes(600));
        Host.Input.TapKey(Boulevard.Platform.Inputs.Key.Escape);
        Host.RunFrame();
        // Makes sure the panel is really open, as otherwise the second measurement would repeat
        // the unpaused one.
        Assert.True(O(Boulevard.Game.Content.Town.StatisticsPanel.PanelName).ActiveInHierarchy);
        Assert.Equal(0, Bytes(600));
    }

    [Fact]
    public async Task While_the_server_is_down_the_upload_waits_on_disk_and_goes_at_the_next_start()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        LogInToTown("ana", "pw123456");
        // Takes the server away while the player stays logged in, so the next upload cannot get
        // through.
        Connection.Dispose();

        PlayerTotals.AddDelivery(500);
        Assert.True(Pump(() => Upload.State == UploadState.Queued));
        // The file holds a header line, the account name, and then kills, deaths and score.
        Assert.Equal("boulevard statistics 1\nana\n1 0 100\n", File.ReadAllText(QueueFile));
        // Totals are cumulative: the one pending state is kept current.
        PlayerTotals.AddPickup(100);
        // Read without running a frame: once an upload is queued, a change of the totals rewrites
        // the file at once. The 110 is 100 for the delivery plus 10 for the pickup.
        Assert.Equal("boulevard statistics 1\nana\n1 0 110\n", File.ReadAllText(QueueFile));
        Assert.Equal(UploadState.Queued, Upload.State);
        Assert.EndsWith("Ranking: kills 1, deaths 0, score 110\n<color=#F5A822>Queued: the server cannot be reached;\nsent at the next activity or start</color>",
            PauseStatistics());

        Restart();
        StartServer();
        // Checked before the log-in, to show that nothing had reached the server and that the 110
        // below comes from the file.
        Assert.Equal("ana|0|0|0|0", await Ranking());
        LogInToTown("ana", "pw123456");
        Assert.True(Pump(() => Upload.State == UploadState.UpToDate));
        Assert.Equal("ana|1|0|110|0", await Ranking());
        Assert.False(File.Exists(QueueFile));
    }

    [Fact]
    public async Task Activity_not_yet_sent_at_a_log_out_goes_up_at_the_next_log_in()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        LogInToTown("ana", "pw123456");
        PlayerTotals.AddDelivery(500);
        OpenLogin();
        // The log-out comes before the debounce delay has passed, so the delivery has not been
        // sent yet and goes to the queue.
        Host.Click(W<Button>(Boulevard.Game.Account.LoginScene.LogOutButtonName));
        Assert.True(Pump(() => Upload.State == UploadState.Queued));
        Assert.Equal("ana|0|0|0|0", await Ranking());

        LogInWithForm("ana", "pw123456");
        // Waits for the file to go as well as for the state, since the ranking is final only when
        // the queued totals have been accepted.
        Assert.True(Pump(() => Upload.State == UploadState.UpToDate && !File.Exists(QueueFile), 15));
        Assert.Equal("ana|1|0|100|0", await Ranking());
    }

    [Fact]
    public async Task A_pending_upload_of_another_account_waits_for_that_account()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        await Api.RegisterAsync("bob");
        // Written before ana logs in, as if bob had left it behind on the same machine.
        StatisticsQueue.Write(QueueFile, "bob", new AccountTotals(4, 0, 400));

        LogInToTown("ana", "pw123456");
        // Runs past the debounce delay, so an upload that wrongly took bob's totals would have
        // been sent by now.
        RunFor(Upload.DebounceSeconds + 1);
        Assert.Equal(UploadState.UpToDate, Upload.State);
        Assert.True(File.Exists(QueueFile));

        // The server keeps running through the restart, so bob can log in without another
        // StartServer.
        Restart();
        LogInToTown("bob", "pw123456");
        Assert.True(Pump(() => Upload.State == UploadState.UpToDate && !File.Exists(QueueFile)));
        // The higher score comes first, and ana's zeros show that none of bob's totals went to her
        // account.
        Assert.Equal("bob|4|0|400|0\nana|0|0|0|0", await Ranking());
    }

    /// <summary>
    /// The cases cover a missing header, a total below 0, one above the limit of 1000000000, a name
    /// containing the bar that parts the fields of server replies, and a surplus line. The
    /// 2000000000 still fits an int, so it tests the range check and not a parsing overflow.
    /// </summary>
    [Theory]
    [InlineData("not a queue", "not a pending upload")]
    [InlineData("boulevard statistics 1\nana\n1 0 -5\n", "totals are not three whole numbers from 0 to 1000000000")]
    [InlineData("boulevard statistics 1\nana\n1 0 2000000000\n", "totals are not three whole numbers from 0 to 1000000000")]
    [InlineData("boulevard statistics 1\nan|a\n1 0 5\n", "no valid account name")]
    [InlineData("boulevard statistics 1\nana\n1 0 5\nextra\n", "not a pending upload")]
    public async Task A_damaged_queue_is_refused_with_one_line_and_play_goes_on(string content, string why)
    {
        StartServer();
        await Api.RegisterAsync("ana");
        File.WriteAllText(QueueFile, content);

        LogInToTown("ana", "pw123456");
        // Exactly one line may appear, so a damaged file does not fill the log.
        var line = Assert.Single(Logs.Texts(LogLevel.Warning), t => t.StartsWith("statistics queue:", StringComparison.Ordinal));
        Assert.Equal($"statistics queue: {QueueFile} refused ({why}); nothing of it is sent", line);
        // The refused file is deleted, so the next log-in does not meet it again.
        Assert.False(File.Exists(QueueFile));
        // A fresh fine shows that uploads still work after the refusal. Its single death and zero
        // score also show that nothing from the damaged file was counted.
        PlayerTotals.AddFine();
        Assert.True(Pump(() => Upload.State == UploadState.UpToDate));
        Assert.Equal("ana|0|1|0|0", await Ranking());
    }

    [Fact]
    public async Task A_player_gets_no_typed_in_panel_and_the_server_refuses_his_typed_in_totals()
    {
        StartServer();
        await Api.RegisterAsync("ana");
        LogInToTown("ana", "pw123456");

        Load(RankingScene.Name);
        Host.RunFrame();
        Assert.False(O("Statistics Button").ActiveSelf);
        Load(StatisticsScene.Name);
        Host.RunFrame();
        Assert.Equal(StatisticsScene.StaffOnly, W<Text>("Player Info").Content);
        // The search includes inactive objects, so null means the button was never built and is
        // not merely hidden.
        Assert.Null(GameObject.FindIncludingInactive("Post Button"));

        // The panel's own path, reached some other way: the server goes by the account's status.
        var record = W<ua_SaveInfo>(ua_SaveInfo.SaveInfoName);
        record.SaveInfo("0", "0", "99999");
        // The refusal comes back as a log line some frames later. The checks after it rely on that
        // reply having been handled.
        Assert.True(Pump(() => Logs.Texts(LogLevel.Warning).Contains("Saving info failed: Only administrators and moderators can do this")));
        // The refused totals must not stay in the local record either, or a later upload would
        // start from 99999.
        Assert.Equal(0, record.Score);
        Assert.Equal("ana|0|0|0|0", await Ranking());
    }
}
