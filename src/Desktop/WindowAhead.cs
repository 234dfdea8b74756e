using System.Runtime.ExceptionServices;

namespace Cloudhook.Desktop;

/// <summary>
/// Opens the window on the main thread while a worker reads the command line, so that opening it, most of a
/// windowed start's wait, no longer waits for the command line to be read, its files checked and the world's reading
/// begun. The window opens hidden; it is shown once the worker's start (<see cref="Cli.Run"/>) hands it its run, so a
/// command line that ends in an error shows no window at all.
/// </summary>
/// <remarks>
/// Taken only when the words alone say the start wants the window as it opens by default: not headless, not help,
/// no size of its own. The display is probed first on the main thread as the window's own start would: raylib cannot
/// be asked to open a window without one.
/// </remarks>
internal sealed class WindowAhead
{
    private static WindowAhead? _waiting;

    private readonly TaskCompletionSource<Func<int>?> _handed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> _ran = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly int _width, _height;
    private readonly string _title;

    private WindowAhead(int width, int height, string title)
    {
        _width = width;
        _height = height;
        _title = title;
    }

    /// <summary>Whether a start with these words may open its window ahead of reading them.</summary>
    public static bool Applies(IReadOnlyList<string> args) =>
        !args.Any(a => a is "--headless" or "--help" or "-h" or "--size") && DisplayProbe.Problem() is null;

    /// <summary>The window opening ahead, for the first window run to claim; null when there is none (or it was claimed).</summary>
    public static WindowAhead? Waiting() => Interlocked.Exchange(ref _waiting, null);

    /// <summary>
    /// Runs <paramref name="start"/> (the command line's whole start) on a worker while this thread opens the window,
    /// then runs the window's run here when the start hands it over, and returns the start's exit code.
    /// </summary>
    public static int Run(Func<int> start, int width, int height, string title)
    {
        var ahead = new WindowAhead(width, height, title);
        Volatile.Write(ref _waiting, ahead);
        int code = 0;
        ExceptionDispatchInfo? failed = null;
        var worker = new Thread(() =>
        {
            try { code = start(); }
            catch (Exception e) { failed = ExceptionDispatchInfo.Capture(e); }
            finally
            {
                // A start that ended without the window (an error, or nothing to show) leaves it unclaimed.
                Interlocked.CompareExchange(ref _waiting, null, ahead);
                ahead._handed.TrySetResult(null);
            }
        })
        { Name = "Start" };
        worker.Start();

        DesktopWindow.Open(width, height, title, uncapped: false, hidden: true);
        if (ahead._handed.Task.GetAwaiter().GetResult() is { } run)
        {
            try { ahead._ran.SetResult(run()); }
            catch (Exception e) { ahead._ran.SetException(e); }
        }
        else if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
        worker.Join();
        failed?.Throw();
        return code;
    }

    /// <summary>Throws unless <paramref name="options"/> ask for the window as it was opened.</summary>
    public void Check(WindowOptions options)
    {
        if (Math.Max(DesktopWindow.MinWidth, options.Width) != Math.Max(DesktopWindow.MinWidth, _width)
            || Math.Max(DesktopWindow.MinHeight, options.Height) != Math.Max(DesktopWindow.MinHeight, _height)
            || options.Title != _title || options.Uncapped)
            throw new InvalidOperationException(
                $"the window opened ahead is {_width}x{_height} '{_title}' with vsync; the run wants {options.Width}x{options.Height} '{options.Title}'{(options.Uncapped ? " uncapped" : "")}");
    }

    /// <summary>
    /// Called on the worker: has the main thread run <paramref name="run"/> in the window and returns what it returns,
    /// or throws what it threw.
    /// </summary>
    public int RunInWindow(Func<int> run)
    {
        _handed.SetResult(run);
        return _ran.Task.GetAwaiter().GetResult();
    }
}
