using System.Numerics;
using Cloudhook.Engine.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Cloudhook.Engine.Physics;

public enum BodyType
{
    /// <summary>Never moves by itself; collides with dynamic bodies.</summary>
    Static,
    /// <summary>Moved by code only; untouched by "switch every body".</summary>
    Kinematic,
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
}

/// <summary>
/// A rigid body on an object, simulated by the physics world. The object's transform follows the body after each
/// step; a write to the transform by code teleports the body at the next step.
/// </summary>
public sealed partial class Body : Component
{
    private BodyType _type = BodyType.Dynamic;
    private Vector2 _pendingForce;
    private float _pendingTorque;
    private Vector2 _velocity;
    private float _angularVelocity;

    /// <summary>
    /// Total mass in kilograms (at least 0.001); the solid colliders' densities are scaled to give it, so the shape
    /// sets only how the mass is spread. Raising it makes the same force or torque accelerate the body less and lets
    /// it shove lighter bodies harder in contacts; it does not change how fast gravity pulls it. Read when the
    /// body's colliders are made, so a later change has no effect.
    /// </summary>
    [Limits(0, 1e6, AboveMin = true)]
    public float Mass = 1f;

    /// <summary>
    /// Linear drag, per second: free speed decays roughly as e^(−LinearDamping × t), so 1 loses about 63 % of it in a
    /// second. Raising it makes flight and swings die out sooner; 0 keeps all momentum. Read when the native body is
    /// made (before the first step after the body is added).
    /// </summary>
    public float LinearDamping;

    /// <summary>
    /// Spin drag, per second, in the same form as <see cref="LinearDamping"/>: raising it stops tumbling and
    /// pendulum swings sooner. Read when the native body is made.
    /// </summary>
    public float AngularDamping = 0.05f;

    /// <summary>
    /// Multiplier of world gravity for this body, no unit: 0 floats, 1 falls normally, 2 falls twice as hard. Applied
    /// as an extra force every step, so it may change at any time; it acts on dynamic bodies only.
    /// </summary>
    public float GravityScale = 1f;

    /// <summary>Keeps the body upright: contacts and torques never turn it. Read when the native body is made.</summary>
    public bool FixedRotation;

    /// <summary>
    /// How the body moves (see <see cref="BodyType"/>). Set before the first step it is the type the body starts
    /// with; set later it takes effect at once, or right after the step if a step is running.
    /// </summary>
    public BodyType Type
    {
        get => Native?.BodyType switch
        {
            nkast.Aether.Physics2D.Dynamics.BodyType.Static => BodyType.Static,
            nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic => BodyType.Kinematic,
            nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic => BodyType.Dynamic,
            _ => _type,
        };
        set
        {
            _type = value;
            if (Native is not null) Runtime.Physics.QueueTypeChange(this, value);
        }
    }

    public bool IsDynamic => Type == BodyType.Dynamic;

    public Vector2 Velocity
    {
        get => Native is null ? _velocity : new Vector2(Native.LinearVelocity.X, Native.LinearVelocity.Y);
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            _velocity = value;
            if (Native is not null) Native.LinearVelocity = new(value.X, value.Y);
        }
    }

    public float AngularVelocity
    {
        get => Native?.AngularVelocity ?? _angularVelocity;
        set
        {
            if (!float.IsFinite(value)) return;
            _angularVelocity = value;
            if (Native is not null) Native.AngularVelocity = value;
        }
    }

    /// <summary>Adds a force (newtons) that acts over the next physics step, not an impulse.</summary>
    public void AddForce(Vector2 force)
    {
        if (float.IsFinite(force.X) && float.IsFinite(force.Y)) _pendingForce += force;
    }

    /// <summary>Adds a torque (newton-metres, counter-clockwise positive) that acts over the next physics step.</summary>
    public void AddTorque(float torque)
    {
        if (float.IsFinite(torque)) _pendingTorque += torque;
    }

    internal ABody? Native;
    internal int SyncedVersion = -1;
    internal readonly List<Collider> Colliders = new();

    internal BodyType InitialType => _type;

    internal void ApplyPending(Vector2 gravity)
    {
        if (Native is null || Native.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic)
        {
            _pendingForce = default;
            _pendingTorque = 0;
            return;
        }
        Vector2 force = _pendingForce;
        if (GravityScale != 1f) force += gravity * (GravityScale - 1f) * Native.Mass;
        if (force != Vector2.Zero) Native.ApplyForce(new nkast.Aether.Physics2D.Common.Vector2(force.X, force.Y));
        if (_pendingTorque != 0) Native.ApplyTorque(_pendingTorque);
        _pendingForce = default;
        _pendingTorque = 0;
    }

    internal override void OnAttachedToRuntime() => Runtime.Physics.Register(this);
    internal override void OnRemovedFromRuntime() => Runtime.Physics.Unregister(this);
    internal override void OnActiveInHierarchyChanged() => Runtime.Physics.RefreshActive(this);
}
