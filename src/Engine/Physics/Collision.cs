using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Physics;

/// <summary>A contact that began: what was hit, by which of our colliders, and how fast they met.</summary>
public readonly record struct Collision(Collider Collider, Collider OtherCollider, Vector2 RelativeVelocity)
{
    public GameObject GameObject => OtherCollider.GameObject;

    /// <summary>Speed of the impact in world units per second.</summary>
    public float Speed => RelativeVelocity.Length();
}
