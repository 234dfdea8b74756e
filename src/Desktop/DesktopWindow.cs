using System.Diagnostics;
using Cloudhook.Desktop.Audio;
using Cloudhook.Desktop.Input;
using Cloudhook.Desktop.Rendering;
using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Input;
using Cloudhook.Engine.Platform;
using Raylib_cs;

namespace Cloudhook.Desktop;

/// <summary>
/// The game in a desktop window: opens it, builds the world, then runs input, one engine frame and drawing until
/// the player closes it, presses Ctrl+Q, quits from the game, or the time given runs out.
/// </summary>
public static unsafe class DesktopWindow
{
    /// <summary>The longest frame the game is told about: after a stall or a drag, it resumes instead of leaping.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>The smallest window, in screen units, that still shows every screen whole.</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>Frames left out of <see cref="WindowRunStats.DrawAllocatedBytes"/> while caches fill.</summary>
    private const int WarmUpFrames = 30;

    /// <summary>Frames in each stretch of <see cref="WindowRunStats.LeastStretchDrawAllocatedBytes"/>.</summary>
    public const int AllocationStretchFrames = 30;

    /// <summary>Corners handed to raylib's batch by every window so far (shapes, sky and text), for benchmarks.</summary>
    public static long VerticesDrawn => Paint.Vertices;

    /// <summary>
    /// Seconds the running window's last frame spent in the buffer swap (raylib's EndDrawing), for benches; 0 for a
    /// frame that left the last picture up. Read it from the frame observer, which runs right after the swap.
    /// </summary>
    public static double LastSwapSeconds { get; private set; }

    /// <summary>Frames of the running window that left the last picture up (nothing on screen changed), for tests and benches.</summary>
    public static long CurrentUnchangedFrames { get; private set; }

    /// <summary>Frames of the running window drawn only where they differed from the last, over a copy of it, for tests.</summary>
    public static long CurrentFramesDrawnInPart { get; private set; }

    /// <summary>What the last run measured; null before the first.</summary>
    public static WindowRunStats? LastRun { get; private set; }

