using Cloudhook.Engine.Audio;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Options;

/// <summary>
/// The player's settings: read from the preference store when the world starts and applied at once, and each
/// change stored and applied as it is made. Volumes go to the engine's audio groups, the game speed to the clock's
/// speed factor (under the time scale that pause and play set), fullscreen to the window.
/// </summary>
public sealed class PlayerOptions
{
    /// <summary>The steps the volume buttons move by, in percent.</summary>
    public const int VolumeStep = 10;

    /// <summary>The game speeds the assist offers, in percent, in the order a press cycles through them.</summary>
    public static readonly int[] GameSpeeds = { 100, 75, 50 };

    /// <summary>How much of the camera's shake is left with reduced shake on.</summary>
    public const float ReducedShakeScale = 0.25f;

    private readonly Runtime _runtime;
    private readonly PreferenceStore _preferences;

    public PlayerOptions(Runtime runtime, PreferenceStore preferences)
    {
        _runtime = runtime;
        _preferences = preferences;
        ApplyAll();
    }

    public int MasterVolume => Percent(OptionKeys.MasterVolume);
    public int EffectsVolume => Percent(OptionKeys.EffectsVolume);
    public int MusicVolume => Percent(OptionKeys.MusicVolume);
    public bool Muted => Switch(OptionKeys.Muted);
    public bool Fullscreen => Switch(OptionKeys.Fullscreen);
    public bool ReducedShake => Switch(OptionKeys.ReducedShake);
    public bool GrabOutlines => Switch(OptionKeys.GrabOutlines);
    public bool HideGhost => Switch(OptionKeys.HideGhost);

    /// <summary>The assist's game speed in percent: one of <see cref="GameSpeeds"/>; anything else stored reads as 100.</summary>
    public int GameSpeed
    {
        get
        {
            int v = _preferences.GetInt(OptionKeys.GameSpeed, 100);
            return Array.IndexOf(GameSpeeds, v) >= 0 ? v : 100;
        }
    }

    /// <summary>What the camera's shake is multiplied by.</summary>
    public float ShakeScale => ReducedShake ? ReducedShakeScale : 1f;

    public void SetVolume(string key, int percent)
    {
        _preferences.SetInt(key, Math.Clamp(percent, 0, 100));
        ApplyAudio();
    }

    public void StepVolume(string key, int steps) => SetVolume(key, Percent(key) + steps * VolumeStep);

    public void SetSwitch(string key, bool on)
    {
        _preferences.SetInt(key, on ? 1 : 0);
        ApplyAll();
    }

    public void Toggle(string key) => SetSwitch(key, !Switch(key));

    /// <summary>Moves the assist to the next speed: 100, 75, 50, then 100 again.</summary>
    public void CycleGameSpeed()
    {
        int next = GameSpeeds[(Array.IndexOf(GameSpeeds, GameSpeed) + 1) % GameSpeeds.Length];
        _preferences.SetInt(OptionKeys.GameSpeed, next);
        ApplyAll();
    }

    /// <summary>Applies every setting again (the window host calls it once its own window mode is in place).</summary>
    public void ApplyAll()
    {
        ApplyAudio();
        _runtime.Clock.SpeedFactor = GameSpeed / 100f;
        if (_runtime.GetService<IDisplayMode>() is { } display && display.Fullscreen != Fullscreen)
            display.Fullscreen = Fullscreen;
    }

    private void ApplyAudio()
    {
        var audio = _runtime.Audio;
        audio.MasterVolume = MasterVolume / 100f;
        audio.SetGroupVolume(AudioGroup.Effects, EffectsVolume / 100f);
        audio.SetGroupVolume(AudioGroup.Music, MusicVolume / 100f);
        audio.Muted = Muted;
    }

    private int Percent(string key) => Math.Clamp(_preferences.GetInt(key, 100), 0, 100);

    private bool Switch(string key) => _preferences.GetInt(key, 0) != 0;

    /// <summary>
    /// The window host tells the settings when the player switched fullscreen by key, so the store and the screen agree.
    /// </summary>
    public void NoteFullscreen(bool on)
    {
        if (on != Fullscreen) _preferences.SetInt(OptionKeys.Fullscreen, on ? 1 : 0);
    }
}
