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
                : options.InputFile is { } file ? InputScript.Parse(File.ReadAllText(file), file)
                : null;
            return options.Headless ? HeadlessRunner.Run(options, driver) : RunWindow(options, driver);
        }
        catch (Exception e) when (e is ContentException or SettingsException or FormatException or IOException
                                       or UnauthorizedAccessException or ArgumentException or InvalidOperationException
                                       or DirectoryNotFoundException)
        {
            stderr.WriteLine($"cloudhook: {e.Message}");
            return 1;
        }
    }

    private static int RunWindow(LaunchOptions options, ITouchDriver? driver)
    {
        var window = new WindowOptions(options.Width ?? 1280, options.Height ?? 720, options.Seconds, options.ScreenshotFile, Driver: driver);
        TraceWriter? trace = null;
        int code = DesktopWindow.Run(window, audio =>
        {
            var runtime = GameSetup.CreateRuntime(HeadlessRunner.ToGameOptions(options, window.Width, window.Height) with { Windowed = true }, audio);
            trace = HeadlessRunner.OpenTrace(options, runtime);
            GameSetup.Start(runtime, options.Scene);
            return runtime;
        });
        trace?.WriteEnd();
        trace?.Dispose();
        return code;
    }
}
