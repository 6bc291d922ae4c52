using System.Collections;

namespace IdolArcade.Platform.Scene;

/// <summary>
/// A read-only view of a node's children or components. <c>foreach</c> over it uses the list's own struct
/// enumerator, so walking the tree every frame allocates nothing (an interface-typed list would box one).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal ListView(List<T> items) => this.items = items;

    public int Count => items.Count;
    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
