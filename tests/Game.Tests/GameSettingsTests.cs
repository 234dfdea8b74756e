/*
 * Loads the game's settings from up to three layers and checks the typed result, the errors and
 * the printed form. The shipped file comes first, a file of the same name in the data folder
 * overrides it, and environment variables override both. Tests write the data folder's file, call
 * Load or LoadFails, and compare the whole record or the parts of the SettingsException. The
 * tables of bad and edge values together pin down each rule's limits, so a changed rule needs
 * changes in both. The last test starts a whole game world to see how a settings problem reaches
 * the log.
 */
using Cloudhook.Game.Standins;
using System.Globalization;
using Cloudhook.Engine.Platform;
using Cloudhook.Game.Tests.Storage;

namespace Cloudhook.Game.Tests;

/// <summary>The game's own settings: what ships, how each maps to its typed field, and the rule of each.</summary>
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// Must match the shipped settings file and is exactly ten characters long, the only length the
    /// rule accepts.
    /// </summary>
    private const string ShippedPassword = "Vq7#rL2x!m";
    /// <summary>
    /// Passed in place of real variables, so a CLOUDHOOK_ variable set on the machine that runs the
    /// tests can't change a result.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();
    private static readonly string ShippedSettings =
        Path.Combine(GameSetup.FindContentDirectory(), SettingsLoader.FileName);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and no settings file carries over.
    /// </summary>
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Nothing exists at this path until a test creates it; until then Load gives the shipped
    /// values.
    /// </summary>
    private string UserFile => _data.File(SettingsLoader.FileName);

    private GameSettings Load(IReadOnlyDictionary<string, string>? environment = null) =>
        GameSettings.Load(ShippedSettings, _data.Path, environment ?? NoEnvironment);

    /// <summary>
    /// Assert.Throws accepts exactly this exception type, so a raw JSON or format exception
    /// escaping from the loader fails the test.
    /// </summary>
    private SettingsException LoadFails(IReadOnlyDictionary<string, string>? environment = null) =>
        Assert.Throws<SettingsException>(() => Load(environment));

    [Fact]
    public void Shipped_defaults_load_as_documented()
    {
        // With no data folder and no variables, the shipped file is the only one read, so an edit
        // to it has to be repeated here.
        var settings = GameSettings.Load(ShippedSettings, dataFolder: null, NoEnvironment);

        Assert.Equal("Menu", settings.EntryScene);
        Assert.Equal("https://cloudhook.example/probe.html", settings.ProbeUrl);
        Assert.Equal("cloudhook-ok", settings.ProbeMarker);
        Assert.Equal("https://cloudhook.example/privacy.html", settings.PrivacyPolicyUrl);
        Assert.Equal("https://cloudhook.example/store", settings.StorePageUrl);
        Assert.Equal("support@cloudhook.example", settings.SupportMail);
        Assert.Equal(ShippedPassword, settings.SavePassword);
        Assert.True(settings.AdsTestMode);
        Assert.Equal(1.0f, settings.AdReadyDelaySeconds);
        Assert.Equal(RewardedOutcome.Finish, settings.RewardedOutcome);
        Assert.Equal(5f, settings.ProbeTimeoutSeconds);
        Assert.Equal("60c6359857293ba70de219432bcad9b90fc49299d0833796", settings.MediationAppKey);
        Assert.Equal("3407916", settings.PlacementGameId);
    }

    [Fact]
    public void Data_folder_file_overrides_only_what_it_names()
    {
        var defaults = Load();
        // The comma after the last entry is part of the test: a hand-edited file with one must
        // still load.
        File.WriteAllText(UserFile, """
            {
              "entryScene": "Level2",
              "adReadyDelaySeconds": 0,
              "rewardedOutcome": "skip",
            }
            """);

        // Records compare by value, so this also fails when a field that the file doesn't name has
        // changed.
        Assert.Equal(defaults with
        {
            EntryScene = "Level2",
            AdReadyDelaySeconds = 0f,
            RewardedOutcome = RewardedOutcome.Skip,
        }, Load());
    }

    [Fact]
    public void Every_field_takes_its_own_setting()
    {
        // The entry scene is set in the file and in the environment, and the environment's Level3
        // must win over Level2. The probe timeout is set in the file alone, so 9 must come
        // through.
        File.WriteAllText(UserFile, """{ "entryScene": "Level2", "probeTimeoutSeconds": 9 }""");
        var environment = new Dictionary<string, string>
        {
            ["CLOUDHOOK_MEDIATION_APP_KEY"] = new string('0', 48),
            ["CLOUDHOOK_PLACEMENT_GAME_ID"] = "0000001",
            ["CLOUDHOOK_ENTRY_SCENE"] = "Level3",
            ["CLOUDHOOK_PROBE_URL"] = "http://127.0.0.1:8080/probe",
            ["CLOUDHOOK_PROBE_MARKER"] = "up",
            ["CLOUDHOOK_PRIVACY_POLICY_URL"] = "https://other.example/privacy.html",
            ["CLOUDHOOK_STORE_PAGE_URL"] = "https://other.example/store",
            ["CLOUDHOOK_SUPPORT_MAIL"] = "help@other.example",
            ["CLOUDHOOK_SAVE_PASSWORD"] = "0123456789",
            ["CLOUDHOOK_ADS_TEST_MODE"] = "false",
            ["CLOUDHOOK_AD_READY_DELAY_SECONDS"] = "2.5",
            ["CLOUDHOOK_REWARDED_OUTCOME"] = "fail",
        };

        // The environment values differ from the shipped ones, so a variable that is ignored or
        // lands in the wrong field shows up as a mismatch. The interstitial wait is set in neither
        // place and keeps its default of 4.
        Assert.Equal(new GameSettings(
            MediationAppKey: new string('0', 48),
            PlacementGameId: "0000001",
            EntryScene: "Level3",
            ProbeUrl: "http://127.0.0.1:8080/probe",
            ProbeMarker: "up",
            PrivacyPolicyUrl: "https://other.example/privacy.html",
            StorePageUrl: "https://other.example/store",
            SupportMail: "help@other.example",
            SavePassword: "0123456789",
            AdsTestMode: false,
            AdReadyDelaySeconds: 2.5f,
            RewardedOutcome: RewardedOutcome.Fail,
            ProbeTimeoutSeconds: 9f,
            InterstitialWaitSeconds: 4f), Load(environment));
    }

    /// <summary>
    /// Each row is a setting and a raw JSON value, so the inner quotes decide the type: a bare
    /// 3407916 is refused as a game id and a quoted "1" as a delay. Many rows break a good value in
    /// one way: the app key appears in upper case, with 47 and 49 characters, and with a g among
    /// its hex digits. Numbers fail on either side of their range, as 0.09 and 60.5 do for the
    /// probe timeout; 1e39 is beyond what a float can hold.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "mediationAppKey", "\"607852F14A5B32022EBFE9CEAF7F884507342746DAF08BC2\"" },
        { "mediationAppKey", "\"607852f14a5b32022ebfe9ceaf7f884507342746daf08bc\"" },
        { "mediationAppKey", "\"60c6359857293ba70de219432bcad9b90fc49299d0833796a\"" },
        { "mediationAppKey", "\"g07852f14a5b32022ebfe9ceaf7f884507342746daf08bc2\"" },
        { "placementGameId", "\"340791\"" },
        { "placementGameId", "\"34079160\"" },
        { "placementGameId", "\"34O7916\"" },
        { "placementGameId", "\"\uFF13\uFF14\uFF10\uFF17\uFF19\uFF11\uFF16\"" }, // full-width digits
        { "placementGameId", "3407916" },
        { "entryScene", "\"\"" },
        { "entryScene", "\"Main Menu\"" },
        { "entryScene", "\"../Menu\"" },
        { "entryScene", "\"Men\u00fc\"" },
        { "probeUrl", "\"ftp://cloudhook.example/probe.html\"" },
        { "probeUrl", "\"/probe.html\"" },
        { "probeUrl", "\"cloudhook.example/probe.html\"" },
        { "probeUrl", "\" https://cloudhook.example/probe.html\"" },
        { "probeUrl", "\"https://user@cloudhook.example/probe.html\"" },
        { "probeMarker", "\"\"" },
        { "probeMarker", "\"   \"" },
        { "probeMarker", "\"" + new string('m', 81) + "\"" },
        { "privacyPolicyUrl", "\"http://cloudhook.example/privacy.html\"" },
        { "privacyPolicyUrl", "\"https://cloudhook.example/privacy.htm\"" },
        { "privacyPolicyUrl", "\"https://cloudhook.example/Privacy.html\"" },
        { "privacyPolicyUrl", "\"https://cloudhook.example/legal/privacy.html\"" },
        { "privacyPolicyUrl", "\"https://cloudhook.example/a/../privacy.html\"" },
        { "privacyPolicyUrl", "\"https://cloudhook.example/privacy.html/\"" },
        { "storePageUrl", "\"http://cloudhook.example/store\"" },
        { "storePageUrl", "\"store\"" },
        { "supportMail", "\"support.cloudhook.example\"" },
        { "supportMail", "\"a@b@cloudhook.example\"" },
        { "supportMail", "\"support @cloudhook.example\"" },
        { "supportMail", "\"support@cloudhook.example?subject=hi\"" },
        { "supportMail", "\"a&b@cloudhook.example\"" },
        { "supportMail", "\"a%40b@cloudhook.example\"" },
        { "supportMail", "\"@cloudhook.example\"" },
        { "supportMail", "\"support@\"" },
        { "savePassword", "\"Vq7#rL2x!\"" },
        { "savePassword", "\"Vq7#rL2x!mZ\"" },
        { "adsTestMode", "\"true\"" },
        { "adsTestMode", "1" },
        { "adReadyDelaySeconds", "-0.5" },
        { "adReadyDelaySeconds", "\"1\"" },
        { "adReadyDelaySeconds", "1e39" },
        { "rewardedOutcome", "\"Finish\"" },
        { "rewardedOutcome", "\"win\"" },
        { "rewardedOutcome", "null" },
        { "probeTimeoutSeconds", "0" },
        { "probeTimeoutSeconds", "-1" },
        { "probeTimeoutSeconds", "1e-50" }, // above 0, yet 0 as a float: the probe would refuse it later
        { "probeTimeoutSeconds", "0.09" },
        { "probeTimeoutSeconds", "60.5" },
        { "probeTimeoutSeconds", "1e30" },
        { "interstitialWaitSeconds", "-0.5" },
        { "interstitialWaitSeconds", "31" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_value_names_setting_file_and_expectation(string setting, string json)
    {
        // With two dollar signs, doubled braces insert a value and single ones are literal, so
        // adsTestMode and 1 give { "adsTestMode": 1 }.
        File.WriteAllText(UserFile, $$"""{ "{{setting}}": {{json}} }""");

        var error = LoadFails();

        Assert.Equal(setting, error.Setting);
        // The origin is the full path of the overriding file, not the shipped one, so a player is
        // pointed to the file that needs the change.
        Assert.Equal(UserFile, error.Origin);
        Assert.StartsWith($"Setting '{setting}' from settings file {UserFile} must be ", error.Message);
    }

    /// <summary>
    /// The accepted side of the limits in BadValues. Ranges include their ends: 0.1 and 60 for the
    /// probe timeout, 0 and 30 for the interstitial wait. The password holds ten characters and
    /// includes the space and the tilde, the first and last printable ASCII characters.
    /// </summary>
    [Theory]
    [InlineData("adReadyDelaySeconds", "0")]
    [InlineData("probeMarker", "\"mmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmm\"")]
    [InlineData("savePassword", "\" ~!@#$%^&*\"")]
    [InlineData("privacyPolicyUrl", "\"https://cloudhook.example/privacy.html?lang=de\"")]
    [InlineData("probeUrl", "\"http://127.0.0.1:8080/probe\"")]
    [InlineData("supportMail", "\"first.last+games@mail.cloudhook.example\"")]
    [InlineData("placementGameId", "\"0000000\"")]
    [InlineData("entryScene", "\"Level10\"")]
    [InlineData("probeTimeoutSeconds", "0.1")]
    [InlineData("probeTimeoutSeconds", "60")]
    [InlineData("interstitialWaitSeconds", "0")]
    [InlineData("interstitialWaitSeconds", "30")]
    public void Edge_values_that_are_fine_load(string setting, string json)
    {
        File.WriteAllText(UserFile, $$"""{ "{{setting}}": {{json}} }""");

        var settings = Load();

        // Brings the typed field back to text for comparison with the JSON. The invariant culture
        // keeps 0.1 from becoming "0,1" on some machines, and a new setting in the cases above
        // needs its own arm here or the test throws.
        string loaded = setting switch
        {
            "adReadyDelaySeconds" => settings.AdReadyDelaySeconds.ToString(CultureInfo.InvariantCulture),
            "probeTimeoutSeconds" => settings.ProbeTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
            "interstitialWaitSeconds" => settings.InterstitialWaitSeconds.ToString(CultureInfo.InvariantCulture),
            "probeMarker" => settings.ProbeMarker,
            "savePassword" => settings.SavePassword,
            "privacyPolicyUrl" => settings.PrivacyPolicyUrl,
            "probeUrl" => settings.ProbeUrl,
            "supportMail" => settings.SupportMail,
            "placementGameId" => settings.PlacementGameId,
            "entryScene" => settings.EntryScene,
            _ => throw new ArgumentOutOfRangeException(nameof(setting)),
        };
        // Trimming the quotes is enough to get the plain text, as none of these values contains a
        // JSON escape.
        Assert.Equal(json.Trim('"'), loaded);
    }

    /// <summary>
    /// The last two have the right length of ten, so they fail for their characters alone.
    /// </summary>
    public static TheoryData<string> BadPasswords => new()
    {
        "Vq7#rL2x!", // 9
        "Vq7#rL2x!mZ", // 11
        "Vq7#rL2x\t!", // a tab
        "Vq7#rL2x\u00e9!", // not ASCII
    };

    [Theory]
    [MemberData(nameof(BadPasswords))]
    public void A_bad_password_is_never_echoed(string password)
    {
        // A raw tab isn't allowed inside a JSON string. Escaping it lets the file parse, so that
        // the password rule is what rejects the value.
        File.WriteAllText(UserFile, $$"""{ "savePassword": "{{password.Replace("\t", "\\t")}}" }""");
        var fromFile = LoadFails();
        var fromEnvironment = LoadFails(new Dictionary<string, string> { ["CLOUDHOOK_SAVE_PASSWORD"] = password });

        foreach (var error in new[] { fromFile, fromEnvironment })
        {
            Assert.Equal("savePassword", error.Setting);
            Assert.Contains("10 printable ASCII", error.Message);
            Assert.DoesNotContain(password, error.Message);
            // The first six characters are checked too, so a shortened or partly masked password
            // in the message also fails.
            Assert.DoesNotContain(password[..6], error.Message);
        }
    }

    [Fact]
    public void Printed_settings_redact_the_password()
    {
        // Ten printable characters, so the value passes the rule and the load succeeds.
        var environment = new Dictionary<string, string> { ["CLOUDHOOK_SAVE_PASSWORD"] = "Pa55word!!" };
        var loaded = SettingsLoader.Load(GameSettingsSchema.Schema, ShippedSettings, null, environment);

        // Both forms are printed: the loader's general settings and the typed record. A record's
        // generated ToString lists its properties with their values, so the typed one needs its
        // own way of hiding the password.
        foreach (string text in new[] { loaded.ToString(), GameSettings.From(loaded).ToString() })
        {
            Assert.DoesNotContain("Pa55word!!", text);
            Assert.Contains(Settings.Redacted, text);
            // An ordinary value must still be readable, so hiding the whole text would not pass.
            Assert.Contains("Menu", text);
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_data_folders_settings_file_is_one_warning_in_the_games_log()
    {
        Directory.CreateDirectory(UserFile);
        // Owner-only, as the game makes its own, so the folder's exposure warning stays out of this.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_data.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        using var world = new Support.GameWorld("Menu", dataDir: _data.Path);

        // Assert.Single makes this exact: a second warning or an error anywhere in the start fails
        // the test, as does a start that logs nothing.
        var warning = Assert.Single(world.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(UserFile, warning.Message);
        Assert.Contains("folder", warning.Message);
    }
}
