using Cloudhook.Game.Standins;
using System.Globalization;
using Cloudhook.Engine.Platform;

namespace Cloudhook.Game;

/// <summary>
/// Every tunable the game reads at start-up, typed and already validated against <see cref="GameSettingsSchema"/>.
/// Immutable: a new set of settings means a new record.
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
    float ProbeTimeoutSeconds,
    float InterstitialWaitSeconds)
{
    /// <summary>Loads the game's settings (see <see cref="SettingsLoader"/> for the layers).</summary>
    /// <param name="environment">The environment that overrides the files; null reads the process's own.</param>
    /// <param name="warn">Told of a layer that was skipped rather than refused, for the log.</param>
    /// <exception cref="SettingsException">A file is missing, unreadable or broken, or a value is invalid.</exception>
    public static GameSettings Load(string defaultsPath, string? dataFolder,
        IReadOnlyDictionary<string, string>? environment = null, Action<string>? warn = null) =>
        From(environment is null
            ? SettingsLoader.Load(GameSettingsSchema.Schema, defaultsPath, dataFolder, warn)
            : SettingsLoader.Load(GameSettingsSchema.Schema, defaultsPath, dataFolder, environment, warn));

    public static GameSettings From(Settings settings) => new(
        MediationAppKey: settings.Text("mediationAppKey"),
        PlacementGameId: settings.Text("placementGameId"),
        EntryScene: settings.Text("entryScene"),
        ProbeUrl: settings.Text("probeUrl"),
        ProbeMarker: settings.Text("probeMarker"),
        PrivacyPolicyUrl: settings.Text("privacyPolicyUrl"),
        StorePageUrl: settings.Text("storePageUrl"),
        SupportMail: settings.Text("supportMail"),
        SavePassword: settings.Text("savePassword"),
        AdsTestMode: settings.Flag("adsTestMode"),
        AdReadyDelaySeconds: (float)settings.Number("adReadyDelaySeconds"),
        RewardedOutcome: settings.Choice<RewardedOutcome>("rewardedOutcome"),
        ProbeTimeoutSeconds: (float)settings.Number("probeTimeoutSeconds"),
        InterstitialWaitSeconds: (float)settings.Number("interstitialWaitSeconds"));

    // Settings end up in logs and crash reports; the save password must never travel with them.
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"GameSettings {{ MediationAppKey = {MediationAppKey}, PlacementGameId = {PlacementGameId}, " +
        $"EntryScene = {EntryScene}, ProbeUrl = {ProbeUrl}, ProbeMarker = {ProbeMarker}, " +
        $"PrivacyPolicyUrl = {PrivacyPolicyUrl}, StorePageUrl = {StorePageUrl}, SupportMail = {SupportMail}, " +
        $"SavePassword = {Settings.Redacted}, AdsTestMode = {AdsTestMode}, AdReadyDelaySeconds = {AdReadyDelaySeconds}, " +
        $"RewardedOutcome = {RewardedOutcome}, ProbeTimeoutSeconds = {ProbeTimeoutSeconds}, InterstitialWaitSeconds = {InterstitialWaitSeconds} }}");
}
