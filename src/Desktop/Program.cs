using Cloudhook.Desktop;
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Platform;
using Cloudhook.Game;

// The cloudhook executable: parse the command line, then play in a window or run headless.
LaunchOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"cloudhook: {e.Message}");
    Console.Error.WriteLine("Try 'cloudhook --help'.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

try
{
    ITouchDriver? driver = options.Autoplay ? new Autoplayer()
        : options.InputFile is { } file ? InputScript.Parse(File.ReadAllText(file), file)
        : null;
    if (options.Headless) return HeadlessRunner.Run(options, driver);
    var window = new WindowOptions(options.Width ?? 1280, options.Height ?? 720, options.Seconds, options.ScreenshotFile, Driver: driver);
    TraceWriter? trace = null;
    int code = DesktopWindow.Run(window, audio =>
    {
        var runtime = GameSetup.CreateRuntime(HeadlessRunner.ToGameOptions(options, window.Width, window.Height), audio);
        trace = HeadlessRunner.OpenTrace(options, runtime);
        GameSetup.Start(runtime, options.Scene);
        return runtime;
    });
    trace?.WriteEnd();
    trace?.Dispose();
    return code;
}
catch (Exception e) when (e is ContentException or SettingsException or FormatException or IOException
                               or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"cloudhook: {e.Message}");
    return 1;
}
