namespace Cloudhook.Game.Storage;

/// <summary>The names of the save files; other builds of the game read the same files, so these never change.</summary>
public static class SaveKeys
{
    public const string HighScore = "HS";
    public const string UnlockedLevels = "unlockedlevels";
    public const string Consent = "Consent";
}
