using Cloudhook.Engine.Core;
using Cloudhook.Engine.Audio;
using Cloudhook.Game;

namespace Cloudhook.Bench.Endless;

/// <summary>The worlds a bench run plays: the real game through the same setup every host uses, in a folder of its own.</summary>
internal sealed class BenchWorlds : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cloudhook-endless-bench-" + Guid.NewGuid().ToString("N"));
    private int _worlds;

    /// <summary>
    /// A game world with no scene yet. Each gets a fresh data folder (a warm-up's high score must not reach the
    /// measured run) and an empty environment, so a player's CLOUDHOOK_* settings cannot change what is measured.
    /// </summary>
    public Runtime CreateGame(string scene, long seed, int width, int height, IAudioBackend? audio = null)
    {
        var options = new GameOptions
        {
            Scene = scene,
            DataDirectory = Path.Combine(_root, "world-" + ++_worlds),
            Seed = seed,
            Width = width,
            Height = height,
            AutoCloseAds = true,
            Environment = new Dictionary<string, string>(),
        };
        return GameSetup.CreateRuntime(options, audio);
    }

    public void Dispose()
    {
        try { if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
