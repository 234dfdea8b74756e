using Cloudhook.Engine.Hosting;
using Cloudhook.Game;

namespace Cloudhook.Desktop;

/// <summary>Runs the game without a window for the given simulated time, with scripted or autoplayed touches and a trace.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options, ITouchDriver? driver, Engine.Platform.Log? log = null)
    {
        var runtime = GameSetup.CreateRuntime(ToGameOptions(options, 1920, 1080) with { AutoCloseAds = true }, log: log);
        var host = new HeadlessHost(runtime) { Driver = driver };
        using var trace = OpenTrace(options, runtime);
        GameSetup.Start(runtime, options.Scene);
        host.RunSeconds(options.Seconds ?? 10);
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
        if (options.TraceFile is null) return null;
        var writer = new StreamWriter(options.TraceFile, append: false, new System.Text.UTF8Encoding(false));
        var trace = new TraceWriter(writer, runtime);
        return trace;
    }
}
