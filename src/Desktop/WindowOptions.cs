namespace Cloudhook.Desktop;

/// <summary>How the game window opens and when it stops by itself.</summary>
/// <param name="Width">Window width in screen units (the drawable area may be larger on a HiDPI display).</param>
/// <param name="Height">Window height in screen units.</param>
/// <param name="Seconds">Close after this many seconds of real time; null runs until the player quits.</param>
/// <param name="ScreenshotPath">Save a PNG of the last frame here on the way out.</param>
/// <param name="Driver">Touches from a script or the autoplayer in place of the mouse; null for the player's own.</param>
public sealed record WindowOptions(int Width, int Height, double? Seconds, string? ScreenshotPath, string Title = WindowOptions.DefaultTitle,
    Cloudhook.Engine.Hosting.ITouchDriver? Driver = null)
{
    public const string DefaultTitle = "Cloudhook";

    /// <summary>
    /// Tell the game every frame took exactly this long (seconds, above 0 and at most
    /// <see cref="DesktopWindow.MaxFrameSeconds"/>) instead of the real time between frames, so a benchmark plays a
    /// fixed stretch of simulated time however fast the machine draws. Null (players) follows the real clock.
    /// </summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>Put back the size and place the window had when it last closed (the command line gave no size).</summary>
    public bool RememberSize { get; init; }

    /// <summary>No frame-rate cap and no vsync hint, so frames follow one another as fast as they can be made.</summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// Called after every frame's buffer swap with the world and the seconds that frame spent on input, the game and
    /// building the picture (the same figure as <see cref="WindowRunStats.MeanWorkSeconds"/>). It may change the
    /// world between frames; it runs outside the measured work.
    /// </summary>
    public Action<Cloudhook.Engine.Core.Runtime, double>? FrameObserver { get; init; }

    /// <summary>Writes the touches and keys of every frame as an input script when set.</summary>
    public Cloudhook.Engine.Hosting.InputRecorder? Recorder { get; init; }

    /// <summary>
    /// With <see cref="ScreenshotPath"/>, also saves the last frame without its labels ("-notext.png") and with each
    /// label in a key colour ("-text.png", named in "-text.txt"), so a test can read every label against what is
    /// drawn behind it.
    /// </summary>
    public bool TextLayers { get; init; }

    /// <summary>Closes the window before the next frame once cancelled (a benchmark's end, a test's deadline).</summary>
    public CancellationToken StopToken { get; init; }
}

/// <summary>Figures from the last <see cref="DesktopWindow.Run"/>, for tests and tuning.</summary>
/// <param name="Frames">Frames run.</param>
/// <param name="MeanFrameSeconds">Mean real time between frames (includes waiting for vsync).</param>
/// <param name="MeanWorkSeconds">Mean time a frame spent on input, the game and building the picture, before the swap.</param>
/// <param name="DrawAllocatedBytes">Bytes the renderers allocated over all frames after the first few (warm-up).</param>
/// <param name="MeanVertices">Corners handed to raylib per frame, on average, shapes and text alike.</param>
public sealed record WindowRunStats(long Frames, double MeanFrameSeconds, double MeanWorkSeconds, long DrawAllocatedBytes, double MeanVertices)
{
    /// <summary>Frames in which nothing on screen would have changed, so the last picture stayed up undrawn.</summary>
    public long UnchangedFrames { get; init; }

    /// <summary>
    /// The least the renderers allocated over any whole stretch of <see cref="DesktopWindow.AllocationStretchFrames"/>
    /// frames after the warm-up; null when no stretch was finished. A renderer that allocates as it draws does so in
    /// every stretch, while the runtime's own one-off allocations (recompiling a hot method, whenever a loaded machine
    /// gets round to it) land in one.
    /// </summary>
    public long? LeastStretchDrawAllocatedBytes { get; init; }
}
