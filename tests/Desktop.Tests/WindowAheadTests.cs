using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A plain start opens its window while the command line is read; the window is shown only when the start goes on to
/// play in it, so a command line that fails shows none. Watched from outside the game, on an X server of the test's
/// own: every window mapped there is the game's.
/// </summary>
public sealed class WindowAheadTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cloudhook-desktop-tests", Guid.NewGuid().ToString("N"));

    public static TheoryData<string, int, bool> Starts() => new()
    {
        { "--frames 3", 0, true },
        // A size of its own opens the window the usual way, once the command line is read.
        { "--frames 3 --size 640x360", 0, true },
        { "--frames 3 --level {dir}/broken.json", 1, false },
        { "--frames 3 --frobnicate", 2, false },
    };

    [OwnDisplayTheory]
    [MemberData(nameof(Starts))]
    public void A_window_is_shown_only_for_a_start_that_plays_in_it(string words, int exitCode, bool shown)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "broken.json"), "{ not a level");
        var args = words.Replace("{dir}", _dir).Split(' ').Concat(["--data-dir", Path.Combine(_dir, "data")]);

        using var display = VirtualDisplay.Start();
        nint x = XOpenDisplay(display.Name);
        Assert.NotEqual(0, x);
        try
        {
            // Told of every window mapped on the screen, before the game starts.
            _ = XSelectInput(x, XDefaultRootWindow(x), SubstructureNotifyMask);
            _ = XSync(x, 0);
            WindowProcess.Cloudhook(args, display, output).AssertExitCode(exitCode);
            _ = XSync(x, 0);
            int mapped = 0;
            var e = new long[24]; // an XEvent, whose first field is its type
            while (XPending(x) > 0)
            {
                _ = XNextEvent(x, e);
                if ((int)e[0] == MapNotify) mapped++;
            }
            Assert.Equal(shown, mapped > 0);
        }
        finally
        {
            _ = XCloseDisplay(x);
        }
    }

    private const int MapNotify = 19;
    private const long SubstructureNotifyMask = 1L << 19;

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern int XSelectInput(nint display, nuint window, long mask);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] private static extern int XPending(nint display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(nint display, long[] e);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A theory that starts an X server of its own (Xvfb) to watch: skipped, with the reason, where none can start.</summary>
public sealed class OwnDisplayTheoryAttribute : TheoryAttribute
{
    public OwnDisplayTheoryAttribute()
    {
        if (!VirtualDisplay.CanStart) Skip = "Needs Xvfb (apt-get install xvfb): the test watches an X server of its own.";
    }
}
