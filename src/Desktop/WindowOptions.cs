namespace Cloudhook.Desktop;

/// <summary>How the game window opens and when it stops by itself.</summary>
/// <param name="Width">Window width in screen units (the drawable area may be larger on a HiDPI display).</param>
/// <param name="Height">Window height in screen units.</param>
/// <param name="Seconds">Close after this many seconds of real time; null runs until the player quits.</param>
/// <param name="ScreenshotPath">Save a PNG of the last frame here on the way out.</param>
/// <param name="Driver">Touches from a script or the autoplayer in place of the mouse; null for the player's own.</param>
public sealed record WindowOptions(int Width, int Height, double? Seconds, string? ScreenshotPath, string Title = "Cloudhook",
    Cloudhook.Engine.Hosting.ITouchDriver? Driver = null);

/// <summary>Figures from the last <see cref="DesktopWindow.Run"/>, for tests and tuning.</summary>
/// <param name="Frames">Frames run.</param>
/// <param name="MeanFrameSeconds">Mean real time between frames (includes waiting for vsync).</param>
/// <param name="MeanWorkSeconds">Mean time a frame spent on input, the game and building the picture, before the swap.</param>
/// <param name="DrawAllocatedBytes">Bytes the renderers allocated over all frames after the first few (warm-up).</param>
public sealed record WindowRunStats(long Frames, double MeanFrameSeconds, double MeanWorkSeconds, long DrawAllocatedBytes);
