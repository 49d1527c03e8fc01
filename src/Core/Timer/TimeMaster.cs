using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Core;

/// <summary>
/// Frame-driven timers. Every frame first drops the timers marked for removal, then adds the frame's game
/// time to each timer and calls back those whose interval has passed. Time beyond the interval is dropped
/// at each call, so a timer calls back at most once per frame and drifts later by up to a frame per call.
/// </summary>
public sealed class TimeMaster : Component
{
    /// <summary>The instance that last ran its awake hook.</summary>
    public static TimeMaster? time;

    private List<Timer> timers = new();
    private List<int> removalPending = new();
    private int idCounter;

    // Timers taken out by the removal step, reused by AddTimer so a busy game allocates none.
    private readonly Stack<Timer> _spare = new();

    static TimeMaster() => StaticState.Register(() => time = null);

    /// <summary>Timers in the list, finished ones waiting for removal included.</summary>
    internal int TimerCount => timers.Count;

    protected override void OnAwake()
    {
        time = this;
        timers = new List<Timer>();
        removalPending = new List<int>();
    }

    protected override void OnDestroy()
    {
        if (time == this)
            time = null;
    }

    /// <summary>An endless timer; returns its id.</summary>
    public int AddTimer(float rate, Action callBack) => AddTimer(rate, 0, callBack);

    /// <summary>A timer that ends after <paramref name="ticks"/> calls (0: endless); returns its id.</summary>
    public int AddTimer(float rate, int ticks, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        idCounter++;
        Timer timer;
        if (_spare.Count > 0)
        {
            timer = _spare.Pop();
            timer.Init(idCounter, rate, ticks, callBack);
        }
        else
        {
            timer = new Timer(idCounter, rate, ticks, callBack);
        }
        timers.Add(timer);
        return timer.id;
    }

    /// <summary>Marks the timer for removal at the start of the next frame; until then it may still be called.</summary>
    public void RemoveTimer(int timerId) => removalPending.Add(timerId);

    protected override void OnFrame() => Step(Platform.Time.DeltaTime);

    /// <summary>One frame's work: the removal step, then the tick step with <paramref name="elapsed"/> seconds.</summary>
    internal void Step(float elapsed)
    {
        RemovePending();
        Tick(elapsed);
    }

    private void RemovePending()
    {
        if (removalPending.Count == 0)
            return;
        foreach (var id in removalPending)
        {
            for (var i = 0; i < timers.Count; i++)
            {
                if (timers[i].id != id)
                    continue;
                var removed = timers[i];
                timers.RemoveAt(i);
                removed.callBack = null!;
                _spare.Push(removed);
                break;
            }
        }
        removalPending.Clear();
    }

    private void Tick(float elapsed)
    {
        // The count is read anew each step: timers added by a callback are ticked in this same pass.
        // Removal is deferred, so positions never shift under the loop.
        for (var i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            t.last += elapsed;
            if (!t.isActive || t.last < t.rate)
                continue;
            t.ticksElapsed++;
            t.last = 0;
            try
            {
                t.callBack();
            }
            catch (Exception e)
            {
                // A failing callback counts as called; the other timers still tick this frame.
                Log.Exception(e);
            }
            if (t.ticks > 0 && t.ticks == t.ticksElapsed)
            {
                t.isActive = false;
                // Removed from this instance's own list: ids are only unique within one TimeMaster.
                RemoveTimer(t.id);
            }
        }
    }

    /// <summary>One timer. Its rate and tick count are never below 0.</summary>
    public sealed class Timer
    {
        public int id;
        public bool isActive;
        public float rate;
        public int ticks;
        public int ticksElapsed;
        public float last;
        public Action callBack = null!;

        public Timer(int id_, float rate_, int ticks_, Action callback_) => Init(id_, rate_, ticks_, callback_);

        internal void Init(int id_, float rate_, int ticks_, Action callback_)
        {
            id = id_;
            rate = rate_ < 0 ? 0 : rate_;
            ticks = ticks_ < 0 ? 0 : ticks_;
            callBack = callback_;
            ticksElapsed = 0;
            last = 0;
            isActive = true;
        }
    }
}
