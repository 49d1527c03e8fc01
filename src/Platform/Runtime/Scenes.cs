namespace Boulevard.Platform.Runtime;

/// <summary>What a scene builder gets: the engine, the scene's name and what the load that opened it passed on.</summary>
public sealed class SceneContext
{
    internal SceneContext(Engine engine, string name, object? argument)
    {
        Engine = engine;
        Name = name;
        Argument = argument;
    }

    public Engine Engine { get; }

    public string Name { get; }

    /// <summary>The load's argument for this scene (where it leads, what it shows); null when the load gave none.</summary>
    public object? Argument { get; }
}

/// <summary>
/// Builds a scene in slices: each item yielded ends one slice of work and says what it weighed. A background
/// load runs a few slices per frame; a blocking load runs them all at once.
/// </summary>
public delegate IEnumerable<SceneStep> SceneSteps(SceneContext ctx);

/// <summary>
/// Named scene builders. A load replaces the scene at the end of the frame: every object that is not
/// kept alive is destroyed, the builder makes the new objects, then their awake and activation hooks run,
/// all before any start hook. A background load (<see cref="LoadAsync"/>) builds the new scene a few slices a
/// frame while the current one goes on; its objects stay asleep and out of sight until the last slice, then
/// the old scene goes and the new one wakes, as a blocking load would leave it.
/// </summary>
public sealed class SceneRegistry
{
    /// <summary>The share of a load's work that waking the new scene (and tearing down the old) is counted as.</summary>
    internal const float ActivationShare = 0.05f;

    private readonly Engine _engine;
    private readonly Dictionary<string, Entry> _builders = new(StringComparer.Ordinal);
    private string? _pending;
    private object? _pendingArgument;
    private BackgroundLoad? _background;

    internal SceneRegistry(Engine engine) => _engine = engine;

    public string ActiveScene { get; private set; } = "";

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>
    /// The weight a background load runs per frame. Weights are counted, not timed, so a background load
    /// takes the same frames on every run and a recorded drive through a scene change replays exactly; the
    /// game's builders weigh their slices in milliseconds of a typical machine.
    /// </summary>
    public float FrameBudget { get; set; } = 12f;

    /// <summary>The background load under way, if any.</summary>
    public SceneLoadOperation? Loading => _background?.Operation;

    public event Action<string>? Loaded;

    /// <summary>A builder that makes the whole scene in one slice.</summary>
    public void Register(string name, Action<SceneContext> builder) =>
        _builders[name] = new Entry(ctx => OneSlice(builder, ctx), 1f);

    /// <summary>A builder in slices whose weights add up to <paramref name="weight"/>.</summary>
    public void Register(string name, SceneSteps steps, float weight)
    {
        if (!(weight > 0))
            throw new ArgumentOutOfRangeException(nameof(weight), "a scene's weight must be above zero");
        _builders[name] = new Entry(steps, weight);
    }

    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Queues a blocking load for the end of this frame; an unknown name is an error line and nothing else.</summary>
    public bool Load(string name) => Load(name, null);

    /// <summary>As <see cref="Load(string)"/>, handing <paramref name="argument"/> to the scene's builder.</summary>
    public bool Load(string name, object? argument)
    {
        if (!Check(name))
            return false;
        _pending = name;
        _pendingArgument = argument;
        return true;
    }

    /// <summary>Loads at once, outside the frame loop (start-up and tests).</summary>
    public bool LoadNow(string name) => LoadNow(name, null);

    /// <summary>As <see cref="LoadNow(string)"/>, handing <paramref name="argument"/> to the scene's builder.</summary>
    public bool LoadNow(string name, object? argument)
    {
        if (!Load(name, argument))
            return false;
        ApplyPendingLoad();
        return true;
    }

