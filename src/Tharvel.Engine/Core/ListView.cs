using System.Collections;

namespace Tharvel.Engine.Core;

/// <summary>
/// A read-only view of a list that the engine keeps. Its <c>foreach</c> runs on the list's own
/// struct enumerator, so lists read every frame are read without allocating.
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ListView(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
