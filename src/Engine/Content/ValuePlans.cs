using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Content;

/// <summary>
/// A checked value from a content file, ready to be made again for every object built from it. Values are made
/// fresh per build wherever they could be changed in place (arrays, lists, plain objects), so two clouds never
/// share a list.
/// </summary>
internal abstract class ValuePlan
{
    /// <summary>The value points at objects of the tree, so it is made only after all of them exist.</summary>
    public abstract bool NeedsObjects { get; }

    /// <param name="objects">The objects of the file being built, by slot.</param>
    /// <param name="offset">Where the numbering of the file this value came from starts in <paramref name="objects"/>.</param>
    public abstract object? Create(GameObject[] objects, int offset);
}

/// <summary>An immutable value (a number, a string, a vector, a colour, an enum, null): one boxed copy serves every build.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;
    public override bool NeedsObjects => false;
    public override object? Create(GameObject[] objects, int offset) => Value;
}

internal sealed class ArrayValue : ValuePlan
{
    private readonly Type _elementType;
    private readonly ValuePlan[] _items;
    private readonly Array? _constant;

    public ArrayValue(Type elementType, ValuePlan[] items)
    {
        _elementType = elementType;
        _items = items;
        NeedsObjects = items.Any(i => i.NeedsObjects);
        if (items.All(i => i is ConstantValue))
        {
            _constant = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) _constant.SetValue(((ConstantValue)items[i]).Value, i);
        }
    }

    public override bool NeedsObjects { get; }

    public override object? Create(GameObject[] objects, int offset)
    {
        if (_constant is not null) return _constant.Clone();
        var array = Array.CreateInstance(_elementType, _items.Length);
        for (int i = 0; i < _items.Length; i++) array.SetValue(_items[i].Create(objects, offset), i);
        return array;
    }
}

internal sealed class ListValue(ArrayValue items, Func<Array, object> fromArray) : ValuePlan
{
    public override bool NeedsObjects => items.NeedsObjects;
    public override object? Create(GameObject[] objects, int offset) => fromArray((Array)items.Create(objects, offset)!);
}

/// <summary>A plain class written as a JSON object (an animation state, an event), member by member.</summary>
internal sealed class ObjectValue(Func<object> construct, MemberValue[] members) : ValuePlan
{
    public override bool NeedsObjects { get; } = members.Any(m => m.Value.NeedsObjects);

    public override object? Create(GameObject[] objects, int offset)
    {
        var instance = construct();
        foreach (var m in members) m.Member.Set(instance, m.Value.Create(objects, offset));
        return instance;
    }
}

internal sealed class TemplateValue(Template template) : ValuePlan
{
    // Set with the other references, after the tree exists, so a behaviour's fields fill in one predictable order.
    public override bool NeedsObjects => true;
    public override object? Create(GameObject[] objects, int offset) => template;
}

/// <summary>
/// A value that names an object of the same file. The linker resolves the name to a slot (and checks the
/// component) before anything is built, so at build time it cannot miss.
/// </summary>
internal abstract class ReferenceValue(JsonNode at, Type? component) : ValuePlan
{
    public JsonNode At { get; } = at;
    public string Name => At.Text;

    /// <summary>The component the object must have, or none for a plain object reference.</summary>
    public Type? Component { get; } = component;

    public int Slot { get; set; } = -1;

    public override bool NeedsObjects => true;

    protected Component ComponentOf(GameObject obj) =>
        obj.GetComponent(Component!) ?? throw new InvalidOperationException($"'{obj.Path}' lost its {Component!.Name} while being built.");
}

internal sealed class ObjectReference(JsonNode at) : ReferenceValue(at, null)
{
    public override object? Create(GameObject[] objects, int offset) => objects[offset + Slot];
}

internal sealed class ComponentReference(JsonNode at, Type component) : ReferenceValue(at, component)
{
    public override object? Create(GameObject[] objects, int offset) => ComponentOf(objects[offset + Slot]);
}

internal sealed class BindingValue(JsonNode target, Type component, string componentName, string method, Action<Component> invoke)
    : ReferenceValue(target, component)
{
    public override object? Create(GameObject[] objects, int offset)
    {
        var instance = ComponentOf(objects[offset + Slot]);
        return new MethodBinding(Name, componentName, method, () => invoke(instance));
    }
}

/// <summary>A member and the value it gets.</summary>
internal readonly record struct MemberValue(MemberShape Member, ValuePlan Value);
