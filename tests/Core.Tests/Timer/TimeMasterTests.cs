/*
 * Checks how TimeMaster gathers game time for its timers, calls them and drops them, by running
 * frames of a chosen length and counting the calls. The constructor makes one TimeMaster and runs
 * a frame, so the tests start with a component that already ticks. Within a frame, pending
 * removals are carried out first and the timers tick after that, which is why a finished or
 * removed timer stays in TimerCount until the following frame.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.Timer;

public sealed class TimeMasterTests : EngineTest
{
    private readonly TimeMaster _timers;

    public TimeMasterTests()
    {
        _timers = new GameObject("Timers").AddComponent<TimeMaster>();
        Host.RunFrame(); // start hook, so the frame hook runs from the next frame on
    }

    [Fact]
    public void Awake_takes_over_the_class_reference_and_ids_keep_rising_after_removals()
    {
        Assert.Same(_timers, TimeMaster.time);
        var first = _timers.AddTimer(1f, () => { });
        var second = _timers.AddTimer(1f, 1, () => { });
        Assert.Equal((1, 2), (first, second));

        _timers.RemoveTimer(first);
        _timers.RemoveTimer(999); // no such timer: nothing changes
        Host.RunFrame();
        Assert.Equal(1, _timers.TimerCount);
        // The next id is 3 although only one timer is left, so ids come from a counter and not
        // from the size of the list.
        Assert.Equal(3, _timers.AddTimer(1f, () => { }));
    }

    [Fact]
    public void A_one_shot_timer_calls_once_when_its_time_has_gathered_and_leaves_the_list_the_frame_after()
    {
        var calls = new List<int>();
        _timers.AddTimer(2.0f, 1, () => calls.Add(Time.FrameCount));
        var addedAt = Time.FrameCount;

        // Seven frames gather 1.75 s and the eighth exactly 2.0 s. A quarter second is exact in
        // binary, so no rounding can shift the call by a frame.
        Frames(7, 0.25f);
        Assert.Empty(calls);
        Frames(1, 0.25f);
        Assert.Equal(new[] { addedAt + 8 }, calls);
        Assert.Equal(1, _timers.TimerCount); // finished, waiting for the next removal step

        Frames(1, 0.25f);
        Assert.Equal(0, _timers.TimerCount);
        Frames(20, 0.25f);
        Assert.Single(calls);
    }

    [Fact]
    public void The_excess_over_the_rate_is_dropped_at_each_call()
    {
        var calledAt = new List<float>();
        var start = Time.TimeSinceStart;
        // At 0.3 s a frame, 1.0 s is first passed at 1.2 s. Dropping the extra 0.2 s puts the
        // second call at 2.4 s; carrying it over would put it at 2.1 s.
        _timers.AddTimer(1.0f, () => calledAt.Add(Time.TimeSinceStart - start));

        Frames(12, 0.3f);

        Assert.Equal(3, calledAt.Count);
        Assert.Equal(1.2f, calledAt[0], 3);
        Assert.Equal(2.4f, calledAt[1], 3);
        Assert.Equal(3.6f, calledAt[2], 3);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0f, -5)]
    public void A_rate_of_zero_or_below_calls_every_frame_and_a_negative_tick_count_is_endless(float rate, int ticks)
    {
        var calls = 0;
        _timers.AddTimer(rate, ticks, () => calls++);
        Frames(5, 0.1f);
        Assert.Equal(5, calls);

        // The constructor itself turns a negative rate or tick count into 0, so the stored values
        // are the same in the three cases.
        var t = new TimeMaster.Timer(7, rate, ticks, () => { });
        Assert.Equal((0f, 0, true, 0, 0f), (t.rate, t.ticks, t.isActive, t.ticksElapsed, t.last));
    }

    [Fact]
    public void Removal_waits_for_the_next_frame_and_timers_added_by_a_callback_tick_in_the_same_pass()
    {
        var log = new List<string>();
        var selfId = 0;
        // The callback reads selfId when it runs, after AddTimer has returned and assigned it, so
        // it removes its own timer and not id 0.
        selfId = _timers.AddTimer(0f, () =>
        {
            log.Add($"a{Time.FrameCount}");
            _timers.RemoveTimer(selfId);
            _timers.AddTimer(0f, 1, () => log.Add($"b{Time.FrameCount}"));
        });
        var frame = Time.FrameCount;

        Frames(3, 0.1f);

        // The self-removed timer was called in its frame only; the one it added ran in that same pass.
        Assert.Equal(new[] { $"a{frame + 1}", $"b{frame + 1}" }, log);
        Assert.Equal(0, _timers.TimerCount);
    }

    [Fact]
    public void Paused_game_time_pauses_timers()
    {
        var calls = 0;
        _timers.AddTimer(0.5f, () => calls++);
        Time.TimeScale = 0;
        // These frames would make 3 s at normal speed, enough for six calls. The 0.6 s run
        // afterwards then gives one call, with a margin over the 0.5 s rate.
        Frames(30, 0.1f);
        Assert.Equal(0, calls);
        Time.TimeScale = 1;
        Frames(6, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_timers_still_tick()
    {
        var failing = 0;
        var other = 0;
        _timers.AddTimer(0f, 2, () =>
        {
            failing++;
            throw new InvalidOperationException("boom");
        });
        _timers.AddTimer(0f, () => other++);

        Frames(4, 0.1f);

        Assert.Equal(2, failing); // the failed calls still count towards its two ticks
        Assert.Equal(4, other);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("InvalidOperationException: boom"));
    }

    [Fact]
    public void A_newer_time_master_does_not_lose_its_timers_to_an_older_ones_removals()
    {
        // Both count ids from 1; an older instance finishing its timer 1 must not remove the newer one's.
        var older = _timers;
        older.AddTimer(0.1f, 1, () => { });
        var newer = new GameObject("Timers2").AddComponent<TimeMaster>();
        Assert.Same(newer, TimeMaster.time);
        var calls = 0;
        newer.AddTimer(0.1f, () => calls++);

        // The older timer finishes in the first frame and is removed in the second, while the
        // newer one, which also has id 1, must go on being called in all five.
        Frames(5, 0.1f);

        Assert.Equal(5, calls);
        Assert.Equal(0, older.TimerCount);
        Assert.Equal(1, newer.TimerCount);
    }
}
