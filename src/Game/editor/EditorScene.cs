using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Physics;
using Cloudhook.Game.Levels.Format;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Editor;

/// <summary>
/// The level as the editor draws it: each anchor is its kind's own template, asleep (nothing drifts, fades or leaves),
/// with its grab area behind it; the finish pole, the figure at the start with the view it starts in, the reach of
/// the view ahead of the selected anchor, and a red band over each gap wider than that reach.
/// </summary>
internal sealed class EditorScene
{
    private static readonly Colour GrabColour = new(0xff, 0xff, 0xff, 0x38), GapColour = new(0xff, 0x4e, 0x4e, 0x40),
        ReachColour = new(0xff, 0xd2, 0x5e, 0xb0), FrameColour = new(0xff, 0xff, 0xff, 0xa0), Clear = new(0, 0, 0, 0),
        SelectColour = new(0xff, 0xd2, 0x5e);

    private readonly Runtime _runtime;
    private readonly GameObject _root;
    private readonly List<GameObject> _anchors = new();
    private readonly List<string> _kindsShown = new();
    private readonly List<GameObject> _gapBands = new();
    private readonly GameObject _finish;
    private readonly GameObject _reach;
    private readonly GameObject _selection;
    private EditTarget? _selectionShown;
    private LevelFile? _level;

    public EditorScene(Runtime runtime, IReadOnlyDictionary<string, AnchorKind> kinds)
    {
        _runtime = runtime;
        Kinds = kinds;
        _root = runtime.CreateObject("EditedLevel");
        _finish = runtime.FindTemplate("FinishPole") is { } pole ? Asleep(runtime.Instantiate(pole, Vector3.Zero)) : runtime.CreateObject("FinishPole");
        _finish.Transform.SetParent(_root.Transform);
        StartFigure();
        _reach = Shape("Reach", ShapeKind.Box, Vector2.One, ReachColour, 6);
        _selection = Shape("Selection", ShapeKind.Ellipse, Vector2.One, Clear, 7);
        var ring = _selection.GetComponent<ShapeRenderer>()!;
        ring.Outline = SelectColour;
        ring.OutlineWidth = 0.25f;
    }

    public IReadOnlyDictionary<string, AnchorKind> Kinds { get; }

    /// <summary>Gaps wider than the view reaches ahead of the figure, from the start on: (from x, to x).</summary>
    public List<(double From, double To)> Gaps { get; } = new();

    public bool NeedsSelection(EditTarget? selected) => selected != _selectionShown;

    public void Show(LevelFile level, EditTarget? selected)
    {
        _level = level;
        bool sameKinds = _kindsShown.Count == level.Anchors.Count;
        for (int i = 0; sameKinds && i < level.Anchors.Count; i++) sameKinds = _kindsShown[i] == level.Anchors[i].Kind;
        if (!sameKinds) Rebuild(level);
        for (int i = 0; i < level.Anchors.Count; i++)
            _anchors[i].Transform.Position = new Vector3((float)level.Anchors[i].X, (float)level.Anchors[i].Y, 1);
        _finish.Transform.Position = new Vector3((float)level.FinishX, 0, 0);
        ShowGaps(level);
        ShowSelection(level, selected);
    }

    /// <summary>The anchor or the finish at a point of the world: what a grab there would catch, or the pole.</summary>
    public EditTarget? HitTest(Vector2 world)
    {
        if (_level is null) return null;
        if (_runtime.Physics.OverlapCircle(world, 0.2f) is { } hit)
        {
            for (var t = hit.GameObject.Transform; t is not null; t = t.Parent)
            {
                int i = _anchors.IndexOf(t.GameObject);
                if (i >= 0) return new EditTarget(i);
            }
        }
        if (MathF.Abs(world.X - (float)_level.FinishX) < 1.6f && world.Y is > -3 and < 31) return EditTarget.Finish;
        // A grab catches a little beside an anchor's shape; so does the editor.
        if (_runtime.Physics.OverlapCircle(world, SwingRules.GrabRadius) is { } near)
            for (var t = near.GameObject.Transform; t is not null; t = t.Parent)
            {
                int i = _anchors.IndexOf(t.GameObject);
                if (i >= 0) return new EditTarget(i);
            }
        return null;
    }

    private void Rebuild(LevelFile level)
    {
        foreach (var old in _anchors) _runtime.Destroy(old);
        _anchors.Clear();
        _kindsShown.Clear();
        for (int i = 0; i < level.Anchors.Count; i++)
        {
            var a = level.Anchors[i];
            var kind = Kinds[a.Kind];
            var at = new Vector3((float)a.X, (float)a.Y, 1);
            var obj = _runtime.FindTemplate(kind.Template) is { } template ? _runtime.Instantiate(template, at) : _runtime.CreateObject(kind.ObjectName);
            obj.Name = $"{kind.ObjectName} {i + 1}";
            if (kind.Scale is { } s) obj.Transform.LocalScale = new Vector2((float)s, (float)s);
            Asleep(obj);
            obj.Transform.SetParent(_root.Transform);
            GrabArea(obj);
            _anchors.Add(obj);
            _kindsShown.Add(a.Kind);
        }
    }

    /// <summary>The anchor's shapes stay as drawn: its behaviours (drift, fade, leave the view) never run here.</summary>
    private static GameObject Asleep(GameObject obj)
    {
        foreach (var o in obj.SelfAndDescendants())
            foreach (var c in o.Components)
                if (c is Behaviour b) b.Enabled = false;
        return obj;
    }

