namespace Cloudhook.Engine.Platform;

/// <summary>
/// The per-user folder that holds saves, preferences and the user's settings override. It is created on first use.
/// </summary>
public sealed class DataFolder
{
    /// <summary>The folder name under the XDG data home on Linux.</summary>
    public const string UnixName = "cloudhook";

    /// <summary>The folder name under the local application data folder elsewhere.</summary>
    public const string DesktopName = "Cloudhook";

    private const UnixFileMode OthersAccess = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                              UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private DataFolder(string path, string? exposure)
    {
        Path = path;
        Exposure = exposure;
    }

    /// <summary>The absolute path of the folder; it exists once the instance does.</summary>
    public string Path { get; }

    /// <summary>A warning for the log when the folder already existed and other users may look into it (the game
    /// creates it owner-only, but leaves a folder someone chose as it is); null when it is private.</summary>
    public string? Exposure { get; }

    /// <summary>Resolves the folder from the process environment and creates it.</summary>
    /// <param name="overrideDir">The command line's --data-dir, or null when it was not given.</param>
    public static DataFolder Open(string? overrideDir) =>
        Open(overrideDir, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"));

    /// <summary>Resolves the folder from the given variables (so tests need not touch the process environment) and
    /// creates it.</summary>
    public static DataFolder Open(string? overrideDir, string? xdgDataHome, string? home)
    {
        string path = Resolve(overrideDir, xdgDataHome, home, OperatingSystem.IsLinux());
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return new DataFolder(path, null);
        }
        bool existed = Directory.Exists(path);
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var mode = File.GetUnixFileMode(path);
        string? exposure = existed && (mode & OthersAccess) != 0
            ? $"Data folder {path} is open to other users (mode {Octal(mode)}); saves and preferences in it are owner-only, " +
              "but consider 'chmod 700' on the folder."
            : null;
        return new DataFolder(path, exposure);
    }

    /// <summary>Works out the folder's absolute path without creating anything.</summary>
    /// <exception cref="ArgumentException">The override is empty.</exception>
    /// <exception cref="InvalidOperationException">No per-user folder can be found; the caller should ask for
    /// --data-dir rather than fall back to the working folder.</exception>
    public static string Resolve(string? overrideDir, string? xdgDataHome, string? home, bool isLinux)
    {
        if (overrideDir is not null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new ArgumentException("--data-dir was given an empty path.", nameof(overrideDir));
            return System.IO.Path.GetFullPath(overrideDir);
        }

        if (isLinux)
        {
            // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
            if (IsAbsolute(xdgDataHome)) return System.IO.Path.Combine(xdgDataHome!, UnixName);
            string userHome = IsAbsolute(home) ? home! : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (IsAbsolute(userHome)) return System.IO.Path.Combine(userHome, ".local", "share", UnixName);
            throw new InvalidOperationException(
                "Neither XDG_DATA_HOME nor HOME names a folder for the game's data; pass --data-dir.");
        }

        // Without SpecialFolderOption.Create this is "" while the folder does not exist yet, and a relative "" would
        // put saves in whatever folder the game was started from.
        string appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        if (IsAbsolute(appData)) return System.IO.Path.Combine(appData, DesktopName);
        throw new InvalidOperationException(
            "The system has no local application data folder for the game's data; pass --data-dir.");
    }

    public override string ToString() => Path;

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');

    private static bool IsAbsolute(string? path) =>
        !string.IsNullOrWhiteSpace(path) && System.IO.Path.IsPathFullyQualified(path);
}
