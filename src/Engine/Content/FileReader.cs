/*
 * Turns parsed JSON trees into the plans that the linker later joins. ReadScene and ReadTemplate
 * are the ways in; both reach ReadObject, which reads one object and goes through ReadObjects for
 * its children, while ReadInclude feeds a fragment's entries back into ReadObjects. Faults are
 * reported on the SourceFile and reading goes on, so one pass can show an author several mistakes.
 * What could not be read is left out of the plan and marked by Incomplete on the file or
 * DroppedComponents on the object, which the linker checks before it complains that something is
 * missing.
 */
namespace Cloudhook.Engine.Content;

/// <summary>
/// Reads the object entries of a scene or template file into plans, checking every key and value. An include entry
/// in a list of objects is replaced by the fragment's objects, read into the including file's namespace. References
/// to objects are left to the linker, which needs every file's tree first.
/// </summary>
internal sealed class FileReader(ComponentTypes components, ValueReader values, IReadOnlyDictionary<string, TemplateEntry> templates,
    IReadOnlyDictionary<string, FragmentEntry> fragments)
{
    /// <summary>
    /// These key lists feed only the error messages. What is accepted is decided by the comparisons
    /// and switches in the methods, so a new key has to be added in both places.
    /// </summary>
    private static readonly string[] SceneKeys = { "physics", "objects" };
    private static readonly string[] FragmentKeys = { "objects" };
    private static readonly string[] PhysicsKeys = { "gravity" };
    private static readonly string[] ObjectKeys = { "name", "tag", "active", "keepOnLoad", "position", "rotation", "scale", "template", "overrides", "components", "children" };
    // A world a million units across is far beyond any scene; past it float steps grow coarse enough to jitter.
    private static readonly Core.LimitsAttribute PositionLimits = new(-1e6, 1e6);
    /// <summary>
    /// Negative factors lie inside this range, and so does 0, which is why ReadHeaderKey refuses 0
    /// in a check of its own.
    /// </summary>
    private static readonly Core.LimitsAttribute ScaleLimits = new(-1e4, 1e4);
    private static readonly Core.LimitsAttribute GravityLimits = new(-1000, 1000);
    /// <summary>
    /// The last entry is a pattern shown to the author, not a key to match; real keys of that form
    /// go through ReadFieldOverride.
    /// </summary>
    private static readonly string[] OverrideKeys = { "tag", "active", "position", "rotation", "scale", "<Component>.<field>" };

    /// <summary>Every path below an object carries its name, in every file that includes it: a name of megabytes
    /// would cost gigabytes before anything could refuse it. No author needs more than a line.</summary>
    public const int MaxNameLength = 256;

    /// <summary>
    /// A plan comes back whatever the input: a root that is not an object gives one without roots,
    /// and a bad entry costs only itself.
    /// </summary>
    public FilePlan ReadScene(JsonNode root, SourceFile file)
    {
        var plan = new FilePlan(file);
        if (root.Kind != JsonKind.Object)
        {
            file.Error(root, $"expected a scene object {{ \"objects\": [...] }}, got {root.Describe()}");
            // Objects may now be absent from the plan, so the linker holds back its "no object
            // named" errors for this file.
            file.Incomplete = true;
            return plan;
        }
        // JsonTree has already refused duplicate keys, so each case runs at most once per scene.
        foreach (var (key, value) in root.Properties)
        {
            switch (key)
            {
                case "physics":
                    ReadPhysics(value, plan, file);
                    break;
                case "objects":
                    ReadObjects(value, file, isSceneRoot: true, plan.Roots);
                    break;
                default:
                    file.Error(value, UnknownKey(key, "a scene", SceneKeys));
                    break;
            }
        }
        return plan;
    }

    /// <summary>A template file is its root object.</summary>
    public FilePlan ReadTemplate(JsonNode root, SourceFile file)
    {
        var plan = new FilePlan(file);
        // ReadObject gives null only when the node is not a JSON object; an object with faults
        // inside still becomes the root. Passing false for isSceneRoot makes keepOnLoad an error
        // on a template's root.
        if (ReadObject(root, file, isSceneRoot: false) is { } node) plan.Roots.Add(node);
        else file.Incomplete = true;
        return plan;
    }

    private void ReadPhysics(JsonNode node, FilePlan plan, SourceFile file)
    {
        if (node.Kind != JsonKind.Object)
        {
            file.Error(node, $"expected an object {{ \"gravity\": [x, y] }}, got {node.Describe()}");
            return;
        }
        foreach (var (key, value) in node.Properties)
        {
            if (key != "gravity")
            {
                file.Error(value, UnknownKey(key, "physics", PhysicsKeys));
                continue;
            }
            // Gravity is assigned only when the value reads as a constant vector and passes the
            // limits; otherwise the plan keeps the gravity it had.
            if (values.Read(value, typeof(System.Numerics.Vector2), null, file) is ConstantValue { Value: System.Numerics.Vector2 gravity }
                && values.Within(value, gravity, GravityLimits, "gravity", file))
                plan.Gravity = gravity;
        }
    }

    /// <summary>
    /// Returns null only for a node that is not an object. Any other fault is reported and the plan
    /// is still returned, so the children are read and the object keeps its place in the tree. The
    /// first loop gathers the name and header and catches unknown keys; the remaining keys are then
    /// fetched one by one, because the plan they fill is built from that header.
    /// </summary>
    private NodePlan? ReadObject(JsonNode node, SourceFile file, bool isSceneRoot)
    {
        if (node.Kind != JsonKind.Object)
        {
            file.Error(node, $"expected an object {{ \"name\": ..., ... }}, got {node.Describe()}");
            return null;
        }

        string? name = null;
        var header = ObjectHeader.Empty;
        foreach (var (key, value) in node.Properties)
        {
            // True also comes back for a header key with a bad value, so such a key does not reach
            // the default case and get a second error.
            if (ReadHeaderKey(key, value, file, ref header)) continue;
            switch (key)
            {
                case "name":
                    if (value is not { Kind: JsonKind.String, Text.Length: > 0 })
                        file.Error(value, $"expected a non-empty string for the name, got {value.Describe()}");
                    else if (value.Text.Length > MaxNameLength)
                    {
                        file.Error(value, $"expected a name of at most {MaxNameLength} characters, got one of {value.Text.Length}");
                        file.Incomplete = true; // what names it is explained by this
                    }
                    else if (value.Text.Contains('/'))
                        file.Error(value, $"expected a name without '/' (references use '/' between names in a path), got {value.Describe()}");
                    else name = value.Text;
                    break;
                case "keepOnLoad":
                case "template":
                case "overrides":
                case "components":
                case "children":
                    break; // read below, once the header is known
                default:
                    file.Error(value, UnknownKey(key, "an object", ObjectKeys));
                    break;
            }
        }

        // An instance may leave its name to the template root, as it may its tag or position.
        var template = node.Get("template");
        // The lookup tells a missing name from a refused one: "name": 5 leaves the variable null,
        // but its error is already reported above, so nothing is added here.
        if (name is null && node.Get("name") is null && template is null)
            file.Error(node, "missing \"name\": expected a non-empty string naming the object");

        // The name may still be null here. For an instance, the linker lays this header over the
        // one of the template's root.
        var plan = new NodePlan(node, header with { Name = name }, file);
        if (template is not null) ReadTemplateKey(template, plan, file);
        if (node.Get("overrides") is { } overrides)
        {
            // Only the presence of "template" counts, not its validity: beside "template": 5 the
            // overrides are still read, so their own faults show up in the same run.
            if (template is null) file.Error(overrides, "overrides belong to a template instance; expected \"template\" beside them");
            else ReadOverrides(overrides, plan, file);
        }
        if (node.Get("keepOnLoad") is { } keep)
        {
            // The place is checked whatever the value is, so "keepOnLoad": false on a child is an
            // error too.
            if (keep.Kind != JsonKind.Bool) file.Error(keep, $"expected true or false, got {keep.Describe()}");
            else if (!isSceneRoot) file.Error(keep, "keepOnLoad is allowed only on a scene's root objects (a child moves with its parent)");
            else plan.KeepOnLoad = keep.Bool;
        }
        if (node.Get("components") is { } list)
        {
            if (list.Kind != JsonKind.Array)
            {
                file.Error(list, $"expected an array of components, got {list.Describe()}");
                // The flag stops the linker from reporting a component as missing when it was
                // written but could not be read. In a proper array a bad item sets it as well,
                // while the other items are kept.
                plan.DroppedComponents = true;
            }
            else
                foreach (var item in list.Items)
                    if (ReadComponent(item, file) is { } component) plan.Components.Add(component);
                    else plan.DroppedComponents = true;
        }
        if (node.Get("children") is { } children) ReadObjects(children, file, isSceneRoot: false, plan.Children);
        return plan;
    }

    /// <summary>A list of object entries, each an object or an include of a fragment's objects in its place.</summary>
    private void ReadObjects(JsonNode list, SourceFile file, bool isSceneRoot, List<NodePlan> into)
    {
        if (list.Kind != JsonKind.Array)
        {
            file.Error(list, $"expected an array of objects, got {list.Describe()}");
            file.Incomplete = true;
            return;
        }
        // File order is kept, and included objects land where the include stands: A, an include of
        // B and C, then D gives A, B, C, D. The linker numbers the objects in this order.
        foreach (var item in list.Items)
        {
            // The presence of "include" alone makes an entry an include, so one that also has a
            // "name" is read as an include and its name is reported as an unknown key.
            if (item.Kind == JsonKind.Object && item.Get("include") is { } include) ReadInclude(item, include, file, isSceneRoot, into);
            else if (ReadObject(item, file, isSceneRoot) is { } node) into.Add(node);
            else file.Incomplete = true;
        }
    }

    private void ReadInclude(JsonNode entry, JsonNode include, SourceFile file, bool isSceneRoot, List<NodePlan> into)
    {
        // Extra keys are reported but do not stop the include, so the fragment's objects are still
        // read.
        foreach (var (key, value) in entry.Properties)
            if (key != "include")
                file.Error(value, $"unknown key '{Shown.Text(key)}' on an include; an include entry holds only \"include\" (overrides belong to template instances)");

        if (include.Kind != JsonKind.String || include.Text.Length == 0)
        {
            file.Error(include, $"expected a fragment name, got {include.Describe()}");
            file.Incomplete = true;
            return;
        }
        if (!fragments.TryGetValue(include.Text, out var fragment))
        {
            file.Error(include, $"no fragment '{Shown.Text(include.Text)}'; expected the name of a file in fragments/ " +
                $"({(fragments.Count == 0 ? "there are none" : string.Join(", ", fragments.Keys.Order(CountingOrder.Instance)))})"
                + NearMatches.DidYouMean(include.Text, fragments.Keys));
            file.Incomplete = true;
            return;
        }
        // This has to come before the fragment is read: ReadObjects and ReadInclude call each
        // other, and a fragment that led back to itself would recurse without end.
        if (file.IsOrIsIncludedBy(fragment.RelativePath))
        {
            file.Error(include, $"include cycle: {string.Join(" -> ", file.Chain().Append(fragment.RelativePath))}; expected a fragment that does not include itself");
            file.Incomplete = true;
            return;
        }
        if (fragment.Root is not { } root)
        {
            file.Incomplete = true; // its parse error is reported once, for the fragment itself
            return;
        }

        // The nodes below come from the fragment's tree and carry its line numbers, so their
        // faults are reported on this view, not on the including file. Each include reads the tree
        // anew and gets its own NodePlans, which matters because the linker writes a slot into
        // each one.
        var view = file.Include(fragment.RelativePath);
        if (root.Kind != JsonKind.Object)
        {
            view.Error(root, $"expected a fragment object {{ \"objects\": [...] }}, got {root.Describe()}");
            view.Incomplete = true;
            return;
        }
        foreach (var (key, value) in root.Properties)
        {
            // The objects go straight into the includer's list, without a level of their own.
            // isSceneRoot is handed on, so a fragment included at the top of a scene may use
            // keepOnLoad.
            if (key == "objects") ReadObjects(value, view, isSceneRoot, into);
            else view.Error(value, UnknownKey(key, "a fragment", FragmentKeys));
        }
    }

    /// <summary>
    /// <c>"overrides": { "Card/Title": { "UiText.Text": "GAME OVER", "position": [0, 3] } }</c>: per object of the
    /// template's tree (by path below its root, "." for the root), header values and component fields.
    /// </summary>
    private void ReadOverrides(JsonNode node, NodePlan plan, SourceFile file)
    {
        if (node.Kind != JsonKind.Object)
        {
            file.Error(node, $"expected an object of overrides {{ \"path/of/object\": {{ \"Component.field\": value }} }}, got {node.Describe()}");
            return;
        }
        // Paths are not checked here; the linker matches them against the template's objects once
        // that template is structured.
        foreach (var (path, body) in node.Properties)
        {
            if (body.Kind != JsonKind.Object)
            {
                file.Error(body, $"expected an object of values for '{Shown.Text(path)}', got {body.Describe()}");
                continue;
            }
            var header = ObjectHeader.Empty;
            var fields = new List<FieldOverride>();
            // Header keys are tried first: "position" ends in the header, while "UiText.Text"
            // falls through to ReadFieldOverride.
            foreach (var (key, value) in body.Properties)
                if (!ReadHeaderKey(key, value, file, ref header) && ReadFieldOverride(key, value, file) is { } field) fields.Add(field);
            // Added even if none of its values could be read, so the linker still checks the path.
            plan.Overrides.Add(new OverridePlan(body, path, header, fields.ToArray()));
        }
    }

    /// <summary>One of the header keys an object and an override share; false for any other key.</summary>
    private bool ReadHeaderKey(string key, JsonNode value, SourceFile file, ref ObjectHeader header)
    {
        // A value of the wrong kind is reported and leaves the header as it was, yet the result is
        // true, because it says whose key this is and not whether the value was good.
        switch (key)
        {
            case "tag":
                if (value.Kind == JsonKind.String) header = header with { Tag = value.Text };
                else file.Error(value, $"expected a string for the tag, got {value.Describe()}");
                return true;
            case "active":
                if (value.Kind == JsonKind.Bool) header = header with { Active = value.Bool };
                else file.Error(value, $"expected true or false, got {value.Describe()}");
                return true;
            case "position":
                var position = values.Vector3Of(value, file);
                if (values.Within(value, position, PositionLimits, "position", file)) header = header with { Position = position };
                return true;
            case "rotation":
                header = header with { Rotation = values.FloatOf(value, file) };
                return true;
            case "scale":
                var scale = values.ScaleOf(value, file);
                // A null scale is stored as it is, with nothing left to check. For [2, 0] the zero
                // test fails before Within is called, and the next line reports it; for [2, 3]
                // Within alone decides, and if it refuses, the header stays unchanged and no zero
                // message follows.
                if (scale is not { } s || (s.X != 0 && s.Y != 0 && values.Within(value, s, ScaleLimits, "scale", file))) header = header with { Scale = scale };
                else if (s.X == 0 || s.Y == 0) file.Error(value, $"expected a scale without a 0 in it (an object of no size), got {value.Describe()}");
                return true;
            default:
                return false;
        }
    }

    private FieldOverride? ReadFieldOverride(string key, JsonNode value, SourceFile file)
    {
        int dot = key.IndexOf('.');
        // The key is split at its first dot, with text needed on both sides: "UiText.Text" has it
        // at 6 and gives "UiText" and "Text". "title" (-1), ".Text" (0) and "UiText." (6, the last
        // index) are all reported as unknown keys.
        if (dot <= 0 || dot == key.Length - 1)
        {
            file.Error(value, UnknownKey(key, "an override", OverrideKeys));
            return null;
        }
        var type = components.Find(key[..dot], out string error);
        if (type is null)
        {
            file.Error(value, error);
            return null;
        }
        var shape = TypeShape.Of(type);
        var member = shape.Find(key[(dot + 1)..]);
        if (member is null)
        {
            file.Error(value, shape.UnknownMember(key[(dot + 1)..]));
            return null;
        }
        // The component type is stored with the value because the linker uses it to check that the
        // target object has a component of that type or one derived from it.
        return values.ReadMember(value, member, file) is { } read
            ? new FieldOverride(value, type, new MemberValue(member, read))
            : null;
    }

    private void ReadTemplateKey(JsonNode value, NodePlan plan, SourceFile file)
    {
        if (value.Kind != JsonKind.String) file.Error(value, $"expected a template name, got {value.Describe()}");
        else if (!templates.ContainsKey(value.Text)) file.Error(value, values.UnknownTemplate(value.Text));
        else
        {
            // Set only for a name found in templates; the linker indexes that dictionary with it
            // and does no check of its own. The node is kept beside it to place a template cycle
            // error.
            plan.TemplateName = value.Text;
            plan.TemplateAt = value;
            return;
        }
        // Both failures above end here: without its template the instance lacks objects that
        // references may name.
        file.Incomplete = true;
    }

    /// <summary>
    /// Null means the component is lost as a whole, and the caller then sets DroppedComponents. A
    /// bad member costs only that member, so the linker still sees the component's type.
    /// </summary>
    private ComponentPlan? ReadComponent(JsonNode node, SourceFile file)
    {
        if (node.Kind != JsonKind.Object)
        {
            file.Error(node, $"expected a component {{ \"type\": ..., ... }}, got {node.Describe()}");
            return null;
        }
        var typeNode = node.Get("type");
        if (typeNode is not { Kind: JsonKind.String })
        {
            if (typeNode is null) file.Error(node, "missing \"type\": expected the class name of a component");
            else file.Error(typeNode, $"expected the class name of a component, got {typeNode.Describe()}");
            return null;
        }
        var type = components.Find(typeNode.Text, out string error);
        if (type is null)
        {
            file.Error(typeNode, error);
            return null;
        }

        var shape = TypeShape.Of(type);
        var plain = new List<MemberValue>();
        var references = new List<MemberValue>();
        foreach (var (key, value) in node.Properties)
        {
            // Already used above to find the class, so it is not looked up as a member.
            if (key == "type") continue;
            var member = shape.Find(key);
            if (member is null)
            {
                file.Error(value, shape.UnknownMember(key));
                continue;
            }
            // Values that need the scene's objects are kept apart from the plain ones, and each
            // list stays in file order.
            if (values.ReadMember(value, member, file) is not { } plan) continue;
            (plan.NeedsObjects ? references : plain).Add(new MemberValue(member, plan));
        }
        return new ComponentPlan(type, components.Factory(type), plain.ToArray(), references.ToArray());
    }

    /// <summary>
    /// Only builds the text; the caller reports it. "gravty" in physics gives "unknown key 'gravty'
    /// on physics; keys are: gravity", followed by whatever suggestion NearMatches adds.
    /// </summary>
    private static string UnknownKey(string key, string where, string[] keys) =>
        $"unknown key '{Shown.Text(key)}' on {where}; keys are: {string.Join(", ", keys)}{NearMatches.DidYouMean(key, keys)}";
}
