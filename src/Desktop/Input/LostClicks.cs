namespace Cloudhook.Desktop.Input;

/// <summary>
/// Finds the clicks raylib never reported. Raylib keeps the mouse button as a state that each poll overwrites, so a
/// press and release that both land inside one poll leave no trace in it. A second, lossless stream of the same
/// button's presses and releases (see <see cref="X11RawButtons"/>) is weighed against what raylib reported, frame by
/// frame: a press in that stream that raylib never reported, once released while raylib shows the button up, was
/// a click that raylib lost.
/// </summary>
/// <remarks>
/// The two streams are read moments apart, so a press may reach one a frame before the other. A press raylib has
/// not reported yet is therefore only counted lost when its release has come too and raylib still shows no press:
/// had raylib seen the press, it would show it down or report it this frame. A press raylib reports first waits a
/// frame or two for its twin in the other stream, so the twin is not counted as a press raylib missed.
/// </remarks>
internal sealed class LostClicks
{
    /// <summary>How many frames a press raylib reported waits for its twin in the other stream.</summary>
    private const int TwinFrames = 2;

    private int _unreported;
    private int _reportedAhead, _aheadFramesLeft;

    /// <summary>
    /// Weighs one frame. <paramref name="presses"/> and <paramref name="releases"/> are what the lossless stream
    /// gave since the last frame; <paramref name="reportedPress"/> and <paramref name="down"/> are raylib's view
    /// after its poll. True when a click was lost and should reach the game as a touch for this frame.
    /// </summary>
    public bool Weigh(int presses, int releases, bool reportedPress, bool down)
    {
        if (_aheadFramesLeft > 0 && --_aheadFramesLeft == 0) _reportedAhead = 0;
        int matched = Math.Min(presses, _reportedAhead);
        _reportedAhead -= matched;
        _unreported += presses - matched;
        if (reportedPress)
        {
            if (_unreported > 0) _unreported--;
            else
            {
                _reportedAhead = 1;
                _aheadFramesLeft = TwinFrames;
            }
        }
        if (releases == 0 || _unreported == 0 || down || reportedPress) return false;
        // However many went missing inside one frame, the game can tell only one tap from them.
        _unreported = 0;
        return true;
    }
}
