using Cloudhook.Engine.Input;

namespace Cloudhook.Game.Tests.Flow;

/// <summary>The menu's way out: the QUIT button or Escape asks "Quit?", and only a yes leaves.</summary>
public sealed class QuitTests
{
    // Steps: "back" is Escape or a pad's B; "enter", "pad-a" and the arrows are keys; "tap NAME" taps a control.
    [Theory]
    [InlineData("back", true, false)]
    [InlineData("back back", false, false)]
    [InlineData("back enter", true, true)]
    [InlineData("back pad-a", true, true)]
    [InlineData("back right right enter", false, false)] // the first arrow rings YES, the second NO
    [InlineData("back right right left enter", true, true)]
    [InlineData("tap:MenuCanvas/QuitButton", true, false)]
    [InlineData("tap:MenuCanvas/QuitButton tap:MenuCanvas/QuitPrompt/Card/No", false, false)]
    [InlineData("tap:MenuCanvas/QuitButton tap:MenuCanvas/QuitPrompt/Card/Yes", true, true)]
    [InlineData("tap:MenuCanvas/StoreHit back", false, false)] // Escape closes the open panel first
    [InlineData("tap:MenuCanvas/StoreHit back back", true, false)]
    public void The_menu_asks_before_it_quits(string steps, bool asking, bool quits)
    {
        using var w = FlowWorld.Start(out _, scene: "Menu");
        w.Frames(3);
        foreach (var step in steps.Split(' '))
        {
            if (step.StartsWith("tap:", StringComparison.Ordinal)) w.Click(step["tap:".Length..]);
            else if (step == "back") w.Runtime.Input.PressBack();
            else w.Runtime.Keys.Press(step switch
            {
                "enter" => Key.Enter,
                "pad-a" => Key.PadA,
                "right" => Key.Right,
                "left" => Key.Left,
                _ => throw new ArgumentException(step),
            });
            w.Frames(2);
        }
        var prompt = w.Runtime.FindPath("MenuCanvas/QuitPrompt")!;
        Assert.Equal(asking, prompt.ActiveInHierarchy);
        Assert.Equal("Quit?", prompt.FindChild("Card")!.FindChild("Title")!.GetComponent<Engine.Ui.UiText>()!.Text);
        Assert.Equal(quits, w.Runtime.QuitRequested);
        Assert.Equal("Menu", w.Runtime.ActiveSceneName);
        Assert.Empty(w.Failures);
    }
}
