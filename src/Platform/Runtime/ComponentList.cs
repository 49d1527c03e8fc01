using System.Collections;
using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

/// <summary>
/// A read-only live list of components. <c>foreach</c> over it directly uses a struct enumerator, so it
/// makes no garbage (through the <see cref="IReadOnlyList{T}"/> interface the enumerator is boxed).
/// </summary>
public sealed class ComponentList<T> : IReadOnlyList<T> where T : Component
{
    internal readonly List<T> Items = new();

    /// <summary>Bumped whenever a component joins or leaves the list, so a cache built from it knows it is stale.</summary>
    public int Version { get; internal set; }

    public int Count => Items.Count;

    public T this[int index] => Items[index];

    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Items.GetEnumerator();
}
