namespace Cloudhook.Engine.Content;

/// <summary>
/// One problem in a content file: the file (relative to the content folder), the line, the JSON path and what was
/// expected there. A problem inside a fragment also names the files that included it, outermost first.
/// </summary>
public sealed record ContentError(string File, int Line, string Path, string Message, string? IncludedBy = null)
{
    public override string ToString()
    {
        string where = Line > 0 ? $"{File}:{Line}" : File;
        if (IncludedBy is not null) where += $" (included by {IncludedBy})";
        return $"{where}: {Path}: {Message}";
    }
}

/// <summary>
/// Content that does not load. Every problem the loader found is listed, so one run shows an author all of them
/// instead of one per restart.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(Describe(errors)) => Errors = errors;

    /// <summary>More than a few screens of errors is one fault repeated, or a file that is no content at all: the
    /// rest are counted, not printed (all of them are in <see cref="Errors"/>).</summary>
    public const int MaxListed = 200;

    public IReadOnlyList<ContentError> Errors { get; }

    private static string Describe(IReadOnlyList<ContentError> errors) =>
        errors.Count == 1
            ? $"Content error: {errors[0]}"
            : $"{errors.Count} content errors:" + string.Concat(errors.Take(MaxListed).Select(e => "\n  " + e))
              + (errors.Count > MaxListed ? $"\n  ... and {errors.Count - MaxListed} more" : "");
}
