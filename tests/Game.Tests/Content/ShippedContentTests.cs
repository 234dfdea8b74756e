using System.Numerics;
using Cloudhook.Engine.Content;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Content;

/// <summary>Everything under content/ loads, every scene builds and runs a while, every template instantiates.</summary>
public class ShippedContentTests
{
    private static ContentLibrary Library => GameSetup.LoadContent(GameSetup.FindContentDirectory());

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Library.SceneNames.Order()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_builds_and_runs_five_seconds_without_an_error(string scene)
    {
        using var w = new GameWorld(scene);
        w.Seconds(5);
        Assert.Empty(w.Failures);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Error);
    }

    [Fact]
    public void Every_template_instantiates_with_its_objects_awake()
    {
        using var w = new GameWorld("Sandbox");
        foreach (var name in Library.TemplateNames)
        {
            var template = Library.FindTemplate(name)!;
            var root = w.Runtime.Instantiate(template, new Vector3(1000, 1000, 1));
            Assert.Equal(new Vector3(1000, 1000, 1), root.Transform.Position);
        }
        w.Seconds(1);
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void The_two_end_cards_of_one_template_carry_their_own_titles_and_call_the_scenes_controller()
    {
        using var w = new GameWorld();
        string Title(string card) => w.Runtime.FindPath($"HUD/{card}/Card/Title")!.GetComponent<UiText>()!.Text;
        Assert.Equal(("GAME OVER", "RUN OVER"), (Title("GameOverScreen"), Title("EndScreen")));

        foreach (var card in new[] { "GameOverScreen", "EndScreen" })
        {
            var onClick = w.Runtime.FindPath($"HUD/{card}/Card/MenuButton")!.GetComponent<UiButton>()!.OnClick;
            Assert.Equal("Scripts Holder:IPlayControls.MenuButton", Assert.Single(onClick).ToString());
            Assert.NotNull(w.Runtime.FindPath($"HUD/{card}/Card/ScoreLabel")!.GetComponent<Cloudhook.Game.Run.ScoreSet>()!.SS);
        }
        Assert.Empty(w.Failures);
    }

    [Fact]
    public void The_sandbox_button_counts_clicks_on_its_label()
    {
        using var w = new GameWorld("Sandbox");
        w.Frames(2);
        var button = w.Runtime.FindPath("UI/Button")!;
        var at = w.Runtime.Ui.Layout(button).Centre;
        w.Tap(at);
        w.Tap(at);
        Assert.Equal("Clicks: 2", w.Runtime.FindPath("UI/Counter")!.GetComponent<UiText>()!.Text);
        Assert.Same(button, w.Runtime.Ui.Selected);
    }

    [Fact]
    public void The_pause_button_sits_inside_the_corner_that_taps_ignore_and_escape_pauses_and_resumes()
    {
        using var w = new GameWorld();
        w.Frames(2);
        var rect = w.Runtime.Ui.Layout(w.Runtime.FindPath("HUD/Scorepanel/PauseButton")!);
        Assert.True(rect.X + rect.Width < w.Runtime.Screen.Width / 8.7f);
        Assert.True(rect.Y > w.Runtime.Screen.Height / 1.3f);

        w.Tap(rect.Centre);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.True(w.Runtime.FindPath("HUD/PauseScreen")!.ActiveSelf);
        Assert.False(w.TorsoBody.IsDynamic); // the tap never reached the figure

        w.Runtime.Input.PressBack();
        w.Frames(1);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.False(w.Runtime.FindPath("HUD/PauseScreen")!.ActiveSelf);
        w.Runtime.Input.PressBack();
        w.Frames(1);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
    }
}

public class StartHintTests
{
    [Fact]
    public void The_hint_shows_while_the_figure_waits_and_goes_with_the_first_tap()
    {
        using var w = new GameWorld();
        w.Frames(3);
        var hint = w.Runtime.FindPath("HUD/Scorepanel/StartHintHolder/Hint")!;
        Assert.True(hint.ActiveSelf);
        w.Tap(w.OpenSky);
        w.Frames(1);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void The_first_swing_is_coached_from_a_pointer_on_the_first_cloud_to_the_moment_to_let_go()
    {
        using var w = new GameWorld();
        w.Frames(3);
        var pointer = w.Runtime.Objects.First(o => o.Name == "HintPointer");
        var cloud = w.Runtime.Find("FirstCloud")!;
        Assert.True(pointer.ActiveSelf);
        Assert.Equal(cloud.Transform.Position.X, pointer.Transform.Position.X, 2);
        Assert.InRange(pointer.Transform.Position.Y - cloud.Transform.Position.Y, 2.5f, 5f);

        w.Tap(w.OpenSky);
        w.Frames(3);
        var coach = w.Runtime.FindPath("HUD/Scorepanel/StartHintHolder/Coach")!;
        var text = coach.FindChild("Text")!.GetComponent<Cloudhook.Engine.Ui.UiText>()!;
        Assert.True(coach.ActiveSelf);
        Assert.Equal("TAP THE CLOUD", text.Text);

        w.TapWorld(cloud.Transform.Position2);
        Assert.True(w.Endless.IsInSwing);
        Assert.False(pointer.ActiveSelf);
        var said = new List<string>();
        w.RunUntil(() => { said.Add(text.Text); return text.Text == "LET GO NOW!"; }, 4, "the hint says to let go");
        Assert.Contains("hold on...", said);
        Assert.True(w.TorsoBody.Velocity.Y > 0 && w.Torso.Transform.Position.X > w.Endless.currentswing!.Transform.Position.X);

        w.Tap(w.OpenSky);
        w.Frames(2);
        Assert.False(w.Endless.IsInSwing);
        Assert.False(coach.ActiveSelf);
    }
}
