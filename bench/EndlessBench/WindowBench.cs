using System.Diagnostics;
using System.Numerics;
using Cloudhook.Desktop;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game;
using Cloudhook.Game.Levels;

namespace Cloudhook.Bench.Endless;

/// <summary>What the window measured: the run's frames after its warm-up, its replayed vertex streams (the floor), memory.</summary>
/// <param name="WarmUpFrames">Frames at the start of the run left out of <paramref name="Game"/> while the window's code warmed up.</param>
/// <param name="GameVertices">Mean corners per measured frame of the run (shapes, sky and text).</param>
/// <param name="FloorVertices">Mean corners per replayed frame.</param>
/// <param name="Recorded">Frames whose vertex stream was recorded whole; <paramref name="Rejected"/> could not be;
/// <paramref name="Empty"/> drew nothing (the picture on screen was already theirs), and replay nothing.</param>
/// <param name="MostFlushes">The most times raylib's batch was flushed in one frame.</param>
/// <param name="GameDrawn">The measured frames of the run that drew (left out: those that kept the picture up).</param>
/// <param name="FloorDrawn">Their replays: <paramref name="Floor"/> without the zeros of frames that drew nothing.</param>
/// <param name="GameSwaps">The buffer swap (raylib's EndDrawing) after each measured frame of the run, outside <paramref name="Game"/>.</param>
/// <param name="FloorSwaps">The swap after each replayed frame, outside <paramref name="Floor"/>.</param>
internal sealed record WindowResult(TimeSummary Game, TimeSummary GameSwaps, int WarmUpFrames, TimeSummary Floor, TimeSummary FloorSwaps,
    RunProbe GameProbe, TimeSpan GameWall, double GameVertices, double FloorVertices, int Recorded, int Rejected, int Empty,
    int MostFlushes, string Scene, int Restarts, int Finishes, TimeSummary GameDrawn, TimeSummary FloorDrawn);

/// <summary>
/// One window, one world. The seeded run starts at clock zero on the first frame, so it plays exactly as it does
/// headless; its first seconds of real time are the warm-up of the window's own code (the game's was warmed by the
/// headless half) and stay out of the frame figures, though not out of the run.
/// The floor is interleaved with the run: every frame's vertex stream is recorded out of raylib's batch
/// (<see cref="FrameRecording"/>), and drawn again right after it, alone, in a frame of its own, timed the same way.
/// The replays touch no world, so the run plays on exactly as it would. The menu is left alone (no bot); any other
/// scene is played by the bot `--autoplay` runs.
/// </summary>
internal sealed class WindowBench
{
    private readonly BenchOptions _options;
    private readonly BenchWorlds _worlds;
    private readonly SwitchDriver _driver = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _phaseClock = new();
    private readonly FrameTimes _game;
    private readonly FrameTimes _floor;
    private readonly FrameTimes _gameSwaps;
    private readonly FrameTimes _floorSwaps;
    private readonly FrameTimes _gameDrawn;
    private readonly FrameTimes _floorDrawn;
    private readonly RunProbe _gameProbe;
    private FrameRecording? _recording;
    private RunKeeper? _keeper;
    private bool _done;
    private int _frames;
    private int _warmUpFrames;
    private TimeSpan _gameWall;
    private long _lastVertices;
    private long _gameVertices, _floorVertices;
    private int _recorded, _rejected, _empty, _mostFlushes;

    private readonly string _scene;

    public WindowBench(BenchOptions options, BenchWorlds worlds, string scene)
    {
        _options = options;
        _scene = scene;
        _worlds = worlds;
        _game = new FrameTimes(options.Frames);
        _floor = new FrameTimes(options.Frames);
        _gameSwaps = new FrameTimes(options.Frames);
        _floorSwaps = new FrameTimes(options.Frames);
        _gameDrawn = new FrameTimes(options.Frames);
        _floorDrawn = new FrameTimes(options.Frames);
        _gameProbe = new RunProbe(options.Minutes);
    }

