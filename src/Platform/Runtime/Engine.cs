using System.Diagnostics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Runtime;

/// <summary>
/// The frame loop and the owner of every live object. One frame runs, in order: input (and the widgets'
/// pointer events); as many fixed physics steps of <see cref="Time.FixedDeltaTime"/> as game time has
/// gathered (physics-step hooks, the simulation, then trigger and collision hooks); frame hooks; resumable
/// tasks; late-frame hooks; draw-GUI hooks and rendering; then deferred destruction, any scene change, a
/// requested quit, and the commit of the frame's preference writes.
/// Start hooks of newly activated components run before the physics steps and again before the frame hooks.
/// </summary>
public sealed partial class Engine : IDisposable
{
    /// <summary>Game time one frame may add at most, so a stall does not spiral into many physics steps.</summary>
    public const float MaxFrameTime = 1f / 3f;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly HookList[] _hookLists =
    {
        new(FrameHook.PhysicsStep), new(FrameHook.Frame), new(FrameHook.LateFrame), new(FrameHook.DrawGui),
    };
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _batch = new();
    private readonly List<object> _destroyQueue = new();
    private int _batchDepth;
    private float _physicsAccumulator;
    private bool _quitRequested;
    private bool _purgeDue;

    public Engine(EngineOptions options)
    {
        if (Current != null)
            throw new InvalidOperationException("an engine is already running; dispose it or call Engine.Reset first");
        Options = options;
        Preferences = options.Preferences ?? PreferenceStore.OpenInMemory();
        Current = this;
        Screen.Width = options.Width;
        Screen.Height = options.Height;
        Scenes = new SceneRegistry(this);
        UiSystem.Attach(this);
    }

    /// <summary>The running engine (one per process).</summary>
    public static Engine? Current { get; private set; }

    public static Engine Require() => Current ?? throw new InvalidOperationException("no engine is running");

    public EngineOptions Options { get; }

    public PreferenceStore Preferences { get; }

    public SceneRegistry Scenes { get; }

    public InputState InputState { get; } = new();

    public Stopwatch Clock { get; } = Stopwatch.StartNew();

    internal TaskScheduler Tasks { get; } = new();

    /// <summary>Set by the physics layer when a scene uses it; stepped inside the fixed-step loop.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Called once per frame after the draw-GUI hooks; the desktop host draws the frame there.</summary>
    public Action? Present { get; set; }

    /// <summary>Called every frame right after input, before any hook: widgets turn pointer input into events here.</summary>
    public event Action? InputProcessed;

    /// <summary>Called after everything of a frame; hosts take screenshots here.</summary>
    public event Action? FrameEnded;

    public bool HasQuit { get; private set; }

    /// <summary>Bumped whenever an object changes parent: caches of tree order (the widgets' draw order) check it.</summary>
    public int HierarchyVersion { get; internal set; }

    public int ObjectCount => _objects.Count(o => !o.IsDestroyed);

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Runs one frame with <paramref name="unscaledDeltaTime"/> seconds of real time.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (HasQuit)
            throw new InvalidOperationException("the engine has quit");
        AdvanceTime(unscaledDeltaTime);

        Input.BeginFrame(InputState);
        InputProcessed?.Invoke();

        RunPendingStarts();
        RunPhysicsSteps();
        RunPendingStarts();

        DispatchFrameHooks();
        Tasks.StepAll();
        _hookLists[(int)FrameHook.LateFrame].Dispatch();

        Gui.BeginPass();
        _hookLists[(int)FrameHook.DrawGui].Dispatch();
        DrawSaveProblem();
        Present?.Invoke();

        EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>While progress cannot be saved, a line at the top of the screen says why, above whatever the scene draws.</summary>
    private void DrawSaveProblem()
    {
        if (Preferences.SaveProblem is not { } problem)
            return;
        var (color, size, matrix) = (Gui.Color, Gui.FontSize, Gui.Matrix);
        Gui.Matrix = System.Numerics.Matrix3x2.Identity;
        var area = new Rect(Screen.Width * 0.5f - 360, 6, 720, 30);
        Gui.DrawRect(area, new Color(0.3f, 0.05f, 0.05f, 0.9f));
        Gui.Color = Color.White;
        Gui.FontSize = 18;
        Gui.Label(area, problem, TextAnchor.MiddleCenter);
        (Gui.Color, Gui.FontSize, Gui.Matrix) = (color, size, matrix);
    }

