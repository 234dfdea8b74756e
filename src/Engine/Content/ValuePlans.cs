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

    /// <param name="scope">The build in progress: the objects of the file by slot, and the runtime they live in.</param>
    /// <param name="offset">Where the numbering of the file this value came from starts in <paramref name="objects"/>.</param>
    public abstract object? Create(BuildScope scope, int offset);
}

/// <summary>An immutable value (a number, a string, a vector, a colour, an enum, null): one boxed copy serves every build.</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;
    public override bool NeedsObjects => false;
    public override object? Create(BuildScope scope, int offset) => Value;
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

    public override object? Create(BuildScope scope, int offset)
    {
        if (_constant is not null) return _constant.Clone();
        var array = Array.CreateInstance(_elementType, _items.Length);
        for (int i = 0; i < _items.Length; i++) array.SetValue(_items[i].Create(scope, offset), i);
        return array;
    }
}

internal sealed class ListValue(ArrayValue items, Func<Array, object> fromArray) : ValuePlan
{
    public override bool NeedsObjects => items.NeedsObjects;
    public override object? Create(BuildScope scope, int offset) => fromArray((Array)items.Create(scope, offset)!);
}

/// <summary>A plain class written as a JSON object (an animation state, an event), member by member.</summary>
internal sealed class ObjectValue(Func<object> construct, MemberValue[] members) : ValuePlan
{
    public override bool NeedsObjects { get; } = members.Any(m => m.Value.NeedsObjects);

    public override object? Create(BuildScope scope, int offset)
    {
        var instance = construct();
        foreach (var m in members) m.Member.Set(instance, m.Value.Create(scope, offset));
        return instance;
    }
}

internal sealed class TemplateValue(Template template) : ValuePlan
{
    // Set with the other references, after the tree exists, so a behaviour's fields fill in one predictable order.
    public override bool NeedsObjects => true;
    public override object? Create(BuildScope scope, int offset) => template;
}

/// <summary>
/// A value that names an object of the same file, or an object kept from an earlier scene. The linker resolves a
/// name in the file to a slot (and checks the component) before anything is built, so at build time it cannot miss;
/// a kept object is checked against the scenes that define it and looked up as the scene is built.
/// </summary>
internal abstract class ReferenceValue(JsonNode at, Type? component) : ValuePlan
{
    public JsonNode At { get; } = at;
    public string Name => At.Text;

    /// <summary>The file (or fragment view) the reference was written in, where its errors belong.</summary>
    public SourceFile? Origin { get; set; }

    /// <summary>The component the object must have, or none for a plain object reference.</summary>
    public Type? Component { get; } = component;

    public int Slot { get; set; } = -1;

    /// <summary>Names an object that lives on from another scene rather than one of this file.</summary>
    public bool IsKept { get; set; }

    public override bool NeedsObjects => true;

    protected GameObject? ObjectOf(BuildScope scope, int offset) => IsKept ? KeptObjects.Find(scope.Runtime, Name) : scope.Objects[offset + Slot];

    protected Component ComponentOf(GameObject obj) =>
        obj.GetComponent(Component!) ?? throw new InvalidOperationException($"'{obj.Path}' lost its {Component!.Name} while being built.");

    /// <summary>A kept object that is not there is the one miss content cannot rule out; it is logged, never thrown.</summary>
    protected Component? KeptComponent(BuildScope scope)
    {
        if (ObjectOf(scope, 0)?.GetComponent(Component!) is { } found) return found;
        scope.Runtime.Log.Error(KeptObjects.Missing(Name, Component!.Name));
        return null;
    }
}

internal sealed class ObjectReference(JsonNode at) : ReferenceValue(at, null)
{
    public override object? Create(BuildScope scope, int offset)
    {
        var obj = ObjectOf(scope, offset);
        if (obj is null) scope.Runtime.Log.Error(KeptObjects.Missing(Name, null));
        return obj;
    }
}

internal sealed class ComponentReference(JsonNode at, Type component) : ReferenceValue(at, component)
{
    public override object? Create(BuildScope scope, int offset) =>
        IsKept ? KeptComponent(scope) : ComponentOf(ObjectOf(scope, offset)!);
}

internal sealed class BindingValue(JsonNode target, Type component, string componentName, string method, Action<Component> invoke)
    : ReferenceValue(target, component)
{
    public override object? Create(BuildScope scope, int offset)
    {
        if (!IsKept)
        {
            var instance = ComponentOf(ObjectOf(scope, offset)!);
            return new MethodBinding(Name, componentName, method, () => invoke(instance));
        }

        // A kept object can be replaced by a newer copy while the scene runs, so the call finds it afresh once the
        // one it knew is gone.
        var runtime = scope.Runtime;
        var kept = KeptComponent(scope);
        return new MethodBinding(Name, componentName, method, () =>
        {
            if (kept is not { IsAlive: true }) kept = KeptObjects.Find(runtime, Name)?.GetComponent(Component!);
            if (kept is null) runtime.Log.Error(KeptObjects.Missing(Name, componentName));
            else invoke(kept);
        });
    }
}

/// <summary>A member and the value it gets.</summary>
internal readonly record struct MemberValue(MemberShape Member, ValuePlan Value);
