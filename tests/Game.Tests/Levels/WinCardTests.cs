/*
 * Plays level L4 in a GameWorld and checks what its start, finish and retry leave in the scene's
 * texts, in the scene manager and in the events kept by the recording audio backend. Finish
 * carries the torso over the line and returns once the win card is active; Text and OneShots then
 * read the card and the sounds. Where a stored best matters, two worlds run one after the other on
 * the same TempDir folder, the first disposed before the second starts. Times and distances come
 * out of the simulation, so they are matched by pattern or range.
 */
using System.Numerics;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>What a level shows and plays around its finish: par at the start, the win card, a retry from it, the record.</summary>
public class WinCardTests
{
    /// <summary>
    /// The Guid gives each call a folder of its own, so a best stored by one test cannot turn up in
    /// another.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Clips keep the order of the recorded events, repeats included; the check on the star notes
    /// relies on that.
    /// </summary>
    private static List<string> OneShots(GameWorld w) =>
        ((RecordingAudioBackend)w.Runtime.Audio.Backend).Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToList();

    /// <summary>Frees the figure, waits, carries it over the finish line and waits for the win card.</summary>
    private static void Finish(GameWorld w, double after = 0.5)
    {
        w.Frames(1);
        w.Seconds(0.2);
        w.Tap(w.OpenSky);
        // This wait makes up most of the finish time: the default 0.5 gives a time under one
        // second, while 2 gives a slower run that cannot beat it.
        w.Seconds(after);
        var line = w.Runtime.Find("FinishLine")!;
        w.Torso.Transform.Position = new Vector3(line.Transform.Position.X, 20, 0);
        // The property pattern is also false while the path finds nothing, so a card that is
        // missing or inactive just keeps the wait going, up to one second.
        w.RunUntil(() => w.Runtime.FindPath("WinCanvas/LevelComplete") is { ActiveSelf: true }, 1, "the win card");
    }

    private static string Text(GameWorld w, string path) => w.Runtime.FindPath(path)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void A_level_plays_the_runs_music_and_a_sound_for_every_action()
    {
        using var w = new GameWorld("L4");
        w.Frames(2);
        w.Tap(w.OpenSky);                                            // the jump
        w.Seconds(0.4);
        w.TapWorld(w.Runtime.Find("Cloud 1")!.Transform.Position2);  // the rope's shot and its catch
        w.Seconds(0.6);
        w.Tap(w.OpenSky);                                            // the let-go
        w.Seconds(0.3);
        // The spot is taken from where the torso is now, 3 to its right at height 4, because the
        // figure has moved on since the let-go.
        w.TapWorld(new Vector2(w.Torso.Transform.Position.X + 3, 4)); // a tap on nothing
        w.RunUntil(() => w.Runtime.FindFirst<Cloudhook.Game.Swing.lvlSwingScript>() is { gameover: true }, 20, "the crash");
        w.Frames(2);
        var shots = OneShots(w);
        // Only presence is checked, so order, repeats and further clips do not matter here.
        foreach (var clip in new[] { "jump", "shoot", "catch", "letgo", "miss", "crash" })
            Assert.True(shots.Contains(clip), $"no '{clip}' among: {string.Join(", ", shots.Distinct())}");
        // Music is recorded as "play" and not as "oneshot", so OneShots would not list it.
        Assert.Contains("music", ((RecordingAudioBackend)w.Runtime.Audio.Backend).Events.Where(e => e.Kind == "play").Select(e => e.Clip));
    }

    [Fact]
    public void The_win_card_fills_its_stars_one_by_one_each_with_its_note_and_sets_time_and_ropes_against_par_and_best()
    {
        string dir = TempDir();
        using (var w = new GameWorld("L4", dataDir: dir))
        {
            // Par is read from the level itself, so the expected summary follows the level when
            // its par is changed.
            var par = w.Runtime.Find("FinishLine")!.GetComponent<LevelPar>()!;
            Finish(w);
            var stars = w.Runtime.FindPath("WinCanvas/LevelComplete/Card/Stars")!.GetComponent<StarsView>()!;
            Assert.Equal(3, stars.Shown);
            Assert.True(stars.Filled < 3, "the stars fill over time, not all at once");
            var filled = new List<int> { stars.Filled };
            // The condition doubles as a recorder: each time it is evaluated it appends Filled if
            // the number has changed since the last look.
            w.RunUntil(() => { if (filled[^1] != stars.Filled) filled.Add(stars.Filled); return stars.Filled == 3; }, 3, "all three stars filled");
            // The list must run up to 3 without a gap: a start of 0 expects 0, 1, 2, 3 and a start
            // of 1 expects 1, 2, 3. Two stars filled at once would leave a number out.
            Assert.Equal(Enumerable.Range(filled[0], 4 - filled[0]), filled);
            Assert.Equal(new[] { "star1", "star2", "star3" }, OneShots(w).Where(c => c.StartsWith("star", StringComparison.Ordinal)));
            // Finish never taps a cloud, hence 0 ropes.
            Assert.Matches($@"^0\.\d s \(par {par.ParSeconds:0.#}\)\s+0 ropes \(par {par.ParRopes}\)$", Text(w, "WinCanvas/LevelComplete/Card/Summary"));
            Assert.Equal(LevelScore.NewBestText, Text(w, "WinCanvas/LevelComplete/Card/Best"));
        }
        // A slower finish shows the best it did not beat.
        using var again = new GameWorld("L4", dataDir: dir);
        Finish(again, after: 2);
        Assert.Matches(@"^BEST 0\.\d s$", Text(again, "WinCanvas/LevelComplete/Card/Best"));
    }

