using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>
/// Makes the objects of a linked file in a runtime that is building (nothing wakes until the caller is done). Each
/// object gets its header and active state first, so a component added to an inactive object sees it inactive;
/// each component gets its plain values, then is added; references are set once every object of the file exists,
/// and the instances' overrides last, so they win over what their templates set.
/// </summary>
internal static class TreeBuilder
{
    private readonly record struct PendingReferences(Component Component, ComponentPlan Plan, int Offset);

    /// <summary>An override in force for one object of this build, and the offset its values are read at.</summary>
    private readonly record struct ActiveOverride(OverridePlan Plan, int ValueOffset);

    /// <summary>What one build still has to apply once every object exists.</summary>
    private sealed class Pending
    {
        public List<PendingReferences>? References;

        /// <summary>By object slot, innermost instance first: an outer instance is the more specific, so it applies last.</summary>
        public Dictionary<int, List<ActiveOverride>>? Overrides;
    }

    public static IReadOnlyList<GameObject> BuildScene(FilePlan scene, Runtime runtime)
    {
        if (scene.Gravity is { } gravity) runtime.Physics.Gravity = gravity;
        var scope = new BuildScope(runtime, scene.SlotCount);
        var pending = new Pending();
        var roots = new GameObject[scene.Roots.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            var node = scene.Roots[i];
            roots[i] = Build(runtime, node, null, scope, 0, null, pending);
            if (node.KeepOnLoad) runtime.KeepOnLoad(roots[i]);
        }
        Finish(scope, pending);
        return roots;
    }

    public static GameObject BuildTemplate(FilePlan template, Runtime runtime)
    {
        var scope = new BuildScope(runtime, template.SlotCount);
        var pending = new Pending();
        var root = Build(runtime, template.Roots[0], null, scope, 0, null, pending);
        Finish(scope, pending);
        return root;
    }

    /// <param name="offset">Where the numbering of <paramref name="node"/>'s file starts in the scope's objects.</param>
    /// <param name="instance">The outermost instance entry this object is the template root of; its merged header wins.</param>
    private static GameObject Build(Runtime runtime, NodePlan node, GameObject? parent, BuildScope scope, int offset,
        NodePlan? instance, Pending pending)
    {
        GameObject obj;
        int slot = offset + node.Slot;
        if (node.Template is { } template)
        {
            foreach (var o in node.Overrides)
            {
                if (o.Slot < 0) continue;
                pending.Overrides ??= new();
                if (!pending.Overrides.TryGetValue(slot + o.Slot, out var list)) pending.Overrides[slot + o.Slot] = list = new();
                list.Insert(0, new ActiveOverride(o, offset));
            }
            // The template's own tree, in its own numbering from this entry's slot; then this entry's additions.
            obj = Build(runtime, template.Root!, parent, scope, slot, instance ?? node, pending);
        }
        else
        {
            var header = (instance ?? node).Effective;
            if (pending.Overrides?.GetValueOrDefault(slot) is { } overrides)
                foreach (var o in overrides) header = o.Plan.Header.Over(header);
            obj = runtime.CreateObject(header.Name ?? "?", parent);
            if (header.Tag is { } tag) obj.Tag = tag;
            if (header.Position is { } position) obj.Transform.LocalPosition = position;
            if (header.Rotation is { } rotation) obj.Transform.LocalRotation = rotation;
            if (header.Scale is { } scale) obj.Transform.LocalScale = scale;
            if (header.Active == false) obj.SetActive(false);
            scope.Objects[slot] = obj;
        }

        foreach (var plan in node.Components)
        {
            var component = plan.Create();
            foreach (var value in plan.Values) value.Member.Set(component, value.Value.Create(scope, offset));
            obj.AddComponent(component);
            if (plan.References.Length > 0) (pending.References ??= new()).Add(new PendingReferences(component, plan, offset));
        }
        foreach (var child in node.Children) Build(runtime, child, obj, scope, offset, null, pending);
        return obj;
    }

    private static void Finish(BuildScope scope, Pending pending)
    {
        if (pending.References is { } references)
            foreach (var (component, plan, offset) in references)
                foreach (var value in plan.References)
                    value.Member.Set(component, value.Value.Create(scope, offset));

        if (pending.Overrides is not { } overrides) return;
        foreach (var (slot, list) in overrides)
        {
            var obj = scope.Objects[slot];
            foreach (var (plan, valueOffset) in list)
                foreach (var field in plan.Fields)
                {
                    var component = obj.GetComponent(field.Component)
                        ?? throw new InvalidOperationException($"'{obj.Path}' lost its {field.Component.Name} while being built.");
                    field.Value.Member.Set(component, field.Value.Value.Create(scope, valueOffset));
                }
        }
    }
}
