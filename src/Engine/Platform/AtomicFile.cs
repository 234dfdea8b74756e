using System.Text.RegularExpressions;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// Whole-file writes that a crash can never tear: the bytes go to a temporary file beside the target (a rename is
/// atomic only within one folder), are flushed to the disk, and then replace the target in one rename, which is
/// itself flushed by syncing the folder where the platform can.
/// </summary>
public static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = true)
    {
        var (full, tmp) = Begin(path);
        try
        {
            using (var stream = OpenTemporary(tmp, ownerOnly))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            Discard(tmp);
            throw;
        }
        UnixFiles.SyncFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>
    /// The same, for a file written a piece at a time: <paramref name="write"/> gets the temporary file (seekable, so a
    /// header can be filled in last) and the file replaces the target only once it returns.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool ownerOnly = true)
    {
        var (full, tmp) = Begin(path);
        try
        {
            using (var stream = OpenTemporary(tmp, ownerOnly))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            Discard(tmp);
            throw;
        }
        UnixFiles.SyncFolder(Path.GetDirectoryName(full)!);
    }

    private static (string Full, string Temporary) Begin(string path)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        return (full, Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp"));
    }

    private static FileStream OpenTemporary(string tmp, bool ownerOnly)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(tmp, options);
    }

    private static void Discard(string tmp)
    {
        try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static void WriteAllText(string path, string text, bool ownerOnly = true) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly);

    /// <summary>
    /// Deletes the temporary files that writers killed mid-write left in <paramref name="folder"/>: only names of
    /// this class's own pattern, and only those whose writing process is gone (another copy of the game may be
    /// writing right now). Whatever stands under such a name goes: a folder with what is in it, a link as the link
    /// alone (what it points at is never touched). Never throws for the file system; returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder)
    {
        int removed = 0;
        IEnumerable<string> names;
        try { names = Directory.EnumerateFileSystemEntries(folder, ".*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (string file in names)
        {
            var match = TemporaryName().Match(Path.GetFileName(file));
            if (!match.Success || !int.TryParse(match.Groups["pid"].ValueSpan, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                // A folder's delete takes a link (to a folder, or inside one) as the link alone, never what it
                // points at.
                if (Directory.Exists(file)) Directory.Delete(file, recursive: true);
                else File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [GeneratedRegex(@"^\..+\.(?<pid>[0-9]{1,10})\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryName();
}
