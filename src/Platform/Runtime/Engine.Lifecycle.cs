using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

// Object and component lifecycle: creation batches, activation, starts and destruction.
public sealed partial class Engine
{
    private readonly ComponentIndex _componentIndex = new();
    private readonly NameIndex _names = new();
    internal readonly CameraIndex Cameras = new();
    private long _objectSerial;
    private long _componentSerial;

    internal void Register(GameObject obj)
    {
        obj.Serial = ++_objectSerial;
        _objects.Add(obj);
        if (Staging)
            Stage(obj);
        _names.Add(obj);
    }

    internal void OnRenamed(GameObject obj, string oldName)
    {
        if (obj.IsDestroyed)
            return;
        _names.Remove(obj, oldName);
        _names.Add(obj);
    }

    /// <summary>
    /// The active components of type <typeparamref name="T"/> and its subclasses, as a live list kept up to
    /// date as they come and go (no allocation per call, nor per <c>foreach</c> over it directly). Do not add or
    /// remove components while iterating it.
    /// </summary>
    public ComponentList<T> ComponentsOf<T>() where T : Component => _componentIndex.Of<T>(_components);

    /// <summary>
    /// Objects and components made inside a batch get their awake hooks only when the batch ends, then their
    /// activation hooks: a scene or a template is complete before any of its components runs.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0)
            throw new InvalidOperationException("EndBatch without BeginBatch");
        if (--_batchDepth > 0)
            return;
        var made = _batch.ToArray();
        _batch.Clear();
        foreach (var c in made)
            Awake(c);
        foreach (var c in made)
            RefreshComponent(c);
    }

    internal void OnComponentAdded(Component c)
    {
        c.Serial = ++_componentSerial;
        _components.Add(c);
        if (c.GameObject.Staged)
        {
            _stagedComponents.Add(c);
            return;
        }
        if (_batchDepth > 0)
        {
            _batch.Add(c);
            return;
        }
        Awake(c);
        RefreshComponent(c);
    }

    private static void Awake(Component c)
    {
        if (c.Awoken || c.IsDestroyed)
            return;
        c.Awoken = true;
        if (c.Hooks.Awake)
            Guard(c, static c => c.OnAwake());
    }

    internal void OnHierarchyActiveChanged(GameObject obj, bool active)
    {
        // A hook may add or remove components while we walk them: walk a pooled copy, without garbage.
        var n = obj.Components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            obj.CopyComponentsTo(copy);
            for (var i = 0; i < n; i++)
                RefreshComponent(copy[i]);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    /// <summary>Brings a component's active state in line with its flag, its object and its life.</summary>
    internal void RefreshComponent(Component c)
    {
        if (!c.Awoken)
            return;
        var obj = c.GameObject;
        var should = !c.IsDestroyed && !obj.IsDestroyed && c.Enabled && obj.ActiveInHierarchy && !HasQuit;
        if (should == c.IsActive)
            return;
        if (should)
        {
            c.IsActive = true;
            _componentIndex.Activated(c);
            if (c.Hooks.Activate)
                Guard(c, static c => c.OnActivate());
            if (!c.IsActive)
                return;
            if (!c.Started)
            {
                if (!c.StartQueued)
                {
                    c.StartQueued = true;
                    _pendingStarts.Add(c);
                }
            }
            else
            {
                AddToHookLists(c);
            }
        }
        else
        {
            c.IsActive = false;
            _componentIndex.Deactivated(c);
            RemoveFromHookLists(c);
            c.StopAllTasks();
            if (c.Hooks.Deactivate)
                Guard(c, static c => c.OnDeactivate());
        }
    }

    private void AddToHookLists(Component c)
    {
        for (var k = 0; k < _hookLists.Length; k++)
            if (c.Hooks.PerFrame[k])
                _hookLists[k].Add(c);
    }

    private void RemoveFromHookLists(Component c)
    {
        for (var k = 0; k < _hookLists.Length; k++)
            if (c.Hooks.PerFrame[k])
                _hookLists[k].Remove(c);
    }

    private void RunPendingStarts()
    {
        // Index loop: a start hook may activate further components, which start in this same pass.
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            c.StartQueued = false;
            if (!c.IsActive || c.Started)
                continue;
            c.Started = true;
            if (c.Hooks.Start)
                Guard(c, static c => c.OnStart());
            if (c.IsActive)
                AddToHookLists(c);
        }
        _pendingStarts.Clear();
    }

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case GameObject o when !o.DestroyQueued:
                o.DestroyQueued = true;
                _destroyQueue.Add(o);
                break;
            case Component c:
                _destroyQueue.Add(c);
                break;
        }
    }

    private void ProcessDestroyQueue()
    {
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject o:
                    DestroyTree(o);
                    break;
                case Component c:
                    DestroyComponent(c);
                    c.GameObject.RemoveComponent(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    private void DestroyTree(GameObject o)
    {
        if (o.IsDestroyed)
            return;
        foreach (var child in o.Transform.Children.ToArray())
            DestroyTree(child.GameObject);
        foreach (var c in o.Components.ToArray())
            DestroyComponent(c);
        o.IsDestroyed = true;
        _names.Remove(o, o.Name);
        o.Transform.DetachFromParentForDestroy();
        _purgeDue = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        c.IsDestroyed = true;
        RefreshComponent(c);
        c.StopAllTasks();
        if (c.Awoken && c.Hooks.Destroy)
            Guard(c, static c => c.OnDestroy());
        _purgeDue = true;
    }

    /// <summary>
    /// Destroys every root object (all but the kept-alive ones, and the scene a background load is building,
    /// when <paramref name="keepAlive"/>).
    /// </summary>
    internal void DestroyAll(bool keepAlive)
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent == null && !(keepAlive && (o.KeptAliveFlag || o.Staged)))
                DestroyTree(o);
        _pendingStarts.RemoveAll(c => c.IsDestroyed);
    }

    internal GameObject? FindObject(string name, bool includeInactive) => _names.Find(name, includeInactive, Staging);

    /// <summary>Every live component of the type in the current scene and the kept-alive objects.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.Awoken && (includeInactive || c.IsActive))
                list.Add(t);
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.Awoken && (includeInactive || c.IsActive))
                return t;
        return null;
    }
}
