using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Game.Ads;

namespace Cloudhook.Game.Standins;

/// <summary>The mediation SDK's ad types (its bit values; 3 and 7 are what the SDK itself calls them).</summary>
public static class MediationAdType
{
    public const int Interstitial = 3;
    public const int Banner = 4;
    public const int InterstitialAndBanner = 7;
    public const int BottomBanner = 8;
}

/// <summary>One call the game made on the mediation SDK, as tests read it: "Initialize(key, 7, true)". A value, so
/// recording a banner poll allocates nothing.</summary>
public readonly record struct MediationCall(string Name, string Arguments)
{
    public override string ToString() => $"{Name}({Arguments})";
}

/// <summary>
/// Our stand-in for the banner and interstitial mediation SDK: no network, no real ads. Nothing loads before it is
/// initialised (the game initialises it only once the player has answered the consent question); a set time of real
/// seconds after that, the interstitial and both banner types report loaded. The bottom banner is the test strip
/// along the bottom edge, the interstitial a full-screen test card (<see cref="TestInterstitialAd"/>). Every call is
/// recorded in order, so tests can read what the game asked for; the record keeps the latest <see cref="RecordLength"/>.
/// </summary>
public sealed class MediationAds : IMediationAds
{
    private readonly Runtime _runtime;
    private readonly TestBanner _banner;
    /// <summary>
    /// A banner routine asks whether a banner is loaded twice a second for as long as no banner can load (no
    /// consent, offline), so the record holds only the latest calls and memory stays flat over hours of play.
    /// </summary>
    public const int RecordLength = 1000;

    private readonly Queue<MediationCall> _calls = new();
    private readonly List<string> _disabledNetworks = new();
    private double? _initialisedAt;

    public MediationAds(Runtime runtime, float readyDelaySeconds)
    {
        _runtime = runtime;
        _banner = new TestBanner(runtime, "MediationTestBanner", "TEST BANNER  -  mediation SDK");
        ReadyDelaySeconds = readyDelaySeconds;
    }

    /// <summary>Real seconds from the first initialisation until ads report loaded.</summary>
    public float ReadyDelaySeconds { get; set; }

    /// <summary>Close an interstitial by itself after <see cref="InterstitialSeconds"/> (headless runs have nobody to click).</summary>
    public bool AutoClose { get; set; }

    /// <summary>Real seconds an interstitial stays up before it closes itself, when <see cref="AutoClose"/> is on.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>The latest calls, oldest first (at most <see cref="RecordLength"/>).</summary>
    public IReadOnlyCollection<MediationCall> Calls => _calls;

    /// <summary>Every call made since the stand-in was created, including those the record no longer holds.</summary>
    public long CallCount { get; private set; }

    public bool TestMode { get; private set; }
    public IReadOnlyList<string> DisabledNetworks => _disabledNetworks;
    public string? AppKey { get; private set; }
    public int AdTypes { get; private set; }

    /// <summary>The consent flag of the latest initialisation; null before the first.</summary>
    public bool? Consent { get; private set; }

    public bool IsInitialized => _initialisedAt is not null;

    /// <summary>Whether the bottom banner is up.</summary>
    public bool BannerVisible => _banner.Visible;

    /// <summary>The strip that draws the bottom banner, once it has been shown.</summary>
    public TestBannerStrip? BannerStrip => _banner.Strip;

    /// <summary>The interstitial on screen, if any.</summary>
    public TestInterstitialAd? CurrentInterstitial { get; private set; }

    public void SetTesting(bool testing)
    {
        Record("SetTesting", Text(testing));
        TestMode = testing;
    }

    public void DisableNetwork(string network)
    {
        Record("DisableNetwork", network);
        if (!_disabledNetworks.Contains(network)) _disabledNetworks.Add(network);
    }

    /// <summary>Starts the SDK; a later call (a newer scene manager, a consent answer) updates the flag, not the clock.</summary>
    public void Initialize(string appKey, int adTypes, bool consent)
    {
        Record("Initialize", $"{appKey}, {adTypes.ToString(CultureInfo.InvariantCulture)}, {Text(consent)}");
        AppKey = appKey;
        AdTypes = adTypes;
        Consent = consent;
        _initialisedAt ??= _runtime.Clock.RealTime;
    }

    public bool IsLoaded(int adType)
    {
        Record("IsLoaded", TypeText(adType));
        return Loaded(adType);
    }

    public void Show(int adType)
    {
        Record("Show", TypeText(adType));
        if (!Loaded(adType)) return;
        if (adType == MediationAdType.BottomBanner) _banner.Show();
        else if (adType == MediationAdType.Interstitial) ShowInterstitial();
    }

    public void Hide(int adType)
    {
        Record("Hide", TypeText(adType));
        if (adType == MediationAdType.BottomBanner) _banner.Hide();
    }

    /// <summary>The game came back to the front; the stand-in has nothing paused to pick up, so this is only recorded.</summary>
    public void OnResume() => Record("OnResume", "");

    internal void Closed(TestInterstitialAd ad)
    {
        if (CurrentInterstitial == ad) CurrentInterstitial = null;
    }

    private bool Loaded(int adType)
    {
        if (_initialisedAt is not { } at || _runtime.Clock.RealTime + 1e-9 < at + ReadyDelaySeconds) return false;
        return adType switch
        {
            MediationAdType.Interstitial => CurrentInterstitial is null,
            MediationAdType.Banner or MediationAdType.BottomBanner => true,
            _ => false,
        };
    }

    private void ShowInterstitial()
    {
        // The card outlives the scene load that follows it, as the real SDK's own screen would.
        var holder = _runtime.CreateObject("TestInterstitialAd");
        _runtime.KeepOnLoad(holder);
        var ad = new TestInterstitialAd { Ads = this };
        CurrentInterstitial = ad;
        holder.AddComponent(ad);
        ad.Begin();
    }

    private void Record(string name, string arguments)
    {
        if (_calls.Count == RecordLength) _calls.Dequeue();
        _calls.Enqueue(new MediationCall(name, arguments));
        CallCount++;
    }

    // The ad types the game uses, as written once, so a poll does not format a new string each time.
    private static string TypeText(int adType) => adType switch
    {
        3 => "3",
        4 => "4",
        7 => "7",
        8 => "8",
        _ => adType.ToString(CultureInfo.InvariantCulture),
    };

    private static string Text(bool value) => value ? "true" : "false";
}
