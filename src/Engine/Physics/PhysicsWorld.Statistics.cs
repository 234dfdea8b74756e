namespace Cloudhook.Engine.Physics;

/// <summary>Counting and timing native steps, for benchmarks.</summary>
public sealed partial class PhysicsWorld
{
    private long _stepCount;
    private long _stepTicks;

    /// <summary>
    /// How many native steps ran and the time they took, for benchmarks and profiling. Measurement only: the
    /// simulation never reads it, so a slow machine plays exactly the same world as a fast one.
    /// </summary>
    public PhysicsStepStatistics StepStatistics => new(_stepCount, _stepTicks);
}
