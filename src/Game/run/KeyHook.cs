using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// Hook mode for keys and pads. The game is one-touch and a tap's position picks the anchor, so a key cannot just be
/// a tap: Space, Enter or the pad's A taps where a finger would have to. Before the first jump that is anywhere free;
/// while hanging it lets go; in flight it taps the anchor the bot's rule calls the best in reach ahead. The tap goes
/// in through the touch input like a finger's, so the controllers see nothing new. While the figure is in play the
/// keys are the figure's, so the button focus stands aside; once a screen with buttons shows (pause, offer, end card)
/// or time stops (but for a level's prompt, which waits for the figure's own touch), it comes back.
/// </summary>
public sealed class KeyHook : Behaviour
{
    private ISwingRig? _rig;
    private bool _wasInPlay;

    public override void Update()
    {
        if (_rig is not { Controller.IsAlive: true }) _rig = Runtime.FindFirst<ISwingRig>();
        var rig = _rig;
        // The first level's prompts stop time and wait for a touch that does what they ask (grab, let go): the
        // hook key is that touch, or a keyboard player could never get past them.
        bool prompt = rig is lvlSwingScript { PromptWaiting: true };
        bool inPlay = rig is not null && (Runtime.Clock.TimeScale > 0 || prompt) && rig.torso is { IsAlive: true } && !Runtime.Ui.Focus.ScreenShowing();
        Runtime.Ui.Focus.Suspended = inPlay;
        // The Enter that just pressed "resume" started time again this frame; it was the button's, not a hook.
        bool hooking = inPlay && _wasInPlay;
        _wasInPlay = inPlay;
        if (!hooking || !HookPressed()) return;
        // A finger, or the tap of the last press, is still down: one more would only merge into it.
        if (Runtime.Input.TouchCount > 0) return;
        var body = rig!.torso!.GetComponent<Body>();
        if (body is null) return;
        if (!body.IsDynamic || rig.IsInSwing) Runtime.Input.TapAt(Autoplayer.FreeTapPoint(Runtime.Screen));
        else if (Autoplayer.BestAnchorInReach(Runtime, rig) is { } anchor) Runtime.Input.TapAt(anchor);
        else if (prompt) Runtime.Input.TapAt(Autoplayer.FreeTapPoint(Runtime.Screen));
    }

    private bool HookPressed()
    {
        var keys = Runtime.Keys;
        return keys.PressedThisFrame(Key.Space) || keys.PressedThisFrame(Key.Enter) || keys.PressedThisFrame(Key.PadA);
    }
}
