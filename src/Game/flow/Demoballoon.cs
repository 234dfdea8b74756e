using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Flow;

/// <summary>The menu's balloon, bobbing: it sinks and rises by turns, 0.75 s each way.</summary>
public sealed class Demoballoon : Behaviour
{
    /// <summary>World units moved per physics step.</summary>
    public const float StepTravel = 0.0035f;

    public const float HalfPeriodSeconds = 0.75f;

    public Vector3 Position;
    public float movemet;
    public bool up;
    public float speed;

    public override void Start()
    {
        Position = Transform.Position;
        InvokeRepeating(nameof(Switch), HalfPeriodSeconds, HalfPeriodSeconds);
    }

    public override void FixedUpdate() => Position.Y += up ? StepTravel : -StepTravel;

    public override void LateUpdate() => Transform.Position = Position;

    public void Switch() => up = !up;

    public void Destroy() => Destroy(GameObject);
}
