using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

// The scene a background load is building: its objects exist but sleep, hidden from the running scene's
// finds and from every hook, until the load swaps it in.
public sealed partial class Engine
{
    private readonly List<GameObject> _stagedObjects = new();
    private readonly List<Component> _stagedComponents = new();

    /// <summary>A background load's slice is running: what is made now belongs to the scene being built.</summary>
    internal bool Staging { get; private set; }

    internal void BeginStaging() => Staging = true;

    internal void EndStaging() => Staging = false;

    private void Stage(GameObject obj)
    {
        obj.Staged = true;
        _stagedObjects.Add(obj);
    }

    /// <summary>The built scene joins the running one: its objects become visible, then its components wake and activate.</summary>
    internal void ActivateStaged()
    {
        foreach (var o in _stagedObjects)
            o.Staged = false;
        _stagedObjects.Clear();
        var made = _stagedComponents.ToArray();
        _stagedComponents.Clear();
        foreach (var c in made)
            Awake(c);
        foreach (var c in made)
            RefreshComponent(c);
    }

    /// <summary>A dropped background load: what it made goes, never having woken.</summary>
    internal void DiscardStaged()
    {
        _stagedComponents.Clear();
        foreach (var o in _stagedObjects)
            if (!o.IsDestroyed && (o.Transform.Parent == null || !o.Transform.Parent.GameObject.Staged))
                DestroyTree(o);
        _stagedObjects.Clear();
    }
}
