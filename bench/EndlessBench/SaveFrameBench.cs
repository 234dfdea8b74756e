using System.Numerics;
using Cloudhook.Desktop;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Game;
using Cloudhook.Game.Storage;

namespace Cloudhook.Bench.Endless;

/// <summary>What the save run measured: every frame's work after the warm-up, and where the save fell among them.</summary>
/// <param name="SaveFrame">Index in <paramref name="Frames"/> of the frame that saved the high score.</param>
internal sealed record SaveFrameResult(double[] Frames, int SaveFrame, double SaveAtSeconds, bool Saved);

/// <summary>
/// The game-over save in a window, in a data folder nobody has used, so the save is a first-ever save: the bot plays
/// for a while to earn a score, then lets go of the screen; the figure falls, the offer runs out, and the end screen
/// saves the high score. Every frame's work is kept; the frame that matters is the one in which the game-over card
/// appears, which is the frame that asks for the save (written behind it, so the file lands a little later). Run
/// again with a high score that cannot be beaten, the same card's frame shows what the card costs without a save.
/// </summary>
internal sealed class SaveFrameBench
{
    /// <summary>Simulated seconds the bot plays before it stops touching the screen.</summary>
    private const double PlaySeconds = 20;

    /// <summary>Frames kept after the save's, so a save that lands a frame late still shows.</summary>
    private const int FramesAfter = 120;

    /// <summary>Real seconds to wait for the save before giving up.</summary>
    private const double GiveUpSeconds = 240;

    private readonly BenchOptions _options;
    private readonly BenchWorlds _worlds;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<double> _frames = new(1 << 16);
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private readonly Driver _driver = new();
    private string? _savePath;
    private SaveStore? _store;
    private int _saveFrame = -1;
    private double _saveAt;

    private readonly bool _beatable;

    /// <param name="beatable">False: a high score no run can reach is stored first, so the card saves nothing.</param>
    public SaveFrameBench(BenchOptions options, BenchWorlds worlds, bool beatable = true)
    {
        _options = options;
        _worlds = worlds;
        _beatable = beatable;
    }

    public SaveFrameResult? Run()
    {
        var window = _options.WindowFor("Cloudhook save bench", _driver, OnFrame, _stop.Token);
        int code = DesktopWindow.Run(window, audio =>
        {
            var runtime = _worlds.CreateGame(_options.Scene, _options.Seed, _options.Width, _options.Height, audio);
            GameSetup.Start(runtime, _options.Scene);
            _store = runtime.GetService<SaveStore>();
            _savePath = _store?.PathFor(SaveKeys.HighScore);
            if (_savePath is not null && File.Exists(_savePath))
                throw new InvalidOperationException("the bench's data folder already holds a high score");
            if (!_beatable && _store is not null)
            {
                _store.Save(SaveKeys.HighScore, int.MaxValue);
                _store.Flush();
            }
            _clock.Start();
            return runtime;
        });
        if (code != 0 || _saveFrame < 0)
        {
            Console.Error.WriteLine(_savePath is null
                ? "EndlessBench: the game has no save store; no save figures."
                : "EndlessBench: no high score was saved in time; no save figures.");
            return null;
        }
        bool saved = _store?.Load(SaveKeys.HighScore, int.MinValue) is { } stored && stored != int.MinValue && stored != int.MaxValue;
        return new SaveFrameResult(_frames.ToArray(), _saveFrame, _saveAt, saved);
    }

    private void OnFrame(Runtime runtime, double work)
    {
        _driver.Playing = runtime.Clock.FixedTime < PlaySeconds;
        // The window's own code warms up in the first seconds; those frames are left out of the median.
        if (_clock.Elapsed < BenchOptions.WarmUp) return;
        _frames.Add(work);
        if (_saveFrame < 0 && CardShowing(runtime))
        {
            _saveFrame = _frames.Count - 1;
            _saveAt = runtime.Clock.FixedTime;
        }
        if ((_saveFrame >= 0 && _frames.Count - _saveFrame > FramesAfter) || _clock.Elapsed.TotalSeconds > GiveUpSeconds)
            _stop.Cancel();
    }

    private static bool CardShowing(Runtime runtime) =>
        runtime.FindPath("HUD/GameOverScreen")?.ActiveInHierarchy == true || runtime.FindPath("HUD/EndScreen")?.ActiveInHierarchy == true;

    /// <summary>
    /// The bot while it plays; afterwards one tap to let go if the figure still hangs from a rope (a rope holds until
    /// the next tap), then nothing, so the run ends the way an idle player's does.
    /// </summary>
    private sealed class Driver : ITouchDriver
    {
        private readonly Autoplayer _bot = new();
        private bool _pressed;

        public bool Playing { get; set; } = true;

        public Vector2? Next(Runtime runtime)
        {
            if (Playing) return _bot.Next(runtime);
            if (_pressed)
            {
                _pressed = false; // lift the finger: the press is latched for the next physics step
                return null;
            }
            if (runtime.FindFirst<Cloudhook.Game.Swing.SwingScript>() is { IsInSwing: true })
            {
                _pressed = true;
                return Autoplayer.FreeTapPoint(runtime.Screen);
            }
            return null;
        }
    }
}
