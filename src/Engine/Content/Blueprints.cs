using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>What an object entry says about the object itself; unset parts fall back to a template root's, then to the engine's defaults.</summary>
internal sealed record ObjectHeader(string? Name, string? Tag, bool? Active, Vector3? Position, float? Rotation, Vector2? Scale)
{
    public static readonly ObjectHeader Empty = new(null, null, null, null, null, null);

    /// <summary>This header's values where given, <paramref name="inner"/>'s elsewhere (an instance over its template's root).</summary>
    public ObjectHeader Over(ObjectHeader inner) => new(
        Name ?? inner.Name, Tag ?? inner.Tag, Active ?? inner.Active,
        Position ?? inner.Position, Rotation ?? inner.Rotation, Scale ?? inner.Scale);
}

/// <summary>One object entry of a file, checked: a plain object, or an instance of a template with additions.</summary>
internal sealed class NodePlan(JsonNode at, ObjectHeader header, SourceFile source)
{
    public JsonNode At { get; } = at;
    public ObjectHeader Header { get; } = header;

    /// <summary>The file the entry was written in (a fragment's view when it came from an include).</summary>
    public SourceFile Source { get; } = source;

    /// <summary>The header in force: its own for a plain object, merged over the template root's for an instance.</summary>
    public ObjectHeader Effective { get; set; } = header;

    public string Name => Effective.Name ?? "?";

    public bool KeepOnLoad { get; set; }

    public string? TemplateName { get; set; }
    public JsonNode? TemplateAt { get; set; }

    /// <summary>Set by the linker once the template is known to be sound (no cycle).</summary>
    public TemplateEntry? Template { get; set; }

    /// <summary>For an instance: changes to objects inside the template's tree, for this instance only.</summary>
    public List<OverridePlan> Overrides { get; } = new();

    /// <summary>For an instance these are added to the template root after its own.</summary>
    public List<ComponentPlan> Components { get; } = new();
    public List<NodePlan> Children { get; } = new();

    /// <summary>A component entry could not be read, so "has no X" on this object may be explained already.</summary>
    public bool DroppedComponents { get; set; }

    /// <summary>Index of the object in its file's numbering; an instance's template tree takes the slots from here on.</summary>
    public int Slot { get; set; }
}

/// <summary>
/// What one template instance changes on one object of the template's tree: header values, and fields of its
/// components. Values that name objects are read in the instance's file, so an override can point at that file's
/// objects.
/// </summary>
internal sealed class OverridePlan(JsonNode at, string path, ObjectHeader header, FieldOverride[] fields)
{
    public JsonNode At { get; } = at;

    /// <summary>The object's path below the template root ("." for the root itself), or a name that is unique there.</summary>
    public string Path { get; } = path;

    public ObjectHeader Header { get; } = header;
    public FieldOverride[] Fields { get; } = fields;

    /// <summary>The object's slot in the template's own numbering; set by the linker.</summary>
    public int Slot { get; set; } = -1;
}

/// <summary>A field of a component type on the overridden object, and its new value.</summary>
internal sealed record FieldOverride(JsonNode At, Type Component, MemberValue Value);

/// <summary>A component to make: its class and its values, split into those set before it is added and the references set after.</summary>
internal sealed class ComponentPlan(Type type, Func<Component> create, MemberValue[] values, MemberValue[] references)
{
    public Type Type { get; } = type;
    public Func<Component> Create { get; } = create;
    public MemberValue[] Values { get; } = values;
    public MemberValue[] References { get; } = references;
}

/// <summary>An object of a file, found by the linker, with everything a reference may ask of it.</summary>
internal sealed class IndexEntry(string path, string name, int slot)
{
    public string Path { get; } = path;
    public string Name { get; } = name;
    public int Slot { get; } = slot;
    public List<Type> Components { get; } = new();
    public bool DroppedComponents { get; set; }
}

/// <summary>A scene or template file, read and then linked.</summary>
internal sealed class FilePlan(SourceFile source)
{
    public SourceFile Source { get; } = source;
    public List<NodePlan> Roots { get; } = new();
    public Vector2? Gravity { get; set; }

    /// <summary>How many objects one build makes, template trees included.</summary>
    public int SlotCount { get; set; }

    /// <summary>Every object of the file by path, template trees included.</summary>
    public List<IndexEntry> Index { get; } = new();
}

/// <summary>A file of objects that scenes and templates include in their own lists; read once, built into each includer.</summary>
internal sealed class FragmentEntry(string name, string relativePath, JsonNode? root)
{
    public string Name { get; } = name;
    public string RelativePath { get; } = relativePath;

    /// <summary>None when the file could not be parsed (that error is reported once, for the fragment).</summary>
    public JsonNode? Root { get; } = root;
}

internal enum LinkState { Unlinked, Linking, Linked }

internal sealed class TemplateEntry(string name, SourceFile source)
{
    public string Name { get; } = name;
    public SourceFile Source { get; } = source;

    /// <summary>None when the file could not be parsed.</summary>
    public FilePlan? Plan { get; set; }

    public NodePlan? Root => Plan is { Roots.Count: > 0 } plan ? plan.Roots[0] : null;

    public LinkState State { get; set; }

    /// <summary>What <see cref="ContentLibrary.FindTemplate"/> hands out; the same object every time.</summary>
    public Template? Handle { get; set; }
}
