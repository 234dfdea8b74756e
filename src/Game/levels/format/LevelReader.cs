/*
 * Turns a level file into a LevelFile, throwing a LevelFileException at the first check that
 * fails. ReadFile fetches the bytes under a size limit and hands them to Read, which parses them
 * with LevelJson and then takes the root's fields in a fixed order, so the first problem reported
 * is the first in checking order, not always the highest in the file. Small helpers each check one
 * shape and return the value, and the caller's table of anchor kinds decides what each anchor may
 * hold. The LevelFile is built only after all checks have passed.
 */
using System.Globalization;
using System.Text.Json;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Levels.Format;

/// <summary>
/// Reads a level file and refuses anything that is not a sound level, at the first problem, with its file, line,
/// JSON path and what was expected. Nothing in a file is trusted: its size, its kind of file, its numbers.
/// </summary>
public static class LevelReader
{
    /// <summary>
    /// Accepted so that an editor can find the schema. Read checks only that it is a string and
    /// does not carry it into the LevelFile.
    /// </summary>
    public const string SchemaKey = "$schema";
    /// <summary>
    /// The whole set of root keys. A new root field must be added here as well as read below, or
    /// files that use it are refused as having an unknown key.
    /// </summary>
    private static readonly string[] Keys = [SchemaKey, "title", "look", "par", "finish", "tutorial", "anchors"];

    /// <summary>A look is a short lowercase word (the level worlds' names), so it can never carry a path or markup.</summary>
    public const int MaxLookLength = 32;

    /// <summary>Reads the file at <paramref name="path"/>; errors name it as <paramref name="shownAs"/>.</summary>
    public static LevelFile ReadFile(string path, string shownAs, IReadOnlyDictionary<string, AnchorKind> kinds)
    {
        var read = BoundedFile.Read(path, LevelBounds.MaxFileBytes, followLinks: false);
        if (read.Status != FileReadStatus.Read) throw new LevelFileException(shownAs, 0, "$", $"cannot read the file: {read.Problem}");
        return Read(read.Bytes, shownAs, kinds);
    }

