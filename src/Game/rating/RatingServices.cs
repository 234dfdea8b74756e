using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Rating;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class RatingServices
{
    // Nothing yet: the rating prompt is still to come.
    public static void Register(Runtime runtime, GameSettings settings)
    {
    }
}
