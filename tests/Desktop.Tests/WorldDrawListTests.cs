/*
 * Checks which renderers WorldDrawList.Build keeps, the order it gives them, that it settles into
 * not allocating, and that View agrees with the camera. xUnit creates the class anew for each
 * case, so each starts from one main camera on a 1600x900 screen. Shape and Line add objects to
 * that runtime, Build lists them and Names turns the list into object names, so the expected
 * values read as a draw order.
 */
using System.Numerics;
using Cloudhook.Desktop.Rendering;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;

namespace Cloudhook.Desktop.Tests;

public sealed class WorldDrawListTests
{
    private readonly Runtime _rt = new();
    private readonly Camera _camera;

    public WorldDrawListTests()
    {
        _rt.Screen.Resize(1600, 900);
        var cam = _rt.CreateObject("Main Camera");
        cam.Tag = Camera.MainTag;
        _camera = cam.AddComponent<Camera>();
        _camera.OrthographicSize = 5; // the view is 17.8 x 10 units around the origin
    }

    [Fact]
    public void Items_run_back_to_front_by_layer_then_depth_then_age()
    {
        // The front layer has z 5 and the back layer z -9, so layer must outweigh depth. Within
        // layer 1 the larger z comes first, with the rope at 1 between far at 3 and the twins at
        // 0, so lines and shapes share one order.
        Shape("front layer", layer: 2, z: 5);
        Shape("far", layer: 1, z: 3);
        Shape("near", layer: 1, z: -2);
        Shape("older twin", layer: 1, z: 0);
        Shape("younger twin", layer: 1, z: 0);
        Shape("back layer", layer: -1, z: -9);
        Line("rope", layer: 1, z: 1);

        Assert.Equal(new[] { "back layer", "far", "rope", "older twin", "younger twin", "near", "front layer" }, Names(Build()));
    }

    [Fact]
    public void What_cannot_be_seen_is_left_out()
    {
        Shape("visible");
        Shape("far right", x: 40);
        Shape("below", y: -30);
        Shape("hidden", visible: false);
        Shape("inactive").GameObject.SetActive(false);
        var parent = _rt.CreateObject("Parent");
        Shape("child of inactive", parent: parent);
        parent.SetActive(false);
        Line("rope folded to a point", from: new Vector3(1, 1, 0), to: new Vector3(1, 1, 0));
        // Both ends lie far outside the view, which reaches about 8.9 units to each side, so only
        // a test of the whole extent keeps this rope.
        Line("rope across the view", from: new Vector3(-30, 0, 0), to: new Vector3(30, 0, 0));

        Assert.Equal(new[] { "visible", "rope across the view" }, Names(Build()));
    }

    [Theory]
    // Centres off screen, but big, scaled, offset or spiky enough to reach in: each must still be drawn.
    [InlineData("big", 10.5f, 0f, 3f, 1f, 0f, 0f)]
    [InlineData("scaled up", 10.5f, 0f, 1f, 4f, 0f, 0f)]
    [InlineData("offset back in", 14f, 0f, 1f, 1f, -6f, 0f)]
    [InlineData("above, reaching down", 0f, 6.2f, 3f, 1f, 0f, 0f)]
    public void Shapes_reaching_into_the_view_are_kept(string name, float x, float y, float size, float scale, float offsetX, float offsetY)
    {
        var s = Shape(name, x: x, y: y);
        s.Size = new Vector2(size, size);
        s.Offset = new Vector2(offsetX, offsetY);
        // With size 1, a scale of 4 puts the left edge at 10.5 - 2 = 8.5, inside the right border
        // at about 8.9; an offset of -6 moves a centre from 14 to 8.
        s.Transform.LocalScale = new Vector2(scale, scale);
        Assert.Equal(new[] { name }, Names(Build()));
    }

