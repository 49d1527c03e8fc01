namespace Boulevard.Platform;

/// <summary>What a scene builder gets: the engine and the scene's name.</summary>
public sealed class SceneContext
{
    internal SceneContext(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }

    public string Name { get; }
}

/// <summary>
/// Named scene builders. A load replaces the scene at the end of the frame: every object that is not
/// kept alive is destroyed, the builder makes the new objects, then their awake and activation hooks run,
/// all before any start hook.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<SceneContext>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneRegistry(Engine engine) => _engine = engine;

    public string ActiveScene { get; private set; } = "";

    public IEnumerable<string> Names => _builders.Keys;

    public event Action<string>? Loaded;

    public void Register(string name, Action<SceneContext> builder) => _builders[name] = builder;

    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Queues a load for the end of this frame; an unknown name is an error line and nothing else.</summary>
    public bool Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"scene {name} does not exist");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Loads at once, outside the frame loop (start-up and tests).</summary>
    public bool LoadNow(string name)
    {
        if (!Load(name))
            return false;
        ApplyPendingLoad();
        return true;
    }

    internal void ApplyPendingLoad()
    {
        if (_pending == null || _engine.HasQuit)
            return;
        var name = _pending;
        _pending = null;
        _engine.DestroyAll(keepAlive: true);
        ActiveScene = name;
        _engine.BeginBatch();
        try
        {
            _builders[name](new SceneContext(_engine, name));
        }
        catch (Exception e)
        {
            Log.Error($"scene {name} failed to build: {e.Message}");
            Log.Exception(e);
        }
        finally
        {
            _engine.EndBatch();
        }
        Loaded?.Invoke(name);
    }
}

/// <summary>The running engine's scenes, for components.</summary>
public static class SceneManager
{
    public static string ActiveScene => Engine.Require().Scenes.ActiveScene;

    public static bool Load(string name) => Engine.Require().Scenes.Load(name);
}
