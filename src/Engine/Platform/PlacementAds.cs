using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Platform;

/// <summary>The placement SDK's show results, with its published values.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>What a placement holds when it is ready.</summary>
public sealed record PlacementContent(string Placement, bool IsAd);

/// <summary>
/// Our stand-in for the rewarded-video SDK: no network, no real ads. It becomes ready a set time after it is
/// initialised, and shows an honest test video (a full-screen card with a progress bar, a skip control and a close
/// control once done) drawn with the engine's own UI, so the window, the headless host and tests all see it.
/// What the video reports is a setting: finished, skipped, or failed to show.
/// </summary>
public sealed class PlacementAds
{
    public const string RewardedPlacement = "rewardedVideo";

    private readonly Runtime _runtime;
    private double? _initialisedAt;

    public PlacementAds(Runtime runtime, float readyDelaySeconds, RewardedOutcome outcome)
    {
        _runtime = runtime;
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
    public bool BannerVisible { get; private set; }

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
        var holder = _runtime.CreateObject("TestVideoAd");
        _runtime.KeepOnLoad(holder);
        var ad = new TestVideoAd { Ads = this, OnFinish = onFinish };
        Current = ad;
        holder.AddComponent(ad);
        ad.Build();
    }

    internal void Finished(TestVideoAd ad)
    {
        if (Current == ad) Current = null;
    }

    public void ShowBanner() => BannerVisible = true;
    public void HideBanner() => BannerVisible = false;
}

/// <summary>The test video on screen. It plays in real time, so it runs while the game has stopped time.</summary>
public sealed class TestVideoAd : Behaviour
{
    public PlacementAds? Ads;
    public Action<ShowResult>? OnFinish;

    private double _started;
    private bool _reported;
    private UiImage? _bar;
    private GameObject? _close;
    private UiText? _status;

    public float Progress { get; private set; }
    public bool IsDone => Progress >= 1f;

    internal void Build()
    {
        _started = Time.RealTime;
        var root = GameObject;
        root.AddComponent(new Canvas { SortOrder = 1000 });
        var back = Child(root, "Backdrop", new UiRect { Stretch = true });
        back.AddComponent(new UiImage { Colour = Colour.Parse("#0d1020f2") });
        var card = Child(root, "Card", new UiRect { Size = new Vector2(1100, 560) });
        card.AddComponent(new UiImage { Colour = Colour.Parse("#1f2a4a"), Shape = UiShape.Rounded, CornerRadius = 36 });
        Child(card, "Title", new UiRect { Anchor = new Vector2(0.5f, 1), Position = new Vector2(0, -90), Size = new Vector2(1000, 90) })
            .AddComponent(new UiText { Text = "TEST AD", FontSize = 78, Colour = Colour.Parse("#ffd25e") });
        _status = Child(card, "Status", new UiRect { Position = new Vector2(0, 40), Size = new Vector2(1000, 70) })
            .AddComponent(new UiText { Text = "Rewarded video playing", FontSize = 44 });
        var track = Child(card, "Progress", new UiRect { Position = new Vector2(0, -60), Size = new Vector2(860, 36) });
        _bar = track.AddComponent(new UiImage
        {
            Colour = Colour.Parse("#7cc24a"), Track = Colour.Parse("#ffffff30"), Shape = UiShape.Rounded, CornerRadius = 18,
            FillMethod = FillMethod.Horizontal, FillAmount = 0,
        });
        var skip = Child(card, "Skip", new UiRect { Anchor = new Vector2(0.5f, 0), Position = new Vector2(-220, 90), Size = new Vector2(360, 100) });
        skip.AddComponent(new UiImage { Colour = Colour.Parse("#3c4a73"), Shape = UiShape.Rounded, CornerRadius = 24 });
        skip.AddComponent(new UiButton()).Clicked += Skip;
        Child(skip, "Label", new UiRect { Stretch = true }).AddComponent(new UiText { Text = "SKIP", FontSize = 46 });
        _close = Child(card, "Close", new UiRect { Anchor = new Vector2(0.5f, 0), Position = new Vector2(220, 90), Size = new Vector2(360, 100) });
        _close.AddComponent(new UiImage { Colour = Colour.Parse("#2e8b57"), Shape = UiShape.Rounded, CornerRadius = 24 });
        _close.AddComponent(new UiButton()).Clicked += Close;
        Child(_close, "Label", new UiRect { Stretch = true }).AddComponent(new UiText { Text = "CLOSE", FontSize = 46 });
        _close.SetActive(false);
    }

    private GameObject Child(GameObject parent, string name, Component first)
    {
        var obj = Runtime.CreateObject(name, parent);
        obj.AddComponent(first);
        return obj;
    }

    public override void Update()
    {
        if (_reported || Ads is null) return;
        if (Ads.Outcome == RewardedOutcome.Fail)
        {
            Report(ShowResult.Failed);
            return;
        }
        Progress = (float)Math.Clamp((Time.RealTime - _started) / Math.Max(0.1f, Ads.VideoSeconds), 0, 1);
        if (_bar is not null) _bar.FillAmount = Progress;
        if (!IsDone) return;
        if (Ads.Outcome == RewardedOutcome.Skip)
        {
            Report(ShowResult.Skipped);
            return;
        }
        if (_status is not null) _status.Text = "Reward earned";
        _close?.SetActive(true);
        if (Ads.AutoClose) Close();
    }

    /// <summary>The skip control: the player gave up on the video.</summary>
    public void Skip() => Report(ShowResult.Skipped);

    /// <summary>The close control, offered once the video has run to its end.</summary>
    public void Close()
    {
        if (IsDone) Report(ShowResult.Finished);
    }

    private void Report(ShowResult result)
    {
        if (_reported) return;
        _reported = true;
        Ads?.Finished(this);
        Destroy(GameObject);
        OnFinish?.Invoke(result);
    }
}
