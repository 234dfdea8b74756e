/*
 * Drives whole game worlds over temporary data directories to check which level buttons open, how
 * a tap loads a level, and how stars and best times are kept and shown. A test usually seeds the
 * directory first, through SaveList or a StarStore, then opens the select with OpenSelect and
 * reads its buttons with State. Worlds of one test share nothing but that directory, so what a
 * later world shows has come through the files. Seeding has to be finished before the select
 * opens, because the buttons settle their state once, at their start.
 */
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Flow;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Storage;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>The level select's buttons, the unlocked list they read, the way into a level, and the stars.</summary>
public class LevelSelectTests
{
    /// <summary>
    /// Only builds a path: the directory does not exist yet, so a test that writes a file by hand
    /// creates it first. The new GUID on each call keeps tests out of each other's data.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Saves through a running world's own SaveStore, so the file has the form the game reads. The
    /// world is disposed on return, before the caller opens another over the same directory.
    /// </summary>
    private static void SaveList(string dataDir, params string[] levels)
    {
        using var w = new GameWorld("L2", dataDir: dataDir);
        w.Runtime.GetService<SaveStore>()!.Save(SaveKeys.UnlockedLevels, levels);
    }

    /// <summary>
    /// Returns the select with its buttons started. The list must be loaded before the buttons
    /// become active, since they read it only once; activating first would leave them judged
    /// against a list not yet loaded. The caller owns the world and disposes it.
    /// </summary>
    private static GameWorld OpenSelect(string dataDir)
    {
        var w = LevelWorld.Create(LevelWorld.SelectScene, dataDir);
        w.Frames(2);                                   // the scene manager starts and loads the saved list
        // The parent check picks the root object, not a nested one that happens to carry the same
        // name.
        w.Runtime.Objects.First(o => o.Name == "LevelSelect" && o.Transform.Parent is null).SetActive(true); // then the menu shows the buttons
        w.Frames(1);
        return w;
    }

    /// <summary>
    /// An open button reads (true, true, false) and a locked one (false, false, true): the label
    /// and the lock body swap places.
    /// </summary>
    private static (bool clickable, bool label, bool locked) State(GameWorld w, string level)
    {
        var button = w.Runtime.FindPath("LevelSelect/Grid/" + level)!;
        return (button.GetComponent<UiButton>()!.Interactable, button.FindChild("Text")!.ActiveSelf,
            button.FindChild("LockBodyI")!.ActiveSelf);
    }

    /// <summary>
    /// The seeded list holds a duplicate, a lower-case "l4" and an "L20 " with a trailing blank. L3
    /// still opens though listed twice, while L4 and L20 stay locked, so a name counts only when it
    /// matches exactly.
    /// </summary>
    [Fact]
    public void Buttons_open_only_for_the_levels_the_saved_list_holds_and_share_its_list()
    {
        string dir = TempDir();
        SaveList(dir, "L1", "L3", "L3", "l4", "L20 ");
        using var w = OpenSelect(dir);
        Assert.Equal((true, true, false), State(w, "L1"));
        Assert.Equal((true, true, false), State(w, "L3"));
        foreach (var locked in new[] { "L2", "L4", "L20" }) Assert.Equal((false, false, true), State(w, locked));
        var manager = w.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!;
        // Same compares references: the button reads the manager's own list, not a copy. Without
        // this, L2 staying locked after the Add below could be put down to a stale copy.
        Assert.Same(manager.unlockedlevels, w.Runtime.FindPath("LevelSelect/Grid/L2")!.GetComponent<CheckLock>()!.list);

        // Only at start: a level opened while the select is up shows when it is next built.
        manager.unlockedlevels.Add("L2");
        w.Frames(2);
        Assert.Equal((false, false, true), State(w, "L2"));
    }

