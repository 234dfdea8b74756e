/*
 * Follows the end of a run in the endless scene, from the crash through the offer, the video and
 * the end screens to leaving, with one test for the level scene. World sets through environment
 * values how the rewarded video ends and when it is ready; the tests then crash the figure, step
 * the world until a screen or log line appears, and compare times, screens and saved scores.
 * Setting gameover to 3 before the crash skips the offer and goes straight to the end screen.
 * Waits are measured on the real-time clock, because the offer and the end screens stop game time.
 */
using System.Numerics;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Ads;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>Crashes, the continue offer, the rewarded video, the end screens and leaving, on the real endless scene.</summary>
public class RunEndTests
{
    /// <summary>
    /// By default a video runs to its end and is ready after half a second; with no dataDir given,
    /// the choice of directory is left to GameWorld.
    /// </summary>
    private static GameWorld World(string outcome = "finish", string readyDelay = "0.5", string? dataDir = null) =>
        new(dataDir: dataDir, environment: new Dictionary<string, string>
        {
            ["CLOUDHOOK_REWARDED_OUTCOME"] = outcome,
            ["CLOUDHOOK_AD_READY_DELAY_SECONDS"] = readyDelay,
        });

    /// <summary>
    /// A screen that is not in the scene counts as not shown, because the offer is gone from the
    /// scene once it has run out. ActiveSelf is the object's own switch and says nothing about its
    /// parents.
    /// </summary>
    private static GameObjectState Screens(GameWorld w) => new(
        w.Runtime.FindPath("HUD/GoCanvas")?.ActiveSelf ?? false,
        w.Runtime.FindPath("HUD/GameOverScreen")?.ActiveSelf ?? false,
        w.Runtime.FindPath("HUD/EndScreen")?.ActiveSelf ?? false,
        w.Runtime.FindPath("HUD/Scorepanel")?.ActiveSelf ?? false);

    /// <summary>
    /// A record struct compares by value, so a test can check all four screens in one Assert.Equal.
    /// </summary>
    private readonly record struct GameObjectState(bool Offer, bool GameOver, bool End, bool ScorePanel);

    private static UiButton Button(GameWorld w, string path) => w.Runtime.FindPath(path)!.GetComponent<UiButton>()!;

    [Fact]
    public void A_crash_logs_in_order_then_shows_the_offer_after_3_5_s_and_stops_time_a_quarter_second_later()
    {
        using var w = World();
        w.Seconds(0.5);
        w.CrashOnce();
        // The SendingGO line marks the contact, and the waits below are measured from its time.
        // Value throws if the crash was never logged.
        double contact = w.TimeOf("SendingGO")!.Value;
        // Only these four messages are kept, so other log lines in between do not disturb the
        // order being checked.
        var order = w.Log.Entries.Select(e => e.Message).Where(m => m is "ColStart" or "SendingGO" or "GameOver" or "GoScreen").Take(4);
        Assert.Equal(new[] { "ColStart", "GoScreen", "SendingGO", "GameOver" }, order);
        Assert.Equal(1f, w.Endless.gameover);

        w.RunUntil(() => Screens(w).Offer, 5, "the offer shows");
        Assert.InRange(w.Runtime.Clock.RealTime - contact, 3.5 - 1e-3, 3.5 + 1e-3);
        Assert.False(Screens(w).ScorePanel);
        // The offer is shown while time still runs; it stops 0.25 s later, at 3.75 s after the
        // contact.
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 1, "time stops");
        Assert.InRange(w.Runtime.Clock.RealTime - contact, 3.75 - 1e-3, 3.75 + 1e-3);

