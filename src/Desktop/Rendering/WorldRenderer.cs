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
    // What each item of the last frame looked like, to find how many of this frame's first items stood still.
    private int[] _hashes = new int[256], _lastHashes = new int[256];
    private Component?[] _renderers = new Component?[256], _lastRenderers = new Component?[256];
    private int _lastCount;
    private long _lastBackground, _lastMotion;
    // Each item's look and place this frame, and all of it as it was when a frame was last put on screen.
    private int[] _looks = new int[256], _shownLooks = new int[256];
    private Vector2[] _places = new Vector2[256], _shownPlaces = new Vector2[256];
    private PixelBox[] _boxes = new PixelBox[256], _shownBoxes = new PixelBox[256];
    // The background's fingerprint with each count of the still first items folded in: [k] holds the first k.
    private long[] _prefixes = new long[257];
    private Component?[] _shownRenderers = new Component?[256];
    private int _shownCount = -1;
    private long _shownBackground, _shownMotion;
    private PixelBox? _motionBox, _shownMotionBox;
    private bool _changedEverywhere;
    private PixelBox _changed;

    /// <summary>
    /// How many of the first items to draw look as they did last frame, over a background (sky, landscape, view)
    /// that does too; -1 when the background changed. Items drawn before any that moved can be kept as a picture.
    /// </summary>
    public int StillPrefix { get; private set; }

    /// <summary>Everything stood still since last frame, the scarf and the wind included.</summary>
    public bool AllStill { get; private set; }

    /// <summary>The fingerprint of the background and the still first items (and of the figure's motion when <see cref="AllStill"/>).</summary>
    public long PrefixSignature { get; private set; }

    public int ItemCount => _list.Items.Length;

    /// <summary>
    /// What <see cref="PrefixSignature"/> would be had only the first <paramref name="count"/> items stood still
    /// (without the figure's motion): a picture of fewer still items than there are now still shows them right.
    /// 0 when fewer than that stood still.
    /// </summary>
    public long PrefixSignatureOf(int count) =>
        StillPrefix >= count && count >= 0 ? WorldSignature.Mix(_prefixes[count], count) : 0;

    /// <summary>
    /// Whether this frame would look as the one last put on screen (see <see cref="MarkShown"/>) does: the same view
    /// and background, the same items with every field and the figure's motion as they were, and none drawn more than
    /// a pixel from where it was then. Something drifting slower than a pixel a frame is drawn again once it has moved
    /// a whole pixel; until then the picture up shows nothing a player could tell apart.
    /// </summary>
    public bool LooksAsShown { get; private set; }

    /// <summary>
    /// Where this frame differs from the one last put on screen (see <see cref="MarkShown"/>), when that is some of
    /// the screen and not all of it: the boxes of every item that changed in any way or moved at all, where it was
    /// and where it is, and the scarf's likewise. Drawn clipped to this area over a copy of that frame, this frame
    /// comes out as it would drawn whole. False when the view or background changed, an item came or went or changed
    /// places in the order, or the wind blows.
    /// </summary>
    public bool ChangedArea(out PixelBox area)
    {
        area = _changed;
        return !_changedEverywhere;
    }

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
        }
        else
        {
            _view = new View(camera, screen);
            _list.Build(runtime, _view);
        }
        long background = WorldSignature.Background(_view, _skyTop, _skyBottom);
        background = WorldSignature.Mix(background, screen.Width);
        background = WorldSignature.Mix(background, screen.Height);
        // The landscapes are drawn from their data, the scene and the view.
        if (_list.Landscapes is { } land)
            background = WorldSignature.Mix(background, HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(land), _list.Look?.Name, runtime.ActiveSceneName));

        var items = _list.Items;
        if (_hashes.Length < items.Length)
        {
            Array.Resize(ref _hashes, items.Length * 2);
            Array.Resize(ref _renderers, items.Length * 2);
        }
        if (_looks.Length < items.Length)
        {
            Array.Resize(ref _looks, items.Length * 2);
            Array.Resize(ref _places, items.Length * 2);
            Array.Resize(ref _boxes, items.Length * 2);
            Array.Resize(ref _prefixes, items.Length * 2 + 1);
        }
        bool backgroundStill = background == _lastBackground;
        int prefix = 0;
        bool running = backgroundStill;
        bool asShown = background == _shownBackground && items.Length == _shownCount;
        bool sameItems = asShown;
        var changed = PixelBox.Empty;
        // Squared world distance of one pixel: a move shorter than this shows nothing new.
        float pixel = _view.PixelsPerUnit > 0 ? 1f / (_view.PixelsPerUnit * _view.PixelsPerUnit) : 0f;
        long signature = background, prefixSignature = background;
        _prefixes[0] = background;
        for (int i = 0; i < items.Length; i++)
        {
            var renderer = items[i].Renderer;
            Vector3 at = renderer.Transform.DrawnPosition;
            int look = WorldSignature.Look(renderer, at.Z);
            var place = new Vector2(at.X, at.Y);
            int hash = WorldSignature.Item(look, at);
            _hashes[i] = hash;
            _renderers[i] = renderer;
            _looks[i] = look;
            _places[i] = place;
            var box = PixelBox.Of(renderer, at, _view);
            _boxes[i] = box;
            if (sameItems)
            {
                if (!ReferenceEquals(_shownRenderers[i], renderer)) sameItems = asShown = false;
                else if (_shownLooks[i] != look || _shownPlaces[i] != place)
                {
                    changed = changed.Union(_shownBoxes[i]).Union(box);
                    if (_shownLooks[i] != look || Vector2.DistanceSquared(_shownPlaces[i], place) >= pixel) asShown = false;
                }
            }
            signature = WorldSignature.Mix(signature, hash);
            if (running && i < _lastCount && ReferenceEquals(_lastRenderers[i], renderer) && _lastHashes[i] == hash)
            {
                prefix++;
                prefixSignature = WorldSignature.Mix(prefixSignature, hash);
                _prefixes[prefix] = prefixSignature;
            }
            else running = false;
        }
        // The scarf and the wind are drawn over everything, from the figure.
        long motion = _motion.Fingerprint(runtime);
        signature = WorldSignature.Mix(WorldSignature.Mix(signature, items.Length), motion);
        AllStill = backgroundStill && prefix == items.Length && motion == _lastMotion;
        LooksAsShown = asShown && motion == _shownMotion;
        _motionBox = runtime.MainCamera is null ? PixelBox.Empty : _motion.Box(runtime, _view);
        if (sameItems && motion != _shownMotion)
        {
            if (_motionBox is { } now && _shownMotionBox is { } then) changed = changed.Union(then).Union(now);
            else sameItems = false;
        }
        _changedEverywhere = !sameItems;
        _changed = changed;
        StillPrefix = backgroundStill ? prefix : -1;
        PrefixSignature = AllStill ? WorldSignature.Mix(PrefixSignatureOf(prefix), motion) : PrefixSignatureOf(prefix);

        Array.Clear(_lastRenderers, 0, _lastCount);
        (_hashes, _lastHashes) = (_lastHashes, _hashes);
        (_renderers, _lastRenderers) = (_lastRenderers, _renderers);
        _lastCount = items.Length;
        _lastBackground = background;
        _lastMotion = motion;
        return signature;
    }

    /// <summary>Notes what the last <see cref="Prepare"/> gathered as the picture now on screen.</summary>
    public void MarkShown()
    {
        int count = _lastCount;
        if (_shownRenderers.Length < count)
        {
            Array.Resize(ref _shownRenderers, _looks.Length);
            Array.Resize(ref _shownLooks, _looks.Length);
            Array.Resize(ref _shownPlaces, _looks.Length);
            Array.Resize(ref _shownBoxes, _looks.Length);
        }
        if (_shownCount > count) Array.Clear(_shownRenderers, count, _shownCount - count);
        Array.Copy(_lastRenderers, _shownRenderers, count);
        Array.Copy(_looks, _shownLooks, count);
        Array.Copy(_places, _shownPlaces, count);
        Array.Copy(_boxes, _shownBoxes, count);
        _shownCount = count;
        _shownBackground = _lastBackground;
        _shownMotion = _lastMotion;
        _shownMotionBox = _motionBox;
    }

    public void Draw(Runtime runtime)
    {
        if (!_prepared) Prepare(runtime);
        _prepared = false;
        DrawBackground(runtime);
        DrawItems(runtime, 0, ItemCount);
        DrawMotion(runtime);
    }

    /// <summary>The sky, or the scene's landscapes in its place.</summary>
    public void DrawBackground(Runtime runtime)
    {
        var screen = runtime.Screen;
        Paint.ClipTo(screen.Width, screen.Height);
        // A scene with landscapes paints its own sky and scenery; any other shows its camera's sky.
        if (runtime.MainCamera is not null && _list.Landscapes is { } land) _landscape.Draw(land, _list.Look?.Name, runtime.ActiveSceneName, _view);
        else DrawSky(_skyTop, _skyBottom, screen);
    }

    /// <summary>The shapes and lines from <paramref name="from"/> up to <paramref name="to"/>, in draw order.</summary>
    public void DrawItems(Runtime runtime, int from, int to)
    {
        if (runtime.MainCamera is null) return;
        Paint.ClipTo(runtime.Screen.Width, runtime.Screen.Height);
        var view = _view;
        var items = _list.Items;
        for (int i = from; i < to && i < items.Length; i++)
        {
            if (items[i].Renderer is ShapeRenderer shape) DrawShape(shape, view);
            else if (items[i].Renderer is LineRenderer line) DrawLine(line, view);
        }
    }

    public void DrawMotion(Runtime runtime)
    {
        if (runtime.MainCamera is not null) _motion.Draw(runtime, _view);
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
