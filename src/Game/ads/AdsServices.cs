using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Ads;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class AdsServices
{
    // The ad behaviours use the stand-ins' SDKs (StandinServices); they keep nothing of their own yet.
    public static void Register(Runtime runtime, GameSettings settings)
    {
    }
}
