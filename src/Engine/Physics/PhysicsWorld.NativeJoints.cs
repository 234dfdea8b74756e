/*
 * Turns joints marked dirty into Aether joints. Flush calls Rebuild for them once bodies and
 * colliders are made; Rebuild drops the old native joint, then makes a new one only if the joint
 * is enabled and active and both ends have native bodies. RemoveNative serves both Rebuild and
 * Unregister.
 */
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Cloudhook.Engine.Physics;

/// <summary>Building and dropping Aether joints for our joints, whenever one has changed.</summary>
public sealed partial class PhysicsWorld
{
    private bool _jointsDirty;

    private bool AnyJointDirty()
    {
        foreach (var j in _joints) if (j.Dirty) return true;
        return false;
    }

    private void Rebuild(Joint joint)
    {
        // Cleared before the early returns, so a joint that cannot be built now waits until
        // something marks it dirty again.
        joint.Dirty = false;
        RemoveNative(joint);
        if (!joint.IsAlive || !joint.Enabled || !joint.GameObject.ActiveInHierarchy) return;
        var own = joint.GameObject.GetComponent<Body>();
        var other = joint.ConnectedBody;
        if (own?.Native is null || other is null || !other.IsAlive) return;
        if (other.Native is null) CreateNative(other);
        if (other.Native is null || !other.GameObject.ActiveInHierarchy) return;
        AVec a = new(joint.Anchor.X, joint.Anchor.Y), b = new(joint.ConnectedAnchor.X, joint.ConnectedAnchor.Y);
        nkast.Aether.Physics2D.Dynamics.Joints.Joint native = joint switch
        {
            DistanceJoint { MaxDistanceOnly: true } d =>
                new nkast.Aether.Physics2D.Dynamics.Joints.RopeJoint(own.Native, other.Native, a, b) { MaxLength = d.Distance },
            DistanceJoint d =>
                new nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint(own.Native, other.Native, a, b) { Length = d.Distance },
            HingeJoint h => MakeHinge(h, own.Native, other.Native, a, b),
            _ => throw new InvalidOperationException(joint.GetType().Name),
        };
        native.CollideConnected = joint.CollideConnected;
        _world.Add(native);
        joint.Native = native;
        // The solver passes over sleeping bodies, so both ends are woken to feel the new joint at
        // once.
        own.Native.Awake = true;
        other.Native.Awake = true;
    }

    private static nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint MakeHinge(HingeJoint h, ABody a, ABody b, AVec la, AVec lb)
    {
        // The angle between the bodies at this moment becomes the hinge's zero, and a rebuild
        // takes a new one. With bodies at 10° and 40° the reference is 30°, so limits of -20° and
        // 20° allow 10° to 50° between them.
        var j = new nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint(a, b, la, lb)
        {
            ReferenceAngle = b.Rotation - a.Rotation,
        };
        if (h.UseLimits)
        {
            j.SetLimits(h.LowerAngle * MathF.PI / 180f, h.UpperAngle * MathF.PI / 180f);
            j.LimitEnabled = true;
        }
        return j;
    }

    private void RemoveNative(Joint joint)
    {
        if (joint.Native is null) return;
        // World is null once Aether has dropped the joint along with one of its bodies.
        if (joint.Native.World is not null) _world.Remove(joint.Native);
        joint.Native = null;
    }
}
