/*
 * Aether calls OnBeginContact while Step is inside the solver; a touching pair of fixtures tagged
 * with colliders becomes a PendingContact in _contacts, which Step empties beforehand and copies
 * to _dispatch afterwards.
 */
using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Cloudhook.Engine.Physics;

/// <summary>Contacts that began during a step, buffered so they are handed out after it.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<PendingContact> _contacts = new();
    /// <summary>
    /// Step refills and returns this same list, so a result is good only until the next Step.
    /// </summary>
    private readonly List<PendingContact> _dispatch = new();

    internal readonly record struct PendingContact(Collider A, Collider B, Vector2 RelativeVelocityOfBSeenFromA, bool IsTrigger);

    private bool OnBeginContact(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        Vector2 relative = Vector2.Zero;
        if (!trigger)
        {
            // Spin makes velocity differ across a body, so both are taken at the touching point: A
            // at (2, 0) and B at (-1, 0) give (-3, 0).
            contact.GetWorldManifold(out _, out var points);
            AVec point = contact.Manifold.PointCount > 0 ? points[0] : contact.FixtureA.Body.Position;
            AVec va = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(point);
            AVec vb = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(point);
            relative = new Vector2(vb.X - va.X, vb.Y - va.Y);
        }
        _contacts.Add(new PendingContact(a, b, relative, trigger));
        return true;
    }
}
