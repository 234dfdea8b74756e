using System.Diagnostics;

namespace Cloudhook.Engine.Physics;

/// <summary>
/// A snapshot of step statistics: the number of steps and their total time. <see cref="PhysicsWorld.StepStatistics"/>
/// times the solver alone (not the syncing of transforms or the contact hand-out);
/// <see cref="Core.Runtime.FixedStepStatistics"/> times the whole fixed step. Subtract two snapshots to measure a
/// stretch of a run.
/// </summary>
/// <param name="Count">Steps run.</param>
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
