using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Cloudhook.Engine.Physics;

/// <summary>Asking the world what is where.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The one collider that a circle touches, or none. Where several do, the one nearest the centre wins, then the
    /// oldest object, so the answer never depends on Aether's internal order.
    /// </summary>
    public Collider? OverlapCircle(Vector2 centre, float radius)
    {
        Flush();
        SyncTransformsToBodies();
        Collider? best = null;
        float bestDistance = float.MaxValue;
        long bestSerial = long.MaxValue;
        var box = new nkast.Aether.Physics2D.Collision.AABB(
            new AVec(centre.X - radius, centre.Y - radius), new AVec(centre.X + radius, centre.Y + radius));
        _world.QueryAABB(fixture =>
        {
            if (fixture.Tag is not Collider collider || !collider.IsAlive || !fixture.Body.Enabled) return true;
            float d = ShapeDistance.FromPoint(fixture, centre);
            if (d > radius) return true;
            long serial = collider.GameObject.Serial;
            if (d < bestDistance - 1e-5f || (MathF.Abs(d - bestDistance) <= 1e-5f && serial < bestSerial))
            {
                best = collider;
                bestDistance = d;
                bestSerial = serial;
            }
            return true;
        }, ref box);
        return best;
    }
}
