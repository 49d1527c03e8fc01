using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

/// <summary>
/// Live objects by name, each name's objects in creation order, so finding by name does not walk the
/// scene and the first-made of equally named objects wins, as a walk in creation order would give.
/// </summary>
internal sealed class NameIndex
{
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);

    public void Add(GameObject o)
    {
        if (!_byName.TryGetValue(o.Name, out var list))
            _byName.Add(o.Name, list = new List<GameObject>(1));
        // Binary search on creation order: a rename can put an old object behind newer ones.
        var lo = 0;
        var hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].Serial < o.Serial)
                lo = mid + 1;
            else
                hi = mid;
        }
        list.Insert(lo, o);
    }

    public void Remove(GameObject o, string name)
    {
        if (!_byName.TryGetValue(name, out var list))
            return;
        list.Remove(o);
        if (list.Count == 0)
            _byName.Remove(name);
    }

    /// <summary>
    /// The first-made live object of that name in sight: a scene being built in the background sees only itself
    /// and the kept-alive objects, the running scene never sees it.
    /// </summary>
    public GameObject? Find(string name, bool includeInactive, bool staging)
    {
        if (!_byName.TryGetValue(name, out var list))
            return null;
        foreach (var o in list)
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy) && (o.Staged ? staging : !staging || o.IsKeptAlive))
                return o;
        return null;
    }
}
