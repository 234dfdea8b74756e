using System.Diagnostics;
using System.Numerics;
using Cloudhook.Engine.Platform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Cloudhook.Engine.Physics;

/// <summary>
/// Our physics, over Aether. Game code never sees an Aether type. Native bodies, fixtures and joints are made
/// lazily, between steps, so nothing is ever added to Aether while it is stepping; contacts are buffered during the
/// step and handed out afterwards. Solver iterations, sleeping and contact tolerances are the library's defaults;
/// the step length is the clock's <see cref="Time.GameClock.FixedDeltaTime"/>.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly AWorld _world;
    private readonly Log _log;
    private readonly List<Body> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private Vector2 _gravity = new(0, -9.81f);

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

    /// <summary>
    /// World gravity in metres per second squared, y up (so usually negative y); (0, −9.81) unless a scene's
    /// "physics" section sets it. A stronger pull makes bodies fall faster and pendulums swing quicker. Takes effect
    /// from the next step; non-finite values are ignored.
    /// </summary>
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

    public IReadOnlyList<Body> Bodies => _bodies;

    /// <summary>Switches every body of every active object (not kinematic ones, not standalone colliders) to the given type.</summary>
    public void SetAllBodyTypes(BodyType type)
    {
        Flush();
        foreach (var body in _bodies)
            if (body.GameObject.ActiveInHierarchy && body.InitialType != BodyType.Kinematic && body.Type != BodyType.Kinematic)
                body.Type = type;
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

    private static ABodyType ToNative(BodyType type) => type switch
    {
        BodyType.Static => ABodyType.Static,
        BodyType.Kinematic => ABodyType.Kinematic,
        _ => ABodyType.Dynamic,
    };
}
