using System.Collections.Concurrent;
using System.Reflection;

namespace Cloudhook.Engine.Content;

/// <summary>A public field or settable property that content may fill in, by its exact name.</summary>
internal sealed class MemberShape
{
    // A type's shape lists every public member, but content sets only a few of them: the setter (a compiled delegate)
    // and the nullability (an attribute walk) are made when first asked for, which keeps them off start-up.
    private readonly MemberInfo _member;
    private readonly Func<MemberInfo, NullabilityInfo> _nullability;
    private Action<object, object?>? _set;
    private NullabilityInfo? _nullabilityInfo;

    public MemberShape(MemberInfo member, Type type, Func<MemberInfo, NullabilityInfo> nullability)
    {
        _member = member;
        _nullability = nullability;
        Name = member.Name;
        Type = type;
        Limits = member.GetCustomAttribute<Core.LimitsAttribute>();
    }

    /// <summary>The range content must keep to, where the member declares one.</summary>
    public Core.LimitsAttribute? Limits { get; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>Whether null may be written (the member's own <c>?</c>), element nullability included.</summary>
    public NullabilityInfo Nullability => _nullabilityInfo ??= _nullability(_member);

    public void Set(object target, object? value) => (_set ??= Delegates.Setter(_member))(target, value);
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
        // The context caches as it goes and is not thread-safe, so each shape has its own, used under a lock: files
        // are read on several threads.
        var context = new NullabilityInfoContext();
        Func<MemberInfo, NullabilityInfo> nullability = member =>
        {
            lock (context) return member is FieldInfo f ? context.Create(f) : context.Create((PropertyInfo)member);
        };
        // Declared order reads best in "fields are: ..."; a member hidden with 'new' is listed once, most derived first.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsLiteral) { _readOnly.Add(field.Name); continue; }
            if (_byName.ContainsKey(field.Name)) continue;
            Add(new MemberShape(field, field.FieldType, nullability));
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            if (property.SetMethod is not { IsPublic: true }) { _readOnly.Add(property.Name); continue; }
            if (_byName.ContainsKey(property.Name)) continue;
            Add(new MemberShape(property, property.PropertyType, nullability));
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
        return $"unknown field '{Shown.Text(key)}' on {owner}; {list}{NearMatches.DidYouMean(key, _members.Select(m => m.Name))}";
    }

    private void Add(MemberShape member)
    {
        _byName.Add(member.Name, member);
        _members.Add(member);
    }
}
