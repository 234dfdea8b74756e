using Cloudhook.Engine.Core;
using Cloudhook.Game;
using Cloudhook.Game.Levels;
using Cloudhook.Game.Swing;

namespace Cloudhook.Bench.Endless;

/// <summary>
/// Keeps a measured run in play for as long as the bench claims: when the distance has not grown for
/// <see cref="StallSeconds"/> (the figure stuck, a screen the bot cannot get past, time stopped), the scene is
/// started over with a fresh bot, as a player would restart. The rule reads only the world, so the headless and the
/// window run restart on the same frame and stay one run. A level has no distance to gain: it is started over when
/// the game leaves it (a finish goes on to the next level), or after <see cref="LevelSeconds"/> without a finish (its
/// crashes reload it by themselves).
/// </summary>
internal sealed class RunKeeper
{
    /// <summary>Seconds of the world's clock without a metre of headway before the run is started over.</summary>
    public const double StallSeconds = 45;

    /// <summary>Seconds of the world's clock a level is played for, at most, before it is started over unfinished.</summary>
    public const double LevelSeconds = 90;

    private readonly string _scene;
    private SwingScript? _controller;
    private bool _level;
    private float _best;
    private double _bestAt;

    public RunKeeper(string scene, LevelAutoplayer bot)
    {
        _scene = scene;
        Bot = bot;
    }

    /// <summary>The bot now playing (the one `--autoplay` runs); a restart brings a new one (its memory of the old world is no use).</summary>
    public LevelAutoplayer Bot { get; private set; }

    public int Restarts { get; private set; }

    /// <summary>Times a level was left for the next (finished), and started over.</summary>
    public int Finishes { get; private set; }

    /// <summary>Taps of the bots before the current one.</summary>
    public int EarlierTaps { get; private set; }

    /// <summary>Call between frames; true when it has just started the run over.</summary>
    public bool AfterFrame(Runtime runtime)
    {
        double now = runtime.Clock.RealTime;
        if (_level || (_controller is null && (_level = runtime.FindFirst<lvlSwingScript>() is not null)))
            return KeepLevel(runtime, now);
        if (_controller is not { IsAlive: true })
        {
            // A new run (the game's own restart, or ours) starts its headway from nothing.
            _controller = runtime.FindFirst<SwingScript>();
            _best = 0;
            _bestAt = now;
        }
        float score = _controller?.score ?? 0;
        if (score >= _best + 1f)
        {
            _best = score;
            _bestAt = now;
            return false;
        }
        if (now - _bestAt < StallSeconds) return false;
        StartOver(runtime, now);
        return true;
    }

    private bool KeepLevel(Runtime runtime, double now)
    {
        bool left = runtime.ActiveSceneName != _scene;
        if (!left && now - _bestAt < LevelSeconds) return false;
        if (left) Finishes++;
        else Restarts++;
        StartOver(runtime, now);
        return true;
    }

    private void StartOver(Runtime runtime, double now)
    {
        EarlierTaps += Bot.Taps;
        if (!_level) Restarts++;
        Bot = new LevelAutoplayer();
        GameSetup.Start(runtime, _scene);
        runtime.Clock.TimeScale = 1;
        _controller = null;
        _best = 0;
        _bestAt = now;
    }
}
