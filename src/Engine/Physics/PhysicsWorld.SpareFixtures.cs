using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;

namespace Cloudhook.Engine.Physics;

/// <summary>
/// Fixed convex fixtures kept from removed colliders and refitted to new ones. The endless ground lays sixteen quads
/// every couple of seconds and drops as many behind it; a fixture made afresh, with the shape the library copies into
/// it, costs over a kilobyte, and one refitted a third of that. Only fixtures that stand as a new one would (no
/// group, not a trigger) are kept: the library reacts to a change of group, so a refitted fixture must need none.
/// Given the same world before it, a refitted fixture steps exactly as a new one would.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Enough for a few stretches of ground; what comes beyond is left to the collector.</summary>
    private const int MaxSpareFixtures = 64;

    private readonly Stack<AFixture> _spareFixtures = new(MaxSpareFixtures);
    private readonly AVertices _outline = new(nkast.Aether.Physics2D.Settings.MaxPolygonVertices);

    /// <summary>A spare fixture refitted to the collider's outline and added to <paramref name="native"/>, or null.</summary>
    private AFixture? TryRefit(Collider collider, Vector2 scale, ABody native)
    {
        if (_spareFixtures.Count == 0 || collider.Group != 0 || collider.IsTrigger) return null;
        _outline.Clear();
        if (!collider.TryConvexOutline(scale, _outline)) return null;
        var fixture = _spareFixtures.Pop();
        ((APolygon)fixture.Shape).Vertices = _outline;
        native.Add(fixture);
        return fixture;
    }

    /// <summary>Keeps a fixture just taken off a fixed body, if it can stand for a new one.</summary>
    private void Spare(AFixture fixture)
    {
        if (_spareFixtures.Count >= MaxSpareFixtures || fixture.Shape is not APolygon || fixture.CollisionGroup != 0 || fixture.IsSensor) return;
        fixture.Tag = null;
        _spareFixtures.Push(fixture);
    }
}
