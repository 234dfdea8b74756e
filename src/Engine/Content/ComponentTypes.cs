using System.Reflection;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>
/// The component classes content can name, by simple class name: every public concrete <see cref="Component"/>
/// with a public parameterless constructor in the engine and in the assemblies the host passes in. Private and
/// internal classes are left out, so a helper class inside some test or system never clashes with a real name.
/// </summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _withoutConstructor = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<Component>> _factories = new();
    private readonly Dictionary<string, List<Type>> _interfaces = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (var type in TypesOf(assembly))
            {
                if (type is { IsInterface: true, IsVisible: true, ContainsGenericParameters: false })
                {
                    if (!_interfaces.TryGetValue(type.Name, out var same)) _interfaces[type.Name] = same = new();
                    same.Add(type);
                    continue;
                }
                if (!type.IsVisible || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters) continue;
                if (type.GetConstructor(Type.EmptyTypes) is null) { _withoutConstructor.TryAdd(type.Name, type); continue; }
                if (!_byName.TryGetValue(type.Name, out var list)) _byName[type.Name] = list = new();
                list.Add(type);
            }
    }

    /// <summary>The type a content name stands for, or an error that says why there is none.</summary>
    public Type? Find(string name, out string error)
    {
        error = "";
        if (_byName.TryGetValue(name, out var found))
        {
            if (found.Count == 1) return found[0];
            error = $"component type '{Shown.Text(name)}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}";
            return null;
        }
        error = _withoutConstructor.TryGetValue(name, out var type)
            ? $"component type '{Shown.Text(name)}' ({type.FullName}) has no public parameterless constructor"
            : $"unknown component type '{Shown.Text(name)}'{NearMatches.DidYouMean(name, _byName.Keys)}";
        return null;
    }

    /// <summary>
    /// What a binding may call: a component class, or a public interface that components implement, so one shared
    /// screen can call whichever controller its scene has.
    /// </summary>
    public Type? FindCallable(string name, out string error)
    {
        // An interface is looked up before the class's "did you mean" is worked out: that message compares the name
        // with every component class, and shared screens bind to interfaces hundreds of times at start-up.
        if (!_byName.ContainsKey(name) && _interfaces.TryGetValue(name, out var found))
        {
            error = "";
            if (found.Count == 1) return found[0];
            error = $"interface '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}";
            return null;
        }
        return Find(name, out error);
    }

    /// <summary>Makes an empty component of a type that <see cref="Find"/> returned.</summary>
    public Func<Component> Factory(Type type)
    {
        return _factories.GetOrAdd(type, static t =>
        {
            var construct = Delegates.Constructor(t);
            return () => (Component)construct();
        });
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); }
    }
}
