using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Flow;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class FlowServices
{
    // Nothing yet: the start-up, consent and menu flow are still to come.
    public static void Register(Runtime runtime, GameSettings settings)
    {
    }
}
