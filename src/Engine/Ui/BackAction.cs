using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Ui;

/// <summary>
/// What the back control (Escape) does on a screen: it clicks the first of its buttons that is showing and
/// enabled, so "back" always means what the player could have tapped (resume when paused, pause when playing).
/// </summary>
public sealed class BackAction : Behaviour
{
    public List<UiButton> Buttons = new();

    public override void Update()
    {
        if (!Runtime.Input.BackPressedThisFrame) return;
        foreach (var button in Buttons)
        {
            if (button.IsAlive && button.Interactable && button.GameObject.ActiveInHierarchy)
            {
                button.Click();
                return;
            }
        }
    }
}
