using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Run;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class RunServices
{
    // The run's pieces live on scene objects; nothing is shared across a world yet.
    public static void Register(Runtime runtime, GameSettings settings)
    {
    }
}