    [Fact]
    public void A_polygon_is_culled_by_its_points_not_its_size_field()
    {
        var s = Shape("long roof", x: 12);
        s.Shape = ShapeKind.Polygon;
        s.Size = new Vector2(0.1f, 0.1f);
        // The tip reaches x 12 - 5 = 7, inside the view, while the size field alone would end at
        // 11.95.
        s.Points = new Vector2[] { new(-5, 0), new(0, 1), new(0, -1) };
        Assert.Equal(new[] { "long roof" }, Names(Build()));
    }

    [Fact]
    public void A_steady_scene_builds_without_allocating()
    {
        // Seven layers and three depths give 21 combinations for 200 shapes, so the sort also has
        // ties to settle.
        for (int i = 0; i < 200; i++) Shape("s" + i, layer: i % 7, z: i % 3, x: i % 20 - 10);
        Line("rope", layer: 3, z: 0);
        // One list serves all rounds, because a new one would grow its buffers inside the
        // measurement.
        var list = new WorldDrawList();
        var view = new View(_camera, _rt.Screen);
        list.Build(_rt, view); // warm up: buffers grow, sort helpers load

        // What Build allocates, it allocates in every round; the runtime may allocate once on this thread when it gets
        // round to recompiling a hot method (later on a loaded machine), so the least of a few rounds is Build's own.
        long least = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) list.Build(_rt, view);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, 0f)]
    [InlineData(3f, -2f, 5f, 1.5f, 4f, 0f)]
    [InlineData(-7f, 11f, 2.5f, -8f, 9.5f, 0f)]
    [InlineData(3f, -2f, 5f, 1.5f, 4f, 2f)] // the view held in on the right slides left
    public void The_view_maps_the_world_like_the_camera_but_with_y_down(float camX, float camY, float size, float worldX, float worldY, float maxRight)
    {
        _camera.Transform.Position = new Vector3(camX, camY, -10);
        _camera.OrthographicSize = size;
        _camera.MaxVisibleRight = maxRight;
        var view = new View(_camera, _rt.Screen);

        Vector2 engine = _camera.WorldToScreen(new Vector2(worldX, worldY), _rt.Screen);
        Vector2 raylib = view.ToPixels(worldX, worldY);

        Assert.Equal(engine.X, raylib.X, 3);
        // Height minus y, without a further 1, because these are positions and not pixel rows: in
        // the second case the engine's 990 becomes -90, above the window.
        Assert.Equal(_rt.Screen.Height - engine.Y, raylib.Y, 3);
    }

    /// <summary>
    /// Creation order is the age that settles ties, so the order of calls to this helper matters.
    /// </summary>
    private ShapeRenderer Shape(string name, int layer = 0, float z = 0, float x = 0, float y = 0, bool visible = true, GameObject? parent = null)
    {
        var obj = _rt.CreateObject(name, parent);
        obj.Transform.Position = new Vector3(x, y, z);
        var s = obj.AddComponent<ShapeRenderer>();
        s.Layer = layer;
        s.Visible = visible;
        return s;
    }

    /// <summary>
    /// The fallback ends lie inside the view. They are filled in here because a default argument
    /// for a Vector3 can't hold such values.
    /// </summary>
    private void Line(string name, int layer = 5, float z = 0, Vector3? from = null, Vector3? to = null)
    {
        var obj = _rt.CreateObject(name);
        obj.Transform.Position = new Vector3(0, 0, z);
        var line = obj.AddComponent<LineRenderer>();
        line.Layer = layer;
        line.Points = new[] { from ?? new Vector3(-1, 0, 0), to ?? new Vector3(1, 2, 0) };
    }

    private WorldDrawList Build()
    {
        var list = new WorldDrawList();
        list.Build(_rt, new View(_camera, _rt.Screen));
        return list;
    }

    private static string[] Names(WorldDrawList list)
    {
        var names = new List<string>();
        foreach (var item in list.Items) names.Add(item.Renderer.GameObject.Name);
        return names.ToArray();
    }
}
