/*
 * Checks how settings are put together from four layers: defaults declared in the schema, a
 * defaults file, an optional user file in the data folder and environment variables, with later
 * layers winning. Most tests write one or two of these, call Load or LoadFails, and compare the
 * resulting values or the exact error text. Errors must name the setting and where its value came
 * from, yet never show a secret. Each test gets its own folder and defaults file, because xUnit
 * constructs the class again for every case; the schema is static and shared.
 */
using Cloudhook.Engine.Platform;
using static Cloudhook.Engine.Platform.SettingDefinition;

namespace Cloudhook.Engine.Tests.Platform;

/// <summary>The layered loader on a small schema of its own; the game's settings have their own tests.</summary>
public sealed class SettingsTests : IDisposable
{
    public enum Mood { Calm, Cross, Sleepy }

    /// <summary>
    /// Names just the settings that have no declared default; volume and verbose are left out, so
    /// their values come from the schema unless another layer sets them.
    /// </summary>
    private const string DefaultsJson = """
        {
          "greeting": "hello",
          "token": "abcdef",
          "loud": true,
          "delaySeconds": 1.5,
          "mood": "calm"
        }
        """;

    /// <summary>
    /// The order counts: the text form of the settings and the list of known names in an error
    /// follow it, and tests compare both word for word.
    /// </summary>
    private static readonly SettingsSchema Schema = new(
        Text("greeting", "non-empty text", s => s.Length > 0),
        Text("token", "exactly 6 ASCII letters", s => s.Length == 6 && s.All(char.IsAsciiLetter), secret: true),
        Flag("loud"),
        Number("delaySeconds", "a number of seconds >= 0", d => d >= 0),
        Choice<Mood>("mood"),
        Number("volume", "a number from 0 to 1", d => d is >= 0 and <= 1, defaultValue: 0.5),
        Flag("verbose", defaultValue: false));

    /// <summary>
    /// Passed explicitly so that variables set on the machine running the tests can't change a
    /// result.
    /// </summary>
    private static readonly Dictionary<string, string> NoEnvironment = new();
    private readonly TempFolder _data = new();
    private readonly string _defaults;

    /// <summary>
    /// Lies in the same folder as the user file but under another name, so a test can replace
    /// either one without touching the other.
    /// </summary>
    public SettingsTests() => _defaults = _data.Write("defaults.json", DefaultsJson);

    public void Dispose() => _data.Dispose();

    private string UserFile => _data.File(SettingsLoader.FileName);

    private Settings Load(IReadOnlyDictionary<string, string>? environment = null) =>
        SettingsLoader.Load(Schema, _defaults, _data.Path, environment ?? NoEnvironment);

    private SettingsException LoadFails(IReadOnlyDictionary<string, string>? environment = null) =>
        Assert.Throws<SettingsException>(() => Load(environment));

    [Fact]
    public void Defaults_file_and_declared_defaults_fill_every_setting()
    {
        // With no data folder there is no user layer, which leaves only the defaults file and the
        // declared defaults.
        var settings = SettingsLoader.Load(Schema, _defaults, dataFolder: null, NoEnvironment);

        Assert.Equal("hello", settings.Text("greeting"));
        Assert.Equal("abcdef", settings.Text("token"));
        Assert.True(settings.Flag("loud"));
        Assert.Equal(1.5, settings.Number("delaySeconds"));
        Assert.Equal(Mood.Calm, settings.Choice<Mood>("mood"));
        Assert.Equal(0.5, settings.Number("volume"));
        Assert.False(settings.Flag("verbose"));
    }

    [Fact]
    public void Each_layer_overrides_only_what_it_names()
    {
        // Adds volume to the defaults file, where 0.25 must win over the declared 0.5.
        File.WriteAllText(_defaults, DefaultsJson.Replace("\"mood\": \"calm\"", "\"mood\": \"calm\", \"volume\": 0.25"));
        // The comment and the trailing comma are part of the test, as strict JSON allows neither
        // and a hand-edited file may hold both.
        File.WriteAllText(UserFile, """
            {
              // a player's own tweaks
              "greeting": "hi",
              "delaySeconds": 0,
              "mood": "sleepy",
              "verbose": true,
            }
            """);
        // Leaves out volume and verbose, so those must show through from the defaults file and the
        // user file. Names that match no setting are ignored here, whereas an unknown name in a
        // file is an error.
        var environment = new Dictionary<string, string>
        {
            ["CLOUDHOOK_GREETING"] = "hey",
            ["CLOUDHOOK_LOUD"] = "0",
            ["CLOUDHOOK_DELAY_SECONDS"] = "2.5",
            ["CLOUDHOOK_MOOD"] = "cross",
            ["CLOUDHOOK_UNRELATED_TOOL_FLAG"] = "whatever", // other tools may share the prefix
            ["PATH"] = "/usr/bin",
        };

        var fromFiles = Load();
        var fromAll = Load(environment);

        // The text form also shows that a secret is masked even when valid, and that choices
        // appear in the lowercase form used in files.
        Assert.Equal(
            "Settings { greeting = hi, token = <redacted>, loud = true, delaySeconds = 0, mood = sleepy, " +
            "volume = 0.25, verbose = true }", fromFiles.ToString());
        Assert.Equal(
            "Settings { greeting = hey, token = <redacted>, loud = false, delaySeconds = 2.5, mood = cross, " +
            "volume = 0.25, verbose = true }", fromAll.ToString());
        Assert.Equal(Mood.Cross, fromAll.Choice<Mood>("mood"));
    }

