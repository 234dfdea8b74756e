
/*
 * Keeps the component lists and their native counterparts in step. Registering only queues work,
 * which Flush does later, between steps. Unregistering takes the native object out at once and
 * clears the links to it. A type change asked for while the solver runs waits in _pendingTypes
 * until Step applies it after the solver.
 */
namespace Cloudhook.Engine.Physics;

/// <summary>Components tell the world they came, went, switched on or off, or changed type.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<(Body body, BodyType type)> _pendingTypes = new();

    internal void Register(Body body)
    {
        _bodies.Add(body);
        _pendingBodies.Add(body);
    }

    internal void Register(Collider collider)
    {
        _colliders.Add(collider);
        _pendingColliders.Add(collider);
    }

    internal void Register(Joint joint)
    {
        _joints.Add(joint);
        _jointsDirty = true;
    }

    internal void Unregister(Body body)
    {
        _bodies.Remove(body);
        _pendingBodies.Remove(body);
        if (body.Native is not null)
        {
            _world.Remove(body.Native);
            body.Native = null;
        }
        // The fixtures left the world with their body, so the colliders only need to forget them.
        foreach (var c in body.Colliders) { c.Fixture = null; c.Owner = null; }
        body.Colliders.Clear();
        foreach (var j in _joints)
            if (j.Native is not null && (j.ConnectedBody == body || j.GameObject == body.GameObject))
            {
                j.Native = null; // Aether dropped it with the body.
                // Has the next Flush try the joint again; if an end is gone, Rebuild leaves it
                // without a native joint.
                j.Dirty = true;
            }
        _jointsDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        _colliders.Remove(collider);
        _pendingColliders.Remove(collider);
        if (collider.Fixture is { Body: var native } && native.World is not null)
        {
            RemoveFixturesOf(collider, native);
            // Fixed colliders share their object's static body; the last one out takes it out of the world.
            if (collider.Owner is null && native.FixtureList.Count == 0) _world.Remove(native);
        }
        // The links are cleared last because RemoveFixturesOf and the empty-body test above both
        // read Owner.
        collider.Owner?.Colliders.Remove(collider);
        collider.Fixture = null;
        collider.Owner = null;
    }

    /// <summary>Every fixture the collider made (a concave outline makes several), in the order they were made.</summary>
    private void RemoveFixturesOf(Collider collider, nkast.Aether.Physics2D.Dynamics.Body native)
    {
        var fixtures = native.FixtureList;
        // The index moves only past fixtures that stay, since a removal shifts the next one into
        // its place: with [own, own, other], removing index 0 puts the second own fixture at 0.
        for (int i = 0; i < fixtures.Count;)
        {
            var fixture = fixtures[i];
            if (fixture.Tag != collider)
            {
                i++;
                continue;
            }
            native.Remove(fixture);
            if (collider.Owner is null) Spare(fixture);
        }
    }

    internal void Unregister(Joint joint)
    {
        _joints.Remove(joint);
        RemoveNative(joint);
    }

    internal void RefreshActive(Body body)
    {
        if (body.Native is not null) body.Native.Enabled = body.GameObject.ActiveInHierarchy;
        _jointsDirty = true;
    }

    internal void RefreshActive(Collider collider)
    {
        // The static body is shared, so this switches all the object's fixed colliders together;
        // an owned collider follows its body instead.
        if (collider.Fixture is not null && collider.Owner is null)
            collider.Fixture.Body.Enabled = collider.GameObject.ActiveInHierarchy;
    }

    internal void QueueTypeChange(Body body, BodyType type)
    {
        // Queued changes are applied in order, so the last one asked for a body wins.
        if (_world.IsLocked) _pendingTypes.Add((body, type));
        else if (body.Native is not null) body.Native.BodyType = ToNative(type);
    }
}
