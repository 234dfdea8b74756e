using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Standins;

/// <summary>The placement SDK's show results, with its published values.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>What a placement holds when it is ready.</summary>
public sealed record PlacementContent(string Placement, bool IsAd);

/// <summary>
/// Our stand-in for the rewarded-video SDK: no network, no real ads. It becomes ready a set time after it is
/// initialised, and shows an honest test video (<see cref="TestVideoAd"/>) that the window, the headless host and
/// tests all see. What the video reports is a setting: finished, skipped, or failed to show. Its banner is the test
/// strip along the bottom edge.
/// </summary>
public sealed class PlacementAds
{
    public const string RewardedPlacement = "rewardedVideo";

    private readonly Runtime _runtime;
    private readonly TestBanner _banner;
    private double? _initialisedAt;

    public PlacementAds(Runtime runtime, float readyDelaySeconds, RewardedOutcome outcome)
    {
        _runtime = runtime;
        _banner = new TestBanner(runtime, "PlacementTestBanner", "TEST BANNER  -  placement SDK");
        ReadyDelaySeconds = readyDelaySeconds;
        Outcome = outcome;
    }

    /// <summary>Real seconds from initialise until a video is ready.</summary>
    public float ReadyDelaySeconds { get; set; }

    /// <summary>What the test video reports when it runs to its end (fail reports at once).</summary>
    public RewardedOutcome Outcome { get; set; }

    /// <summary>Real seconds a test video plays.</summary>
    public float VideoSeconds { get; set; } = 5f;

    /// <summary>Close the finished video without waiting for a click (headless runs have nobody to click).</summary>
    public bool AutoClose { get; set; }

    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool BannerVisible => _banner.Visible;

    /// <summary>The video on screen, if any.</summary>
    public TestVideoAd? Current { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        _initialisedAt ??= _runtime.Clock.RealTime;
    }

    public bool IsInitialized => _initialisedAt is not null;

    public bool IsReady(string placement) =>
        placement == RewardedPlacement && Current is null && _initialisedAt is { } at && _runtime.Clock.RealTime + 1e-9 >= at + ReadyDelaySeconds;

    public PlacementContent? GetPlacementContent(string placement) =>
        IsReady(placement) ? new PlacementContent(placement, IsAd: true) : null;

    public static bool CanShowAsAd(PlacementContent? content) => content is { IsAd: true };

    /// <summary>Shows the video; <paramref name="onFinish"/> is called once, on the main thread, in a later frame.</summary>
    public void Show(PlacementContent content, Action<ShowResult> onFinish)
    {
        // The video outlives the scene that asked for it, as the real SDK's own screen would.
        var holder = _runtime.CreateObject("TestVideoAd");
        _runtime.KeepOnLoad(holder);
        var ad = new TestVideoAd { Ads = this, OnFinish = onFinish };
        Current = ad;
        holder.AddComponent(ad);
        ad.Begin();
    }

    internal void Finished(TestVideoAd ad)
    {
        if (Current == ad) Current = null;
    }

    public void ShowBanner() => _banner.Show();
    public void HideBanner() => _banner.Hide();
}
