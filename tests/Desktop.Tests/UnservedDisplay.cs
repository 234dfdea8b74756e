namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A display number that no X server answers, held for the test: one with no socket (in the file system or the
/// abstract namespace, where a server in another container may listen), no TCP port and no lock file, then claimed by
/// creating its lock file, as a server would, so that no server can start on it until the test lets it go.
/// </summary>
internal sealed class UnservedDisplay : IDisposable
{
    private readonly string _lock;

    private UnservedDisplay(int number, string lockFile)
    {
        Number = number;
        _lock = lockFile;
    }

    public int Number { get; }

    public string Name => $":{Number}";

    public static UnservedDisplay Claim()
    {
        string listening = Read("/proc/net/unix") + Read("/proc/net/tcp") + Read("/proc/net/tcp6");
        // High numbers, well clear of the ones servers and xvfb-run count up from; TCP ports stay below 65536.
        for (int number = 5000 + Environment.ProcessId % 20000; number < 59000; number++)
        {
            string socket = $"/tmp/.X11-unix/X{number}", lockFile = $"/tmp/.X{number}-lock";
            if (File.Exists(socket) || listening.Contains(socket, StringComparison.Ordinal)) continue;
            if (listening.Contains($":{6000 + number:X4} ", StringComparison.Ordinal)) continue;
            try
            {
                // The X servers' own lock format: the holder's process id, right-aligned in ten characters.
                using var file = new FileStream(lockFile, FileMode.CreateNew, FileAccess.Write);
                using var writer = new StreamWriter(file);
                writer.Write($"{Environment.ProcessId,10}\n");
            }
            catch (IOException) { continue; } // taken since the listing, or a lock file already there
            if (File.Exists(socket)) { File.Delete(lockFile); continue; }
            return new UnservedDisplay(number, lockFile);
        }
        throw new InvalidOperationException("no free display number between 5000 and 59000");
    }

    private static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    public void Dispose()
    {
        try { File.Delete(_lock); } catch (IOException) { }
    }
}
