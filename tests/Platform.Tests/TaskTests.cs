/*
 * Checks iterator-based tasks that a component starts and the engine steps once per frame.
 * MakeRunner supplies a component that has already lived through frame 1, so journal entries of
 * the form name, index, "@" and frame number can be compared exactly. Steps is the usual task
 * body; small local iterators cover waiting, throwing, stopping and hiding. Returned handles tell
 * whether a task has ended, and the journal tells when it ran.
 */
using System.Collections;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests;

public sealed class TaskTests : EngineTest
{
    private readonly List<string> _journal = new();

    private Runner MakeRunner()
    {
        var r = new GameObject("runner").AddComponent<Runner>();
        Host.RunFrame();
        return r;
    }

    /// <summary>
    /// Writes one entry per step and a closing one a step later: a count of 2 started in frame 1
    /// gives entries in frames 1 and 2 and "done" in frame 3.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _journal.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
        _journal.Add($"{name} done@{Time.FrameCount}");
    }

    [Fact]
    public void ATaskRunsAtOnceToItsFirstWaitThenOncePerFrame()
    {
        var r = MakeRunner();
        var handle = r.StartTask(Steps("t", 2));
        // Written inside StartTask, before another frame has run.
        Assert.Equal(new[] { "t0@1" }, _journal);
        Assert.False(handle.IsDone);
        Host.RunFrames(3);
        Assert.Equal(new[] { "t0@1", "t1@2", "t done@3" }, _journal);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void TasksStepAfterFrameHooksAndBeforeLateFrameHooks()
    {
        var r = MakeRunner();
        r.Journal = _journal;
        // The iterator waits before its first entry, so starting it writes nothing and its entry
        // below comes from the frame's own task step.
        r.StartTask(Record());
        _journal.Clear();
        Host.RunFrame();
        Assert.Equal(new[] { "frame", "task", "late" }, _journal);

        IEnumerator Record()
        {
            while (true)
            {
                yield return null;
                _journal.Add("task");
            }
        }
    }

    /// <summary>
    /// Frames needed are seconds / (frame time × scale): 1 / (1/60 × 0.5) = 120. One frame either
    /// way is allowed for rounding in the summed time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.5f, 1f / 60f, 120)]
    [InlineData(2f, 1f / 60f, 30)]
    public void WaitForSecondsCountsGameTime(float scale, float frame, int expectedFrames)
    {
        var r = MakeRunner();
        Time.TimeScale = scale;
        Host.FrameTime = frame;
        var startFrame = Time.FrameCount;
        var handle = r.StartTask(Wait(1f));
        Assert.True(Host.RunUntil(() => handle.IsDone, 1000));
        Assert.InRange(Time.FrameCount - startFrame, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void WaitForSecondsDoesNotEndWhileTimeIsStopped_RealtimeWaitsDo()
    {
        var r = MakeRunner();
        Time.TimeScale = 0;
        var game = r.StartTask(Wait(0.1f));
        var real = r.StartTask(RealWait(0.1f));
        // About half a second of real time at the default 1/60 s, well past the 0.1 s wait, while
        // game time gains nothing.
        Host.RunFrames(30);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        Time.TimeScale = 1;
        Host.RunFrames(10);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void NestedIteratorsRunToTheirEndFirst_AndTasksCanWaitOnTasks()
    {
        var r = MakeRunner();
        // Started before Outer, so it steps first in each frame; in frame 4 it is already done
        // when Outer looks at its handle.
        var inner = r.StartTask(Steps("other", 3));
        r.StartTask(Outer(inner));
        Host.RunFrames(6);
        Assert.Equal(
            // Tasks step in the order they were started; a nested iterator ends and its parent goes on in
            // the same step, and a wait on a task ends in the frame that task ends.
            new[] { "other0@1", "outer begins@1", "nested0@1", "other1@2", "nested1@2", "other2@3", "nested done@3", "outer resumes@3", "other done@4", "outer after wait@4" },
            _journal);

        IEnumerator Outer(TaskHandle waitFor)
        {
            _journal.Add($"outer begins@{Time.FrameCount}");
            yield return Steps("nested", 2);
            _journal.Add($"outer resumes@{Time.FrameCount}");
            yield return waitFor;
            _journal.Add($"outer after wait@{Time.FrameCount}");
        }
    }

    [Fact]
    public void StopOneStopAllAndDeactivationEndTasks()
    {
        var r = MakeRunner();
        var a = r.StartTask(Steps("a", 100));
        var b = r.StartTask(Steps("b", 100));
        Host.RunFrame();
        // Both tasks have written entries 0 and 1 by now. Stopping between frames must keep "a2"
        // out of frame 3 while "b2" still appears.
        r.StopTask(a);
        Host.RunFrame();
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        Assert.DoesNotContain("a2@3", _journal);
        Assert.Contains("b2@3", _journal);

        r.StopAllTasks();
        // Read without running a frame: stopping marks the handle done at once, and so does the
        // deactivation below.
        Assert.True(b.IsDone);

        var c = r.StartTask(Steps("c", 100));
        r.GameObject.SetActive(false);
        Assert.True(c.IsDone);
        // The entry that "c" wrote on starting is included, so later growth could come only from a
        // task still being stepped.
        var count = _journal.Count;
        Host.RunFrames(3);
        Assert.Equal(count, _journal.Count);

        // Re-activation does not revive a stopped task.
        r.GameObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal(count, _journal.Count);
    }

    [Fact]
    public void StartingATaskOnAnInactiveComponentWarnsAndGivesAFinishedHandle()
    {
        var r = MakeRunner();
        r.Enabled = false;
        using var log = Log.Capture();
        var h = r.StartTask(Steps("x", 3));
        Assert.True(h.IsDone);
        // The iterator was not advanced even to its first wait, so there is not one entry.
        Assert.Empty(_journal);
        Assert.Equal(new[] { "task not started: Runner on runner is not active" }, log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void ATaskThatThrowsIsLoggedAndEnds_OthersGoOn()
    {
        var r = MakeRunner();
        using var log = Log.Capture();
        var bad = r.StartTask(Throws());
        var good = r.StartTask(Steps("g", 3));
        Host.RunFrames(4);
        Assert.True(bad.IsDone);
        // The good task was started after the bad one, so it is stepped after the exception in
        // frame 2 and still reaches its end in frame 4.
        Assert.Contains("g done@4", _journal);
        Assert.Single(log.Texts(LogLevel.Error), t => t.StartsWith("InvalidOperationException: task failed"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
    }

    [Fact]
    public void ATaskThatStopsItselfDoesNotGoOnIntoANestedIterator()
    {
        var r = MakeRunner();
        TaskHandle? self = null;
        self = r.StartTask(StopsItself());
        Host.RunFrames(3);
        Assert.True(self.IsDone);
        Assert.Equal(new[] { "before stop" }, _journal);

        IEnumerator StopsItself()
        {
            // StartTask runs the body at once up to this wait, before it has returned a handle.
            // Without the wait, self would still be null at the Stop call.
            yield return null;
            _journal.Add("before stop");
            self!.Stop();
            // Stop does not cut off the running body, so it still hands over this nested iterator,
            // which must not be entered.
            yield return Steps("after stop", 2);
        }
    }

    [Fact]
    public void ATaskThatHidesItsOwnObjectEndsQuietly()
    {
        var r = MakeRunner();
        using var log = Log.Capture();
        var h = r.StartTask(HidesOwner());
        Host.RunFrames(2);
        Assert.True(h.IsDone);
        Assert.False(r.GameObject.ActiveSelf);
        // Hiding the owner ends the task while it is being stepped; that must leave neither an
        // error nor a warning.
        Assert.Empty(log.Lines);

        IEnumerator HidesOwner()
        {
            yield return null;
            r.GameObject.SetActive(false);
        }
    }

    private static IEnumerator Wait(float seconds)
    {
        yield return new WaitForSeconds(seconds);
    }

    private static IEnumerator RealWait(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    private sealed class Runner : Component
    {
        /// <summary>
        /// Null unless a test sets it, so the frame hooks stay silent and leave the task entries
        /// alone in the journal.
        /// </summary>
        public List<string>? Journal { get; set; }

        protected internal override void OnFrame() => Journal?.Add("frame");

        protected internal override void OnLateFrame() => Journal?.Add("late");
    }
}
