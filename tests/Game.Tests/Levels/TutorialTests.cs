using System.Numerics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Swing;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Levels;

/// <summary>The first level's two prompts on the shipped "L1", and the level controller's small operations.</summary>
public class TutorialTests
{
    private static lvlSwingScript Controller(GameWorld w) => w.Runtime.Find("Scripts Holder")!.GetComponent<lvlSwingScript>()!;

    private static string Prompt(GameWorld w) => w.Runtime.FindPath("HUD/Prompt")!.GetComponent<UiText>()!.Text;

    private static bool ArrowShown(GameWorld w) => w.Runtime.Find("Arrow") is { ActiveSelf: true };

    private static Vector2 FirstCloudOnScreen(GameWorld w) =>
        w.Runtime.MainCamera!.WorldToScreen(w.Runtime.Find("Cloud 1")!.Transform.Position2, w.Runtime.Screen);

    /// <summary>A touch down for one frame only: gone again before the next physics step reads it.</summary>
    private static void Flick(GameWorld w, Vector2 at)
    {
        w.Host.Press(at);
        w.Host.Frame();
        w.Host.Release();
        w.Host.Frame();
    }

    private static void ToFirstPrompt(GameWorld w)
    {
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 2, "the first prompt stops time");
    }

    [Fact]
    public void The_shipped_first_level_walks_through_both_prompts()
    {
        using var w = new GameWorld("L1");
        var c = Controller(w);
        w.Frames(1);
        Assert.True(c.tutorial);
        Assert.False(ArrowShown(w));
        string before = Prompt(w);

        ToFirstPrompt(w);
        Assert.True(ArrowShown(w));
        Assert.Equal(lvlSwingScript.FirstTutorialPrompt, Prompt(w));
        Assert.True(c.StartSwing && c.checkamount);
        Assert.NotEqual(before, Prompt(w));

        // Held by the prompt: frames go on, physics does not.
        var frozenAt = w.Torso.Transform.Position2;
        long steps = w.Runtime.Clock.StepCount;
        w.Frames(120);
        Assert.Equal(steps, w.Runtime.Clock.StepCount);
        Assert.Equal(frozenAt, w.Torso.Transform.Position2);

        // A tap lifted before the next step resumes time and attaches nothing, even on the cloud.
        Flick(w, FirstCloudOnScreen(w));
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.False(ArrowShown(w));
        Assert.False(c.StartSwing || c.checkamount);
        w.Seconds(0.5);
        Assert.False(c.IsInSwing);
        Assert.Equal(lvlSwingScript.FirstTutorialPrompt, Prompt(w));

        w.RunUntil(() => w.Runtime.Clock.TimeScale == 0, 1, "the second prompt, 1 s after the first was answered");
        Assert.Equal(lvlSwingScript.SecondTutorialPrompt, Prompt(w));
        Assert.True(c.StartSwing2 && c.checkamount2);
        Assert.False(ArrowShown(w));

        // This answer stays down into the next step, so the touch handling takes it as an ordinary tap: a grab.
        var cloud = FirstCloudOnScreen(w);
        w.Host.Press(cloud);
        w.Step();
        w.Host.Release();
        w.Frames(2);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.False(c.StartSwing2 || c.checkamount2);
        Assert.True(c.IsInSwing);

        // Nothing more: the label keeps the second text, the arrow stays hidden, the tutorial stays on.
        w.Seconds(2);
        Assert.Equal(lvlSwingScript.SecondTutorialPrompt, Prompt(w));
        Assert.False(ArrowShown(w));
        Assert.True(c.tutorial);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void A_finger_held_from_the_jump_answers_the_first_prompt_at_once_and_grabs_nothing()
    {
        using var w = new GameWorld("L1");
        var c = Controller(w);
        w.Seconds(0.3);
        w.Host.Press(FirstCloudOnScreen(w));   // the jump tap, and the finger stays on the cloud
        w.Seconds(0.6);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.False(ArrowShown(w));
        Assert.Equal(lvlSwingScript.FirstTutorialPrompt, Prompt(w));
        Assert.False(c.StartSwing || c.checkamount);
        Assert.False(c.IsInSwing);
        w.Host.Release();
        w.RunUntil(() => c.StartSwing2, 1.5, "the second prompt follows");
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void A_prompt_answered_on_the_pause_button_resumes_and_the_button_still_pauses()
    {
        using var w = new GameWorld("L1");
        var c = Controller(w);
        ToFirstPrompt(w);
        var pause = w.Runtime.Ui.Layout(w.Runtime.FindPath("HUD/LevelHud/PauseButton")!).Centre;
        w.Host.Press(pause);
        w.Host.Frame();
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.False(c.StartSwing || c.checkamount);
        Assert.False(ArrowShown(w));
        w.Host.Release();
        w.Host.Frame();
        Assert.True(w.Runtime.FindPath("HUD/PauseScreen")!.ActiveSelf);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);

        // The second prompt waits for scaled time, so it comes 1 s after the resume.
        w.Seconds(3);
        Assert.False(c.StartSwing2);
        w.Tap(w.Runtime.Ui.Layout(w.Runtime.FindPath("HUD/PauseScreen/ResumeButton")!).Centre);
        w.RunUntil(() => c.StartSwing2, 1.5, "the second prompt after the resume");
    }

    // "L10" and "L11" begin as the first level's name does and "L11" ends as it does: only the name itself counts.
    [Theory]
    [InlineData("L2")]
    [InlineData("L10")]
    [InlineData("L11")]
    public void Other_levels_show_no_prompt_and_leave_the_unset_arrow_and_label_alone(string level)
    {
        using var w = new GameWorld(level);
        var c = Controller(w);
        Assert.False(c.tutorial);
        Assert.Null(c.arrow);
        Assert.Null(c.tutorialtext);
        w.Seconds(0.3);
        w.Tap(w.OpenSky);
        for (int i = 0; i < 120; i++)
        {
            w.Host.Frame();
            Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        }
        Assert.False(c.StartSwing || c.StartSwing2);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void EndTutorialLink_shows_the_second_prompt_a_second_later_whatever_the_state()
    {
        using var w = new GameWorld("L1");
        var c = Controller(w);
        w.Seconds(0.3);
        c.EndTutorialLink();                       // before the first tap, with bodies still frozen
        w.Seconds(0.9);
        Assert.False(c.StartSwing2);
        w.RunUntil(() => c.StartSwing2 && c.checkamount2, 0.3, "the second prompt");
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.Equal(lvlSwingScript.SecondTutorialPrompt, Prompt(w));
    }

    [Fact]
    public void Time_operations_leave_sound_alone_and_the_win_operation_only_shows_its_panel()
    {
        using var w = new GameWorld("L3");
        var c = Controller(w);
        w.Seconds(0.2);
        w.Runtime.Audio.Paused = true;
        c.SlowDown();
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.True(w.Runtime.Audio.Paused);
        c.TimeNormal();
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.True(w.Runtime.Audio.Paused);

        c.SlowDown();
        c.Lvlwin();
        Assert.True(w.Runtime.FindPath("WinCanvas/LevelComplete")!.ActiveSelf);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.True(w.Runtime.Audio.Paused);
    }

    [Fact]
    public void Rlevel_with_time_stopped_reloads_the_level_at_once_running_and_with_sound()
    {
        using var w = new GameWorld("L1");
        ToFirstPrompt(w);
        var oldController = Controller(w);
        w.Runtime.Audio.Paused = true;
        oldController.Rlevel();
        w.Host.Frame();
        w.Host.Frame();
        Assert.False(oldController.IsAlive);
        Assert.Equal("L1", w.Runtime.ActiveSceneName);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.False(w.Runtime.Audio.Paused);
        Assert.False(Controller(w).StartSwing);
        Assert.Equal("TAP ANYWHERE TO JUMP", Prompt(w));
    }

    [Theory]
    [InlineData(96f, 47f, 0.5f)]     // half way to the lead point
    [InlineData(96f, -5f, 0f)]       // behind the start: empty
    [InlineData(96f, 95f, 1f)]       // past the lead point: full
    [InlineData(2f, 0f, 1f)]         // a finish at the lead point: full, not NaN
    [InlineData(2f, -3f, 1f)]
    [InlineData(1f, 0.5f, 1f)]       // one behind it: nothing to cover either
    public void The_progress_bar_fills_toward_two_units_before_the_finish(float finishX, float torsoX, float fill)
    {
        using var w = new GameWorld("L1");
        w.Seconds(0.2);
        w.Runtime.Find("FinishLine")!.Transform.Position = new Vector3(finishX, 0, 0);
        w.Torso.Transform.Position = new Vector3(torsoX, 20, 0);
        w.Step();
        float amount = w.Runtime.FindPath("HUD/LevelHud/Progress/Fill")!.GetComponent<UiImage>()!.FillAmount;
        Assert.False(float.IsNaN(amount));
        Assert.Equal(fill, amount, 3);
    }
}
