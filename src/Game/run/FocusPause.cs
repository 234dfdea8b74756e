using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Run;

/// <summary>
/// A window that loses focus pauses the run the way the pause button does (its own click: the controller's pause and
/// the pause screen), so a player who looks away comes back to the pause screen, not to a crash. Over another
/// screen (the offer, an end card) pausing means nothing, so the sound alone goes quiet. Regaining focus
/// brings back only a sound this muted; a paused run waits for the player to resume.
/// </summary>
public sealed class FocusPause : Behaviour
{
    /// <summary>The scene's pause button; its click is what pausing means in this scene.</summary>
    public UiButton? PauseButton;

    private bool _muted;

    public override void OnApplicationFocus(bool focused)
    {
        if (focused)
        {
            if (_muted) Runtime.Audio.Paused = false;
            _muted = false;
            return;
        }
        if (PauseButton is { IsAlive: true, Interactable: true } button && button.GameObject.ActiveInHierarchy && Runtime.Clock.TimeScale > 0
            && !Runtime.Ui.Focus.ScreenShowing())
        {
            button.Click();
            return;
        }
        if (Runtime.Audio.Paused) return;
        Runtime.Audio.Paused = true;
        _muted = true;
    }
}
