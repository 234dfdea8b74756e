using System.Numerics;
using Cloudhook.Engine.Input;
using Raylib_cs;

namespace Cloudhook.Desktop.Input;

/// <summary>
/// Turns the mouse and touch screen into the engine's touches: a held left button is one touch at the cursor, and
/// each real touch point is another. Raylib reports positions in its drawing units from the top-left; the engine
/// wants drawable pixels from the lower-left, converted here once.
/// </summary>
internal sealed class PointerInput : IDisposable
{
    /// <summary>Raylib mirrors the mouse into touch point 0 on desktops; a touch this close to the cursor is that mirror.</summary>
    private const float SameFingerPixels = 2f;

    private readonly Vector2[] _touches = new Vector2[11];
    private readonly LostClicks _lost = new();
    private X11RawButtons? _raw;

    /// <summary>
    /// Weighs raylib's mouse button against <paramref name="raw"/>, the button's every press and release, so a
    /// click raylib lost inside one poll still reaches the game. Takes ownership; null leaves raylib's view alone.
    /// </summary>
    public void WatchRawButtons(X11RawButtons? raw)
    {
        _raw?.Dispose();
        _raw = raw;
    }

    /// <summary>Samples raylib and hands this frame's touches to the engine.</summary>
    public void Feed(TouchInput input, float pixelsPerUnit, int drawableHeight)
    {
        int count = 0;
        Vector2 mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Weighed every frame, held or not: the other stream's presses must meet raylib's as they come.
        bool lost = LostClick(down);
        if (down || lost) _touches[count++] = ToEngine(mouse, pixelsPerUnit, drawableHeight);
        int points = Math.Min(Raylib.GetTouchPointCount(), _touches.Length - 1);
        for (int i = 0; i < points; i++)
        {
            Vector2 p = Raylib.GetTouchPosition(i);
            // Desktop raylib echoes the cursor as touch point 0 (for any button); that is the mouse, not a finger.
            if (Vector2.Distance(p, mouse) <= SameFingerPixels) continue;
            _touches[count++] = ToEngine(p, pixelsPerUnit, drawableHeight);
        }
        input.SetTouches(_touches.AsSpan(0, count));
    }

    /// <summary>A click raylib never reported came since the last frame: it is a touch for this one frame.</summary>
    private bool LostClick(bool down)
    {
        if (_raw is null) return false;
        var (presses, releases) = _raw.Drain();
        // Raw clicks come from anywhere on the desktop; only those over the window are the game's.
        if (!Raylib.IsCursorOnScreen()) presses = releases = 0;
        return _lost.Weigh(presses, releases, Raylib.IsMouseButtonPressed(MouseButton.Left), down);
    }

    public void Dispose() => WatchRawButtons(null);

    /// <summary>
    /// A raylib position (drawing units, y down) to engine pixels (drawable pixels, y up).
    /// <paramref name="pixelsPerUnit"/> is drawable pixels per drawing unit: 1, or the HiDPI scale.
    /// </summary>
    public static Vector2 ToEngine(Vector2 raylib, float pixelsPerUnit, int drawableHeight) =>
        new(raylib.X * pixelsPerUnit, drawableHeight - raylib.Y * pixelsPerUnit);
}