    /// <summary>
    /// Three worlds in turn over one directory that starts with no save: the menu gets L1 alone,
    /// finishing L1 adds L2, and the last world must find both on disk.
    /// </summary>
    [Fact]
    public void The_first_start_list_is_the_scene_managers_own_and_the_first_finish_extends_and_saves_it()
    {
        string dir = TempDir();
        using (var menu = new GameWorld("Menu", dataDir: dir))
        {
            menu.Frames(2);
            Assert.Equal(new[] { "L1" }, menu.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!.unlockedlevels);
        }
        using (var level = new GameWorld("L1", dataDir: dir))
        {
            level.Frames(1);
            level.Runtime.Find("Torso")!.Transform.Position = new System.Numerics.Vector3(0, 17, 0);
            level.Tap(level.OpenSky);
            // Putting the torso at the finish line's X stands in for playing the level; the short
            // run after it gives the game time to notice the crossing and save.
            level.Runtime.Find("Torso")!.Transform.Position = new System.Numerics.Vector3(level.Runtime.Find("FinishLine")!.Transform.Position.X, 20, 0);
            level.Seconds(0.1);
        }
        using var again = OpenSelect(dir);
        Assert.Equal(new[] { "L1", "L2" }, again.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!.unlockedlevels);
        Assert.Equal((true, true, false), State(again, "L2"));
        Assert.Equal((false, false, true), State(again, "L3"));
    }

    [Fact]
    public void A_click_on_an_open_button_fades_and_loads_its_level_two_and_a_half_seconds_later()
    {
        string dir = TempDir();
        SaveList(dir, "L1", "L6");
        using var w = OpenSelect(dir);
        var button = w.Runtime.FindPath("LevelSelect/Grid/L6")!;
        var locked = w.Runtime.FindPath("LevelSelect/Grid/L7")!;
        // The locked button is tapped first and given 3 s, longer than the 2.5 s load delay, so a
        // load that was merely pending would have shown by then.
        w.Tap(w.Runtime.Ui.Layout(locked).Centre);
        w.Seconds(3);
        Assert.Equal(LevelWorld.SelectScene, w.Runtime.ActiveSceneName);

        w.Tap(w.Runtime.Ui.Layout(button).Centre);
        // Read straight after the tap, so the range below allows 0.05 s either way around 2.5 s.
        double clicked = w.Runtime.Clock.RealTime;
        Assert.Equal("L6", w.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!.lvlload);
        w.RunUntil(() => w.Runtime.ActiveSceneName == "L6", 3, "the chosen level");
        Assert.InRange(w.Runtime.Clock.RealTime - clicked, 2.45, 2.55);
        Assert.Equal(0, w.Runtime.Find("SceneManager")!.GetComponent<SceneChanger>()!.adTime);
    }

    [Fact]
    public void The_menus_levels_button_shows_the_select_with_the_first_level_open()
    {
        using var w = new GameWorld("Menu");
        w.Seconds(1);
        // Objects can also hold inactive ones, so the filter takes a button that is really on
        // display and can be tapped.
        var hit = w.Runtime.Objects.First(o => o.Name == "LevelHit" && o.ActiveInHierarchy);
        w.Tap(w.Runtime.Ui.Layout(hit).Centre);
        w.Frames(2);
        Assert.True(w.Runtime.FindPath("LevelSelect/Grid/L1")!.ActiveInHierarchy);
        Assert.Equal((true, true, false), State(w, "L1"));
        Assert.Equal((false, false, true), State(w, "L2"));
    }

    /// <summary>
    /// Par is 40 s and 8 ropes. At 40.1 s with 8 ropes the time star is lost, at 10 s with 9 ropes
    /// the rope star, and 99 s with 99 ropes leaves the one for finishing.
    /// </summary>
    [Theory]
    [InlineData(10f, 3, 3)]
    [InlineData(40f, 8, 3)]   // exactly at par counts
    [InlineData(40.1f, 8, 2)]
    [InlineData(10f, 9, 2)]
    [InlineData(99f, 99, 1)]
    public void Stars_are_one_for_finishing_one_under_par_time_one_within_par_ropes(float seconds, int ropes, int stars)
    {
        var par = new LevelPar { ParSeconds = 40, ParRopes = 8 };
        Assert.Equal(stars, LevelScore.StarsFor(seconds, ropes, par));
    }

