/*
 * Runs a small scene in a window for a fixed number of frames, then checks the run's figures and
 * the picture it saved. SmallWorld does the work: the frame observer cancels a token that ends
 * DesktopWindow.Run, then LastRun, the runtime's log and the PNG are examined. Expected spots come
 * from the same runtime, world points through its camera and UI boxes through its layout. Both
 * give engine pixels with y up, which Shot turns into image rows.
 */
using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;
using Raylib_cs;
using Xunit.Abstractions;

namespace Cloudhook.Desktop.Tests;

public sealed class WindowSmokeTests(ITestOutputHelper output)
{
    private const int Width = 800, Height = 450, Frames = 150;

    [DisplayFact]
    public void The_window_runs_a_small_world_and_saves_what_it_showed() => WindowProcess.Scenario(SmallWorld, output);

    /// <summary>
    /// Matches the delegate that WindowProcess.Scenario takes and ignores its argument. Being
    /// static, it can't reach the output helper, so it reports through the console.
    /// </summary>
    private static void SmallWorld(string[] _)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cloudhook-desktop-tests", Guid.NewGuid().ToString("N"));
        string png = Path.Combine(dir, "shots", "last-frame.png");
        // Set in the callback below and kept out here, because the log, the camera and the layout
        // are read after the window's run has ended.
        Runtime? runtime = null;
        // Stopped by frame count, not by the clock: a loaded machine draws fewer frames a second, never fewer frames.
        using var stop = new CancellationTokenSource();
        // Counts up to the 150th frame, which cancels the token; a later call would only cancel it
        // again, which has no effect.
        int shown = 0;
        var options = new WindowOptions(Width, Height, Seconds: null, ScreenshotPath: png, Title: "Cloudhook smoke test")
        {
            FrameObserver = (_, _) => { if (++shown >= Frames) stop.Cancel(); },
            StopToken = stop.Token,
        };

        int code = DesktopWindow.Run(options, audio =>
        {
            runtime = SmokeScene.Build();
            runtime.Audio.Backend = audio;
            return runtime;
        });

