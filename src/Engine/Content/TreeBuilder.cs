using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>
/// Makes the objects of a linked file in a runtime that is building (nothing wakes until the caller is done). Each
/// object gets its header and active state first, so a component added to an inactive object sees it inactive;
/// each component gets its plain values, then is added; references are set once every object of the file exists.
/// </summary>
internal static class TreeBuilder
{
    private readonly record struct PendingReferences(Component Component, ComponentPlan Plan, int Offset);

    public static IReadOnlyList<GameObject> BuildScene(FilePlan scene, Runtime runtime)
    {
        if (scene.Gravity is { } gravity) runtime.Physics.Gravity = gravity;
        var objects = new GameObject[scene.SlotCount];
        List<PendingReferences>? pending = null;
        var roots = new GameObject[scene.Roots.Count];
        for (int i = 0; i < roots.Length; i++)
        {
            var node = scene.Roots[i];
            roots[i] = Build(runtime, node, null, objects, 0, null, ref pending);
            if (node.KeepOnLoad) runtime.KeepOnLoad(roots[i]);
        }
        SetReferences(objects, pending);
        return roots;
    }

    public static GameObject BuildTemplate(FilePlan template, Runtime runtime)
    {
        var objects = new GameObject[template.SlotCount];
        List<PendingReferences>? pending = null;
        var root = Build(runtime, template.Roots[0], null, objects, 0, null, ref pending);
        SetReferences(objects, pending);
        return root;
    }

    /// <param name="offset">Where the numbering of <paramref name="node"/>'s file starts in <paramref name="objects"/>.</param>
    /// <param name="instance">The outermost instance entry this object is the template root of; its merged header wins.</param>
    private static GameObject Build(Runtime runtime, NodePlan node, GameObject? parent, GameObject[] objects, int offset,
        NodePlan? instance, ref List<PendingReferences>? pending)
    {
        GameObject obj;
        if (node.Template is { } template)
        {
            // The template's own tree, in its own numbering from this entry's slot; then this entry's additions.
            obj = Build(runtime, template.Root!, parent, objects, offset + node.Slot, instance ?? node, ref pending);
        }
        else
        {
            var header = (instance ?? node).Effective;
            obj = runtime.CreateObject(header.Name ?? "?", parent);
            if (header.Tag is { } tag) obj.Tag = tag;
            if (header.Position is { } position) obj.Transform.LocalPosition = position;
            if (header.Rotation is { } rotation) obj.Transform.LocalRotation = rotation;
            if (header.Scale is { } scale) obj.Transform.LocalScale = scale;
            if (header.Active == false) obj.SetActive(false);
            objects[offset + node.Slot] = obj;
        }

        foreach (var plan in node.Components)
        {
            var component = plan.Create();
            foreach (var value in plan.Values) value.Member.Set(component, value.Value.Create(objects, offset));
            obj.AddComponent(component);
            if (plan.References.Length > 0) (pending ??= new()).Add(new PendingReferences(component, plan, offset));
        }
        foreach (var child in node.Children) Build(runtime, child, obj, objects, offset, null, ref pending);
        return obj;
    }

    private static void SetReferences(GameObject[] objects, List<PendingReferences>? pending)
    {
        if (pending is null) return;
        foreach (var (component, plan, offset) in pending)
            foreach (var value in plan.References)
                value.Member.Set(component, value.Value.Create(objects, offset));
    }
}
