using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;
using Raylib_cs;

namespace Cloudhook.Desktop.Rendering;

/// <summary>
/// Draws a shape and a word where nothing shows, before the world is ready. A software renderer builds its
/// pipeline for each kind of draw the first time it meets one (about 10 ms on this machine's), and done here, while
/// the world may still be loading on another thread, that work no longer holds up the first frame. The frame clears
/// the buffer before it draws, so nothing drawn here is ever seen.
/// </summary>
internal static class DrawWarmUp
{
    public static void Run(TextPainter text)
    {
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawRectangle(-64, -64, 8, 8, Color.White);
        text.Draw("Ag", -400, -400, 200, 100, 40, TextAlign.Left, Colour.White, shadow: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
