using System.Collections;

namespace Quintorax.Engine;

/// <summary>A read-only view of an engine list whose foreach allocates nothing (frame-loop code walks these every frame).</summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> list;

    internal ListView(List<T> list)
    {
        this.list = list;
    }

    /// <summary>The list's length; 0 for a default view, which stands for an empty list.</summary>
    public int Count => list?.Count ?? 0;

    public T this[int index] => list[index];

    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    public bool Contains(T item) => list.Contains(item);

    public int IndexOf(T item) => list.IndexOf(item);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
