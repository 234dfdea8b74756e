using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Game;

namespace Cloudhook.Desktop.Tests;

/// <summary>The real game for a window scenario: a scene started in a data folder of the test's own, seeded, with ads that close themselves.</summary>
internal static class WindowGame
{
    public static Runtime Start(IAudioBackend audio, string scene, int width, int height, string dataDirectory, long seed = 1)
    {
        var runtime = GameSetup.CreateRuntime(new GameOptions
        {
            Scene = scene, DataDirectory = dataDirectory, Seed = seed, Width = width, Height = height,
            AutoCloseAds = true, Environment = new Dictionary<string, string>(),
        });
        runtime.Audio.Backend = audio;
        GameSetup.Start(runtime, scene);
        return runtime;
    }
}
