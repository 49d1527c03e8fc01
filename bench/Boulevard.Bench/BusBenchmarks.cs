using BenchmarkDotNet.Attributes;
using Boulevard.Core;

namespace Boulevard.Bench;

/// <summary>
/// A broadcast to 100 handlers against calling the same 100 delegates from an array: the bus's own
/// cost is the table look-up and the signature check, and a broadcast should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BusBenchmarks
{
    private const string EventName = "UpdateGraphic";
    private const int HandlerCount = 100;

    private readonly Action[] _handlers = new Action[HandlerCount];
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        MessengerInternal.Reset();
        for (var i = 0; i < HandlerCount; i++)
        {
            // Distinct targets, as when each component registers its own handler.
            var target = new Counter(this);
            _handlers[i] = target.Hit;
            Messenger.AddListener(EventName, _handlers[i]);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => MessengerInternal.Reset();

    [Benchmark(Baseline = true)]
    public int InvokeArray()
    {
        foreach (var handler in _handlers)
        {
            handler();
        }
        return _counter;
    }

    [Benchmark]
    public int Broadcast()
    {
        Messenger.Broadcast(EventName);
        return _counter;
    }

    private sealed class Counter(BusBenchmarks owner)
    {
        public void Hit() => owner._counter++;
    }
}
