using System.Diagnostics;

namespace Cloudhook.Engine.Physics;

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
