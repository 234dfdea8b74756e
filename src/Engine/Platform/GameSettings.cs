using System.Globalization;

namespace Cloudhook.Engine.Platform;

/// <summary>What the test rewarded video does once its progress bar completes.</summary>
public enum RewardedOutcome { Finish, Skip, Fail }

/// <summary>
/// Every tunable the game reads at start-up, already validated by <see cref="SettingsLoader"/>. Immutable: a new
/// set of settings means a new record.
/// </summary>
public sealed record GameSettings(
    string MediationAppKey,
    string PlacementGameId,
    string EntryScene,
    string ProbeUrl,
    string ProbeMarker,
    string PrivacyPolicyUrl,
    string StorePageUrl,
    string SupportMail,
    string SavePassword,
    bool AdsTestMode,
    float AdReadyDelaySeconds,
    RewardedOutcome RewardedOutcome,
    float ProbeTimeoutSeconds)
{
    /// <summary>Shown in place of the save password wherever settings are printed.</summary>
    public const string Redacted = "<redacted>";

    // Settings end up in logs and crash reports; the save password must never travel with them.
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"GameSettings {{ MediationAppKey = {MediationAppKey}, PlacementGameId = {PlacementGameId}, " +
        $"EntryScene = {EntryScene}, ProbeUrl = {ProbeUrl}, ProbeMarker = {ProbeMarker}, " +
        $"PrivacyPolicyUrl = {PrivacyPolicyUrl}, StorePageUrl = {StorePageUrl}, SupportMail = {SupportMail}, " +
        $"SavePassword = {Redacted}, AdsTestMode = {AdsTestMode}, AdReadyDelaySeconds = {AdReadyDelaySeconds}, " +
        $"RewardedOutcome = {RewardedOutcome}, ProbeTimeoutSeconds = {ProbeTimeoutSeconds} }}");
}

/// <summary>
/// A setting that could not be loaded. The message names the setting, where the value came from and what was
/// expected, and never carries the value of a secret.
/// </summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string origin, string? setting, string message) : base(message)
    {
        Origin = origin;
        Setting = setting;
    }

    /// <summary>The file path or environment variable the bad value came from.</summary>
    public string Origin { get; }

    /// <summary>The setting's name, or null when the fault is with the whole file (e.g. broken JSON).</summary>
    public string? Setting { get; }
}
