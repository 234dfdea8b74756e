using System.Numerics;
using Cloudhook.Game.Feedback;
using Cloudhook.Game.Tests.Support;

namespace Cloudhook.Game.Tests.Feedback;

/// <summary>The endless view draws out as the camera drops below the anchors, and comes back as it climbs.</summary>
public class SkyInViewTests
{
    [Fact]
    public void The_view_keeps_the_sky_line_in_sight_as_the_camera_drops_up_to_its_cap_and_comes_back_whole()
    {
        using var w = new GameWorld();
        var camera = w.Runtime.MainCamera!;
        var sky = camera.GameObject.GetComponent<SkyInView>()!;
        // The camera is put where each row asks, not eased after the head.
        camera.GameObject.GetComponent<CameraFollow>()!.Enabled = false;
        w.Frames(1);
        float sceneHalf = camera.ViewHalfHeight(w.Runtime.Screen);
        float lowestWhole = sky.SkyLine - sky.MaxVisibleHeight / 2;

        // Camera height -> the top of the view; null: the scene's own view, untouched.
        var rows = new (float CameraY, float? Top)[]
        {
            (21.8f, null),                          // at rest the sky line is in view anyway
            (12f, sky.SkyLine),                     // lower: drawn out just enough
            (lowestWhole, sky.SkyLine),             // as low as the cap lets it go whole
            (-10f, -10f + sky.MaxVisibleHeight / 2), // on the ground: capped, the figure stays a figure
            (40f, null),                            // above the anchors: never drawn in past the scene's own
            (21.8f, null),                          // back at rest: as it was
        };
        foreach (var (y, top) in rows)
        {
            camera.Transform.Position = camera.Transform.Position with { Y = y };
            w.Frames(1);
            float half = camera.ViewHalfHeight(w.Runtime.Screen);
            if (top is { } t) Assert.True(Math.Abs(y + half - t) < 0.01f, $"camera at {y}: the view's top is at {y + half}, not {t}");
            else Assert.True(Math.Abs(half - sceneHalf) < 0.001f, $"camera at {y}: half the view is {half}, the scene's is {sceneHalf}");
        }
    }
}
