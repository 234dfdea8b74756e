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
/// <param name="Recorded">Frames whose vertex stream was recorded whole; <paramref name="Rejected"/> could not be.</param>
/// <param name="GameSwaps">The buffer swap (raylib's EndDrawing) after each measured frame of the run, outside <paramref name="Game"/>.</param>
/// <param name="FloorSwaps">The swap after each replayed frame, outside <paramref name="Floor"/>.</param>
internal sealed record WindowResult(TimeSummary Game, TimeSummary GameSwaps, int WarmUpFrames, TimeSummary Floor, TimeSummary FloorSwaps,
    RunProbe GameProbe, TimeSpan GameWall, double GameVertices, double FloorVertices, int Recorded, int Rejected);

/// <summary>
/// One window, one world. The seeded run starts at clock zero on the first frame, so it plays exactly as it does
/// headless; its first seconds of real time are the warm-up of the window's own code (the game's was warmed by the
/// headless half) and stay out of the frame figures, though not out of the run.
/// The floor is interleaved with the run: once a simulated second a frame's vertex stream is recorded out of raylib's
/// batch (<see cref="FrameRecording"/>), and after every frame of the run the latest recording is drawn again, alone,
/// in a frame of its own, timed the same way. The replays touch no world, so the run plays on exactly as it would.
/// </summary>
internal sealed class WindowBench
{
    /// <summary>Frames between recordings: the floor follows the run's picture as it changes.</summary>
    private const int RecordEveryFrames = 60;

    private readonly BenchOptions _options;
    private readonly BenchWorlds _worlds;
    private readonly SwitchDriver _driver = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _phaseClock = new();
    private readonly FrameTimes _game;
    private readonly FrameTimes _floor;
    private readonly FrameTimes _gameSwaps;
    private readonly FrameTimes _floorSwaps;
    private readonly RunProbe _gameProbe;
    private FrameRecording? _recording;
    private RunKeeper? _keeper;
    private bool _done;
    private int _frames;
    private int _warmUpFrames;
    private TimeSpan _gameWall;
    private long _lastVertices;
    private long _gameVertices, _floorVertices;

    public WindowBench(BenchOptions options, BenchWorlds worlds)
    {
        _options = options;
        _worlds = worlds;
        _game = new FrameTimes(options.Frames);
        _floor = new FrameTimes(options.Frames);
        _gameSwaps = new FrameTimes(options.Frames);
        _floorSwaps = new FrameTimes(options.Frames);
        _gameProbe = new RunProbe(options.Minutes);
    }

    /// <summary>Runs the window; null (with the reason on standard error) when the window did not open or was closed early.</summary>
    public WindowResult? Run()
    {
        var window = _options.WindowFor("Cloudhook endless bench", _driver, OnFrame, _stop.Token, _options.Screenshot);
        int code = DesktopWindow.Run(window, audio =>
        {
            var runtime = _worlds.CreateGame(_options.Scene, _options.Seed, _options.Width, _options.Height, audio);
            GameSetup.Start(runtime, _options.Scene);
            _keeper = new RunKeeper(_options.Scene, new LevelAutoplayer());
            _driver.Current = _keeper.Bot;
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
            _recording?.Recorded ?? 0, _recording?.Rejected ?? 0);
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
        }
        if (_keeper!.AfterFrame(runtime)) _driver.Current = _keeper.Bot;
        _gameProbe.AfterFrame(runtime, ++_frames);
        // A long run under a software renderer takes minutes: say where it is, once a simulated minute (a few
        // hundred bytes, charged to the minute after).
        if (_frames % BenchOptions.FramesPerMinute == 0)
            Console.WriteLine($"  minute {_frames / BenchOptions.FramesPerMinute} of {_options.Minutes}, {_phaseClock.Elapsed.TotalSeconds:F0} s real");

        if (_options.Screenshot is null) Floor(vertices, measured);

        if (_frames < _options.Frames) return;
        _gameWall = _phaseClock.Elapsed;
        // Its batch lives in the window's graphics context, which closes after this frame.
        _recording?.Dispose();
        _done = true;
        _stop.Cancel();
    }

    /// <summary>Between two frames of the run: collect a recording, replay the latest in a frame of its own, arm the next.</summary>
    private void Floor(long vertices, bool measured)
    {
        _recording ??= new FrameRecording();
        if (_recording.Armed) _recording.Collect(vertices);
        if (_recording.Vertices > 0)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.BeginDrawing();
            _recording.Replay();
            double work = Stopwatch.GetElapsedTime(start).TotalSeconds;
            long swap = Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.EndDrawing();
            double swapped = Stopwatch.GetElapsedTime(swap).TotalSeconds;
            if (measured)
            {
                _floor.Add(work);
                _floorSwaps.Add(swapped);
                _floorVertices += _recording.Vertices;
            }
        }
        if (_frames % RecordEveryFrames == 0 && _frames < _options.Frames) _recording.Arm();
    }

    /// <summary>Hands the window's touches to whichever bot the current phase has, or to none.</summary>
    private sealed class SwitchDriver : ITouchDriver
    {
        public ITouchDriver? Current { get; set; }

        public Vector2? Next(Runtime runtime) => Current?.Next(runtime);
    }
}
