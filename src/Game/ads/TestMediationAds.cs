using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Ads;

/// <summary>
/// A stand-in for the mediation SDK: no network, no real ads. Interstitials and banners count as loaded a set
/// time after initialisation and never before it, so a player who has not answered the consent question never
/// gets one. It remembers every call, in order, for tests and traces.
/// </summary>
public sealed class TestMediationAds : IMediationAds
{
    private readonly Runtime _runtime;
    private readonly List<string> _calls = new();
    private readonly HashSet<string> _disabled = new(StringComparer.Ordinal);
    private double? _initialisedAt;

    public TestMediationAds(Runtime runtime, float readyDelaySeconds)
    {
        _runtime = runtime;
        ReadyDelaySeconds = readyDelaySeconds;
    }

    /// <summary>Real seconds from initialisation until ads count as loaded.</summary>
    public float ReadyDelaySeconds { get; set; }

    /// <summary>Every call, oldest first, as "Name(arguments)".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public bool TestMode { get; private set; }
    public IReadOnlyCollection<string> DisabledNetworks => _disabled;
    public string? AppKey { get; private set; }
    public int AdTypes { get; private set; }
    public bool? Consent { get; private set; }
    public bool BottomBannerShown { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int Resumes { get; private set; }

    public void SetTestMode(bool on)
    {
        TestMode = on;
        _calls.Add($"SetTestMode({on})");
    }

    public void DisableNetwork(string network)
    {
        _disabled.Add(network);
        _calls.Add($"DisableNetwork({network})");
    }

    public void Initialize(string appKey, int adTypes, bool consent)
    {
        AppKey = appKey;
        AdTypes = adTypes;
        Consent = consent;
        _initialisedAt ??= _runtime.Clock.RealTime;
        _calls.Add($"Initialize({appKey}, {adTypes}, {consent})");
    }

    public bool IsLoaded(int adType) =>
        adType is Ads.AdTypes.Interstitial or Ads.AdTypes.Banner or Ads.AdTypes.BottomBanner
        && _initialisedAt is { } at && _runtime.Clock.RealTime + 1e-9 >= at + ReadyDelaySeconds;

    public void Show(int adType)
    {
        if (adType == Ads.AdTypes.BottomBanner) BottomBannerShown = true;
        if (adType == Ads.AdTypes.Interstitial) InterstitialsShown++;
        _calls.Add($"Show({adType})");
    }

    public void Hide(int adType)
    {
        if (adType == Ads.AdTypes.BottomBanner) BottomBannerShown = false;
        _calls.Add($"Hide({adType})");
    }

    public void OnResume()
    {
        Resumes++;
        _calls.Add("OnResume()");
    }
}
