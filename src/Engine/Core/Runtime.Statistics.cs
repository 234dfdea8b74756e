using Cloudhook.Engine.Physics;

namespace Cloudhook.Engine.Core;

/// <summary>Counting and timing whole fixed steps, for benchmarks.</summary>
public sealed partial class Runtime
{
    private long _fixedStepCount;
    private long _fixedStepTicks;

    /// <summary>
    /// How many fixed steps ran and the time they took, each timed whole: the motion bookkeeping, every FixedUpdate,
    /// the physics step with its syncing, the contact hand-out and the due timers. Measurement only: the simulation
    /// never reads it.
    /// </summary>
    public PhysicsStepStatistics FixedStepStatistics => new(_fixedStepCount, _fixedStepTicks);
}