        // The pause button goes with the score panel, so Escape cannot pause (and later resume) over the offer.
        w.Runtime.Input.PressBack();
        w.Frames(2);
        Assert.False(w.Runtime.FindPath("HUD/PauseScreen")!.ActiveSelf);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_second_contact_during_the_wait_neither_counts_nor_restarts_it_and_a_pause_delays_the_offer()
    {
        using var w = World();
        w.Seconds(0.5);
        w.CrashOnce();
        double contact = w.TimeOf("SendingGO")!.Value;
        w.Seconds(1);
        // Calls the controller directly in place of another contact; the crash count and the
        // number of GoScreen lines must both stay at 1.
        w.Endless.GameOver();
        Assert.Equal(1f, w.Endless.gameover);
        Assert.Equal(1, w.Log.Count("GoScreen"));

        w.Endless.GamePause();
        Assert.True(w.Runtime.Audio.Paused);
        // The wait for the offer stands still during the pause: 3.5 s plus these 2 s gives 5.5 s
        // of real time, which the range below allows for.
        w.Seconds(2);
        w.Endless.GameUnpause();
        Assert.False(w.Runtime.Audio.Paused);
        w.RunUntil(() => Screens(w).Offer, 6, "the offer shows");
        Assert.InRange(w.Runtime.Clock.RealTime - contact, 5.49, 5.56);
    }

