using System.Collections;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

/// <summary>Something a resumable task can wait on: it resumes in the first frame where this reads done.</summary>
public interface IWait
{
    bool IsDone { get; }
}

/// <summary>Waits for seconds of game time (scaled by the time scale).</summary>
public sealed class WaitForSeconds : IWait
{
    private readonly float _until;

    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
        _until = Time.TimeSinceStart + seconds;
    }

    public float Seconds { get; }

    public bool IsDone => Time.TimeSinceStart >= _until;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : IWait
{
    private readonly float _until;

    public WaitForSecondsRealtime(float seconds) => _until = Time.UnscaledTime + seconds;

    public bool IsDone => Time.UnscaledTime >= _until;
}

/// <summary>Waits until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;

    public WaitUntil(Func<bool> condition) => _condition = condition;

    public bool IsDone => _condition();
}

/// <summary>A running task; also something another task can wait on.</summary>
public sealed class TaskHandle : IWait
{
    internal static readonly TaskHandle Finished = new(null);

    internal TaskHandle(TaskRunner? runner) => Runner = runner;

    internal TaskRunner? Runner { get; }

    public bool IsDone => Runner == null || Runner.IsFinished;

    public void Stop() => Runner?.Stop();
}

/// <summary>
/// Steps one iterator-based task. Yield <c>null</c> for the next frame, an <see cref="IWait"/> to wait on
/// it, or another iterator to run it to its end first.
/// </summary>
internal sealed class TaskRunner
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWait? _wait;

    public TaskRunner(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
        Handle = new TaskHandle(this);
    }

    public Component Owner { get; }

    public TaskHandle Handle { get; }

    public bool IsFinished { get; private set; }

    /// <summary>The frame of the last step; a task is stepped at most once a frame, so every wait costs a frame.</summary>
    public int SteppedFrame { get; private set; } = -1;

    public void Stop()
    {
        if (IsFinished)
            return;
        IsFinished = true;
        _stack.Clear();
        Owner.Tasks?.Remove(this);
    }

    /// <summary>Runs the task until its next wait. Returns false once it has ended.</summary>
    public bool Step()
    {
        if (IsFinished)
            return false;
        SteppedFrame = Time.FrameCount;
        if (_wait != null)
        {
            if (!_wait.IsDone)
                return true;
            _wait = null;
        }
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                var more = top.MoveNext();
                // The task may have stopped itself, or deactivated its owner, inside MoveNext.
                if (IsFinished)
                    return false;
                if (!more)
                {
                    _stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        return true;
                    case IEnumerator nested:
                        _stack.Push(nested);
                        continue;
                    case IWait wait:
                        if (wait.IsDone && wait is TaskHandle)
                            continue;
                        _wait = wait;
                        return true;
                    default:
                        // Unknown values wait one frame, as a bare yield does.
                        return true;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Stop();
        return false;
    }
}

/// <summary>All running tasks, stepped in the order they were started.</summary>
internal sealed class TaskScheduler
{
    private readonly List<TaskRunner> _running = new();

    public int Count => _running.Count;

    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        var runner = new TaskRunner(owner, routine);
        (owner.Tasks ??= new List<TaskRunner>()).Add(runner);
        if (runner.Step())
            _running.Add(runner);
        return runner.Handle;
    }

    public void StepAll()
    {
        // A task started earlier in this frame (by an input event, a hook or another task) ran its first
        // step then and is stepped again next frame, so a reply or a condition ready at once still waits a frame.
        var n = _running.Count;
        var frame = Time.FrameCount;
        for (var i = 0; i < n; i++)
            if (_running[i].SteppedFrame != frame)
                _running[i].Step();
        _running.RemoveAll(r => r.IsFinished);
    }

    public void Clear()
    {
        foreach (var r in _running.ToArray())
            r.Stop();
        _running.Clear();
    }
}
