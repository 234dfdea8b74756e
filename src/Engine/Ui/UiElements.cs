using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;

namespace Cloudhook.Engine.Ui;

/// <summary>
/// The root of a screen's UI. Its children are laid out in a reference resolution (1920 x 1080 by default) and
/// scaled so that box fits the window (the smaller of the width and height ratios), so a layout keeps its
/// proportions on any screen and never runs past an edge.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1920f;
    public float ReferenceHeight = 1080f;

    /// <summary>Canvases with a higher order draw over lower ones (the test ads draw over everything).</summary>
    public int SortOrder;

    /// <summary>Lays out over the whole screen, a bottom strip's pixels included (the strip itself, full-screen ads).</summary>
    public bool WholeScreen;
}

/// <summary>A UI element's box: anchored to a point of its parent's box, offset in canvas units.</summary>
public sealed class UiRect : Component
{
    /// <summary>Point of the parent box this element hangs from, 0..1 each way (0,0 lower-left).</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Point of this box that sits on the anchor, 0..1 each way.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor, in canvas units (y up).</summary>
    public Vector2 Position;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Fill the parent's box whatever the size says (full-screen panels, fades).</summary>
    public bool Stretch;
}

public enum FillMethod { None, Horizontal, Vertical, Radial }
/// <summary>A panel's outline; <see cref="Star"/> is five-pointed and filled, <see cref="StarOutline"/> the same star's rim alone.</summary>
public enum UiShape { Rect, Rounded, Circle, Ring, Star, StarOutline }

/// <summary>A coloured panel; with a fill method, <see cref="FillAmount"/> shows a part of it (progress bars, countdown rings).</summary>
public sealed class UiImage : Component
{
    private float _fill = 1f;

    public Colour Colour = Colour.White;
    public UiShape Shape = UiShape.Rect;

    /// <summary>Corner radius in canvas units, for rounded panels.</summary>
    public float CornerRadius = 16f;

    public FillMethod FillMethod = FillMethod.None;

    /// <summary>How much shows, kept within 0..1 whatever is written.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Colour of the unfilled part (drawn under the fill); transparent for none.</summary>
    public Colour Track = Colour.Clear;

    /// <summary>Opacity multiplier that animations drive, 0..1.</summary>
    public float Alpha = 1f;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A label. Size is in canvas units, so text scales with the window.</summary>
public sealed class UiText : Component
{
    public string Text = "";
    public float FontSize = 48f;
    public Colour Colour = Colour.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Shadow under the text for legibility over the sky.</summary>
    public bool Shadow = true;

    public float Alpha = 1f;
}

/// <summary>A method to call by name on a component of an object: what buttons and animation events invoke.</summary>
public sealed class MethodBinding
{
    public MethodBinding(string target, string component, string method, Action invoke)
    {
        Target = target;
        Component = component;
        Method = method;
        Invoke = invoke;
    }

    public string Target { get; }
    public string Component { get; }
    public string Method { get; }
    public Action Invoke { get; }

    public override string ToString() => $"{Target}:{Component}.{Method}";
}

/// <summary>A pressable control: a press and release inside it calls each binding in order.</summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;
    public List<MethodBinding> OnClick = new();

    /// <summary>Raised after the bindings, for code that listens without content.</summary>
    public event Action? Clicked;

    public bool IsPressed { get; internal set; }

    /// <summary>False for a button that only stops taps reaching what lies under it (a screen's backdrop).</summary>
    public bool DoesSomething => OnClick.Count > 0 || Clicked is not null;

    /// <summary>Clicks the button as a finger would (bindings, then listeners); does nothing when not interactable.</summary>
    public void Click()
    {
        if (!Interactable || !IsAlive || !GameObject.ActiveInHierarchy) return;
        Runtime.Ui.Selected = GameObject;
        foreach (var binding in OnClick.ToArray())
        {
            try { binding.Invoke(); }
            catch (Exception e) { Runtime.Log.Error($"{GameObject.Path}: click {binding} failed: {e.GetType().Name}: {e.Message}"); }
        }
        Clicked?.Invoke();
        Runtime.Ui.RaiseClicked(this);
    }
}
