using System.Numerics;

namespace Cloudhook.Engine.Core;

/// <summary>
/// Where an object sits. Positions are in world units (x right, y up, z only orders drawing); rotation is degrees
/// about z, counter-clockwise. Children store local values so they move with their parent; the world values are
/// composed on demand because hierarchies here are a few levels deep at most.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    /// <summary>The children in order; a <c>foreach</c> over them allocates nothing (walks of the UI run every frame).</summary>
    public TransformChildren Children => new(_children);

    /// <summary>Bumped on every write to this transform or any ancestor; bodies use it to notice teleports.</summary>
    public int Version => _version + (Parent?.Version ?? 0);
    private int _version;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = Guard(value); _version++; }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = float.IsFinite(value) ? value : 0f; _version++; }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _version++; }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector2 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector2 Position2 => new(Position.X, Position.Y);

    // ---- where the world is drawn between physics steps (see DrawnMotion) -----------------------------------------

    private Vector3 _beforeStepPosition;
    private float _beforeStepRotation;
    private int _beforeStepVersion;
    private long _rememberedStep = -1;
    private long _movedStep = -1;
    private int _movedVersion;

    internal void RememberBeforeStep(long step)
    {
        _beforeStepPosition = _localPosition;
        _beforeStepRotation = _localRotation;
        _beforeStepVersion = _version;
        _rememberedStep = step;
    }

    internal void NoteAfterStep(long step)
    {
        // Made during the step, or not moved by it: drawn where it is.
        if (_rememberedStep != step || _version == _beforeStepVersion) return;
        if (Vector3.DistanceSquared(_beforeStepPosition, _localPosition) > DrawnMotion.TeleportDistance * DrawnMotion.TeleportDistance) return;
        _movedStep = step;
        _movedVersion = _version;
    }

    /// <summary>Whether the last step moved this transform and nothing has moved it since (a frame's own move shows as it is).</summary>
    private bool DrawnBetweenSteps(DrawnMotion motion) =>
        motion.Enabled && _movedStep == motion.Step && _version == _movedVersion;

    private Vector3 DrawnLocalPosition(DrawnMotion motion) =>
        DrawnBetweenSteps(motion) ? Vector3.Lerp(_beforeStepPosition, _localPosition, motion.Fraction) : _localPosition;

    private float DrawnLocalRotation(DrawnMotion motion)
    {
        if (!DrawnBetweenSteps(motion)) return _localRotation;
        // The short way round, so a turn across 180 degrees does not spin back.
        float turn = _localRotation - _beforeStepRotation;
        turn -= 360f * MathF.Round(turn / 360f);
        return _localRotation - turn * (1f - motion.Fraction);
    }

    /// <summary>
    /// World units added to where this object (and what hangs from it) is drawn, never to where it is: a look's own
    /// shift, such as a scenery layer keeping its share of the camera's drawn lag. Rules never read it.
    /// </summary>
    public Vector3 DrawnOffset { get; set; }

    /// <summary>
    /// The world position to draw at: between the last two physics steps for what the steps move, the position itself
    /// for everything else, plus <see cref="DrawnOffset"/>. For drawing and looks only; the rules read <see cref="Position"/>.
    /// </summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var motion = GameObject.Runtime.Motion;
            Vector3 local = DrawnLocalPosition(motion);
            if (Parent is null) return local + DrawnOffset;
            Vector3 origin = Parent.DrawnPosition;
            Vector2 rotated = Rotate(new Vector2(local.X, local.Y) * Parent.LossyScale, Parent.DrawnRotation);
            return new Vector3(origin.X + rotated.X, origin.Y + rotated.Y, origin.Z + local.Z) + DrawnOffset;
        }
    }

    /// <summary>The world rotation to draw at, in degrees; see <see cref="DrawnPosition"/>.</summary>
    public float DrawnRotation
    {
        get
        {
            float local = DrawnLocalRotation(GameObject.Runtime.Motion);
            return Parent is null ? local : Parent.DrawnRotation + local;
        }
    }

    public Vector2 DrawnPosition2
    {
        get
        {
            Vector3 p = DrawnPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Maps a point in this transform's local frame to the world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 origin = Position;
        Vector2 scaled = new Vector2(local.X, local.Y) * LossyScale;
        Vector2 rotated = Rotate(scaled, Rotation);
        return new Vector3(origin.X + rotated.X, origin.Y + rotated.Y, origin.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 origin = Position;
        Vector2 d = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -Rotation);
        Vector2 scale = LossyScale;
        return new Vector3(
            scale.X == 0 ? 0 : d.X / scale.X,
            scale.Y == 0 ? 0 : d.Y / scale.Y,
            world.Z - origin.Z);
    }

    /// <summary>Re-parents, by default keeping the world position and rotation (so a rope end stays where it was shot).</summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented to its own descendant.");
        Vector3 world = Position;
        float rotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = rotation;
        }
        _version++;
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static Vector3 Guard(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
            ? v
            : throw new ArgumentException($"Non-finite position {v}.");
}
