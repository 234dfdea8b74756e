using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;

namespace Cloudhook.Game.Levels.Ideas;

/// <summary>
/// A column of moving air: while the figure's torso is inside the box and flying free, every physics step pushes it by
/// <see cref="Force"/>. An updraft lifts a figure over a gap no swing would clear; a headwind eats a release's speed.
/// A figure on a rope is held by it and feels no wind (a push on a roped figure only slackens the rope and snaps it
/// taut again, which reads as the game misbehaving, not as weather).
/// Its streaks (children) drift along the force so a player sees which way it blows before flying in.
/// </summary>
public sealed class WindZone : Behaviour
{
    /// <summary>Width and height of the air column, in world units, centred on the object.</summary>
    public Vector2 Size = new(12, 40);

    /// <summary>The most the air pushes the torso per physics step while inside (newtons, world axes).</summary>
    public Vector2 Force = new(0, 30);

    /// <summary>
    /// The air's own speed (world units a second, along <see cref="Force"/>): the push is whole on a figure still or
    /// moving against the air and fades to nothing as the figure reaches the air's speed, so an updraft carries a
    /// figure up gently instead of flinging it off the top of the screen.
    /// </summary>
    public float AirSpeed = 6f;

    /// <summary>How fast the streaks drift, in world units a second, and the height they wrap within.</summary>
    public float StreakSpeed = 6f;

    private readonly RopeHold _rope = new();
    private GameObject? _torso;
    private Body? _body;
    private readonly List<(Transform Streak, Vector2 Home)> _streaks = new();
    private float _drift;

    public bool Pushing { get; private set; }

    public override void Start()
    {
        foreach (var child in Transform.Children) _streaks.Add((child, new Vector2(child.LocalPosition.X, child.LocalPosition.Y)));
    }

    public override void FixedUpdate()
    {
        if (_torso is not { IsAlive: true })
        {
            _torso = Find(ObjectNames.Torso);
            _body = _torso?.GetComponent<Body>();
        }
        Pushing = false;
        if (_torso is null || _body is not { IsDynamic: true } || _rope.Swinging(Runtime)) return;
        Vector2 d = _torso.Transform.Position2 - Transform.Position2;
        if (MathF.Abs(d.X) > Size.X / 2 || MathF.Abs(d.Y) > Size.Y / 2) return;
        float along = Vector2.Dot(_body.Velocity, Vector2.Normalize(Force));
        float share = Math.Clamp((AirSpeed - along) / Math.Max(0.01f, AirSpeed), 0f, 1f);
        if (share <= 0f) return;
        _body.AddForce(Force * share);
        Pushing = true;
    }

    public override void Update()
    {
        if (_streaks.Count == 0 || Force == Vector2.Zero) return;
        Vector2 way = Vector2.Normalize(Force);
        _drift += StreakSpeed * Runtime.Clock.DeltaTime;
        float span = MathF.Abs(way.Y) > MathF.Abs(way.X) ? Size.Y : Size.X;
        foreach (var (streak, home) in _streaks)
        {
            // Each streak runs along the wind and wraps at the column's edge, so the air seems to flow through.
            float along = Vector2.Dot(home, way) + span / 2 + _drift;
            along = along % span - span / 2;
            Vector2 across = home - Vector2.Dot(home, way) * way;
            Vector2 at = across + way * along;
            streak.LocalPosition = new Vector3(at, streak.LocalPosition.Z);
        }
    }
}
