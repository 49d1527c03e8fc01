using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Driving.Controls;
using Boulevard.Game.Content.Town;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Bench;

/// <summary>
/// Bytes allocated per frame by the on-screen controls following the player's hands: the town's HUD, headless
/// and on its own (the town's simulation would blur a figure this small), while the input changes hands every
/// 30 frames (a key held, then the pointer moved), so the touch controls hide and show twice a second, far
/// more often than a player switches. The baseline runs the same HUD and input without the visibility
/// component, as the HUD was before it. The figure: the same bytes per frame on both rows, the hiding adding none.
/// </summary>
[MemoryDiagnoser]
public class HudVisibilityBenchmarks
{
    private const int Frames = 600;

    private HeadlessHost _host = null!;
    private OnScreenControlsVisibility? _visibility;
    private int _frame;

    private void Setup(bool following)
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var hud = TownHud.Build();
        if (following)
            _visibility = hud.Canvas.GameObject.AddComponent<OnScreenControlsVisibility>(v => v.Targets = new[] { hud.TouchDriving, hud.TouchWalking });
        // A first switch each way, so what a switch sets up once is made before measuring.
        Drive(120);
    }

    [GlobalSetup(Target = nameof(Following))]
    public void SetupFollowing() => Setup(following: true);

    [GlobalSetup(Target = nameof(WithoutHiding))]
    public void SetupWithout() => Setup(following: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Engine.Reset();
    }

    private void Drive(int frames)
    {
        var keys = false;
        for (var i = 0; i < frames; i++, _frame++)
        {
            keys = _frame / 30 % 2 == 0;
            _host.Input.SetKey(Key.W, keys);
            if (!keys)
                _host.Input.PointerPosition = new Vector2(400 + _frame % 30 * 8, 300);
            _host.RunFrame();
        }
        if (_visibility != null && _visibility.Shown == keys)
            throw new InvalidOperationException("the controls did not follow the hands");
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "town HUD: controls follow the hands (per frame)")]
    public void Following() => Drive(Frames);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "town HUD without the hiding (per frame)")]
    public void WithoutHiding() => Drive(Frames);
}
