using System.Numerics;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Feedback;

/// <summary>Once the endless figure flies, the view ends a set distance ahead of the torso, not of the camera.</summary>
public class RunFramingTests
{
    [Fact]
    public void The_view_ends_the_same_distance_ahead_of_the_torso_however_far_the_camera_trails_it()
    {
        using var w = new GameWorld(seed: 3);
        w.Host.Driver = new Autoplayer();
        var camera = w.Runtime.MainCamera!;
        var framing = camera.GameObject.GetComponent<RunFraming>()!;
        Assert.True(framing.EdgeAheadOfTorso is > 0 and < 30 - 3.2f, "the edge must stay short of where anchors are made");
        w.RunUntil(() => camera.LeftShiftShare >= 1, 5, "the view eases into the run's framing");
        float leastLag = float.MaxValue, mostLag = float.MinValue;
        for (int i = 0; i < 20 * 60; i++)
        {
            w.Frames(1);
            if (w.Runtime.Clock.TimeScale == 0) break;
            float torso = w.Torso.Transform.Position.X;
            float edge = camera.ViewBounds(w.Runtime.Screen).Max.X;
            Assert.True(Math.Abs(edge - (torso + framing.EdgeAheadOfTorso)) < 0.01f, $"t {w.Runtime.Clock.RealTime:F2}: the view ends at {edge}, the torso is at {torso}");
            leastLag = Math.Min(leastLag, camera.Transform.Position.X - torso);
            mostLag = Math.Max(mostLag, camera.Transform.Position.X - torso);
        }
        // An edge tied to the camera would have moved against the torso by this much.
        Assert.True(mostLag - leastLag > 2f, $"the camera kept within {leastLag:F2}..{mostLag:F2} of the torso");
    }
}