    /// <summary>
    /// A capital letter starts a new word, while a digit stays with the word before it, so
    /// level2Seed gives LEVEL2_SEED and not LEVEL_2_SEED.
    /// </summary>
    [Theory]
    [InlineData("savePassword", "CLOUDHOOK_SAVE_PASSWORD")]
    [InlineData("adReadyDelaySeconds", "CLOUDHOOK_AD_READY_DELAY_SECONDS")]
    [InlineData("probeUrl", "CLOUDHOOK_PROBE_URL")]
    [InlineData("entryScene", "CLOUDHOOK_ENTRY_SCENE")]
    [InlineData("level2Seed", "CLOUDHOOK_LEVEL2_SEED")]
    public void Environment_names_are_upper_snake_case(string setting, string variable) =>
        Assert.Equal(variable, SettingsLoader.EnvironmentName(setting));

    /// <summary>
    /// Each row holds a setting, its raw JSON value and the end of the expected message. A string
    /// of the right type but with a refused value is quoted, while a value of the wrong type may be
    /// described only by its kind, as in "a string". Choices are case-sensitive, so "Calm" is
    /// refused although "calm" is valid.
    /// </summary>
    public static TheoryData<string, string, string> BadFileValues => new()
    {
        { "greeting", "3", "(got 3)" },
        { "greeting", "\"\"", "(got \"\")" },
        { "loud", "\"true\"", "(got a string)" },
        { "loud", "1", "(got 1)" },
        { "delaySeconds", "-0.5", "(got -0.5)" },
        { "delaySeconds", "\"1\"", "(got a string)" },
        { "delaySeconds", "1e39", "(got 1E+39)" }, // fine as a double, not as a float
        { "mood", "\"Calm\"", "(got \"Calm\")" },
        { "mood", "\"win\"", "(got \"win\")" },
        { "mood", "null", "(got null)" },
        { "volume", "1.5", "(got 1.5)" },
        { "verbose", "[]", "(got an array)" },
    };

    [Theory]
    [MemberData(nameof(BadFileValues))]
    public void Bad_value_in_a_file_names_setting_file_expectation_and_value(string setting, string json, string got)
    {
        // With two dollar signs single braces are literal and double braces insert a value. The
        // JSON goes in unquoted, so a row can supply a number, null or an array.
        File.WriteAllText(UserFile, $$"""{ "{{setting}}": {{json}} }""");

        var error = LoadFails();

        Assert.Equal(setting, error.Setting);
        Assert.Equal(UserFile, error.Origin);
        // Read from the schema, so the error must repeat the declared wording rather than a second
        // copy of it.
        string expected = Schema.Find(setting).Expected;
        Assert.Equal($"Setting '{setting}' from settings file {UserFile} must be {expected} {got}.", error.Message);
    }

    /// <summary>
    /// The text is built from the members of Mood, so adding a member changes this expectation.
    /// </summary>
    [Fact]
    public void A_choice_lists_its_lowercase_names() =>
        Assert.Equal("one of \"calm\", \"cross\" or \"sleepy\"", Schema.Find("mood").Expected);

    /// <summary>
    /// Text from the environment has to be parsed first. NaN is a number to .NET parsing but must
    /// still be refused, 1,5 shows that a comma is no decimal separator, and 2 parses well but lies
    /// outside 0 to 1.
    /// </summary>
    [Theory]
    [InlineData("CLOUDHOOK_DELAY_SECONDS", "fast", "delaySeconds")]
    [InlineData("CLOUDHOOK_DELAY_SECONDS", "NaN", "delaySeconds")]
    [InlineData("CLOUDHOOK_DELAY_SECONDS", "1,5", "delaySeconds")]
    [InlineData("CLOUDHOOK_LOUD", "yes", "loud")]
    [InlineData("CLOUDHOOK_GREETING", "", "greeting")]
    [InlineData("CLOUDHOOK_MOOD", "later", "mood")]
    [InlineData("CLOUDHOOK_VOLUME", "2", "volume")]
    public void Bad_value_in_the_environment_names_the_variable(string variable, string value, string setting)
    {
        var error = LoadFails(new Dictionary<string, string> { [variable] = value });

        Assert.Equal(setting, error.Setting);
        Assert.Equal(variable, error.Origin);
        Assert.StartsWith($"Setting '{setting}' from environment variable {variable} must be ", error.Message);
    }

