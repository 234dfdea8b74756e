using System.Numerics;

namespace Cloudhook.Engine.Input;

/// <summary>
/// The touches of the current frame. The host feeds them once per frame (a held left mouse button is one touch);
/// every physics step and update of that frame sees the same state. Positions are pixels from the lower-left corner.
/// </summary>
public sealed class TouchInput
{
    private readonly List<Vector2> _next = new();
    private readonly List<Vector2> _current = new();
    private readonly List<Vector2> _previous = new();

    public int TouchCount => _current.Count;

    public Vector2 GetTouch(int index) => _current[index];

    /// <summary>The first touch began this frame (no touch was down the frame before).</summary>
    public bool PressedThisFrame => _current.Count > 0 && _previous.Count == 0;

    /// <summary>The last touch lifted this frame.</summary>
    public bool ReleasedThisFrame => _current.Count == 0 && _previous.Count > 0;

    /// <summary>Where the last touch was when it lifted (for clicks).</summary>
    public Vector2 LastPosition { get; private set; }

    /// <summary>The back control (Escape on the desktop) was pressed since the last frame.</summary>
    public bool BackPressedThisFrame { get; private set; }

    private bool _backPending;

    /// <summary>The host reports a press of the back control; the next frame sees it once.</summary>
    public void PressBack() => _backPending = true;

    /// <summary>The host states what is down now; it takes effect at the start of the next frame.</summary>
    public void SetTouches(ReadOnlySpan<Vector2> touches)
    {
        _next.Clear();
        foreach (var t in touches) _next.Add(t);
    }

    public void SetSingleTouch(Vector2? touch)
    {
        _next.Clear();
        if (touch is { } t) _next.Add(t);
    }

    internal void Sample()
    {
        BackPressedThisFrame = _backPending;
        _backPending = false;
        if (_current.Count > 0) LastPosition = _current[0];
        _previous.Clear();
        _previous.AddRange(_current);
        _current.Clear();
        _current.AddRange(_next);
    }
}
