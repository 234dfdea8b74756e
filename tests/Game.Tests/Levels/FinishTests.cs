/*
 * Carries the figure over the finish line in real levels and checks what follows: the unlock, the
 * save, the fade, the count towards an interstitial and the load of the next level. CrossFinish
 * frees the figure, moves its parts and returns the moment of the finish, from which the tests
 * measure delays. The finish line hands the change to the scene manager, whose adTime counter
 * decides whether an ad is due. Tests set that counter after a first frame and before the
 * crossing, since the crossing itself advances it.
 */
using System.Numerics;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>The finish line, the unlocked list and the change to the next level, on the shipped levels.</summary>
public class FinishTests
{
    /// <summary>
    /// Looked up afresh on each call, as a scene load can replace the object; it throws once the
    /// manager has been destroyed.
    /// </summary>
    private static SceneChanger Manager(GameWorld w) => w.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!;

    private static FinishLvl Finish(GameWorld w) => w.Runtime.Find("FinishLine")!.GetComponent<FinishLvl>()!;

    private static MediationAds Mediation(GameWorld w) => w.Runtime.GetService<MediationAds>()!;

    /// <summary>
    /// The default is a list no level could produce, so a save that never happened can't pass for
    /// an empty or short list.
    /// </summary>
    private static List<string> Saved(GameWorld w) =>
        w.Runtime.GetService<SaveStore>()!.Load(SaveKeys.UnlockedLevels, new List<string> { "nothing saved" });

    /// <summary>
    /// Frees the figure and carries the parts named over the finish line, one part per step; returns the real time
    /// of the step in which the finish was handled.
    /// </summary>
    private static double CrossFinish(GameWorld w, params string[] parts)
    {
        // In a new world the figure isn't there until a frame has run.
        if (w.Runtime.Find("Torso") is null) w.Frames(1);
        // The figure hangs still until the first tap. A torso that already moves is left alone, as
        // another tap would act on the running level.
        if (!w.TorsoBody.IsDynamic) { w.Seconds(0.2); w.Tap(w.OpenSky); }
        var line = w.Runtime.Find("FinishLine")!;
        var finish = line.GetComponent<FinishLvl>()!;
        double handled = double.NaN;
        foreach (var part in parts.Length == 0 ? new[] { "Torso" } : parts)
        {
            // The final level changes scene within the step, which destroys the line, and there is
            // nothing left to cross.
            if (!line.IsAlive) break;
            w.Runtime.Find(part)!.Transform.Position = new Vector3(line.Transform.Position.X, 20, 0);
            w.Step();
            // Only the first step that sees the flag sets the time; NaN marks that none has yet.
            if (finish.next && double.IsNaN(handled)) handled = w.Runtime.Clock.RealTime;
        }
        Assert.True(finish.next, "the finish was not handled");
        return handled;
    }

    private static int Interstitials(GameWorld w) => Mediation(w).Calls.Count(c => c.ToString() == "Show(3)");

