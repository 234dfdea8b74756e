using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Levels;

/// <summary>What one sitting at a level showed: a player at it for up to the time allowed, a crash reloading it as in the game.</summary>
/// <param name="Finished">Reached the finish line within the time allowed.</param>
/// <param name="Deaths">Crashes before the finish (or before the time ran out).</param>
/// <param name="Seconds">The finishing attempt's time, from its first tap, as the level counts it.</param>
/// <param name="Distance">Units covered over all attempts: each attempt's furthest x, up to the finish.</param>
/// <param name="DeathsAt">Where along the level each crash came (the torso's x).</param>
public readonly record struct Sitting(bool Finished, int Deaths, float Seconds, int Ropes, int Stars, float Distance, IReadOnlyList<float> DeathsAt, float StuckAt = 0)
{
    public bool FirstTry => Finished && Deaths == 0;
}

public static class LevelSession
{
    /// <summary>How long a player stays at a level before giving up, in seconds of the game's clock.</summary>
    public const double Patience = 120;

    /// <summary>A headless world of its own for one sitting: its own data folder, its own seed, the content given.</summary>
    public static Runtime NewWorld(long seed, string dataDirectory, string? content) =>
        GameSetup.CreateRuntime(new GameOptions
        {
            DataDirectory = dataDirectory, Seed = seed, AutoCloseAds = true, ContentDirectory = content,
            Environment = new Dictionary<string, string>(),
        });

    /// <summary>One sitting at the scene <paramref name="level"/> of <paramref name="runtime"/> by the player <paramref name="model"/>; the seed replays it.</summary>
    public static Sitting Play(Runtime runtime, string level, PlayerModel model, long seed, double patience = Patience)
    {
        GameSetup.Start(runtime, level);
        var host = new HeadlessHost(runtime) { Driver = new ScreenPlayer(model, seed) };
        double end = runtime.Clock.RealTime + patience;
        int deaths = 0;
        var deathsAt = new List<float>();
        float distance = 0, furthest = 0;
        LevelScore? score = null;
        lvlSwingScript? controller = null;
        float finishX = 0;
        bool counted = false;
        while (runtime.Clock.RealTime < end)
        {
            host.Frame();
            // Read before looking for a new attempt: the last level's finish loads the menu in the same frame.
            if (score is { Finished: true })
                return new Sitting(true, deaths, score.Seconds, score.Ropes, score.Earned, distance + finishX, deathsAt);
            if (controller is not { IsAlive: true })
            {
                // A new attempt: the crash reloaded the scene.
                distance += furthest;
                furthest = 0;
                counted = false;
                controller = runtime.FindFirst<lvlSwingScript>();
                var finish = runtime.Find(SceneChanger.FinishLineName);
                score = finish?.GetComponent<LevelScore>();
                finishX = finish?.Transform.Position.X ?? 0;
            }
            if (controller?.torso is { IsAlive: true } torso)
                furthest = Math.Clamp(torso.Transform.Position.X, furthest, finishX);
            if (score is { Finished: true })
                return new Sitting(true, deaths, score.Seconds, score.Ropes, score.Earned, distance + finishX, deathsAt);
            if (controller is { gameover: true } && !counted)
            {
                counted = true;
                deaths++;
                deathsAt.Add(controller.torso is { IsAlive: true } t ? t.Transform.Position.X : furthest);
            }
        }
        return new Sitting(false, deaths, 0, 0, 0, distance + furthest, deathsAt, controller?.torso is { IsAlive: true } last ? last.Transform.Position.X : 0);
    }
}
