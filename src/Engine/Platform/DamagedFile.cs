namespace Cloudhook.Engine.Platform;

/// <summary>Where a damaged file went, or why it stayed.</summary>
/// <param name="KeptAs">The copy's path once moved; null when the file is still in place.</param>
/// <param name="Failure">Why it could not be moved, in a few words; empty once moved.</param>
public readonly record struct AsideResult(string? KeptAs, string Failure)
{
    public bool Moved => KeptAs is not null;
}

/// <summary>
/// Keeps a damaged file beside where it was as "&lt;name&gt;.corrupt-&lt;n&gt;", under the first free number, so the
/// next write starts clean without destroying what the player had. Whatever the thing at the path is (a file, a
/// folder, a link) it is renamed, never followed.
/// </summary>
public static class DamagedFile
{
    public static AsideResult MoveAside(string path, int maxCopies)
    {
        bool isFolder = Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null;
        for (int n = 1; n <= maxCopies; n++)
        {
            string aside = $"{path}.corrupt-{n}";
            if (Taken(aside)) continue;
            try
            {
                if (isFolder) Directory.Move(path, aside);
                else File.Move(path, aside, overwrite: false);
                return new AsideResult(aside, "");
            }
            catch (IOException) when (Taken(aside))
            {
                // Another copy took this number between the check and the move; try the next one.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new AsideResult(null, e.GetType().Name);
            }
        }
        return new AsideResult(null, $"no free name up to .corrupt-{maxCopies}");
    }

    private static bool Taken(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
