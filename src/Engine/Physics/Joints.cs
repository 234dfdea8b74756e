using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Physics;

/// <summary>Something that ties this object's body to another body. The physics world builds and rebuilds the native joint between steps.</summary>
public abstract class Joint : Component
{
    private bool _enabled = true;
    private Body? _connected;

    /// <summary>Whether the joint holds. Switching it is cheap: the native joint is added or removed before the next step.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; Dirty = true; } }
    }

    /// <summary>The other body; none means no joint.</summary>
    public Body? ConnectedBody
    {
        get => _connected;
        set { if (_connected != value) { _connected = value; Dirty = true; } }
    }

    /// <summary>
    /// Attach point on this body, in its local metres. Read when the native joint is built: when the joint is
    /// first stepped and again whenever it is switched, reconnected, reactivated or (a distance joint) reshaped.
    /// </summary>
    public Vector2 Anchor;

    /// <summary>Attach point on the connected body, in its local metres. Read when the native joint is built.</summary>
    public Vector2 ConnectedAnchor;

    /// <summary>Whether the two joined bodies still collide with each other. Read when the native joint is built.</summary>
    public bool CollideConnected;

    internal bool Dirty = true;
    internal nkast.Aether.Physics2D.Dynamics.Joints.Joint? Native;

    internal override void OnAttachedToRuntime() => Runtime.Physics.Register(this);
    internal override void OnRemovedFromRuntime() => Runtime.Physics.Unregister(this);
    internal override void OnActiveInHierarchyChanged() => Dirty = true;
}

/// <summary>
/// Keeps the anchors a set distance apart. As a rope (<see cref="MaxDistanceOnly"/>) it only stops them from
/// moving further apart; otherwise it is a rigid rod.
/// </summary>
public sealed class DistanceJoint : Joint
{
    private float _distance = 1f;
    private bool _maxOnly;

    /// <summary>
    /// Length in metres between the anchors, at least 0.005; non-finite values are ignored. Raising it lengthens the
    /// rod or rope, which swings slower. A change rebuilds the native joint before the next step.
    /// </summary>
    public float Distance
    {
        get => _distance;
        set
        {
            float v = float.IsFinite(value) ? MathF.Max(0.005f, value) : _distance;
            if (v != _distance) { _distance = v; Dirty = true; }
        }
    }

    /// <summary>Rope behaviour: slack allowed, never longer than <see cref="Distance"/>.</summary>
    public bool MaxDistanceOnly
    {
        get => _maxOnly;
        set { if (_maxOnly != value) { _maxOnly = value; Dirty = true; } }
    }
}

/// <summary>A pin between two bodies (a shoulder, a neck), optionally limited to an angle range.</summary>
public sealed class HingeJoint : Joint
{
    /// <summary>
    /// Whether <see cref="LowerAngle"/> and <see cref="UpperAngle"/> limit the swing. The three are read when the
    /// native joint is built (see <see cref="Joint.Anchor"/>), so set them before the joint first steps.
    /// </summary>
    public bool UseLimits;

    /// <summary>
    /// Lowest angle in degrees of the connected body relative to this one, counted from how they stood when the
    /// joint was built; lowering it lets the limb bend further clockwise.
    /// </summary>
    public float LowerAngle = -45f;

    /// <summary>Highest relative angle in degrees; raising it lets the limb bend further counter-clockwise.</summary>
    public float UpperAngle = 45f;
}
