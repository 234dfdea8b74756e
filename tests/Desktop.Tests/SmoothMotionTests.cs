using System.Globalization;
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Physics;
using Cloudhook.Game;
using Xunit.Abstractions;

namespace Cloudhook.Desktop.Tests;

/// <summary>
/// The figure in a real window at display rates other than the physics step's: every frame drawn while it moves
/// shows it somewhere new. The child writes a frame log (the torso as drawn and as the last step left it) to its output.
/// </summary>
public sealed class SmoothMotionTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void Every_frame_shows_the_moving_figure_somewhere_new_at_60_and_144_hz()
    {
        WindowProcess.Scenario(FrameLog, output, args: ["60"]);
        WindowProcess.Scenario(FrameLog, output, args: ["144"]);
    }

    private static void FrameLog(string[] args)
    {
        int hertz = int.Parse(args[0], CultureInfo.InvariantCulture);
        const int Frames = 400;
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-smooth-tests", Guid.NewGuid().ToString("N"));
        using var stop = new CancellationTokenSource();
        int frame = 0, moving = 0, stillDrawn = 0, stillStepped = 0;
        Vector3? lastDrawn = null, lastStepped = null;
        var log = new System.Text.StringBuilder();
        var options = new WindowOptions(960, 540, Seconds: null, ScreenshotPath: null, Driver: new Autoplayer())
        {
            // The window's clock says each frame lasted one display frame, so the run is a run at that rate.
            FixedFrameSeconds = 1f / hertz,
            StopToken = stop.Token,
            FrameObserver = (runtime, _) =>
            {
                if (++frame >= Frames) stop.Cancel();
                if (runtime.Find("Torso") is not { } torso || torso.GetComponent<Body>() is not { } body) return;
                Vector3 drawn = torso.Transform.DrawnPosition, stepped = torso.Transform.Position;
                bool inPlay = runtime.Clock.TimeScale > 0 && body.IsDynamic && body.Velocity.Length() > 0.5f;
                if (inPlay && lastDrawn is { } d && lastStepped is { } s)
                {
                    moving++;
                    if (Vector3.Distance(d, drawn) < 1e-5f) stillDrawn++;
                    if (Vector3.Distance(s, stepped) < 1e-5f) stillStepped++;
                }
                if (inPlay && log.Length < 4000)
                    log.Append(CultureInfo.InvariantCulture, $"{hertz} Hz frame {frame}: drawn {drawn.X:F4} {drawn.Y:F4}, last step {stepped.X:F4} {stepped.Y:F4}, fraction {runtime.Motion.Fraction:F3}\n");
                lastDrawn = drawn;
                lastStepped = stepped;
            },
        };
        int code = DesktopWindow.Run(options, audio => WindowGame.Start(audio, "SampleScene", 960, 540, data));
        Console.Write(log);
        Console.WriteLine($"{hertz} Hz: {moving} frames with the figure moving; drawn still in {stillDrawn}, the last step still in {stillStepped}");
        Assert.Equal(0, code);
        Assert.True(moving > Frames / 2, $"the figure moved in only {moving} of {Frames} frames");
        Assert.Equal(0, stillDrawn);
        // The steps alone would hold the figure still in one frame of six at 60 Hz, and in most at 144 Hz.
        Assert.True(stillStepped > moving / 10, $"only {stillStepped} frames repeated the last step: the test would not see a fault");
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }
}