        Assert.Equal(0, code);
        Assert.True(File.Exists(png), "no screenshot was written");
        var stats = DesktopWindow.LastRun!;
        Console.WriteLine($"frames {stats.Frames}, frame {stats.MeanFrameSeconds * 1000:F2} ms, work {stats.MeanWorkSeconds * 1000:F2} ms, " +
                          $"drawing allocated {stats.DrawAllocatedBytes} bytes after the warm-up, {stats.LeastStretchDrawAllocatedBytes} in its least stretch");
        foreach (var line in runtime!.Log.Entries) Console.WriteLine(line.Message);
        Assert.Equal(Frames, stats.Frames);
        // Drawing allocates nothing once warm: a stretch of frames without a byte shows it (see the stat for why not all).
        Assert.Equal(0, stats.LeastStretchDrawAllocatedBytes);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level == Engine.Platform.LogLevel.Error);

        // Set CLOUDHOOK_SMOKE_SHOT to a file name to keep the picture and look at it.
        if (Environment.GetEnvironmentVariable("CLOUDHOOK_SMOKE_SHOT") is { Length: > 0 } keep) File.Copy(png, keep, overwrite: true);
        var shot = new Shot(png);
        try
        {
            // World spots are mapped for this screen size, so a picture of another size would make
            // the probes below miss.
            Assert.Equal((Width, Height), (shot.Width, shot.Height));
            Assert.True(shot.DistinctColours() > 50, "the picture is (nearly) one flat colour");

            var camera = runtime.MainCamera!;
            Vector2 Px(Vector2 world) => camera.WorldToScreen(world, runtime.Screen);

            // The sky runs from its top colour at the top of the window towards the bottom colour.
            AssertNear(SmokeScene.SkyTop, shot.AtEngine(new Vector2(Width * 0.5f, Height - 1)), 8, "sky at the top");
            var mid = shot.AtEngine(new Vector2(Width * 0.5f, Height * 0.5f));
            AssertNear(SmokeScene.SkyTop.Lerp(SmokeScene.SkyBottom, 0.5f), mid, 12, "sky half way down");

            AssertNear(SmokeScene.Sun, shot.AtEngine(Px(SmokeScene.SunSpot)), 6, "sun");
            AssertNear(SmokeScene.Front, shot.AtEngine(Px(SmokeScene.LayerSpot)), 6, "higher layer in front");
            AssertNear(SmokeScene.Near, shot.AtEngine(Px(SmokeScene.DepthSpot)), 6, "lower z in front");
            AssertNear(SmokeScene.Pole, shot.AtEngine(Px(SmokeScene.PoleTop)), 6, "rotated box upright");
            Assert.False(IsNear(SmokeScene.Pole, shot.AtEngine(Px(SmokeScene.BesidePole)), 30), "rotated box still lying flat");
            AssertNear(SmokeScene.Rope, shot.AtEngine(Px(SmokeScene.RopeMiddle)), 10, "rope");

            // The boost bar hangs from the top of the canvas, half filled from the left over its track.
            var bar = runtime.Find("Boost")!;
            var box = runtime.Ui.Layout(bar);
            Assert.True(box.Y > Height / 2f, "the bar should sit in the upper half");
            // With the bar half filled the edge lies at 0.5 of its width, so probes at 0.25 and
            // 0.75 each keep a quarter of the width away from it.
            AssertNear(SmokeScene.BarFill, shot.AtEngine(new Vector2(box.X + box.Width * 0.25f, box.Y + box.Height / 2)), 6, "bar fill");
            AssertNear(SmokeScene.BarTrack, shot.AtEngine(new Vector2(box.X + box.Width * 0.75f, box.Y + box.Height / 2)), 6, "bar track");

            // The label's box holds light text strokes over the darker sky.
            var labelBox = runtime.Ui.Layout(runtime.Find("Score")!);
            int light = shot.CountInEngineBox(labelBox, c => c.R > 235 && c.G > 235 && c.B > 235);
            Assert.True(light > 200, $"only {light} light pixels where the score label should be");
        }
        finally
        {
            shot.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Each channel is compared on its own and alpha is ignored: with a tolerance of 6, an expected
    /// 100 accepts 94 to 106.
    /// </summary>
    private static bool IsNear(Colour expected, Color actual, int tolerance) =>
        Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;

    private static void AssertNear(Colour expected, Color actual, int tolerance, string what) =>
        Assert.True(IsNear(expected, actual, tolerance),
            $"{what}: expected about {expected.ToString()[..7]}, found #{actual.R:x2}{actual.G:x2}{actual.B:x2}");

    /// <summary>The saved PNG, read back through raylib's image loader; positions in the engine's lower-left pixels.</summary>
    private sealed class Shot : IDisposable
    {
        private readonly Image _image;

        public Shot(string path) => _image = Raylib.LoadImage(path);

        public int Width => _image.Width;
        public int Height => _image.Height;

        /// <summary>
        /// Drops the fraction and flips y: in a picture 450 high, engine y 449 reads row 0 and y 0
        /// reads row 449. A point outside reads the nearest edge pixel instead of failing.
        /// </summary>
        public Color AtEngine(Vector2 p)
        {
            int x = Math.Clamp((int)p.X, 0, Width - 1);
            int y = Math.Clamp(Height - 1 - (int)p.Y, 0, Height - 1);
            return Raylib.GetImageColor(_image, x, y);
        }

        /// <summary>
        /// Pixels outside the picture are skipped before AtEngine sees them, since its clamping
        /// would count edge pixels again and again. A box from 10.5 with width 20 covers columns 10
        /// to 29.
        /// </summary>
        public int CountInEngineBox(ScreenRect box, Func<Color, bool> test)
        {
            int count = 0;
            for (int y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
                for (int x = (int)box.X; x < (int)(box.X + box.Width); x++)
                    if (x >= 0 && y >= 0 && x < Width && y < Height && test(AtEngine(new Vector2(x, y)))) count++;
            return count;
        }

        /// <summary>
        /// Looks at every third pixel both ways, 267 x 150 for this window, and packs red, green
        /// and blue into one int so the set compares whole colours without alpha.
        /// </summary>
        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (int y = 0; y < Height; y += 3)
                for (int x = 0; x < Width; x += 3)
                {
                    var c = Raylib.GetImageColor(_image, x, y);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return seen.Count;
        }

        /// <summary>
        /// The pixels live in raylib's own memory, which the garbage collector does not free, so a
        /// Shot must be disposed, and only once.
        /// </summary>
        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
