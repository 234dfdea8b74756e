using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;

namespace Cloudhook.Engine.Tests.Input;

/// <summary>A camera held in on the right shows no more than its limit right of its position, and touches still land where things are drawn.</summary>
public sealed class CameraRightLimitTests
{
    [Theory]
    // width, height, limit, share: the right edge's distance from the camera
    [InlineData(1600, 900, 0f, 1f, 8.889f)]   // no limit: half the 16:9 width
    [InlineData(1600, 900, 3f, 1f, 3f)]       // held in to the limit
    [InlineData(1600, 900, 3f, 0.5f, 5.944f)] // half of the slide
    [InlineData(1600, 900, 3f, 0f, 8.889f)]   // none of it yet
    [InlineData(1600, 900, 20f, 1f, 8.889f)]  // a limit wider than the view changes nothing
    [InlineData(900, 1600, 3f, 1f, 3f)]       // tall: the view is widened to 16:9's width, then held in
    public void The_right_edge_keeps_to_the_limit_and_a_touch_lands_where_the_world_is_drawn(int width, int height, float limit, float share, float right)
    {
        var runtime = new Runtime();
        runtime.Screen.Resize(width, height);
        var camera = runtime.CreateObject("Main Camera").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.MaxVisibleRight = limit;
        camera.LeftShiftShare = share;
        camera.Transform.Position = new Vector3(40, 7, -10);

        var (min, max) = camera.ViewBounds(runtime.Screen);
        Assert.Equal(40 + right, max.X, 2);
        Assert.Equal(2 * camera.HalfWidth(runtime.Screen), max.X - min.X, 2);

        var world = new Vector2(41.5f, 4.25f);
        Vector3 back = camera.ScreenToWorld(camera.WorldToScreen(world, runtime.Screen), runtime.Screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
    }
}
