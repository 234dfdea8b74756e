namespace Cloudhook.Engine.Content;

/// <summary>
/// Joins the files once all are read: resolves template instances (refusing cycles) and their overrides, numbers
/// every object of each file, template trees included, and points every reference at its object, checking the
/// components it needs. A name that no object of the file has may name an object that a scene keeps across loads;
/// it is checked against every scene that defines one. Templates are structured before the files that use them, so
/// an instance always sees a finished template.
/// </summary>
internal sealed class Linker(IReadOnlyDictionary<string, TemplateEntry> templates)
{
    private readonly List<TemplateEntry> _linking = new();

    /// <summary>Each kept object's definitions: the scene that keeps it and its entry there.</summary>
    private readonly Dictionary<string, List<(FilePlan Scene, IndexEntry Entry)>> _kept = new(StringComparer.Ordinal);

    public void Link(IReadOnlyDictionary<string, FilePlan> scenes)
    {
        foreach (var name in templates.Keys.Order(StringComparer.Ordinal)) StructureTemplate(templates[name]);
        foreach (var name in scenes.Keys.Order(StringComparer.Ordinal)) Structure(scenes[name]);
        foreach (var name in scenes.Keys.Order(StringComparer.Ordinal)) CollectKept(scenes[name]);

        foreach (var name in templates.Keys.Order(StringComparer.Ordinal))
            if (templates[name].Plan is { } plan) ResolveReferences(plan);
        foreach (var name in scenes.Keys.Order(StringComparer.Ordinal)) ResolveReferences(scenes[name]);
    }

    /// <summary>One more scene, once <see cref="Link"/> has run: the templates are finished and the kept objects known.</summary>
    public void LinkOne(FilePlan scene)
    {
        Structure(scene);
        ResolveReferences(scene);
    }

    private void StructureTemplate(TemplateEntry template)
    {
        if (template.State != LinkState.Unlinked) return;
        template.State = LinkState.Linking;
        _linking.Add(template);
        if (template.Plan is { } plan) Structure(plan);
        _linking.RemoveAt(_linking.Count - 1);
        template.State = LinkState.Linked;
    }

    private void Structure(FilePlan plan)
    {
        foreach (var root in plan.Roots) ResolveInstances(root);

        int next = 0;
        foreach (var root in plan.Roots) next = AssignSlots(root, next);
        plan.SlotCount = next;

        foreach (var root in plan.Roots) Index(root, root.Name, 0, plan.Index);
    }

    private void CollectKept(FilePlan scene)
    {
        foreach (var root in scene.Roots)
        {
            if (!root.KeepOnLoad) continue;
            var entry = scene.Index.First(e => e.Slot == root.Slot);
            if (!_kept.TryGetValue(root.Name, out var list)) _kept[root.Name] = list = new();
            list.Add((scene, entry));
        }
    }

