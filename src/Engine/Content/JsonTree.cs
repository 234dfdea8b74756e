using System.Text;
using System.Text.Json;

namespace Cloudhook.Engine.Content;

internal enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>
/// A parsed JSON value that remembers where it came from (its JSON path and line), so every later check can say
/// exactly where the author has to look.
/// </summary>
internal sealed class JsonNode
{
    private readonly JsonPlace _place;
    private string? _path;
    private List<JsonNode>? _items;
    private List<KeyValuePair<string, JsonNode>>? _properties;

    public JsonNode(JsonKind kind, JsonPlace place, int line)
    {
        Kind = kind;
        _place = place;
        Line = line;
    }

    public JsonKind Kind { get; }

    /// <summary>
    /// The JSON path, spelled out the first time a message needs it. Almost no node is ever named in one, and
    /// spelling every path out while reading was most of what loading the content allocated.
    /// </summary>
    public string Path => _path ??= _place.Path;

    public int Line { get; }

    /// <summary>A string's value, or a number exactly as written (so integers are parsed without a detour through double).</summary>
    public string Text { get; init; } = "";

    public bool Bool { get; init; }

    public IReadOnlyList<JsonNode> Items => (IReadOnlyList<JsonNode>?)_items ?? Array.Empty<JsonNode>();

    /// <summary>An object's members in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonNode>> Properties =>
        (IReadOnlyList<KeyValuePair<string, JsonNode>>?)_properties ?? Array.Empty<KeyValuePair<string, JsonNode>>();

    public JsonNode? Get(string key)
    {
        if (_properties is null) return null;
        foreach (var p in _properties)
            if (p.Key == key) return p.Value;
        return null;
    }

    internal void Add(JsonNode item) => (_items ??= new()).Add(item);

    internal void Add(string key, JsonNode value) => (_properties ??= new()).Add(new(key, value));

    /// <summary>What the author wrote, for "expected X, got Y".</summary>
    public string Describe() => Kind switch
    {
        JsonKind.String => $"the string \"{Shown.Text(Text)}\"",
        JsonKind.Number => $"the number {Text}",
        JsonKind.Bool => Bool ? "true" : "false",
        JsonKind.Null => "null",
        JsonKind.Object => "an object",
        _ => Items.Count == 1 ? "an array of 1 item" : $"an array of {Items.Count} items",
    };
}

/// <summary>
/// Where a value sits: the root (no parent), a member of an object (its key), or an item of an array (its index).
/// A key that could not be read has neither key nor index.
/// </summary>
internal readonly record struct JsonPlace(JsonNode? Parent, string? Key, int Index)
{
    public static JsonPlace Root => default;

    public static JsonPlace Member(JsonNode parent, string? key) => new(parent, key, -1);

    public static JsonPlace Item(JsonNode parent, int index) => new(parent, null, index);

    public string Path =>
        Parent is null ? "$"
        : Key is not null ? JsonTree.Member(Parent.Path, Shown.Text(Key))
        : Index >= 0 ? $"{Parent.Path}[{Index}]"
        : $"{Parent.Path}[key?]";
}

/// <summary>
/// Reads a content file into <see cref="JsonNode"/>s. Comments and trailing commas are allowed because people
/// write these files by hand; duplicate keys are errors because the second one silently winning hides typos.
/// </summary>
internal sealed class JsonTree
{
    private const int ScannedKeys = 16;

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private readonly SourceFile _file;
    private readonly int[] _lineStarts;

    // The place being read when the reader gives up, so a syntax error is placed like every other error.
    private JsonPlace _at = JsonPlace.Root;

