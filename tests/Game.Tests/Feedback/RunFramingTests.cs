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
            // Within a step's travel: the edge is read between steps, as the figure is drawn.
            Assert.True(Math.Abs(edge - (torso + framing.EdgeAheadOfTorso)) < 0.5f, $"t {w.Runtime.Clock.RealTime:F2}: the view ends at {edge}, the torso is at {torso}");
            leastLag = Math.Min(leastLag, camera.Transform.Position.X - torso);
            mostLag = Math.Max(mostLag, camera.Transform.Position.X - torso);
        }
        // An edge tied to the camera would have moved against the torso by this much.
        Assert.True(mostLag - leastLag > 2f, $"the camera kept within {leastLag:F2}..{mostLag:F2} of the torso");
    }

    /// <summary>
    /// Drawn between the physics steps, the view keeps to the drawn torso on every frame, edge and height alike: read
    /// off the last step instead, it would hold still for a frame and leap the next, against everything it shows.
    /// </summary>
    [Fact]
    public void Drawn_between_steps_the_views_edge_and_height_keep_to_the_drawn_figure_on_every_frame()
    {
        using var w = new GameWorld(seed: 3, beforeStart: r => r.Motion.Enabled = true);
        w.Host.Driver = new Autoplayer();
        var camera = w.Runtime.MainCamera!;
        var framing = camera.GameObject.GetComponent<RunFraming>()!;
        var sky = camera.GameObject.GetComponent<SkyInView>()!;
        float sceneHalf = camera.ViewHalfHeight(w.Runtime.Screen); // at rest the sky line is in the scene's own view
        w.RunUntil(() => camera.LeftShiftShare >= 1, 5, "the view eases into the run's framing");
        int drawnOut = 0;
        // Ten seconds of the bot's play, then no more taps: the figure lets go (or drops) and falls to the ground.
        for (int i = 0; i < 40 * 60; i++)
        {
            if (i == 10 * 60)
            {
                w.Host.Driver = null;
                if (w.Endless.IsInSwing) w.Tap(w.OpenSky);
            }
            w.Frames(1);
            if (w.Endless.GOTime) break;
            var screen = w.Runtime.Screen;
            Vector3 eye = camera.Transform.DrawnPosition;
            // A hard knock shakes the camera between steps, and a shaken camera is drawn where the shake puts it.
            if (eye == camera.Transform.Position && w.Torso.Transform.DrawnPosition != w.Torso.Transform.Position) continue;
            float edge = eye.X - camera.LeftShift(screen) + camera.HalfWidth(screen);
            float torso = w.Torso.Transform.DrawnPosition.X;
            Assert.True(Math.Abs(edge - (torso + framing.EdgeAheadOfTorso)) < 0.05f, $"t {w.Runtime.Clock.RealTime:F3}: the drawn view ends at {edge}, the drawn torso is at {torso}");
            float half = camera.ViewHalfHeight(screen), top = eye.Y + half;
            if (half <= sceneHalf + 0.001f) continue; // the scene's own view, not drawn out
            drawnOut++;
            Assert.True(Math.Abs(top - sky.SkyLine) < 0.05f || 2 * camera.ViewHalfHeight(screen) >= sky.MaxVisibleHeight - 0.01f,
                $"t {w.Runtime.Clock.RealTime:F3}: the drawn view's top is at {top}, not at the sky line {sky.SkyLine}");
        }
        Assert.True(w.Endless.GOTime, "the figure came down");
        Assert.True(drawnOut > 30, $"the view was drawn out on only {drawnOut} frames");
    }
}