    [Fact]
    public void The_fourth_crash_goes_to_the_end_screen_without_an_offer()
    {
        using var w = World();
        w.Seconds(0.5);
        // The crash that follows raises the count to four, the first for which no offer is made.
        w.Endless.gameover = 3;
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "time stops");
        Assert.Equal(0, w.Log.Count("GoScreen"));
        Assert.Equal(new GameObjectState(Offer: false, GameOver: false, End: true, ScorePanel: false), Screens(w));
        var label = w.Runtime.FindPath("HUD/EndScreen/Card/ScoreLabel")!.GetComponent<UiText>()!;
        Assert.Equal("SCORE:" + w.Endless.CurrentScore, label.Text);
    }

    [Fact]
    public void A_watched_video_respawns_the_figure_frozen_at_the_crash_distance_with_a_cloud_to_catch()
    {
        using var w = World();
        w.Seconds(0.5);
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the offer stops time");
        float crashAt = w.Endless.score;
        // Kept so that the wait below can tell when the old figure has been destroyed; the new one
        // is also named Torso.
        var oldTorso = w.Torso;

        Button(w, "HUD/GoCanvas/Card/WatchButton").Click();
        Assert.True(w.Log.Contains("StartShowAd"));
        var ads = w.Runtime.GetService<PlacementAds>()!;
        w.RunUntil(() => ads.Current is not null, 2, "the video starts");
        Assert.False(Screens(w).Offer);
        // The height can be compared exactly because the new figure is placed at 17 and hangs
        // there frozen until a tap releases it.
        w.RunUntil(() => w.Endless.CurrentPlayer is { } p && p.Transform.Position.Y == 17 && !oldTorso.IsAlive, 8, "the respawn");

        var s = w.Endless;
        Assert.Equal(new Vector3(crashAt, 17, 1), s.CurrentPlayer!.Transform.Position);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        // The cloud stands 7.5 ahead of the figure and 10.5 above it: after a crash at 40 it is at
        // 47.5, 27.5.
        Assert.Contains(w.Runtime.FindAllWithTag(TagNames.Grab), c => c.Transform.Position == new Vector3(crashAt + 7.5f, 27.5f, 1));
        // From here to GOTime the offer must be back in its starting state, or the next crash
        // would meet a half-filled countdown or an old respawn request.
        Assert.Equal(0f, w.Runtime.FindPath("HUD/GoCanvas/Card/Countdown")!.GetComponent<UiImage>()!.FillAmount);
        Assert.Equal(0, w.Runtime.FindPath("HUD/GoCanvas")!.GetComponent<WatchAD>()!.shouldrespawn);
        Assert.False(s.GOTime);
        // A continue does not take the crash back: the count stays, so the fourth crash ends the
        // run however many videos were watched.
        Assert.Equal(1f, s.gameover);
        Assert.True(w.Log.Contains("Link"));
        long finished = w.Log.Entries.First(e => e.Message == "ADHasFinished").Frame;
        // The respawn must follow the end of the video in the same frame or the next one.
        Assert.InRange(w.Log.Entries.First(e => e.Message == "Link").Frame - finished, 0, 1);

        // Within half a second of real time the old rig is still what the controller holds: taps do nothing.
        var newTorso = w.Runtime.Find("Torso")!;
        w.Tap(w.OpenSky);
        Assert.False(newTorso.GetComponent<Engine.Physics.Body>()!.IsDynamic);
        // Passes the half second after which the controller holds the new rig, so the same tap
        // that did nothing before now makes the figure jump.
        w.Seconds(0.6);
        Assert.True(Screens(w).ScorePanel);
        w.Tap(w.OpenSky);
        Assert.True(newTorso.GetComponent<Engine.Physics.Body>()!.IsDynamic);
        Assert.Empty(w.Failures);
    }

    /// <summary>
    /// Both outcomes end the run in the same way; they differ in the line logged and its level,
    /// since a skip is the player's choice and a failure is an error.
    /// </summary>
    [Theory]
    [InlineData("skip", "Skipped", LogLevel.Info)]
    [InlineData("fail", "Video failed to show", LogLevel.Error)]
    public void A_skipped_or_failed_video_ends_the_run(string outcome, string line, LogLevel level)
    {
        using var w = World(outcome);
        w.Seconds(0.5);
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the offer stops time");
        Button(w, "HUD/GoCanvas/Card/WatchButton").Click();
        w.RunUntil(() => w.Log.Contains(line), 10, line);

        Assert.Contains(w.Log.Entries, e => e.Message == line && e.Level == level);
        w.Frames(2);
        // The offer is gone from the scene, not just hidden, and time stays stopped under the
        // game-over card.
        Assert.Null(w.Runtime.FindPath("HUD/GoCanvas"));
        Assert.True(Screens(w).GameOver);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        // A single Torso shows that no second figure was spawned for a video that was not watched
        // to its end.
        Assert.Equal(1, w.Runtime.FindAllWithTag("PlayerTag").Count(o => o.Name == "Torso"));
        Assert.True(w.Runtime.Find("Scripts Holder")!.GetComponent<Link>()!.recieved);
        // The continue link's own step shows: the card's reason switches from the countdown to the video.
        Assert.Equal((false, true), Reason(w));
    }

    /// <summary>Which of the game-over card's two reasons show: (the offer ran out, no video, no continue).</summary>
    private static (bool TimeUp, bool NoVideo) Reason(GameWorld w) =>
        (w.Runtime.FindPath("HUD/GameOverScreen/TimeUp")!.ActiveInHierarchy,
         w.Runtime.FindPath("HUD/GameOverScreen/NoVideo")?.ActiveInHierarchy ?? false);

    [Fact]
    public void Left_alone_the_offer_runs_out_after_334_frames_and_after_a_continue_after_201()
    {
        using var w = World();
        w.Seconds(0.5);
        w.CrashOnce();
        w.RunUntil(() => Screens(w).Offer, 5, "the offer shows");
        // At 0.003 of fill a frame, 333 frames make 0.999 and the 334th fills the ring.
        Assert.Equal(334, CountdownFrames(w));
        Assert.True(Screens(w).GameOver);
        w.Frames(2);
        Assert.Equal((true, false), Reason(w));
        Assert.Equal(0, w.Runtime.Find("Scripts Holder")!.GetComponent<Link>()!.AdHolder is { IsAlive: true } ? 1 : 0);

        // A fresh world, because the run in the first one is over and can no longer be continued.
        using var again = World();
        again.Seconds(0.5);
        again.CrashOnce();
        again.RunUntil(() => again.Runtime.Clock.TimeScale == 0, 5, "the offer");
        Button(again, "HUD/GoCanvas/Card/WatchButton").Click();
        again.RunUntil(() => again.Log.Contains("Link"), 10, "the continue");
        again.Seconds(0.7);
        again.CrashOnce();
        again.RunUntil(() => Screens(again).Offer, 5, "the second offer");
        // Pressing the watch button raises the step to 0.005, and the expected 201 frames show
        // that the next offer still counts at that speed.
        Assert.Equal(201, CountdownFrames(again));
    }

    /// <summary>The offer stands as long whatever the screen's rate: 0.003 of fill per sixtieth of a second.</summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void Left_alone_the_offer_runs_out_after_the_same_time_on_any_screen(int hz)
    {
        using var w = World();
        w.Seconds(0.5);
        w.CrashOnce();
        w.RunUntil(() => Screens(w).Offer, 5, "the offer shows");
        // A second host steps the same runtime at the rate under test, taking over from the
        // world's own once the offer shows.
        var screen = new Engine.Hosting.HeadlessHost(w.Runtime, hz);
        int frames = 0;
        // The bound of 20 s keeps an offer that never runs out from hanging the test; the range
        // check then fails instead.
        while (w.Runtime.FindPath("HUD/GoCanvas") is not null && frames < 20 * hz)
        {
            screen.Frame();
            frames++;
        }
        // Filled at 0.18 a second the countdown lasts 5.56 s, ended on the first frame at or past it.
        double lasts = 1 / (0.003 * 60);
        // The last frame may overshoot by up to one frame: at 30 a second, 5.56 s is 166.7 frames,
        // so the offer ends on the 167th, at 5.57 s.
        Assert.InRange(frames / (double)hz, lasts - 1e-3, lasts + 1.0 / hz + 1e-3);
        Assert.True(Screens(w).GameOver);
    }

    /// <summary>How many frames the countdown advanced before the offer ran out (counting one it may already have taken).</summary>
    private static int CountdownFrames(GameWorld w)
    {
        // The image is held by reference, so its last fill can still be read after the offer has
        // left the scene.
        var fill = w.Runtime.FindPath("HUD/GoCanvas/Card/Countdown")!.GetComponent<UiImage>()!;
        int frames = fill.FillAmount > 0 ? 1 : 0;
        float last = fill.FillAmount;
        while (w.Runtime.FindPath("HUD/GoCanvas") is not null)
        {
            w.Frames(1);
            // Counts only frames on which the fill grew, so frames in which the offer stands
            // without counting are left out.
            if (fill.FillAmount > last) frames++;
            last = fill.FillAmount;
        }
        return frames;
    }

    [Fact]
    public void A_video_that_becomes_ready_on_the_frame_the_countdown_runs_out_is_neither_shown_nor_rewarded()
    {
        // A delay of 1000 s means that no video becomes ready by itself during the test.
        using var w = World(readyDelay: "1000");
        w.Seconds(0.5);
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "the offer stops time");
        var offer = w.Runtime.FindPath("HUD/GoCanvas")!.GetComponent<WatchAD>()!;
        var fill = offer.Loading!;
        Button(w, "HUD/GoCanvas/Card/WatchButton").Click();
        w.Frames(1);
        Assert.Equal(0.005f, offer.loadtime);                  // not ready: the countdown runs on, faster
        // Stops one step short of full, so that the frame after it both fills the countdown and
        // finds the video ready.
        w.RunUntil(() => fill.FillAmount + offer.loadtime >= 1f, 5, "the last frame of the countdown is next");
        var ads = w.Runtime.GetService<PlacementAds>()!;
        ads.ReadyDelaySeconds = 0;                             // the video is ready on that very frame
        w.Frames(1);
        Assert.True(offer.RanOut);
        Assert.Null(ads.Current);                               // not shown on that frame
        // Time enough for a video started late to appear, finish and respawn the figure, if
        // anything still held on to the request.
        w.Seconds(8);

        Assert.Null(ads.Current);
        Assert.False(w.Log.Contains("ADHasFinished"));
        Assert.False(w.Log.Contains("Link"));
        Assert.True(Screens(w).GameOver);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.Equal(1, w.Runtime.FindAllWithTag("PlayerTag").Count(o => o.Name == "Torso"));
        Assert.Empty(w.Failures);
    }

    [Theory]
    [InlineData(0, true)]      // an equal score leaves the file alone
    [InlineData(-1, false)]    // a stored score one below the run's is replaced
    public void The_high_score_is_saved_only_when_beaten(int storedOffset, bool untouched)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));
        try
        {
            int runScore;
            // The first world only finds the score this crash gives; the second repeats the same
            // steps and must reach it again.
            using (var probe = World(dataDir: dir))
            {
                probe.Seconds(0.5);
                probe.Endless.gameover = 3;
                probe.CrashOnce();
                probe.RunUntil(() => probe.Runtime.Clock.TimeScale == 0, 5, "end screen");
                runScore = probe.Endless.CurrentScore;
            }
            var log = new Log();
            var store = new SaveStore(dir, GameSettings.Load(Path.Combine(GameSetup.FindContentDirectory(), "settings.json"), dir,
                new Dictionary<string, string>()).SavePassword, log);
            // Overwrites the score that the first world saved, so the stored best is set by
            // storedOffset alone.
            store.Save(SaveKeys.HighScore, runScore + storedOffset);
            string path = store.PathFor(SaveKeys.HighScore);
            string before = File.ReadAllText(path);

            using var w = World(dataDir: dir);
            Assert.True(runScore > 0);
            w.Frames(1);
            // Proves that the world read the prepared file before the run ends; otherwise an
            // untouched file would prove nothing.
            Assert.Equal(runScore + storedOffset, w.Endless.HighScore);
            w.Seconds(0.5);
            w.Endless.gameover = 3;
            w.CrashOnce();
            w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "end screen");
            Assert.Equal(runScore, w.Endless.CurrentScore);

            w.Flush();
            // With a run of 40, a stored 40 must leave the file's text as it was, while a stored
            // 39 must be replaced by 40. Flush comes first so that a save under way is not missed.
            Assert.Equal(untouched, File.ReadAllText(path) == before);
            Assert.Equal(Math.Max(runScore, runScore + storedOffset), store.Load(SaveKeys.HighScore, -99));
            var label = w.Runtime.FindPath("HUD/EndScreen/Card/HighScoreLabel")!.GetComponent<UiText>()!;
            Assert.Equal("HIGHSCORE:" + Math.Max(runScore, runScore + storedOffset), label.Text);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData("HUD/EndScreen/Card/RestartButton", "SampleScene")]
    [InlineData("HUD/EndScreen/Card/MenuButton", "Menu")]
    public void Restart_and_menu_work_with_time_stopped_after_the_fade(string button, string loads)
    {
        using var w = World();
        w.Seconds(0.5);
        w.Endless.gameover = 3;
        w.CrashOnce();
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 5, "end screen");
        var controller = w.Endless;
        int loadsSeen = 0;
        w.Runtime.SceneLoaded += _ => loadsSeen++;
        Button(w, button).Click();
        Assert.True(w.Runtime.FindPath("Fade/fadetoblack")!.ActiveSelf);
        // The second press comes 1 s into the first fade, while the old scene and its buttons
        // still exist.
        w.Seconds(1);
        Button(w, button).Click(); // a second press starts its own routine; the first to finish loads
        // Each press of the restart button logs its own line, and the menu button logs none.
        Assert.Equal(button.EndsWith("RestartButton") ? 2 : 0, w.Log.Count("Restart"));
        // Brings the time since the first press to 2.4 s, with the old scene still there; the 0.2
        // s after it pass the end of the fade. It has to run on real time, as game time is
        // stopped.
        w.Seconds(1.4);
        Assert.True(controller.IsAlive);
        w.Seconds(0.2);
        Assert.False(controller.IsAlive);
        Assert.Equal(loads, w.Runtime.ActiveSceneName);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        w.Seconds(2);              // the second routine ended with the scene: no second load
        Assert.Equal(1, loadsSeen);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void In_a_level_a_crash_reloads_the_level_after_3_5_s_without_a_screen()
    {
        using var w = LevelWorld.Create();
        w.Seconds(0.5);
        // The level's controller is a different type from the endless one, and its gameover is a
        // flag, not a count of crashes.
        var controller = w.Runtime.Find("Scripts Holder")!.GetComponent<lvlSwingScript>()!;
        w.CrashOnce();
        double contact = w.TimeOf("SendingGO")!.Value;
        Assert.True(controller.gameover);
        // The old controller dies with its scene, so its end marks the reload; the scene name
        // alone would not change.
        w.RunUntil(() => !controller.IsAlive, 5, "the level reloads");
        Assert.InRange(w.Runtime.Clock.RealTime - contact, 3.49, 3.56);
        w.Frames(1);
        Assert.Equal(LevelWorld.SceneName, w.Runtime.ActiveSceneName);
        Assert.Equal(2, w.Log.Count("ColStart"));
        Assert.Empty(w.Failures);
    }
}
