using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;

namespace Cloudhook.Engine.Ui;

/// <summary>
/// A focus that the arrow keys (or a pad's stick) move through the buttons on screen, and Enter (or the pad's A)
/// presses, so every screen works without a pointer. Only the front-most screen that has buttons takes part (the
/// pause screen, not the pause button under it). Enter with nothing focused presses the screen's first button (the
/// top one), so a screen's main action is one key away. While the game has the keys for itself (the figure in play)
/// it sets <see cref="Suspended"/> and the focus goes away.
/// </summary>
public sealed class KeyFocus
{
    private readonly UiSystem _ui;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiButton> _candidates = new();

    internal KeyFocus(UiSystem ui) => _ui = ui;

    /// <summary>The focused button, or null; the renderer rings it.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>
    /// The game uses the keys itself (Enter hooks): the next frame's arrows and Enter leave the buttons alone. It lasts
    /// one frame, so the game sets it every frame it needs it, and a scene that no longer sets it gets its focus back.
    /// </summary>
    public bool Suspended { get; set; }

    internal void Process(Runtime runtime)
    {
        bool suspended = Suspended;
        Suspended = false;
        if (suspended)
        {
            Focused = null;
            return;
        }
        var keys = runtime.Keys;
        Vector2? step = keys.PressedThisFrame(Key.Up) ? Vector2.UnitY
            : keys.PressedThisFrame(Key.Down) ? -Vector2.UnitY
            : keys.PressedThisFrame(Key.Left) ? -Vector2.UnitX
            : keys.PressedThisFrame(Key.Right) ? Vector2.UnitX
            : null;
        bool press = keys.PressedThisFrame(Key.Enter) || keys.PressedThisFrame(Key.PadA);
        if (step is null && !press)
        {
            if (Focused is not null && !Showing(Focused)) Focused = null;
            return;
        }
        Collect(runtime);
        if (Focused is not null && !_candidates.Contains(Focused)) Focused = null;
        if (step is { } direction) Focused = Focused is null ? First() : Neighbour(Focused, direction) ?? Focused;
        else if ((Focused ??= First()) is { } button) button.Click();
        _candidates.Clear();
    }

    /// <summary>Whether a screen with a button to press is showing (a pause screen, an offer, an end card).</summary>
    /// <remarks>The game asks every frame, so it looks at the few screens there are, not at the whole UI.</remarks>
    public bool ScreenShowing()
    {
        var screens = _ui.Screens;
        for (int i = 0; i < screens.Count; i++)
        {
            var obj = screens[i].GameObject;
            if (obj.ActiveInHierarchy && _ui.CanvasOf(obj) is not null && HasButton(obj)) return true;
        }
        return false;
    }

    // A backdrop that only blocks taps is no control: the ring skips it and Enter never presses it.
    private static bool Showing(UiButton b) => b.IsAlive && b.Interactable && b.DoesSomething && b.GameObject.ActiveInHierarchy;

    /// <summary>The buttons of the front-most screen that has any; with no screen showing, every button.</summary>
    private void Collect(Runtime runtime)
    {
        _candidates.Clear();
        _ui.CollectCanvases(_canvases);
        GameObject? front = null;
        foreach (var canvas in _canvases) FindFrontScreen(canvas.GameObject, ref front);
        if (front is not null) AddButtons(front);
        else foreach (var canvas in _canvases) AddButtons(canvas.GameObject);
        _canvases.Clear();
    }

    /// <summary>Depth first in draw order, so the last screen met is the one drawn on top.</summary>
    private static void FindFrontScreen(GameObject obj, ref GameObject? front)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<UiScreen>() is not null && HasButton(obj)) front = obj;
        foreach (var child in obj.Transform.Children) FindFrontScreen(child.GameObject, ref front);
    }

    private static bool HasButton(GameObject obj)
    {
        if (obj.ActiveInHierarchy && obj.GetComponent<UiButton>() is { } b && Showing(b)) return true;
        foreach (var child in obj.Transform.Children)
            if (HasButton(child.GameObject)) return true;
        return false;
    }

    private void AddButtons(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<UiButton>() is { } b && Showing(b)) _candidates.Add(b);
        foreach (var child in obj.Transform.Children) AddButtons(child.GameObject);
    }

    /// <summary>The top button, the left one of a row.</summary>
    private UiButton? First()
    {
        UiButton? best = null;
        Vector2 bestAt = default;
        foreach (var b in _candidates)
        {
            Vector2 at = _ui.Layout(b.GameObject).Centre;
            if (best is null || at.Y > bestAt.Y + 1f || (MathF.Abs(at.Y - bestAt.Y) <= 1f && at.X < bestAt.X))
            {
                best = b;
                bestAt = at;
            }
        }
        return best;
    }

    /// <summary>The nearest button that lies in the direction pressed; sideways distance counts double.</summary>
    private UiButton? Neighbour(UiButton from, Vector2 direction)
    {
        Vector2 origin = _ui.Layout(from.GameObject).Centre;
        UiButton? best = null;
        float bestCost = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            Vector2 d = _ui.Layout(b.GameObject).Centre - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float cost = along + 2f * across;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = b;
            }
        }
        return best;
    }
}
