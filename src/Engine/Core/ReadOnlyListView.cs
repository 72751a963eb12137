using System.Collections;

namespace Flaglings.Engine;

/// <summary>
/// A read-only view of a list that the engine owns. A foreach over it uses the list's own struct enumerator, where
/// one over <see cref="IReadOnlyList{T}"/> boxes an enumerator each time: hierarchies are walked thousands of times a frame.
/// </summary>
public readonly struct ReadOnlyListView<T>(List<T> list) : IReadOnlyList<T>
{
    private readonly List<T> _list = list;

    public int Count => _list.Count;
    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();

    /// <summary>A copy of the items, as LINQ's would be, without going through the interface.</summary>
    public T[] ToArray() => _list.ToArray();

    /// <summary>A new list of the items, as LINQ's would be, without going through the interface.</summary>
    public List<T> ToList() => [.. _list];

    public int IndexOf(T item) => _list.IndexOf(item);
    public bool Contains(T item) => _list.Contains(item);
}
