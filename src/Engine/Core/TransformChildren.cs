using System.Collections;

namespace Cloudhook.Engine.Core;

/// <summary>
/// A transform's children as a read-only list whose <c>foreach</c> uses the list's own struct enumerator: walking a
/// tree through an <see cref="IReadOnlyList{T}"/> would box one enumerator per node, every frame a walk runs.
/// </summary>
public readonly struct TransformChildren(List<Transform> children) : IReadOnlyList<Transform>
{
    public int Count => children.Count;
    public Transform this[int index] => children[index];
    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();
}
