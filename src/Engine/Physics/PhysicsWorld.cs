using System.Diagnostics;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Cloudhook.Engine.Physics;

/// <summary>
/// Our physics, over Aether. Game code never sees an Aether type. Native bodies, fixtures and joints are made
/// lazily, between steps, so nothing is ever added to Aether while it is stepping; contacts are buffered during the
/// step and handed out afterwards.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly AWorld _world;
    private readonly Log _log;
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly List<Body> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<(Body body, BodyType type)> _pendingTypes = new();
    private readonly List<PendingContact> _contacts = new();
    private readonly List<PendingContact> _dispatch = new();
    private Vector2 _gravity = new(0, -9.81f);
    private bool _jointsDirty;
    private long _stepCount;
    private long _stepTicks;

    internal readonly record struct PendingContact(Collider A, Collider B, Vector2 RelativeVelocityOfBSeenFromA, bool IsTrigger);

    static PhysicsWorld()
    {
        // Continuous collision allocates every step while dynamic bodies touch static ones; our speeds stay well
        // under a body's size per step, so discrete collision is enough.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    public PhysicsWorld(Log log)
    {
        _log = log;
        _world = new AWorld(new AVec(_gravity.X, _gravity.Y));
        _world.ContactManager.BeginContact = OnBeginContact;
    }

    /// <summary>World gravity in metres per second squared (y up, so usually negative y).</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            _gravity = value;
            _world.Gravity = new AVec(value.X, value.Y);
        }
    }

    public int BodyCount => _world.BodyList.Count;

    /// <summary>
    /// How many native steps ran and the time they took, for benchmarks and profiling. Measurement only: the
    /// simulation never reads it, so a slow machine plays exactly the same world as a fast one.
    /// </summary>
    public PhysicsStepStatistics StepStatistics => new(_stepCount, _stepTicks);

    public IReadOnlyList<Body> Bodies => _bodies;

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
        foreach (var c in body.Colliders) { c.Fixture = null; c.Owner = null; }
        body.Colliders.Clear();
        foreach (var j in _joints)
            if (j.Native is not null && (j.ConnectedBody == body || j.GameObject == body.GameObject))
            {
                j.Native = null; // Aether dropped it with the body.
                j.Dirty = true;
            }
        _jointsDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        _colliders.Remove(collider);
        _pendingColliders.Remove(collider);
        if (collider.Fixture is not null && collider.Owner is null)
        {
            // A standalone collider owns its static body.
            if (collider.Fixture.Body.World is not null) _world.Remove(collider.Fixture.Body);
        }
        else if (collider.Fixture is not null && collider.Owner?.Native is { } native)
        {
            native.Remove(collider.Fixture);
            collider.Owner.Colliders.Remove(collider);
        }
        collider.Fixture = null;
        collider.Owner = null;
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
        if (collider.Fixture is not null && collider.Owner is null)
            collider.Fixture.Body.Enabled = collider.GameObject.ActiveInHierarchy;
    }

    internal void QueueTypeChange(Body body, BodyType type)
    {
        if (_world.IsLocked) _pendingTypes.Add((body, type));
        else if (body.Native is not null) body.Native.BodyType = ToNative(type);
    }

    /// <summary>Switches every body of every active object (not kinematic ones, not standalone colliders) to the given type.</summary>
    public void SetAllBodyTypes(BodyType type)
    {
        Flush();
        foreach (var body in _bodies)
            if (body.GameObject.ActiveInHierarchy && body.InitialType != BodyType.Kinematic && body.Type != BodyType.Kinematic)
                body.Type = type;
    }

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

    /// <summary>Runs one step of <paramref name="dt"/> seconds; the contacts that began are returned for dispatch.</summary>
    internal IReadOnlyList<PendingContact> Step(float dt)
    {
        Flush();
        SyncTransformsToBodies();
        foreach (var body in _bodies) body.ApplyPending(_gravity);
        _contacts.Clear();
        // Measurement only: the timestamps feed StepStatistics for benchmarks and never the simulation.
#pragma warning disable RS0030
        long started = Stopwatch.GetTimestamp();
        _world.Step(dt);
        _stepTicks += Stopwatch.GetTimestamp() - started;
#pragma warning restore RS0030
        _stepCount++;
        foreach (var (body, type) in _pendingTypes)
            if (body.Native is not null) body.Native.BodyType = ToNative(type);
        _pendingTypes.Clear();
        SyncBodiesToTransforms();
        _dispatch.Clear();
        _dispatch.AddRange(_contacts);
        return _dispatch;
    }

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

    private bool AnyJointDirty()
    {
        foreach (var j in _joints) if (j.Dirty) return true;
        return false;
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

    private void Rebuild(Joint joint)
    {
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
        own.Native.Awake = true;
        other.Native.Awake = true;
    }

    private static nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint MakeHinge(HingeJoint h, ABody a, ABody b, AVec la, AVec lb)
    {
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
        if (joint.Native.World is not null) _world.Remove(joint.Native);
        joint.Native = null;
    }

    private void SyncTransformsToBodies()
    {
        foreach (var body in _bodies)
        {
            if (body.Native is null) continue;
            var t = body.Transform;
            int version = t.Version;
            if (version == body.SyncedVersion) continue;
            Vector3 p = t.Position;
            body.Native.SetTransform(new AVec(p.X, p.Y), t.Rotation * MathF.PI / 180f);
            body.Native.Awake = true;
            body.SyncedVersion = version;
        }
        foreach (var collider in _colliders)
        {
            if (collider.Owner is not null || collider.Fixture is null) continue;
            var t = collider.Transform;
            int version = t.Version;
            if (version == collider.StandaloneVersion) continue;
            Vector3 p = t.Position;
            collider.Fixture.Body.SetTransform(new AVec(p.X, p.Y), t.Rotation * MathF.PI / 180f);
            collider.StandaloneVersion = version;
        }
    }

    private void SyncBodiesToTransforms()
    {
        foreach (var body in _bodies)
        {
            var native = body.Native;
            if (native is null || native.BodyType == ABodyType.Static || !native.Enabled) continue;
            AVec p = native.Position;
            AVec v = native.LinearVelocity;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(native.Rotation)
                || !float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(native.AngularVelocity))
            {
                // Contain the fault: put the body back where it last was, at rest, and say so once per event.
                _log.Error($"{body.GameObject.Path}: physics produced a non-finite state; body reset");
                Vector3 last = body.Transform.Position;
                native.SetTransform(new AVec(last.X, last.Y), body.Transform.Rotation * MathF.PI / 180f);
                native.LinearVelocity = AVec.Zero;
                native.AngularVelocity = 0;
                continue;
            }
            var t = body.Transform;
            float z = t.Position.Z;
            t.Position = new Vector3(p.X, p.Y, z);
            t.Rotation = native.Rotation * 180f / MathF.PI;
            body.SyncedVersion = t.Version;
        }
    }

    private bool OnBeginContact(nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        bool trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        Vector2 relative = Vector2.Zero;
        if (!trigger)
        {
            contact.GetWorldManifold(out _, out var points);
            AVec point = contact.Manifold.PointCount > 0 ? points[0] : contact.FixtureA.Body.Position;
            AVec va = contact.FixtureA.Body.GetLinearVelocityFromWorldPoint(point);
            AVec vb = contact.FixtureB.Body.GetLinearVelocityFromWorldPoint(point);
            relative = new Vector2(vb.X - va.X, vb.Y - va.Y);
        }
        _contacts.Add(new PendingContact(a, b, relative, trigger));
        return true;
    }

    private static ABodyType ToNative(BodyType type) => type switch
    {
        BodyType.Static => ABodyType.Static,
        BodyType.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Dynamic,
    };
}

/// <summary>
/// A snapshot of <see cref="PhysicsWorld.StepStatistics"/>: the number of native steps and their total time, timed
/// around the solver alone (not the syncing of transforms or the contact hand-out). Subtract two snapshots to measure
/// a stretch of a run.
/// </summary>
/// <param name="Count">Native steps run.</param>
/// <param name="Ticks">Their total duration in <see cref="Stopwatch"/> ticks.</param>
public readonly record struct PhysicsStepStatistics(long Count, long Ticks)
{
#pragma warning disable RS0030 // measurement only
    public double TotalSeconds => (double)Ticks / Stopwatch.Frequency;
#pragma warning restore RS0030

    /// <summary>Mean seconds per step; 0 when no step ran.</summary>
    public double MeanSeconds => Count > 0 ? TotalSeconds / Count : 0;

    public static PhysicsStepStatistics operator -(PhysicsStepStatistics later, PhysicsStepStatistics earlier) =>
        new(later.Count - earlier.Count, later.Ticks - earlier.Ticks);
}