    /// <summary>
    /// The rule is broken by length, with five and seven letters, and by content, with six
    /// characters of which one is a tab or a non-ASCII letter.
    /// </summary>
    [Theory]
    // Letters no hexadecimal folder name holds, so the check cannot trip over the test's own temporary path.
    [InlineData("xyzde")]
    [InlineData("xyzdefg")]
    [InlineData("xyz\tef")]
    [InlineData("xyz\u00e9ef")]
    public void A_bad_secret_is_never_echoed(string token)
    {
        // JSON forbids a raw tab inside a string. Unescaped, it would make the file invalid JSON,
        // and the test would no longer reach the rule for the token.
        File.WriteAllText(UserFile, $$"""{ "token": "{{token.Replace("\t", "\\t")}}" }""");
        var fromFile = LoadFails();
        var fromEnvironment = LoadFails(new Dictionary<string, string> { ["CLOUDHOOK_TOKEN"] = token });

        foreach (var error in new[] { fromFile, fromEnvironment })
        {
            Assert.Equal("token", error.Setting);
            Assert.EndsWith(
                "must be exactly 6 ASCII letters; the value is not shown because it is a secret.", error.Message);
            // Looks for the first three letters alone, so a shortened echo of the secret fails as
            // well.
            Assert.DoesNotContain(token[..3], error.Message);
        }
    }

    [Fact]
    public void A_secret_of_the_wrong_type_is_not_echoed_either()
    {
        var error = LoadFails(new Dictionary<string, string> { ["CLOUDHOOK_TOKEN"] = "" });

        Assert.Contains("not shown because it is a secret", error.Message);
        // Refusals of ordinary settings end in a "got" part that shows the value or its kind; for
        // a secret that whole part must be absent.
        Assert.DoesNotContain("got", error.Message);
    }

    [Fact]
    public void A_misspelt_key_is_named_without_its_value()
    {
        // A misspelt name can't be matched to a setting marked secret, so the value beside it must
        // stay out of the message too.
        File.WriteAllText(UserFile, """{ "tokne": "Secret" }""");

        var error = LoadFails();

        Assert.Equal("tokne", error.Setting);
        Assert.Equal(
            $"The settings file {UserFile} has an unknown setting 'tokne'. " +
            "Known settings: greeting, token, loud, delaySeconds, mood, volume, verbose.", error.Message);
    }

    [Fact]
    public void Broken_json_reports_file_and_position_without_quoting_it()
    {
        // The unquoted word stands on the third line, which is the position the error must report.
        // It is the value of the secret setting, so quoting the faulty text would reveal it.
        File.WriteAllText(UserFile, "{\n  \"greeting\": \"hi\",\n  \"token\": xyzwvu\n}");

        var error = LoadFails();

        // A syntax error concerns the file as a whole, so no setting is named.
        Assert.Null(error.Setting);
        Assert.Contains(UserFile, error.Message);
        Assert.Contains("not valid JSON", error.Message);
        Assert.Contains("line 3", error.Message);
        Assert.DoesNotContain("xyzwvu", error.Message);
    }

    /// <summary>
    /// The last two cases are well-formed JSON escapes for half of a surrogate pair, which is not
    /// valid Unicode text. They must be refused with a clear message both as a value and as a name.
    /// </summary>
    [Theory]
    [InlineData("[]", "one JSON object")]
    [InlineData("""{ "greeting": "A", "greeting": "B" }""", "more than once")]
    [InlineData("""{ "Greeting": "hi" }""", "unknown setting 'Greeting'")]
    [InlineData("""{ "greeting": "\ud800" }""", "not valid Unicode in setting 'greeting'")]
    [InlineData("""{ "\udc00": 1 }""", "not valid Unicode in a setting name")]
    public void Malformed_files_are_refused(string content, string complaint)
    {
        File.WriteAllText(UserFile, content);

        Assert.Contains(complaint, LoadFails().Message);
    }