    [Fact]
    public void Head_torso_and_arms_crossing_make_one_handling_that_opens_and_saves_the_next_level()
    {
        using var w = new GameWorld("L3");
        w.Frames(1);
        Assert.Equal(new[] { "L1" }, Manager(w).unlockedlevels);
        // Counted beforehand because the same text may already be in the log for another reason.
        int logged = w.Log.Count("3");
        var f = Finish(w);
        CrossFinish(w, "Torso", "Head", "Larm", "Rarm");
        Assert.True(f.next);
        Assert.Equal(("3", 4, "L4"), (f.current, f.intlevel, f.nextlevel));
        Assert.Equal(logged + 1, w.Log.Count("3"));
        // Only the successor is added: finishing L3 appends L4, and the skipped L2 stays locked.
        Assert.Equal(new[] { "L1", "L4" }, Manager(w).unlockedlevels);
        Assert.Equal(new[] { "L1", "L4" }, Saved(w));
        Assert.Equal(1, Manager(w).adTime);
        Assert.True(w.Runtime.Audio.Paused);
        Assert.True(w.Runtime.FindPath("WinCanvas/WinFlash")!.ActiveSelf);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Finishing_a_level_twice_appends_its_successor_twice()
    {
        using var w = new GameWorld("L3");
        CrossFinish(w);
        w.RunUntil(() => w.Runtime.ActiveSceneName == "L4", 4, "the next level");
        w.Runtime.LoadSceneNow("L3");
        CrossFinish(w);
        // Repeats are kept in a short list; the last test of the class shows a very long one saved
        // without them.
        Assert.Equal(new[] { "L1", "L4", "L4" }, Saved(w));
        Assert.Equal(2, Manager(w).adTime);
    }

    /// <summary>
    /// The finish raises the counter to 1 or 4, both short of the fifth change that brings an ad.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void With_no_interstitial_due_the_next_level_loads_three_and_a_half_seconds_after_the_finish(int adTime)
    {
        using var w = new GameWorld("L5");
        w.Frames(1);
        Manager(w).adTime = adTime;
        double finished = CrossFinish(w);
        Assert.Equal(SceneChanger.DarkState, w.Runtime.Find("ScreenTransitionb")!.GetComponent<Engine.Ui.Animator>()!.CurrentState);
        w.RunUntil(() => w.Runtime.ActiveSceneName == "L6", 5, "the next level");
        Assert.InRange(w.Runtime.Clock.RealTime - finished, 3.5, 3.55);
        Assert.Equal(adTime + 1, Manager(w).adTime);
        Assert.Equal(0, Interstitials(w));
    }

    [Fact]
    public void The_fifth_change_waits_for_an_interstitial_and_loads_while_it_is_up()
    {
        using var w = new GameWorld("L5");
        w.Frames(1);
        var ads = Mediation(w);
        // Has to be set before Initialize, which starts the load. The fade ends 3.5 s after the
        // finish and the default wait adds 4 s, so an ad that takes 5 s arrives in between.
        ads.ReadyDelaySeconds = 5f;               // loads 5 s from now: after the fade, before the wait runs out
        ads.Initialize(new string('a', 48), 7, consent: true);
        Manager(w).adTime = 4;
        double finished = CrossFinish(w);
        w.Seconds(4);
        // Half a second past the normal 3.5 s the old level is still there, which shows that the
        // change is waiting for the ad.
        Assert.Equal("L5", w.Runtime.ActiveSceneName);
        w.RunUntil(() => w.Runtime.ActiveSceneName == "L6", 3, "the next level once the ad is in");
        Assert.InRange(w.Runtime.Clock.RealTime - finished, 5, 5.6);
        Assert.Equal(1, Interstitials(w));
        Assert.NotNull(ads.CurrentInterstitial);
        Assert.Equal(0, Manager(w).adTime);
    }

    [Fact]
    public void An_interstitial_that_never_loads_holds_the_next_level_back_only_for_the_set_wait()
    {
        using var w = new GameWorld("L5", environment: new Dictionary<string, string> { ["CLOUDHOOK_INTERSTITIAL_WAIT_SECONDS"] = "2" });
        w.Frames(1);
        Manager(w).adTime = 4;
        double finished = CrossFinish(w);
        w.RunUntil(() => w.Runtime.ActiveSceneName == "L6", 8, "the next level without the ad");
        // The fade's 3.5 s plus the 2 s set above give the lower limit of 5.5 s.
        Assert.InRange(w.Runtime.Clock.RealTime - finished, 5.5, 6.05);
        Assert.Equal(0, Interstitials(w));
        Assert.Contains(w.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Warning && e.Message.StartsWith("No interstitial loaded"));
    }

    [Fact]
    public void The_final_level_returns_to_the_menu_at_once_and_neither_unlocks_nor_counts()
    {
        using var w = new GameWorld("L20");
        w.Frames(1);
        // Would make an ad due on an ordinary level; here the menu loads with none shown.
        Manager(w).adTime = 4;
        CrossFinish(w);
        Assert.Equal("Menu", w.Runtime.ActiveSceneName);
        Assert.Equal(new[] { "L1" }, Saved(w));
        Assert.Equal(0, Interstitials(w));
        Assert.DoesNotContain(w.Log.Entries, e => e.Message == "20");
    }

    [Fact]
    public void The_next_level_name_is_taken_when_the_change_starts_so_a_reload_meanwhile_changes_nothing()
    {
        using var w = new GameWorld("L8");
        CrossFinish(w);
        w.Seconds(1);
        w.Runtime.LoadSceneNow("L8");               // a crash after the finish reloads the level under the fade
        // One second of the 3.5 s has gone, so about 2.5 s remain, well inside the limit of 4.
        w.RunUntil(() => w.Runtime.ActiveSceneName == "L9", 4, "the next level");
        Assert.Empty(w.Failures);
    }

    [Theory]
    [InlineData(null, "L1 L4")]
    [InlineData("L1 L7", "L1 L7 L4")]
    public void Without_a_scene_manager_the_next_level_loads_and_its_unlock_joins_the_saved_list(string? before, string after)
    {
        using var w = new GameWorld("L3");
        w.Frames(1);
        // Written after the first frame, so the start has already read the store and this list is
        // what the finish must extend.
        if (before is not null) w.Runtime.GetService<SaveStore>()!.Save(SaveKeys.UnlockedLevels, before.Split(' ').ToList());
        w.Runtime.Destroy(w.Runtime.Find("SceneManager")!);
        w.Frames(1);
        CrossFinish(w);
        w.Frames(1);
        // With no manager there is no fade: the level is there one frame after the crossing
        // instead of 3.5 s later.
        Assert.Equal("L4", w.Runtime.ActiveSceneName);
        Assert.Equal(after, string.Join(' ', Saved(w)));
        Assert.Contains(w.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Warning && e.Message.Contains("No scene manager"));
    }

    [Fact]
    public void A_level_whose_name_has_no_number_goes_back_to_the_menu_with_a_warning()
    {
        using var w = LevelWorld.Create(LevelWorld.UnnumberedLevel);
        CrossFinish(w);
        Assert.Equal("Menu", w.Runtime.ActiveSceneName);
        Assert.Contains(w.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Warning && e.Message.Contains("'LBonus'"));
        Assert.Empty(w.Failures);
    }

    /// <summary>
    /// A sign, a space or a small l is refused, although int.Parse would by default take "-3" and "
    /// 3". L99999999999 has only digits but overflows an int, so it gives false and 0 and doesn't
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("L7", true, 7)]
    [InlineData("L20", true, 20)]
    [InlineData("L", false, 0)]
    [InlineData("L-3", false, 0)]
    [InlineData("L 3", false, 0)]
    [InlineData("l3", false, 0)]
    [InlineData("LBonus", false, 0)]
    [InlineData("L99999999999", false, 0)]
    public void Level_names_are_L_and_plain_decimal_digits(string scene, bool ok, int number)
    {
        Assert.Equal(ok, LevelNames.TryNumber(scene, out int n));
        Assert.Equal(number, n);
    }

    [Fact]
    public void Thousands_of_replays_never_grow_the_unlocked_list_past_what_a_start_can_read()
    {
        using var w = new GameWorld("L3");
        w.Frames(2);
        var manager = Manager(w);
        // 6,700 finishes of one level: the list as the rules keep it, one entry per finish.
        manager.unlockedlevels = new[] { "L1", "L2", "L3" }.Concat(Enumerable.Repeat("L4", 6700)).ToList();

        manager.Savelvls();

        // The 6,703 entries come back as four, each level once and in the order it first appeared.
        Assert.Equal(new[] { "L1", "L2", "L3", "L4" }, Saved(w));
        Assert.DoesNotContain(w.Log.Entries, e => e.Level != Engine.Platform.LogLevel.Info);
    }
}
