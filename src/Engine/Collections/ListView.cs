using System.Collections;

namespace Colorlace.Engine;

/// <summary>
/// A read-only view of a list whose foreach allocates nothing (the list's own enumerator, not a boxed one): a
/// node's components and children are walked every frame.
/// </summary>
public readonly struct ListView<T>(List<T> list) : IReadOnlyList<T>
{
    public int Count => list.Count;
    public T this[int index] => list[index];
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
