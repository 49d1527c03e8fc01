/*
 * Starts the game on damaged, weak or missing files and checks what the player is told and what is
 * left on disk. Some tests open the account connection in this process and read the captured log;
 * others run the executable through GameProcess and judge its exit code, output and files. Both
 * kinds work in a temporary directory of their own, so the user's save is not involved. The window
 * size theory only calls a function and opens nothing.
 */
using Boulevard.Game.Account;
using Boulevard.Game.Scenes;
using Boulevard.Game.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>What a player meets on a first run that goes less than well: a broken accounts file, a quiet console.</summary>
[Collection("engine")]
public sealed class NewUserTests : IDisposable
{
    private readonly TempDir _data = new();

    public NewUserTests() => Engine.Reset();

    private string AccountsFile => Path.Combine(_data.Path, AccountConnection.DatabaseFileName);

    /// <summary>
    /// The fixed seed gives the same bytes in every run. They are returned so that the caller can
    /// compare the file with them afterwards.
    /// </summary>
    private byte[] WriteCorruptAccounts()
    {
        var junk = new byte[4096];
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(AccountsFile, junk);
        return junk;
    }

    [Fact]
    public void A_corrupt_accounts_file_leaves_the_game_playable_without_accounts_and_the_file_untouched()
    {
        var junk = WriteCorruptAccounts();
        // Capture starts before the connection is opened, since the error is logged during Open.
        using var log = Log.Capture();

        // The block ends the connection before the last two checks: the reason must be cleared by
        // then, and the file compared after everything that could have written to it.
        using (var accounts = AccountConnection.Open(_data.Path))
        {
            Assert.NotNull(accounts);
            Assert.False(accounts.HasAccounts);
            Assert.Null(AccountAddresses.Current);
            Assert.Contains(AccountsFile, AccountConnection.Unavailable);
            Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains(AccountsFile) && t.Contains("playing without accounts"));

            using var host = HeadlessHost.WithDataDirectory(_data.Path);
            GameScenes.RegisterAll(host.Engine.Scenes);
            // Overwritten before each scene loads, so after the loop it holds the count from just
            // before the log-in screen. Warnings from the ranking scene are therefore allowed:
            // with 1 logged there, the total must still be 1 at the end.
            var warnings = 0;
            foreach (var scene in new[] { RankingScene.Name, LoginScene.Name })
            {
                warnings = log.Texts(LogLevel.Warning).Count();
                Assert.True(host.Engine.Scenes.LoadNow(scene));
                host.RunFrames(2);
                var banner = GameObject.Find(AccountKit.NoAccountsName + " Text")!.GetComponent<Text>()!;
                Assert.Contains(AccountsFile, banner.Content);
            }
            // The log-in screen asks no server for its address or the ban list: nothing to warn about.
            Assert.Equal(warnings, log.Texts(LogLevel.Warning).Count());

            Assert.NotNull(GameObject.Find("Town Button")?.GetComponent<Button>());
            host.Click(GameObject.Find("Garage Button")!.GetComponent<Button>()!);
            // The click only starts the change of scene, so frames have to run until the garage is
            // the active one.
            Assert.True(host.RunUntil(() => SceneManager.ActiveScene == GarageScene.Name, 30));
            host.Quit();
        }
        Assert.Null(AccountConnection.Unavailable);
        Assert.Equal(junk, File.ReadAllBytes(AccountsFile));
    }

    [Fact]
    public void The_executable_starts_on_a_corrupt_accounts_file()
    {
        var junk = WriteCorruptAccounts();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "10", "--data-dir", _data.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Single fails on none as well as on two: the player gets one line about the file and no
        // stack trace after it.
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(AccountsFile, line);
        Assert.Equal(junk, File.ReadAllBytes(AccountsFile));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_information_only_when_verbose_and_the_log_file_keeps_it(bool verbose)
    {
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", _data.Path };
        if (verbose)
            args.Add("--verbose");
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Checked in both directions: the line must be there with --verbose and must be absent
        // without it, while the log file has it either way.
        Assert.Equal(verbose, r.Stdout.Contains("Boulevard starting"));
        Assert.Contains("Boulevard starting", File.ReadAllText(Path.Combine(_data.Path, "boulevard.log")));
    }

    [Fact]
    public void A_weak_hand_edited_secret_is_named_as_the_reason_there_are_no_accounts()
    {
        File.WriteAllText(Path.Combine(_data.Path, GameSettings.FileName), """{ "secretKey": "abcd" }""");
        using var log = Log.Capture();
        using var accounts = AccountConnection.Open(_data.Path);
        Assert.NotNull(accounts);
        Assert.False(accounts.HasAccounts);
        var reason = AccountConnection.Unavailable!;
        Assert.StartsWith($"the secretKey in {Path.Combine(_data.Path, GameSettings.FileName)} is refused: The signing secret is too weak", reason);
        Assert.DoesNotContain("could not be opened", reason);
        // .NET adds "(Parameter '...')" to the message of an argument exception; that tail must
        // not reach the player.
        Assert.DoesNotContain("Parameter", reason);
        Assert.Contains($"the account server could not start: {reason}; playing without accounts", log.Texts(LogLevel.Error));
        // The secret is refused before a database is created, so no accounts file may appear.
        Assert.False(File.Exists(AccountsFile), "the accounts file was never the trouble");
    }

    [Fact]
    public void The_executable_plays_on_a_settings_file_it_cannot_read_and_leaves_it_alone()
    {
        // A directory in its place stops reading for root as well.
        var settings = Path.Combine(_data.Path, GameSettings.FileName);
        // The path now exists but cannot be read as a file, which is a different case from a
        // settings file that is missing.
        Directory.CreateDirectory(settings);
        var r = GameProcess.Run(new[] { "--headless", "--frames", "10", "--data-dir", _data.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"[error] settings file {settings} cannot be read", line);
        Assert.True(Directory.Exists(settings));
        // Shows that all ten frames ran despite the error. The space after the number keeps 100
        // from matching.
        Assert.Contains("simulation 10 ", r.Stdout);
    }

    [Fact]
    public void A_home_directory_that_does_not_exist_is_refused_with_the_reason_and_nothing_lands_in_the_current_one()
    {
        var home = Path.Combine(_data.Path, "gone");
        var here = Path.Combine(_data.Path, "here");
        Directory.CreateDirectory(here);
        // No --data-dir is passed, so the game has to find a directory from the environment. The
        // null leaves XDG_DATA_HOME unset, and the empty working directory would reveal anything
        // written there by mistake.
        var r = GameProcess.Run(new[] { "--headless", "--frames", "3" },
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, workingDirectory: here);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal($"boulevard: no data directory to keep the save in: the home directory {home} does not exist and XDG_DATA_HOME is not set; set HOME or XDG_DATA_HOME, or pass --data-dir DIR",
            r.Stderr.Trim());
        Assert.Empty(Directory.GetFileSystemEntries(here));
        // The missing home must not be created as a way round the refusal.
        Assert.False(Directory.Exists(home));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_save_the_accounts_and_the_settings_holding_the_secret_are_made_readable_by_their_owner_only()
    {
        // Not created here, so the permissions checked below are those the game itself gives.
        var data = Path.Combine(_data.Path, "new");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("\"secretKey\"", File.ReadAllText(Path.Combine(data, GameSettings.FileName)));
        // The six bits for group and others, 077 in octal. A file with mode 600 leaves nothing
        // under this mask; one with 644 leaves 044 and fails.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        foreach (var name in new[] { DataDirectory.StoreFileName, AccountConnection.DatabaseFileName, GameSettings.FileName, "" })
            Assert.True((File.GetUnixFileMode(Path.Combine(data, name)) & others) == 0, $"{name} is {File.GetUnixFileMode(Path.Combine(data, name))}");
    }

    /// <summary>
    /// Width and height are chosen separately: 800 on the command line with 1600x900 remembered
    /// gives 800x900. The default replaces both together, so in the last row neither 10 nor 99999
    /// survives.
    /// </summary>
    public static TheoryData<int?, int?, int, int, int, int> Sizes => new()
    {
        // command line, remembered, expected
        { null, null, 0, 0, 1280, 720 },
        { null, null, 1600, 900, 1600, 900 },
        { 800, null, 1600, 900, 800, 900 },
        { 800, 600, 1600, 900, 800, 600 },
        // A remembered size no window could have had falls back to the default, side by side.
        { null, null, 10, 99999, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_window_size_comes_from_the_command_line_else_the_settings_else_the_default(
        int? width, int? height, int rememberedWidth, int rememberedHeight, int expectedWidth, int expectedHeight)
    {
        var options = new GameOptions { Width = width, Height = height };
        var settings = new GameSettings { WindowWidth = rememberedWidth, WindowHeight = rememberedHeight };
        Assert.Equal((expectedWidth, expectedHeight), GameRunner.WindowSize(options, settings));
    }

    /// <summary>
    /// The engine is reset before the directory that its hosts used is deleted.
    /// </summary>
    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
    }
}
