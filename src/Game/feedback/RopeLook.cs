using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// The rope as the player sees it: thick, sagging a little when slack, and flying out to its end for a moment when
/// shot. The controller's own two-point line still holds the rope's ends; this line only draws them nicely.
/// </summary>
public sealed class RopeLook : Behaviour
{
    public SwingScript? SS;

    /// <summary>A level's controller, drawn for the same way where the scene has no endless one.</summary>
    public lvlSwingScript? LS;
    public LineRenderer? Line;

    /// <summary>Seconds the rope takes to fly from the hand to where it bit.</summary>
    public float ShotSeconds = 0.08f;

    /// <summary>The most the rope may sag, in world units.</summary>
    public float MaxSag = 1.6f;

    private GameObject? _rope;
    private float _shot;

    public override void LateUpdate()
    {
        ISwingRig? rig = SS is not null ? SS : LS;
        if (Line is null || rig is null) return;
        var points = Line.Points;
        var shooter = rig.moveleft ? rig.LShooter : rig.moveright ? rig.RShooter : null;
        if (!rig.IsInSwing || rig.currentswing is not { IsAlive: true } rope || shooter is not { IsAlive: true })
        {
            for (int i = 0; i < points.Length; i++) points[i] = Vector3.Zero;
            _rope = null;
            return;
        }
        if (!ReferenceEquals(rope, _rope)) { _rope = rope; _shot = 0; }
        _shot = Math.Min(1f, _shot + Runtime.Clock.DeltaTime / Math.Max(0.001f, ShotSeconds));

        // Drawn ends, so the rope stays on the hand and the anchor as they are drawn between steps.
        Vector2 from = shooter.Transform.DrawnPosition2;
        Vector2 to = Vector2.Lerp(from, rope.Transform.DrawnPosition2, _shot);
        float span = Vector2.Distance(from, to);
        float length = shooter.GetComponent<DistanceJoint>()?.Distance ?? span;
        // A rope of length L hung across a span d sags about sqrt(3 d (L - d) / 8) at its middle.
        float slack = Math.Max(0f, length - span);
        float sag = _shot < 1f ? 0f : Math.Min(MaxSag, MathF.Sqrt(3f * span * slack / 8f));
        int last = points.Length - 1;
        if (last < 1) return; // a line of one point has no span to sag along
        for (int i = 0; i <= last; i++)
        {
            float t = (float)i / last;
            Vector2 p = Vector2.Lerp(from, to, t) - new Vector2(0, sag * 4f * t * (1 - t));
            points[i] = new Vector3(p, 0);
        }
    }
}
