using System.Collections;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Objects;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the hooks below at fixed moments; it looks
/// up once per type which of them a type overrides and calls only those, so idle hooks cost nothing.
/// <list type="bullet">
/// <item><see cref="OnAwake"/>: once, when the component is created (for a loaded scene or an instantiated
/// template: after the whole tree is built, so designer values are set).</item>
/// <item><see cref="OnActivate"/> / <see cref="OnDeactivate"/>: each time the component becomes active or
/// stops being active (its own enabled flag and its object's shown-in-hierarchy flag); also on destroy.</item>
/// <item><see cref="OnStart"/>: once, before the first frame in which the component is active. A loaded
/// scene runs every awake and activation hook before any start hook.</item>
/// <item><see cref="OnPhysicsStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/>,
/// <see cref="OnDrawGui"/>: per fixed step and per frame, in that order (see <see cref="Engine"/>).</item>
/// <item><see cref="OnQuit"/>: when the application is about to quit, before the scene is torn down.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>The component's own switch; it is active when enabled and its object is shown in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            GameObject.Engine.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => IsActive;

    public bool IsDestroyed { get; internal set; }

    internal bool IsActive { get; set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    internal HookSet Hooks { get; private set; } = null!;

    /// <summary>Creation order within the engine; physics hooks are delivered in this order.</summary>
    internal long Serial { get; set; }

    /// <summary>Slot of this component in each per-frame hook list, or -1.</summary>
    internal readonly int[] HookSlots = { -1, -1, -1, -1 };

    internal List<TaskRunner>? Tasks { get; set; }

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Hooks = HookSet.For(GetType());
    }

    protected internal virtual void OnAwake() { }

    protected internal virtual void OnActivate() { }

    protected internal virtual void OnDeactivate() { }

    protected internal virtual void OnStart() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnLateFrame() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnTriggerEnter(Component other) { }

    protected internal virtual void OnTriggerExit(Component other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnDrawGui() { }

    protected internal virtual void OnQuit() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a resumable task. It runs at once up to its first wait, then is stepped once per frame after
    /// the frame hooks. Tasks stop when the component stops being active.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActive)
        {
            Log.Warning($"task not started: {GetType().Name} on {GameObject.Name} is not active");
            return TaskHandle.Finished;
        }
        return GameObject.Engine.Tasks.Start(this, routine);
    }

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks()
    {
        if (Tasks == null)
            return;
        foreach (var t in Tasks.ToArray())
            t.Stop();
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name}";
}
