using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game;
using Cloudhook.Game.Swing;

namespace Cloudhook.Playtest;

/// <summary>What one played run showed.</summary>
/// <param name="Seed">The seed of the world and of the tapper.</param>
/// <param name="Distance">The score when the minute was up, or when the run stopped at its first crash.</param>
/// <param name="CrashedAt">Seconds into the run of the first crash, if there was one.</param>
/// <param name="AimedTaps">Taps aimed at an anchor on screen.</param>
/// <param name="Caught">How many of those caught.</param>
/// <param name="LongestStuck">The longest time spent touching a building or resting on a cloud, in seconds.</param>
/// <param name="StuckOn">What that was ("building", "cloud", "balloon"), empty if never.</param>
/// <param name="StuckAt">When that stretch began, seconds into the run.</param>
/// <param name="DiedOnFirstSwing">The run crashed before a second rope caught.</param>
/// <param name="Life">Seconds from the start to the first crash, or all the seconds played when none came.</param>
/// <param name="Death">How the crash came about, in a few words (empty when none came).</param>
public readonly record struct PlaytestFigures(long Seed, float Distance, double? CrashedAt, int AimedTaps, int Caught,
    double LongestStuck, string StuckOn, double StuckAt, bool DiedOnFirstSwing, double Life, string Death);

/// <summary>One seeded minute of the endless run played by <see cref="HumanTapper"/>, one life (no continue).</summary>
public static class PlaytestRun
{
    public const double Minute = 60;

    public static PlaytestFigures Play(long seed, string dataDirectory, double seconds = Minute, IAudioBackend? audio = null,
        Action<Runtime, SwingScript>? afterFrame = null, string? contentDirectory = null, double? firstLetGoAfter = null,
        double? letGoAfter = null)
    {
        var runtime = GameSetup.CreateRuntime(new GameOptions
        {
            Scene = SceneNames.Endless,
            DataDirectory = dataDirectory,
            Seed = seed,
            AutoCloseAds = true,
            Environment = new Dictionary<string, string>(),
            ContentDirectory = contentDirectory,
        }, audio);
        GameSetup.Start(runtime, SceneNames.Endless);
        var tapper = new HumanTapper(seed) { FirstLetGoAfter = firstLetGoAfter, LetGoAfter = letGoAfter };
        var host = new HeadlessHost(runtime) { Driver = tapper };
        var watch = new StuckWatch();
        var controller = runtime.FindFirst<SwingScript>() ?? throw new InvalidOperationException("No endless controller in the scene.");
        double start = runtime.Clock.RealTime;
        double? crashedAt = null;
        int caughtAtCrash = 0;
        string death = "";
        while (runtime.Clock.RealTime - start < seconds)
        {
            host.Frame();
            if (controller.gameover > 0 && crashedAt is null)
            {
                crashedAt = runtime.Clock.RealTime - start;
                caughtAtCrash = tapper.Caught;
                death = Cause(tapper, controller);
            }
            // The continue offer stops time: one life is what a first-time player plays.
            if (runtime.Clock.TimeScale == 0) break;
            watch.AfterFrame(runtime, controller);
            afterFrame?.Invoke(runtime, controller);
        }
        return new PlaytestFigures(seed, controller.score, crashedAt, tapper.AimedTaps, tapper.Caught,
            watch.Longest, watch.LongestWhat, watch.LongestAt - start, crashedAt is not null && caughtAtCrash <= 1,
            crashedAt ?? runtime.Clock.RealTime - start, death);
    }

    /// <summary>What led to the crash as a player would tell it: the rope, or the let-go and what followed it.</summary>
    private static string Cause(HumanTapper tapper, SwingScript controller)
    {
        if (controller.IsInSwing) return "on the rope";
        if (tapper.Caught == 0) return "before any rope caught";
        string letGo = tapper.LetGoRising == true ? "let go rising" : "let go falling";
        if (tapper.MissedSinceLetGo > 0) return letGo + ", then a tap missed";
        if (tapper.AnchorOutOfViewSinceLetGo) return letGo + ", the anchor ahead out of view";
        if (tapper.FoundNoneSinceLetGo) return letGo + ", no anchor in reach";
        return letGo + ", no tap in time";
    }
}
