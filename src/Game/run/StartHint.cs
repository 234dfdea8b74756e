using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Run;

/// <summary>
/// Guides the first swing of a run, where beginners fall: while the figure waits frozen it says how to start and
/// points at the first cloud; after the jump it keeps pointing until the rope catches, then tells the player to
/// hold on through the dip and to let go as the figure rises ahead of the cloud. After the first let-go it stays
/// away; a continue brings the waiting hint back. It only reads the controller.
/// </summary>
public sealed class StartHint : Behaviour
{
    public SwingScript? SS;

    /// <summary>The box shown while the figure waits for the first tap.</summary>
    public GameObject? Hint;

    /// <summary>The coaching line during the first swing, and its text.</summary>
    public GameObject? Coach;
    public UiText? CoachText;

    /// <summary>A world marker hung over the cloud to tap first.</summary>
    public GameObject? Pointer;

    /// <summary>How far forward the rope leans (as a share of its length), rising, before the hint says to let go.</summary>
    public float LetGoLean = 0.3f;

    public string TapCloudText = "TAP THE CLOUD", HoldText = "hold on...", LetGoText = "LET GO NOW!";

    private enum Phase { Waiting, Aiming, Swinging, Done }

    private Phase _phase = Phase.Waiting;
    private GameObject? _target;

    public override void Update()
    {
        if (SS is null) return;
        bool running = Runtime.Clock.TimeScale > 0;
        var body = SS.torso is { IsAlive: true } ? SwingRules.TorsoBody(SS) : null;
        bool waiting = body is { IsDynamic: false } && running;
        if (waiting) _phase = Phase.Waiting;
        else if (_phase == Phase.Waiting && body is { IsDynamic: true }) _phase = Phase.Aiming;
        if (_phase == Phase.Aiming && SS.IsInSwing) _phase = Phase.Swinging;
        else if (_phase == Phase.Swinging && !SS.IsInSwing) _phase = Phase.Done;
        if (SS.gameover > 0 && !waiting) _phase = Phase.Done;

        if (Hint is not null && Hint.ActiveSelf != waiting) Hint.SetActive(waiting);
        bool coaching = running && _phase is Phase.Aiming or Phase.Swinging;
        if (Coach is not null && Coach.ActiveSelf != coaching) Coach.SetActive(coaching);
        if (coaching && CoachText is not null) CoachText.Text = _phase == Phase.Aiming ? TapCloudText : LetGoNow(body) ? LetGoText : HoldText;
        PointAtCloud(running && _phase is Phase.Waiting or Phase.Aiming);
    }

    /// <summary>Ahead of the cloud and rising: the moment a let-go carries the figure up and on.</summary>
    private bool LetGoNow(Body? body)
    {
        if (body is null || SS!.currentswing is not { IsAlive: true } rope || SS.torso is not { IsAlive: true } torso) return false;
        Vector2 t = torso.Transform.Position2, end = rope.Transform.Position2;
        float length = Vector2.Distance(t, end);
        return body.Velocity.Y > 0 && body.Velocity.X > 0 && t.X - end.X > length * LetGoLean;
    }

    private void PointAtCloud(bool show)
    {
        if (Pointer is null) return;
        if (show && _target is not { IsAlive: true }) _target = FirstCloud();
        show &= _target is { IsAlive: true };
        if (Pointer.ActiveSelf != show) Pointer.SetActive(show);
        if (!show) return;
        float bob = 0.35f * MathF.Sin((float)Runtime.Clock.RealTime * 5f);
        Vector2 at = _target!.Transform.Position2 + new Vector2(0, 3.6f + bob);
        Pointer.Transform.Position = new Vector3(at, 0);
    }

    /// <summary>The nearest grabbable anchor ahead of the figure and above it.</summary>
    private GameObject? FirstCloud()
    {
        if (SS!.torso is not { IsAlive: true } torso) return null;
        Vector2 t = torso.Transform.Position2;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var obj in Runtime.Objects)
        {
            if (obj.Tag != TagNames.Grab || !obj.ActiveInHierarchy || obj.IsDestroying) continue;
            Vector2 d = obj.Transform.Position2 - t;
            if (d.X < 2f || d.Y < 2f) continue;
            float distance = d.Length();
            if (distance < bestDistance) { best = obj; bestDistance = distance; }
        }
        return best;
    }
}