    /// <summary>
    /// Begins building <paramref name="name"/> in the background; its first slices run at the end of this frame.
    /// A load already under way is dropped with what it made. An unknown name is an error line and an
    /// operation that is done at once with nothing loaded.
    /// </summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!Check(name))
            return SceneLoadOperation.Failed(name);
        CancelBackground();
        var entry = _builders[name];
        var op = new SceneLoadOperation(name);
        _background = new BackgroundLoad(op, entry.Steps(new SceneContext(_engine, name, null)).GetEnumerator(), entry.Weight);
        return op;
    }

    private bool Check(string name)
    {
        if (_builders.ContainsKey(name))
            return true;
        Log.Error($"scene {name} does not exist");
        return false;
    }

    /// <summary>End of frame: a queued blocking load wins over a background one; else the background load moves on.</summary>
    internal void ApplyPendingLoad()
    {
        if (_engine.HasQuit)
            return;
        if (_pending != null)
        {
            var name = _pending;
            var argument = _pendingArgument;
            _pending = null;
            _pendingArgument = null;
            CancelBackground();
            _engine.DestroyAll(keepAlive: true);
            ActiveScene = name;
            _engine.BeginBatch();
            try
            {
                foreach (var _ in _builders[name].Steps(new SceneContext(_engine, name, argument)))
                {
                }
            }
            catch (Exception e)
            {
                BuildFailed(name, e);
            }
            finally
            {
                _engine.EndBatch();
            }
            Loaded?.Invoke(name);
            return;
        }
        if (_background != null)
            StepBackground(_background);
    }

    private void StepBackground(BackgroundLoad load)
    {
        var op = load.Operation;
        if (!load.Built)
        {
            var spent = 0f;
            _engine.BeginStaging();
            try
            {
                // At least one slice a frame, then more while the budget lasts; once the weight is all done, the
                // builder's tail runs at once so the swap is not a frame late.
                do
                {
                    if (!load.Steps.MoveNext())
                    {
                        load.Built = true;
                        break;
                    }
                    var w = load.Steps.Current.Weight;
                    spent += w;
                    load.Done += w;
                }
                while (spent < FrameBudget || load.Done >= load.Weight);
            }
            catch (Exception e)
            {
                BuildFailed(op.SceneName, e);
                load.Built = true;
            }
            finally
            {
                _engine.EndStaging();
            }
            if (load.Built)
                load.Steps.Dispose();
            op.Progress = MathF.Min(load.Done / load.Weight, 1f) * (1f - ActivationShare);
        }
        if (!load.Built || !op.AllowSceneActivation)
            return;
        _background = null;
        _engine.DestroyAll(keepAlive: true);
        ActiveScene = op.SceneName;
        _engine.ActivateStaged();
        op.Complete();
        Loaded?.Invoke(op.SceneName);
    }

    private void CancelBackground()
    {
        if (_background == null)
            return;
        _background.Steps.Dispose();
        _background = null;
        _engine.DiscardStaged();
    }

    private static void BuildFailed(string name, Exception e)
    {
        Log.Error($"scene {name} failed to build: {e.Message}");
        Log.Exception(e);
    }

    private static IEnumerable<SceneStep> OneSlice(Action<SceneContext> builder, SceneContext ctx)
    {
        builder(ctx);
        yield return new SceneStep(1f);
    }

    private sealed record Entry(SceneSteps Steps, float Weight);

    private sealed class BackgroundLoad(SceneLoadOperation operation, IEnumerator<SceneStep> steps, float weight)
    {
        public SceneLoadOperation Operation { get; } = operation;

        public IEnumerator<SceneStep> Steps { get; } = steps;

        public float Weight { get; } = weight;

        public float Done { get; set; }

        public bool Built { get; set; }
    }
}

/// <summary>The running engine's scenes, for components.</summary>
public static class SceneManager
{
    public static string ActiveScene => Engine.Require().Scenes.ActiveScene;

    /// <summary>The blocking load: the scene is replaced at the end of this frame.</summary>
    public static bool Load(string name) => Engine.Require().Scenes.Load(name);

    /// <summary>The background load: frames go on while the scene builds, and it replaces this one once built.</summary>
    public static SceneLoadOperation LoadAsync(string name) => Engine.Require().Scenes.LoadAsync(name);
}
