using BenchmarkDotNet.Attributes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Bench;

/// <summary>
/// The engine's frame-hook dispatch over 10,000 started components against a plain loop of virtual
/// calls over the same components: the hook list's own cost is its null check for removed slots and
/// the exception guard around the loop.
/// </summary>
[MemoryDiagnoser]
public class HookBenchmarks
{
    private const int ComponentCount = 10_000;

    private HeadlessHost? _host;
    private Ticker[] _components = Array.Empty<Ticker>();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        _components = new Ticker[ComponentCount];
        for (var i = 0; i < ComponentCount; i++)
            _components[i] = new GameObject($"o{i}").AddComponent<Ticker>();
        // One frame runs the start hooks, which puts the components in the frame-hook list.
        _host.RunFrame();
        if (_components.Any(c => c.Count != 1))
            throw new InvalidOperationException("every component should have had one frame hook");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true)]
    public void VirtualCallLoop()
    {
        foreach (var c in _components)
            c.Tick();
    }

    [Benchmark]
    public void DispatchFrameHooks() => _host!.Engine.DispatchFrameHooks();

    /// <summary>Not sealed, so both paths make a real virtual call with the same body.</summary>
    public class Ticker : Component
    {
        public int Count;

        public virtual void Tick() => Count++;

        protected override void OnFrame() => Count++;
    }
}
