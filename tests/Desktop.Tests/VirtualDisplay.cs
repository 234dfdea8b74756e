using System.Diagnostics;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb), on whatever display number the server itself finds free: it takes the
/// number with the X lock file, the only way two servers starting at once cannot both get it. It never resets (no
/// connection can fall into a reset between two clients), nobody else's clicks reach it, and it goes away with the
/// test.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    /// <summary>How long a server may take to say it listens: only a broken installation comes near it.</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(2);

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value that reaches this server, such as ":3".</summary>
    public string Name { get; }

    public static bool CanStart => OperatingSystem.IsLinux() && WindowProcess.OnPath("Xvfb") is not null;

    public static VirtualDisplay Start()
    {
        // -displayfd 1: the server picks a free number, and prints it once it accepts connections.
        var info = new ProcessStartInfo(WindowProcess.OnPath("Xvfb") ?? "Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(arg);
        var server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        var errors = new StringWriter();
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.WriteLine(e.Data); };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartLimit) || !int.TryParse(number.Result, out int display))
        {
            Stop(server);
            string said;
            lock (errors) said = errors.ToString();
            throw new InvalidOperationException($"Xvfb gave no display number within {StartLimit.TotalSeconds} s (exit " +
                $"{(server.HasExited ? server.ExitCode.ToString() : "none")}): {WindowProcess.Tail(said)}");
        }
        return new VirtualDisplay(server, $":{display}");
    }

    public void Dispose() => Stop(_server);

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(StartLimit);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
