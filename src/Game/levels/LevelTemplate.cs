/*
 * Turns a level's data into a complete scene by filling markers in a shared JSON template. Load
 * reads the template once, checks its shape and keeps the scene node, the anchor kinds and a few
 * defaults; Build can then run for one level after another. Build gathers a level's values under
 * marker names such as "$finish", and Fill walks the scene recursively, copying it with the values
 * put in. The kept scene is only read, so one level's values do not leak into the next.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Levels.Format;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The shared part of every level (<c>content/level-template.json</c>): the anchor kinds a level file may name, and
/// the scene that each level's values fill in. A level file plus this is a whole level scene.
/// </summary>
public sealed class LevelTemplate
{
    public const string FileName = "level-template.json";
    /// <summary>
    /// Marks template content meant only for levels with the tutorial on; Fill handles it as a
    /// property key, unlike the other markers, which are string values.
    /// </summary>
    private const string TutorialKey = "$tutorial";

    /// <summary>
    /// Shared by each Build call, so it must stay unmodified: Fill returns a new tree instead of
    /// editing this one.
    /// </summary>
    private readonly JsonObject _scene;
    private readonly double _anchorDepth;
    /// <summary>
    /// Added to the first anchor's Y to place the arrow: with 2 here and an anchor at (5, 3), the
    /// arrow goes to (5, 5).
    /// </summary>
    private readonly double _arrowAbove;
    private readonly string _shippedHeading;
    private readonly string _ownHeading;

    private LevelTemplate(JsonObject scene, Dictionary<string, AnchorKind> kinds, double anchorDepth, double arrowAbove, string shippedHeading, string ownHeading)
    {
        _scene = scene;
        Kinds = kinds;
        _anchorDepth = anchorDepth;
        _arrowAbove = arrowAbove;
        _shippedHeading = shippedHeading;
        _ownHeading = ownHeading;
    }

    /// <summary>The kinds a level file may name, by the key it names them with, in the template's order.</summary>
    public IReadOnlyDictionary<string, AnchorKind> Kinds { get; }

    /// <summary>The content's level template; none where the content has none (a content folder without levels).</summary>
    /// <exception cref="ContentException">The template is there but not in its shape.</exception>
    public static LevelTemplate? Load(string contentDirectory)
    {
        string path = Path.Combine(contentDirectory, FileName);
        var read = BoundedFile.Read(path, BoundedFile.DocumentLimit, followLinks: true);
        // A missing file is a valid case and gives null, while a file that exists but cannot be
        // read is an error.
        if (read.Status == FileReadStatus.Missing) return null;
        if (read.Status != FileReadStatus.Read) throw Broken("$", $"cannot read the file: {read.Problem}");
        JsonObject root;
        try
        {
            root = JsonNode.Parse(read.Bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw Broken("$", "expected an object { \"kinds\": ..., \"scene\": ... }");
        }
        catch (JsonException e)
        {
            throw Broken("$", $"invalid JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }

        var kinds = new Dictionary<string, AnchorKind>(StringComparer.Ordinal);
        if (root["kinds"] is not JsonObject kindTable) throw Broken("$.kinds", "expected an object of anchor kinds");
        foreach (var (key, value) in kindTable)
        {
            if (value is not JsonObject k || k["name"]?.GetValue<string>() is not { } name || k["template"]?.GetValue<string>() is not { } template)
                throw Broken($"$.kinds.{key}", "expected { \"name\": ..., \"template\": ... }");
            // Name and template are required; scale and ground stay null when absent, and stone
            // counts as true.
            kinds.Add(key, new AnchorKind(key, name, template, k["scale"]?.GetValue<double>(), k["ground"]?.GetValue<double>(),
                k["stone"]?.GetValue<bool>() ?? true));
        }
        var headings = root["headings"] as JsonObject ?? throw Broken("$.headings", "expected { \"shipped\": ..., \"own\": ... }");
        // Only the presence of the scene object is checked here; an unknown marker inside it
        // surfaces when Build fills the scene. Absent numbers become 0, and an absent heading
        // shows the title alone.
        return new LevelTemplate(root["scene"] as JsonObject ?? throw Broken("$.scene", "expected the level scene"), kinds,
            root["anchorDepth"]?.GetValue<double>() ?? 0, root["arrowAbove"]?.GetValue<double>() ?? 0,
            headings["shipped"]?.GetValue<string>() ?? "{TITLE}", headings["own"]?.GetValue<string>() ?? "{TITLE}");
    }

    /// <summary>
    /// The scene of <paramref name="level"/>, named <paramref name="sceneName"/>. A shipped level's heading carries its
    /// number (<paramref name="number"/>); a player's level shows its title alone.
    /// </summary>
    public SceneDocument Build(LevelFile level, string sceneName, string shownAs, int? number)
    {
        // A null number selects the own-level heading and turns any "{number}" in it into nothing.
        // A heading "{number}. {TITLE}" with 3 and "Sky" gives "3. SKY".
        string heading = (number is null ? _ownHeading : _shippedHeading)
            .Replace("{number}", number?.ToString(CultureInfo.InvariantCulture) ?? "", StringComparison.Ordinal)
            .Replace("{TITLE}", level.Title.ToUpperInvariant(), StringComparison.Ordinal);
        // These keys are the whole set of markers a template's scene may use as string values; a
        // new marker needs an entry here first.
        var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal)
        {
            ["$anchors"] = Anchors(level),
            ["$finish"] = new JsonArray(level.FinishX, 0, 0),
            ["$par.seconds"] = level.ParSeconds,
            ["$par.ropes"] = level.ParRopes,
            ["$heading"] = heading,
            ["$look"] = level.Look,
            ["$arrow"] = level.Anchors.Count > 0 ? new JsonArray(level.Anchors[0].X, level.Anchors[0].Y + _arrowAbove, 0) : new JsonArray(0, 0, 0),
        };
        var scene = Fill(_scene, values, level.Tutorial)!;
        var json = Encoding.UTF8.GetBytes(scene.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return new SceneDocument(sceneName, $"{shownAs} (built with {FileName})", json);
    }

    private JsonArray Anchors(LevelFile level)
    {
        var list = new JsonArray();
        for (int i = 0; i < level.Anchors.Count; i++)
        {
            var a = level.Anchors[i];
            // The lookup throws on an unknown kind, so the level must have been checked against
            // these same Kinds, as OwnLevels.Open does by passing them to the reader.
            var kind = Kinds[a.Kind];
            // Names count from 1 in the level's order, and a kind with a ground height overrides
            // the Y the level gives.
            var entry = new JsonObject
            {
                ["name"] = $"{kind.ObjectName} {(i + 1).ToString(CultureInfo.InvariantCulture)}",
                ["template"] = kind.Template,
                ["position"] = new JsonArray(a.X, kind.GroundY ?? a.Y, _anchorDepth),
            };
            if (kind.Scale is { } s) entry["scale"] = new JsonArray(s, s);
            list.Add(entry);
        }
        return list;
    }

    /// <summary>A copy of <paramref name="node"/> with each "$name" string replaced and the tutorial's parts kept or dropped.</summary>
    private static JsonNode? Fill(JsonNode? node, Dictionary<string, JsonNode?> values, bool tutorial)
    {
        switch (node)
        {
            case JsonObject obj:
            {
                var copy = new JsonObject();
                foreach (var (key, value) in obj)
                {
                    if (key == TutorialKey)
                    {
                        // The tutorial's properties are merged into the surrounding object,
                        // replacing a same-named property that came earlier; with the tutorial off
                        // they vanish along with the key.
                        if (tutorial && value is JsonObject extra)
                            foreach (var (k, v) in extra) copy[k] = Fill(v, values, tutorial);
                        continue;
                    }
                    copy[key] = Fill(value, values, tutorial);
                }
                return copy;
            }
            case JsonArray array:
            {
                var copy = new JsonArray();
                foreach (var item in array)
                {
                    // An element holding nothing but the tutorial key is replaced by that key's
                    // content as one element, so an array there stays nested rather than being
                    // spliced in. With the tutorial off, no empty slot is left.
                    if (item is JsonObject { Count: 1 } only && only[TutorialKey] is { } part)
                    {
                        if (tutorial) copy.Add(Fill(part, values, tutorial));
                        continue;
                    }
                    copy.Add(Fill(item, values, tutorial));
                }
                return copy;
            }
            case JsonValue v when v.TryGetValue<string>(out var text) && text.StartsWith('$'):
                // The entire string must equal a marker; "$finish" inside longer text is not
                // replaced. The value is cloned because a JsonNode can have only one parent, and a
                // marker may occur more than once. Inserted values are not filled again, so a
                // title starting with "$" is harmless.
                return values.TryGetValue(text, out var filled) ? filled?.DeepClone() : throw Broken("$.scene", $"no level value '{text}'; expected one of {string.Join(", ", values.Keys)}");
            default:
                return node?.DeepClone();
        }
    }

    private static ContentException Broken(string path, string message) => new([new ContentError(FileName, 0, path, message)]);
}
