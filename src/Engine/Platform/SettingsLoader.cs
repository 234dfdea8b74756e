using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// Loads the settings a <see cref="SettingsSchema"/> declares from three layers, each overriding the one before: the
/// shipped defaults file (which must name every setting that has no default of its own), an optional settings.json
/// in the data folder (any subset), and environment variables CLOUDHOOK_&lt;NAME&gt; (NAME in upper snake case, e.g.
/// CLOUDHOOK_SAVE_PASSWORD). Every value is checked where it is read, so an error points at the file or variable
/// that holds it.
/// </summary>
public static class SettingsLoader
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "CLOUDHOOK_";

    /// <summary>Loads the settings, reading overrides from the process environment.</summary>
    public static Settings Load(SettingsSchema schema, string defaultsPath, string? dataFolder, Action<string>? warn = null) =>
        Load(schema, defaultsPath, dataFolder, ReadProcessEnvironment(), warn);

    /// <param name="schema">The settings there are.</param>
    /// <param name="defaultsPath">The shipped defaults; must exist and name every setting without a default.</param>
    /// <param name="dataFolder">The per-user data folder whose settings.json, if present, overrides any subset;
    /// null to skip that layer.</param>
    /// <param name="environment">Environment variables; only CLOUDHOOK_&lt;NAME&gt; entries are read.</param>
    /// <param name="warn">Told of what is skipped rather than refused (a folder where the data folder's file would
    /// be), for the log.</param>
    /// <exception cref="SettingsException">A file is missing, unreadable or broken, or a value is invalid.</exception>
    public static Settings Load(SettingsSchema schema, string defaultsPath, string? dataFolder,
        IReadOnlyDictionary<string, string> environment, Action<string>? warn = null)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var definition in schema.Definitions)
        {
            if (definition.Default is { } value) values[definition.Name] = value;
        }

        // A folder (or anything else) by that name is there, and the read says what is wrong with it.
        if (!File.Exists(defaultsPath) && !Directory.Exists(defaultsPath))
            throw new SettingsException(defaultsPath, null, $"The settings defaults file {defaultsPath} was not found.");
        ReadFile(schema, defaultsPath, values);
        foreach (var definition in schema.Definitions)
        {
            if (!values.ContainsKey(definition.Name))
                throw new SettingsException(defaultsPath, definition.Name,
                    $"The settings defaults file {defaultsPath} lacks setting '{definition.Name}' " +
                    $"({definition.Expected}).");
        }

        if (dataFolder is not null)
        {
            string userFile = Path.Combine(dataFolder, FileName);
            // A folder of that name holds no settings: the start goes on without it, but not in silence.
            if (Directory.Exists(userFile))
                warn?.Invoke($"The settings file {userFile} is a folder, not a file; it is skipped and the shipped settings are used.");
            else if (File.Exists(userFile)) ReadFile(schema, userFile, values);
        }

        foreach (var definition in schema.Definitions)
        {
            string variable = EnvironmentName(definition.Name);
            if (environment.TryGetValue(variable, out string? text))
                values[definition.Name] = FromText(definition, text, variable);
        }

        return new Settings(schema, values);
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

    private static void ReadFile(SettingsSchema schema, string path, Dictionary<string, object> values)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadOrThrow(path, BoundedFile.SmallFileLimit, "settings file");
        }
        catch (IOException e)
        {
            // Its message already names the file and the cause.
            throw new SettingsException(path, null, e.Message);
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
                    if (!schema.TryFind(current, out var definition))
                        throw new SettingsException(path, current,
                            $"The settings file {path} has an unknown setting '{current}'. " +
                            $"Known settings: {string.Join(", ", schema.Names)}.");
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

    private static object FromJson(SettingDefinition definition, JsonElement element, string path)
    {
        string origin = $"settings file {path}";
        object? value = (definition.Type, element.ValueKind) switch
        {
            (SettingType.Text or SettingType.Choice, JsonValueKind.String) => element.GetString()!,
            (SettingType.Flag, JsonValueKind.True) => true,
            (SettingType.Flag, JsonValueKind.False) => false,
            (SettingType.Number, JsonValueKind.Number) => element.TryGetDouble(out double d) && double.IsFinite(d) ? d : null,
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

    private static object FromText(SettingDefinition definition, string text, string variable)
    {
        string origin = $"environment variable {variable}";
        object? value = definition.Type switch
        {
            SettingType.Text or SettingType.Choice => text,
            SettingType.Flag => ParseFlag(text),
            SettingType.Number => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
                ? d
                : null,
            _ => null,
        };
        if (value is null)
            throw Invalid(definition, variable, origin, definition.Secret ? null : $"got {Quote(text)}");
        return Checked(definition, value, variable, origin);
    }

    private static object Checked(SettingDefinition definition, object value, string source, string origin)
    {
        if (definition.IsValid(value)) return value;
        string? got = definition.Secret ? null : value switch
        {
            string s => $"got {Quote(s)}",
            double n => $"got {n.ToString("R", CultureInfo.InvariantCulture)}",
            _ => null,
        };
        throw Invalid(definition, source, origin, got);
    }

    private static SettingsException Invalid(SettingDefinition definition, string source, string origin, string? got)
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
}
