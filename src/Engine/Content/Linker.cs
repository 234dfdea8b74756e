namespace Cloudhook.Engine.Content;

/// <summary>
/// Joins the files once all are read: resolves template instances (refusing cycles), numbers every object of
/// each file, template trees included, and points every reference at its object, checking the components it needs.
/// Templates are linked before the files that use them, so an instance always sees a finished template.
/// </summary>
internal sealed class Linker(IReadOnlyDictionary<string, TemplateEntry> templates)
{
    private readonly List<TemplateEntry> _linking = new();

    public void Link(IEnumerable<FilePlan> scenes)
    {
        foreach (var name in templates.Keys.Order(StringComparer.Ordinal)) LinkTemplate(templates[name]);
        foreach (var scene in scenes) LinkFile(scene);
    }

    private void LinkTemplate(TemplateEntry template)
    {
        if (template.State != LinkState.Unlinked) return;
        template.State = LinkState.Linking;
        _linking.Add(template);
        if (template.Plan is { } plan) LinkFile(plan);
        _linking.RemoveAt(_linking.Count - 1);
        template.State = LinkState.Linked;
    }

    private void LinkFile(FilePlan plan)
    {
        foreach (var root in plan.Roots) ResolveInstances(root, plan.Source);

        int next = 0;
        foreach (var root in plan.Roots) next = AssignSlots(root, next);
        plan.SlotCount = next;

        foreach (var root in plan.Roots) Index(root, root.Name, 0, plan.Index);
        foreach (var reference in plan.Source.References) Resolve(reference, plan);
    }

    private void ResolveInstances(NodePlan node, SourceFile file)
    {
        if (node.TemplateName is { } name)
        {
            var target = templates[name];
            if (target.State == LinkState.Linking)
            {
                var cycle = _linking.SkipWhile(t => t != target).Select(t => t.Name).Append(name);
                file.Error(node.TemplateAt!, $"template cycle: {string.Join(" -> ", cycle)}; expected a template that does not contain itself");
                file.Incomplete = true;
            }
            else
            {
                LinkTemplate(target);
                if (target.Root is { } root)
                {
                    node.Template = target;
                    node.Effective = node.Header.Over(root.Effective);
                }
                if (target.Root is null || target.Source.Incomplete) file.Incomplete = true;
            }
        }
        foreach (var child in node.Children) ResolveInstances(child, file);
    }

    // An instance's template tree takes its slots in the template's own numbering, so a template's references,
    // resolved once in its own file, hold in every file that instances it: only the offset differs.
    private static int AssignSlots(NodePlan node, int next)
    {
        node.Slot = next;
        next += node.Template?.Plan!.SlotCount ?? 1;
        foreach (var child in node.Children) next = AssignSlots(child, next);
        return next;
    }

    private static IndexEntry Index(NodePlan node, string path, int offset, List<IndexEntry> index)
    {
        IndexEntry entry;
        if (node.Template?.Root is { } root) entry = Index(root, path, offset + node.Slot, index);
        else index.Add(entry = new IndexEntry(path, path[(path.LastIndexOf('/') + 1)..], offset + node.Slot));
        entry.Components.AddRange(node.Components.Select(c => c.Type));
        entry.DroppedComponents |= node.DroppedComponents;
        foreach (var child in node.Children) Index(child, path + "/" + child.Name, offset, index);
        return entry;
    }

    private static void Resolve(ReferenceValue reference, FilePlan plan)
    {
        var file = plan.Source;
        string name = reference.Name;
        var matches = plan.Index.Where(e => e.Path == name).ToList();
        if (matches.Count == 0 && !name.Contains('/')) matches = plan.Index.Where(e => e.Name == name).ToList();

        if (matches.Count == 0)
        {
            if (!file.Incomplete)
                file.Error(reference.At, $"no object named '{name}' in this file; expected the name or path of one of its objects"
                    + NearMatches.DidYouMean(name, plan.Index.Select(e => name.Contains('/') ? e.Path : e.Name)));
            return;
        }
        if (matches.Count > 1)
        {
            file.Error(reference.At, $"'{name}' is ambiguous: it names {matches.Count} objects in this file ({string.Join(", ", matches.Select(m => m.Path))}); expected a path that names one");
            return;
        }

        var entry = matches[0];
        if (reference.Component is { } needed && !entry.Components.Any(needed.IsAssignableFrom))
        {
            if (!entry.DroppedComponents)
            {
                string has = entry.Components.Count == 0 ? "it has no components" : $"it has {string.Join(", ", entry.Components.Select(c => c.Name))}";
                file.Error(reference.At, $"object '{name}' has no {needed.Name}; {has}");
            }
            return;
        }
        reference.Slot = entry.Slot;
    }
}
