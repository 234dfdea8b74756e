using Cloudhook.Engine.Physics;
using Cloudhook.Game;
using Xunit.Abstractions;

namespace Cloudhook.Desktop.Tests;

/// <summary>A paused game in a real window leaves its picture up instead of drawing frames that change nothing.</summary>
public sealed class StillFrameTests(ITestOutputHelper output)
{
    [DisplayFact]
    public void A_paused_run_draws_almost_nothing_and_a_resumed_one_draws_every_frame() => WindowProcess.Scenario(PauseAndResume, output);

    private static void PauseAndResume(string[] _)
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-still-tests", Guid.NewGuid().ToString("N"));
        using var stop = new CancellationTokenSource();
        int frame = 0;
        long drawnWhilePaused = 0, pausedFrames = 0, drawnWhilePlaying = 0, playingFrames = 0;
        long? unchangedBefore = null;
        var bot = new HeldBot();
        var options = new WindowOptions(640, 360, Seconds: null, ScreenshotPath: null, Driver: bot)
        {
            FixedFrameSeconds = 1f / 60,
            StopToken = stop.Token,
            FrameObserver = (runtime, _) =>
            {
                frame++;
                // Play a while, pause (Escape's way), hold the pause, then resume and play on.
                if (frame == 120 || frame == 300)
                {
                    runtime.Input.PressBack();
                    // The bot would press Resume at once: it keeps its hands still while the pause holds.
                    bot.Holding = frame == 120;
                }
                if (frame >= 420) stop.Cancel();
                var unchanged = DesktopWindow.CurrentUnchangedFrames;
                if (frame is > 150 and <= 300)
                {
                    pausedFrames++;
                    if (unchangedBefore is { } u && unchanged == u) drawnWhilePaused++;
                }
                else if (frame > 330 && runtime.Find("Torso")?.GetComponent<Body>() is { IsDynamic: true } && runtime.Clock.TimeScale > 0)
                {
                    playingFrames++;
                    if (unchangedBefore is { } u && unchanged == u) drawnWhilePlaying++;
                }
                unchangedBefore = unchanged;
            },
        };
        int code = DesktopWindow.Run(options, audio => WindowGame.Start(audio, "SampleScene", 640, 360, data));
        Console.WriteLine($"paused: drew {drawnWhilePaused} of {pausedFrames} frames; playing: drew {drawnWhilePlaying} of {playingFrames}");
        Assert.Equal(0, code);
        // A still picture is drawn afresh once a second: 150 paused frames at 60 a second draw a few at most.
        Assert.True(pausedFrames >= 140 && drawnWhilePaused <= 6, $"paused, {drawnWhilePaused} of {pausedFrames} frames were drawn");
        Assert.True(playingFrames > 30 && drawnWhilePlaying == playingFrames, $"playing, only {drawnWhilePlaying} of {playingFrames} frames were drawn");
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void The_menu_with_its_balloon_bobbing_draws_only_the_frames_that_move_it_a_pixel() => WindowProcess.Scenario(BobbingMenu, output);

    private static void BobbingMenu(string[] _)
    {
        string data = Path.Combine(Path.GetTempPath(), "cloudhook-still-tests", Guid.NewGuid().ToString("N"));
        using var stop = new CancellationTokenSource();
        int frame = 0;
        long drawn = 0, counted = 0, inPart = 0;
        long? unchangedBefore = null, inPartBefore = null;
        bool balloon = false;
        var options = new WindowOptions(640, 360, Seconds: null, ScreenshotPath: null)
        {
            FixedFrameSeconds = 1f / 60,
            StopToken = stop.Token,
            FrameObserver = (runtime, _) =>
            {
                frame++;
                var unchanged = DesktopWindow.CurrentUnchangedFrames;
                // The demo figure is gone after six and a half seconds: from then on only the balloon moves.
                if (frame > 7 * 60)
                {
                    balloon |= runtime.Find("MenuBalloon") is not null;
                    counted++;
                    if (unchangedBefore is { } u && unchanged == u) drawn++;
                    if (inPartBefore is { } p && DesktopWindow.CurrentFramesDrawnInPart > p) inPart++;
                }
                unchangedBefore = unchanged;
                inPartBefore = DesktopWindow.CurrentFramesDrawnInPart;
                if (frame >= 11 * 60) stop.Cancel();
            },
        };
        int seed = BobbingMenuTests.BalloonSeed(Path.Combine(data, "probe"));
        int code = DesktopWindow.Run(options, audio => WindowGame.Start(audio, "Menu", 640, 360, data, seed));
        Console.WriteLine($"menu with its balloon: drew {drawn} of {counted} frames, {inPart} of them only where the balloon was and is");
        Assert.Equal(0, code);
        Assert.True(balloon, "the menu showed no balloon");
        // The balloon bobs about 4.5 pixels a second at this size, and moves in five frames of six.
        Assert.True(counted >= 230 && drawn is >= 5 and <= 60, $"the bobbing menu drew {drawn} of {counted} frames");
        // Each is drawn over a copy of the last, only where the balloon was and is (the first may be drawn whole).
        Assert.True(inPart >= drawn - 1, $"of the {drawn} frames drawn, only {inPart} were drawn in part");
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    private sealed class HeldBot : Engine.Hosting.ITouchDriver
    {
        private readonly Autoplayer _bot = new();
        public bool Holding;
        public System.Numerics.Vector2? Next(Engine.Core.Runtime runtime) => Holding ? null : _bot.Next(runtime);
    }
}
