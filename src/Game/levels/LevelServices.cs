using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Levels;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class LevelServices
{
    /// <summary>The star store, beside the saved files.</summary>
    public static void Register(Runtime runtime, GameSettings settings)
    {
        if (runtime.GetService<DataFolder>() is { } folder) runtime.AddService(new StarStore(folder.Path, runtime.Log));
    }
}
