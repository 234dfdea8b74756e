using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Standins;

/// <summary>The services this subsystem puts into a world; <see cref="GameSetup"/> calls it once per world.</summary>
public static class StandinServices
{
    /// <summary>
    /// The two ad SDK stand-ins. Their test ads close themselves when the options ask for it (nobody is there to
    /// click in a headless run).
    /// </summary>
    public static void Register(Runtime runtime, GameSettings settings, GameOptions options)
    {
        runtime.AddService(new PlacementAds(runtime, settings.AdReadyDelaySeconds, settings.RewardedOutcome) { AutoClose = options.AutoCloseAds });
        var mediation = new MediationAds(runtime, settings.AdReadyDelaySeconds) { AutoClose = options.AutoCloseAds };
        runtime.AddService(mediation);
        runtime.AddService<Ads.IMediationAds>(mediation);
    }
}
