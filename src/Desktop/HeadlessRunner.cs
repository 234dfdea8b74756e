using Cloudhook.Engine.Hosting;
using Cloudhook.Game;

namespace Cloudhook.Desktop;

/// <summary>Runs the game without a window for the given simulated time, with scripted or autoplayed touches and a trace.</summary>
public static class HeadlessRunner
{
    /// <summary>Seconds per simulated frame (60 frames per second).</summary>
    public const float FrameSeconds = 1f / 60f;

    public static int Run(LaunchOptions options, ITouchDriver? driver, Engine.Platform.Log? log = null, InputRecorder? recorder = null)
    {
        var runtime = GameSetup.CreateRuntime(ToGameOptions(options, 1920, 1080) with { AutoCloseAds = true }, log: log);
        var host = new HeadlessHost(runtime) { Driver = driver, Recorder = recorder };
        using var trace = OpenTrace(options, runtime);
        try
        {
            GameSetup.Start(runtime, LevelStart.Scene(options, runtime));
            host.RunSeconds(options.Seconds ?? 10);
        }
        finally
        {
            // Saves are written behind the frame: they reach the disk even when the run ends in an error.
            GameSetup.Stop(runtime);
        }
        trace?.WriteEnd();
        return 0;
    }

    public static GameOptions ToGameOptions(LaunchOptions options, int defaultWidth, int defaultHeight) => new()
    {
        Scene = options.Scene,
        DataDirectory = options.DataDirectory,
        Seed = options.Seed,
        Width = options.Width ?? defaultWidth,
        Height = options.Height ?? defaultHeight,
        ContentDirectory = options.ContentDirectory,
    };

    /// <summary>The trace writer if one was asked for; its first line is the first scene's load.</summary>
    public static TraceWriter? OpenTrace(LaunchOptions options, Engine.Core.Runtime runtime)
    {
        if (options.TraceFile is not { } path) return null;
        StreamWriter writer;
        try { writer = new StreamWriter(path, append: false, new System.Text.UTF8Encoding(false)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw FileOptions.Failure("--trace", path, e.Message); }
        var trace = new TraceWriter(writer, runtime);
        return trace;
    }
}
