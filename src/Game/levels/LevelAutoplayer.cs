using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Swing;

namespace Cloudhook.Game.Levels;

/// <summary>
/// The bot for levels, with a player's means only (screen taps): it answers the first level's prompts, leaves the
/// swing to the <see cref="Autoplayer"/>, and stops tapping once the finish line is crossed. Given a noise seed it
/// plays like a person: every tap comes a reaction time late (150 to 300 ms of real time) and lands up to 40 pixels
/// off the point it meant.
/// </summary>
public sealed class LevelAutoplayer : ITouchDriver
{
    public const double MinReaction = 0.15, MaxReaction = 0.30;
    public const float MaxAimOff = 40f;

    private readonly Autoplayer _swing = new();
    private readonly TapFinger _finger = new();
    private readonly GameRandom? _noise;
    private int _swingTaps;
    private Vector2 _pendingWorld;
    private double _pendingAt = double.NaN;
    private bool _promptTouch;
    private long _scene = -1;
    private lvlSwingScript? _level;
    private FinishLvl? _finish;

    /// <param name="noiseSeed">Null plays exactly; a seed draws the reaction times and aim errors from it.</param>
    public LevelAutoplayer(long? noiseSeed = null)
    {
        if (noiseSeed is { } seed) _noise = new GameRandom(seed);
    }

    public int Taps { get; private set; }

    /// <summary>The editor is the person's: the bot plays what it hands over, not the editing.</summary>
    public bool Drives(Runtime runtime) => runtime.FindFirst<Editor.LevelEditor>() is null;

    public Vector2? Next(Runtime runtime)
    {
        if (_promptTouch)
        {
            // One frame down and up again: the prompt resumes time, and the touch is gone before a physics step.
            _promptTouch = false;
            return null;
        }
        if (_finger.Busy(out var held)) return held;
        var level = Level(runtime);
        if (level is not null && _finish is { IsAlive: true, next: true }) return null;
        if (level is not null && runtime.Clock.TimeScale == 0 && level.PromptWaiting)
            return AnswerPrompt(runtime);

        if (!double.IsNaN(_pendingAt))
        {
            if (runtime.Clock.RealTime < _pendingAt) return null;
            _pendingAt = double.NaN;
            return Emit(runtime, _pendingWorld);
        }

        var tap = _swing.Next(runtime);
        bool newTap = _swing.Taps != _swingTaps;
        _swingTaps = _swing.Taps;
        if (_noise is null)
        {
            if (newTap) Taps++;
            return tap;
        }
        if (tap is null || !newTap) return null;
        // A person sees the moment now and acts on it a reaction time later, aiming at the same spot in the world.
        _pendingWorld = ToWorld(runtime, tap.Value);
        _pendingAt = ReactionFrom(runtime);
        return null;
    }

    private Vector2? AnswerPrompt(Runtime runtime)
    {
        if (_noise is not null)
        {
            if (double.IsNaN(_pendingAt))
            {
                _pendingAt = ReactionFrom(runtime);
                _pendingWorld = ToWorld(runtime, OpenSky(runtime));
                return null;
            }
            if (runtime.Clock.RealTime < _pendingAt) return null;
            _pendingAt = double.NaN;
        }
        _promptTouch = true;
        Taps++;
        return OpenSky(runtime);
    }

    /// <summary>When a person who sees the moment now acts on it.</summary>
    private double ReactionFrom(Runtime runtime) =>
        runtime.Clock.RealTime + MinReaction + _noise!.Range(0f, 1f) * (MaxReaction - MinReaction);

    private Vector2 Emit(Runtime runtime, Vector2 world)
    {
        Vector2 screen = runtime.MainCamera is { } camera ? camera.WorldToScreen(world, runtime.Screen) : world;
        if (_noise is not null)
        {
            float angle = _noise.Range(0f, MathF.Tau);
            float off = _noise.Range(0f, MaxAimOff);
            screen += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * off;
        }
        screen = Vector2.Clamp(screen, Vector2.Zero, new Vector2(runtime.Screen.Width - 1, runtime.Screen.Height - 1));
        Taps++;
        return _finger.Tap(screen);
    }

    private static Vector2 ToWorld(Runtime runtime, Vector2 screen)
    {
        if (runtime.MainCamera is not { } camera) return screen;
        var w = camera.ScreenToWorld(screen, runtime.Screen);
        return new Vector2(w.X, w.Y);
    }

    private static Vector2 OpenSky(Runtime runtime) => new(runtime.Screen.Width * 0.6f, runtime.Screen.Height * 0.45f);

    /// <summary>
    /// The level's controller and finish line, looked up once per scene: the endless run and the menus have neither,
    /// and a search of every object each frame cost a fifth of a headless hour.
    /// </summary>
    private lvlSwingScript? Level(Runtime runtime)
    {
        if (runtime.SceneLoads != _scene || _level is { IsAlive: false })
        {
            _scene = runtime.SceneLoads;
            _level = runtime.FindFirst<lvlSwingScript>();
            _finish = runtime.Find(Flow.SceneChanger.FinishLineName)?.GetComponent<FinishLvl>();
        }
        return _level;
    }
}