    public static LevelFile Read(ReadOnlySpan<byte> utf8, string file, IReadOnlyDictionary<string, AnchorKind> kinds)
    {
        // Checked here too, because callers can pass bytes that never went through ReadFile.
        if (utf8.Length > LevelBounds.MaxFileBytes)
            throw new LevelFileException(file, 0, "$", $"the file is larger than {BoundedFile.Size(LevelBounds.MaxFileBytes)}; expected a level of a few kilobytes");
        var root = LevelJson.Parse(utf8, file);
        if (root.Kind != JsonTokenType.StartObject) throw Error(file, root, $"expected a level object {{ \"title\": ..., \"anchors\": [...] }}, got {root.Describe()}");
        // Unknown keys are refused before missing ones are looked for, so a misspelt "titel" is
        // reported as itself and not as a missing "title".
        foreach (var (key, value) in root.Members)
            if (Array.IndexOf(Keys, key) < 0) throw Error(file, value, $"unknown key '{key}'; expected one of {string.Join(", ", Keys)}");
        if (root.Get(SchemaKey) is { Kind: not JsonTokenType.String } schema) throw Error(file, schema, $"expected the schema's path as a string, got {schema.Describe()}");

        string title = Text(file, Required(file, root, "title"), LevelBounds.MaxTitleLength);
        string look = Text(file, Required(file, root, "look"), MaxLookLength);
        if (!look.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-'))
            throw Error(file, root.Get("look")!, $"expected a look of lowercase letters, digits and '-' (\"meadow\"), got {root.Get("look")!.Describe()}");

        // Object returns the node it was given once its shape is checked, ready for its members to
        // be read. It refuses extra keys only; Required catches the absent ones.
        var par = Object(file, Required(file, root, "par"), "seconds", "ropes");
        double parSeconds = Number(file, Required(file, par, "seconds"), 1, LevelBounds.MaxParSeconds);
        int parRopes = Whole(file, Required(file, par, "ropes"), 0, LevelBounds.MaxParRopes);

        var finish = Object(file, Required(file, root, "finish"), "x");
        double finishX = Number(file, Required(file, finish, "x"), LevelBounds.MinX, LevelBounds.MaxX);

        bool tutorial = false;
        // Leaving the key out means false, but an explicit null is a node of another kind and is
        // refused.
        if (root.Get("tutorial") is { } t)
        {
            if (t.Kind is not (JsonTokenType.True or JsonTokenType.False)) throw Error(file, t, $"expected true or false, got {t.Describe()}");
            tutorial = t.Kind == JsonTokenType.True;
        }

        var list = Required(file, root, "anchors");
        if (list.Kind != JsonTokenType.StartArray) throw Error(file, list, $"expected an array of anchors, got {list.Describe()}");
        // The count is checked before any anchor is read, so an oversized list gets one error
        // about its length.
        if (list.Items.Count > LevelBounds.MaxAnchors)
            throw Error(file, list, $"{list.Items.Count} anchors; expected at most {LevelBounds.MaxAnchors}");
        var anchors = new List<LevelAnchor>(list.Items.Count);
        foreach (var item in list.Items) anchors.Add(Anchor(file, item, kinds));
        // An empty list is accepted for a level that is not a tutorial.
        if (tutorial && anchors.Count == 0) throw Error(file, list, "a tutorial points at the first anchor; expected at least one anchor");

        return new LevelFile { Title = title, Look = look, ParSeconds = parSeconds, ParRopes = parRopes, FinishX = finishX, Tutorial = tutorial, Anchors = anchors };
    }

    /// <summary>
    /// The kind is settled first, because it decides whether "y" is forbidden or required.
    /// </summary>
    private static LevelAnchor Anchor(string file, LevelJson item, IReadOnlyDictionary<string, AnchorKind> kinds)
    {
        // Called for its checks alone; the returned node is the item itself.
        Object(file, item, "kind", "x", "y");
        var kindNode = Required(file, item, "kind");
        string key = kindNode.Kind == JsonTokenType.String ? kindNode.Text : throw Error(file, kindNode, $"expected a kind as a string, got {kindNode.Describe()}");
        if (!kinds.TryGetValue(key, out var kind))
            throw Error(file, kindNode, $"unknown kind '{key}'; expected one of {string.Join(", ", kinds.Keys)}");
        double x = Number(file, Required(file, item, "x"), LevelBounds.MinX, LevelBounds.MaxX);
        var yNode = item.Get("y");
        if (kind.StandsOnGround)
        {
            if (yNode is not null) throw Error(file, yNode, $"a {key} stands on the ground; expected no \"y\"");
            // The height comes from the kind, not the file. A kind that stands on the ground must
            // have a GroundY, since Value throws on null.
            return new LevelAnchor(key, x, kind.GroundY!.Value);
        }
        // Not left to Required, so that the message can name the kind whose height is missing.
        if (yNode is null) throw Error(file, item, $"missing \"y\": expected the {key}'s height");
        return new LevelAnchor(key, x, Number(file, yNode, LevelBounds.MinY, LevelBounds.MaxY));
    }

    private static LevelJson Required(string file, LevelJson obj, string key) =>
        obj.Get(key) ?? throw Error(file, obj, $"missing \"{key}\"");

    private static LevelJson Object(string file, LevelJson node, params string[] keys)
    {
        if (node.Kind != JsonTokenType.StartObject)
            throw Error(file, node, $"expected an object {{ {string.Join(", ", keys.Select(k => $"\"{k}\": ..."))} }}, got {node.Describe()}");
        foreach (var (key, value) in node.Members)
            if (Array.IndexOf(keys, key) < 0) throw Error(file, value, $"unknown key '{key}'; expected {string.Join(", ", keys)}");
        return node;
    }

    /// <summary>
    /// Trim serves only the emptiness test: spaces around the text are kept in the result and count
    /// towards maxLength, which is measured in UTF-16 units.
    /// </summary>
    private static string Text(string file, LevelJson node, int maxLength)
    {
        if (node.Kind != JsonTokenType.String || node.Text.Trim().Length == 0)
            throw Error(file, node, $"expected a non-empty string, got {node.Describe()}");
        if (node.Text.Length > maxLength) throw Error(file, node, $"{node.Text.Length} characters; expected at most {maxLength}");
        if (node.Text.Any(char.IsControl)) throw Error(file, node, "expected one line of text, without control characters");
        return node.Text;
    }

    /// <summary>
    /// Both bounds are inclusive, so a par of exactly 1 second passes.
    /// </summary>
    private static double Number(string file, LevelJson node, double min, double max)
    {
        if (node.Kind != JsonTokenType.Number) throw Error(file, node, $"expected a number, got {node.Describe()}");
        if (!double.IsFinite(node.Number) || node.Number < min || node.Number > max)
            throw Error(file, node, $"{Show(node.Number)} is beyond the level's bounds; expected a number from {Show(min)} to {Show(max)}");
        return node.Number;
    }

    /// <summary>
    /// Number has already held the value between two ints, so the cast cannot overflow, and the
    /// floor test means it drops no fraction: 3.0 gives 3, while 3.5 is refused.
    /// </summary>
    private static int Whole(string file, LevelJson node, int min, int max)
    {
        double value = Number(file, node, min, max);
        if (value != Math.Floor(value)) throw Error(file, node, $"expected a whole number, got {Show(value)}");
        return (int)value;
    }

    /// <summary>
    /// For messages only, with at most three decimals and a point in any culture: 2.50 shows as
    /// 2.5.
    /// </summary>
    private static string Show(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and ?:
    /// expressions and the compiler knows the path ends there.
    /// </summary>
    private static LevelFileException Error(string file, LevelJson at, string problem) => new(file, at.Line, at.Path, problem);
}
