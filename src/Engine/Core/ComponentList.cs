using System.Collections;

namespace Cloudhook.Engine.Core;

/// <summary>
/// An object's components as a read-only list whose <c>foreach</c> uses the list's own struct enumerator: lookups
/// that walk every object's components each frame would otherwise box one enumerator per object.
/// </summary>
public readonly struct ComponentList(List<Component> components) : IReadOnlyList<Component>
{
    public int Count => components.Count;
    public Component this[int index] => components[index];
    public List<Component>.Enumerator GetEnumerator() => components.GetEnumerator();
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => components.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => components.GetEnumerator();
}
