namespace Cloudhook.Engine.Content;

/// <summary>
/// What an author wrote, as an error message quotes it: whole when it fits in a line, else its start and a "…", so a
/// pasted megabyte makes a message of one line, not one of a megabyte.
/// </summary>
internal static class Shown
{
    public const int MaxQuoted = 60;

    public static string Text(string text)
    {
        if (text.Length <= MaxQuoted) return text;
        // Never cut a character written as two UTF-16 units in half.
        int cut = char.IsHighSurrogate(text[MaxQuoted - 1]) ? MaxQuoted - 1 : MaxQuoted;
        return string.Concat(text.AsSpan(0, cut), "…");
    }
}
