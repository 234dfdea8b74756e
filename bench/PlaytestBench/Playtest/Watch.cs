/*
 * Writes a console line on the torso and its rope, keeping no state, as the per-frame callback
 * PlaytestRun.Play invokes.
 */
using System.Globalization;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Swing;

namespace Cloudhook.Playtest;

/// <summary>Prints a run's figure four times a second: where it is, how fast, and what it holds.</summary>
public static class Watch
{
    public static void Print(Runtime runtime, SwingScript c)
    {
        // At 60 frames per second, frames 15, 30, 45 and 60 print; one without a live torso is
        // skipped, not postponed.
        if (runtime.Clock.FrameCount % 15 != 0 || c.torso is not { IsAlive: true } torso) return;
        var v = torso.GetComponent<Body>()?.Velocity ?? default;
        var p = torso.Transform.Position2;
        // A swing whose rope object is gone also prints as free.
        string holds = c.IsInSwing && c.currentswing is { IsAlive: true } rope
            ? $"holds {c.Anchor?.Name} at ({rope.Transform.Position.X:F1}, {rope.Transform.Position.Y:F1})" : "free";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  t {runtime.Clock.RealTime,6:F2}  torso ({p.X,7:F1}, {p.Y,5:F1})  v ({v.X,6:F1}, {v.Y,6:F1})  {holds}"));
    }
}
