using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

/// <summary>
/// Live lists of the active components of each type asked for, so scene-wide queries cost a dictionary
/// look-up instead of a walk over every component. A list is made the first time its type is asked for;
/// from then on activation and deactivation keep it current. Order is activation order.
/// </summary>
internal sealed class ComponentIndex
{
    private interface ITypeList
    {
        Type Type { get; }

        void Add(Component c);

        void Remove(Component c);
    }

    private sealed class TypeList<T> : ITypeList where T : Component
    {
        public readonly ComponentList<T> List = new();

        public Type Type => typeof(T);

        public void Add(Component c)
        {
            List.Items.Add((T)c);
            List.Version++;
        }

        public void Remove(Component c)
        {
            if (List.Items.Remove((T)c))
                List.Version++;
        }
    }

    private readonly Dictionary<Type, ITypeList> _lists = new();
    // For each concrete component type seen, the lists it belongs to (its own type and its bases).
    private readonly Dictionary<Type, ITypeList[]> _targets = new();

    public ComponentList<T> Of<T>(List<Component> all) where T : Component
    {
        if (_lists.TryGetValue(typeof(T), out var found))
            return ((TypeList<T>)found).List;
        var list = new TypeList<T>();
        foreach (var c in all)
            if (c.IsActive && c is T t)
                list.List.Items.Add(t);
        _lists.Add(typeof(T), list);
        _targets.Clear();
        return list.List;
    }

    public void Activated(Component c)
    {
        foreach (var l in TargetsOf(c.GetType()))
            l.Add(c);
    }

    public void Deactivated(Component c)
    {
        foreach (var l in TargetsOf(c.GetType()))
            l.Remove(c);
    }

    private ITypeList[] TargetsOf(Type concrete)
    {
        if (_targets.TryGetValue(concrete, out var t))
            return t;
        var n = 0;
        foreach (var l in _lists.Values)
            if (l.Type.IsAssignableFrom(concrete))
                n++;
        t = n == 0 ? Array.Empty<ITypeList>() : new ITypeList[n];
        n = 0;
        foreach (var l in _lists.Values)
            if (l.Type.IsAssignableFrom(concrete))
                t[n++] = l;
        _targets.Add(concrete, t);
        return t;
    }
}
