using System.Diagnostics;
using System.Numerics;
using Cloudhook.Desktop;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game;

namespace Cloudhook.Bench.Endless;

/// <summary>What the window measured: the run's frames, the empty world's before and after it, and memory.</summary>
internal sealed record WindowResult(
    TimeSummary Game, TimeSummary FloorBefore, TimeSummary FloorAfter, TimeSummary Floor,
    RunProbe GameProbe, RunProbe FloorProbe, TimeSpan GameWall);

/// <summary>
/// One window, one runtime, five phases told apart between frames: the empty world warms up and is measured, the
/// game warms up, the seeded run is measured, and the empty world is measured once more. The floor comes from the
/// same window, context and size as the run, so the two figures can be read side by side on a shared machine.
/// </summary>
internal sealed class WindowBench
{
    private enum Phase { FloorWarmUp, FloorBefore, GameWarmUp, Game, FloorAfter, Done }

    /// <summary>One simulated minute of empty frames on each side of the run.</summary>
    private const int FloorFrames = BenchOptions.FramesPerMinute;

    private readonly BenchOptions _options;
    private readonly BenchWorlds _worlds;
    private readonly SwitchDriver _driver = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _phaseClock = new();
    private readonly FrameTimes _game;
    private readonly FrameTimes _floorBefore = new(FloorFrames);
    private readonly FrameTimes _floorAfter = new(FloorFrames);
    private readonly RunProbe _gameProbe;
    private readonly RunProbe _floorProbe = new(1);
    private Phase _phase;
    private int _frames;
    private TimeSpan _gameWall;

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
        var window = new WindowOptions(_options.Width, _options.Height, Seconds: null, ScreenshotPath: null,
            Title: "Cloudhook endless bench", Driver: _driver)
        {
            FixedFrameSeconds = BenchOptions.FrameSeconds,
            Uncapped = true,
            FrameObserver = OnFrame,
            StopToken = _stop.Token,
        };
        int code = DesktopWindow.Run(window, audio =>
        {
            var runtime = _worlds.CreateGame(_options.Seed, _options.Width, _options.Height, audio);
            runtime.Scenes = new WithEmptyScene(runtime.Scenes!);
            runtime.LoadSceneNow(WithEmptyScene.Name);
            _phaseClock.Restart();
            return runtime;
        });
        if (code != 0) return null;
        if (_phase != Phase.Done)
        {
            Console.Error.WriteLine($"EndlessBench: the window closed during the {_phase} phase; no window figures.");
            return null;
        }
        // The floor is both empty phases together, so a drift in the machine's speed during the run falls on it too.
        var floor = TimeSummary.Of([.. _floorBefore.Seconds, .. _floorAfter.Seconds]);
        return new WindowResult(_game.Summary(), _floorBefore.Summary(), _floorAfter.Summary(), floor, _gameProbe, _floorProbe, _gameWall);
    }

    private void OnFrame(Runtime runtime, double work)
    {
        switch (_phase)
        {
            case Phase.FloorWarmUp:
                if (_phaseClock.Elapsed < BenchOptions.WarmUp) break;
                _phase = Phase.FloorBefore;
                _frames = 0;
                _floorProbe.Begin(runtime, autoplayer: null);
                break;

            case Phase.FloorBefore:
                _floorBefore.Add(work);
                _floorProbe.AfterFrame(runtime, ++_frames);
                if (!_floorBefore.Full) break;
                StartGame(runtime);
                _phase = Phase.GameWarmUp;
                _phaseClock.Restart();
                break;

            case Phase.GameWarmUp:
                // A crash stops time; start over so the warm-up keeps exercising play, not the continue offer.
                if (runtime.Clock.TimeScale == 0) StartGame(runtime);
                if (_phaseClock.Elapsed < BenchOptions.WarmUp) break;
                _gameProbe.Begin(runtime, StartGame(runtime));
                _phase = Phase.Game;
                _frames = 0;
                _phaseClock.Restart();
                break;

            case Phase.Game:
                _game.Add(work);
                _gameProbe.AfterFrame(runtime, ++_frames);
                // A long run under a software renderer takes minutes: say where it is, once a simulated minute (a few
                // hundred bytes, charged to the minute after).
                if (_frames % BenchOptions.FramesPerMinute == 0)
                    Console.WriteLine($"  minute {_frames / BenchOptions.FramesPerMinute} of {_options.Minutes}, {_phaseClock.Elapsed.TotalSeconds:F0} s real");
                if (!_game.Full) break;
                _gameWall = _phaseClock.Elapsed;
                _driver.Current = null;
                runtime.LoadSceneNow(WithEmptyScene.Name);
                runtime.Clock.TimeScale = 1;
                _phase = Phase.FloorAfter;
                break;

            case Phase.FloorAfter:
                _floorAfter.Add(work);
                if (!_floorAfter.Full) break;
                _phase = Phase.Done;
                _stop.Cancel();
                break;
        }
    }

    /// <summary>The endless scene from the seed, with a fresh bot at the controls.</summary>
    private Autoplayer StartGame(Runtime runtime)
    {
        runtime.Reseed(_options.Seed);
        GameSetup.Start(runtime, BenchWorlds.Scene);
        var bot = new Autoplayer();
        _driver.Current = bot;
        return bot;
    }

    /// <summary>Hands the window's touches to whichever bot the current phase has, or to none.</summary>
    private sealed class SwitchDriver : ITouchDriver
    {
        public ITouchDriver? Current { get; set; }

        public Vector2? Next(Runtime runtime) => Current?.Next(runtime);
    }
}