    [Theory]
    [InlineData(false)] // let go before the finish: that swing is the longest
    [InlineData(true)]  // still on the rope at the finish line: the swing counts as far as it went
    public void The_win_card_shows_the_longest_swing(bool onTheRopeAtTheFinish)
    {
        using var w = new GameWorld("L4");
        var level = w.Runtime.FindFirst<Cloudhook.Game.Swing.lvlSwingScript>()!;
        w.Frames(2);
        w.Tap(w.OpenSky);
        w.Seconds(0.4);
        w.TapWorld(w.Runtime.Find("Cloud 1")!.Transform.Position2);
        w.RunUntil(() => level.IsInSwing, 1, "the rope catches");
        // Measured only once the rope has caught, so the distance of the jump before it is not
        // counted.
        float from = w.Torso.Transform.Position.X;
        w.Seconds(0.8);
        float to;
        if (onTheRopeAtTheFinish)
        {
            // Carried to the line on the rope, the figure is pulled back some way before the line sees it: the
            // swing went at least as far as it had before the carry.
            to = w.Torso.Transform.Position.X;
            // Guards the test itself: a swing of hardly any length would make the comparison with
            // the card prove nothing.
            Assert.True(to - from > 2, $"the swing went only {to - from}");
            w.Torso.Transform.Position = new Vector3(w.Runtime.Find("FinishLine")!.Transform.Position.X, 20, 0);
        }
        else
        {
            w.Tap(w.OpenSky);
            // The swing must be over before the torso is moved, or the carry to the line would
            // count towards its length.
            w.RunUntil(() => !level.IsInSwing, 1, "the let-go");
            to = w.Torso.Transform.Position.X;
            w.Torso.Transform.Position = new Vector3(w.Runtime.Find("FinishLine")!.Transform.Position.X, 20, 0);
        }
        w.RunUntil(() => w.Runtime.FindPath("WinCanvas/LevelComplete") is { ActiveSelf: true }, 1, "the win card");
        var shown = System.Text.RegularExpressions.Regex.Match(Text(w, "WinCanvas/LevelComplete/Card/Swing"), @"^longest swing (\d+)$");
        Assert.True(shown.Success, Text(w, "WinCanvas/LevelComplete/Card/Swing"));
        int longest = int.Parse(shown.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The card shows a whole number and the let-go takes time to register, so the range is
        // loose: a measured 7.4 accepts 7, 8 or 9.
        if (onTheRopeAtTheFinish) Assert.True(longest >= to - from, $"shown {longest}, the swing went {to - from} before the carry");
        else Assert.InRange(longest, to - from - 1, to - from + 2);
    }

    [Fact]
    public void A_retry_on_the_win_card_plays_the_level_again_and_the_next_level_it_was_about_to_load_never_comes()
    {
        using var w = new GameWorld("L4");
        // Taken before the finish and read again after the retry, so both checks of adTime look at
        // the same object: 1 after the finish, 0 after the retry.
        var manager = w.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!;
        Finish(w);
        Assert.Equal(1, manager.adTime);
        var retry = w.Runtime.FindPath("WinCanvas/LevelComplete/Card/RetryButton")!;
        w.Tap(w.Runtime.Ui.Layout(retry).Centre);
        // Waits one second past the fade, since a check made earlier would pass even if the next
        // level were still on its way.
        w.Seconds(SceneChanger.NextLevelFadeSeconds + 1);
        Assert.Equal("L4", w.Runtime.ActiveSceneName);
        Assert.Equal(1, w.Log.Count("Retry"));
        // The scene name is L4 before and after the retry, so this flag is what tells a newly
        // loaded level from the finished one.
        Assert.False(w.Runtime.Find("FinishLine")!.GetComponent<FinishLvl>()!.next, "a fresh L4, not the finished one");
        Assert.Equal(0, manager.adTime);
        Assert.Contains("L5", manager.unlockedlevels);
    }

    [Fact]
    public void A_level_shows_its_par_as_it_starts_and_the_players_best_once_there_is_one()
    {
        string dir = TempDir();
        using (var w = new GameWorld("L4", dataDir: dir))
        {
            w.Frames(2);
            var par = w.Runtime.Find("FinishLine")!.GetComponent<LevelPar>()!;
            Assert.Equal($"PAR  {par.ParSeconds:0.#} s   {par.ParRopes} ROPES", Text(w, "HUD/ParLine"));
            // Stores a best directly, without playing. 23.46 must later read 23.5, which shows
            // that the text rounds and does not cut off.
            w.Runtime.GetService<StarStore>()!.Record("L4", 2, 23.46);
        }
        using var again = new GameWorld("L4", dataDir: dir);
        again.Frames(2);
        Assert.EndsWith("      BEST  23.5 s", Text(again, "HUD/ParLine"));
    }
}
