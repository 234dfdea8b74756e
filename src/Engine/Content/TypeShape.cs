using System.Collections.Concurrent;
using System.Reflection;

namespace Cloudhook.Engine.Content;

/// <summary>A public field or settable property that content may fill in, by its exact name.</summary>
internal sealed class MemberShape
{
    private readonly Action<object, object?> _set;

    public MemberShape(MemberInfo member, Type type, NullabilityInfo nullability)
    {
        Name = member.Name;
        Type = type;
        Nullability = nullability;
        Limits = member.GetCustomAttribute<Core.LimitsAttribute>();
        _set = Delegates.Setter(member);
    }

    /// <summary>The range content must keep to, where the member declares one.</summary>
    public Core.LimitsAttribute? Limits { get; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>Whether null may be written (the member's own <c>?</c>), element nullability included.</summary>
    public NullabilityInfo Nullability { get; }

    public void Set(object target, object? value) => _set(target, value);
}

/// <summary>The members of a type that content can set, found once per type.</summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private readonly Dictionary<string, MemberShape> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _readOnly = new(StringComparer.Ordinal);
    private readonly List<MemberShape> _members = new();

    private TypeShape(Type type)
    {
        Type = type;
        // The context caches as it goes and is not thread-safe, so each shape has its own.
        var nullability = new NullabilityInfoContext();
        // Declared order reads best in "fields are: ..."; a member hidden with 'new' is listed once, most derived first.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsLiteral) { _readOnly.Add(field.Name); continue; }
            if (_byName.ContainsKey(field.Name)) continue;
            Add(new MemberShape(field, field.FieldType, nullability.Create(field)));
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            if (property.SetMethod is not { IsPublic: true }) { _readOnly.Add(property.Name); continue; }
            if (_byName.ContainsKey(property.Name)) continue;
            Add(new MemberShape(property, property.PropertyType, nullability.Create(property)));
        }
    }

    public Type Type { get; }
    public IReadOnlyList<MemberShape> Members => _members;

    public static TypeShape Of(Type type) => Cache.GetOrAdd(type, t => new TypeShape(t));

    public MemberShape? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Public but not writable: a getter-only property or a readonly field.</summary>
    public bool IsReadOnly(string name) => _readOnly.Contains(name) && !_byName.ContainsKey(name);

    /// <summary>The error for a key that names nothing settable, listing what there is.</summary>
    public string UnknownMember(string key)
    {
        string owner = TypeNames.Of(Type);
        if (IsReadOnly(key)) return $"'{key}' on {owner} is read-only and cannot be set from content";
        string list = _members.Count == 0 ? $"{owner} has no settable fields" : $"fields are: {string.Join(", ", _members.Select(m => m.Name))}";
        return $"unknown field '{key}' on {owner}; {list}{NearMatches.DidYouMean(key, _members.Select(m => m.Name))}";
    }

    private void Add(MemberShape member)
    {
        _byName.Add(member.Name, member);
        _members.Add(member);
    }
}
