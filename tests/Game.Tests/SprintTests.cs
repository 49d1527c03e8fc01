/*
 * Tests the timed sprint from two sides: a car is driven by code through runs in the town, and
 * ghost files are saved, damaged and read back without any town. In the driven tests OpenTown
 * starts the session and returns a pilot, Run takes that pilot through a run, and
 * BackBeforeTheLine returns the car before the next one. Tests that stop at a stage within a run
 * set pilot.Go themselves and step Host until Race.State gets there. The file tests work on a
 * made-up recording of known length and spacing, so the expected times and positions can be worked
 * out by hand.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Content.Town.Sprint;
using Boulevard.Game.Driving;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Storage;
using static Boulevard.Game.Content.Town.Sprint.SprintRace;

namespace Boulevard.Game.Tests;

/// <summary>The timed sprint, driven along its course by code on clear streets: best times, rewards and the ghost.</summary>
public sealed class SprintTests : TownTest
{
    private static readonly SpawnPoint BeforeTheLine = BeforeTheSprintLine;

    /// <summary>
    /// Looked up through Town at each use, so after a second OpenTown it gives the new session's
    /// race and not the old one.
    /// </summary>
    private SprintRace Race => Town.Sprint!.Race;

    /// <summary>
    /// The pilot sits on the car of the session started here, so a test that opens the town again
    /// must take the new pilot as well.
    /// </summary>
    private CoursePilot OpenTown(Settings.GameSettings? settings = null)
    {
        Start(BeforeTheLine, settings: settings);
        // The streets cleared: these runs are about the sprint, not about the traffic in its way.
        Town.Traffic.GameObject.SetActive(false);
        return Town.Car.Root.AddComponent<CoursePilot>(p => p.Course = Town.Sprint!.Course);
    }

    private void BackBeforeTheLine(CoursePilot pilot) => BackBeforeTheSprintLine(pilot);

    private SprintResult Run(CoursePilot pilot, Action? running = null) => RunSprint(pilot, running);

    [Fact]
    public void A_first_run_sets_the_best_and_pays_the_second_races_its_ghost_and_the_best_outlives_the_session()
    {
        var pilot = OpenTown();
        // What the wallet held in the last frame of the run and as the result came (money on the streets pays too).
        var results = new List<SprintResult>();
        var paid = new List<int>();
        var before = 0;
        // The payment is measured inside the event, against the wallet as the last frame's
        // callback left it. Measuring from the start of the run would also count money picked up
        // along the course.
        SprintRace.Finished += r =>
        {
            results.Add(r);
            paid.Add(Currency.instance!.Money - before);
        };
        void Wallet() => before = Currency.instance!.Money;

        var first = Run(pilot, Wallet);
        Assert.True(first.NewBest);
        Assert.Null(first.PreviousBest);
        Assert.Equal(BestReward, first.Reward);
        Assert.Equal(BestReward, paid[0]);
        Assert.Equal("Salleiro", first.CarId);
        Assert.InRange(first.Seconds, Town.Sprint!.Course.MinSeconds, SprintCourseLimit);
        // The best is stored per car, under the key followed by the car's id.
        Assert.Equal(first.Seconds, Memory.LoadFloat(BestKey + "Salleiro"));
        Assert.StartsWith("Finished in ", Race.LastMessage);
        Assert.False(Town.Sprint.FinishZone.ActiveSelf);
        Assert.True(File.Exists(GhostPath(DataPath, "Salleiro")));

        // The second run: the ghost waits on the line, then drives the recorded poses.
        BackBeforeTheLine(pilot);
        var ghostTravel = 0f;
        Vector3? last = null;
        var worst = 0f;
        // Recording the run and driving the ghost make no garbage once the run is under way.
        var frames = 0;
        var allocating = new List<string>();
        var bytesBefore = 0L;
        var second = Run(pilot, () =>
        {
            // The count is taken again as the callback's last step, so this difference covers the
            // game's work between two callbacks and leaves out the test's own lists, strings and
            // asserts. The first 60 callbacks are passed over as warm-up.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            if (++frames > 60 && bytes != 0 && Race.State == RaceState.Running)
                allocating.Add($"frame {frames}: {bytes} B at {CarPosition} money {Currency.instance!.Money} t {Race.Elapsed}");
            Wallet();
            if (Race.State != RaceState.Running)
                return;
            var ghost = Race.Ghost;
            Assert.NotNull(ghost);
            Assert.True(ghost!.GameObject.ActiveInHierarchy);
            var p = ghost.Transform.Position;
            if (last is { } l)
                ghostTravel += Vector3.Distance(l, p);
            last = p;
            // The recording is sampled at the race's own clock, so a ghost that runs early or late
            // fails here just as one that leaves the path does.
            ghost.Recording!.Sample(Race.Elapsed, out var recorded, out _);
            worst = MathF.Max(worst, Vector3.Distance(recorded, p));
            bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        });
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
        Assert.True(ghostTravel > Town.Sprint.Course.Length * 0.8f, $"the ghost moved {ghostTravel} m");
        Assert.True(worst < 1.5f, $"the ghost strayed {worst} m from its recorded poses");
        Assert.Equal(first.Seconds, second.PreviousBest);
        // The second run may be faster or slower than the first, and both are accepted: a new best
        // pays by its gain over the first time, anything else pays nothing.
        Assert.Equal(second.NewBest ? RewardFor(second.Seconds, first.Seconds) : 0, paid[1]);
        Assert.Equal(second.NewBest ? paid[1] : 0, second.Reward);
        // Also shows that Finished was raised once per run and in order, since a repeated or
        // missing call would change the list.
        Assert.Equal(new[] { first, second }, results);
        // Each new best counts in the totals and stands in the money history.
        Assert.Equal(second.NewBest ? 2 : 1, PlayerTotals.SprintBests);
        // The newest entry is at index 0. If the second run set no best, the first run's reward
        // must still be there, because an unpaid run adds no reward.
        Assert.Equal((HistoryKind.Reward, paid[second.NewBest ? 1 : 0]), (History.Entries[0].Kind, History.Entries[0].Amount));
        // Each new best counts in the totals and stands in the money history.
        Assert.Equal(second.NewBest ? 2 : 1, PlayerTotals.SprintBests);
        Assert.Equal((HistoryKind.Reward, paid[second.NewBest ? 1 : 0]), (History.Entries[0].Kind, History.Entries[0].Amount));
        var best = MathF.Min(first.Seconds, second.Seconds);
        Assert.Equal(best, Memory.LoadFloat(BestKey + "Salleiro"));

        // A new session on the same data: the best and the ghost are there.
        pilot = OpenTown();
        // Nothing has been driven in this session yet, so the time can only come from storage.
        Assert.Equal(best, SprintRace.StoredBest("Salleiro", Town.Sprint!.Course));
        // The car only has to reach the countdown: by then the ghost must be loaded and the panel
        // must show the stored best.
        pilot.Go = true;
        Assert.True(Host.RunUntil(() => Race.State == RaceState.Countdown, 900), "the countdown never began");
        Assert.NotNull(Race.Ghost);
        Assert.Contains("best " + Seconds(best), Town.Sprint.Panel.GetComponentsInChildren<Boulevard.Platform.UI.Text>().Select(t => t.Content));
    }

    [Fact]
    public void With_the_ghost_switched_off_the_run_is_raced_alone_and_its_best_run_is_still_kept()
    {
        var pilot = OpenTown(new Settings.GameSettings { SprintGhost = false });
        var ghosts = 0;
        Assert.True(Run(pilot).NewBest);
        BackBeforeTheLine(pilot);
        // Adds one for each callback in which a ghost exists, so a ghost that appears for a single
        // frame is enough to fail the test.
        Run(pilot, () => ghosts += Race.Ghost == null ? 0 : 1);
        Assert.Equal(0, ghosts);
        // Inactive objects are searched too, so a ghost that was built and merely hidden would not
        // pass.
        Assert.Empty(Town.Sprint!.Race.GameObject.GetComponentsInChildren<GhostCar>(includeInactive: true));
        // Switched on again, the best run is there to race.
        Assert.True(File.Exists(GhostPath(DataPath, "Salleiro")));
    }

    private const float SprintCourseLimit = SprintCourse.TimeLimitSeconds;

    /// <summary>
    /// The first run is there to leave a recording. The second is driven just as far as the
    /// countdown, where the ghost already exists and can be inspected.
    /// </summary>
    [Fact]
    public void The_ghost_is_translucent_and_nothing_in_the_physics_world_meets_it()
    {
        var pilot = OpenTown();
        Run(pilot);
        BackBeforeTheLine(pilot);
        pilot.Go = true;
        Assert.True(Host.RunUntil(() => Race.State == RaceState.Countdown, 900));
        var ghost = Race.Ghost!;
        Assert.Empty(ghost.GameObject.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghost.GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        foreach (var r in ghost.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            Assert.True(r.Material.IsTransparent && r.Material.Color.A < 0.5f, $"{r.GameObject.Name} is not translucent");
        // Put in the middle of the avenue, a ray down through its roof meets the road, never the ghost.
        ghost.Transform.Position = new Vector3(0, 0, -62);
        // The ray starts at height 5 and reaches 10 down, to -5, so it passes through the ghost
        // placed at height 0 and still has road to hit. A collider on the ghost would be met
        // first.
        Assert.True(Physics.Raycast(new Vector3(0, 5, -62), -Vector3.UnitY, out var hit, 10));
        Assert.False(hit.Transform.IsChildOf(ghost.Transform));
    }

    /// <summary>
    /// Go stays true through the countdown for the false start. For the second case it is dropped
    /// at the countdown and set again at Running, so the run starts properly and is cancelled for
    /// leaving the course.
    /// </summary>
    [Fact]
    public void A_false_start_and_leaving_the_course_cancel_the_run_with_a_message()
    {
        var pilot = OpenTown();
        pilot.Go = true;
        Assert.True(Host.RunUntil(() => Race.State == RaceState.Countdown, 900));
        // Driving on through the lights.
        Assert.True(Host.RunUntil(() => Race.State != RaceState.Countdown, 300));
        Assert.Equal(RaceState.Ended, Race.State);
        Assert.Equal(FalseStartText, Race.LastMessage);
        Assert.Equal(FalseStartText, Town.Hud.Hint.Content);
        Assert.True(Town.Hud.MessageArea.ActiveSelf);
        Assert.Null(Race.LastResult);
        Assert.False(Town.Sprint!.FinishZone.ActiveSelf);

        BackBeforeTheLine(pilot);
        Host.RunFrames(200);
        pilot.Go = true;
        Assert.True(Host.RunUntil(() => Race.State == RaceState.Countdown, 900));
        pilot.Go = false;
        Assert.True(Host.RunUntil(() => Race.State == RaceState.Running, 600));
        pilot.Go = true;
        Host.RunFrames(60);
        var body = Town.Car.Root.GetComponent<Rigidbody>()!;
        // The car is moved 3 m more than the permitted distance, so the outcome does not hang on
        // where exactly it was driving.
        body.MovePosition(body.Position + new Vector3(0, 0, SprintCourse.OffCourseMetres + 3));
        Host.RunFrames(3);
        Assert.Equal(OffCourseText, Race.LastMessage);
        Assert.Null(Race.LastResult);
        // Checked after both cancelled runs, so it covers the false start as well.
        Assert.False(Prefs.HasKey(BestKey + "Salleiro"));
    }

    /// <summary>
    /// Both bad values are planted after the town has started, and the log is captured from just
    /// before the run. The test therefore relies on the best and the ghost being read when the
    /// sprint is run, not when the town loads.
    /// </summary>
    [Fact]
    public void A_damaged_ghost_and_an_impossible_best_are_refused_with_one_line_each_and_the_sprint_runs_without_them()
    {
        var pilot = OpenTown();
        var course = Town.Sprint!.Course;
        // The recording is sound before it is cut: 600 samples, 0.3 m apart along the course.
        var good = GhostRecording.ForSeconds(SprintCourse.TimeLimitSeconds);
        for (var i = 0; i < 600; i++)
            good.Add(course.PointAt(i * 0.3f, out _), Quaternion.Identity);
        var path = GhostPath(DataPath, "Salleiro")!;
        good.Save(path, "Salleiro");
        // The last 32 bytes are the checksum, so dropping 40 removes it together with the final 8
        // bytes of sample data.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[..^40]);
        Memory.SaveFloat(BestKey + "Salleiro", 1.5f);

        using var log = Log.Capture();
        var result = Run(pilot);
        // Exactly two, so a refusal repeated in later frames would fail.
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count());
        Assert.Contains("sprint best of Salleiro refused: 1.5 s is no time the course can take (at least 5.01 s, at most 60 s)", log.Texts(LogLevel.Warning));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith($"sprint ghost {path} refused: ") && t.EndsWith("; the sprint runs without a ghost"));
        Assert.Null(Race.Ghost);
        // A refused best counts as no best at all: the run reports no previous time, earns the
        // first-run reward and overwrites the bad value.
        Assert.True(result.NewBest);
        Assert.Null(result.PreviousBest);
        Assert.Equal(BestReward, result.Reward);
        Assert.Equal(result.Seconds, Memory.LoadFloat(BestKey + "Salleiro"));
    }
}

/// <summary>The ghost file read back, and refused whole whenever any part of it is wrong.</summary>
public sealed class GhostRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases do not see each
    /// other's files.
    /// </summary>
    private readonly TempDir _dir = new();

    private const string Car = "Salleiro";

    /// <summary>
    /// This name hides System.IO.Path within the class, which is why the framework type is written
    /// out in full.
    /// </summary>
    private string Path => System.IO.Path.Combine(_dir.Path, "ghost.bin");

    /// <summary>
    /// Samples lie 0.4 m apart along X and turn by 0.001 rad each. The default 500 last 499 steps
    /// of 0.02 s, or 9.98 s, safely above the 5 s minimum the tests pass to TryLoad.
    /// </summary>
    private static GhostRecording Recorded(int count = 500)
    {
        var g = GhostRecording.ForSeconds(SprintCourse.TimeLimitSeconds);
        for (var i = 0; i < count; i++)
            g.Add(new Vector3(i * 0.4f, 0.3f, -62), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.001f));
        return g;
    }

    [Fact]
    public void A_saved_recording_reads_back_sample_for_sample_and_plays_between_its_samples()
    {
        var g = Recorded();
        g.Save(Path, Car);
        var back = GhostRecording.ForSeconds(SprintCourse.TimeLimitSeconds);
        Assert.True(GhostRecording.TryLoad(Path, Car, back, 5f, out var why), why);
        Assert.Equal(g.Count, back.Count);
        for (var i = 0; i < g.Count; i++)
        {
            // Compared without tolerance: the file must give back the very same floats.
            Assert.Equal(g.PositionAt(i), back.PositionAt(i));
            Assert.Equal(g.RotationAt(i), back.RotationAt(i));
        }
        // Halfway between samples 10 and 11, at X 4.0 and 4.4, so 4.2 is expected.
        back.Sample(10.5 * GhostRecording.Step, out var p, out _);
        Assert.Equal(10.5f * 0.4f, p.X, 4);
        // A time far beyond the end gives the last pose and does not run on past it.
        back.Sample(1e6, out p, out _);
        Assert.Equal(back.PositionAt(back.Count - 1), p);
    }

    /// <summary>
    /// Each row holds a name, a change to the good file and a part of the expected reason. The
    /// version and length rows leave the checksum stale, so those checks must come before it. Rows
    /// that use Rehash get past the checksum to reach a check on the content. Sample data starts at
    /// 17 plus the name's length: offset 4 falls in the first position, and offset 24 is the
    /// rotation's W, the one non-zero part of sample 0's rotation.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "wrong version", b => With(b, 4, 2), "version 2, this build reads 1" },
        { "truncated", b => b[..^9], "bytes where" },
        { "a byte too many", b => [.. b, 0], "bytes where" },
        { "a flipped bit", b => With(b, 40, (byte)(b[40] ^ 1)), "checksum does not match" },
        { "not a number", b => Rehash(WithFloat(b, 17 + Car.Length + 4, float.NaN)), "sample 0 is not a number" },
        { "no rotation", b => Rehash(WithFloat(b, 17 + Car.Length + 24, 0)), "sample 0 has no rotation" },
        { "another car", b => Rehash(With(b, 17, (byte)'X')), "recorded with another car" },
        { "more samples than a run holds", b => Rehash(WithInt(b, 12, 100_000)), "samples, outside" },
        { "empty", _ => [], "not a ghost recording" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_whole(string damage, Func<byte[], byte[]> change, string reason)
    {
        Recorded().Save(Path, Car);
        File.WriteAllBytes(Path, change(File.ReadAllBytes(Path)));
        // Filled with three samples beforehand, so the zero count at the end proves that a refused
        // load empties the target and leaves no old or half-read poses in it.
        var into = Recorded(3);
        Assert.False(GhostRecording.TryLoad(Path, Car, into, 5f, out var why), damage);
        Assert.Contains(reason, why);
        Assert.Equal(0, into.Count);
    }

    [Fact]
    public void A_run_faster_than_the_course_allows_is_refused_and_a_missing_file_is_no_error()
    {
        // 100 samples span 99 steps of 0.02 s, or 1.98 s, below the 5 s passed as the minimum.
        Recorded(100).Save(Path, Car);
        Assert.False(GhostRecording.TryLoad(Path, Car, Recorded(0), 5f, out var why));
        Assert.Equal("1.98 s, faster than the course can be driven", why);
        // False with a null reason means there is no file, which lets a caller stay silent. A
        // damaged file gives false with a reason.
        Assert.False(GhostRecording.TryLoad(Path + ".none", Car, Recorded(0), 5f, out why));
        Assert.Null(why);
    }

    /// <summary>
    /// Works on a copy, as the other two writers do, so the caller's bytes stay as they were.
    /// </summary>
    private static byte[] With(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    private static byte[] WithFloat(byte[] b, int at, float value)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(at), value);
        return c;
    }

    private static byte[] WithInt(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    /// <summary>The checksum made again over the changed bytes, so the check behind it is the one that must refuse.</summary>
    private static byte[] Rehash(byte[] b)
    {
        // SHA-256 of everything before the last 32 bytes, written over those 32 in place. The
        // array passed in is changed, so it is given a copy, and it must hold at least 32 bytes.
        System.Security.Cryptography.SHA256.HashData(b.AsSpan(0, b.Length - 32), b.AsSpan(b.Length - 32));
        return b;
    }

    public void Dispose() => _dir.Dispose();
}
