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
            return options.Headless ? HeadlessRunner.Run(options, driver, log) : RunWindow(options, driver, log);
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

    private static int RunWindow(LaunchOptions options, ITouchDriver? driver, Log log)
    {
        var window = new WindowOptions(options.Width ?? 1280, options.Height ?? 720, options.Seconds, options.ScreenshotFile, Driver: driver);
        TraceWriter? trace = null;
        int code = DesktopWindow.Run(window, audio =>
        {
            var runtime = GameSetup.CreateRuntime(HeadlessRunner.ToGameOptions(options, window.Width, window.Height), audio, log);
            trace = HeadlessRunner.OpenTrace(options, runtime);
            GameSetup.Start(runtime, options.Scene);
            return runtime;
        });
        trace?.WriteEnd();
        trace?.Dispose();
        return code;
    }
}