    [Fact]
    public void A_folder_in_place_of_the_data_folders_file_is_skipped_with_one_warning_naming_it()
    {
        // A folder stands where the optional user file would be, so loading goes on with the other
        // layers and reports it through the callback instead of throwing.
        Directory.CreateDirectory(UserFile);
        var warnings = new List<string>();

        var settings = SettingsLoader.Load(Schema, _defaults, _data.Path, NoEnvironment, warnings.Add);

        Assert.Equal("hello", settings.Text("greeting"));
        var warning = Assert.Single(warnings);
        Assert.Contains(UserFile, warning);
        Assert.Contains("is a folder", warning);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_refused_saying_its_cause_once()
    {
        // One byte over the limit is the smallest size to be refused. Zero bytes are not JSON
        // either, so the message also shows that size is checked before the content is parsed.
        File.WriteAllBytes(UserFile, new byte[BoundedFile.SmallFileLimit + 1]);
        string folder = _data.File("defaults-folder.json");
        Directory.CreateDirectory(folder);

        var error = LoadFails();
        // The defaults file is required, so a folder in its place is an error, unlike a folder in
        // place of the user file.
        var defaults = Assert.Throws<SettingsException>(() => SettingsLoader.Load(Schema, folder, null, NoEnvironment));

        Assert.Equal($"The settings file {UserFile} cannot be read: it is larger than 64 KiB.", error.Message);
        Assert.Equal($"The settings file {folder} cannot be read: it is a folder.", defaults.Message);
    }

    [Fact]
    public void Broken_utf8_is_refused()
    {
        // The byte 0xC3 opens a two-byte UTF-8 sequence, but 0x28 can't continue one. The JSON
        // around them is sound, so the encoding is the only thing to complain about.
        File.WriteAllBytes(UserFile, [.. "{ \"greeting\": \"M"u8, 0xC3, 0x28, .. "\" }"u8]);

        var error = LoadFails();

        Assert.Contains(UserFile, error.Message);
        Assert.Contains("not valid UTF-8", error.Message);
    }

    [Fact]
    public void Defaults_must_name_every_setting_without_a_declared_default()
    {
        // Lacks greeting, volume and verbose, but the last two have declared defaults, so greeting
        // alone is reported.
        string partial = _data.Write("partial.json", """{ "token": "abcdef", "loud": true, "delaySeconds": 1, "mood": "calm" }""");

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(Schema, partial, null, NoEnvironment));

        Assert.Equal(partial, error.Origin);
        Assert.Equal("greeting", error.Setting);
        Assert.Equal($"The settings defaults file {partial} lacks setting 'greeting' (non-empty text).", error.Message);
    }

    [Fact]
    public void Missing_defaults_file_is_an_error_but_a_missing_user_file_is_not()
    {
        string missing = _data.File("nowhere.json");

        var error = Assert.Throws<SettingsException>(() => SettingsLoader.Load(Schema, missing, null, NoEnvironment));
        Assert.Contains(missing, error.Message);

        // Confirms that no user file exists, so the successful load below really covers the
        // missing one.
        Assert.False(File.Exists(UserFile));
        Assert.Equal("hello", Load().Text("greeting"));
    }

    /// <summary>
    /// The cases are a repeated name, a capital first letter, an underscore, an empty name and two
    /// defaults that break their own rule, such as 2 where at most 1 is allowed. They are functions
    /// so that the exception is thrown inside the test and not while the data is being built.
    /// </summary>
    public static TheoryData<Func<SettingsSchema>> BrokenSchemas => new()
    {
        () => new SettingsSchema(Flag("loud"), Flag("loud")),
        () => new SettingsSchema(Flag("Loud")),
        () => new SettingsSchema(Flag("save_password")),
        () => new SettingsSchema(Flag("")),
        () => new SettingsSchema(Number("volume", "a number from 0 to 1", d => d <= 1, defaultValue: 2)),
        () => new SettingsSchema(Text("greeting", "non-empty text", s => s.Length > 0, defaultValue: "")),
    };

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a derived exception such as
    /// ArgumentNullException would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenSchemas))]
    public void A_broken_declaration_is_refused_when_it_is_made(Func<SettingsSchema> declare) =>
        Assert.Throws<ArgumentException>(declare);

    [Fact]
    public void Getters_refuse_unknown_names_and_the_wrong_type()
    {
        var settings = Load();

        // A name the schema doesn't know is a bad argument, while a known name read as the wrong
        // type is an invalid operation.
        Assert.Throws<ArgumentException>(() => settings.Text("nothing"));
        Assert.Throws<InvalidOperationException>(() => settings.Text("loud"));
        Assert.Throws<InvalidOperationException>(() => settings.Number("greeting"));
        Assert.Throws<InvalidOperationException>(() => settings.Flag("mood"));
        // DayOfWeek is an enum too, so the getter must compare the enum type itself and not merely
        // see that the setting is a choice.
        Assert.Throws<InvalidOperationException>(() => settings.Choice<DayOfWeek>("mood"));
    }
}