    /// <summary>Calls the frame hooks alone, as a frame does after its physics steps (benchmarks measure this).</summary>
    public void DispatchFrameHooks() => _hookLists[(int)FrameHook.Frame].Dispatch();

    private void AdvanceTime(float unscaled)
    {
        if (unscaled < 0 || float.IsNaN(unscaled))
            unscaled = 0;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        Time.DeltaTime = MathF.Min(unscaled, MaxFrameTime) * Time.TimeScale;
        Time.TimeSinceStart += Time.DeltaTime;
    }

    private void RunPhysicsSteps()
    {
        _physicsAccumulator += Time.DeltaTime;
        var frameDelta = Time.DeltaTime;
        Time.InPhysicsStep = true;
        Time.DeltaTime = Time.FixedDeltaTime;
        try
        {
            while (_physicsAccumulator >= Time.FixedDeltaTime - 1e-6f)
            {
                _physicsAccumulator -= Time.FixedDeltaTime;
                Time.FixedStepCount++;
                _hookLists[(int)FrameHook.PhysicsStep].Dispatch();
                if (Physics != null)
                {
                    try
                    {
                        Physics.Step(Time.FixedDeltaTime);
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }
                }
            }
        }
        finally
        {
            Time.InPhysicsStep = false;
            Time.DeltaTime = frameDelta;
        }
        if (Physics is IInterpolatedSimulation smooth)
        {
            try
            {
                smooth.Interpolate(Math.Clamp(_physicsAccumulator / Time.FixedDeltaTime, 0f, 1f));
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private void EndFrame()
    {
        ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
        ProcessDestroyQueue();
        if (_quitRequested)
            QuitNow();
        if (_purgeDue)
        {
            _objects.RemoveAll(o => o.IsDestroyed);
            _components.RemoveAll(c => c.IsDestroyed);
            _purgeDue = false;
        }
        CommitPreferences();
    }

    private void CommitPreferences() => Preferences.CommitOrRetryLater(Time.UnscaledTime);

    /// <summary>Asks the engine to quit at the end of the current frame (quit hooks, then tear-down).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Quits at once: quit hooks of every active component, then every object is torn down (deactivation and
    /// destroy hooks), then pending preference writes are committed.
    /// </summary>
    public void QuitNow()
    {
        if (HasQuit)
            return;
        HasQuit = true;
        foreach (var c in _components.ToArray())
            if (c.IsActive && c.Hooks.Quit)
                Guard(c, static c => c.OnQuit());
        DestroyAll(keepAlive: false);
        CommitPreferences();
    }

    /// <summary>Clears every static state of the engine and of registered game code (the event bus too).</summary>
    public static void Reset()
    {
        Current?.DisposeCore();
        Current = null;
        Time.Reset();
        Input.Reset();
        Screen.Reset();
        Gui.Reset();
        UiSystem.Reset();
        StaticState.ResetAll();
    }

    public void Dispose()
    {
        if (Current == this)
            Reset();
        else
            DisposeCore();
    }

    private void DisposeCore()
    {
        if (!HasQuit)
        {
            HasQuit = true;
            DestroyAll(keepAlive: false);
        }
        Tasks.Clear();
        foreach (var l in _hookLists)
            l.Clear();
        Preferences.Dispose();
        (Physics as IDisposable)?.Dispose();
    }

    /// <summary>Runs a hook, logging what it raises so the game goes on.</summary>
    internal static void Guard(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

public sealed class EngineOptions
{
    public PreferenceStore? Preferences { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>True when there is no window: tests, benchmarks and --headless runs.</summary>
    public bool Headless { get; init; } = true;
}

/// <summary>A physics world the engine steps at the fixed rate; it raises trigger and collision hooks itself.</summary>
public interface IPhysicsSimulation
{
    void Step(float dt);
}

/// <summary>
/// A simulation that smooths what is drawn between its steps: after a frame's steps it is told how far
/// game time has got towards the next step (0..1).
/// </summary>
internal interface IInterpolatedSimulation
{
    void Interpolate(float alpha);
}
