/*
 * Tests the ad service that the game world registers, from initialisation through banner and
 * interstitial to its record of calls. The loading delay is passed in through an environment
 * variable when the world is built, so each test chooses it up front. Tests that need ads on
 * screen go through Loaded, which initialises the service and waits out the delay, and then call
 * Show and run frames so that strip, view and layout can follow. Most of them end by checking that
 * the world collected no failures.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Standins;

/// <summary>The mediation stand-in: when ads load, the banner strip, the interstitial card, and the call record.</summary>
public class MediationAdsTests
{
    private const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The invariant culture writes the delay with a decimal point whatever the machine's locale,
    /// so the value does not depend on where the tests run.
    /// </summary>
    private static GameWorld World(float readyDelay = 1f) =>
        new(environment: new Dictionary<string, string>
        {
            ["CLOUDHOOK_AD_READY_DELAY_SECONDS"] = readyDelay.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    private static MediationAds Ads(GameWorld w) => w.Runtime.GetService<MediationAds>()!;

    /// <summary>Initialises and runs until the ads report loaded.</summary>
    private static MediationAds Loaded(GameWorld w)
    {
        var ads = Ads(w);
        ads.Initialize(Key, MediationAdType.InterstitialAndBanner, consent: true);
        // The extra 0.05 s carries the world past the moment of loading, and still runs some time
        // when the delay is 0.
        w.Seconds(ads.ReadyDelaySeconds + 0.05);
        return ads;
    }

    [Theory]
    [InlineData(MediationAdType.Interstitial)]
    [InlineData(MediationAdType.Banner)]
    [InlineData(MediationAdType.BottomBanner)]
    public void An_ad_loads_the_set_time_after_initialisation_and_never_before_it(int adType)
    {
        using var w = World(readyDelay: 1f);
        var ads = Ads(w);
        w.Seconds(5);
        Assert.False(ads.IsLoaded(adType)); // no consent answer yet: nothing was initialised, however long the wait

        // Consent is refused here, yet the ads load all the same: the flag does not gate loading.
        ads.Initialize(Key, MediationAdType.InterstitialAndBanner, consent: false);
        // The delay is measured in real time from the call, so the two waits below bracket it: not
        // loaded on reaching 0.98 s, loaded on reaching 1.0 s.
        double at = w.Runtime.Clock.RealTime;
        w.RunUntil(() => w.Runtime.Clock.RealTime >= at + 0.98, 2, "just short of the delay");
        Assert.False(ads.IsLoaded(adType));
        w.RunUntil(() => w.Runtime.Clock.RealTime >= at + 1.0, 1, "the delay");
        Assert.True(ads.IsLoaded(adType));
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_later_initialisation_changes_the_consent_flag_but_does_not_restart_loading()
    {
        using var w = World(readyDelay: 1f);
        var ads = Ads(w);
        ads.Initialize(Key, MediationAdType.InterstitialAndBanner, consent: false);
        w.Seconds(0.9);
        ads.Initialize(Key, MediationAdType.InterstitialAndBanner, consent: true);
        // Now 1.05 s have passed since the first call but just 0.15 s since the second. Had the
        // second call restarted the 1 s delay, the banner would not be loaded yet.
        w.Seconds(0.15);
        Assert.True(ads.IsLoaded(MediationAdType.Banner));
        Assert.True(ads.Consent);
        Assert.False(ads.IsLoaded(1)); // a type the game never asks for
    }

    [Fact]
    public void The_bottom_banner_is_a_strip_along_the_bottom_edge_shown_and_hidden_by_the_calls()
    {
        using var w = World(readyDelay: 1f);
        var ads = Ads(w);
        ads.Show(MediationAdType.BottomBanner);
        w.Frames(1);
        Assert.Null(ads.BannerStrip); // not loaded yet: the show request finds nothing to show

        // Loaded fetches the same service that ads refers to, so the checks below can go on using
        // ads.
        Loaded(w).Show(MediationAdType.BottomBanner);
        w.Frames(1);
        var strip = ads.BannerStrip!;
        Assert.True(ads.BannerVisible);
        Assert.True(strip.IsDrawn);
        var box = w.Runtime.Ui.Layout(strip.Panel);
        // The strip's height is given for a window 1080 high and scales with the real height,
        // while its width always fills the window.
        float scale = w.Runtime.Screen.Height / 1080f;
        Assert.Equal(new ScreenRect(0, 0, w.Runtime.Screen.Width, TestBannerStrip.FullHeight * scale), box);

        ads.Hide(MediationAdType.BottomBanner);
        w.Frames(1);
        Assert.False(ads.BannerVisible);
        Assert.False(strip.IsDrawn);

        ads.Show(MediationAdType.BottomBanner);
        w.Runtime.LoadScene(SceneNames.Endless); // a banner overlays whatever scene comes next
        w.Frames(2);
        // The strip is the same object as before the hide and the scene load, so it is kept and
        // not rebuilt.
        Assert.Same(strip, ads.BannerStrip);
        Assert.True(strip.IsDrawn);
        Assert.Empty(w.Failures);
    }

    [Theory]
    [InlineData(200f, 90f)]  // clear of the band: full height
    [InlineData(50f, 90f)]   // reaching into the band: the strip first ends where the control begins, then the control rises with the view above it
    [InlineData(10f, 0f)]    // almost at the edge: no room for a banner at all
    public void The_banner_strip_never_covers_a_control(float controlBottom, float expectedHeight)
    {
        using var w = World(readyDelay: 0f);
        var screens = w.Runtime.CreateObject("Bottom Controls");
        screens.AddComponent(new Canvas());
        var button = w.Runtime.CreateObject("Low Button", screens);
        // Anchor and pivot both sit at the bottom, so Position.Y is the distance from the window's
        // bottom to the button's lower edge, which is what controlBottom stands for.
        button.AddComponent(new UiRect { Anchor = new Vector2(0.9f, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, controlBottom), Size = new Vector2(200, 120) });
        button.AddComponent(new UiButton());

        var ads = Loaded(w);
        ads.Show(MediationAdType.BottomBanner);
        // The strip's height depends on the controls and the controls move with the strip, so the
        // layout gets a few frames to settle.
        w.Frames(3);
        var strip = ads.BannerStrip!;
        var stripBox = w.Runtime.Ui.Layout(strip.Panel);
        float scale = w.Runtime.Ui.Scale(strip.GameObject.GetComponent<Canvas>()!);
        Assert.Equal(expectedHeight > 0, strip.IsDrawn);
        // The expected height is in canvas units and the layout in pixels, hence the scale.
        if (strip.IsDrawn) Assert.Equal(expectedHeight * scale, stripBox.Height, 3);
        // The strip's pixels are the strip's: the game's screens and the world lie above them.
        Assert.Equal(strip.IsDrawn ? stripBox.Height : 0, w.Runtime.Screen.BottomInset, 3);

        // Whatever the game shows, no drawn strip overlaps a control: the pause screen's and the end card's included.
        foreach (var path in new[] { "HUD/PauseScreen", "HUD/EndScreen", "HUD/GoCanvas" })
        {
            // Screens stay on once activated, so the later rounds test the strip against several
            // of them together.
            w.Runtime.FindPath(path)!.SetActive(true);
            w.Frames(1);
            // A screen whose controls leave no room may make the strip disappear, and then there
            // is nothing to overlap.
            if (!strip.IsDrawn) continue;
            // Measured again because the strip may have changed height to suit the screen just
            // shown.
            stripBox = w.Runtime.Ui.Layout(strip.Panel);
            foreach (var control in w.Runtime.FindAll<UiButton>())
            {
                var box = w.Runtime.Ui.Layout(control.GameObject);
                Assert.True(box.Y >= stripBox.Y + stripBox.Height - 0.01f, $"{control.GameObject.Path} at {box} under the strip {stripBox}");
            }
        }
        Assert.Empty(w.Failures);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(3840, 1080)]
    public void While_the_banner_shows_the_play_view_and_every_label_sit_above_it(int width, int height)
    {
        using var w = World(readyDelay: 0f);
        w.Runtime.Screen.Resize(width, height);
        var ads = Loaded(w);
        ads.Show(MediationAdType.BottomBanner);
        w.Frames(3);
        var strip = ads.BannerStrip!;
        Assert.True(strip.IsDrawn);
        // The strip starts at the window's bottom edge, so its height is also the Y of its top.
        float top = w.Runtime.Ui.Layout(strip.Panel).Height;
        var camera = w.Runtime.MainCamera!;
        // The lowest world point in view shows at the strip's top edge, not under it.
        var c = camera.Transform.Position;
        Vector2 bottom = camera.WorldToScreen(new Vector2(c.X, c.Y - camera.ViewHalfHeight(w.Runtime.Screen)), w.Runtime.Screen);
        Assert.Equal(top, bottom.Y, 2);
        // The strip's own labels lie inside it by design and are left out, as are labels that are
        // not active.
        foreach (var label in w.Runtime.FindAll<UiText>().Where(t => t.GameObject.ActiveInHierarchy && !strip.GameObject.SelfAndDescendants().Contains(t.GameObject)))
        {
            var box = w.Runtime.Ui.Layout(label.GameObject);
            Assert.True(box.Y >= top - 0.01f, $"{label.GameObject.Path} at {box} under the strip's top {top}");
        }

        ads.Hide(MediationAdType.BottomBanner);
        w.Frames(1);
        Assert.Equal(0f, w.Runtime.Screen.BottomInset);
        // With the inset gone, the lowest point in view is back at pixel 0.
        Assert.Equal(0f, camera.WorldToScreen(new Vector2(c.X, c.Y - camera.ViewHalfHeight(w.Runtime.Screen)), w.Runtime.Screen).Y, 2);
    }

    [Fact]
    public void An_interstitial_is_a_full_screen_card_that_its_close_control_takes_away()
    {
        using var w = World(readyDelay: 0f);
        var ads = Loaded(w);
        // With AutoClose off, the tap on the close control is the one thing here that can remove
        // the card.
        ads.AutoClose = false;
        ads.Show(MediationAdType.Interstitial);
        w.Frames(1);
        var card = ads.CurrentInterstitial!;
        Assert.False(ads.IsLoaded(MediationAdType.Interstitial)); // the one loaded is on screen
        // The backdrop must fill the card's whole canvas, which is what makes the ad full screen.
        Assert.Equal(w.Runtime.Ui.CanvasRect(card.GameObject.GetComponent<Canvas>()!),
            w.Runtime.Ui.Layout(card.GameObject.FindChild("Backdrop")!));
        w.Seconds(10);
        Assert.True(card.IsAlive); // nobody closed it, and it was not asked to close itself

        var close = card.GameObject.FindChild("Card")!.FindChild("Close")!;
        w.Tap(w.Runtime.Ui.Layout(close).Centre);
        w.Frames(1);
        Assert.False(card.IsAlive);
        Assert.Null(ads.CurrentInterstitial);
        // Closing the card makes an interstitial available again without another Initialize.
        Assert.True(ads.IsLoaded(MediationAdType.Interstitial));
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void An_interstitial_survives_the_scene_load_after_it_and_closes_itself_in_real_time_when_asked()
    {
        using var w = World(readyDelay: 0f);
        var ads = Loaded(w);
        ads.AutoClose = true;
        ads.InterstitialSeconds = 2f;
        ads.Show(MediationAdType.Interstitial);
        var card = ads.CurrentInterstitial!;
        // The old scene's object is held so that its death can prove the scene really was replaced
        // while the card lived on.
        var oldHolder = w.Runtime.Find(ObjectNames.ScriptsHolder);
        w.Runtime.LoadScene(SceneNames.Endless);
        w.Runtime.Clock.TimeScale = 0; // stopped game time does not hold the card up
        w.Frames(2);
        Assert.False(oldHolder!.IsAlive);
        Assert.True(card.IsAlive);
        Assert.True(card.GameObject.ActiveInHierarchy);

        // The card lasts 2 s of real time. After 1.7 s and two frames it must still stand; another
        // 0.4 s takes it past 2.1 s and it must be gone.
        w.Seconds(1.7);
        Assert.True(card.IsAlive);
        w.Seconds(0.4);
        Assert.False(card.IsAlive);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void Every_call_is_recorded_in_order_with_its_arguments()
    {
        using var w = World(readyDelay: 0f);
        var ads = Ads(w);
        ads.SetTesting(true);
        ads.DisableNetwork("inmobi");
        ads.DisableNetwork("startapp");
        // Asked before Initialize on purpose: a query is recorded even when nothing has been
        // loaded.
        ads.IsLoaded(MediationAdType.Banner);
        ads.Initialize(Key, MediationAdType.InterstitialAndBanner, consent: true);
        ads.Show(MediationAdType.BottomBanner);
        ads.Hide(MediationAdType.BottomBanner);
        ads.OnResume();
        // Ad types appear in the record as their numbers: 4 for the banner, 7 for interstitial and
        // banner together, 8 for the bottom banner.
        Assert.Equal(new[]
        {
            "SetTesting(true)", "DisableNetwork(inmobi)", "DisableNetwork(startapp)", "IsLoaded(4)",
            $"Initialize({Key}, 7, true)", "Show(8)", "Hide(8)", "OnResume()",
        }, ads.Calls.Select(c => c.ToString()));
        Assert.True(ads.TestMode);
        Assert.Equal(new[] { "inmobi", "startapp" }, ads.DisabledNetworks);
    }

    [Fact]
    public void The_record_keeps_the_latest_calls_so_hours_of_banner_polls_stay_flat()
    {
        using var w = World();
        var ads = Ads(w);
        ads.SetTesting(true);
        // With N for RecordLength, the calls are one SetTesting, N + 9 polls and one OnResume, N +
        // 11 in all. The record keeps the last N, so SetTesting and the ten oldest polls drop out
        // and a poll comes first.
        for (int i = 0; i < MediationAds.RecordLength + 9; i++) ads.IsLoaded(MediationAdType.BottomBanner);
        ads.OnResume();

        Assert.Equal(MediationAds.RecordLength, ads.Calls.Count);
        // CallCount goes on counting calls that the record has already dropped.
        Assert.Equal(MediationAds.RecordLength + 11, ads.CallCount);
        Assert.Equal("IsLoaded(8)", ads.Calls.First().ToString());
        Assert.Equal("OnResume()", ads.Calls.Last().ToString());
    }
}
