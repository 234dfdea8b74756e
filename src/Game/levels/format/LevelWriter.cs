using System.Globalization;
using System.Text;

namespace Cloudhook.Game.Levels.Format;

/// <summary>
/// Writes a level in the shape the shipped levels have: a few header lines, then one anchor a line, so a change to one
/// anchor is a change to one line and two files compare well side by side.
/// </summary>
public static class LevelWriter
{
    public const string SchemaFile = "level.schema.json";

    /// <param name="schema">Where the schema is from the file's folder (an editor validates as the file is typed); none for no reference.</param>
    public static string Write(LevelFile level, IReadOnlyDictionary<string, AnchorKind> kinds, string? schema = SchemaFile)
    {
        var s = new StringBuilder();
        s.Append("{\n");
        if (schema is not null) s.Append("  \"$schema\": ").Append(Quote(schema)).Append(",\n");
        s.Append("  \"title\": ").Append(Quote(level.Title)).Append(",\n");
        s.Append("  \"look\": ").Append(Quote(level.Look)).Append(",\n");
        s.Append("  \"par\": { \"seconds\": ").Append(Number(level.ParSeconds)).Append(", \"ropes\": ").Append(level.ParRopes.ToString(CultureInfo.InvariantCulture)).Append(" },\n");
        s.Append("  \"finish\": { \"x\": ").Append(Number(level.FinishX)).Append(" },\n");
        if (level.Tutorial) s.Append("  \"tutorial\": true,\n");
        s.Append("  \"anchors\": [");
        for (int i = 0; i < level.Anchors.Count; i++)
        {
            var a = level.Anchors[i];
            s.Append(i == 0 ? "\n" : ",\n");
            s.Append("    { \"kind\": ").Append(Quote(a.Kind)).Append(", \"x\": ").Append(Number(a.X));
            if (!(kinds.TryGetValue(a.Kind, out var kind) && kind.StandsOnGround)) s.Append(", \"y\": ").Append(Number(a.Y));
            s.Append(" }");
        }
        s.Append(level.Anchors.Count == 0 ? "]\n" : "\n  ]\n");
        s.Append("}\n");
        return s.ToString();
    }

    /// <summary>The shortest text that reads back as the same number.</summary>
    public static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);
}
