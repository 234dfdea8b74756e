/*
 * Walks the game from its first scene to the menu and checks the consent question, the stored
 * answer, its effect on the ads, and how long a scene manager lives across scene loads. Each test
 * starts its own world through FlowWorld, lets frames or simulated seconds pass, then reads the
 * active scene, the log and the recorded ad calls. Log messages double as time marks, so their
 * exact texts matter here. Delayed effects need frames to run, so a check has to follow the
 * Seconds or Frames call that covers the delay.
 */
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Flow;

public sealed class StartUpTests
{
    /// <summary>
    /// Has to equal the mediation app key in the shipped settings, because the recorded Initialize
    /// calls are compared with it as text.
    /// </summary>
    private const string Key = "607852f14a5b32022ebfe9ceaf7f884507342746daf08bc2";

    [Fact]
    public void A_first_start_goes_through_the_first_scene_to_the_consent_question_and_sets_no_ads_up()
    {
        using var w = FlowWorld.Start(out var ads);
        var scenes = new List<string>();
        // Subscribed once the first scene is already active, so the list holds just the scenes
        // loaded after it.
        w.Runtime.SceneLoaded += scenes.Add;
        Assert.Equal(GameSetup.FirstScene, w.Runtime.ActiveSceneName);
        w.Seconds(0.5);
        Assert.Equal(["GDPR"], scenes);
        Assert.Equal(1, w.Count("Active"));
        // The check waits 0.1 s from the scene manager's start, the frame in which the consent component logs its answer.
        Assert.Equal(0.1, w.TimeOf("Active")!.Value - w.TimeOf("2")!.Value, 3);
        Assert.True(w.Runtime.FindPath("ConsentCanvas/ConsentWindow")!.ActiveInHierarchy);
        Assert.Equal(GDPR.DefaultWording, w.Runtime.Find("Wording")!.GetComponent<Engine.Ui.UiText>()!.Text);
        Assert.Empty(ads.Named("Initialize"));
        // The whole call list is compared in order: before an answer, test mode is set and two
        // networks are disabled, and nothing else reaches the ads.
        Assert.Equal(["SetTesting(True)", "DisableNetwork(inmobi)", "DisableNetwork(startapp)"], ads.Calls.Select(c => c.Call));
        Assert.Empty(w.Failures);
    }

