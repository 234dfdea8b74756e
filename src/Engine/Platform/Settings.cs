using System.Globalization;
using System.Text;

namespace Cloudhook.Engine.Platform;

/// <summary>
/// A loaded, validated set of settings, read by name through a getter of the setting's type. Immutable. Printing
/// it shows every value but a secret's.
/// </summary>
public sealed class Settings
{
    /// <summary>Shown in place of a secret wherever settings are printed.</summary>
    public const string Redacted = "<redacted>";

    private readonly IReadOnlyDictionary<string, object> _values;

    /// <param name="values">One valid value per setting of <paramref name="schema"/>, as
    /// <see cref="SettingDefinition.IsValid"/> takes it.</param>
    internal Settings(SettingsSchema schema, IReadOnlyDictionary<string, object> values)
    {
        Schema = schema;
        _values = values;
    }

    public SettingsSchema Schema { get; }

    public string Text(string name) => (string)Get(name, SettingType.Text);

    public bool Flag(string name) => (bool)Get(name, SettingType.Flag);

    public double Number(string name) => (double)Get(name, SettingType.Number);

    public TEnum Choice<TEnum>(string name) where TEnum : struct, Enum
    {
        var definition = Schema.Find(name);
        if (definition.ChoiceType != typeof(TEnum))
            throw new InvalidOperationException(
                $"Setting '{name}' is {Describe(definition)}, not a choice of {typeof(TEnum).Name}.");
        return Enum.Parse<TEnum>((string)_values[name], ignoreCase: true);
    }

    // Settings end up in logs and crash reports; a secret must never travel with them.
    public override string ToString()
    {
        var text = new StringBuilder("Settings { ");
        for (int i = 0; i < Schema.Definitions.Count; i++)
        {
            var definition = Schema.Definitions[i];
            if (i > 0) text.Append(", ");
            text.Append(definition.Name).Append(" = ");
            object value = _values[definition.Name];
            text.Append(definition.Secret ? Redacted : value switch
            {
                bool flag => flag ? "true" : "false",
                double number => number.ToString("R", CultureInfo.InvariantCulture),
                _ => value,
            });
        }
        return text.Append(" }").ToString();
    }

    private object Get(string name, SettingType type)
    {
        var definition = Schema.Find(name);
        if (definition.Type != type)
            throw new InvalidOperationException($"Setting '{name}' is {Describe(definition)}, not {type}.");
        return _values[name];
    }

    private static string Describe(SettingDefinition definition) =>
        definition.ChoiceType is { } choice ? $"a choice of {choice.Name}" : definition.Type.ToString();
}