    /// <summary>Runs the window; null (with the reason on standard error) when the window did not open or was closed early.</summary>
    public WindowResult? Run()
    {
        var window = _options.WindowFor("Cloudhook endless bench", _driver, OnFrame, _stop.Token, _options.Screenshot);
        int code = DesktopWindow.Run(window, audio =>
        {
            var runtime = _worlds.CreateGame(_scene, _options.Seed, _options.Width, _options.Height, audio);
            GameSetup.Start(runtime, _scene);
            if (_scene != BenchOptions.MenuScene)
            {
                _keeper = new RunKeeper(_scene, new LevelAutoplayer());
                _driver.Current = _keeper.Bot;
            }
            _gameProbe.Begin(runtime, _keeper);
            _phaseClock.Restart();
            return runtime;
        });
        if (code != 0) return null;
        if (!_done)
        {
            Console.Error.WriteLine($"EndlessBench: the window closed after {_frames} of {_options.Frames} frames; no window figures.");
            return null;
        }
        return new WindowResult(_game.Summary(), _gameSwaps.Summary(), _warmUpFrames, _floor.Summary(), _floorSwaps.Summary(), _gameProbe, _gameWall,
            _game.Count > 0 ? (double)_gameVertices / _game.Count : 0, _floor.Count > 0 ? (double)_floorVertices / _floor.Count : 0,
            _recorded, _rejected, _empty, _mostFlushes, _scene, _keeper?.Restarts ?? 0, _keeper?.Finishes ?? 0,
            _gameDrawn.Summary(), _floorDrawn.Summary());
    }

    private void OnFrame(Runtime runtime, double work)
    {
        if (_done) return;
        long vertices = DesktopWindow.VerticesDrawn - _lastVertices;
        _lastVertices = DesktopWindow.VerticesDrawn;
        bool measured = _phaseClock.Elapsed >= BenchOptions.WarmUp;
        if (!measured) _warmUpFrames++;
        else
        {
            _game.Add(work);
            _gameSwaps.Add(DesktopWindow.LastSwapSeconds);
            _gameVertices += vertices;
            if (vertices > 0) _gameDrawn.Add(work);
        }
        if (_keeper?.AfterFrame(runtime) == true) _driver.Current = _keeper.Bot;
        _gameProbe.AfterFrame(runtime, ++_frames);
        // A long run under a software renderer takes minutes: say where it is, once a simulated minute (a few
        // hundred bytes, charged to the minute after).
        if (_frames % BenchOptions.FramesPerMinute == 0)
            Console.WriteLine($"  minute {_frames / BenchOptions.FramesPerMinute} of {_options.Minutes}, {_phaseClock.Elapsed.TotalSeconds:F0} s real");

        if (_options.Screenshot is null)
        {
            // The floor's own allocations (its recording growing, the font it loads) are the bench's, not the run's.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            Floor(vertices, measured);
            _gameProbe.Exclude(GC.GetAllocatedBytesForCurrentThread() - allocated);
        }

        if (_frames < _options.Frames) return;
        _gameWall = _phaseClock.Elapsed;
        // Its batch lives in the window's graphics context, which closes after this frame.
        if (_recording is { } r) (_recorded, _rejected, _empty, _mostFlushes) = (r.Recorded, r.Rejected, r.Empty, r.MostFlushes);
        _recording?.Dispose();
        _done = true;
        _stop.Cancel();
    }

    /// <summary>Between two frames of the run: collect the frame just drawn and replay it in a frame of its own.</summary>
    private void Floor(long vertices, bool measured)
    {
        if (_recording is null)
        {
            // Frames from the next on draw into the recording batch.
            _recording = new FrameRecording();
            return;
        }
        if (!_recording.Collect(vertices))
        {
            // A frame that drew nothing replays nothing, and costs nothing on top of the run's own idle frame.
            if (measured && _recording.Vertices == 0 && vertices == 0)
            {
                _floor.Add(0);
                _floorSwaps.Add(0);
            }
            return;
        }
        long start = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        _recording.Replay();
        double work = Stopwatch.GetElapsedTime(start).TotalSeconds;
        long swap = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        double swapped = Stopwatch.GetElapsedTime(swap).TotalSeconds;
        _recording.AfterReplay();
        if (!measured) return;
        _floor.Add(work);
        _floorDrawn.Add(work);
        _floorSwaps.Add(swapped);
        _floorVertices += _recording.Vertices;
    }

    /// <summary>Hands the window's touches to whichever bot the current phase has, or to none.</summary>
    private sealed class SwitchDriver : ITouchDriver
    {
        public ITouchDriver? Current { get; set; }

        public Vector2? Next(Runtime runtime) => Current?.Next(runtime);
    }
}
