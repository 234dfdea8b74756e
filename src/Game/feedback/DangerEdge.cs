using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Engine.Ui;
using Cloudhook.Game.Standins;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Feedback;

/// <summary>
/// A warning along the bottom of the screen when the ground is out of sight below and the figure could reach it
/// soon: falling, it would land within <see cref="HorizonSeconds"/>; on a rope, the swing's lowest point lies in
/// the ground. The deaths that surprise are the ones the screen did not show; this shows them. It reads the run
/// and never writes it.
/// </summary>
public sealed class DangerEdge : Behaviour
{
    /// <summary>The strip along the bottom edge; shown and faded in by how near the ground is in time.</summary>
    public UiImage? Edge;

    /// <summary>How far ahead in time a fall counts as danger, in seconds.</summary>
    public float HorizonSeconds = 1f;

    /// <summary>How far the torso's underside lies below its centre, in world units.</summary>
    public float TorsoHalfHeight = 0.7f;

    /// <summary>Pulses per second of the strip.</summary>
    public float PulseRate = 2.5f;

    private ISwingRig? _rig;
    private SceneTerrain _ground;
    private TerrainGenerator? _terrain;
    private float _phase;

    /// <summary>0 when there is nothing to warn of, up to 1 when the ground is a moment away.</summary>
    public float Urgency { get; private set; }

    public override void LateUpdate()
    {
        Urgency = Measure();
        if (Edge is null) return;
        bool show = Urgency > 0;
        if (Edge.GameObject.ActiveSelf != show) Edge.GameObject.SetActive(show);
        if (!show) return;
        _phase = (_phase + Runtime.Clock.UnscaledDeltaTime * PulseRate) % 1f;
        // Nearly solid, so it never reads as a band of earth over the scenery; the pulse and the urgency add the rest.
        float pulse = 0.5f + 0.5f * MathF.Cos(_phase * MathF.Tau);
        Edge.Alpha = Math.Clamp(0.8f + 0.2f * pulse * Urgency, 0f, 1f);
    }

    private float Measure()
    {
        if (_rig is not { Controller.IsAlive: true }) _rig = Runtime.FindFirst<ISwingRig>();
        _terrain = _ground.Of(Runtime);
        var rig = _rig;
        var camera = Runtime.MainCamera;
        if (rig is null || _terrain is null || camera is null || Runtime.Clock.TimeScale == 0) return 0;
        if (rig.torso is not { IsAlive: true } torso || torso.GetComponent<Body>() is not { IsDynamic: true } body) return 0;
        Vector2 at = torso.Transform.Position2;
        float ground = _terrain.HeightAt(at.X);
        float viewBottom = camera.ScreenToWorld(Vector2.Zero, Runtime.Screen).Y;
        if (ground >= viewBottom) return 0;

        if (rig.IsInSwing && rig.currentswing is { IsAlive: true } rope)
        {
            var shooter = rig.moveright ? rig.RShooter : rig.LShooter;
            if (shooter?.GetComponent<DistanceJoint>() is not { } joint) return 0;
            Vector2 bite = rope.Transform.Position2;
            float bottom = bite.Y - SwingReach.Radius(joint.Distance, -body.Velocity.Y);
            return bottom < _terrain.HeightAt(bite.X) ? 1f : 0f;
        }

        float? t = TimeToFall(at.Y - TorsoHalfHeight - ground, body.Velocity.Y, -Runtime.Physics.Gravity.Y);
        return t is { } s && s <= HorizonSeconds ? 1f - 0.6f * (s / HorizonSeconds) : 0f;
    }

    /// <summary>Seconds until a body <paramref name="height"/> above a level, rising at <paramref name="speedUp"/>, falls to it.</summary>
    public static float? TimeToFall(float height, float speedUp, float gravity)
    {
        if (height <= 0) return 0;
        if (gravity <= 0) return speedUp < 0 ? height / -speedUp : null;
        // height + v t - g t^2 / 2 = 0, the later root.
        float disc = speedUp * speedUp + 2 * gravity * height;
        return (speedUp + MathF.Sqrt(disc)) / gravity;
    }
}
