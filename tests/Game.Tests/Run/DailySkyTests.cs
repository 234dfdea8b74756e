/*
 * Drives the menu and the endless run under a calendar fixed to a chosen day, and checks that the
 * daily run depends on that day and not on the world's seed, and that its best, streak and ghost
 * survive in the data directory. A test builds a world with Menu, enters the run with Start, and
 * may then call Sky, which turns the ground and anchors into one string to compare. Tests about
 * kept state open several worlds in turn on one directory, each disposed before the next opens,
 * and delete it at the end.
 */
using System.Numerics;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Run;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Run;

/// <summary>The daily sky: the day's seed whatever the world's, its own best, streak and ghost, and plain runs untouched.</summary>
public class DailySkyTests
{
    private static readonly DateOnly Day = new(2026, 12, 25);

    private static string NewDir() => Path.Combine(Path.GetTempPath(), "cloudhook-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The calendar is registered before the world starts, so the day comes from the test and not
    /// from the machine's clock, and a test can step from day to day.
    /// </summary>
    private static GameWorld Menu(DateOnly day, long seed = 1, string? dir = null) =>
        new("Menu", seed: seed, dataDir: dir, beforeStart: r => r.AddService<ICalendar>(new FixedCalendar(day)));

    /// <summary>Presses DAILY SKY (or PLAY) in the menu and waits for the endless run to be there.</summary>
    private static void Start(GameWorld w, bool daily)
    {
        w.Seconds(0.5);
        w.Runtime.FindPath(daily ? "MenuCanvas/DailyButton" : "MenuCanvas/PlayHit")!.GetComponent<UiButton>()!.Click();
        w.RunUntil(() => w.Runtime.ActiveSceneName == SceneNames.Endless, 6, "the endless run loads");
        w.Frames(2);
    }

    /// <summary>What the sky is made of a few seconds in: the ground's shape and where the anchors stand.</summary>
    private static string Sky(GameWorld w)
    {
        // Taking the sky moves the run on six seconds, so two skies compare only when both are
        // taken equally long after their run began. Anchors are listed in the runtime's object
        // order, so the same anchors in another order would not match.
        w.Seconds(6);
        var terrain = w.Runtime.FindFirst<TerrainGenerator>()!;
        var anchors = w.Runtime.Objects.Where(o => o.Tag == TagNames.Grab).Select(o => $"{o.Name}@{o.Transform.Position2}");
        return $"{terrain.HeightAt(37)} {terrain.HeightAt(90)} " + string.Join(" ", anchors);
    }

    [Fact]
    public void Every_player_gets_the_days_sky_and_another_day_or_a_plain_run_gets_another()
    {
        string Play(DateOnly day, long seed, bool daily)
        {
            using var w = Menu(day, seed);
            Start(w, daily);
            Assert.Equal(daily ? day : null, w.Runtime.GetService<DailySky>()!.ActiveDay);
            return Sky(w);
        }
        // The first pair shares a day but not a seed and must match. The last check gives the same
        // two seeds to plain runs, which must differ: without it, a world that ignored its seed
        // would pass the first check too.
        string a = Play(Day, 1, daily: true), b = Play(Day, 987654, daily: true);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Play(Day.AddDays(1), 1, daily: true));
        Assert.NotEqual(Play(Day, 1, daily: false), Play(Day, 987654, daily: false));
    }

    [Fact]
    public void A_retry_of_the_daily_run_stays_on_the_days_sky_with_its_best_and_ghost()
    {
        string dir = NewDir();
        try
        {
            string sky;
            using (var w = Menu(Day, dir: dir))
            {
                Start(w, daily: true);
                sky = Sky(w);
                w.Host.Driver = new Autoplayer();
                w.Seconds(10);
                int score = w.Endless.CurrentScore;
                w.Runtime.Keys.Press(Key.Retry);
                // The menu is the first scene load and the endless run the second, so a count
                // above two means that the retry has reloaded the run.
                w.RunUntil(() => w.Runtime.SceneLoads > 2, 1, "the retry reloads");
                // With the bot gone and the same two frames run as in Start, the second sky is
                // taken under the same conditions as the first: untapped, and equally long after
                // the load.
                w.Host.Driver = null;
                w.Frames(2);
                var daily = w.Runtime.GetService<DailySky>()!;
                Assert.Equal(Day, daily.ActiveDay);
                Assert.Equal(score, daily.BestToday);
                Assert.Equal(1, daily.Streak);
                Assert.Equal(sky, Sky(w));
                Assert.NotNull(w.Runtime.Find("Ghost"));
            }
            // The ghost is filed under the day and not under the scene's name, so a daily run
            // leaves the plain run's ghost alone.
            Assert.True(File.Exists(Path.Combine(dir, GhostStore.FolderName, "daily-20261225" + GhostStore.Extension)));
            Assert.False(File.Exists(Path.Combine(dir, GhostStore.FolderName, SceneNames.Endless + GhostStore.Extension)));

            // A plain run from the menu shows no daily ghost and keeps no daily best.
            using (var w = Menu(Day, dir: dir))
            {
                Start(w, daily: false);
                Assert.Null(w.Runtime.Find("Ghost"));
                Assert.Null(w.Runtime.GetService<DailySky>()!.ActiveDay);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 0 }, 1)]         // twice on one day is one day
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 3 }, 1)]      // a day missed starts again
    public void The_streak_counts_days_played_in_a_row(int[] days, int streak)
    {
        string dir = NewDir();
        try
        {
            // Each number is an offset from Day, played in a new world, so the streak has to be
            // read back from the directory. For 0, 1, 3 it reaches 2 on the second day, then falls
            // to 1 because day 2 was not played.
            foreach (int d in days)
            {
                using var w = Menu(Day.AddDays(d), dir: dir);
                Start(w, daily: true);
            }
            // This world only opens the menu on the last day played, so the streak it shows was
            // stored earlier. Being declared inside the try, it is disposed before the finally
            // deletes its directory.
            using var last = Menu(Day.AddDays(days[^1]), dir: dir);
            last.Frames(2);
            Assert.Equal(streak, last.Runtime.GetService<DailySky>()!.Streak);
            Assert.Contains($"{streak}-DAY STREAK", last.Runtime.FindPath("MenuCanvas/DailyButton/Streak")!.GetComponent<UiText>()!.Text);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_damaged_daily_file_is_set_aside_with_one_warning()
    {
        string dir = NewDir();
        try
        {
            Directory.CreateDirectory(dir);
            // The text breaks off after a comma and never closes its brace, so it cannot be parsed
            // as JSON.
            File.WriteAllText(Path.Combine(dir, DailySky.FileName), "{\"Day\": 12, ");
            using var w = Menu(Day, dir: dir);
            Start(w, daily: true);
            Assert.Single(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Daily sky file could not be read"));
            Assert.True(File.Exists(Path.Combine(dir, DailySky.FileName + ".corrupt-1")));
            // With nothing readable to go on from, the day just started counts as the first.
            Assert.Equal(1, w.Runtime.GetService<DailySky>()!.Streak);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
