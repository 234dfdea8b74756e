namespace Cloudhook.Game.Rating;

/// <summary>The prompt's counters in the preference store; earlier installs wrote these names, so they never change.</summary>
public static class PreferenceKeys
{
    public const string GameOpenCounter = "gameOpenCounter";
    public const string RemindRating = "remindRating";
    public const string IsAppRated = "isAppRated";
}
