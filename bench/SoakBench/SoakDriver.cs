using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Hosting;
using Cloudhook.Engine.Platform;
using Cloudhook.Engine.Ui;
using Cloudhook.Game;

namespace Cloudhook.Bench.Soak;

/// <summary>
/// A restless player: the autoplayer plays, and now and then a seeded hand taps a random point of the screen or
/// presses a random control that shows (pause, menu, no thanks, skip, whatever the scene has), and it answers half
/// the screens that come up before the bot does. Every touch is a screen tap, as a finger's would be.
/// </summary>
internal sealed class SoakDriver : ITouchDriver
{
    /// <summary>Mean real seconds between random taps anywhere, and between presses of a random control.</summary>
    private const double TapEverySeconds = 20, PressEverySeconds = 45;

    private readonly Autoplayer _bot = new();
    private readonly GameRandom _random;
    private readonly List<UiButton> _showing = new();
    private readonly TapFinger _finger = new();
    private bool _touchedLastFrame;
    private int _controlsBefore;
    private bool _answerScreen;

    public SoakDriver(long seed) => _random = new GameRandom(seed);

    /// <summary>Presses of each control by the random hand, by the control's name.</summary>
    public SortedDictionary<string, int> Presses { get; } = new(StringComparer.Ordinal);

    public int RandomTaps { get; private set; }

    public int BotTaps => _bot.Taps;

    public Vector2? Next(Runtime runtime)
    {
        Vector2? touch = Decide(runtime);
        _touchedLastFrame = touch is not null;
        return touch;
    }

    private Vector2? Decide(Runtime runtime)
    {
        // A screen that comes up (pause, the offer, the end screen) is, half the time, answered by the random hand
        // before the bot: that is how menu visits, no-thanks and restarts from pause happen.
        int controls = CountControls(runtime);
        bool screenCameUp = controls > _controlsBefore;
        _controlsBefore = controls;
        if (screenCameUp && _random.Value < 0.5f) _answerScreen = true;
        if (_finger.Busy(out var touch)) return touch;
        // The random hand waits for the bot's finger to be up, or a tap would slide into the bot's touch and never click.
        if (!_touchedLastFrame)
        {
            if (_answerScreen)
            {
                _answerScreen = false;
                if (PickControl(runtime) is { } answer) return Press(runtime, answer);
            }
            float frame = 1f / 60f;
            if (_random.Value < frame / TapEverySeconds)
            {
                RandomTaps++;
                return _finger.Tap(new Vector2(_random.Range(0f, runtime.Screen.Width), _random.Range(0f, runtime.Screen.Height)));
            }
            if (_random.Value < frame / PressEverySeconds && PickControl(runtime) is { } control) return Press(runtime, control);
        }
        return _bot.Next(runtime);
    }

    private Vector2 Press(Runtime runtime, UiButton control)
    {
        Presses[control.GameObject.Name] = Presses.GetValueOrDefault(control.GameObject.Name) + 1;
        return _finger.Tap(runtime.Ui.Layout(control.GameObject).Centre);
    }

    private static int CountControls(Runtime runtime)
    {
        int count = 0;
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].GetComponent<UiButton>() is { Interactable: true } && objects[i].ActiveInHierarchy) count++;
        return count;
    }

    /// <summary>A control a finger could press now: showing, interactable and the front-most at its own centre.</summary>
    private UiButton? PickControl(Runtime runtime)
    {
        _showing.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<UiButton>() is not { Interactable: true } button || !objects[i].ActiveInHierarchy) continue;
            if (runtime.Ui.ButtonAt(runtime.Ui.Layout(objects[i]).Centre) == button) _showing.Add(button);
        }
        return _showing.Count == 0 ? null : _showing[_random.Range(0, _showing.Count - 1)];
    }
}
