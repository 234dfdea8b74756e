/*
 * Turns the bytes of a level file into a tree of nodes in one pass. Parse builds a table of line
 * starts and a reader, then Value calls itself for nested objects and arrays, advancing one shared
 * reader and noting in a shared variable the path of the value last begun. A JsonException from
 * that pass becomes a LevelFileException carrying that path. What a level must hold is not checked
 * here; LevelReader does that on the finished tree.
 */
using System.Text;
using System.Text.Json;

namespace Cloudhook.Game.Levels.Format;

/// <summary>A value of a level file with the line and JSON path it stands at, so every refusal can name its place.</summary>
internal sealed class LevelJson
{
    public required JsonTokenType Kind { get; init; }
    public required int Line { get; init; }
    public required string Path { get; init; }
    public string Text { get; init; } = "";
    public double Number { get; init; }
    /// <summary>
    /// A list and not a dictionary, so file order and repeated keys are kept and LevelReader's key
    /// checks see each entry.
    /// </summary>
    public List<KeyValuePair<string, LevelJson>> Members { get; } = new();
    public List<LevelJson> Items { get; } = new();

    private const string Empty = "the file is empty; expected a level object { \"title\": ..., \"anchors\": [...] }";

    public string Describe() => Kind switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => $"an array of {Items.Count} item{(Items.Count == 1 ? "" : "s")}",
        JsonTokenType.String => $"the string \"{(Text.Length > 40 ? Text[..40] + "..." : Text)}\"",
        JsonTokenType.Number => $"the number {Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        JsonTokenType.True or JsonTokenType.False => Kind == JsonTokenType.True ? "true" : "false",
        _ => "null",
    };

    /// <summary>Parses a whole file; a syntax error is a <see cref="LevelFileException"/> at its line.</summary>
    public static LevelJson Parse(ReadOnlySpan<byte> utf8, string file)
    {
        // The byte order mark goes first, because the line starts and the reader's token offsets
        // must count from the same byte.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        if (utf8.Trim(" \t\r\n"u8).IsEmpty) throw new LevelFileException(file, 1, "$", Empty);
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') lineStarts.Add(i + 1);
        // MaxDepth also limits how deep Value can recurse, since the reader throws on deeper
        // nesting.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        string at = "$";
        try
        {
            if (!reader.Read()) throw new LevelFileException(file, 1, "$", Empty);
            var root = Value(ref reader, "$", lineStarts, ref at);
            // Reading on to the end makes the reader throw if more than blanks and comments
            // follows the root value.
            while (reader.Read()) { }
            return root;
        }
        catch (JsonException e)
        {
            // The exception counts lines and bytes from 0, people from 1. Its own position suffix
            // is cut off below, as the new message already states the place.
            int line = e.LineNumber is { } l ? (int)l + 1 : lineStarts.Count;
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut].TrimEnd('.', ' ');
            throw new LevelFileException(file, line, at, $"invalid JSON at line {line}, column {(e.BytePositionInLine ?? 0) + 1}: {message}");
        }
    }

    private static LevelJson Value(ref Utf8JsonReader reader, string path, List<int> lineStarts, ref string at)
    {
        // Not set back when a child ends, so a syntax error after a nested value still names the
        // last value begun.
        at = path;
        int line = LineOf((int)reader.TokenStartIndex, lineStarts);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new LevelJson { Kind = JsonTokenType.StartObject, Line = line, Path = path };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = reader.GetString() ?? "";
                    reader.Read();
                    node.Members.Add(new(key, Value(ref reader, Member(path, key), lineStarts, ref at)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new LevelJson { Kind = JsonTokenType.StartArray, Line = line, Path = path };
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(Value(ref reader, $"{path}[{node.Items.Count}]", lineStarts, ref at));
                return node;
            }
            case JsonTokenType.String:
                return new LevelJson { Kind = JsonTokenType.String, Line = line, Path = path, Text = reader.GetString() ?? "" };
            case JsonTokenType.Number:
                return new LevelJson { Kind = JsonTokenType.Number, Line = line, Path = path, Number = reader.GetDouble() };
            default:
                return new LevelJson { Kind = reader.TokenType, Line = line, Path = path };
        }
    }

    /// <summary>
    /// A plain key gives $.title, while $schema gives $['$schema']. The length test is needed
    /// because All is true for an empty key.
    /// </summary>
    private static string Member(string path, string key) =>
        key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && key.Length > 0 ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'")}']";

    private static int LineOf(int offset, List<int> lineStarts)
    {
        int i = lineStarts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    /// <summary>
    /// The first of repeated keys wins. A JSON null comes back as a node; only an absent key gives
    /// null.
    /// </summary>
    public LevelJson? Get(string key)
    {
        foreach (var (k, v) in Members) if (k == key) return v;
        return null;
    }

    internal static string Quote(string s) => "\"" + s + "\"";
}
