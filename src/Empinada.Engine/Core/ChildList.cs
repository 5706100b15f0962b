using System.Collections;

namespace Empinada.Engine.Core;

/// <summary>A transform's children, read-only; walking it with foreach allocates nothing.</summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> _children;

    internal ChildList(List<Transform> children) => _children = children;

    /// <inheritdoc />
    public int Count => _children.Count;

    /// <inheritdoc />
    public Transform this[int index] => _children[index];

    /// <summary>The list's own enumerator, a struct, so foreach needs no box.</summary>
    public List<Transform>.Enumerator GetEnumerator() => _children.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _children.GetEnumerator();
}
