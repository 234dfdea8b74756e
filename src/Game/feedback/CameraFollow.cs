using System.Collections;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Time;

namespace Cloudhook.Game.Feedback;

/// <summary>Eases the camera after the head; after a respawn it looks the new head up 0.3 s later.</summary>
public sealed class CameraFollow : Behaviour
{
    public GameObject? player;

    /// <summary>Added to the head's position to give the camera's target (world units; z keeps the camera in front).</summary>
    public Vector3 offset;

    /// <summary>Fraction of the remaining way the camera covers each physics step.</summary>
    public const float Ease = 0.125f;

    public override void Start() => StartRoutine(FindPlayer());

    public void FindPlayerI() => StartRoutine(FindPlayer());

    public IEnumerator FindPlayer()
    {
        yield return Wait.Scaled(0.3f);
        player = Find(ObjectNames.Head);
    }

    public override void FixedUpdate()
    {
        if (player is not { IsAlive: true }) return;
        Vector3 target = player.Transform.Position + offset;
        Vector3 current = Transform.Position;
        Transform.Position = current + (target - current) * Ease;
    }
}
