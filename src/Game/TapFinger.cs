using System.Numerics;

namespace Cloudhook.Game;

/// <summary>
/// A finger that taps screen points the way a player's does: down for a couple of frames, then up for a few, so
/// every tap is one press and one release that the game and the buttons both see.
/// </summary>
public sealed class TapFinger
{
    /// <summary>Frames a tap is held, and the least number of frames between taps.</summary>
    public const int HoldFrames = 2, GapFrames = 3;

    private Vector2 _at;
    private int _holdLeft;
    private int _gap;

    /// <summary>
    /// While a tap is under way, its touch for this frame (the point held, or null while lifted) and true; false
    /// when the finger is free to tap again.
    /// </summary>
    public bool Busy(out Vector2? touch)
    {
        if (_holdLeft > 0)
        {
            _holdLeft--;
            touch = _at;
            return true;
        }
        touch = null;
        if (_gap == 0) return false;
        _gap--;
        return true;
    }

    /// <summary>Starts a tap at <paramref name="screen"/>; the point is this frame's touch.</summary>
    public Vector2 Tap(Vector2 screen)
    {
        _at = screen;
        _holdLeft = HoldFrames - 1;
        _gap = GapFrames;
        return screen;
    }
}
