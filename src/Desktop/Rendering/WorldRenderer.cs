using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Input;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera: the sky gradient, then every visible shape and line in layer and
/// depth order. Buffers are kept between frames; nothing here allocates once the scene is steady.
/// </summary>
internal sealed class WorldRenderer
{
    private readonly WorldDrawList _list = new();
    private readonly PointBuffer _local = new();
    private readonly PointBuffer _pixels = new();
    private readonly Triangulator _triangulator = new();
    private readonly IndexBuffer _indices = new();
    private readonly LandscapePainter _landscape = new();
    private readonly MotionPainter _motion = new();
    private Colour[] _colours = new Colour[64];

    private static void DrawSky(Colour top, Colour bottom, Screen screen)
    {
        Raylib.DrawRectangleGradientV(0, 0, screen.Width, screen.Height, Paint.ToRaylib(top), Paint.ToRaylib(bottom));
        Paint.Vertices += 4;
    }

    private View _view;
    private bool _prepared;
    private Colour _skyTop, _skyBottom;

    /// <summary>
    /// Gathers what this frame draws and returns its fingerprint (see <see cref="WorldSignature"/>); the next
    /// <see cref="Draw"/> draws what was gathered.
    /// </summary>
    public long Prepare(Runtime runtime)
    {
        var screen = runtime.Screen;
        var camera = runtime.MainCamera;
        _skyTop = camera?.SkyTop ?? Camera.DefaultSkyTop;
        _skyBottom = camera?.SkyBottom ?? Camera.DefaultSkyBottom;
        _prepared = true;
        if (camera is null)
        {
            _list.Clear();
            _view = default;
            return WorldSignature.Of(_view, _skyTop, _skyBottom, ReadOnlySpan<DrawItem>.Empty) ^ screen.Width ^ ((long)screen.Height << 16);
        }
        _view = new View(camera, screen);
        _list.Build(runtime, _view);
        long signature = WorldSignature.Of(_view, _skyTop, _skyBottom, _list.Items);
        // The landscapes are drawn from their data, the scene and the view; the scarf and the wind from the figure.
        if (_list.Landscapes is { } land)
            signature ^= (long)HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(land), _list.Look?.Name, runtime.ActiveSceneName) << 20;
        return signature ^ (_motion.Fingerprint(runtime) * 31);
    }

    public void Draw(Runtime runtime)
    {
        if (!_prepared) Prepare(runtime);
        _prepared = false;
        var screen = runtime.Screen;
        Paint.ClipTo(screen.Width, screen.Height);
        if (runtime.MainCamera is null)
        {
            DrawSky(_skyTop, _skyBottom, screen);
            return;
        }
        var view = _view;
        // A scene with landscapes paints its own sky and scenery; any other shows its camera's sky.
        if (_list.Landscapes is { } land) _landscape.Draw(land, _list.Look?.Name, runtime.ActiveSceneName, view);
        else DrawSky(_skyTop, _skyBottom, screen);
        foreach (ref readonly var item in _list.Items)
        {
            if (item.Renderer is ShapeRenderer shape) DrawShape(shape, view);
            else if (item.Renderer is LineRenderer line) DrawLine(line, view);
        }
        _motion.Draw(runtime, view);
    }

    private void DrawShape(ShapeRenderer shape, in View view)
    {
        var t = shape.Transform;
        Vector3 origin = t.DrawnPosition;
        Vector2 scale = t.LossyScale;
        float radians = t.DrawnRotation * (MathF.PI / 180f);
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        float ppu = view.PixelsPerUnit;

        bool convex = ShapeOutline.Build(shape, ppu * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), _local);
        int n = _local.Count;
        if (n < 3) return;

        // Local -> world -> raylib pixels, and the gradient weight from each point's local height.
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            minY = MathF.Min(minY, _local[i].Y);
            maxY = MathF.Max(maxY, _local[i].Y);
        }
        _pixels.Clear();
        Vector2 centre = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            Vector2 l = _local[i] * scale;
            float wx = origin.X + l.X * cos - l.Y * sin;
            float wy = origin.Y + l.X * sin + l.Y * cos;
            Vector2 p = view.ToPixels(wx, wy);
            _pixels.Add(p);
            centre += p;
        }
        centre /= n;

        ReadOnlySpan<Colour> colours;
        Colour centreColour = shape.Colour;
        if (shape.GradientBottom is { } bottom && maxY > minY)
        {
            if (_colours.Length < n) _colours = new Colour[n * 2];
            float mid = 0;
            for (int i = 0; i < n; i++)
            {
                float down = (maxY - _local[i].Y) / (maxY - minY);
                _colours[i] = shape.Colour.Lerp(bottom, down);
                mid += down;
            }
            centreColour = shape.Colour.Lerp(bottom, mid / n);
            colours = _colours.AsSpan(0, n);
        }
        else
        {
            colours = new ReadOnlySpan<Colour>(in shape.Colour);
        }

        bool stroked = shape.Outline is { A: > 0 };
        bool soft = !(stroked && Paint.CoversEdge(shape.OutlineWidth * ppu, shape.Outline!.Value));
        if (shape.Colour.A > 0 || shape.GradientBottom is { A: > 0 })
        {
            if (convex) Paint.FillFan(centre, centreColour, _pixels.Span, colours, soft);
            else
            {
                _triangulator.Triangulate(_pixels.Span, _indices);
                Paint.FillTriangles(_pixels.Span, colours, _indices.Span, soft);
            }
        }
        if (shape.Outline is { A: > 0 } outline)
            Paint.Stroke(_pixels.Span, shape.OutlineWidth * ppu, outline);
    }

    private void DrawLine(LineRenderer line, in View view)
    {
        var points = line.Points;
        // A thin rope still shows as a hairline when the camera is zoomed far out.
        float width = MathF.Max(line.Width * view.PixelsPerUnit, 1f);
        Colour colour = line.Colour;
        Vector2 prev = view.ToPixels(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++)
        {
            Vector2 next = view.ToPixels(points[i].X, points[i].Y);
            if (Vector2.DistanceSquared(prev, next) < 1e-6f) continue;
            Paint.RoundSegment(prev, next, width, colour, _local);
            prev = next;
        }
    }
}
