using System.Diagnostics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Platform;
using Cloudhook.Game;
using Cloudhook.Game.Swing;

namespace Cloudhook.Bench.Soak;

/// <summary>The world's size and the process's managed heap at the end of one simulated hour.</summary>
internal readonly record struct HourSample(int Hour, int Objects, int Bodies, long HeapBytes, float BestDistance, int SceneLoads);

/// <summary>What one scene's soak saw: failures, the flow it went through, and the hourly samples.</summary>
internal sealed class SoakResult
{
    public required string Scene { get; init; }
    public List<HourSample> Hours { get; } = new();
    public int Exceptions { get; set; }
    public int NonFinite { get; set; }
    public int Errors { get; set; }
    public int Offers { get; set; }
    public int Continues { get; set; }
    public int Restarts { get; set; }
    public int SceneLoads { get; set; }
    public int BotTaps { get; set; }
    public int RandomTaps { get; set; }
    public SortedDictionary<string, int> Presses { get; set; } = new();
    public TimeSpan Wall { get; set; }
}

/// <summary>
/// Plays one scene for the given simulated hours with the restless player, headless at 60 frames a second,
/// counting what went wrong and sampling the world at the end of every hour.
/// </summary>
internal static class SceneSoak
{
    /// <summary>A line the physics world logs when it had to reset a body that went to NaN or infinity.</summary>
    private const string NonFiniteMarker = "non-finite state";

    public static SoakResult Run(string scene, int hours, long seed, string dataDirectory)
    {
        var result = new SoakResult { Scene = scene };
        var runtime = GameSetup.CreateRuntime(new GameOptions
        {
            Scene = scene,
            DataDirectory = dataDirectory,
            Seed = seed,
            AutoCloseAds = true,
            Environment = new Dictionary<string, string>(),
        });
        runtime.BehaviourFailed += (_, _) => result.Exceptions++;
        runtime.SceneLoaded += _ => result.SceneLoads++;
        runtime.Log.Written += entry =>
        {
            if (entry.Level == LogLevel.Error) result.Errors++;
            if (entry.Message.Contains(NonFiniteMarker, StringComparison.Ordinal)) result.NonFinite++;
            switch (entry.Message)
            {
                case "GoScreen": result.Offers++; break;
                case "Link": result.Continues++; break;
                case "Restart": result.Restarts++; break;
            }
        };
        var driver = new SoakDriver(seed);
        var host = new HeadlessHost(runtime, 60) { Driver = driver };
        GameSetup.Start(runtime, scene);

        var wall = Stopwatch.StartNew();
        int framesPerHour = 60 * 3600;
        for (int hour = 1; hour <= hours; hour++)
        {
            float best = 0;
            int loadsBefore = result.SceneLoads;
            for (int frame = 0; frame < framesPerHour; frame++)
            {
                try
                {
                    host.Frame();
                }
                catch (Exception e)
                {
                    // A frame that throws is what the soak is for: count it, say what it was once, and play on.
                    if (result.Exceptions++ == 0) Console.WriteLine($"  {scene}: a frame threw {e.GetType().Name}: {e.Message}");
                }
                if (frame % 60 == 0 && runtime.FindFirst<SwingScript>() is { } run) best = Math.Max(best, run.score);
            }
            result.Hours.Add(Sample(runtime, hour, best, result.SceneLoads - loadsBefore));
        }
        result.Wall = wall.Elapsed;
        result.BotTaps = driver.BotTaps;
        result.RandomTaps = driver.RandomTaps;
        result.Presses = driver.Presses;
        return result;
    }

    private static HourSample Sample(Runtime runtime, int hour, float best, int loads)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return new HourSample(hour, runtime.Objects.Count, runtime.Physics.BodyCount, GC.GetTotalMemory(forceFullCollection: true), best, loads);
    }
}
