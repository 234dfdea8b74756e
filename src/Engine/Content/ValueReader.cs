/*
 * Checks one JSON value against a .NET type and builds a plan for the value, without touching a
 * live scene object. Read picks a handler by type, and the handlers for arrays, lists, plain
 * objects and binding arguments call back into Read for what they contain. Problems go to the
 * SourceFile, and a null plan tells the caller that an error is already recorded; composite
 * handlers keep going after a bad part, so one pass can report several mistakes. Plans that name
 * scene objects are also added to the file through AddReference, because this code does not check
 * that the object exists.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Cloudhook.Engine.Core;
using Cloudhook.Engine.Graphics;
using Cloudhook.Engine.Ui;

namespace Cloudhook.Engine.Content;

/// <summary>
/// Turns a JSON value into a <see cref="ValuePlan"/> for a member of a given type, or reports what was expected.
/// References to objects are recorded on the file for the linker; everything else is checked here.
/// </summary>
internal sealed class ValueReader(ComponentTypes components, IReadOnlyDictionary<string, TemplateEntry> templates)
{
    /// <summary>
    /// Binding rejects keys outside this list but then reads each one by its own literal name, so a
    /// new key has to be added in both places.
    /// </summary>
    private static readonly string[] BindingKeys = { "target", "component", "method", "args" };

    /// <summary>
    /// A null result means failure with the error already reported, while a JSON null that is
    /// allowed comes back as ConstantValue.Null; callers must not mix the two up. The tests run
    /// from specific to general, and the plain class test has to stay last.
    /// </summary>
    public ValuePlan? Read(JsonNode node, Type type, NullabilityInfo? nullability, SourceFile file)
    {
        // A nullable value type takes null or whatever its inner type takes. Boxing an int? that
        // has a value gives a boxed int, so the inner plan needs no further wrapping.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return node.Kind == JsonKind.Null ? ConstantValue.Null : Read(node, inner, null, file);

        if (node.Kind == JsonKind.Null)
        {
            // A reference type refuses null only when its annotation says NotNull. With no
            // nullability information the comparison is against null, so JSON null is accepted.
            if (!type.IsValueType && nullability?.WriteState != NullabilityState.NotNull) return ConstantValue.Null;
            return Fail(node, type, file, " (null is not allowed here)");
        }

        if (type == typeof(bool)) return node.Kind == JsonKind.Bool ? new ConstantValue(node.Bool) : Fail(node, type, file);
        if (type == typeof(string)) return node.Kind == JsonKind.String ? new ConstantValue(node.Text) : Fail(node, type, file);
        if (type == typeof(float) || type == typeof(double)) return Real(node, type, file);
        if (IsInteger(type)) return Integer(node, type, file);
        if (type.IsEnum) return Enum(node, type, file);
        if (type == typeof(Vector2)) return Floats(node, 2, 2, type, file) is { } v2 ? new ConstantValue(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return Vector3Of(node, file) is { } v3 ? new ConstantValue(v3) : null;
        if (type == typeof(Colour))
            return node.Kind == JsonKind.String && Colour.TryParse(node.Text, out var colour) ? new ConstantValue(colour) : Fail(node, type, file);
        if (type == typeof(GameObject)) return Reference(node, type, file, () => new ObjectReference(node));
        // This must come before the plain class test: a concrete component with a public
        // parameterless constructor would pass that test too, and would be built as a new object
        // instead of looked up by name.
        if (typeof(Component).IsAssignableFrom(type)) return Reference(node, type, file, () => new ComponentReference(node, type));
        if (type == typeof(Template)) return TemplateOf(node, file);
        if (type == typeof(MethodBinding)) return Binding(node, file);
        // Only one-dimensional arrays are read; an array of higher rank falls through to the
        // "cannot set" error below.
        if (type.IsArray && type.GetArrayRank() == 1) return Array(node, type.GetElementType()!, nullability?.ElementType, type, file);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            // Carries the element's own annotation down, so null is refused inside a List<string>
            // but accepted inside a List<string?> when the declaring code has nullable annotations
            // on.
            var elementNullability = nullability?.GenericTypeArguments.FirstOrDefault();
            // A list is read as an array plan first and then wrapped with a converter for its
            // element type, so both share the same element checks.
            return Array(node, element, elementNullability, type, file) is { } items ? new ListValue(items, Delegates.ListFromArray(element)) : null;
        }
        if (IsPlainClass(type)) return PlainObject(node, type, file);

        // Reached by types such as dictionaries, delegates, abstract classes and structs with no
        // case above.
        file.Error(node, $"content cannot set a value of type {TypeNames.Of(type)}");
        return null;
    }

    /// <summary>A member's value, kept to the member's limits where it declares them.</summary>
    public ValuePlan? ReadMember(JsonNode node, MemberShape member, SourceFile file)
    {
        var plan = Read(node, member.Type, member.Nullability, file);
        // Limits apply to constants only. A null constant fails the inner pattern and skips them,
        // so a nullable member with limits can still be set to null.
        if (plan is ConstantValue { Value: { } value } && member.Limits is { } limits && !Within(value, limits))
        {
            file.Error(node, $"expected {(value is Vector2 or Vector3 ? "each part" : "a number")} {limits.Describe()} for {member.Name}, got {node.Describe()}");
            return null;
        }
        return plan;
    }

    /// <summary>A value checked against limits that the file format itself sets (positions, scales, gravity).</summary>
    public bool Within(JsonNode node, object? value, LimitsAttribute limits, string what, SourceFile file)
    {
        // Null counts as within limits because the readers here return null only after reporting
        // an error; failing it again would give a second message for one mistake.
        if (value is null || Within(value, limits)) return true;
        file.Error(node, $"expected each part of the {what} {limits.Describe()}, got {node.Describe()}");
        return false;
    }

    /// <summary>
    /// Matches on the runtime type of the boxed value. A vector passes only if each of its parts
    /// does, and a type not listed has nothing to compare and passes.
    /// </summary>
    private static bool Within(object value, LimitsAttribute limits) => value switch
    {
        float f => limits.Allows(f),
        double d => limits.Allows(d),
        int i => limits.Allows(i),
        long l => limits.Allows(l),
        Vector2 v => limits.Allows(v.X) && limits.Allows(v.Y),
        Vector3 v => limits.Allows(v.X) && limits.Allows(v.Y) && limits.Allows(v.Z),
        _ => true,
    };

    /// <summary>A position: [x, y] or [x, y, z].</summary>
    public Vector3? Vector3Of(JsonNode node, SourceFile file) =>
        Floats(node, 2, 3, typeof(Vector3), file) is { } v ? new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f) : null;

    /// <summary>A scale: [sx, sy], or one number for both.</summary>
    public Vector2? ScaleOf(JsonNode node, SourceFile file)
    {
        // The kind is tested here, before the shared readers, so that a value of the wrong kind
        // gets a message naming both accepted forms. The number 2 gives (2, 2).
        if (node.Kind == JsonKind.Number) return FloatOf(node, file) is { } s ? new Vector2(s, s) : null;
        if (node.Kind == JsonKind.Array) return Floats(node, 2, 2, typeof(Vector2), file) is { } v ? new Vector2(v[0], v[1]) : null;
        file.Error(node, $"expected a scale, [sx, sy] or one number, got {node.Describe()}");
        return null;
    }

    /// <summary>
    /// The unboxing cast needs an exact float, which holds because Real boxes a float when asked
    /// for typeof(float).
    /// </summary>
    public float? FloatOf(JsonNode node, SourceFile file) => Real(node, typeof(float), file) is ConstantValue c ? (float)c.Value! : null;

    /// <summary>How a type is written, for "expected X, got Y".</summary>
    public static string Expected(Type type)
    {
        // Keep these cases in step with Read, since Fail builds its messages from them. An int?
        // recurses once and reads "a whole number or null".
        if (Nullable.GetUnderlyingType(type) is { } inner) return Expected(inner) + " or null";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a string";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (IsInteger(type)) return "a whole number";
        // System.Enum is written out because the simple name Enum means this class's own method
        // here.
        if (type.IsEnum) return $"one of {string.Join(", ", System.Enum.GetNames(type))}";
        if (type == typeof(Vector2)) return "a vector [x, y]";
        if (type == typeof(Vector3)) return "a vector [x, y] or [x, y, z]";
        if (type == typeof(Colour)) return "a colour \"#rrggbb\" or \"#rrggbbaa\"";
        if (type == typeof(GameObject)) return "the name or path of an object in this file";
        if (typeof(Component).IsAssignableFrom(type)) return $"the name or path of an object in this file that has a {type.Name}";
        if (type == typeof(Template)) return "a template name";
        if (type == typeof(MethodBinding)) return "a binding { \"target\": ..., \"component\": ..., \"method\": ... }";
        if (type.IsArray) return $"an array of {TypeNames.Of(type.GetElementType()!)}";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return $"an array of {TypeNames.Of(type.GetGenericArguments()[0])}";
        return $"an object with the fields of {TypeNames.Of(type)}";
    }

    /// <summary>
    /// Returns null in every case, so a caller can report and give up in a single return statement.
    /// </summary>
    private static ValuePlan? Fail(JsonNode node, Type type, SourceFile file, string note = "")
    {
        file.Error(node, $"expected {Expected(type)}, got {node.Describe()}{note}");
        return null;
    }

    /// <summary>
    /// GetTypeCode gives an enum the code of its underlying type, so without the IsEnum test an
    /// enum would be read as a number instead of by name.
    /// </summary>
    private static bool IsInteger(Type type) => Type.GetTypeCode(type) is
        TypeCode.Int32 or TypeCode.Int64 or TypeCode.Int16 or TypeCode.Byte or TypeCode.SByte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64
        && !type.IsEnum;

    /// <summary>
    /// GetConstructor finds public constructors only, so a class whose parameterless constructor is
    /// internal does not qualify. The IEnumerable test keeps collections from being filled in
    /// member by member.
    /// </summary>
    private static bool IsPlainClass(Type type) =>
        type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null;

    private static ValuePlan? Real(JsonNode node, Type type, SourceFile file)
    {
        // The invariant culture keeps "1.5" meaning one and a half on machines whose locale uses a
        // decimal comma.
        if (node.Kind != JsonKind.Number || !double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            return Fail(node, type, file);
        if (type == typeof(double)) return new ConstantValue(d);
        // The range is checked before narrowing because the cast would turn a value such as 1e39
        // into infinity without failing; float.MaxValue is about 3.4e38.
        if (Math.Abs(d) > float.MaxValue)
        {
            file.Error(node, $"expected a number that fits a float, got {node.Describe()}");
            return null;
        }
        return new ConstantValue((float)d);
    }

    private static ValuePlan? Integer(JsonNode node, Type type, SourceFile file)
    {
        if (node.Kind != JsonKind.Number) return Fail(node, type, file);
        object? value = null;
        // ulong is parsed apart because its upper half, above 9223372036854775807, does not fit
        // the long used for the other types. NumberStyles.None allows no sign, so -1 fails here.
        if (type == typeof(ulong))
        {
            if (ulong.TryParse(node.Text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong u)) value = u;
        }
        else if (long.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) value = l;
        // The styles used allow neither a decimal point nor an exponent, so 1.0 and 1e3 end here
        // as well as 1.5, and so does a number too large for the 64-bit parse.
        if (value is null) return Fail(node, type, file);
        // ChangeType narrows to the member's exact type and throws when the value does not fit:
        // 300 for a byte lands in the catch and is reported as outside 0 to 255.
        try { return new ConstantValue(Convert.ChangeType(value, type, CultureInfo.InvariantCulture)); }
        catch (OverflowException)
        {
            // Each type that IsInteger accepts has these two constants, so the lookups cannot come
            // back null.
            object min = type.GetField("MinValue")!.GetValue(null)!, max = type.GetField("MaxValue")!.GetValue(null)!;
            file.Error(node, $"expected a whole number from {min} to {max} ({TypeNames.Of(type)}), got {node.Describe()}");
            return null;
        }
    }

    private static ValuePlan? Enum(JsonNode node, Type type, SourceFile file)
    {
        var names = System.Enum.GetNames(type);
        // The name must match exactly, including case. Enum.Parse alone would also take "3" or "A,
        // B", and the Contains test keeps both out.
        if (node.Kind == JsonKind.String && names.Contains(node.Text)) return new ConstantValue(System.Enum.Parse(type, node.Text));
        string hint = node.Kind == JsonKind.String ? NearMatches.DidYouMean(node.Text, names) : "";
        file.Error(node, $"expected one of {string.Join(", ", names)} ({type.Name}), got {node.Describe()}{hint}");
        return null;
    }

    /// <summary>
    /// The min and max bounds are counts of items, not values. The result's length is the number of
    /// items given, which Vector3Of uses to tell [x, y] from [x, y, z].
    /// </summary>
    private static float[]? Floats(JsonNode node, int min, int max, Type type, SourceFile file)
    {
        if (node.Kind != JsonKind.Array || node.Items.Count < min || node.Items.Count > max)
        {
            Fail(node, type, file);
            return null;
        }
        var values = new float[node.Items.Count];
        bool ok = true;
        for (int i = 0; i < values.Length; i++)
        {
            // A bad item does not stop the loop, so [true, "a"] reports both; the partly filled
            // array is then dropped.
            if (Real(node.Items[i], typeof(float), file) is ConstantValue c) values[i] = (float)c.Value!;
            else ok = false;
        }
        return ok ? values : null;
    }

    /// <summary>
    /// The plan comes from a callback so that it is made only once the node is known to be a
    /// non-empty string. Adding it to the file is what lets the name be resolved later.
    /// </summary>
    private static ValuePlan? Reference(JsonNode node, Type type, SourceFile file, Func<ReferenceValue> make)
    {
        if (node.Kind != JsonKind.String || node.Text.Length == 0) return Fail(node, type, file);
        var reference = make();
        file.AddReference(reference);
        return reference;
    }

    private ValuePlan? TemplateOf(JsonNode node, SourceFile file)
    {
        if (node.Kind != JsonKind.String) return Fail(node, typeof(Template), file);
        // The handle is taken as present, so each entry in the dictionary needs its Handle set
        // before content that names the template is read.
        if (templates.TryGetValue(node.Text, out var entry)) return new TemplateValue(entry.Handle!);
        file.Error(node, UnknownTemplate(node.Text));
        return null;
    }

    public string UnknownTemplate(string name) =>
        $"no template '{Shown.Text(name)}'; expected the name of a file in templates/ ({(templates.Count == 0 ? "there are none" : string.Join(", ", templates.Keys.Order(CountingOrder.Instance)))})"
        + NearMatches.DidYouMean(name, templates.Keys);

    /// <summary>
    /// Works in two stages: first the shape of the JSON, reporting all the faults it finds there,
    /// then the type, the method and the arguments, where each stage needs the one before and stops
    /// at the first that fails.
    /// </summary>
    private ValuePlan? Binding(JsonNode node, SourceFile file)
    {
        if (node.Kind != JsonKind.Object) return Fail(node, typeof(MethodBinding), file);
        bool ok = true;
        foreach (var (key, value) in node.Properties)
            if (!BindingKeys.Contains(key))
            {
                file.Error(value, $"unknown key '{Shown.Text(key)}' in a binding; keys are: {string.Join(", ", BindingKeys)}{NearMatches.DidYouMean(key, BindingKeys)}");
                ok = false;
            }
        // These three are kept as nodes rather than strings so that later errors can point at the
        // exact value in the file.
        var target = RequiredString(node, "target", "the name or path of the object to call", file);
        var componentName = RequiredString(node, "component", "the component type whose method is called", file);
        var methodName = RequiredString(node, "method", "the name of a public method", file);
        var args = node.Get("args");
        if (args is not null && args.Kind != JsonKind.Array)
        {
            file.Error(args, $"expected an array of the method's arguments, got {args.Describe()}");
            ok = false;
        }
        if (!ok || target is null || componentName is null || methodName is null) return null;

        var type = components.FindCallable(componentName.Text, out string error);
        if (type is null)
        {
            file.Error(componentName, error);
            return null;
        }
        // Leaving out "args" and giving an empty array both count as zero arguments.
        int argCount = args?.Items.Count ?? 0;
        var method = FindMethod(type, methodName, argCount, file);
        if (method is null) return null;
        Action<Component> invoke;
        // A method without arguments gets an invoker from Delegates; otherwise a closure holds the
        // checked values and calls through reflection. DoNotWrapExceptions lets an exception from
        // the method reach the caller as itself, not inside a TargetInvocationException.
        if (argCount == 0) invoke = Delegates.Invoker(method);
        else if (Arguments(args!, method, file) is { } values)
            invoke = component => method.Invoke(component, BindingFlags.DoNotWrapExceptions, null, values, null);
        else return null;
        var binding = new BindingValue(target, type, componentName.Text, methodName.Text, invoke);
        // Registered only after the component type, method and arguments have been accepted, so a
        // binding that failed leaves nothing of its own to link.
        file.AddReference(binding);
        return binding;
    }

    /// <summary>
    /// An absent key is reported on the owner, as there is no node of its own to point at. An empty
    /// string is refused like a value of the wrong kind.
    /// </summary>
    private static JsonNode? RequiredString(JsonNode owner, string key, string expected, SourceFile file)
    {
        var node = owner.Get(key);
        if (node is { Kind: JsonKind.String, Text.Length: > 0 }) return node;
        if (node is null) file.Error(owner, $"missing \"{key}\": expected {expected}");
        else file.Error(node, $"expected {expected} (a string), got {node.Describe()}");
        return null;
    }

    /// <summary>
    /// A binding's arguments are constants (a star's number, a flag), checked against the parameters now and made
    /// once: a click calls the method with the same values every time.
    /// </summary>
    private object?[]? Arguments(JsonNode args, MethodInfo method, SourceFile file)
    {
        // Relies on FindMethod having matched the parameter count to the number of args, which
        // keeps the indexing of args.Items in range.
        var parameters = method.GetParameters();
        var values = new object?[parameters.Length];
        var nullability = new NullabilityInfoContext();
        bool ok = true;
        for (int i = 0; i < parameters.Length; i++)
        {
            var plan = Read(args.Items[i], parameters[i].ParameterType, nullability.Create(parameters[i]), file);
            // Tests the plan and not its value, so an allowed null is stored as an argument.
            if (plan is ConstantValue constant) values[i] = constant.Value;
            else
            {
                // A null plan was already reported inside Read, so only a plan that was read
                // successfully but is not a constant needs its own error.
                if (plan is not null) file.Error(args.Items[i], $"expected a constant for parameter '{parameters[i].Name}' ({TypeNames.Of(parameters[i].ParameterType)}); a binding's arguments cannot name objects");
                ok = false;
            }
        }
        return ok ? values : null;
    }

    // Bindings name the same few types hundreds of times; their callable methods are listed once per type.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (MethodInfo Method, int Arity)[]> Callable = new();

    private static MethodInfo? FindMethod(Type type, JsonNode name, int argCount, SourceFile file)
    {
        // Inherited public methods are included. IsSpecialName drops property and event accessors,
        // and the DeclaringType test drops what object itself declares. The lambda is static
        // because the cached list must depend on the type alone.
        var candidates = Callable.GetOrAdd(type, static t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => !m.IsGenericMethodDefinition && !m.IsSpecialName && m.DeclaringType != typeof(object))
            .Select(m => (m, m.GetParameters().Length))
            .ToArray());
        MethodInfo? method = null;
        // Name and argument count alone decide, and the first match wins; parameter types are not
        // compared here.
        foreach (var (m, arity) in candidates)
            if (arity == argCount && m.Name == name.Text) { method = m; break; }
        if (method is null)
        {
            string taking = argCount == 0 ? "without arguments" : argCount == 1 ? "taking 1 argument" : $"taking {argCount} arguments";
            // The name exists but with other counts: a method with overloads of 0 and 2
            // parameters, called with 1, gives "it takes 0 or 2". If the name is unknown, the
            // suggestions are limited to void methods that take the given count.
            var others = candidates.Where(c => c.Method.Name == name.Text).Select(c => c.Arity).Distinct().Order().ToList();
            string hint = others.Count > 0
                ? $"; it takes {string.Join(" or ", others)} (give \"args\" to match)"
                : NearMatches.DidYouMean(name.Text, candidates.Where(c => c.Method.ReturnType == typeof(void) && c.Arity == argCount).Select(c => c.Method.Name));
            file.Error(name, $"{type.Name} has no public method '{Shown.Text(name.Text)}' {taking}{hint}");
            return null;
        }
        // Checked after the match, not filtered out of the candidates, so the message can say what
        // the method returns instead of claiming it does not exist.
        if (method.ReturnType != typeof(void))
        {
            file.Error(name, $"{type.Name}.{name.Text} returns {TypeNames.Of(method.ReturnType)}; expected a method that returns nothing (void)");
            return null;
        }
        return method;
    }

    /// <summary>
    /// The element type drives the reading, while type is the whole member type and serves only the
    /// error message. An empty JSON array is valid and gives an empty plan.
    /// </summary>
    private ArrayValue? Array(JsonNode node, Type element, NullabilityInfo? elementNullability, Type type, SourceFile file)
    {
        if (node.Kind != JsonKind.Array)
        {
            Fail(node, type, file);
            return null;
        }
        var items = new ValuePlan[node.Items.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Read(node.Items[i], element, elementNullability, file);
            // A failed item leaves a gap in items, but ok then makes the whole result null, so an
            // array with gaps is not returned.
            if (item is null) ok = false;
            else items[i] = item;
        }
        return ok ? new ArrayValue(element, items) : null;
    }

    /// <summary>
    /// Only keys present in the JSON produce a MemberValue; a missing member is not an error, and
    /// {} gives a plan with no members.
    /// </summary>
    private ValuePlan? PlainObject(JsonNode node, Type type, SourceFile file)
    {
        if (node.Kind != JsonKind.Object) return Fail(node, type, file);
        var shape = TypeShape.Of(type);
        var members = new List<MemberValue>();
        bool ok = true;
        foreach (var (key, value) in node.Properties)
        {
            var member = shape.Find(key);
            if (member is null)
            {
                file.Error(value, shape.UnknownMember(key));
                ok = false;
                continue;
            }
            // Going through ReadMember and not Read applies the member's limits and annotation at
            // each level of nesting.
            var plan = ReadMember(value, member, file);
            if (plan is null) ok = false;
            else members.Add(new MemberValue(member, plan));
        }
        return ok ? new ObjectValue(Delegates.Constructor(type), members.ToArray()) : null;
    }
}
