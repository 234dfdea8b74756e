/*
 * Checks when the scene manager's banner routines reach the ad SDK. The worlds start with consent
 * saved; the polling tests let routines wait while FakeMediation reports nothing loaded, then set
 * Loaded and read the calls it noted. Menu routines come from the start-up, gameplay routines from
 * GSBWR, and both poll every half second of game time, which is 25 physics steps. Waits of 0.6
 * seconds therefore hold one full poll period.
 */
using Cloudhook.Engine.Core;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Flow;

public sealed class BannerTests
{
    /// <summary>
    /// Has to match character for character what FakeMediation notes for a Show call with ad type
    /// 8.
    /// </summary>
    private const string ShowBottom = "Show(8)";

    /// <summary>
    /// Consent is saved before the scene starts, so the start-up's consent check finds it and
    /// begins its banner routine.
    /// </summary>
    private static GameWorld WithConsent(out FakeMediation ads, string scene) =>
        FlowWorld.Start(out ads, scene: scene, also: r => r.GetService<SaveStore>()!.Save(SaveKeys.Consent, GDPR.Accepted));

    [Fact]
    public void The_menu_routine_shows_the_banner_only_in_the_menu_and_the_gameplay_routine_anywhere()
    {
        using var w = WithConsent(out var ads, "Menu");
        w.Seconds(0.5);
        // One from the first probe's success, one from the consent check.
        Assert.Equal(2, w.Manager().PendingBannerRoutines);
        w.Runtime.LoadScene("SampleScene");
        w.Frames(2);
        ads.Loaded = true;
        w.Seconds(0.6);
        // Both menu routines have ended: each logged Show, but the scene is no longer the menu, so
        // neither called the SDK.
        Assert.Equal(2, w.Count("Show"));
        Assert.DoesNotContain(ShowBottom, ads.Calls.Select(c => c.Call));

        // The banner is loaded by now, so the gameplay routine shows it at once and is not left
        // pending.
        w.Manager().GSBWR();
        Assert.Equal([ShowBottom], ads.Named("Show("));
        Assert.Equal(0, w.Manager().PendingBannerRoutines);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_banner_loading_while_the_menu_is_up_is_shown_there()
    {
        using var w = WithConsent(out var ads, "Menu");
        w.Seconds(0.5);
        ads.Loaded = true;
        w.Seconds(0.6);
        // Two calls, because the start-up left two menu routines waiting and each shows the banner
        // for itself.
        Assert.Equal([ShowBottom, ShowBottom], ads.Named("Show("));
    }

    [Fact]
    public void Polls_wait_while_time_is_stopped()
    {
        using var w = WithConsent(out var ads, "SampleScene");
        w.Frames(2);
        w.Manager().GSBWR();
        w.Runtime.Clock.TimeScale = 0;
        // Loaded is set while time stands still, so a single poll in the next three seconds would
        // raise the query count and show the banner.
        ads.Loaded = true;
        int queries = ads.LoadedQueries;
        w.Seconds(3);
        Assert.Equal(queries, ads.LoadedQueries);
        Assert.Empty(ads.Named("Show("));
        w.Runtime.Clock.TimeScale = 1;
        w.Seconds(0.6);
        Assert.Contains(ShowBottom, ads.Named("Show("));
    }

    [Fact]
    public void Each_routine_sees_the_banner_at_its_own_half_second_poll_and_a_pile_of_them_costs_one_query_a_step()
    {
        using var w = WithConsent(out var ads, "SampleScene");
        w.Seconds(0.2);
        var manager = w.Manager();
        var started = new List<long>();
        for (int i = 0; i < 300; i++)
        {
            manager.GSBWR();
            started.Add(w.Runtime.Clock.StepCount);
            // Gaps of 1, 2, 3 and 4 frames in turn spread the starts over the poll period. With
            // 300 routines and only 25 steps in a period, many must share a step.
            w.Frames(1 + i % 4);
        }
        Assert.Equal(300 + 2, manager.PendingBannerRoutines); // and the two menu routines the start-up began
        int before = ads.LoadedQueries;
        long steps = w.Runtime.Clock.StepCount;
        w.Seconds(4);
        steps = w.Runtime.Clock.StepCount - steps;
        // The bound is the number of steps, not of routines: four seconds are about 200 steps,
        // while 302 routines asking one by one would make some 2,400 queries.
        Assert.InRange(ads.LoadedQueries - before, 1, steps);

        ads.Loaded = true;
        // The current step has already run, so the next one is the first that can see the loaded
        // banner.
        long loadedFrom = w.Runtime.Clock.StepCount + 1;
        w.Seconds(0.6);
        var shows = ads.Calls.Where(c => c.Call == ShowBottom).Select(c => c.Step).ToList();
        Assert.Equal(300, shows.Count); // the start-up's two are menu routines: they show nothing outside the menu
        Assert.Equal(2, w.Count("Show"));
        // A routine shows at the first multiple of 25 steps after its start that is not before
        // loadedFrom. Started at step 100 with loadedFrom 460, 360 / 25 = 14.4 rounds up to 15,
        // which gives step 475; started at 110 it is exactly 14, which gives 460.
        var expected = started.Select(s => s + 25 * (long)Math.Ceiling((loadedFrom - s) / 25.0)).Order();
        Assert.Equal(expected, shows.Order());
    }

    [Fact]
    public void DestroyView_hides_the_banner_after_two_point_one_seconds_and_goes()
    {
        using var w = WithConsent(out var ads, "SampleScene");
        w.Frames(2);
        var view = w.Runtime.CreateObject("BannerCloser");
        view.AddComponent(new DestroyView());
        double start = w.Runtime.Clock.FixedTime;
        w.RunUntil(() => ads.Named("Hide(").Any(), 3, "the banner is hidden");
        var hide = ads.Calls.First(c => c.Call == "Hide(8)");
        // The noted step times the step length gives the game time of the call. The tolerance is
        // one step of 0.02 seconds and a little for rounding.
        Assert.InRange(hide.Step * w.Runtime.Clock.FixedDeltaTime - start, 2.1 - 0.021, 2.1 + 0.021);
        w.Frames(1);
        Assert.False(view.IsAlive);
    }

    [Fact]
    public void Regaining_focus_resumes_the_sdk_every_time_and_losing_it_does_nothing()
    {
        using var w = WithConsent(out var ads, "Menu");
        w.Frames(2);
        w.Runtime.SetFocus(false);
        w.Runtime.SetFocus(true);
        w.Runtime.SetFocus(false);
        w.Runtime.SetFocus(true);
        // Two gains of focus give two calls; a reaction to the losses would raise the count.
        Assert.Equal(2, ads.Named("OnResume").Count());
    }

    [Theory]
    [InlineData("HUD/PauseScreen/RestartButton")]
    [InlineData("HUD/PauseScreen/MenuButton")]
    public void Restart_and_menu_start_the_gameplay_banner_on_the_kept_manager(string button)
    {
        using var w = WithConsent(out var ads, "SampleScene");
        w.Seconds(0.5);
        var manager = w.Manager();
        // Routines from the start-up are already waiting, so the check below is on growth by one
        // and not on a fixed count.
        int pending = manager.PendingBannerRoutines;
        // Click refuses a control that is not active, so the pause screen is switched on by hand.
        w.Runtime.FindPath("HUD/PauseScreen")!.SetActive(true);
        w.Click(button);
        Assert.Equal(pending + 1, manager.PendingBannerRoutines);
        ads.Loaded = true;
        w.Seconds(3);
        // A restart keeps the manager, so its routine shows the banner; the menu brings a newer manager, whose own
        // routines show it there.
        Assert.Equal(button.EndsWith("RestartButton", StringComparison.Ordinal), manager.IsAlive);
        Assert.Contains(ShowBottom, ads.Named("Show("));
    }

    [Fact]
    public void Showad_and_Hidead_of_the_controller_reach_the_manager_and_the_sdk()
    {
        using var w = WithConsent(out var ads, "SampleScene");
        w.Seconds(0.5);
        int pending = w.Manager().PendingBannerRoutines;
        w.Endless.Showad();
        // Nothing is loaded, so Showad can only be seen as one more waiting routine, while Hidead
        // reaches the SDK directly.
        Assert.Equal(pending + 1, w.Manager().PendingBannerRoutines);
        w.Endless.Hidead();
        Assert.Equal(["Hide(8)"], ads.Named("Hide("));
    }
}