    [Theory]
    [InlineData("YesButton", 1, "Consent", true)]
    [InlineData("NoButton", 0, "No Consent", false)]
    public void An_answer_is_stored_takes_effect_a_tenth_later_and_holds_at_the_next_start(string control, int stored,
        string logged, bool consent)
    {
        // Both starts share this folder, which is how the second one finds the first one's answer.
        // The random name keeps the two theory cases apart.
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first world before the second opens the same folder.
            using (var w = FlowWorld.Start(out var ads, dataDir: data))
            {
                w.Seconds(0.5);
                w.Click("ConsentCanvas/ConsentWindow/MainPanel/" + control);
                double clicked = w.Runtime.Clock.RealTime;
                var save = w.Runtime.GetService<SaveStore>()!;
                // Read before another frame runs, so the answer must be saved by the click itself.
                // The default of -1 tells a stored refusal, 0, from nothing stored.
                Assert.Equal(stored, save.Load(SaveKeys.Consent, -1));
                w.Seconds(0.3);
                double at = w.TimeOf(logged)!.Value;
                // The tolerance of 1 ms is far below one frame (0.1 s / 6, about 16.7 ms), so an
                // effect one frame early or late fails.
                Assert.InRange(at - clicked, 0.1 - 1e-3, 0.1 + 1e-3);  // six frames of the clock, not five steps
                Assert.Equal([$"Initialize({Key}, 7, {consent})"], ads.Named("Initialize"));
                Assert.False(w.Runtime.FindPath("ConsentCanvas/ConsentWindow/MainPanel")!.ActiveInHierarchy);
                string confirmation = stored == 1 ? "YesPanel" : "NoPanel";
                w.Click($"ConsentCanvas/ConsentWindow/{confirmation}/Continue");
                w.Frames(2);
                Assert.Equal("Menu", w.Runtime.ActiveSceneName);
                Assert.Empty(w.Failures);
            }

            using (var again = FlowWorld.Start(out var ads, dataDir: data))
            {
                again.RunUntil(() => again.Runtime.ActiveSceneName == "Menu", 1.0, "the menu within a second of start");
                // A first start logs this message once; none here shows that the stored answer
                // kept the question from being asked again.
                Assert.Equal(0, again.Count("Active"));
                again.Seconds(0.3);
                Assert.Equal([$"Initialize({Key}, 7, {consent})"], ads.Named("Initialize"));
                Assert.Equal(1, again.Count(logged));
                Assert.Single(again.Runtime.FindAllWithTag(SceneChanger.Tag));
                Assert.Empty(again.Failures);
            }
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException, which is swallowed
            // so that cleanup can't hide the test's own result.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(0, "GDPR")]
    [InlineData(1, "Menu")]
    [InlineData(-3, "Menu")]
    public void The_first_scene_follows_the_start_up_preference(int result, string next)
    {
        // The preference is set while the world is being built, before the two frames in which the
        // first scene picks its successor. Of the values tried, 0 leads to the question and both 1
        // and -3 to the menu.
        using var w = FlowWorld.Start(out _, also: r => r.GetService<PreferenceStore>()!.SetInt(loading.ResultKey, result));
        w.Frames(2);
        Assert.Equal(next, w.Runtime.ActiveSceneName);
    }

    [Fact]
    public void The_privacy_link_opens_the_settings_page_through_the_opener()
    {
        using var w = FlowWorld.Start(out _);
        w.Seconds(0.5);
        w.Click("ConsentCanvas/ConsentWindow/MainPanel/PrivacyPolicy");
        var opener = (RecordingUrlOpener)w.Runtime.GetService<IUrlOpener>()!;
        Assert.Equal(["https://cloudhook.example/privacy.html"], opener.Opened);
    }

    [Fact]
    public void Declining_is_exactly_as_easy_as_accepting()
    {
        using var w = FlowWorld.Start(out _);
        w.Seconds(0.5);
        var yes = w.Runtime.Find("YesButton")!;
        var no = w.Runtime.Find("NoButton")!;
        var yesBox = w.Runtime.Ui.Layout(yes);
        var noBox = w.Runtime.Ui.Layout(no);
        // X is left out because the buttons may stand side by side; size and vertical position
        // must agree.
        Assert.Equal((yesBox.Width, yesBox.Height, yesBox.Y), (noBox.Width, noBox.Height, noBox.Y));
        var yesLook = yes.GetComponent<Engine.Ui.UiImage>()!;
        var noLook = no.GetComponent<Engine.Ui.UiImage>()!;
        Assert.Equal((yesLook.Colour, yesLook.Shape), (noLook.Colour, noLook.Shape));
        Assert.Equal(yes.FindChild("Label")!.GetComponent<Engine.Ui.UiText>()!.FontSize,
            no.FindChild("Label")!.GetComponent<Engine.Ui.UiText>()!.FontSize);
    }

    [Fact]
    public void Entering_the_menu_again_replaces_the_scene_manager_and_runs_its_start_again()
    {
        using var w = FlowWorld.Start(out var ads, scene: "Menu");
        w.Frames(2);
        var first = w.Manager();
        w.Runtime.LoadScene("Menu");
        w.Frames(2);
        var managers = w.Runtime.FindAllWithTag(SceneChanger.Tag);
        Assert.Single(managers);
        Assert.NotSame(first, w.Manager());
        Assert.False(first.IsAlive);
        // Each of the two managers runs its own start, so the ad set-up and the connection check
        // are both seen twice.
        Assert.Equal(2, ads.Named("SetTesting").Count());
        Assert.Equal(2, w.Count("Connection"));
    }

    [Fact]
    public void A_replaced_scene_manager_and_its_menu_are_let_go()
    {
        using var w = FlowWorld.Start(out _, scene: "Menu");
        w.Frames(2);
        var firstMenu = Weakly(w);
        for (int visit = 0; visit < 3; visit++)
        {
            w.Runtime.LoadScene("Menu");
            w.Frames(2);
        }

        // The first pass queues finalizers, the wait lets them run, and the second pass frees what
        // they had kept reachable.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Each manager holds the older copies it removed; that chain once kept every visited menu alive.
        Assert.False(firstMenu.IsAlive, "the first menu's objects are still held after three more visits");
    }

    // Made in a method of its own so no local of the test keeps the object reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Weakly(GameWorld w) => new(w.Runtime.Find("Play")!);

    [Fact]
    public void A_play_scene_started_directly_gets_a_kept_scene_manager_that_outlives_its_reload()
    {
        using var w = FlowWorld.Start(out _, scene: "SampleScene");
        w.Frames(2);
        var manager = w.Manager();
        Assert.True(manager.GameObject.KeepOnLoad);
        // Unlike a load of the menu, which replaces the manager, reloading a play scene must leave
        // the very same object in place.
        w.Runtime.LoadScene("SampleScene");
        w.Frames(2);
        Assert.Same(manager, w.Manager());
        Assert.Single(w.Runtime.FindAllWithTag(SceneChanger.Tag));
    }
}
