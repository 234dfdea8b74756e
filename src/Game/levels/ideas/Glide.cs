using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Levels.Ideas;

/// <summary>
/// An anchor that slides to and fro along a straight path from where it stands to <see cref="Travel"/> away, easing
/// at each end, one way in <see cref="Seconds"/>. A rope on it rides along, so a catch at the right moment is carried
/// ahead and one at the wrong moment is carried back.
/// </summary>
public sealed class Glide : Behaviour
{
    /// <summary>The far end of the path, from the anchor's start (world units).</summary>
    public Vector2 Travel = new(10, 0);

    /// <summary>Seconds for one way along the path.</summary>
    public float Seconds = 2.5f;

    /// <summary>Where along its path it starts: 0 at its own position, 1 at the far end.</summary>
    public float Phase;

    private Vector2 _start;
    private float _time;

    public override void Start()
    {
        _start = Transform.Position2;
        _time = Phase * Seconds;
        Place();
    }

    public override void FixedUpdate()
    {
        _time += Time.DeltaTime;
        Place();
    }

    /// <summary>Where along the path at time <paramref name="t"/>: 0 to 1 and back, eased at the ends.</summary>
    public static float Along(float t, float seconds) => 0.5f - 0.5f * MathF.Cos(MathF.PI * t / Math.Max(0.01f, seconds));

    private void Place()
    {
        Vector2 at = _start + Travel * Along(_time, Seconds);
        Transform.Position = new Vector3(at, Transform.Position.Z);
    }
}
