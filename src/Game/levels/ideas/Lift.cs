using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Levels.Ideas;

/// <summary>
/// A balloon that rises while the figure hangs from it, up to <see cref="MaxRise"/> above where it stood, and sinks
/// back slowly once let go: ridden up, it turns a low approach into a high release.
/// </summary>
public sealed class Lift : Behaviour
{
    /// <summary>Climb while held, in world units a second.</summary>
    public float RiseSpeed = 4f;

    /// <summary>Sink once let go, in world units a second.</summary>
    public float SinkSpeed = 1.5f;

    /// <summary>The highest it goes above its start (world units).</summary>
    public float MaxRise = 12f;

    private readonly RopeHold _hold = new();
    private float _baseY;

    /// <summary>How far above its start it is now.</summary>
    public float Risen { get; private set; }

    public override void Start() => _baseY = Transform.Position.Y;

    public override void FixedUpdate()
    {
        float step = _hold.Holds(Runtime, GameObject) ? RiseSpeed : -SinkSpeed;
        Risen = Math.Clamp(Risen + step * Time.DeltaTime, 0f, MaxRise);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, _baseY + Risen, p.Z);
    }
}
