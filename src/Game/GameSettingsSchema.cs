using Cloudhook.Game.Standins;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Storage;
using static Cloudhook.Engine.Platform.SettingDefinition;

namespace Cloudhook.Game;

/// <summary>
/// The game's settings, one line each: type, name, the rule a value must pass (in words, then in code), secret or
/// not. None has a default in code, so content/settings.json names them all: the save password in particular must
/// never live only as a literal here.
/// </summary>
public static class GameSettingsSchema
{
    public static SettingsSchema Schema { get; } = new(
        Text("mediationAppKey", "exactly 48 lowercase hexadecimal characters (0-9, a-f)",
            s => s.Length == 48 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')),
        Text("placementGameId", "a string of exactly 7 decimal digits", s => s.Length == 7 && s.All(char.IsAsciiDigit)),
        Text("entryScene", "a non-empty scene name of ASCII letters and digits only",
            s => s.Length > 0 && s.All(char.IsAsciiLetterOrDigit)),
        Text("probeUrl", "an absolute http or https URL", s => SettingRules.IsWebUrl(s, httpsOnly: false)),
        Text("probeMarker", "non-empty text of at most 80 characters",
            s => s.Length is > 0 and <= 80 && !string.IsNullOrWhiteSpace(s)),
        Text("privacyPolicyUrl", "an https URL whose path is exactly \"/privacy.html\"", SettingRules.IsPrivacyPolicyUrl),
        Text("storePageUrl", "an absolute https URL", s => SettingRules.IsWebUrl(s, httpsOnly: true)),
        Text("supportMail", "a mail address like name@example.com (one '@', no spaces, no '?', '&' or '%')",
            SettingRules.IsMailAddress),
        Text("savePassword", SavePassword.Expected, SavePassword.IsValid, secret: true),
        Flag("adsTestMode"),
        Number("adReadyDelaySeconds", "a number of seconds >= 0", d => d >= 0),
        Choice<RewardedOutcome>("rewardedOutcome"),
        // Past a minute the player has long given up; below 0.1 s no real page could answer.
        Number("probeTimeoutSeconds", "a number of seconds from 0.1 to 60", d => d is >= 0.1 and <= 60),
        // How long a due interstitial may hold the next level back; without consent or a connection none ever comes.
        Number("interstitialWaitSeconds", "a number of seconds from 0 to 30", d => d is >= 0 and <= 30));
}
