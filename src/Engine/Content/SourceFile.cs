namespace Cloudhook.Engine.Content;

/// <summary>
/// A content file being loaded: where its errors go and which of its references still wait for the linker. A
/// fragment included by another file is read through a view of its own, so its errors name the fragment (and who
/// included it) while its references join the namespace of the outermost file, the one that is built.
/// </summary>
internal sealed class SourceFile
{
    private readonly List<ContentError> _errors;
    private readonly SourceFile? _includer;
    private readonly List<ReferenceValue>? _references;
    private bool _incomplete;

    public SourceFile(string relativePath, List<ContentError> errors)
    {
        RelativePath = relativePath;
        _errors = errors;
        _references = new();
    }

    private SourceFile(string relativePath, SourceFile includer)
    {
        RelativePath = relativePath;
        _errors = includer._errors;
        _includer = includer;
    }

    public string RelativePath { get; }

    /// <summary>The file whose objects this one's objects become: itself, or the outermost file that included it.</summary>
    public SourceFile Root => _includer?.Root ?? this;

    public bool IsIncluded => _includer is not null;

    /// <summary>The chain of files that included this one, outermost first ("scenes/L3.json > fragments/Hud.json").</summary>
    public string? IncludedBy => _includer is null ? null
        : _includer.IncludedBy is { } outer ? $"{outer} > {_includer.RelativePath}" : _includer.RelativePath;

    /// <summary>A view of <paramref name="fragmentPath"/> read into this file's namespace.</summary>
    public SourceFile Include(string fragmentPath) => new(fragmentPath, this);

    /// <summary>Whether this file or one that included it is <paramref name="path"/> (an include cycle).</summary>
    public bool IsOrIsIncludedBy(string path) => RelativePath == path || (_includer?.IsOrIsIncludedBy(path) ?? false);

    /// <summary>The files from the outermost down to this one, for a cycle's message.</summary>
    public IEnumerable<string> Chain() => (_includer?.Chain() ?? Enumerable.Empty<string>()).Append(RelativePath);

    /// <summary>Object, component and binding references of the whole namespace, resolved once every object is known.</summary>
    public List<ReferenceValue> References => Root._references!;

    public void AddReference(ReferenceValue reference)
    {
        reference.Origin = this;
        References.Add(reference);
    }

    /// <summary>
    /// Part of the file's tree could not be read (a broken child, an unknown or broken template or fragment), so a
    /// reference that finds nothing is most likely explained by an error already reported; such misses stay quiet.
    /// </summary>
    public bool Incomplete
    {
        get => Root._incomplete;
        set => Root._incomplete = value;
    }

    public void Error(JsonNode at, string message) => Error(at.Line, at.Path, message);

    // Files are read on several threads at once; they share the one list of errors.
    public void Error(int line, string path, string message)
    {
        var error = new ContentError(RelativePath, line, path, message, IncludedBy);
        lock (_errors) _errors.Add(error);
    }
}
