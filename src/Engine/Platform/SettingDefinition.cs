namespace Cloudhook.Engine.Platform;

/// <summary>How a setting's value is spelt in a settings file and in an environment variable.</summary>
public enum SettingType
{
    /// <summary>A JSON string; the variable's text as it stands.</summary>
    Text,
    /// <summary>JSON true or false; the variable's "true", "false", "1" or "0".</summary>
    Flag,
    /// <summary>A JSON number; the variable's invariant-culture number. It must also fit a float.</summary>
    Number,
    /// <summary>One of the lowercase names of an enum, as a JSON string or the variable's text.</summary>
    Choice,
}

/// <summary>
/// One setting a program reads at start-up: its name (lower camel case; the environment variable is derived from
/// it), its type, the rule a value must pass with the words that describe the rule in errors, whether its value is
/// a secret that no message or printout may show, and an optional default. A setting without a default must be
/// named by the shipped defaults file.
/// </summary>
public sealed class SettingDefinition
{
    private readonly Func<object, bool> _rule;

    private SettingDefinition(string name, SettingType type, string expected, Func<object, bool> rule,
        object? defaultValue, bool secret, Type? choiceType = null)
    {
        if (name.Length == 0 || !char.IsAsciiLetterLower(name[0]) || !name.All(char.IsAsciiLetterOrDigit))
            throw new ArgumentException(
                $"Setting name '{name}' must be lower camel case (ASCII letters and digits, first a lowercase letter).",
                nameof(name));
        Name = name;
        Type = type;
        Expected = expected;
        _rule = rule;
        Secret = secret;
        ChoiceType = choiceType;
        if (defaultValue is not null && !IsValid(defaultValue))
            throw new ArgumentException($"The default of setting '{name}' is not {expected}.", nameof(defaultValue));
        Default = defaultValue;
    }

    public string Name { get; }
    public SettingType Type { get; }

    /// <summary>What a valid value is, in words that finish "must be ...".</summary>
    public string Expected { get; }

    /// <summary>Its value never appears in an error, a log or <see cref="Settings.ToString"/>.</summary>
    public bool Secret { get; }

    /// <summary>The value used when no layer names the setting: a string, bool or double by <see cref="Type"/>
    /// (a choice's lowercase name); null when the defaults file must name it.</summary>
    public object? Default { get; }

    /// <summary>The enum a <see cref="SettingType.Choice"/> setting picks from; null for the other types.</summary>
    public Type? ChoiceType { get; }

    /// <summary>True when <paramref name="value"/> (a string, bool or double by <see cref="Type"/>) passes the
    /// rule.</summary>
    public bool IsValid(object value) => (Type, value) switch
    {
        (SettingType.Text or SettingType.Choice, string) => _rule(value),
        (SettingType.Flag, bool) => true,
        // A number must also survive the trip to float, so 1e39 is as wrong as -1.
        (SettingType.Number, double d) => double.IsFinite(d) && float.IsFinite((float)d) && _rule(d),
        _ => false,
    };

    public static SettingDefinition Text(string name, string expected, Func<string, bool> rule,
        string? defaultValue = null, bool secret = false) =>
        new(name, SettingType.Text, expected, v => rule((string)v), defaultValue, secret);

    public static SettingDefinition Flag(string name, bool? defaultValue = null) =>
        new(name, SettingType.Flag, "true or false", _ => true, defaultValue, secret: false);

    public static SettingDefinition Number(string name, string expected, Func<double, bool> rule,
        double? defaultValue = null) =>
        new(name, SettingType.Number, expected, v => rule((double)v), defaultValue, secret: false);

    /// <summary>A setting spelt as one of <typeparamref name="TEnum"/>'s names in lowercase, e.g. "finish".</summary>
    public static SettingDefinition Choice<TEnum>(string name, TEnum? defaultValue = null)
        where TEnum : struct, Enum
    {
        string[] names = Enum.GetNames<TEnum>().Select(n => n.ToLowerInvariant()).ToArray();
        return new SettingDefinition(name, SettingType.Choice, DescribeChoices(names),
            v => names.Contains((string)v, StringComparer.Ordinal),
            defaultValue?.ToString().ToLowerInvariant(), secret: false, typeof(TEnum));
    }

    private static string DescribeChoices(string[] names)
    {
        string[] quoted = names.Select(n => $"\"{n}\"").ToArray();
        return quoted.Length == 1 ? quoted[0] : $"one of {string.Join(", ", quoted[..^1])} or {quoted[^1]}";
    }
}