    private JsonTree(SourceFile file, int[] lineStarts)
    {
        _file = file;
        _lineStarts = lineStarts;
    }

    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, SourceFile file)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var lineStarts = new int[utf8.Count((byte)'\n') + 1];
        for (int line = 1, from = 0; line < lineStarts.Length; line++)
            lineStarts[line] = from = from + utf8[from..].IndexOf((byte)'\n') + 1;

        var tree = new JsonTree(file, lineStarts);
        var reader = new Utf8JsonReader(utf8, Options);
        try
        {
            if (!reader.Read())
            {
                file.Error(1, "$", "the file is empty; expected a JSON object");
                return null;
            }
            var root = tree.Value(ref reader, JsonPlace.Root);
            tree._at = JsonPlace.Root;
            while (reader.Read()) { } // throws on anything but comments after the root value
            return root;
        }
        catch (JsonException e)
        {
            int line = e.LineNumber is { } l ? (int)l + 1 : lineStarts.Length;
            long column = (e.BytePositionInLine ?? 0) + 1;
            file.Error(line, tree._at.Path, $"invalid JSON at line {line}, column {column}: {WithoutPosition(e.Message)}");
            return null;
        }
    }

    private JsonNode Value(ref Utf8JsonReader reader, JsonPlace place)
    {
        int line = LineOf(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonNode(JsonKind.Object, place, line);
                // Past a few keys, repeats are looked for in a set: a scan per key would make a wide object cost
                // its width squared (300,000 keys, minutes).
                HashSet<string>? keys = null;
                while (true)
                {
                    _at = place;
                    Next(ref reader);
                    if (reader.TokenType == JsonTokenType.EndObject) return node;
                    string? key = Text(ref reader, place, LineOf(reader.TokenStartIndex), "a key");
                    var childPlace = JsonPlace.Member(node, key);
                    _at = childPlace;
                    Next(ref reader);
                    var child = Value(ref reader, childPlace);
                    if (key is null) continue; // reported; a made-up key would only add "unknown key" errors
                    if (keys?.Contains(key) ?? node.Get(key) is not null)
                    {
                        _file.Error(child, $"duplicate key '{Shown.Text(key)}'");
                        continue;
                    }
                    node.Add(key, child);
                    if (keys is not null) keys.Add(key);
                    else if (node.Properties.Count == ScannedKeys)
                        keys = new HashSet<string>(node.Properties.Select(p => p.Key), StringComparer.Ordinal);
                }
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonNode(JsonKind.Array, place, line);
                for (int i = 0; ; i++)
                {
                    var childPlace = JsonPlace.Item(node, i);
                    _at = childPlace;
                    Next(ref reader);
                    if (reader.TokenType == JsonTokenType.EndArray) return node;
                    node.Add(Value(ref reader, childPlace));
                }
            }
            case JsonTokenType.String:
                return new JsonNode(JsonKind.String, place, line) { Text = Text(ref reader, place, line, "a string") ?? "" };
            case JsonTokenType.Number:
                return new JsonNode(JsonKind.Number, place, line) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new JsonNode(JsonKind.Bool, place, line) { Bool = reader.TokenType == JsonTokenType.True };
            default:
                return new JsonNode(JsonKind.Null, place, line);
        }
    }

    /// <summary>
    /// The text of a key or string, or null after reporting it: the reader checks neither the UTF-8 of what it skips
    /// past nor the pairing of \u escapes, and only throws, without a place, when the text is asked for.
    /// </summary>
    private string? Text(ref Utf8JsonReader reader, JsonPlace place, int line, string what)
    {
        try { return reader.GetString() ?? ""; }
        catch (InvalidOperationException)
        {
            bool validUtf8 = reader.HasValueSequence
                ? System.Text.Unicode.Utf8.IsValid(System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence))
                : System.Text.Unicode.Utf8.IsValid(reader.ValueSpan);
            _file.Error(line, place.Path, validUtf8
                ? $"{what} holds a lone surrogate escape (a \\uD800-\\uDFFF without its pair); expected well-formed Unicode text"
                : $"{what} holds bytes that are not valid UTF-8; expected the file to be UTF-8 text");
            return null;
        }
    }

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("the file ends before its value is complete.");
    }

    private int LineOf(long offset)
    {
        int index = Array.BinarySearch(_lineStarts, (int)offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }

    /// <summary>The JSON path of a member: <c>$.objects</c>, or <c>$['odd key']</c> for keys that are not plain words.</summary>
    public static string Member(string path, string key)
    {
        bool plain = key.Length > 0 && !char.IsDigit(key[0]) && key.All(c => char.IsLetterOrDigit(c) || c == '_');
        return plain ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'")}']";
    }

    // The reader appends its own 0-based "LineNumber: 3 | BytePositionInLine: 7."; we already say it 1-based.
    private static string WithoutPosition(string message)
    {
        int at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at >= 0 ? message[..at] : message).TrimEnd();
    }
}
