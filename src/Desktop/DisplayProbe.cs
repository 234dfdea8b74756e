using System.Runtime.InteropServices;

namespace Cloudhook.Desktop;

/// <summary>
/// Asks, before raylib is touched, whether a window could open at all. Raylib goes on after its windowing library
/// fails to start and then crashes inside itself, so on Linux the X server is tried first with a connection of our
/// own (the same library raylib's window code would use), and a Wayland-only session by its socket.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>What stands in the way of a window, as one line for the console; null when a display answers.</summary>
    public static string? Problem() => Checked.Value;

    // Asked by the command line and again by the window; a display connection costs tens of milliseconds of
    // start-up, and the answer does not change while the process runs.
    private static readonly Lazy<string?> Checked = new(() => Problem(Environment.GetEnvironmentVariable));

    /// <summary>The same, reading the environment through <paramref name="variable"/> (tests pass their own).</summary>
    public static string? Problem(Func<string, string?> variable)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        const string hint = "run it in a desktop session, or on a virtual display: xvfb-run -a cloudhook";
        string? display = variable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string? wayland = variable("WAYLAND_DISPLAY");
            if (!string.IsNullOrEmpty(wayland) && WaylandSocketExists(wayland, variable("XDG_RUNTIME_DIR"))) return null;
            return $"no display to open the window on (DISPLAY is not set); {hint}";
        }
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0) return $"no display to open the window on (DISPLAY={display} does not answer); {hint}";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no display to open the window on (the X11 library libX11.so.6 is missing); {hint}";
        }
    }

    private static bool WaylandSocketExists(string name, string? runtimeDir)
    {
        if (Path.IsPathRooted(name)) return File.Exists(name);
        return !string.IsNullOrEmpty(runtimeDir) && File.Exists(Path.Combine(runtimeDir, name));
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