    private void ResolveInstances(NodePlan node)
    {
        var file = node.Source;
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
                StructureTemplate(target);
                if (target.Root is { } root)
                {
                    node.Template = target;
                    node.Effective = node.Header.Over(root.Effective);
                    if (!target.Source.Incomplete) foreach (var o in node.Overrides) ResolveOverride(o, node, target);
                }
                if (target.Root is null || target.Source.Incomplete) file.Incomplete = true;
            }
        }
        foreach (var child in node.Children) ResolveInstances(child);
    }

    private static void ResolveOverride(OverridePlan o, NodePlan instance, TemplateEntry template)
    {
        var file = instance.Source;
        var plan = template.Plan!;
        string rootName = template.Root!.Name;
        var matches = o.Path == "."
            ? plan.Index.Where(e => e.Path == rootName).ToList()
            : plan.Index.Where(e => e.Path == rootName + "/" + o.Path).ToList();
        if (matches.Count == 0 && o.Path != "." && !o.Path.Contains('/')) matches = plan.Index.Where(e => e.Name == o.Path).ToList();

        if (matches.Count == 0)
        {
            var paths = plan.Index.Select(e => e.Path == rootName ? "." : e.Path[(rootName.Length + 1)..]);
            file.Error(o.At, $"template '{template.Name}' has no object '{Shown.Text(o.Path)}'; expected a path below its root, or \".\" for the root"
                + NearMatches.DidYouMean(o.Path, paths));
            return;
        }
        if (matches.Count > 1)
        {
            file.Error(o.At, $"'{Shown.Text(o.Path)}' is ambiguous in template '{template.Name}': it names {matches.Count} objects ({string.Join(", ", matches.Select(m => Shown.Text(m.Path)))}); expected a path that names one");
            return;
        }

        var entry = matches[0];
        bool ok = true;
        foreach (var field in o.Fields)
        {
            if (entry.Components.Any(field.Component.IsAssignableFrom)) continue;
            ok = false;
            if (entry.DroppedComponents) continue;
            string has = entry.Components.Count == 0 ? "it has no components" : $"it has {string.Join(", ", entry.Components.Select(c => c.Name))}";
            file.Error(field.At, $"object '{Shown.Text(entry.Path)}' of template '{template.Name}' has no {field.Component.Name} to override; {has}");
        }
        if (ok) o.Slot = entry.Slot;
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

    private void ResolveReferences(FilePlan plan)
    {
        foreach (var reference in plan.Source.References) Resolve(reference, plan);
    }

    private void Resolve(ReferenceValue reference, FilePlan plan)
    {
        var file = reference.Origin ?? plan.Source;
        string name = reference.Name;
        var matches = plan.Index.Where(e => e.Path == name).ToList();
        if (matches.Count == 0 && !name.Contains('/')) matches = plan.Index.Where(e => e.Name == name).ToList();

        if (matches.Count == 0)
        {
            if (!name.Contains('/') && _kept.TryGetValue(name, out var definitions))
            {
                ResolveKept(reference, definitions, file);
                return;
            }
            if (!plan.Source.Incomplete)
            {
                // The file that includes the fragment is named beside the error, so a fault that every includer shares
                // reads the same in each and is reported once.
                string where = file.IsIncluded ? "in the file that includes this fragment," : "in this file";
                file.Error(reference.At, $"no object named '{Shown.Text(name)}' {where} and no scene keeps one of that name (keepOnLoad); expected the name or path of one of its objects"
                    + NearMatches.DidYouMean(name, plan.Index.Select(e => name.Contains('/') ? e.Path : e.Name).Concat(_kept.Keys)));
            }
            return;
        }
        if (matches.Count > 1)
        {
            file.Error(reference.At, $"'{Shown.Text(name)}' is ambiguous: it names {matches.Count} objects in {(file.IsIncluded ? plan.Source.RelativePath : "this file")} ({string.Join(", ", matches.Select(m => Shown.Text(m.Path)))}); expected a path that names one");
            return;
        }

        var entry = matches[0];
        if (reference.Component is { } needed && !entry.Components.Any(needed.IsAssignableFrom))
        {
            if (!entry.DroppedComponents)
            {
                string has = entry.Components.Count == 0 ? "it has no components" : $"it has {string.Join(", ", entry.Components.Select(c => c.Name))}";
                file.Error(reference.At, $"object '{Shown.Text(name)}' has no {needed.Name}; {has}");
            }
            return;
        }
        reference.Slot = entry.Slot;
    }

    // Whichever scene came before, the kept object must carry what the reference needs, so every definition is asked.
    private static void ResolveKept(ReferenceValue reference, List<(FilePlan Scene, IndexEntry Entry)> definitions, SourceFile file)
    {
        if (reference.Component is { } needed)
        {
            foreach (var (scene, entry) in definitions)
            {
                if (entry.Components.Any(needed.IsAssignableFrom) || entry.DroppedComponents) continue;
                string has = entry.Components.Count == 0 ? "it has no components" : $"it has {string.Join(", ", entry.Components.Select(c => c.Name))}";
                file.Error(reference.At, $"kept object '{Shown.Text(reference.Name)}' as {scene.Source.RelativePath} defines it has no {needed.Name}; {has}");
                return;
            }
        }
        reference.IsKept = true;
    }
}
