/*
 * Checks that a retry, by key or by button, leaves a run from any listed moment and gives a
 * playable new one. Reach brings a GameWorld to a Moment and names the retry button to click
 * there; the tests then retry and count SceneLoaded events, log lines and ad calls from that point
 * on. Counters and the old controller are therefore taken after Reach and before the retry. The
 * scoring test runs two worlds on one data directory, the first only to learn which score the
 * second will reach.
 */
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>Playing again at once: from every moment of a run or level, by key and by button, scored as a finished run.</summary>
public class InstantRetryTests
{
    /// <summary>
    /// Waiting is before the first tap; CrashWait is one second after a crash, with no card up yet;
    /// Offer and EndCard are reached when their card has stopped time.
    /// </summary>
    public enum Moment { Waiting, Playing, CrashWait, Offer, EndCard, Paused }

    /// <summary>Brings the world to the moment; returns the retry button showing then (null: only the key is there).</summary>
    private static string? Reach(GameWorld w, Moment moment, bool level)
    {
        w.Seconds(0.3);
        // The endless scene and the levels have different panels for the same button, so the
        // caller must say which kind of scene it loaded.
        string hud = level ? "HUD/LevelHud/RetryButton" : "HUD/Scorepanel/RetryButton";
        switch (moment)
        {
            case Moment.Waiting:
                return hud;
            case Moment.Playing:
                w.Tap(w.OpenSky);
                w.Seconds(0.5);
                return hud;
            case Moment.CrashWait:
                w.CrashOnce();
                w.Seconds(1);
                return hud;
            // Offer and EndCard name cards of the endless scene, so they are paired only with
            // SampleScene in the data below.
            case Moment.Offer:
                w.CrashOnce();
                w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the offer stops time");
                return "HUD/GoCanvas/Card/RetryButton";
            case Moment.EndCard:
                // Three crashes already counted make the next one the fourth, which goes to the
                // end card instead of the offer.
                w.Endless.gameover = 3;
                w.CrashOnce();
                w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the end card stops time");
                return "HUD/EndScreen/Card/RetryButton";
            case Moment.Paused:
                w.Runtime.FindPath(level ? "HUD/LevelHud/PauseButton" : "HUD/Scorepanel/PauseButton")!.GetComponent<UiButton>()!.Click();
                w.Frames(1);
                // Confirms that the pause took hold; the test later checks that the new run is not
                // left with its sound paused.
                Assert.True(w.Runtime.Audio.Paused);
                return null;
            default:
                // A Moment added without a case fails here instead of being tested as some other
                // moment.
                throw new ArgumentOutOfRangeException(nameof(moment));
        }
    }

    [Theory]
    [InlineData("SampleScene", Moment.Waiting, true)]
    [InlineData("SampleScene", Moment.Playing, false)]
    [InlineData("SampleScene", Moment.CrashWait, true)]
    [InlineData("SampleScene", Moment.Offer, false)]
    [InlineData("SampleScene", Moment.Offer, true)]
    [InlineData("SampleScene", Moment.EndCard, false)]
    [InlineData("SampleScene", Moment.Paused, true)]
    [InlineData("L7", Moment.Playing, true)]
    [InlineData("L7", Moment.CrashWait, false)]
    [InlineData("L7", Moment.Paused, true)]
    [InlineData("L1", Moment.Playing, true)]
    public void From_any_moment_a_fresh_run_is_playable_within_a_second_without_offer_restart_or_ad(string scene, Moment moment, bool byKey)
    {
        using var w = new GameWorld(scene);
        string? button = Reach(w, moment, level: scene != "SampleScene");
        // Held from before the retry: once this object is no longer alive, the old scene is really
        // gone and was not merely reset.
        var oldController = w.Runtime.Find("Scripts Holder")!;
        var ads = w.Runtime.GetService<MediationAds>()!;
        long adCalls = ads.CallCount;
        // Restart is logged by the restart button's own path, so an unchanged count shows that the
        // retry did not go through it.
        int restarts = w.Log.Count("Restart");
        int loads = 0;
        w.Runtime.SceneLoaded += _ => loads++;

        double pressed = w.Runtime.Clock.RealTime;
        // Paused has no button to click, so it falls back to the key whatever byKey says.
        if (byKey || button is null) w.Runtime.Keys.Press(Key.Retry);
        else w.Runtime.FindPath(button)!.GetComponent<UiButton>()!.Click();
        w.RunUntil(() => loads > 0, 1, "the scene loads again");
        Assert.False(oldController.IsAlive);
        Assert.Equal(scene, w.Runtime.ActiveSceneName);
        // A retry from the offer, the end card or a pause starts with time stopped, so the new run
        // must have it running again.
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);

        // Control: the next tap is the new run's first, its jump.
        w.Frames(1);
        Assert.False(w.Runtime.Audio.Paused);
        w.Tap(w.OpenSky);
        w.RunUntil(() => w.TorsoBody.IsDynamic, 1, "the first tap jumps");
        // Measured in real time from the press, and includes the load, one frame and the tap that
        // makes the figure jump.
        Assert.InRange(w.Runtime.Clock.RealTime - pressed, 0, 1.0);

