using Cloudhook.Engine.Content;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Platform;
using Cloudhook.Game;

namespace Cloudhook.Desktop;

/// <summary>The cloudhook command: parse the command line, then play in a window or run headless.</summary>
public static class Cli
{
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine($"cloudhook: {e.Message}");
            stderr.WriteLine("Try 'cloudhook --help'.");
            return 2;
        }
        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return 0;
        }

        try
        {
            ITouchDriver? driver = options.Autoplay ? new Autoplayer()
                : options.InputFile is { } file ? InputScript.Parse(ReadInput(file), file)
                : null;
            var log = ConsoleEcho(stderr);
            return options.Headless ? HeadlessRunner.Run(options, driver, log) : RunWindow(options, driver, log, stdout);
        }
        catch (Exception e) when (e is ContentException or SettingsException or FormatException or IOException
                                       or UnauthorizedAccessException or ArgumentException or InvalidOperationException
                                       or DirectoryNotFoundException)
        {
            stderr.WriteLine($"cloudhook: {e.Message}");
            return 1;
        }
    }

    private static string ReadInput(string file) =>
        new System.Text.UTF8Encoding(false).GetString(BoundedFile.ReadOrThrow(file, BoundedFile.DocumentLimit, "input file")).TrimStart('\uFEFF');

    /// <summary>A log whose warnings and errors also reach the console from the first line on, start-up included
    /// (a damaged preferences file is found before any window or trace exists).</summary>
    private static Log ConsoleEcho(TextWriter stderr)
    {
        var log = new Log();
        log.Written += entry =>
        {
            if (entry.Level >= LogLevel.Warning)
                stderr.WriteLine($"cloudhook: {entry.Level.ToString().ToLowerInvariant()}: {entry.Message}");
        };
        return log;
    }

    private static int RunWindow(LaunchOptions options, ITouchDriver? driver, Log log, TextWriter stdout)
    {
        // Settings, saves and content are parsed on the thread pool while the window and the audio device open;
        // the world only needs its audio backend and first scene once both are there.
        var prepared = Task.Run(() =>
        {
            var runtime = GameSetup.CreateRuntime(HeadlessRunner.ToGameOptions(options, options.Width ?? 1280, options.Height ?? 720) with { Windowed = true }, log: log);
            return (runtime, trace: HeadlessRunner.OpenTrace(options, runtime));
        });
        using var stop = new CancellationTokenSource();
        var window = new WindowOptions(options.Width ?? 1280, options.Height ?? 720, options.Seconds, options.ScreenshotFile, Driver: driver)
        {
            FrameObserver = options.Frames is { } frames ? CountFrames(frames, stop, stdout) : null,
            StopToken = stop.Token,
        };
        TraceWriter? trace = null;
        int code;
        try
        {
            code = DesktopWindow.Run(window, audio =>
            {
                (var runtime, trace) = prepared.GetAwaiter().GetResult();
                runtime.Audio.Backend = audio;
                GameSetup.Start(runtime, options.Scene);
                return runtime;
            });
        }
        finally
        {
            // A window that never opened leaves the world unclaimed; its trace file must still be closed.
            if (trace is null && prepared.IsCompletedSuccessfully) prepared.Result.trace?.Dispose();
        }
        trace?.WriteEnd();
        trace?.Dispose();
        return code;
    }

    private static Action<Engine.Core.Runtime, double> CountFrames(int frames, CancellationTokenSource stop, TextWriter stdout)
    {
        int shown = 0;
        return (_, _) =>
        {
            if (++shown == 1)
            {
                stdout.WriteLine("first frame shown");
                stdout.Flush();
            }
            if (shown >= frames) stop.Cancel();
        };
    }
}
