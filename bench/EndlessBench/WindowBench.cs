using System.Diagnostics;
using System.Numerics;
using Cloudhook.Desktop;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game;

namespace Cloudhook.Bench.Endless;

/// <summary>What the window measured: the run's frames after its warm-up, the empty world's after the run, memory.</summary>
/// <param name="WarmUpFrames">Frames at the start of the run left out of <paramref name="Game"/> while the window's code warmed up.</param>
/// <param name="GameVertices">Mean corners per measured frame of the run (shapes, sky and text).</param>
internal sealed record WindowResult(TimeSummary Game, int WarmUpFrames, TimeSummary Floor,
    RunProbe GameProbe, RunProbe FloorProbe, TimeSpan GameWall, double GameVertices, double FloorVertices);

/// <summary>
/// One window, one world. The seeded run starts at clock zero on the first frame, so it plays exactly as it does
/// headless; its first seconds of real time are the warm-up of the window's own code (the game's was warmed by the
/// headless half) and stay out of the frame figures, though not out of the run. Then an empty world is loaded into
/// the same window and measured as the run's floor.
/// A separate warm-up before the run would leave the world's clock wherever the warm-up's real time stopped, and
/// the same seed would then play a different run each time; a second window cannot always be had either (Xvfb
/// resets when its last client leaves, and the next window finds no display).
/// </summary>
internal sealed class WindowBench
{
    private enum Phase { Game, FloorSettle, Floor, Done }

    /// <summary>One simulated minute of empty frames.</summary>
    private const int FloorFrames = BenchOptions.FramesPerMinute;

    private readonly BenchOptions _options;
    private readonly BenchWorlds _worlds;
    private readonly SwitchDriver _driver = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _phaseClock = new();
    private readonly FrameTimes _game;
    private readonly FrameTimes _floor = new(FloorFrames);
    private readonly RunProbe _gameProbe;
    private readonly RunProbe _floorProbe = new(1);
    private RunKeeper? _keeper;
    private Phase _phase;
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
        _gameProbe = new RunProbe(options.Minutes);
    }

    /// <summary>Runs every phase; null (with the reason on standard error) when the window did not open or was closed early.</summary>
    public WindowResult? Run()
    {
        var window = _options.WindowFor("Cloudhook endless bench", _driver, OnFrame, _stop.Token, _options.Screenshot);
        int code = DesktopWindow.Run(window, audio =>
        {
            var runtime = _worlds.CreateGame(_options.Scene, _options.Seed, _options.Width, _options.Height, audio);
            runtime.Scenes = new WithEmptyScene(runtime.Scenes!);
            GameSetup.Start(runtime, _options.Scene);
            _keeper = new RunKeeper(_options.Scene, new Autoplayer());
            _driver.Current = _keeper.Bot;
            _gameProbe.Begin(runtime, _keeper);
            _phaseClock.Restart();
            return runtime;
        });
        if (code != 0) return null;
        if (_phase != Phase.Done)
        {
            Console.Error.WriteLine($"EndlessBench: the window closed during the {_phase} phase; no window figures.");
            return null;
        }
        return new WindowResult(_game.Summary(), _warmUpFrames, _floor.Summary(), _gameProbe, _floorProbe, _gameWall,
            _game.Count > 0 ? (double)_gameVertices / _game.Count : 0, _floor.Count > 0 ? (double)_floorVertices / _floor.Count : 0);
    }

    private void OnFrame(Runtime runtime, double work)
    {
        long vertices = DesktopWindow.VerticesDrawn - _lastVertices;
        _lastVertices = DesktopWindow.VerticesDrawn;
        switch (_phase)
        {
            case Phase.Game:
                if (_phaseClock.Elapsed < BenchOptions.WarmUp) _warmUpFrames++;
                else
                {
                    _game.Add(work);
                    _gameVertices += vertices;
                }
                if (_keeper!.AfterFrame(runtime)) _driver.Current = _keeper.Bot;
                _gameProbe.AfterFrame(runtime, ++_frames);
                // A long run under a software renderer takes minutes: say where it is, once a simulated minute (a few
                // hundred bytes, charged to the minute after).
                if (_frames % BenchOptions.FramesPerMinute == 0)
                    Console.WriteLine($"  minute {_frames / BenchOptions.FramesPerMinute} of {_options.Minutes}, {_phaseClock.Elapsed.TotalSeconds:F0} s real");
                if (_frames < _options.Frames) break;
                _gameWall = _phaseClock.Elapsed;
                if (_options.Screenshot is not null)
                {
                    // The window draws this world once more for the picture; a floor would replace it.
                    _phase = Phase.Done;
                    _stop.Cancel();
                    break;
                }
                _driver.Current = null;
                runtime.LoadSceneNow(WithEmptyScene.Name);
                runtime.Clock.TimeScale = 1;
                _phase = Phase.FloorSettle;
                _phaseClock.Restart();
                break;

            case Phase.FloorSettle:
                // The empty world runs a subset of the run's code; this lets the emptied heap and caches settle.
                if (_phaseClock.Elapsed < BenchOptions.WarmUp) break;
                _phase = Phase.Floor;
                _frames = 0;
                _floorProbe.Begin(runtime, keeper: null);
                break;

            case Phase.Floor:
                _floor.Add(work);
                _floorVertices += vertices;
                _floorProbe.AfterFrame(runtime, ++_frames);
                if (!_floor.Full) break;
                _phase = Phase.Done;
                _stop.Cancel();
                break;
        }
    }

    /// <summary>Hands the window's touches to whichever bot the current phase has, or to none.</summary>
    private sealed class SwitchDriver : ITouchDriver
    {
        public ITouchDriver? Current { get; set; }

        public Vector2? Next(Runtime runtime) => Current?.Next(runtime);
    }
}
