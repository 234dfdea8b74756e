using System.Numerics;
using Cloudhook.Engine.Input;
using Raylib_cs;

namespace Cloudhook.Desktop.Input;

/// <summary>
/// Turns the mouse and touch screen into the engine's touches: a held left button is one touch at the cursor, and
/// each real touch point is another. Raylib reports positions in its drawing units from the top-left; the engine
/// wants drawable pixels from the lower-left, converted here once.
/// </summary>
internal sealed class PointerInput
{
    /// <summary>Raylib mirrors the mouse into touch point 0 on desktops; a touch this close to the cursor is that mirror.</summary>
    private const float SameFingerPixels = 2f;

    private readonly Vector2[] _touches = new Vector2[11];

    /// <summary>Samples raylib and hands this frame's touches to the engine.</summary>
    public void Feed(TouchInput input, float pixelsPerUnit, int drawableHeight)
    {
        int count = 0;
        Vector2 mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) _touches[count++] = ToEngine(mouse, pixelsPerUnit, drawableHeight);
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

    /// <summary>
    /// A raylib position (drawing units, y down) to engine pixels (drawable pixels, y up).
    /// <paramref name="pixelsPerUnit"/> is drawable pixels per drawing unit: 1, or the HiDPI scale.
    /// </summary>
    public static Vector2 ToEngine(Vector2 raylib, float pixelsPerUnit, int drawableHeight) =>
        new(raylib.X * pixelsPerUnit, drawableHeight - raylib.Y * pixelsPerUnit);
}
