/*
 * Checks the declared settings for duplicate names once, at construction, then answers lookups by
 * name from a dictionary and listings from arrays in declaration order.
 */
namespace Cloudhook.Engine.Platform;

/// <summary>Every setting a program knows, in the order its defaults file lists them.</summary>
public sealed class SettingsSchema
{
    private readonly Dictionary<string, SettingDefinition> _byName = new(StringComparer.Ordinal);

    public SettingsSchema(params SettingDefinition[] definitions)
    {
        foreach (var definition in definitions)
        {
            // Names compare ordinally, so "Port" and "port" count as two settings, while a second
            // "Port" throws.
            if (!_byName.TryAdd(definition.Name, definition))
                throw new ArgumentException($"Setting '{definition.Name}' is declared more than once.",
                    nameof(definitions));
        }
        // A caller may pass its own array; copying it keeps later changes there from putting this
        // list out of step with the dictionary.
        Definitions = definitions.ToArray();
        Names = Definitions.Select(d => d.Name).ToArray();
    }

    public IReadOnlyList<SettingDefinition> Definitions { get; }

    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// On false, definition is null despite its type, so check the result first.
    /// </summary>
    public bool TryFind(string name, out SettingDefinition definition) =>
        _byName.TryGetValue(name, out definition!);

    /// <exception cref="ArgumentException">No setting has that name.</exception>
    public SettingDefinition Find(string name) =>
        TryFind(name, out var definition)
            ? definition
            : throw new ArgumentException($"There is no setting '{name}'. Settings: {string.Join(", ", Names)}.",
                nameof(name));
}
