using System.Numerics;
using System.Text;

namespace Cloudhook.Engine.Input;

/// <summary>The keys an editing screen answers to beyond the game's own (letters for its shortcuts).</summary>
public enum EditKey
{
    Delete,
    Backspace,
    Tab,
    Home,
    End,
    G,
    P,
    S,
    Y,
    Z,
}

/// <summary>A key press with the modifiers held as it went down.</summary>
public readonly record struct EditPress(EditKey Key, bool Control, bool Shift);

/// <summary>
/// What an editing screen reads that play never does: key presses with their modifiers (Ctrl+Z), typed text, the
/// wheel, and where the pointer is while no button is held. Sampled once per frame like touches: the host reports
/// as things happen, and every update of the next frame sees them once. Play never reads it, so a run's input and
/// its trace are the same with or without it.
/// </summary>
public sealed class EditInput
{
    private readonly List<EditPress> _pending = new();
    private readonly List<EditPress> _current = new();
    private readonly StringBuilder _typedPending = new();
    private float _wheelPending;

    /// <summary>Text typed since the frame before (printable characters only).</summary>
    public string Typed { get; private set; } = "";

    /// <summary>Wheel notches since the frame before: positive away from the user.</summary>
    public float Wheel { get; private set; }

    /// <summary>Where the pointer is, in screen pixels from the lower-left; none when the host has no pointer over the screen.</summary>
    public Vector2? Pointer { get; private set; }

    private Vector2? _pointerPending;

    public IReadOnlyList<EditPress> Presses => _current;

    public void Press(EditKey key, bool control = false, bool shift = false) => _pending.Add(new EditPress(key, control, shift));

    public void Type(char c)
    {
        if (!char.IsControl(c) && _typedPending.Length < 256) _typedPending.Append(c);
    }

    public void Scroll(float notches)
    {
        if (float.IsFinite(notches)) _wheelPending += notches;
    }

    public void PointAt(Vector2? pointer) => _pointerPending = pointer;

    /// <summary>Where the host put the pointer for the coming frame (for recording what was fed).</summary>
    public Vector2? PendingPointer => _pointerPending;

    /// <summary>Whether <paramref name="key"/> went down this frame with exactly these modifiers.</summary>
    public bool PressedThisFrame(EditKey key, bool control = false, bool shift = false)
    {
        foreach (var p in _current)
            if (p.Key == key && p.Control == control && p.Shift == shift) return true;
        return false;
    }

    internal void Sample()
    {
        _current.Clear();
        _current.AddRange(_pending);
        _pending.Clear();
        Typed = _typedPending.Length == 0 ? "" : _typedPending.ToString();
        _typedPending.Clear();
        Wheel = _wheelPending;
        _wheelPending = 0;
        Pointer = _pointerPending;
    }
}