    [Fact]
    public void Stars_keep_the_best_in_their_own_file_and_show_on_the_buttons()
    {
        string dir = TempDir();
        SaveList(dir, "L1", "L2");
        using (var w = new GameWorld("L2", dataDir: dir))
        {
            var store = w.Runtime.GetService<StarStore>()!;
            // Record returns true only when it improves what is kept: 2 over nothing does, 1 after
            // 2 does not, 3 after 2 does. The select below must therefore show 3 for L1.
            Assert.True(store.Record("L1", 2));
            Assert.False(store.Record("L1", 1));
            Assert.True(store.Record("L1", 3));
            Assert.True(store.Record("L2", 1));
            Assert.Equal(Path.Combine(dir, StarStore.FileName), store.FilePath);
        }
        // The unlocked list's own file is untouched by stars.
        using (var check = new GameWorld("L2", dataDir: dir))
            Assert.Equal(new[] { "L1", "L2" }, check.Runtime.GetService<SaveStore>()!.Load(SaveKeys.UnlockedLevels, new List<string>()));

        using var select = OpenSelect(dir);
        Assert.Equal(3, select.Runtime.FindPath("LevelSelect/Grid/L1")!.GetComponent<StarsView>()!.Shown);
        Assert.Equal(1, select.Runtime.FindPath("LevelSelect/Grid/L2")!.GetComponent<StarsView>()!.Shown);
        // L3 has no record at all, which reads as zero stars, not as an error.
        Assert.Equal(0, select.Runtime.FindPath("LevelSelect/Grid/L3")!.GetComponent<StarsView>()!.Shown);
        // An earned star is a filled star, one still to earn an outline: they differ by shape, not only by colour.
        Assert.Equal(new[] { UiShape.Star, UiShape.StarOutline, UiShape.StarOutline },
            new[] { 1, 2, 3 }.Select(i => select.Runtime.FindPath($"LevelSelect/Grid/L2/Stars/Star{i}")!.GetComponent<UiImage>()!.Shape));
    }

