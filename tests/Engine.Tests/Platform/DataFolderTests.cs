/*
 * Checks where DataFolder puts the game's data and how private it keeps the folder. Resolve is
 * tested as a calculation, with the environment's values and the platform passed in as arguments,
 * so the Linux rules can be checked on any system. Open is tested on real folders inside a
 * temporary one, looking at the path, the Unix permissions and the Exposure warning.
 */
using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void An_override_wins_over_everything()
    {
        string chosen = _temp.File("chosen");

        Assert.Equal(chosen, DataFolder.Resolve(chosen, xdgDataHome: _temp.File("xdg"), home: _temp.Path, isLinux: true));
        // With neither XDG nor home given, the override has to be enough by itself.
        Assert.Equal(chosen, DataFolder.Resolve(chosen, null, null, isLinux: false));
    }

    [Fact]
    public void Linux_follows_the_xdg_data_home_and_falls_back_to_home()
    {
        string xdg = _temp.File("xdg");
        string home = _temp.File("home");

        Assert.Equal(Path.Combine(xdg, "cloudhook"), DataFolder.Resolve(null, xdg, home, isLinux: true));
        Assert.Equal(Path.Combine(home, ".local", "share", "cloudhook"), DataFolder.Resolve(null, null, home, isLinux: true));
        // An empty variable counts as unset.
        Assert.Equal(Path.Combine(home, ".local", "share", "cloudhook"), DataFolder.Resolve(null, "", home, isLinux: true));
        // A relative XDG_DATA_HOME is invalid and must not turn into a folder under the working directory.
        Assert.Equal(Path.Combine(home, ".local", "share", "cloudhook"),
            DataFolder.Resolve(null, "relative/data", home, isLinux: true));
    }

    [Fact]
    public void Elsewhere_the_local_application_data_folder_is_used()
    {
        string path = DataFolder.Resolve(null, null, null, isLinux: false);

        Assert.True(Path.IsPathFullyQualified(path));
        // The folder name has a capital here, unlike the lower-case one under Linux; changing
        // either would leave existing data behind.
        Assert.Equal("Cloudhook", Path.GetFileName(path));
    }

    [Fact]
    public void An_empty_override_is_refused()
    {
        // Blank text is an error and not the same as null, which would fall through to the default
        // location.
        Assert.Throws<ArgumentException>(() => DataFolder.Resolve("  ", null, null, isLinux: true));
    }

    [Fact]
    public void Open_creates_the_folder_for_the_owner_only()
    {
        // Neither level exists yet, so Open has to create the parent as well.
        string target = Path.Combine(_temp.Path, "nested", "data");

        var folder = DataFolder.Open(target, null, null);

        Assert.Equal(target, folder.Path);
        Assert.True(Directory.Exists(target));
        if (!OperatingSystem.IsWindows())
        {
            // Mode 700. Comparing the whole value also rules out any group or other bits.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
                File.GetUnixFileMode(target));
        }
        Assert.Equal(target, DataFolder.Open(target, null, null).Path); // and an existing one is fine
    }

    /// <summary>
    /// Skipped on Windows; the platform attribute keeps the analyzer from objecting to the Unix
    /// mode call.
    /// </summary>
    [SkipOnFact("folder permissions there come from ACLs, not Unix modes", "windows")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_existing_folder_open_to_others_gives_one_warning_and_a_private_one_none()
    {
        string open = Path.Combine(_temp.Path, "shared");
        Directory.CreateDirectory(open);
        // Octal 755: others may list and enter. It is set explicitly because the mode from
        // CreateDirectory depends on the process's umask.
        File.SetUnixFileMode(open, (UnixFileMode)0b111_101_101);

        Assert.Contains(open, DataFolder.Open(open, null, null).Exposure);
        // The second Open still reports 755, so the first one warned about the folder without
        // changing its permissions.
        Assert.Contains("755", DataFolder.Open(open, null, null).Exposure);
        Assert.Null(DataFolder.Open(Path.Combine(_temp.Path, "fresh"), null, null).Exposure); // created owner-only
        Assert.Null(DataFolder.Open(Path.Combine(_temp.Path, "fresh"), null, null).Exposure); // and left private
    }
}
