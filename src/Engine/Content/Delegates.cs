using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Cloudhook.Engine.Core;

namespace Cloudhook.Engine.Content;

/// <summary>
/// Typed delegates made once per type or member at load time, so building a template at run time calls plain
/// delegates instead of going through reflection for every object.
/// </summary>
internal static class Delegates
{
    private static readonly ConcurrentDictionary<Type, Func<object>> Constructors = new();
    private static readonly ConcurrentDictionary<Type, Func<Array, object>> ListMakers = new();
    private static readonly ConcurrentDictionary<MethodInfo, Action<Component>> Invokers = new();

    private static MethodInfo Helper(string name) =>
        typeof(Delegates).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(Delegates), name);

    /// <summary>Calls the public parameterless constructor of <paramref name="type"/>.</summary>
    public static Func<object> Constructor(Type type) =>
        Constructors.GetOrAdd(type, t => Helper(nameof(New)).MakeGenericMethod(t).CreateDelegate<Func<object>>());

    /// <summary>Makes a fresh <c>List&lt;T&gt;</c> holding a copy of an array's items.</summary>
    public static Func<Array, object> ListFromArray(Type elementType) =>
        ListMakers.GetOrAdd(elementType, t => Helper(nameof(NewList)).MakeGenericMethod(t).CreateDelegate<Func<Array, object>>());

    /// <summary>Calls a public no-argument method on a component (virtual methods dispatch as usual).</summary>
    public static Action<Component> Invoker(MethodInfo method) =>
        Invokers.GetOrAdd(method, m => (Action<Component>)Helper(nameof(Open)).MakeGenericMethod(m.DeclaringType!).Invoke(null, new object[] { m })!);

    /// <summary>A setter for a member; properties of classes go through a typed delegate, the rest through reflection.</summary>
    public static Action<object, object?> Setter(MemberInfo member)
    {
        if (member is FieldInfo field) return field.SetValue;
        var property = (PropertyInfo)member;
        var setter = property.SetMethod!;
        if (property.DeclaringType is { IsValueType: false } owner)
            return (Action<object, object?>)Helper(nameof(Set)).MakeGenericMethod(owner, property.PropertyType).Invoke(null, new object[] { setter })!;
        return property.SetValue;
    }

    private static object New<T>() where T : new() => new T();

    private static object NewList<T>(Array items) => new List<T>((T[])items);

    private static Action<Component> Open<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return component => call((T)(object)component);
    }

    private static Action<object, object?> Set<TOwner, TValue>(MethodInfo setter) where TOwner : class
    {
        var set = setter.CreateDelegate<Action<TOwner, TValue>>();
        return (owner, value) => set((TOwner)owner, (TValue)value!);
    }
}

/// <summary>Type names as an author reads them in an error: <c>List&lt;Vector2&gt;</c>, <c>float</c>, <c>Colour?</c>.</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) return Of(inner) + "?";
        if (type.IsArray) return Of(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            string name = type.Name[..type.Name.IndexOf('`')];
            return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Of))}>";
        }
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Int16 => "short",
            TypeCode.Byte => "byte",
            TypeCode.SByte => "sbyte",
            TypeCode.UInt16 => "ushort",
            TypeCode.UInt32 => "uint",
            TypeCode.UInt64 => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.String => "string",
            _ => type.Name,
        };
    }
}
