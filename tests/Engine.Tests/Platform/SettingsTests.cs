using Cloudhook.Engine.Platform;

namespace Cloudhook.Engine.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    private const string ShippedPassword = "Vq7#rL2x!m";
    private static readonly Dictionary<string, string> NoEnvironment = new();
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private string UserFile => _data.File(SettingsLoader.FileName);

    private GameSettings Load(IReadOnlyDictionary<string, string>? environment = null) =>
        SettingsLoader.Load(RepoFiles.ShippedSettings, _data.Path, environment ?? NoEnvironment);

    private SettingsException LoadFails(IReadOnlyDictionary<string, string>? environment = null) =>
        Assert.Throws<SettingsException>(() => Load(environment));

    [Fact]
    public void Shipped_defaults_load_as_documented()
    {
        var settings = SettingsLoader.Load(RepoFiles.ShippedSettings, dataFolder: null, NoEnvironment);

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
        Assert.Equal(48, settings.MediationAppKey.Length);
        Assert.Equal(7, settings.PlacementGameId.Length);
    }

    [Fact]
    public void Data_folder_file_overrides_only_what_it_names()
    {
        var defaults = Load();
        File.WriteAllText(UserFile, """
            {
              // a player's own tweaks
              "entryScene": "Level2",
              "adReadyDelaySeconds": 0,
              "rewardedOutcome": "skip",
            }
            """);

        var settings = Load();

        Assert.Equal(defaults with
        {
            EntryScene = "Level2",
            AdReadyDelaySeconds = 0f,
            RewardedOutcome = RewardedOutcome.Skip,
        }, settings);
    }

    [Fact]
    public void Environment_overrides_both_files()
    {
        var defaults = Load();
        File.WriteAllText(UserFile, """{ "entryScene": "Level2", "probeTimeoutSeconds": 9 }""");
        var environment = new Dictionary<string, string>
        {
            ["CLOUDHOOK_ENTRY_SCENE"] = "Level3",
            ["CLOUDHOOK_SAVE_PASSWORD"] = "0123456789",
            ["CLOUDHOOK_ADS_TEST_MODE"] = "false",
            ["CLOUDHOOK_AD_READY_DELAY_SECONDS"] = "2.5",
            ["CLOUDHOOK_REWARDED_OUTCOME"] = "fail",
            ["CLOUDHOOK_PLACEMENT_GAME_ID"] = "0000001",
            ["CLOUDHOOK_UNRELATED_TOOL_FLAG"] = "whatever", // other tools may share the prefix
            ["PATH"] = "/usr/bin",
        };

        var settings = Load(environment);

        Assert.Equal(defaults with
        {
            EntryScene = "Level3",
            ProbeTimeoutSeconds = 9f,
            SavePassword = "0123456789",
            AdsTestMode = false,
            AdReadyDelaySeconds = 2.5f,
            RewardedOutcome = RewardedOutcome.Fail,
            PlacementGameId = "0000001",
        }, settings);
    }

    [Theory]
    [InlineData("savePassword", "CLOUDHOOK_SAVE_PASSWORD")]
    [InlineData("adReadyDelaySeconds", "CLOUDHOOK_AD_READY_DELAY_SECONDS")]
    [InlineData("probeUrl", "CLOUDHOOK_PROBE_URL")]
    [InlineData("entryScene", "CLOUDHOOK_ENTRY_SCENE")]
    public void Environment_names_are_upper_snake_case(string setting, string variable) =>
        Assert.Equal(variable, SettingsLoader.EnvironmentName(setting));

    public static TheoryData<string, string> BadFileValues => new()
    {
        { "mediationAppKey", "\"607852F14A5B32022EBFE9CEAF7F884507342746DAF08BC2\"" },
        { "mediationAppKey", "\"607852f14a5b32022ebfe9ceaf7f884507342746daf08bc\"" },
        { "mediationAppKey", "\"607852f14a5b32022ebfe9ceaf7f884507342746daf08bc2a\"" },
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
    };

    [Theory]
    [MemberData(nameof(BadFileValues))]
    public void Bad_value_in_a_file_names_setting_file_and_expectation(string setting, string json)
    {
        File.WriteAllText(UserFile, $$"""{ "{{setting}}": {{json}} }""");

        var error = LoadFails();

        Assert.Equal(setting, error.Setting);
        Assert.Equal(UserFile, error.Origin);
        Assert.Contains($"'{setting}'", error.Message);
        Assert.Contains(UserFile, error.Message);
        Assert.Contains("must be", error.Message);
    }

    [Theory]
    [InlineData("CLOUDHOOK_PROBE_TIMEOUT_SECONDS", "fast", "probeTimeoutSeconds")]
    [InlineData("CLOUDHOOK_PROBE_TIMEOUT_SECONDS", "NaN", "probeTimeoutSeconds")]
    [InlineData("CLOUDHOOK_ADS_TEST_MODE", "yes", "adsTestMode")]
    [InlineData("CLOUDHOOK_PLACEMENT_GAME_ID", "12", "placementGameId")]
    [InlineData("CLOUDHOOK_ENTRY_SCENE", "", "entryScene")]
    [InlineData("CLOUDHOOK_REWARDED_OUTCOME", "later", "rewardedOutcome")]
    public void Bad_value_in_the_environment_names_the_variable(string variable, string value, string setting)
    {
        var error = LoadFails(new Dictionary<string, string> { [variable] = value });

        Assert.Equal(setting, error.Setting);
        Assert.Equal(variable, error.Origin);
        Assert.Contains($"'{setting}'", error.Message);
        Assert.Contains(variable, error.Message);
    }

    [Theory]
    [InlineData("adReadyDelaySeconds", "0")]
    [InlineData("probeMarker", "\"mmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmmm\"")]
    [InlineData("savePassword", "\" ~!@#$%^&*\"")]
    [InlineData("privacyPolicyUrl", "\"https://cloudhook.example/privacy.html?lang=de\"")]
    [InlineData("probeUrl", "\"http://127.0.0.1:8080/probe\"")]
    [InlineData("supportMail", "\"first.last+games@mail.cloudhook.example\"")]
    [InlineData("placementGameId", "\"0000000\"")]
    [InlineData("entryScene", "\"Level10\"")]
    public void Edge_values_that_are_fine_load(string setting, string json)
    {
        File.WriteAllText(UserFile, $$"""{ "{{setting}}": {{json}} }""");

        var settings = Load();

        string loaded = setting switch
        {
            "adReadyDelaySeconds" => settings.AdReadyDelaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "probeMarker" => settings.ProbeMarker,
            "savePassword" => settings.SavePassword,
            "privacyPolicyUrl" => settings.PrivacyPolicyUrl,
            "probeUrl" => settings.ProbeUrl,
            "supportMail" => settings.SupportMail,
            "placementGameId" => settings.PlacementGameId,
            "entryScene" => settings.EntryScene,
            _ => throw new ArgumentOutOfRangeException(nameof(setting)),
        };
        Assert.Equal(json.Trim('"'), loaded);
    }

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
        File.WriteAllText(UserFile, $$"""{ "savePassword": "{{password.Replace("\t", "\\t")}}" }""");
        var fromFile = LoadFails();
        var fromEnvironment = LoadFails(new Dictionary<string, string> { ["CLOUDHOOK_SAVE_PASSWORD"] = password });

        foreach (var error in new[] { fromFile, fromEnvironment })
        {
            Assert.Equal("savePassword", error.Setting);
            Assert.Contains("10 printable ASCII", error.Message);
            Assert.DoesNotContain(password, error.Message);
            Assert.DoesNotContain(password[..6], error.Message);
        }
    }

    [Fact]
    public void A_misspelt_secret_key_is_named_without_its_value()
    {
        File.WriteAllText(UserFile, """{ "savePasword": "Secret#123" }""");

        var error = LoadFails();

        Assert.Equal("savePasword", error.Setting);
        Assert.Contains("unknown setting 'savePasword'", error.Message);
        Assert.DoesNotContain("Secret#123", error.Message);
    }

    [Fact]
    public void ToString_redacts_the_password()
    {
        var settings = Load(new Dictionary<string, string> { ["CLOUDHOOK_SAVE_PASSWORD"] = "Pa55word!!" });

        string text = settings.ToString();

        Assert.DoesNotContain("Pa55word!!", text);
        Assert.Contains($"SavePassword = {GameSettings.Redacted}", text);
        Assert.Contains("EntryScene = Menu", text);
    }

    [Fact]
    public void Broken_json_reports_file_and_position_without_quoting_it()
    {
        File.WriteAllText(UserFile, "{\n  \"entryScene\": \"Menu\",\n  \"savePassword\": Vq7#rL2x!m\n}");

        var error = LoadFails();

        Assert.Null(error.Setting);
        Assert.Contains(UserFile, error.Message);
        Assert.Contains("not valid JSON", error.Message);
        Assert.Contains("line 3", error.Message);
        Assert.DoesNotContain("Vq7#", error.Message);
    }

    [Theory]
    [InlineData("[]", "one JSON object")]
    [InlineData("""{ "entryScene": "A", "entryScene": "B" }""", "more than once")]
    [InlineData("""{ "EntryScene": "Menu" }""", "unknown setting 'EntryScene'")]
    [InlineData("""{ "entryScene": "\ud800" }""", "not valid Unicode in setting 'entryScene'")]
    [InlineData("""{ "\udc00": 1 }""", "not valid Unicode in a setting name")]
    public void Malformed_files_are_refused(string content, string complaint)
    {
        File.WriteAllText(UserFile, content);

        Assert.Contains(complaint, LoadFails().Message);
    }

    [Fact]
    public void Broken_utf8_is_refused()
    {
        File.WriteAllBytes(UserFile, [.. "{ \"entryScene\": \"M"u8, 0xC3, 0x28, .. "\" }"u8]);

        var error = LoadFails();

        Assert.Contains(UserFile, error.Message);
        Assert.Contains("not valid UTF-8", error.Message);
    }

    [Fact]
    public void Defaults_must_name_every_setting()
    {
        string partial = _data.Write("defaults.json", """{ "entryScene": "Menu" }""");

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(partial, null, NoEnvironment));

        Assert.Equal(partial, error.Origin);
        Assert.NotNull(error.Setting);
        Assert.Contains($"lacks setting '{error.Setting}'", error.Message);
    }

    [Fact]
    public void Missing_defaults_file_is_an_error_but_a_missing_user_file_is_not()
    {
        string missing = _data.File("nowhere.json");

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(missing, null, NoEnvironment));
        Assert.Contains(missing, error.Message);

        Assert.False(File.Exists(UserFile));
        Assert.Equal("Menu", Load().EntryScene);
    }
}
