using System.Collections;

namespace Empinada.Engine.Core;

/// <summary>A read-only view of a list whose foreach uses the list's own struct enumerator, so walking it every frame leaves no garbage.</summary>
internal readonly struct ListView<T>(List<T> items) : IReadOnlyList<T>
{
    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
