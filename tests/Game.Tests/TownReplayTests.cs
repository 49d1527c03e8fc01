/*
 * Starts the real game as a child process and judges each run by what it leaves behind: exit
 * status, standard output, standard error and files. Most tests build a drive with Script or let
 * the game record one, run it through Game or GameIn, and compare the single "simulation" line
 * that SimulationLine extracts. Equal lines stand for equal drives, so many tests also show a
 * drive that must differ. Status 1 marks a run that went wrong, status 2 a recording refused
 * before it is driven.
 */
using Boulevard.Game.Driving;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Storage;

namespace Boulevard.Game.Tests;

/// <summary>Recording and replaying drives with the real game executable, and refusing recordings it must not replay.</summary>
public sealed class TownReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so no two tests share
    /// this directory.
    /// </summary>
    private readonly TempDir _dir = new();

    private string PathOf(string name) => Path.Combine(_dir.Path, name);

    /// <summary>A drive in the town: the engine started, the throttle held, a swerve, then the brake.</summary>
    private static DriveRecording Script(string simulation = "", Key throttle = Key.W)
    {
        // With no argument the recording carries the identity the game accepts; a different one
        // makes it refused with "simulation differs". No FinalLine is set here, so a test that
        // wants the ending checked must add one.
        var rec = new DriveRecording { Simulation = simulation.Length > 0 ? simulation : DriveSession.SimulationIdentity, Seed = 3, Scene = "Town" };
        for (var i = 0; i < 420; i++)
        {
            var f = new InputFrame { DeltaTime = 1f / 60f, Tilt = float.NaN, Pointer = new System.Numerics.Vector2(640, 360) };
            if (i == 5)
                f.Tap(Key.I);
            if (i is > 120 and < 360)
                f.Hold(throttle);
            if (i is > 200 and < 230)
                f.Hold(Key.A);
            if (i >= 360)
                f.Hold(Key.S);
            rec.Frames.Add(f);
        }
        return rec;
    }

    /// <summary>
    /// Each call gets a new data directory, because a run saves on quitting and the next one would
    /// start from that save.
    /// </summary>
    private GameProcess.Result Game(params string[] args) =>
        GameProcess.Run(args.Concat(new[] { "--data-dir", PathOf("data-" + Guid.NewGuid().ToString("N")) }), timeoutSeconds: 180);

    /// <summary>
    /// For tests where several runs must share one save, or where the save is inspected afterwards.
    /// </summary>
    private static GameProcess.Result GameIn(string dataDir, params string[] args) =>
        GameProcess.Run(args.Concat(new[] { "--data-dir", dataDir }), timeoutSeconds: 180);

    /// <summary>
    /// The store is closed again on return, before the next game process opens it. Comparing two
    /// snapshots with Assert.Equal goes entry by entry, in order.
    /// </summary>
    private static List<PreferenceEntry> StoreOf(string dataDir)
    {
        using var store = PreferenceStore.Open(Path.Combine(dataDir, DataDirectory.StoreFileName));
        return store.Snapshot();
    }

    /// <summary>
    /// Checks the exit status first, so a failed run shows its error output instead of a missing
    /// line. Callers that expect a failure must read the result themselves. The number after
    /// "simulation" is the count of frames run, as in "simulation 420 " for the whole script.
    /// </summary>
    private static string SimulationLine(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var lines = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("simulation ", StringComparison.Ordinal)).ToList();
        return Assert.Single(lines);
    }

    [Fact]
    public void A_replay_ends_as_its_recording_and_two_runs_agree()
    {
        var script = PathOf("script.drive");
        Script().Save(script);
        var first = SimulationLine(Game("--headless", "--replay", script));
        var second = SimulationLine(Game("--headless", "--replay", script));
        Assert.Equal(first, second);
        Assert.StartsWith("simulation 420 ", first);

        // Another drive ends elsewhere.
        var idle = Script();
        // The frame count and frame times stay as they were and only the input goes, so a
        // different line must come from the driving.
        for (var i = 0; i < idle.Frames.Count; i++)
            idle.Frames[i] = new InputFrame { DeltaTime = 1f / 60f, Tilt = float.NaN };
        idle.Save(PathOf("idle.drive"));
        Assert.NotEqual(first, SimulationLine(Game("--headless", "--replay", PathOf("idle.drive"))));

        // A headless run recorded, then replayed, prints the same line.
        var recorded = PathOf("recorded.drive");
        var run = SimulationLine(Game("--headless", "--scene", "Town", "--frames", "150", "--record", recorded));
        Assert.Equal(run, SimulationLine(Game("--headless", "--replay", recorded)));
        // The same run without --record shows that recording does not alter the drive.
        Assert.Equal(run, SimulationLine(Game("--headless", "--scene", "Town", "--frames", "150")));
        // Stopped early by the player: the line of where it stopped, and no complaint.
        Assert.StartsWith("simulation 40 ", SimulationLine(Game("--headless", "--replay", recorded, "--frames", "40")));

        // A replay that does not end as its recording said is a failed run, not a quiet success.
        var wrong = Script();
        // Only the ending is false; the file itself is well formed, so it is replayed to the end
        // and fails with status 1 rather than being refused with 2.
        wrong.FinalLine = "simulation 420 0000000000000000";
        wrong.Save(PathOf("wrong.drive"));
        var r = Game("--headless", "--replay", PathOf("wrong.drive"));
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the recording as \"simulation 420 0000000000000000\"", r.Stderr);
    }

    [Fact]
    public void A_recording_that_cannot_be_written_fails_the_run_and_leaves_nothing_half_written()
    {
        // A directory where the file should go refuses it whoever runs the game.
        var target = PathOf("taken.drive");
        Directory.CreateDirectory(target);
        // SimulationLine cannot be used here since it demands status 0. The drive still runs its
        // 20 frames and prints its line; only the saving fails, and the ".part" file must not
        // remain.
        var r = Game("--headless", "--scene", "Town", "--frames", "20", "--record", target);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"[error] cannot save the recording {target}", r.Stderr);
        Assert.Contains("simulation 20 ", r.Stdout);
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void A_file_larger_than_any_recording_is_refused_before_it_is_read()
    {
        var big = PathOf("huge.drive");
        using (var f = File.Create(big))
        {
            // Sparse: no disk is spent on it, yet it reads as this long.
            f.Write("BLVDRIVE"u8);
            // One byte over the limit is enough to be refused, and is too little to show in the
            // message, which therefore gives 256 MB for both sizes.
            f.SetLength(DriveRecording.MaxFileBytes + 1);
        }
        var r = Game("--headless", "--replay", big);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"boulevard: {big} is 256 MB, larger than any recording can be (256 MB); it is not a drive recording", r.Stderr.Trim());
    }

    [Fact]
    public void A_replay_drives_with_the_key_table_it_was_recorded_with_and_leaves_the_players_settings_alone()
    {
        // Recorded by a player who drives on T: the frames hold T where the script holds W.
        var remapped = InputMap.CreateDefault();
        var throttle = remapped.FindAxis("Throttle")!;
        // Replaces the whole list, so W no longer drives in this table. If the replay used the
        // player's own table instead, the held T would not be the throttle and the line would
        // differ from the W drive's.
        throttle.PositiveKeys = [Key.T];
        var onT = Script(throttle: Key.T);
        onT.Driving = new DrivingSettings { InputTable = remapped.ToJson(), SteeringMode = "arrows", StickSensitivity = 1f };
        onT.Save(PathOf("on-t.drive"));
        Script().Save(PathOf("on-w.drive"));

        // Replayed by a player on the default keys, whose settings file must stay as it was.
        var player = PathOf("player");
        // One frame is enough to make the game write settings.json, which is read just below. The
        // line is dropped, but the call still asserts that the run succeeded.
        SimulationLine(GameIn(player, "--headless", "--scene", "Town", "--frames", "1"));
        var settings = Path.Combine(player, "settings.json");
        var before = File.ReadAllText(settings);
        var onTLine = SimulationLine(GameIn(player, "--headless", "--replay", PathOf("on-t.drive")));
        Assert.Equal(SimulationLine(Game("--headless", "--replay", PathOf("on-w.drive"))), onTLine);
        Assert.Equal(before, File.ReadAllText(settings));
    }

    [Fact]
    public void A_replay_drives_the_save_it_was_recorded_on_and_leaves_the_players_save_as_it_was()
    {
        var drive = PathOf("fresh.drive");
        var recorded = SimulationLine(Game("--headless", "--scene", "Town", "--autodrive", "--frames", "150", "--record", drive));

        // Another save: another car in use (the muscle car), money, a remembered log-in.
        var other = PathOf("other-data");
        Directory.CreateDirectory(other);
        // The block closes the store before the game opens the same file from its own process.
        using (var store = PreferenceStore.Open(Path.Combine(other, DataDirectory.StoreFileName)))
        {
            store.SetInt(Core.Data.memoryState, 1);
            store.SetInt(Core.Data.CurrentCar, 3);
            store.SetInt("PontierO", 1);
            store.SetInt("PontierE", 1);
            store.SetInt(Core.Data.Money, 12345);
            store.SetString(Boulevard.Account.ua_LoginManager.SavedUser, "someone");
            store.Commit();
        }
        // Shows that this save changes the drive; without that, the matching replay below would
        // prove nothing about which save was used.
        Assert.NotEqual(recorded, SimulationLine(GameIn(other, "--headless", "--scene", "Town", "--autodrive", "--frames", "150")));
        // Taken after the plain run, which may itself save on quitting, so that only the replay
        // lies between the two snapshots.
        var before = StoreOf(other);
        Assert.Equal(recorded, SimulationLine(GameIn(other, "--headless", "--replay", drive)));
        Assert.Equal(before, StoreOf(other));

        // Recorded on that save, the log-in name stays out of the file; the drive still replays elsewhere.
        var theirs = PathOf("theirs.drive");
        var line = SimulationLine(GameIn(other, "--headless", "--scene", "Town", "--frames", "60", "--record", theirs));
        var loaded = DriveRecording.Load(theirs, DriveSession.SimulationIdentity);
        Assert.Contains(loaded.Store, e => e.Key == Core.Data.CurrentCar && e.Int == 3);
        Assert.DoesNotContain(loaded.Store, e => e.Key == Boulevard.Account.ua_LoginManager.SavedUser);
        // Runs on a new data directory, so the car in use can only come from the entries stored in
        // the recording.
        Assert.Equal(line, SimulationLine(Game("--headless", "--replay", theirs)));
    }

    /// <summary>
    /// Without a display the test is skipped on a developer's machine but fails on CI, where a skip
    /// would go unnoticed. Skip.If works by throwing, so callers must be marked SkippableFact or
    /// SkippableTheory.
    /// </summary>
    private static void NeedDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must run the window tests under Xvfb, but DISPLAY is not set");
            Skip.If(true, "no DISPLAY: run the tests under xvfb-run to include the window test");
        }
    }

    [SkippableFact]
    public void A_drive_recorded_in_the_window_replays_headless_and_in_the_window()
    {
        NeedDisplay();
        // Frame times from the real clock, the car driven by the traffic driver, a window of its own size.
        var drive = PathOf("window.drive");
        var recorded = SimulationLine(Game("--scene", "Town", "--autodrive", "--frames", "180", "--width", "960", "--height", "540", "--record", drive));
        Assert.StartsWith("simulation 180 ", recorded);
        // Real frame times vary, so the lines can match only if the replay takes each frame's time
        // from the file.
        Assert.Equal(recorded, SimulationLine(Game("--headless", "--replay", drive)));

        // Watched in the window: drawn at the recorded size, ending on the recorded line.
        var shot = PathOf("replay.png");
        // No width or height is passed, so the 960 by 540 picture must get its size from the
        // recording.
        Assert.Equal(recorded, SimulationLine(Game("--replay", drive, "--screenshot", shot)));
        var png = PngImage.Load(shot);
        Assert.Equal((960, 540), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 60, $"only {png.DistinctColours()} colours in the replay");
    }

    /// <summary>
    /// The script fixes every frame at 1/60 s, so neither the window nor its real clock may change
    /// the result.
    /// </summary>
    [SkippableFact]
    public void A_keyboard_drive_plays_the_same_in_the_window_as_headless()
    {
        NeedDisplay();
        var script = PathOf("script.drive");
        Script().Save(script);
        var headless = SimulationLine(Game("--headless", "--replay", script));
        Assert.Equal(headless, SimulationLine(Game("--replay", script)));
    }

    /// <summary>
    /// At 60 frames a second, 4000 frames are about 67 s of driving.
    /// </summary>
    [Fact]
    public void Autodrive_soaks_headless_for_thousands_of_frames_with_a_clean_log()
    {
        var r = Game("--headless", "--scene", "Town", "--autodrive", "--frames", "4000");
        Assert.StartsWith("simulation 4000 ", SimulationLine(r));
        // The console carries warnings and errors: there must be none.
        Assert.True(r.Stderr.Trim().Length == 0, r.Stderr);
        Assert.DoesNotContain("[warning]", r.Stdout);
        Assert.DoesNotContain("[error]", r.Stdout);
    }

    /// <summary>
    /// The first value selects how the file is spoiled, the second is the text the refusal must
    /// contain. "missing" has no case in the switch, so no file is written for it.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "missing", "does not exist" },
        { "damaged", "is damaged" },
        { "other build", "simulation differs" },
        { "not a recording", "is not a drive recording" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_recording_that_cannot_be_trusted_is_refused_with_one_line_and_status_2(string kind, string reason)
    {
        var file = PathOf(kind.Replace(' ', '-') + ".drive");
        switch (kind)
        {
            case "damaged":
                Script().Save(file);
                var bytes = File.ReadAllBytes(file);
                // Flips a single bit and keeps the length, so the damage has to be noticed from
                // the contents.
                bytes[bytes.Length / 2] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            case "other build":
                Script("sim-0123456789abcdef").Save(file);
                break;
            case "not a recording":
                File.WriteAllText(file, "simulation 420 0\n");
                break;
        }
        // Neither --headless nor NeedDisplay is used, so the refusal must also work on a machine
        // without a display.
        var r = Game("--replay", file);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("boulevard: ", line);
        Assert.Contains(reason, line);
        Assert.DoesNotContain("simulation", r.Stdout);
    }

    public void Dispose() => _dir.Dispose();
}