        Assert.Equal(1, loads);
        Assert.Equal(restarts, w.Log.Count("Restart"));
        // Looks only at calls made since the retry: with 3 calls before and 5 now, the last 2 are
        // checked. Math.Min covers a Calls list that holds fewer entries than were counted.
        Assert.DoesNotContain(ads.Calls.TakeLast((int)Math.Min(ads.CallCount - adCalls, ads.Calls.Count)), c => c.Name.StartsWith("Show", StringComparison.Ordinal));
        if (w.Runtime.FindPath("HUD/GoCanvas") is { } offer) Assert.False(offer.ActiveSelf);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void An_input_script_retries_by_the_key_name_retry()
    {
        // The script's press falls at 0.4 s, between the two checks at 0.3 s and 1.0 s. The script
        // stays the driver after the reload, so the count of one also shows that it does not press
        // again in the new scene.
        using var w = new GameWorld();
        w.Host.Driver = InputScript.Parse("0.4 key retry\n", "retry.txt");
        int loads = 0;
        w.Runtime.SceneLoaded += _ => loads++;
        w.Seconds(0.3);
        Assert.Equal(0, loads);
        w.Seconds(0.7);
        Assert.Equal(1, loads);
        Assert.Equal(1, w.Log.Count("Retry"));
    }

    [Fact]
    public void A_second_press_while_leaving_loads_once()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        int loads = 0;
        w.Runtime.SceneLoaded += _ => loads++;
        w.Runtime.Keys.Press(Key.Retry);
        // Three frames on, the first retry is still under way, so the button and the key both
        // arrive during it and must be ignored.
        w.Frames(3);
        w.Runtime.FindPath("HUD/Scorepanel/RetryButton")!.GetComponent<UiButton>()!.Click();
        w.Runtime.Keys.Press(Key.Retry);
        w.Seconds(1.5);
        Assert.Equal(1, loads);
        Assert.Equal(1, w.Log.Count("Retry"));
    }

    [Fact]
    public void A_finger_still_down_after_the_fade_is_not_taken_for_the_new_runs_first_tap()
    {
        using var w = new GameWorld();
        w.Seconds(0.3);
        int loads = 0;
        w.Runtime.SceneLoaded += _ => loads++;
        w.Runtime.Keys.Press(Key.Retry);
        // The finger goes down after the retry key and stays down for half a second; the load has
        // to wait for its release, or the new scene would see a finger already on the screen.
        w.Host.Press(w.OpenSky);
        w.Seconds(0.5);
        Assert.Equal(0, loads);
        w.Host.Release();
        w.RunUntil(() => loads > 0, 1, "the scene loads once the finger is up");
        w.Seconds(0.5);
        Assert.False(w.TorsoBody.IsDynamic);
    }

    /// <summary>
    /// The run left by a retry counts as finished: its score is saved as the end card saves it (only above the
    /// stored best), and an end card that already saved it is not saved over.
    /// </summary>
    [Theory]
    [InlineData(Moment.CrashWait, -1, true)]
    [InlineData(Moment.CrashWait, 0, false)]
    [InlineData(Moment.CrashWait, 5, false)]
    [InlineData(Moment.Playing, -1, true)]
    [InlineData(Moment.EndCard, -1, false)]
    public void The_left_run_is_scored_as_a_finished_one(Moment moment, int storedOffset, bool writtenByRetry)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The same seed and taps reach the same score, so a first world finds it and the second is set up around it.
            int runScore;
            using (var probe = new GameWorld(dataDir: dir))
            {
                Reach(probe, moment, level: false);
                // The same extra frame is run in the second world before its score is read, so
                // both are read at the same point of the run.
                probe.Frames(1);
                runScore = probe.Endless.CurrentScore;
            }
            Assert.True(runScore > 0);
            var store = new SaveStore(dir, GameSettings.Load(Path.Combine(GameSetup.FindContentDirectory(), "settings.json"), dir,
                new Dictionary<string, string>()).SavePassword, new Log());
            // Replaces whatever the first world left, so the stored best stands exactly
            // storedOffset from the score about to be reached.
            store.Save(SaveKeys.HighScore, runScore + storedOffset);
            string path = store.PathFor(SaveKeys.HighScore);

            using var w = new GameWorld(dataDir: dir);
            Reach(w, moment, level: false);
            w.Frames(1);
            Assert.Equal(runScore, w.Endless.CurrentScore);
            // Saves under way must be on disk before the file is read. In the EndCard row this
            // also puts the card's own save into the text to compare with, so a second save by the
            // retry would show.
            w.Flush();
            string before = File.ReadAllText(path);
            w.Runtime.Keys.Press(Key.Retry);
            w.Frames(2);
            w.Flush();
            Assert.Equal(writtenByRetry, File.ReadAllText(path) != before);
            // With a run of 40, an offset of -1 stores 39 and 40 must remain; an offset of 5
            // stores 45, which must stay. The fallback of -99 cannot be taken for a real score.
            Assert.Equal(Math.Max(runScore, runScore + storedOffset), store.Load(SaveKeys.HighScore, -99));
            w.Seconds(1);
            Assert.Equal(Math.Max(runScore, runScore + storedOffset), w.Endless.HighScore);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
