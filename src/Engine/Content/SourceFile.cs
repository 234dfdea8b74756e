namespace Cloudhook.Engine.Content;

/// <summary>A content file being loaded: where its errors go and which of its references still wait for the linker.</summary>
internal sealed class SourceFile
{
    private readonly List<ContentError> _errors;

    public SourceFile(string relativePath, List<ContentError> errors)
    {
        RelativePath = relativePath;
        _errors = errors;
    }

    public string RelativePath { get; }

    /// <summary>Object, component and binding references, resolved once every object of the file is known.</summary>
    public List<ReferenceValue> References { get; } = new();

    /// <summary>
    /// Part of the file's tree could not be read (a broken child, an unknown or broken template), so a reference
    /// that finds nothing is most likely explained by an error already reported; such misses stay quiet.
    /// </summary>
    public bool Incomplete { get; set; }

    public void Error(JsonNode at, string message) => Error(at.Line, at.Path, message);

    public void Error(int line, string path, string message) => _errors.Add(new ContentError(RelativePath, line, path, message));
}
