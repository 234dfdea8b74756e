using System.Numerics;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Ui;

/// <summary>A box on the screen in pixels from the lower-left corner.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// Lays the UI out on the screen and turns touches into clicks. Touches are not consumed: the game still sees a
/// press that lands on a button, which is why the play controllers ignore the corner the pause button sits in.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;
    private UiButton? _pressed;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiScreen> _screens = new();

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        Focus = new KeyFocus(this);
    }

    /// <summary>The keyboard and pad focus through the buttons on screen.</summary>
    public KeyFocus Focus { get; }

    /// <summary>Every screen in the world, shown or not, in the order they were made.</summary>
    internal IReadOnlyList<UiScreen> Screens => _screens;

    internal void AddScreen(UiScreen screen) => _screens.Add(screen);
    internal void RemoveScreen(UiScreen screen) => _screens.Remove(screen);

    /// <summary>The control selected by the last click.</summary>
    public GameObject? Selected { get; set; }

    /// <summary>Raised after any button's own bindings and listeners ran: one place to hear every click (a click sound).</summary>
    public event Action<UiButton>? ButtonClicked;

    internal void RaiseClicked(UiButton button) => ButtonClicked?.Invoke(button);

    /// <summary>
    /// Pixels per canvas unit for a canvas on the current screen: the smaller of the width and height ratios, so the
    /// whole reference box fits in any window. A wide window gets more room at the sides, a tall one above and below;
    /// elements anchored to edges and corners follow them there.
    /// </summary>
    public float Scale(Canvas canvas) => Math.Min(
        _runtime.Screen.Width / Math.Max(1f, canvas.ReferenceWidth),
        CanvasRect(canvas).Height / Math.Max(1f, canvas.ReferenceHeight));

    /// <summary>The whole screen for a canvas that asks for it, else what lies above any bottom strip.</summary>
    public ScreenRect CanvasRect(Canvas canvas)
    {
        var screen = _runtime.Screen;
        return canvas.WholeScreen
            ? new ScreenRect(0, 0, screen.Width, screen.Height)
            : new ScreenRect(0, screen.BottomInset, screen.Width, screen.ViewHeight);
    }

    /// <summary>The element's box on screen, composed up through its parents to its canvas.</summary>
    public ScreenRect Layout(GameObject obj)
    {
        var canvas = CanvasOf(obj);
        if (canvas is null) return default;
        if (obj == canvas.GameObject) return CanvasRect(canvas);
        var parentRect = obj.Transform.Parent is { } p ? Layout(p.GameObject) : CanvasRect(canvas);
        var rect = obj.GetComponent<UiRect>();
        if (rect is null) return parentRect;
        if (rect.Stretch) return parentRect;
        float s = Scale(canvas);
        float w = rect.Size.X * s, h = rect.Size.Y * s;
        float ax = parentRect.X + parentRect.Width * rect.Anchor.X + rect.Position.X * s;
        float ay = parentRect.Y + parentRect.Height * rect.Anchor.Y + rect.Position.Y * s;
        return new ScreenRect(ax - w * rect.Pivot.X, ay - h * rect.Pivot.Y, w, h);
    }

    public Canvas? CanvasOf(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
        }
        return null;
    }

    /// <summary>Active canvases in draw order (back to front).</summary>
    public List<Canvas> Canvases()
    {
        var list = new List<Canvas>();
        CollectCanvases(list);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the active canvases in draw order: sort order, then
    /// creation. Objects are held in creation order, so inserting behind every equal sort order keeps it.
    /// </summary>
    public void CollectCanvases(List<Canvas> into)
    {
        into.Clear();
        var objects = _runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            var canvas = obj.GetComponent<Canvas>();
            if (canvas is null || !obj.ActiveInHierarchy) continue;
            // There are only ever a handful of canvases.
            int at = into.Count;
            while (at > 0 && into[at - 1].SortOrder > canvas.SortOrder) at--;
            into.Insert(at, canvas);
        }
    }

    /// <summary>The front-most interactable button under a point, if any.</summary>
    public UiButton? ButtonAt(Vector2 point)
    {
        // A press walks the UI without allocating: the canvas list is kept and the tree is walked by index.
        CollectCanvases(_canvases);
        UiButton? best = null;
        for (int i = 0; i < _canvases.Count; i++) best = LastButtonAt(_canvases[i].GameObject, point) ?? best;
        _canvases.Clear();
        return best;
    }

    /// <summary>The last interactable button under the point in this subtree, depth first, the object before its children.</summary>
    private UiButton? LastButtonAt(GameObject obj, Vector2 point)
    {
        UiButton? best = null;
        if (obj.ActiveInHierarchy && obj.GetComponent<UiButton>() is { Interactable: true } button && Layout(obj).Contains(point))
            best = button;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) best = LastButtonAt(children[i].GameObject, point) ?? best;
        return best;
    }

    internal void ProcessInput()
    {
        var input = _runtime.Input;
        if (input.PressedThisFrame)
        {
            _pressed = ButtonAt(input.GetTouch(0));
            if (_pressed is not null) _pressed.IsPressed = true;
        }
        else if (input.ReleasedThisFrame && _pressed is not null)
        {
            var button = _pressed;
            _pressed = null;
            button.IsPressed = false;
            if (button.IsAlive && button.GameObject.ActiveInHierarchy && ButtonAt(input.LastPosition) == button) button.Click();
        }
        if (_pressed is { IsAlive: false }) _pressed = null;
        Focus.Process(_runtime);
    }
}
