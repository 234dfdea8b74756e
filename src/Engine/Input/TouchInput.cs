using System.Numerics;

namespace Cloudhook.Engine.Input;

/// <summary>
/// The touches of the current frame. The host feeds them once per frame (a held left mouse button is one touch);
/// every update of that frame sees the same state. Positions are pixels from the lower-left corner.
/// </summary>
/// <remarks>
/// Physics steps do not run every frame, so a quick tap can be down only in frames that hold no step. A press that
/// began is therefore kept as an event until the next physics step, which sees it as a touch present for that step
/// even when the finger has already lifted; every tap reaches the game's per-step touch reading exactly once.
/// </remarks>
public sealed class TouchInput
{
    private readonly List<Vector2> _next = new();
    private readonly List<Vector2> _current = new();
    private readonly List<Vector2> _previous = new();

    private bool _pressPending;
    private Vector2 _pressPoint;
    private bool _stepSeesPress;

    /// <summary>Touches down now; inside a physics step also a press that began since the last step and has lifted.</summary>
    public int TouchCount => _current.Count > 0 ? _current.Count : _stepSeesPress ? 1 : 0;

    public Vector2 GetTouch(int index) =>
        _current.Count == 0 && _stepSeesPress && index == 0 ? _pressPoint : _current[index];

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

    /// <summary>Whether a back press waits for the next frame (for recording what the host fed).</summary>
    public bool BackPending => _backPending;

    /// <summary>The first touch the host stated for the next frame, or null (for recording what the host fed).</summary>
    public Vector2? PendingTouch => _next.Count > 0 ? _next[0] : null;

    /// <summary>Frames a tap made by <see cref="TapAt"/> stays down: enough for a physics step to see it.</summary>
    public const int TapFrames = 2;

    private Vector2 _tapPoint;
    private int _tapFramesLeft;

    /// <summary>
    /// A tap at a screen point made by the game itself (a key that stands for a finger): from the next frame it is
    /// down for <see cref="TapFrames"/> frames, then lifts, exactly as the host's own touch would. A touch the host
    /// reports in the meantime wins; the tap waits behind no finger.
    /// </summary>
    public void TapAt(Vector2 point)
    {
        _tapPoint = point;
        _tapFramesLeft = TapFrames;
    }

    /// <summary>
    /// The host states what is down now; it takes effect at the start of the next frame. A host that polls events
    /// reports a press and release that both fell inside one poll as a touch down for this one frame.
    /// </summary>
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
        if (_tapFramesLeft > 0)
        {
            _tapFramesLeft--;
            if (_current.Count == 0) _current.Add(_tapPoint);
        }
        if (PressedThisFrame)
        {
            _pressPending = true;
            _pressPoint = _current[0];
        }
    }

    /// <summary>A physics step begins: it, and only it, sees the press that is still waiting for a step.</summary>
    internal void BeginStep()
    {
        _stepSeesPress = _pressPending;
        _pressPending = false;
    }

    /// <summary>
    /// The frame's physics steps are over. A press made while time stood still is not kept for the step after time
    /// runs again: it belonged to the screen that stopped time (a pause or offer control), not to the figure.
    /// </summary>
    internal void EndSteps(bool timeRunning)
    {
        _stepSeesPress = false;
        if (!timeRunning) _pressPending = false;
    }
}
