using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Cloudhook.Engine.Physics;

/// <summary>Making Aether bodies and fixtures for our bodies and colliders, between steps.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Body> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();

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
                _world.Remove(collider.Fixture.Body);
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
        if (body?.Native is not null)
        {
            native = body.Native;
            collider.Owner = body;
            body.Colliders.Add(collider);
        }
        else
        {
            Vector3 p = obj.Transform.Position;
            native = new ABody
            {
                Position = new AVec(p.X, p.Y),
                Rotation = obj.Transform.Rotation * MathF.PI / 180f,
                BodyType = ABodyType.Static,
                Tag = collider,
            };
            _world.Add(native);
            native.Enabled = obj.ActiveInHierarchy;
            collider.Owner = null;
        }
        nkast.Aether.Physics2D.Dynamics.Fixture? first = null;
        try
        {
            foreach (var shape in collider.CreateShapes(obj.Transform.LossyScale))
            {
                var fixture = native.CreateFixture(shape);
                fixture.IsSensor = collider.IsTrigger;
                fixture.Friction = collider.Friction;
                fixture.Restitution = collider.Restitution;
                fixture.CollisionGroup = collider.Group;
                fixture.Tag = collider;
                first ??= fixture;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            _log.Error($"{obj.Path}: collider shape rejected ({e.Message})");
        }
        collider.Fixture = first;
        if (first is null && collider.Owner is null) _world.Remove(native);
        if (body?.Native is not null) ApplyMass(body);
        if (collider.Owner is null && first is not null) collider.StandaloneVersion = obj.Transform.Version;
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