    [Fact]
    public void A_best_time_is_kept_beside_the_stars_and_a_file_of_stars_alone_still_reads()
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        // Here a level's value is a bare star count, with no object around it and so no time.
        File.WriteAllText(Path.Combine(dir, StarStore.FileName), "{ \"L1\": 2 }");
        using (var w = new GameWorld("L2", dataDir: dir))
        {
            var store = w.Runtime.GetService<StarStore>()!;
            Assert.Equal((2, (double?)null), (store.Best("L1"), store.BestSeconds("L1")));
            Assert.True(store.Record("L1", 1, 30.5));   // fewer stars, but the first time kept
            // 31 s is slower than the 30.5 s just kept, and one star is below the two on file, so
            // nothing improves; 29.25 s then does.
            Assert.False(store.Record("L1", 1, 31));
            Assert.True(store.Record("L1", 1, 29.25));
            // Two stars only equal the best, so the result hangs on the time, and NaN must not
            // pass as a faster one.
            Assert.False(store.Record("L1", 2, double.NaN));
        }
        using var again = new GameWorld("L2", dataDir: dir);
        var reread = again.Runtime.GetService<StarStore>()!;
        // Stars and time are kept separately, each at its best: the 2 comes from the first file,
        // the 29.25 from a run that earned one star.
        Assert.Equal((2, (double?)29.25), (reread.Best("L1"), reread.BestSeconds("L1")));
    }

    [Fact]
    public void A_damaged_stars_file_is_set_aside_and_play_starts_from_no_stars()
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        // The object breaks off after the comma, so it cannot be parsed as JSON.
        File.WriteAllText(Path.Combine(dir, StarStore.FileName), "{ \"L1\": 3, ");
        using var w = new GameWorld("L2", dataDir: dir);
        var store = w.Runtime.GetService<StarStore>()!;
        // The store reads its file on first use, so this call has to come before the check for the
        // file set aside.
        Assert.Equal(0, store.Best("L1"));
        Assert.True(File.Exists(Path.Combine(dir, StarStore.FileName + ".corrupt-1")));
        Assert.True(store.Record("L1", 2));
        // A second store has nothing in memory, so its 2 proves the record reached the disk after
        // the damaged file was moved.
        Assert.Equal(2, new StarStore(dir, w.Log).Best("L1"));
    }

    [Fact]
    public void A_stars_file_held_by_another_process_is_left_alone_and_not_written_over()
    {
        string dir = TempDir();
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, StarStore.FileName);
        File.WriteAllText(path, "{ \"L1\": 3, \"L2\": 2 }");
        var log = new Engine.Platform.Log();
        // Built before the file is locked, which works because the constructor does not read it;
        // the first Best does, and meets the lock.
        var store = new StarStore(dir, log);
        // FileShare.None refuses every other open of the file, even from this process, which
        // stands in for another program holding it.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(0, store.Best("L1"));

        Assert.True(store.Record("L3", 1)); // counted for this run, not written over the player's file
        Assert.Equal("{ \"L1\": 3, \"L2\": 2 }", File.ReadAllText(path));
        // With the lock gone a new store reads the file normally, so the earlier zero came from
        // the lock and not from the contents.
        Assert.Equal(3, new StarStore(dir, log).Best("L1"));
        Assert.Contains(log.Entries, e => e.Level == Engine.Platform.LogLevel.Warning);
    }

    [Fact]
    public void The_win_card_shows_this_runs_stars()
    {
        using var w = new GameWorld("L4");
        w.Frames(1);
        w.Seconds(0.2);
        w.Tap(w.OpenSky);
        w.Seconds(0.5);
        var line = w.Runtime.Find("FinishLine")!;
        w.Torso.Transform.Position = new System.Numerics.Vector3(line.Transform.Position.X, 20, 0);
        w.RunUntil(() => w.Runtime.FindPath("WinCanvas/LevelComplete") is { ActiveSelf: true }, 1, "the win card");
        var score = line.GetComponent<LevelScore>()!;
        // The torso was moved to the line without a grab, so no rope was used; with a time under a
        // second both pars are met and all three stars earned.
        Assert.Equal(0, score.Ropes);
        Assert.Equal(3, score.Earned);
        Assert.Equal(3, w.Runtime.FindPath("WinCanvas/LevelComplete/Card/Stars")!.GetComponent<StarsView>()!.Shown);
        Assert.Equal(3, w.Runtime.GetService<StarStore>()!.Best("L4"));
        Assert.StartsWith("0.", w.Runtime.FindPath("WinCanvas/LevelComplete/Card/Summary")!.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// The total is 3 + 1 + 0 = 4 out of 20 levels times 3 stars. Times show one decimal, so 12.34
    /// becomes "12.3 s", and L3, open but never finished, has no BestTime object at all.
    /// </summary>
    [Fact]
    public void The_level_select_shows_each_finished_levels_best_time_and_the_stars_of_the_whole_sky()
    {
        string dir = TempDir();
        SaveList(dir, "L1", "L2", "L3");
        var store = new StarStore(dir, new Engine.Platform.Log());
        store.Record("L1", 3, 12.34);
        store.Record("L2", 1, 40.0);
        using var select = OpenSelect(dir);
        Assert.Equal("12.3 s", select.Runtime.FindPath("LevelSelect/Grid/L1/BestTime")!.GetComponent<UiText>()!.Text);
        Assert.Equal("40.0 s", select.Runtime.FindPath("LevelSelect/Grid/L2/BestTime")!.GetComponent<UiText>()!.Text);
        Assert.Null(select.Runtime.FindPath("LevelSelect/Grid/L3/BestTime"));
        Assert.Equal("STARS  4 / 60", select.Runtime.FindPath("LevelSelect/StarTotal")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_menu_greets_the_player_once_after_the_last_level_with_the_whole_skys_stars()
    {
        string dir = TempDir();
        // Opens a new menu world on each call, so a greeting already given can only be known from
        // the data directory.
        bool Greets()
        {
            using var menu = new GameWorld("Menu", dataDir: dir);
            menu.Frames(3);
            return menu.Runtime.FindPath("SkyGreeting/Panel") is { ActiveSelf: true };
        }
        var store = new StarStore(dir, new Engine.Platform.Log());
        store.Record("L19", 3, 30);
        Assert.False(Greets());                          // not before the last level is crossed
        // A new store loads L19's 3 stars from the file before adding L20's 2, which gives the 5
        // shown below.
        new StarStore(dir, new Engine.Platform.Log()).Record("L20", 2, 30);
        using (var menu = new GameWorld("Menu", dataDir: dir))
        {
            menu.Frames(3);
            Assert.True(menu.Runtime.FindPath("SkyGreeting/Panel")!.ActiveSelf);
            Assert.Equal("STARS  5 / 60", menu.Runtime.FindPath("SkyGreeting/Panel/Card/Stars")!.GetComponent<UiText>()!.Text);
            var on = menu.Runtime.FindPath("SkyGreeting/Panel/Card/OnButton")!;
            menu.Tap(menu.Runtime.Ui.Layout(on).Centre);
            Assert.False(menu.Runtime.FindPath("SkyGreeting/Panel")!.ActiveSelf);
        }
        Assert.False(Greets());                          // once
    }
}
