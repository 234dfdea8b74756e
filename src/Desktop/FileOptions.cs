namespace Cloudhook.Desktop;

/// <summary>
/// Checks every file and folder the command line names before anything starts, so each problem is one line that
/// names the option and the path. All of them treat a missing folder the same way: a file the game writes (--trace,
/// --screenshot, --record) gets its folder made, as the data folder (--data-dir) is made; a file or folder the game
/// reads (--input, --content) must already be there.
/// </summary>
public static class FileOptions
{
    /// <exception cref="IOException">The option and path that cannot serve, and why.</exception>
    public static void Check(LaunchOptions o)
    {
        if (o.InputFile is { } input) MustBeFile("--input", input);
        if (o.LevelFile is { } level) MustBeFile("--level", level);
        if (o.ContentDirectory is { } content) MustBeFolder("--content", content);
        if (o.DataDirectory is { } data) FolderOrNothing("--data-dir", data);
        if (o.TraceFile is { } trace) WillWrite("--trace", trace);
        if (o.ScreenshotFile is { } shot) WillWrite("--screenshot", shot);
        if (o.RecordFile is { } record) WillWrite("--record", record);
    }

    /// <summary>An error that names the option and the path; the reason follows.</summary>
    public static IOException Failure(string option, string path, string reason) => new($"{option} {path}: {reason}");

    private static void MustBeFile(string option, string path)
    {
        if (Directory.Exists(path)) throw Failure(option, path, "is a folder, not a file");
        if (!File.Exists(path)) throw Failure(option, path, Directory.Exists(Parent(path)) ? "no such file" : "no such file (its folder does not exist either)");
    }

    private static void MustBeFolder(string option, string path)
    {
        if (File.Exists(path)) throw Failure(option, path, "is a file, not a folder");
        if (!Directory.Exists(path)) throw Failure(option, path, "no such folder");
    }

    private static void FolderOrNothing(string option, string path)
    {
        // The data folder makes itself, owner-only; made here it would take the default mode.
        if (File.Exists(path)) throw Failure(option, path, "is a file, not a folder");
        string parent = Parent(path);
        if (File.Exists(parent)) throw Failure(option, path, $"{parent} is a file, not a folder");
    }

    private static void WillWrite(string option, string path)
    {
        if (Directory.Exists(path)) throw Failure(option, path, "is a folder, not a file");
        string parent = Parent(path);
        if (File.Exists(parent)) throw Failure(option, path, $"{parent} is a file, not a folder");
        Attempt(option, path, () => Directory.CreateDirectory(parent));
    }

    private static string Parent(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) ?? Path.GetPathRoot(Path.GetFullPath(path))!;

    private static void Attempt(string option, string path, Action make)
    {
        try { make(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Failure(option, path, $"its folder cannot be made ({e.Message})");
        }
    }
}
