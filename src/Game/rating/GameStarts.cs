using Cloudhook.Engine.Platform;

namespace Cloudhook.Game.Rating;

/// <summary>
/// The count of game starts, taken once per world. The menu that asks for it is entered again after every run;
/// only its first entry is a start of the game.
/// </summary>
public sealed class GameStarts
{
    private readonly PreferenceStore _preferences;

    public GameStarts(PreferenceStore preferences) =>
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));

    /// <summary>This start's number, once counted.</summary>
    public int? Counted { get; private set; }

    /// <summary>Counts this start (stored count + 1, written back) and returns its number; null when it was
    /// counted already.</summary>
    public int? CountOnce()
    {
        if (Counted is not null) return null;
        int n = _preferences.GetInt(PreferenceKeys.GameOpenCounter, 0) + 1;
        _preferences.SetInt(PreferenceKeys.GameOpenCounter, n);
        Counted = n;
        return n;
    }
}
