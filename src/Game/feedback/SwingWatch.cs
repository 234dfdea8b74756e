using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// Tells sounds and effects what the endless controller just did, by comparing its state once a frame after the
/// physics steps: the jump, a rope that caught, a tap that found nothing, a let-go, a crash. It only reads, so
/// whatever listens can never change how the run plays.
/// </summary>
public sealed class SwingWatch : Behaviour
{
    public SwingScript? SS;

    /// <summary>A level's controller, watched the same way where the scene has no endless one.</summary>
    public lvlSwingScript? LS;

    /// <summary>The figure set off (first tap of a run): at the torso.</summary>
    public event Action<Vector2>? Jumped;

    /// <summary>A rope caught: where its end sits, and what it holds.</summary>
    public event Action<Vector2, GameObject?>? Caught;

    /// <summary>A tap acted on that neither jumped, caught nor let go: where it landed in the world.</summary>
    public event Action<Vector2>? Missed;

    /// <summary>The rope was let go (a tap, or its anchor vanished): at the hand that held it.</summary>
    public event Action<Vector2>? LetGo;

    /// <summary>A crash was admitted: at the torso.</summary>
    public event Action<Vector2>? Crashed;

    private bool _wasTouch, _wasSwing, _wasDynamic;
    private float _crashes;
    private Vector2 _hand;

    public override void Update()
    {
        ISwingRig? rig = SS is not null ? SS : LS;
        if (rig is null) return;
        var torso = rig.torso is { IsAlive: true } t ? t : null;
        bool dynamic = SwingRules.TorsoBody(rig)?.IsDynamic ?? false;
        Vector2 at = torso?.Transform.Position2 ?? Vector2.Zero;
        bool pressed = rig._touch && !_wasTouch;
        bool swing = rig.IsInSwing;
        float crashes = SS?.gameover ?? (LS is { gameover: true } ? 1 : 0);

        if (crashes > _crashes) Crashed?.Invoke(at);
        else if (dynamic && !_wasDynamic && torso is not null) Jumped?.Invoke(at);
        else if (swing && !_wasSwing)
            Caught?.Invoke(rig.currentswing is { IsAlive: true } rope ? rope.Transform.Position2 : rig.TouchedPos, rig.Anchor);
        else if (!swing && _wasSwing) LetGo?.Invoke(_hand);
        else if (pressed && dynamic && !swing) Missed?.Invoke(rig.TouchedPos);

        var holding = rig.moveleft ? rig.LShooter : rig.moveright ? rig.RShooter : null;
        if (holding is { IsAlive: true }) _hand = holding.Transform.Position2;
        _crashes = crashes;
        _wasTouch = rig._touch;
        _wasSwing = swing;
        _wasDynamic = dynamic;
    }
}
