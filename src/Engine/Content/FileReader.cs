namespace Cloudhook.Engine.Content;

/// <summary>
/// Reads the object entries of a scene or template file into plans, checking every key and value. References to
/// objects are left to the linker, which needs every file's tree first.
/// </summary>
internal sealed class FileReader(ComponentTypes components, ValueReader values, IReadOnlyDictionary<string, TemplateEntry> templates)
{
    private static readonly string[] SceneKeys = { "physics", "objects" };
    private static readonly string[] PhysicsKeys = { "gravity" };
    private static readonly string[] ObjectKeys = { "name", "tag", "active", "keepOnLoad", "position", "rotation", "scale", "template", "components", "children" };

    public FilePlan ReadScene(JsonNode root, SourceFile file)
    {
        var plan = new FilePlan(file);
        if (root.Kind != JsonKind.Object)
        {
            file.Error(root, $"expected a scene object {{ \"objects\": [...] }}, got {root.Describe()}");
            file.Incomplete = true;
            return plan;
        }
        foreach (var (key, value) in root.Properties)
        {
            switch (key)
            {
                case "physics":
                    ReadPhysics(value, plan, file);
                    break;
                case "objects":
                    if (value.Kind != JsonKind.Array)
                    {
                        file.Error(value, $"expected an array of objects, got {value.Describe()}");
                        file.Incomplete = true;
                        break;
                    }
                    foreach (var item in value.Items)
                        if (ReadObject(item, file, isSceneRoot: true) is { } node) plan.Roots.Add(node);
                        else file.Incomplete = true;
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
            if (values.Read(value, typeof(System.Numerics.Vector2), null, file) is ConstantValue { Value: System.Numerics.Vector2 gravity })
                plan.Gravity = gravity;
        }
    }

    private NodePlan? ReadObject(JsonNode node, SourceFile file, bool isSceneRoot)
    {
        if (node.Kind != JsonKind.Object)
        {
            file.Error(node, $"expected an object {{ \"name\": ..., ... }}, got {node.Describe()}");
            return null;
        }

        string? name = null, tag = null;
        bool? active = null;
        System.Numerics.Vector3? position = null;
        float? rotation = null;
        System.Numerics.Vector2? scale = null;
        foreach (var (key, value) in node.Properties)
        {
            switch (key)
            {
                case "name":
                    if (value is not { Kind: JsonKind.String, Text.Length: > 0 })
                        file.Error(value, $"expected a non-empty string for the name, got {value.Describe()}");
                    else if (value.Text.Contains('/'))
                        file.Error(value, $"expected a name without '/' (references use '/' between names in a path), got {value.Describe()}");
                    else name = value.Text;
                    break;
                case "tag":
                    if (value.Kind == JsonKind.String) tag = value.Text;
                    else file.Error(value, $"expected a string for the tag, got {value.Describe()}");
                    break;
                case "active":
                    if (value.Kind == JsonKind.Bool) active = value.Bool;
                    else file.Error(value, $"expected true or false, got {value.Describe()}");
                    break;
                case "position":
                    position = values.Vector3Of(value, file);
                    break;
                case "rotation":
                    rotation = values.FloatOf(value, file);
                    break;
                case "scale":
                    scale = values.ScaleOf(value, file);
                    break;
                case "keepOnLoad":
                case "template":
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
        if (name is null && node.Get("name") is null && template is null)
            file.Error(node, "missing \"name\": expected a non-empty string naming the object");

        var plan = new NodePlan(node, new ObjectHeader(name, tag, active, position, rotation, scale));
        if (template is not null) ReadTemplateKey(template, plan, file);
        if (node.Get("keepOnLoad") is { } keep)
        {
            if (keep.Kind != JsonKind.Bool) file.Error(keep, $"expected true or false, got {keep.Describe()}");
            else if (!isSceneRoot) file.Error(keep, "keepOnLoad is allowed only on a scene's root objects (a child moves with its parent)");
            else plan.KeepOnLoad = keep.Bool;
        }
        if (node.Get("components") is { } list)
        {
            if (list.Kind != JsonKind.Array)
            {
                file.Error(list, $"expected an array of components, got {list.Describe()}");
                plan.DroppedComponents = true;
            }
            else
                foreach (var item in list.Items)
                    if (ReadComponent(item, file) is { } component) plan.Components.Add(component);
                    else plan.DroppedComponents = true;
        }
        if (node.Get("children") is { } children)
        {
            if (children.Kind != JsonKind.Array)
            {
                file.Error(children, $"expected an array of objects, got {children.Describe()}");
                file.Incomplete = true;
            }
            else
                foreach (var item in children.Items)
                    if (ReadObject(item, file, isSceneRoot: false) is { } child) plan.Children.Add(child);
                    else file.Incomplete = true;
        }
        return plan;
    }

    private void ReadTemplateKey(JsonNode value, NodePlan plan, SourceFile file)
    {
        if (value.Kind != JsonKind.String) file.Error(value, $"expected a template name, got {value.Describe()}");
        else if (!templates.ContainsKey(value.Text)) file.Error(value, values.UnknownTemplate(value.Text));
        else
        {
            plan.TemplateName = value.Text;
            plan.TemplateAt = value;
            return;
        }
        file.Incomplete = true;
    }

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
            if (key == "type") continue;
            var member = shape.Find(key);
            if (member is null)
            {
                file.Error(value, shape.UnknownMember(key));
                continue;
            }
            if (values.Read(value, member.Type, member.Nullability, file) is not { } plan) continue;
            (plan.NeedsObjects ? references : plain).Add(new MemberValue(member, plan));
        }
        return new ComponentPlan(type, components.Factory(type), plain.ToArray(), references.ToArray());
    }

    private static string UnknownKey(string key, string where, string[] keys) =>
        $"unknown key '{key}' on {where}; keys are: {string.Join(", ", keys)}{NearMatches.DidYouMean(key, keys)}";
}
