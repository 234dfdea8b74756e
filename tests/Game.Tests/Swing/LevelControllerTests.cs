/*
 * Drives lvlSwingScript in a running headless world built by LevelWorld, through taps, moved
 * objects and direct calls, and checks its log lines, fields and HUD. The log tests note the entry
 * count before an action and read only what came after, so the order of taps matters: each one
 * starts from the state the last one left.
 */
using System.Numerics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Swing;

/// <summary>What the level twin does differently: its logs, its progress bar, its clouds, the first level's prompt.</summary>
public class LevelControllerTests
{
    private static lvlSwingScript Controller(GameWorld w) => w.Runtime.Find("Scripts Holder")!.GetComponent<lvlSwingScript>()!;

    private static List<string> LinesAfter(GameWorld w, int from) => w.Log.Entries.Skip(from).Select(e => e.Message).ToList();

    [Fact]
    public void The_level_twin_logs_every_touch_and_attempt()
    {
        using var w = LevelWorld.Create();
        w.Seconds(0.3);
        var c = Controller(w);

        int mark = w.Log.Entries.Count;
        w.Host.Press(new Vector2(100, 1000));  // the ignored corner: logged, not acted on
        w.Step();
        w.Host.Release();
        w.Frames(2);
        // The press is inside the corner because its x, 100, is below 220.69 and its y, 1000, is
        // above 830.77.
        Assert.Equal(new[] { "(100.00, 1000.00)", "X:220.68967", "Y:830.7693" }, LinesAfter(w, mark).Take(3));
        Assert.False(c._touch);

        mark = w.Log.Entries.Count;
        w.Tap(w.OpenSky);                       // the first tap only jumps
        Assert.Equal(new[] { "XW:1920", "XH:1080" }, LinesAfter(w, mark).Take(2));
        // A tap logs five lines before any result of a shot, which is why the cloud taps below
        // skip five.
        Assert.Equal(5, LinesAfter(w, mark).Count);
        w.Seconds(0.3);

        mark = w.Log.Entries.Count;
        w.Tap(new Vector2(1900, 60));          // open sky, far from any cloud
        Assert.Equal("Cannot Shoot", LinesAfter(w, mark)[^1]);

        mark = w.Log.Entries.Count;
        w.TapWorld(w.Runtime.Find("Cloud A")!.Transform.Position2);
        Assert.Equal(new[] { "Canshoot choosing hand", "Right hand" }, LinesAfter(w, mark).Skip(5));
        Assert.True(c.moveright);

        mark = w.Log.Entries.Count;
        // The figure hangs from Cloud A now, so this tap lets go of the rope, and the next cloud
        // can then be caught with the other hand.
        w.Tap(w.OpenSky);
        Assert.Equal("Cannot Shoot", LinesAfter(w, mark)[^1]);

        mark = w.Log.Entries.Count;
        w.TapWorld(w.Runtime.Find("Cloud B")!.Transform.Position2);
        Assert.Equal(new[] { "Canshoot choosing hand", "LeftHand" }, LinesAfter(w, mark).Skip(5));
        Assert.True(c.moveleft);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void The_progress_bar_is_empty_at_the_start_and_full_two_units_before_the_finish_line()
    {
        using var w = LevelWorld.Create();
        w.Seconds(0.2);
        var fill = w.Runtime.FindPath("HUD/Progress")!.GetComponent<UiImage>()!;
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(0f, Controller(w).score);

        w.Torso.Transform.Position = new Vector3(40, 20, 0);
        w.Step();
        // The bar measures against 82 - 2 = 80, so x = 40 gives one half. Two decimals are enough,
        // since the torso may move a little during the step.
        Assert.Equal(40f / 80f, fill.FillAmount, 2);
        w.Torso.Transform.Position = new Vector3(80, 20, 0);
        w.Step();
        Assert.Equal(1f, fill.FillAmount);
        Assert.Equal(0f, Controller(w).score);
    }

    [Fact]
    public void The_level_twin_draws_clouds_from_26_to_30_whatever_the_score()
    {
        using var w = LevelWorld.Create();
        w.Seconds(0.1);
        var c = Controller(w);
        // A high score is set by hand to show that it does not shift the range.
        c.score = 2000;
        var heights = new HashSet<int>();
        // If the five heights are equally likely, the chance that 200 draws miss one is about 2 in
        // 10^19, and the world's fixed seed makes the run repeatable.
        for (int i = 0; i < 200; i++) { c.SpawnCloud(); heights.Add(c.RandCloud); }
        Assert.Equal(new[] { 26, 27, 28, 29, 30 }, heights.Order());
    }

    [Theory]
    [InlineData("L1", true)]
    [InlineData(LevelWorld.SceneName, false)]
    public void Only_the_first_level_stops_time_after_the_jump_and_shows_the_first_prompt(string scene, bool tutorial)
    {
        using var w = LevelWorld.Create(scene);
        w.Seconds(0.3);
        var c = Controller(w);
        Assert.Equal(tutorial, c.tutorial);
        w.Tap(w.OpenSky);
        w.Seconds(1);

        Assert.Equal(tutorial ? 0f : 1f, w.Runtime.Clock.TimeScale);
        Assert.Equal(tutorial, w.Runtime.FindPath("HUD/Arrow")!.ActiveSelf);
        Assert.Equal(tutorial ? lvlSwingScript.FirstTutorialPrompt : "", w.Runtime.FindPath("HUD/Prompt")!.GetComponent<UiText>()!.Text);
        // Both flags must be set in the tutorial; elsewhere it is enough that one of them is not.
        Assert.Equal(tutorial, c.StartSwing && c.checkamount);
    }
}
