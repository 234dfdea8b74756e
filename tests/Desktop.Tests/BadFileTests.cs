using System.Diagnostics;
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Platform;
using Cloudhook.Game;
using Cloudhook.Game.Storage;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// Every file the game reads may be something other than a small regular file. None of them may hang a start, run it
/// out of memory, or be followed for a write: saves and preferences treat them as damage (kept aside), content and
/// --input fail with one line naming the file. A file held by another process is not damage: it stays in place.
/// (Tests run as root here, where modes do not stop a read, so "cannot be read for now" is a file held with
/// FileShare.None by another handle, which .NET on Linux honours with an advisory lock.)
/// </summary>
public sealed class BadFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-badfile-tests", Guid.NewGuid().ToString("N"));

    public BadFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string loader in new[] { "save", "prefs", "settings", "content", "input" })
            foreach (string kind in new[] { "huge", "fifo", "directory", "link to /dev/zero", "held by another process" })
                // A folder where the data folder's settings file would be is skipped with a warning (the settings
                // tests show it); everywhere else it is a file that is not fit.
                if (!(loader == "settings" && kind == "directory"))
                    data.Add(loader, kind);
        return data;
    }

    [LinuxTheory] // FIFOs and /dev/zero are what this is about
    [MemberData(nameof(Cases))]
    public async Task A_file_that_is_not_a_small_regular_file_never_hangs_or_floods_a_load(string loader, string kind)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string content = Path.Combine(_dir, "content");
        CopyFolder(GameSetup.FindContentDirectory(), content);
        string target = loader switch
        {
            "save" => Path.Combine(data, "HS"),
            "prefs" => Path.Combine(data, PreferenceStore.FileName),
            "settings" => Path.Combine(data, SettingsLoader.FileName),
            "content" => Path.Combine(content, "scenes", "Sandbox.json"),
            _ => Path.Combine(_dir, "input.txt"),
        };
        if (File.Exists(target)) File.Delete(target);
        using var holder = Make(target, kind);

        var outcome = Task.Run(() => Load(loader, target, data, content));
        // A hang would never end; a loaded machine may take seconds over an honest load. Two minutes tells them apart.
        Assert.Same(outcome, await Task.WhenAny(outcome, Task.Delay(TimeSpan.FromMinutes(2))));
        var (log, error) = await outcome;
        holder?.Dispose();

        if (loader is "save" or "prefs")
        {
            Assert.Null(error);
            var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains(loader == "save" ? "'HS'" : target, line.Message);
            string kept = target + ".corrupt-1";
            if (kind == "held by another process")
            {
                Assert.True(File.Exists(target), "a file that may be intact stays where it is");
                Assert.False(Present(kept));
            }
            else
            {
                Assert.False(Present(target), "the damage was left in place");
                Assert.True(Present(kept), $"no copy at {kept}");
                if (kind == "link to /dev/zero") Assert.Equal("/dev/zero", new FileInfo(kept).LinkTarget);
            }
        }
        else
        {
            Assert.NotNull(error);
            Assert.DoesNotContain('\n', error.TrimEnd());
            Assert.Contains(loader == "content" ? "Sandbox.json" : target, error);
            if (loader == "settings") Assert.True(File.Exists(Path.Combine(content, SettingsLoader.FileName)));
        }
    }

    // Path.Exists follows links; a link to a device is "present" here whatever it points at.
    private static bool Present(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>Loads through the real loader; returns its log, and the one-line error a person would see.</summary>
    private static (Log Log, string? Error) Load(string loader, string target, string data, string content)
    {
        var log = new Log();
        switch (loader)
        {
            case "save":
                Assert.Equal(-1, new SaveStore(data, "Kq3#vL;m9p", log).Load("HS", -1));
                return (log, null);
            case "prefs":
                var prefs = new PreferenceStore(data, log);
                Assert.Equal(-1, prefs.GetInt("gameOpenCounter", -1));
                return (log, null);
            case "settings":
                var bad = Assert.Throws<SettingsException>(() => GameSettings.Load(Path.Combine(content, SettingsLoader.FileName), data, new Dictionary<string, string>()));
                return (log, bad.Message);
            case "content":
                var e = Assert.Throws<ContentException>(() => ContentLibrary.Load(content, GameSetup.ComponentAssemblies));
                return (log, Assert.Single(e.Errors).ToString());
            default:
                var stderr = new StringWriter();
                int code = Cli.Run(["--headless", "--seconds", "1", "--input", target, "--data-dir", data], TextWriter.Null, stderr);
                Assert.Equal(1, code);
                return (log, stderr.ToString());
        }
    }

    private static IDisposable? Make(string path, string kind)
    {
        switch (kind)
        {
            case "huge":
                using (var f = File.Create(path)) f.SetLength(1L << 31); // sparse: 2 GiB of nothing, on no disk
                return null;
            case "fifo":
                Assert.Equal(0, Process.Start("mkfifo", [path]).WaitForExitOrKill());
                return null;
            case "directory":
                Directory.CreateDirectory(path);
                return null;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            default:
                File.WriteAllText(path, ValidText(path));
                return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
    }

    // What the file would hold if it were fine, so "held" is the only thing wrong with it.
    private static string ValidText(string path) => Path.GetFileName(path) switch
    {
        "HS" => PasswordEncoder.Encode(Convert.ToBase64String("137"u8.ToArray()), "Kq3#vL;m9p"),
        PreferenceStore.FileName => "{\"gameOpenCounter\": 3}",
        SettingsLoader.FileName => "{\"adsTestMode\": true}",
        "input.txt" => "0.5 press 100 100\n0.6 release\n",
        _ => File.ReadAllText(Path.Combine(GameSetup.FindContentDirectory(), "scenes", Path.GetFileName(path))),
    };

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }
}

internal static class ProcessExtensions
{
    public static int WaitForExitOrKill(this Process process)
    {
        if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill();
        return process.ExitCode;
    }
}
