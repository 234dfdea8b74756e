using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// Builds <see cref="GameSettings"/> from three layers, each overriding the one before: the shipped defaults file
/// (which must name every setting), an optional settings.json in the data folder (any subset), and environment
/// variables CLOUDHOOK_&lt;NAME&gt; (NAME in upper snake case, e.g. CLOUDHOOK_SAVE_PASSWORD). Every value is
/// checked where it is read, so an error points at the file or variable that holds it.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "CLOUDHOOK_";

    private enum Kind { Text, Flag, Number }

    private sealed record Definition(string Name, Kind Kind, string Expected, Func<object, bool> IsValid,
        bool Secret = false);

    private static readonly Definition[] Definitions =
    [
        Text("mediationAppKey", "exactly 48 lowercase hexadecimal characters (0-9, a-f)",
            s => s.Length == 48 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f')),
        Text("placementGameId", "a string of exactly 7 decimal digits",
            s => s.Length == 7 && s.All(char.IsAsciiDigit)),
        Text("entryScene", "a non-empty scene name of ASCII letters and digits only",
            s => s.Length > 0 && s.All(char.IsAsciiLetterOrDigit)),
        Text("probeUrl", "an absolute http or https URL", s => IsWebUrl(s, httpsOnly: false)),
        Text("probeMarker", "non-empty text of at most 80 characters",
            s => s.Length is > 0 and <= 80 && !string.IsNullOrWhiteSpace(s)),
        Text("privacyPolicyUrl", "an https URL whose path is exactly \"/privacy.html\"", IsPrivacyPolicyUrl),
        Text("storePageUrl", "an absolute https URL", s => IsWebUrl(s, httpsOnly: true)),
        Text("supportMail", "a mail address like name@example.com (one '@', no spaces, no '?', '&' or '%')",
            IsMailAddress),
        Text("savePassword", "exactly 10 printable ASCII characters (0x20 to 0x7E)",
            s => s.Length == 10 && s.All(c => c is >= ' ' and <= '~'), secret: true),
        new("adsTestMode", Kind.Flag, "true or false", _ => true),
        Number("adReadyDelaySeconds", "a number of seconds >= 0", d => d >= 0),
        Text("rewardedOutcome", "one of \"finish\", \"skip\" or \"fail\"", s => s is "finish" or "skip" or "fail"),
        Number("probeTimeoutSeconds", "a number of seconds > 0", d => d > 0),
    ];

    private static readonly Dictionary<string, Definition> ByName =
        Definitions.ToDictionary(d => d.Name, StringComparer.Ordinal);

    /// <summary>The names every settings file may use, in the order the defaults file lists them.</summary>
    public static IReadOnlyList<string> SettingNames { get; } = Definitions.Select(d => d.Name).ToArray();

    /// <summary>Loads the settings, reading overrides from the process environment.</summary>
    public static GameSettings Load(string defaultsPath, string? dataFolder) =>
        Load(defaultsPath, dataFolder, ReadProcessEnvironment());

    /// <param name="defaultsPath">The shipped defaults (content/settings.json); must exist and name every setting.</param>
    /// <param name="dataFolder">The per-user data folder whose settings.json, if present, overrides any subset;
    /// null to skip that layer.</param>
    /// <param name="environment">Environment variables; only CLOUDHOOK_&lt;NAME&gt; entries are read.</param>
    /// <exception cref="SettingsException">A file is missing, unreadable or broken, or a value is invalid.</exception>
    public static GameSettings Load(string defaultsPath, string? dataFolder,
        IReadOnlyDictionary<string, string> environment)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);

        if (!File.Exists(defaultsPath))
            throw new SettingsException(defaultsPath, null, $"The settings defaults file {defaultsPath} was not found.");
        ReadFile(defaultsPath, values);
        foreach (var definition in Definitions)
        {
            if (!values.ContainsKey(definition.Name))
                throw new SettingsException(defaultsPath, definition.Name,
                    $"The settings defaults file {defaultsPath} lacks setting '{definition.Name}' " +
                    $"({definition.Expected}).");
        }

        if (dataFolder is not null)
        {
            string userFile = Path.Combine(dataFolder, FileName);
            if (File.Exists(userFile)) ReadFile(userFile, values);
        }

        foreach (var definition in Definitions)
        {
            string variable = EnvironmentName(definition.Name);
            if (environment.TryGetValue(variable, out string? text))
                values[definition.Name] = FromText(definition, text, variable);
        }

        return new GameSettings(
            MediationAppKey: (string)values["mediationAppKey"],
            PlacementGameId: (string)values["placementGameId"],
            EntryScene: (string)values["entryScene"],
            ProbeUrl: (string)values["probeUrl"],
            ProbeMarker: (string)values["probeMarker"],
            PrivacyPolicyUrl: (string)values["privacyPolicyUrl"],
            StorePageUrl: (string)values["storePageUrl"],
            SupportMail: (string)values["supportMail"],
            SavePassword: (string)values["savePassword"],
            AdsTestMode: (bool)values["adsTestMode"],
            AdReadyDelaySeconds: (float)(double)values["adReadyDelaySeconds"],
            RewardedOutcome: Enum.Parse<RewardedOutcome>((string)values["rewardedOutcome"], ignoreCase: true),
            ProbeTimeoutSeconds: (float)(double)values["probeTimeoutSeconds"]);
    }

    /// <summary>"savePassword" becomes "CLOUDHOOK_SAVE_PASSWORD".</summary>
    public static string EnvironmentName(string settingName)
    {
        var name = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + settingName.Length + 4);
        foreach (char c in settingName)
        {
            if (char.IsAsciiLetterUpper(c)) name.Append('_');
            name.Append(char.ToUpperInvariant(c));
        }
        return name.ToString();
    }

    private static void ReadFile(string path, Dictionary<string, object> values)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(path, null, $"The settings file {path} could not be read: {e.Message}");
        }

        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
        // The parser checks the UTF-8 of names and strings only when they are read; check it all up front.
        if (!Utf8.IsValid(json.Span))
            throw new SettingsException(path, null, $"The settings file {path} is not valid UTF-8 text.");

        // Settings files are edited by hand, so comments and a trailing comma are forgiven.
        var options = new JsonDocumentOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            // The parser's own message quotes the offending text, which may be part of a secret: report the
            // position only.
            throw new SettingsException(path, null,
                $"The settings file {path} is not valid JSON (line {e.LineNumber + 1}, " +
                $"byte {e.BytePositionInLine + 1} of that line).");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException(path, null,
                    $"The settings file {path} must hold one JSON object of settings, not {Describe(document.RootElement.ValueKind)}.");

            var seen = new HashSet<string>(StringComparer.Ordinal);
            string? current = null;
            try
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    current = null; // reading the name can fail too
                    current = property.Name;
                    if (!ByName.TryGetValue(current, out var definition))
                        throw new SettingsException(path, current,
                            $"The settings file {path} has an unknown setting '{current}'. " +
                            $"Known settings: {string.Join(", ", SettingNames)}.");
                    if (!seen.Add(current))
                        throw new SettingsException(path, current,
                            $"The settings file {path} names setting '{current}' more than once.");
                    values[current] = FromJson(definition, property.Value, path);
                }
            }
            catch (InvalidOperationException)
            {
                // An escape such as a lone "\ud800" parses but cannot become a .NET string.
                string where = current is null ? "a setting name" : $"setting '{current}'";
                throw new SettingsException(path, current,
                    $"The settings file {path} has text that is not valid Unicode in {where}.");
            }
        }
    }

    private static object FromJson(Definition definition, JsonElement element, string path)
    {
        string origin = $"settings file {path}";
        object? value = (definition.Kind, element.ValueKind) switch
        {
            (Kind.Text, JsonValueKind.String) => element.GetString()!,
            (Kind.Flag, JsonValueKind.True) => true,
            (Kind.Flag, JsonValueKind.False) => false,
            (Kind.Number, JsonValueKind.Number) => element.TryGetDouble(out double d) && double.IsFinite(d) ? d : null,
            _ => null,
        };
        if (value is null)
        {
            string got = element.ValueKind == JsonValueKind.Number
                ? $"got {element.GetRawText()}"
                : $"got {Describe(element.ValueKind)}";
            throw Invalid(definition, path, origin, got);
        }
        return Checked(definition, value, path, origin);
    }

    private static object FromText(Definition definition, string text, string variable)
    {
        string origin = $"environment variable {variable}";
        object? value = definition.Kind switch
        {
            Kind.Text => text,
            Kind.Flag => ParseFlag(text),
            Kind.Number => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                ? d
                : null,
            _ => null,
        };
        if (value is null)
            throw Invalid(definition, variable, origin, definition.Secret ? null : $"got {Quote(text)}");
        return Checked(definition, value, variable, origin);
    }

    private static object Checked(Definition definition, object value, string source, string origin)
    {
        // A number must also survive the trip to float, so 1e39 is as wrong as -1.
        bool valid = value is double d
            ? double.IsFinite(d) && float.IsFinite((float)d) && definition.IsValid(d)
            : definition.IsValid(value);
        if (valid) return value;
        string? got = definition.Secret ? null : value switch
        {
            string s => $"got {Quote(s)}",
            double n => $"got {n.ToString("R", CultureInfo.InvariantCulture)}",
            _ => null,
        };
        throw Invalid(definition, source, origin, got);
    }

    private static SettingsException Invalid(Definition definition, string source, string origin, string? got)
    {
        string detail = definition.Secret
            ? "; the value is not shown because it is a secret"
            : got is null ? "" : $" ({got})";
        return new SettingsException(source, definition.Name,
            $"Setting '{definition.Name}' from {origin} must be {definition.Expected}{detail}.");
    }

    private static bool? ParseFlag(string text) => text.Trim().ToLowerInvariant() switch
    {
        "true" or "1" => true,
        "false" or "0" => false,
        _ => null,
    };

    private static bool IsWebUrl(string text, bool httpsOnly) => TryParseWebUrl(text, httpsOnly, out _);

    private static bool TryParseWebUrl(string text, bool httpsOnly, out Uri uri)
    {
        uri = null!;
        // Uri quietly trims and escapes; anything it would have to repair is not what the author meant.
        if (text.Length == 0 || text.Any(c => c <= ' ' || c >= '\x7f')) return false;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var parsed)) return false;
        bool schemeOk = parsed.Scheme == Uri.UriSchemeHttps || (!httpsOnly && parsed.Scheme == Uri.UriSchemeHttp);
        if (!schemeOk || parsed.Host.Length == 0 || parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        return true;
    }

    private static bool IsPrivacyPolicyUrl(string text)
    {
        if (!TryParseWebUrl(text, httpsOnly: true, out var uri)) return false;
        // Compare the path as written too: Uri folds "/a/../privacy.html" and friends into the same AbsolutePath.
        int authorityStart = text.IndexOf("://", StringComparison.Ordinal) + 3;
        int pathStart = text.IndexOf('/', authorityStart);
        if (pathStart < 0) return false;
        int pathEnd = text.IndexOfAny(['?', '#'], pathStart);
        string rawPath = pathEnd < 0 ? text[pathStart..] : text[pathStart..pathEnd];
        return rawPath == "/privacy.html" && uri.AbsolutePath == "/privacy.html";
    }

    private static bool IsMailAddress(string text)
    {
        // The address becomes a mailto: link, so anything that could smuggle in headers or extra recipients is out.
        if (text.Length > 254) return false;
        int at = text.IndexOf('@');
        if (at <= 0 || at != text.LastIndexOf('@') || at == text.Length - 1) return false;
        foreach (char c in text)
        {
            if (c <= ' ' || c >= '\x7f' || "?&%,;:<>\"\\()[]#/".Contains(c)) return false;
        }
        string local = text[..at];
        if (local.StartsWith('.') || local.EndsWith('.') || local.Contains("..")) return false;
        string[] labels = text[(at + 1)..].Split('.');
        return labels.Length >= 2 && labels.All(label =>
            label.Length is > 0 and <= 63 && !label.StartsWith('-') && !label.EndsWith('-') &&
            label.All(c => char.IsAsciiLetterOrDigit(c) || c == '-'));
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "an unreadable value",
    };

    private static string Quote(string text)
    {
        const int Limit = 60;
        var shown = new StringBuilder(Math.Min(text.Length, Limit) + 5);
        shown.Append('"');
        foreach (char c in text.Length > Limit ? text[..Limit] : text)
            shown.Append(char.IsControl(c) ? '?' : c);
        if (text.Length > Limit) shown.Append('…');
        return shown.Append('"').ToString();
    }

    private static IReadOnlyDictionary<string, string> ReadProcessEnvironment()
    {
        var comparer = OperatingSystem.IsWindows() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;
        var environment = new Dictionary<string, string>(comparer);
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            if (entry.Key is string key && entry.Value is string value) environment[key] = value;
        }
        return environment;
    }

    private static Definition Text(string name, string expected, Func<string, bool> isValid, bool secret = false) =>
        new(name, Kind.Text, expected, v => isValid((string)v), secret);

    private static Definition Number(string name, string expected, Func<double, bool> isValid) =>
        new(name, Kind.Number, expected, v => isValid((double)v));
}