    /// <summary>
    /// Opens the window, builds the world with <paramref name="makeRuntime"/> (called once, on a worker thread after
    /// the window exists, with the audio backend the world should install; its device opens after the first frame), then loops input, one
    /// <see cref="Runtime.RunFrame"/> and drawing until the window is closed, Ctrl+Q is pressed, the game quits, or
    /// <see cref="WindowOptions.Seconds"/> of real time have passed. Saves a PNG of the last frame to
    /// <see cref="WindowOptions.ScreenshotPath"/> if one is given.
    /// </summary>
    /// <returns>0, or 1 when the window cannot open or the screenshot cannot be saved.</returns>
    public static int Run(WindowOptions options, Func<IAudioBackend, Runtime> makeRuntime)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(makeRuntime);
        if (options.FixedFrameSeconds is { } fixedDt && !(fixedDt > 0 && fixedDt <= MaxFrameSeconds))
            throw new ArgumentOutOfRangeException(nameof(options), fixedDt, $"FixedFrameSeconds must be above 0 and at most {MaxFrameSeconds} s.");
        LastRun = null;
        if (DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"cloudhook: {noDisplay}");
            return 1;
        }

        // A window already opening on the main thread (see WindowAhead) takes the run there, if it is the one asked for.
        var ahead = WindowAhead.Waiting();
        ahead?.Check(options);
        var fontAtlas = TextPainter.Prepare();
        // The backend's clip list is made off this thread too; its device opens once the first frame is up.
        var sound = Task.Run(() => new RaylibAudioBackend());
        if (ahead is not null)
            return ahead.RunInWindow(() => RunOpened(options, makeRuntime, fontAtlas, sound, ahead: true));
        Open(options.Width, options.Height, options.Title, options.Uncapped);
        return RunOpened(options, makeRuntime, fontAtlas, sound, ahead: false);
    }

    /// <summary>Opens the window (hidden when <paramref name="hidden"/>); <see cref="Raylib.IsWindowReady"/> tells whether it did.</summary>
    internal static void Open(int width, int height, string title, bool uncapped, bool hidden = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: every edge already fades out over a pixel of its own (see Paint), and a multisampled
        // framebuffer costs start-up time and fill rate on software renderers for no visible gain.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!uncapped) flags |= ConfigFlags.VSyncHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(MinWidth, width), Math.Max(MinHeight, height), title);
        DisplayProbe.ReleaseConnection();
    }

    private static int RunOpened(WindowOptions options, Func<IAudioBackend, Runtime> makeRuntime,
        Task<FontAtlas?> fontAtlas, Task<RaylibAudioBackend> sound, bool ahead)
    {
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cloudhook: the window could not be opened (is a display available?)");
            DiscardWhenDone(fontAtlas);
            DiscardWhenDone(sound);
            return 1;
        }
        // Opened ahead, the window waited hidden for the command line to want it.
        if (ahead) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        RaylibAudioBackend? audio = null;
        TextPainter? text = null;
        WindowMemory? memory = null;
        try
        {
            // Escape belongs to the game (back, pause, the menu's "Quit?"); closing the window, Ctrl+Q or the game's own quit ends it.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            int framesPerSecond = 0;
            if (!options.Uncapped)
            {
                int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                // Vsync is only a hint; the cap keeps a driver that ignores it from spinning a core.
                framesPerSecond = refresh is >= 30 and <= 360 ? refresh : 60;
                Raylib.SetTargetFPS(framesPerSecond);
            }

            // What needs only the window comes before the world, which is usually still being read on another
            // thread: its wait then hides this work instead of adding to it.
            audio = sound.GetAwaiter().GetResult();
            // The world's first scene is built on a worker (it touches nothing of raylib's) while this thread
            // uploads the font and warms the renderer, which only this thread can.
            var backend = audio;
            var world = Task.Run(() => makeRuntime(backend));
            try
            {
                text = TextPainter.Load(fontAtlas.GetAwaiter().GetResult());
                DrawWarmUp.Run(text);
            }
            catch
            {
                // The world is not left being built against a backend about to be freed.
                try { world.Wait(); } catch (AggregateException) { }
                throw;
            }
            var runtime = world.GetAwaiter().GetResult();
            // A display's frames fall between physics steps: draw what the steps move where it is at that moment.
            runtime.Motion.Enabled = true;
            memory = WindowMemory.Attach(runtime, options.RememberSize);
            // Running silent is worth the player's notice (the console's one line about sound); the rest is detail.
            audio.AttachLog(line => runtime.Log.Write(audio.IsReady ? LogLevel.Info : LogLevel.Warning, line));
            runtime.Log.Info($"Window: text uses {text.Description}");

            var loop = new FrameLoop(runtime, audio, text, options, framesPerSecond);
            loop.Run();
            LastRun = loop.Stats();
            return options.ScreenshotPath is { } path ? loop.SaveScreenshot(path) : 0;
        }
        finally
        {
            memory?.Remember();
            if (text is null) DiscardWhenDone(fontAtlas);
            if (audio is null) DiscardWhenDone(sound);
            text?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A font or sound device never taken into use (the window failed, or the world did) still frees what it holds.</summary>
    private static void DiscardWhenDone<T>(Task<T> made) where T : IDisposable? =>
        made.ContinueWith(t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);

    private sealed class FrameLoop
    {
        private readonly Runtime _runtime;
        private readonly RaylibAudioBackend _audio;
        private readonly WindowOptions _options;
        private readonly PointerInput _pointer = new();
        private readonly PadInput _pad = new();
        private readonly WorldRenderer _world = new();
        private readonly WorldPicture _picture = new();
        private readonly ScreenCopy _screen = new();
        private Task<byte[]>? _icon;
        private readonly double _frameSeconds;
        private long _shownUi, _shownAt, _unchangedFrames;
        private (int, int) _shownSize;

        /// <summary>The longest a still picture stays up without being drawn again.</summary>
        private const double StillRedrawSeconds = 1.0;
        private readonly UiRenderer _ui;
        private readonly Stopwatch _clock = new();
        private long _frames;
        private double _workSeconds;
        private long _drawAllocated;
        private long _stretchAllocated;
        private long? _leastStretchAllocated;
        private long _vertices;
        // Unknown until the first frame: a window that never had focus (a virtual display without a window manager)
        // has not lost it, so the game must not pause for it.
        private bool? _focused;

        public FrameLoop(Runtime runtime, RaylibAudioBackend audio, TextPainter text, WindowOptions options, int framesPerSecond)
        {
            _frameSeconds = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
            CurrentUnchangedFrames = 0;
            CurrentFramesDrawnInPart = 0;
            _runtime = runtime;
            _audio = audio;
            _options = options;
            _ui = new UiRenderer(text);
        }

        public void Run()
        {
            try { Loop(); }
            finally
            {
                _pointer.Dispose();
                _picture.Dispose();
                _screen.Dispose();
            }
        }

        private void Loop()
        {
            _clock.Start();
            double last = _clock.Elapsed.TotalSeconds;
            bool resumed = true; // the first frame has no previous one to measure from
            while (!Raylib.WindowShouldClose() && !_options.StopToken.IsCancellationRequested && !_runtime.QuitRequested)
            {
                double now = _clock.Elapsed.TotalSeconds;
                if (_options.Seconds is { } limit && now >= limit) break;
                if (HandleWindowKeys(_runtime)) break;

                if (Raylib.IsWindowMinimized())
                {
                    // Nothing to show; keep the events flowing and let the machine rest.
                    Raylib.PollInputEvents();
                    Raylib.WaitTime(0.05);
                    resumed = true;
                    last = _clock.Elapsed.TotalSeconds;
                    continue;
                }

                float dt = (float)Math.Clamp(now - last, 0, MaxFrameSeconds);
                if (resumed) dt = 1f / 60f;
                if (_options.FixedFrameSeconds is { } fixedDt) dt = fixedDt;
                resumed = false;
                last = now;

                bool focused = Raylib.IsWindowFocused();
                if (_focused is null) _focused = focused;
                else if (focused != _focused)
                {
                    _focused = focused;
                    _runtime.SetFocus(focused);
                }

                Frame(dt);
                if (_frames == 1) AfterFirstFrame();
                if (_icon is { IsCompleted: true } icon)
                {
                    Packaging.WindowIcon.Set(icon);
                    _icon = null;
                }
            }
        }

        /// <summary>What the first frame need not wait for: it starts once that frame is up.</summary>
        private void AfterFirstFrame()
        {
            _audio.MakeClips();
            WorldPicture.WarmUp();
            // The window's icon is drawn on a worker once the first frame is up, and set when it is ready.
            _icon = Packaging.WindowIcon.Draw();
            if (_options.Driver is null) _pointer.WatchRawButtons(X11RawButtons.TryOpen());
        }

        private void Frame(float dt)
        {
            long start = Stopwatch.GetTimestamp();
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            _runtime.Screen.Resize(width, height);
            float toDrawable = DrawableScale();
            _runtime.Edits.PointAt(Raylib.IsCursorOnScreen() ? PointerInput.ToEngine(Raylib.GetMousePosition(), toDrawable, _runtime.Screen.Height) : null);
            _runtime.Edits.Scroll(Raylib.GetMouseWheelMove());
            if (_options.Driver is { } driver && driver.Drives(_runtime)) _runtime.Input.SetSingleTouch(driver.Next(_runtime));
            else
            {
                _pointer.Feed(_runtime.Input, toDrawable, _runtime.Screen.Height);
                _pad.Feed(_runtime.Keys, _runtime.Input);
            }
            _options.Recorder?.Frame(_runtime);
            _runtime.RunFrame(dt);
            _audio.Update();

            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Prepare(_runtime);
            long ui = _ui.Signature(_runtime);
            if (ShowsTheSame(ui, width, height))
            {
                // Nothing on screen would change: the last picture stays up, and this frame only keeps events
                // flowing and keeps time, as a swap would have.
                CountDrawAllocation(GC.GetAllocatedBytesForCurrentThread() - before);
                double idle = Stopwatch.GetElapsedTime(start).TotalSeconds;
                _workSeconds += idle;
                Raylib.PollInputEvents();
                if (_frameSeconds > idle) Raylib.WaitTime(_frameSeconds - idle);
                _frames++;
                _unchangedFrames++;
                CurrentUnchangedFrames = _unchangedFrames;
                LastSwapSeconds = 0;
                _options.FrameObserver?.Invoke(_runtime, idle);
                return;
            }

            Raylib.BeginDrawing();
            long vertices = Paint.Vertices;
            DrawScene(toDrawable, uiAsShown: _shownAt != 0 && ui == _shownUi && _shownSize == (width, height));
            _world.MarkShown();
            _shownUi = ui;
            _shownSize = (width, height);
            _shownAt = Stopwatch.GetTimestamp();
            _vertices += Paint.Vertices - vertices;
            CountDrawAllocation(GC.GetAllocatedBytesForCurrentThread() - before);
            double work = Stopwatch.GetElapsedTime(start).TotalSeconds;
            _workSeconds += work;
            long swap = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            LastSwapSeconds = Stopwatch.GetElapsedTime(swap).TotalSeconds;
            _frames++;
            _options.FrameObserver?.Invoke(_runtime, work);
        }

        /// <summary>
        /// Whether the picture on screen is already this frame's: the world (to the pixel, see
        /// <see cref="WorldRenderer.LooksAsShown"/>) and the UI look as they did when it was drawn, at the same size.
        /// A window now and then loses what it showed (covered and uncovered on a desktop without a compositor), so a
        /// still picture is drawn afresh once a second all the same.
        /// </summary>
        private bool ShowsTheSame(long ui, int width, int height) =>
            _shownAt != 0 && _world.LooksAsShown && ui == _shownUi && _shownSize == (width, height)
            && Stopwatch.GetElapsedTime(_shownAt).TotalSeconds < StillRedrawSeconds;

        /// <summary>
        /// Draws in drawable pixels. Raylib draws in screen units scaled up by the HiDPI factor, so everything is
        /// scaled back down by the same factor the mouse goes through, and the two always agree.
        /// </summary>
        private void DrawScene(float toDrawable, bool uiAsShown)
        {
            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            // A world that stands still is shown from its kept picture; it is drawn into it before any matrix is pushed.
            int kept = _picture.Prepare(_runtime, _world, width, height);
            // Over a still background, a frame that differs from the last only in part (the menu's balloon, the
            // demo figure's swing) is drawn only there, into a copy of the last frame, and the copy is shown whole.
            var area = PixelBox.Empty;
            bool inPart = kept >= 0 && uiAsShown && _world.ChangedArea(out area);
            bool held = inPart && _screen.Holds(width, height);
            if (!inPart || !_screen.Begin(width, height))
            {
                // The view moves (a run in play), or all of the screen changes: drawn whole, straight to it. A kept
                // picture covers the whole screen, so there is nothing to clear first.
                _screen.Forget();
                if (kept < 0) Raylib.ClearBackground(Color.Black);
                DrawLayers(toDrawable, kept);
                return;
            }
            _ui.TopRowFirst = true;
            if (held) CurrentFramesDrawnInPart++;
            if (!held) DrawLayers(1f, kept); // a texture is drawn in its own pixels; the picture covers it whole
            else if (Scissor(area, width, height) is { Width: > 0, Height: > 0 } clip)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(clip.X, clip.Y, clip.Width, clip.Height);
                _ui.Clip = clip;
                DrawLayers(1f, kept);
                _ui.Clip = null;
                Rlgl.DisableScissorTest();
            }
            _ui.TopRowFirst = false;
            _screen.End();
            bool scaled = PushDrawableScale(toDrawable);
            _screen.Show();
            if (scaled) Rlgl.PopMatrix();
        }

        /// <summary>
        /// The scissor box of whole pixels holding an area, in the copy (drawn top row first, so counted from the
        /// top as the area is); empty when the area holds no pixel of the screen.
        /// </summary>
        private static (int X, int Y, int Width, int Height) Scissor(PixelBox area, int width, int height)
        {
            if (area.IsEmpty) return default;
            int left = (int)MathF.Floor(Math.Max(0f, area.MinX)), right = (int)MathF.Ceiling(Math.Min(width, area.MaxX));
            int top = (int)MathF.Floor(Math.Max(0f, area.MinY)), bottom = (int)MathF.Ceiling(Math.Min(height, area.MaxY));
            return right > left && bottom > top ? (left, top, right - left, bottom - top) : default;
        }

        /// <summary>Scales raylib's screen units back down to drawable pixels (HiDPI); true when a matrix was pushed to pop.</summary>
        private static bool PushDrawableScale(float toDrawable)
        {
            if (MathF.Abs(toDrawable - 1f) <= 1e-4f) return false;
            Rlgl.PushMatrix();
            Rlgl.Scalef(1f / toDrawable, 1f / toDrawable, 1f);
            return true;
        }

        /// <summary>The world (from its kept picture when <paramref name="kept"/> is not -1) and the UI over it.</summary>
        private void DrawLayers(float toDrawable, int kept)
        {
            Rlgl.DisableBackfaceCulling();
            bool scaled = PushDrawableScale(toDrawable);
            if (kept >= 0)
            {
                _picture.Show();
                _world.DrawItems(_runtime, kept, _world.ItemCount);
                if (!_picture.HoldsMotion) _world.DrawMotion(_runtime);
            }
            else _world.Draw(_runtime);
            _ui.Draw(_runtime);
            if (scaled) Rlgl.PopMatrix();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        /// <summary>Drawable pixels per raylib screen unit: 1 on most displays, 2 on a doubled HiDPI one.</summary>
        private static float DrawableScale()
        {
            int logical = Raylib.GetScreenWidth();
            return logical > 0 ? (float)Raylib.GetRenderWidth() / logical : 1f;
        }

        /// <summary>
        /// The window's own keys: Ctrl+Q quits (returns true), F11 or Alt+Enter toggles borderless fullscreen, Escape is the game's back control.
        /// Enter, Space, the arrows and R (play again at once) go to the game as key presses.
        /// Read from raylib's queue of presses, because a tap that goes down and up within one frame never shows
        /// in the per-frame key state.
        /// </summary>
        private static bool HandleWindowKeys(Runtime runtime)
        {
            bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
            bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            {
                switch ((KeyboardKey)key)
                {
                    case KeyboardKey.Q when ctrl:
                        return true;
                    case KeyboardKey.Escape:
                        runtime.Input.PressBack();
                        break;
                    case KeyboardKey.Enter or KeyboardKey.KpEnter when !alt:
                        runtime.Keys.Press(Key.Enter);
                        break;
                    case KeyboardKey.Space:
                        runtime.Keys.Press(Key.Space);
                        break;
                    case KeyboardKey.Up:
                        runtime.Keys.Press(Key.Up);
                        break;
                    case KeyboardKey.Down:
                        runtime.Keys.Press(Key.Down);
                        break;
                    case KeyboardKey.Left:
                        runtime.Keys.Press(Key.Left);
                        break;
                    case KeyboardKey.Right:
                        runtime.Keys.Press(Key.Right);
                        break;
                    case KeyboardKey.R when !ctrl && !alt:
                        runtime.Keys.Press(Key.Retry);
                        break;
                    case KeyboardKey.F11:
                    case KeyboardKey.Enter or KeyboardKey.KpEnter when alt:
                        WindowMemory.ToggleFullscreen(runtime);
                        break;
                }
                if (EditKeyOf((KeyboardKey)key) is { } edit) runtime.Edits.Press(edit, ctrl, shift);
            }
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (c is > 0 and < 0x10000) runtime.Edits.Type((char)c);
            return false;
        }

        private static EditKey? EditKeyOf(KeyboardKey key) => key switch
        {
            KeyboardKey.Delete => EditKey.Delete,
            KeyboardKey.Backspace => EditKey.Backspace,
            KeyboardKey.Tab => EditKey.Tab,
            KeyboardKey.Home => EditKey.Home,
            KeyboardKey.End => EditKey.End,
            KeyboardKey.G => EditKey.G,
            KeyboardKey.P => EditKey.P,
            KeyboardKey.S => EditKey.S,
            KeyboardKey.Y => EditKey.Y,
            KeyboardKey.Z => EditKey.Z,
            _ => null,
        };

        /// <summary>Adds what this frame's drawing allocated, once the warm-up is over, to the run and its stretch.</summary>
        private void CountDrawAllocation(long bytes)
        {
            if (_frames < WarmUpFrames) return;
            _drawAllocated += bytes;
            _stretchAllocated += bytes;
            if ((_frames - WarmUpFrames + 1) % AllocationStretchFrames != 0) return;
            _leastStretchAllocated = Math.Min(_leastStretchAllocated ?? long.MaxValue, _stretchAllocated);
            _stretchAllocated = 0;
        }

        public WindowRunStats Stats()
        {
            double elapsed = _clock.Elapsed.TotalSeconds;
            return new WindowRunStats(_frames,
                _frames > 0 ? elapsed / _frames : 0,
                _frames > 0 ? _workSeconds / _frames : 0,
                _drawAllocated,
                _frames > 0 ? (double)_vertices / _frames : 0)
            {
                UnchangedFrames = _unchangedFrames, LeastStretchDrawAllocatedBytes = _leastStretchAllocated,
            };
        }

        /// <summary>
        /// Draws the final state once more and saves it as a PNG (written whole, beside its target first); with
        /// <see cref="WindowOptions.TextLayers"/>, also the same frame without its labels and with each label keyed.
        /// </summary>
        public int SaveScreenshot(string path)
        {
            int code = SaveFrame(path);
            if (code != 0 || !_options.TextLayers) return code;
            string stem = Path.ChangeExtension(path, null);
            try
            {
                _ui.Labels = TextLayer.Hidden;
                code = SaveFrame(stem + "-notext.png");
                _ui.Labels = TextLayer.Keyed;
                if (code == 0) code = SaveFrame(stem + "-text.png");
            }
            finally
            {
                _ui.Labels = TextLayer.Shown;
            }
            if (code != 0) return code;
            var lines = _ui.KeyedLabels.Select((l, i) => $"{i}\t{l.Path}\t{l.Text.Replace("\n", "\\n")}");
            File.WriteAllLines(stem + "-text.txt", lines);
            return 0;
        }

        private int SaveFrame(string path)
        {
            Raylib.BeginDrawing();
            _world.Prepare(_runtime);
            DrawScene(DrawableScale(), uiAsShown: false);
            Image image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                int size = 0;
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
                byte* png = Raylib.ExportImageToMemory(image, type, &size);
                if (png is null || size <= 0)
                {
                    _runtime.Log.Error($"Window: the screenshot could not be encoded for {path}");
                    return 1;
                }
                try { AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(png, size), ownerOnly: false); }
                finally { Raylib.MemFree(png); }
                _runtime.Log.Info($"Window: screenshot saved to {path}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Error($"Window: the screenshot could not be saved to {path}: {e.Message}");
                return 1;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