    /// <summary>Behind each collider, the shape a tap within grab reach of it covers.</summary>
    private void GrabArea(GameObject anchor)
    {
        var scale = anchor.Transform.LossyScale;
        float margin = SwingRules.GrabRadius;
        int n = 0;
        foreach (var c in anchor.Components)
        {
            var (kind, size) = c switch
            {
                CircleCollider circle => (ShapeKind.Circle, new Vector2(circle.Radius * 2 * scale.X + margin * 2, circle.Radius * 2 * scale.Y + margin * 2)),
                BoxCollider box => (ShapeKind.RoundedBox, new Vector2(box.Size.X * scale.X + margin * 2, box.Size.Y * scale.Y + margin * 2)),
                _ => (ShapeKind.Box, Vector2.Zero),
            };
            if (size == Vector2.Zero || c is not Collider { IsTrigger: false } collider) continue;
            var area = _runtime.CreateObject($"Grab{n++}", anchor);
            area.Transform.LocalScale = new Vector2(1 / scale.X, 1 / scale.Y);
            area.Transform.LocalPosition = new Vector3(collider.Offset, 0);
            var shape = area.AddComponent<ShapeRenderer>();
            shape.Shape = kind;
            shape.Size = size;
            shape.Roundness = 1;
            shape.Colour = GrabColour;
            shape.Layer = 3;
        }
    }

    private void StartFigure()
    {
        var figure = _runtime.CreateObject("Start", _root);
        figure.Transform.Position = new Vector3(PlayView.StartX, PlayView.StartY, 0);
        Part(figure, ShapeKind.Circle, new Vector2(0, 1.1f), new Vector2(0.9f, 0.9f), new Colour(0xff, 0xe0, 0xc0));
        Part(figure, ShapeKind.Capsule, new Vector2(0, 0), new Vector2(0.7f, 1.6f), new Colour(0xff, 0x5a, 0x4e));
        // The view the level starts in, at the narrowest window the game keeps whole.
        var frame = Shape("StartView", ShapeKind.Box, new Vector2(PlayView.HalfWidth * 2, PlayView.HalfHeight * 2), Clear, 8);
        frame.Transform.Position = new Vector3(PlayView.StartX + PlayView.FollowAhead, 21.8f, 0);
        var r = frame.GetComponent<ShapeRenderer>()!;
        r.Outline = FrameColour;
        r.OutlineWidth = 0.15f;
    }

    private static void Part(GameObject parent, ShapeKind kind, Vector2 at, Vector2 size, Colour colour)
    {
        var part = parent.Runtime.CreateObject(kind.ToString(), parent);
        part.Transform.LocalPosition = new Vector3(at, 0);
        var s = part.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Colour = colour;
        s.Layer = 6;
    }

    private GameObject Shape(string name, ShapeKind kind, Vector2 size, Colour colour, int layer)
    {
        var obj = _runtime.CreateObject(name, _root);
        var s = obj.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Colour = colour;
        s.Layer = layer;
        return obj;
    }

    private void ShowGaps(LevelFile level)
    {
        Gaps.Clear();
        // Balloons drift away from where they are placed and wind holds nothing, so only what stays counts.
        var xs = level.Anchors.Where(a => Kinds[a.Kind].SteppingStone)
            .Select(a => a.X).Append(PlayView.StartX).Order().ToList();
        for (int i = 1; i < xs.Count; i++)
            if (xs[i] - xs[i - 1] > PlayView.AheadOfFigure) Gaps.Add((xs[i - 1], xs[i]));
        while (_gapBands.Count < Gaps.Count) _gapBands.Add(Shape($"Gap{_gapBands.Count}", ShapeKind.Box, Vector2.One, GapColour, 2));
        for (int i = 0; i < _gapBands.Count; i++)
        {
            var band = _gapBands[i];
            band.SetActive(i < Gaps.Count);
            if (i >= Gaps.Count) continue;
            var (from, to) = Gaps[i];
            band.Transform.Position = new Vector3((float)(from + to) / 2, 22, 0);
            band.GetComponent<ShapeRenderer>()!.Size = new Vector2((float)(to - from), 50);
        }
    }

    private void ShowSelection(LevelFile level, EditTarget? selected)
    {
        _selectionShown = selected;
        bool anchor = selected is { IsFinish: false } s && s.Anchor < level.Anchors.Count;
        bool finish = selected is { IsFinish: true };
        _selection.SetActive(anchor || finish);
        _reach.SetActive(anchor);
        if (anchor)
        {
            var a = level.Anchors[selected!.Value.Anchor];
            _selection.Transform.Position = new Vector3((float)a.X, (float)a.Y, 0);
            _selection.GetComponent<ShapeRenderer>()!.Size = new Vector2(9, 6);
            // How far the player sees ahead from here: the next anchor should stand inside it.
            _reach.Transform.Position = new Vector3((float)a.X + PlayView.AheadOfFigure / 2, (float)a.Y - 4, 0);
            _reach.GetComponent<ShapeRenderer>()!.Size = new Vector2(PlayView.AheadOfFigure, 0.3f);
        }
        else if (finish)
        {
            _selection.Transform.Position = new Vector3((float)level.FinishX, 15, 0);
            _selection.GetComponent<ShapeRenderer>()!.Size = new Vector2(5, 34);
        }
    }
}
