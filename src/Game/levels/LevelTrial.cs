using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;

namespace Cloudhook.Game.Levels;

/// <summary>How one attempt at a level went: finished or not, and the time and ropes it took.</summary>
public readonly record struct LevelOutcome(string Level, bool Finished, bool Crashed, float Seconds, int Ropes, int Stars);

/// <summary>
/// Plays one attempt at a level headless with a touch driver, from its load to its finish line, its first crash or a
/// time limit: what the level bot's tests and benchmark measure.
/// </summary>
public static class LevelTrial
{
    public static LevelOutcome Run(Runtime runtime, string level, ITouchDriver driver, double maxSeconds)
    {
        var host = new HeadlessHost(runtime) { Driver = driver };
        if (runtime.ActiveSceneName != level) runtime.LoadSceneNow(level);
        double end = runtime.Clock.RealTime + maxSeconds;
        var score = runtime.Find(Flow.SceneChanger.FinishLineName)?.GetComponent<LevelScore>();
        var controller = runtime.FindFirst<Swing.lvlSwingScript>();
        while (runtime.Clock.RealTime < end && score is { Finished: false } && controller is { gameover: false })
            host.Frame();
        return new LevelOutcome(level, score?.Finished == true, controller?.gameover == true,
            score?.Seconds ?? 0, score?.Ropes ?? 0, score?.Earned ?? 0);
    }
}
