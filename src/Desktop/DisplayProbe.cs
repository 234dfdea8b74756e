namespace Cloudhook.Desktop;

/// <summary>
/// Asks, before raylib is touched, whether a window could open at all. Raylib goes on after its windowing library
/// fails to start and then crashes inside itself, so on Linux the X server is tried first with a connection of our
/// own (the same library raylib's window code would use), and a Wayland-only session by its socket.
/// </summary>
public static class DisplayProbe
{
    /// <summary>What stands in the way of a window, as one line for the console; null when a display answers.</summary>
    /// <remarks>
    /// The connection that answered stays open until <see cref="ReleaseConnection"/>: an X server whose last client
    /// leaves resets itself (a virtual display does, by default), and the window's own connection would then wait
    /// tens of milliseconds for the reset to finish.
    /// </remarks>
    public static string? Problem() => Checked.Value;

    // Asked by the command line and again by the window; a display connection costs milliseconds of start-up, and
    // the answer does not change while the process runs.
    private static readonly Lazy<string?> Checked = new(() => Problem(Environment.GetEnvironmentVariable, keep: true));

    private static nint _held;

    /// <summary>Closes the connection the probe kept; call it once the window has a connection of its own.</summary>
    public static void ReleaseConnection() => Close(Interlocked.Exchange(ref _held, 0));

    /// <summary>The same, reading the environment through <paramref name="variable"/> (tests pass their own).</summary>
    public static string? Problem(Func<string, string?> variable) => Problem(variable, keep: false);

    private static string? Problem(Func<string, string?> variable, bool keep)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // Only a failure needs the hint: finding this program's own path takes milliseconds a working display need not pay.
        static string Hint() => "run it in a desktop session, or on a virtual display: xvfb-run -a " + ThisCommand();
        string? display = variable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string? wayland = variable("WAYLAND_DISPLAY");
            if (!string.IsNullOrEmpty(wayland) && WaylandSocketExists(wayland, variable("XDG_RUNTIME_DIR"))) return null;
            return $"no display to open the window on (DISPLAY is not set); {Hint()}";
        }
        try
        {
            nint connection = Xlib.XOpenDisplay(display);
            if (connection == 0) return $"no display to open the window on (DISPLAY={display} does not answer); {Hint()}";
            if (keep) Close(Interlocked.Exchange(ref _held, connection));
            else _ = Xlib.XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display to open the window on (the X11 library libX11.so.6 is missing); {Hint()}";
        }
    }

    /// <summary>How this very program was started, so the hint runs as printed: the executable's own path, or the
    /// host and the game's file when it was started through <c>dotnet</c>.</summary>
    private static string ThisCommand()
    {
        static string Quoted(string path) => path.Contains(' ') ? $"'{path}'" : path;
        string? process = Environment.ProcessPath;
        if (process is null) return "cloudhook";
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
            return $"{Quoted(process)} {Quoted(Path.GetFullPath(Environment.GetCommandLineArgs()[0]))}";
        return Quoted(process);
    }

    private static void Close(nint connection)
    {
        if (connection != 0) _ = Xlib.XCloseDisplay(connection);
    }

    private static bool WaylandSocketExists(string name, string? runtimeDir)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name);
        return !string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, name));
    }
}
