using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Cloudhook.Engine.Physics;

/// <summary>Making Aether bodies and fixtures for our bodies and colliders, between steps.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Body> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();

    /// <summary>The shapes of the collider being made, kept between colliders so making one leaves less behind.</summary>
    private readonly List<AShape> _shapes = new();

    /// <summary>Makes every pending native body, fixture and joint.</summary>
    public void Flush()
    {
        if (_pendingBodies.Count > 0)
        {
            foreach (var body in _pendingBodies) CreateNative(body);
            _pendingBodies.Clear();
        }
        if (_pendingColliders.Count > 0)
        {
            foreach (var collider in _pendingColliders) CreateNative(collider);
            _pendingColliders.Clear();
        }
        if (_jointsDirty || AnyJointDirty())
        {
            foreach (var joint in _joints)
                if (joint.Dirty) Rebuild(joint);
            _jointsDirty = false;
        }
    }

    private void CreateNative(Body body)
    {
        if (body.Native is not null || !body.IsAlive) return;
        var t = body.Transform;
        Vector3 p = t.Position;
        var native = new ABody
        {
            Position = new AVec(p.X, p.Y),
            Rotation = t.Rotation * MathF.PI / 180f,
            BodyType = ToNative(body.InitialType),
            FixedRotation = body.FixedRotation,
            LinearDamping = body.LinearDamping,
            AngularDamping = body.AngularDamping,
            Tag = body,
        };
        _world.Add(native);
        native.Enabled = body.GameObject.ActiveInHierarchy;
        body.Native = native;
        body.SyncedVersion = t.Version;
        native.LinearVelocity = new AVec(body.Velocity.X, body.Velocity.Y);
        // Colliders made before the body (content lists components in any order) move onto it.
        foreach (var c in body.GameObject.Components)
            if (c is Collider collider && collider.Fixture is not null && collider.Owner is null)
            {
                // They shared one static body: the first of them takes it out of the world.
                if (collider.Fixture.Body.World is not null) _world.Remove(collider.Fixture.Body);
                collider.Fixture = null;
                _pendingColliders.Add(collider);
            }
    }

    private void CreateNative(Collider collider)
    {
        if (collider.Fixture is not null || !collider.IsAlive) return;
        var obj = collider.GameObject;
        var body = obj.GetComponent<Body>();
        if (body is not null && body.Native is null && body.IsAlive) CreateNative(body);
        ABody native;
        int standaloneVersion = -1;
        if (body?.Native is not null)
        {
            native = body.Native;
            collider.Owner = body;
            body.Colliders.Add(collider);
        }
        else
        {
            // An object's fixed colliders share one static body: a stretch of ground is sixteen quads, and a body
            // each would cost sixteen bodies' worth of memory for what never moves apart.
            var sibling = FixedSiblingOf(obj);
            native = sibling?.Fixture!.Body ?? NewStandaloneBody(obj, collider);
            // The shared body is where the sibling last put it, which may be before the object last moved.
            standaloneVersion = sibling?.StandaloneVersion ?? obj.Transform.Version;
            collider.Owner = null;
        }
        nkast.Aether.Physics2D.Dynamics.Fixture? first = null;
        _shapes.Clear();
        // A concave outline whose later piece is rejected keeps the pieces made before it.
        Exception? rejected = null;
        try
        {
            if (collider.Owner is null && TryRefit(collider, obj.Transform.LossyScale, native) is { } refitted)
                first = Dress(refitted, collider);
            else
                collider.CreateShapes(obj.Transform.LossyScale, _shapes);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException) { rejected = e; }
        try
        {
            foreach (var shape in _shapes)
            {
                var fixture = Dress(native.CreateFixture(shape), collider);
                first ??= fixture;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException) { rejected ??= e; }
        if (rejected is not null) _log.Error($"{obj.Path}: collider shape rejected ({rejected.Message})");
        _shapes.Clear();
        collider.Fixture = first;
        if (collider.Owner is null && native.FixtureList.Count == 0) _world.Remove(native);
        if (body?.Native is not null) ApplyMass(body);
        if (collider.Owner is null && first is not null) collider.StandaloneVersion = standaloneVersion;
    }

    private static nkast.Aether.Physics2D.Dynamics.Fixture Dress(nkast.Aether.Physics2D.Dynamics.Fixture fixture, Collider collider)
    {
        fixture.IsSensor = collider.IsTrigger;
        fixture.Friction = collider.Friction;
        fixture.Restitution = collider.Restitution;
        fixture.CollisionGroup = collider.Group;
        fixture.Tag = collider;
        return fixture;
    }

    /// <summary>A fixed collider of the object already standing on a static body in the world, if any.</summary>
    private static Collider? FixedSiblingOf(Core.GameObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Collider { Owner: null, Fixture: { } fixture } sibling && fixture.Body.World is not null) return sibling;
        return null;
    }

    private ABody NewStandaloneBody(Core.GameObject obj, Collider collider)
    {
        Vector3 p = obj.Transform.Position;
        var native = new ABody
        {
            Position = new AVec(p.X, p.Y),
            Rotation = obj.Transform.Rotation * MathF.PI / 180f,
            BodyType = ABodyType.Static,
            Tag = collider,
        };
        _world.Add(native);
        native.Enabled = obj.ActiveInHierarchy;
        return native;
    }

    private static void ApplyMass(Body body)
    {
        var native = body.Native!;
        float area = 0;
        foreach (var f in native.FixtureList)
            if (!f.IsSensor) { f.Shape.Density = 1f; area += f.Shape.MassData.Mass; }
        if (area <= 0) return;
        float density = Math.Max(0.001f, body.Mass) / area;
        foreach (var f in native.FixtureList)
            if (!f.IsSensor) f.Shape.Density = density;
        native.ResetMassData();
    }
}
