namespace Cloudhook.Game.Options;

/// <summary>The player's settings in the preference store (ints): volumes in percent, switches as 0 or 1.</summary>
public static class OptionKeys
{
    public const string MasterVolume = "masterVolume";
    public const string EffectsVolume = "effectsVolume";
    public const string MusicVolume = "musicVolume";
    public const string Muted = "muted";
    public const string Fullscreen = "fullscreen";
    public const string ReducedShake = "reducedShake";
    public const string GrabOutlines = "grabOutlines";
    public const string GameSpeed = "gameSpeed";

    /// <summary>1 keeps the ghost of the best run out of sight (it is still recorded and kept).</summary>
    public const string HideGhost = "hideGhost";
}
