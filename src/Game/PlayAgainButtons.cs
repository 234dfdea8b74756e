using System.Numerics;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game;

/// <summary>
/// What the autoplayer reads off the screens that stop a run or stand before one: the control a player presses to
/// play on. It finds
/// the control's box through the UI layout and hands back the screen point to tap, so the press goes through the
/// same touch input and button hit test a finger does.
/// </summary>
internal sealed class PlayAgainButtons
{
    /// <summary>
    /// The controls that lead back into play, most wanted first: the offer's watch button, the test video's close
    /// control once the reward is earned (a window has nobody to close it), resume, and restart; then the way on
    /// from the menu (the rating prompt put off, then play, which the menu is after the last level) and through the
    /// consent screen of a first start (yes, then continue), so a bot left alone plays every scene it comes to.
    /// </summary>
    private static readonly string[] Wanted =
        { "WatchButton", "Close", "ResumeButton", "RestartButton", "LaterButton", "PlayHit", "YesButton", "Continue" };

    /// <summary>Real seconds between scans of the world for controls; a video's controls appear while it runs.</summary>
    private const double ScanSeconds = 0.5;

    /// <summary>Real seconds a pressed control that is still showing is left alone before it is pressed again.</summary>
    private const double RetrySeconds = 10;

    private readonly List<UiButton> _buttons = new();
    private double _scannedAt = double.NegativeInfinity;
    private UiButton? _pressed;
    private double _pressedAt;

    /// <summary>The screen point of the control to press now, or null when no such control shows.</summary>
    public Vector2? Next(Runtime runtime)
    {
        double now = runtime.Clock.RealTime;
        if (now - _scannedAt >= ScanSeconds || AnyGone()) Scan(runtime, now);
        if (_pressed is not null && !Showing(_pressed)) _pressed = null;

        UiButton? choice = null;
        int rank = int.MaxValue;
        foreach (var button in _buttons)
        {
            int r = Array.IndexOf(Wanted, button.GameObject.Name);
            if (r < rank && Showing(button))
            {
                choice = button;
                rank = r;
            }
        }
        // A press takes a moment to act (a fade, a video starting): pressing again would start it twice.
        if (choice is null || (choice == _pressed && now - _pressedAt < RetrySeconds)) return null;
        Vector2 centre = runtime.Ui.Layout(choice.GameObject).Centre;
        if (runtime.Ui.ButtonAt(centre) != choice) return null;
        _pressed = choice;
        _pressedAt = now;
        return centre;
    }

    private static bool Showing(UiButton button) =>
        button.IsAlive && button.Interactable && button.GameObject.ActiveInHierarchy && !button.GameObject.IsDestroying;

    private bool AnyGone()
    {
        foreach (var button in _buttons)
            if (!button.IsAlive) return true;
        return false;
    }

    private void Scan(Runtime runtime, double now)
    {
        _scannedAt = now;
        _buttons.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (Array.IndexOf(Wanted, obj.Name) < 0) continue;
            if (obj.GetComponent<UiButton>() is { } button) _buttons.Add(button);
        }
    }
}
