using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Run;

/// <summary>A hot-air balloon drifts toward the player, bobbing, and is gone 25 seconds after it appeared.</summary>
public sealed class BalloonMovement : Behaviour
{
    /// <summary>The balloon's own idea of where it is; written to the object every frame.</summary>
    public Vector2 Position;

    /// <summary>Bob direction: rising when true.</summary>
    public bool up;

    /// <summary>Leftward drift in units per second.</summary>
    public float speed;

    /// <summary>How far one physics step bobs the balloon, in world units (a fixed amount per step).</summary>
    private const float BobPerStep = 0.01f;

    public override void Start()
    {
        Position = Transform.Position2;
        Invoke(nameof(Destroy), 25f);
        InvokeRepeating(nameof(Switch), 0.75f, 0.75f);
        speed = 3.5f;
    }

    public override void FixedUpdate()
    {
        Position.X -= speed * Time.DeltaTime;
        Position.Y += up ? BobPerStep : -BobPerStep;
    }

    public override void LateUpdate() => Transform.Position = new Vector3(Position, 0);

    public void Switch() => up = !up;

    public void Destroy() => Runtime.Destroy(GameObject);
}
