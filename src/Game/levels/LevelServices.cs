using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Levels;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class LevelServices
{
    // Nothing yet: the level scenes and their progression are still to come.
    public static void Register(Runtime runtime, GameSettings settings)
    {
    }
}
