using System.Diagnostics;
using System.Reflection;
using PhysicsWorld = Cloudhook.Engine.Physics.PhysicsWorld;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Cloudhook.Bench.Endless;

/// <summary>
/// The physics floor: the live game world's bodies, fixtures and joints, copied at one moment of play into a
/// world built directly on Aether, with none of the engine around it, and stepped alone at the game's step length.
/// The copy is taken from the engine's own Aether world (read by reflection: the engine keeps it private and the
/// bench must not change the engine), so it holds exactly the shapes, masses and joints the engine built.
/// </summary>
internal static class BareWorldClone
{
    /// <summary>Steps run before timing: a fresh world has no contacts yet, so its first steps find them all.</summary>
    public const int SettleSteps = 5;

    /// <summary>Steps timed per copy: a simulated second, short enough that the copy still looks like the game.</summary>
    public const int TimedSteps = 60;

    private static readonly FieldInfo NativeWorld = typeof(PhysicsWorld).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new InvalidOperationException("PhysicsWorld no longer keeps its Aether world in _world; the bench's clone needs updating");

    /// <summary>The engine's own Aether world.</summary>
    public static World Live(PhysicsWorld physics) => (World)NativeWorld.GetValue(physics)!;

    /// <summary>Copies the live world, steps the copy, adds each timed step to <paramref name="steps"/>; returns the bodies copied.</summary>
    public static int Measure(PhysicsWorld physics, float stepSeconds, FrameTimes steps)
    {
        var bare = Copy(Live(physics));
        for (int i = 0; i < SettleSteps; i++) bare.Step(stepSeconds);
        for (int i = 0; i < TimedSteps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            bare.Step(stepSeconds);
            steps.AddTicks(Stopwatch.GetTimestamp() - t);
        }
        return bare.BodyList.Count;
    }

    public static World Copy(World live)
    {
        var bare = new World(live.Gravity);
        var bodies = new Dictionary<ABody, ABody>(live.BodyList.Count);
        foreach (var b in live.BodyList)
        {
            var copy = new ABody
            {
                Position = b.Position,
                Rotation = b.Rotation,
                BodyType = b.BodyType,
                FixedRotation = b.FixedRotation,
                LinearDamping = b.LinearDamping,
                AngularDamping = b.AngularDamping,
                IgnoreGravity = b.IgnoreGravity,
                IsBullet = b.IsBullet,
                SleepingAllowed = b.SleepingAllowed,
            };
            bare.Add(copy);
            foreach (var f in b.FixtureList)
            {
                var fixture = copy.CreateFixture(f.Shape.Clone());
                fixture.IsSensor = f.IsSensor;
                fixture.Friction = f.Friction;
                fixture.Restitution = f.Restitution;
                fixture.CollisionGroup = f.CollisionGroup;
                fixture.CollisionCategories = f.CollisionCategories;
                fixture.CollidesWith = f.CollidesWith;
            }
            copy.LinearVelocity = b.LinearVelocity;
            copy.AngularVelocity = b.AngularVelocity;
            copy.Enabled = b.Enabled;
            copy.Awake = b.Awake;
            bodies[b] = copy;
        }
        foreach (var j in live.JointList)
        {
            if (!bodies.TryGetValue(j.BodyA, out var a) || !bodies.TryGetValue(j.BodyB, out var b)) continue;
            AJoint? copy = j switch
            {
                RopeJoint r => new RopeJoint(a, b, r.LocalAnchorA, r.LocalAnchorB) { MaxLength = r.MaxLength },
                DistanceJoint d => new DistanceJoint(a, b, d.LocalAnchorA, d.LocalAnchorB)
                {
                    Length = d.Length, Frequency = d.Frequency, DampingRatio = d.DampingRatio,
                },
                RevoluteJoint h => CopyHinge(h, a, b),
                _ => null,
            };
            if (copy is null) throw new InvalidOperationException($"the bench cannot copy a {j.GetType().Name}");
            copy.CollideConnected = j.CollideConnected;
            copy.Enabled = j.Enabled;
            bare.Add(copy);
        }
        return bare;
    }

    private static RevoluteJoint CopyHinge(RevoluteJoint h, ABody a, ABody b)
    {
        var copy = new RevoluteJoint(a, b, h.LocalAnchorA, h.LocalAnchorB) { ReferenceAngle = h.ReferenceAngle };
        if (h.LimitEnabled)
        {
            copy.SetLimits(h.LowerLimit, h.UpperLimit);
            copy.LimitEnabled = true;
        }
        return copy;
    }
}
