using System.Reflection;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Objects;

/// <summary>
/// A scene object: a named node with a transform, a set of components, its own shown flag and a layer.
/// It belongs to the scene that was current when it was made, unless it is kept alive across loads.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private string _name;

    public GameObject(string name = "GameObject")
    {
        _name = name ?? "";
        Transform = new Transform(this);
        Engine = Runtime.Engine.Require();
        ActiveInHierarchy = true;
        Engine.Register(this);
    }

    /// <summary>The object's name; the engine's name index follows renames, so finding by name stays cheap.</summary>
    public string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (value == _name)
                return;
            var old = _name;
            _name = value;
            Engine.OnRenamed(this, old);
        }
    }

    /// <summary>Creation order within the engine: the first-made of equally named objects is the one found.</summary>
    internal long Serial { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    internal Engine Engine { get; }

    /// <summary>The object's own shown flag, whatever its parents' state.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown in the hierarchy: its own flag and every ancestor's are set.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), "layers run from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Survives scene loads (set on the root; children follow their root).</summary>
    public bool IsKeptAlive => Transform.Root.GameObject.KeptAliveFlag;

    internal bool KeptAliveFlag { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Made by a background load that has not swapped its scene in yet.</summary>
    internal bool Staged { get; set; }

    public IReadOnlyList<Component> Components => _components;

    private RectTransform? _rect;

    /// <summary>Widget layout of this object, made on first use.</summary>
    public RectTransform RectTransform => _rect ??= new RectTransform(this);

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Marks the object's root to survive scene loads.</summary>
    public void KeepAlive() => Transform.Root.GameObject.KeptAliveFlag = true;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component; <paramref name="configure"/> runs before its awake hook, so designer values are in
    /// place when the component first sees them.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        configure?.Invoke(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        return list;
    }

    /// <summary>First component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the parameterless method named <paramref name="methodName"/> on every active component of
    /// this object and its shown descendants that declares one. Objects without such a method are skipped.
    /// </summary>
    public void BroadcastMessage(string methodName)
    {
        if (!ActiveInHierarchy)
            return;
        var n = _components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            _components.CopyTo(copy);
            for (var i = 0; i < n; i++)
                if (copy[i].IsActiveAndEnabled)
                    MessageCache.Find(copy[i].GetType(), methodName)?.Invoke(copy[i], null);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.BroadcastMessage(methodName);
    }

    /// <summary>A live object of the current scene or a kept-alive one, shown in the hierarchy, by name.</summary>
    public static GameObject? Find(string name) => Runtime.Engine.Require().FindObject(name, includeInactive: false);

    /// <summary>As <see cref="Find"/>, but hidden objects are found too.</summary>
    public static GameObject? FindIncludingInactive(string name) => Runtime.Engine.Require().FindObject(name, includeInactive: true);

    /// <summary>Queues the object and its descendants for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj != null && !obj.IsDestroyed)
            obj.Engine.QueueDestroy(obj);
    }

    public static void Destroy(Component? component)
    {
        if (component != null && !component.IsDestroyed)
            component.GameObject.Engine.QueueDestroy(component);
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void CopyComponentsTo(Component[] target) => _components.CopyTo(target);

    internal void OnParentChanged()
    {
        if (Transform.Parent != null)
            KeptAliveFlag = false;
        Engine.HierarchyVersion++;
        PhysicsWorld.OnParentChanged(this);
    }

    /// <summary>Recomputes the shown-in-hierarchy flag after a change of this object's flag or parent.</summary>
    internal void RefreshActive()
    {
        var now = _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
            return;
        ActiveInHierarchy = now;
        Engine.OnHierarchyActiveChanged(this, now);
        // A hook may re-parent children while we walk them: walk a pooled copy, without garbage.
        var children = Transform.Children;
        var n = children.Count;
        if (n == 0)
            return;
        var copy = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++)
                copy[i] = children[i];
            for (var i = 0; i < n; i++)
                copy[i].GameObject.RefreshActive();
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed)
                list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    private static class MessageCache
    {
        private static readonly Dictionary<(Type, string), MethodInfo?> Methods = new();

        public static MethodInfo? Find(Type type, string name)
        {
            lock (Methods)
            {
                if (!Methods.TryGetValue((type, name), out var m))
                {
                    for (var t = type; t != null && m == null; t = t.BaseType)
                        m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                    Methods[(type, name)] = m;
                }
                return m;
            }
        }
    }
}
