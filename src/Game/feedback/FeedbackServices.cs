using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Feedback;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class FeedbackServices
{
    // The impact sounds share their flags through a service they add themselves on first use.
    public static void Register(Runtime runtime, GameSettings settings)
    {
    }
}
