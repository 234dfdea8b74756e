/*
 * Compares the box computed for a renderer with the pixels that renderer really produces. The test
 * hands its work to a window process, where one hidden window and one render texture serve all the
 * cases in turn. Each case builds a fresh world with a camera and a single object, prepares the
 * renderer, computes the box, draws into the texture and reads it back. The box and the drawing
 * must come from the same runtime and screen size, or their pixels would not be comparable.
 */
using System.Numerics;
using Cloudhook.Desktop.Rendering;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Raylib_cs;
using Xunit.Abstractions;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// A frame that differs from the last only in part is drawn clipped to the boxes of what changed, over a copy of the
/// last: a box that misses a pixel an item draws would leave that pixel stale. Each shape is drawn alone into a
/// texture, and every pixel it touched must lie in its box.
/// </summary>
public sealed class PixelBoxTests(ITestOutputHelper output)
{
    private const int Width = 320, Height = 240;

    [DisplayFact]
    public void Every_pixel_a_shape_or_line_draws_lies_in_its_box() => WindowProcess.Scenario(DrawEach, output);

    /// <summary>
    /// The cases favour shapes whose pixels reach past their plain size: wide outlines, a sharp
    /// tip, an offset that is turned and unevenly scaled. Make is a factory, so each world gets a
    /// component of its own.
    /// </summary>
    private static readonly (string Name, Func<Component> Make, Vector3 At, float Turn, Vector2 Scale)[] Cases =
    [
        ("circle with a thick outline", () => new ShapeRenderer { Shape = ShapeKind.Circle, Size = new(2, 2), Outline = Colour.Black, OutlineWidth = 1f }, new(-3, 2, 0), 0, Vector2.One),
        ("ellipse turned and squashed", () => new ShapeRenderer { Shape = ShapeKind.Ellipse, Size = new(3, 1), Offset = new(0.5f, 0.2f) }, new(2, -2, 0), 37, new(2, 0.5f)),
        ("rounded box with an outline", () => new ShapeRenderer { Shape = ShapeKind.RoundedBox, Size = new(2.5f, 1.2f), Roundness = 0.3f, Outline = Colour.White, OutlineWidth = 0.15f }, new(4, 3, 0), -20, Vector2.One),
        ("polygon with a sharp spike", () => new ShapeRenderer { Shape = ShapeKind.Polygon, Points = [new(0, 0), new(3, 0.15f), new(0, 0.3f)], Outline = Colour.Black, OutlineWidth = 0.6f }, new(-6, -3, 0), 0, Vector2.One),
        ("thick rope", () => new LineRenderer { Points = [new(-2, -1, 0), new(1, 2.5f, 0), new(3, 0, 0)], Width = 0.4f }, Vector3.Zero, 0, Vector2.One),
    ];

    private static void DrawEach(string[] _)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "Cloudhook pixel boxes");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        var target = Raylib.LoadRenderTexture(Width, Height);
        try
        {
            foreach (var c in Cases)
            {
                var runtime = new Runtime();
                runtime.Screen.Resize(Width, Height);
                var cam = runtime.CreateObject("Main Camera");
                cam.Tag = Camera.MainTag;
                cam.AddComponent<Camera>().OrthographicSize = 5;
                var obj = runtime.CreateObject(c.Name);
                obj.Transform.Position = c.At;
                obj.Transform.Rotation = c.Turn;
                obj.Transform.LocalScale = c.Scale;
                var renderer = obj.AddComponent(c.Make());
                var world = new WorldRenderer();
                world.Prepare(runtime);
                var box = PixelBox.Of(renderer, obj.Transform.DrawnPosition, new View(runtime.MainCamera!, runtime.Screen));

                Raylib.BeginDrawing();
                Raylib.BeginTextureMode(target);
                ScreenCopy.TopRowFirst(Width, Height);
                // Clearing to zero alpha lets the readback take any pixel with alpha as drawn.
                Raylib.ClearBackground(new Color(0, 0, 0, 0));
                // With culling on, triangles wound the other way would be dropped and their pixels
                // never checked.
                Rlgl.DisableBackfaceCulling();
                world.DrawItems(runtime, 0, world.ItemCount);
                // Raylib queues geometry, so the batch is flushed while the texture is still the
                // target.
                Rlgl.DrawRenderBatchActive();
                Raylib.EndTextureMode();
                Raylib.EndDrawing();

                var image = Raylib.LoadImageFromTexture(target.Texture);
                int drawn = 0, outside = 0;
                for (int y = 0; y < Height; y++)
                    for (int x = 0; x < Width; x++)
                    {
                        // Box edges are widened to whole pixels: a box from 10.4 to 20.2 admits
                        // columns 10 to 20, and column 21 counts as outside.
                        if (Raylib.GetImageColor(image, x, y).A == 0) continue;
                        drawn++;
                        // A pixel's square must lie in the box, or the clipped redraw would not reach it.
                        if (x < MathF.Floor(box.MinX) || x + 1 > MathF.Ceiling(box.MaxX) || y < MathF.Floor(box.MinY) || y + 1 > MathF.Ceiling(box.MaxY)) outside++;
                    }
                Raylib.UnloadImage(image);
                Console.WriteLine($"{c.Name}: {drawn} pixels drawn, {outside} outside its box {box}");
                // Without a minimum, a shape that drew nothing would pass with no pixels outside.
                Assert.True(drawn > 50, $"{c.Name}: only {drawn} pixels were drawn");
                Assert.True(outside == 0, $"{c.Name}: {outside} of {drawn} pixels lie outside its box {box}");
            }
        }
        finally
        {
            // The texture goes first, because closing the window ends the graphics context it
            // belongs to.
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }
}
