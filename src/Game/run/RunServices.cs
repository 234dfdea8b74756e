using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Run;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class RunServices
{
    /// <summary>The ghosts of the best runs and the daily sky, beside the saved files; the rest of the run lives on scene objects.</summary>
    public static void Register(Runtime runtime, GameSettings settings)
    {
        if (runtime.GetService<DataFolder>() is not { } folder) return;
        runtime.AddService(new GhostStore(folder.Path, runtime.Log));
        runtime.AddService(new DailySky(runtime, folder.Path));
    }
}
