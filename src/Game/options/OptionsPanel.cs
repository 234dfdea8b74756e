using Cloudhook.Engine.Core;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Game.Options;

/// <summary>
/// The settings screen: its buttons call these methods by name, and its labels show what is stored. The same panel
/// serves the menu and the pause screen.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    public UiText? MasterLabel;
    public UiText? EffectsLabel;
    public UiText? MusicLabel;
    public UiText? MuteLabel;
    public UiText? FullscreenLabel;
    public UiText? ShakeLabel;
    public UiText? OutlineLabel;
    public UiText? SpeedLabel;
    public UiText? GhostLabel;

    private PlayerOptions? Options => Runtime.GetService<PlayerOptions>();

    public void MasterDown() => Step(OptionKeys.MasterVolume, -1);
    public void MasterUp() => Step(OptionKeys.MasterVolume, 1);
    public void EffectsDown() => Step(OptionKeys.EffectsVolume, -1);
    public void EffectsUp() => Step(OptionKeys.EffectsVolume, 1);
    public void MusicDown() => Step(OptionKeys.MusicVolume, -1);
    public void MusicUp() => Step(OptionKeys.MusicVolume, 1);
    public void ToggleMute() => Toggle(OptionKeys.Muted);
    public void ToggleFullscreen() => Toggle(OptionKeys.Fullscreen);
    public void ToggleReducedShake() => Toggle(OptionKeys.ReducedShake);
    public void ToggleGrabOutlines() => Toggle(OptionKeys.GrabOutlines);
    public void ToggleGhost() => Toggle(OptionKeys.HideGhost);

    public void CycleGameSpeed()
    {
        Options?.CycleGameSpeed();
        Refresh();
    }

    public override void Start() => Refresh();

    // Fullscreen may also change by key while the panel shows; the labels are cheap to keep current.
    public override void Update() => Refresh();

    private void Step(string key, int steps)
    {
        Options?.StepVolume(key, steps);
        Refresh();
    }

    private void Toggle(string key)
    {
        Options?.Toggle(key);
        Refresh();
    }

    private void Refresh()
    {
        if (Options is not { } o) return;
        Set(MasterLabel, o.MasterVolume, Percent);
        Set(EffectsLabel, o.EffectsVolume, Percent);
        Set(MusicLabel, o.MusicVolume, Percent);
        Set(MuteLabel, o.Muted ? 1 : 0, OnOff);
        Set(FullscreenLabel, o.Fullscreen ? 1 : 0, OnOff);
        Set(ShakeLabel, o.ReducedShake ? 1 : 0, OnOff);
        Set(OutlineLabel, o.GrabOutlines ? 1 : 0, OnOff);
        Set(SpeedLabel, o.GameSpeed, Percent);
        Set(GhostLabel, o.HideGhost ? 0 : 1, OnOff);
    }

    // Labels are rewritten only when their value changes, so an open panel allocates nothing per frame.
    private static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => $"{p} %").ToArray();
    private static string Percent(int v) => Percents[Math.Clamp(v, 0, 100)];
    private static string OnOff(int v) => v != 0 ? "ON" : "OFF";

    private static void Set(UiText? label, int value, Func<int, string> text)
    {
        if (label is null) return;
        string s = text(value);
        if (!ReferenceEquals(label.Text, s)) label.Text = s;
    }
}
