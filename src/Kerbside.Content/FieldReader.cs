/*
 * Turns the JSON value given for a component field into an object of the field's declared type, or
 * refuses it with a BindException that says what was expected and what was found. The general Read
 * tests the type case by case; arrays, lists and records call back into it for their parts,
 * handing the same scope down. Object paths, whether for an object, a component or a binding's
 * target, are looked up through the SceneBuild within that scope. Messages gain a prefix at each
 * level as the exception passes outward, so a deep fault names the element or field it sits in. An
 * operation binding is also checked against the target's components before it is returned.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>Turns one JSON value into a value of a component field's type.</summary>
sealed class FieldReader(SceneBuild build)
{
    /// <summary>
    /// Binding refuses a key that is not listed here, and its switch relies on that: a name added
    /// here also needs its own case there, or it would be taken as the operation.
    /// </summary>
    static readonly string[] BindingKeys = ["target", "component", "operation", "argument"];

    /// <summary>For values without references (pose, flags): no scope is needed.</summary>
    public T Read<T>(JsonElement value) => (T)Read(value, typeof(T), null)!;

    /// <summary>
    /// The order of the tests matters, since the first that fits the type decides. JSON null is
    /// accepted just for object references, component or interface references and curves; for other
    /// types it is refused like any wrong value. The scope may be null as long as no reference has
    /// to be looked up.
    /// </summary>
    public object? Read(JsonElement v, Type type, Scope? scope)
    {
        if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected("a text in quotes", v);
        if (type == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", v),
            };
        // The kind is tested first because TryGetInt32 throws on a value that is not a number,
        // where a BindException is wanted. For a number it returns false on a fraction or an
        // overflow, so 3.5 and 3000000000 are both refused as not whole.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Expected("a whole number", v);
        if (type == typeof(long)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : throw Expected("a whole number", v);
        if (type == typeof(float)) return ToFloat(v);
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Expected("a number", v);
        if (type.IsEnum) return ReadEnum(v, type);
        if (type == typeof(Vector2)) { var n = Numbers(v, 2, "[x, y]"); return new Vector2(n[0], n[1]); }
        if (type == typeof(Vector3)) { var n = Numbers(v, 3, "[x, y, z]"); return new Vector3(n[0], n[1], n[2]); }
        if (type == typeof(Quaternion)) return Euler(Numbers(v, 3, "[x, y, z] in degrees"));
        if (type == typeof(Color))
            return v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString(), out var c)
                ? c : throw Expected("a colour \"#rrggbb\" or \"#rrggbbaa\"", v);
        if (type == typeof(SceneObject)) return v.ValueKind == JsonValueKind.Null ? null : Object(v, scope);
        // Any interface type counts as a component reference, so this must be an object's path in
        // quotes. A collection field therefore has to be declared as an array or a List<T>: one
        // declared as IList<T> would end up here.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) return v.ValueKind == JsonValueKind.Null ? null : ComponentOn(v, type, scope);
        if (type == typeof(OperationBinding)) return Binding(v, scope);
        if (SceneRecordAttribute.IsRecord(type)) return Record(v, type, scope);
        if (type == typeof(Curve)) return v.ValueKind == JsonValueKind.Null ? null : ReadCurve(v);
        // Elements go through Read again, so arrays of arrays work, while a multidimensional array
        // matches no case and reaches the exception at the end.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = Elements(v, type.GetElementType()!, scope);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (int k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The closed list type is known only at run time, so the list is filled through the
            // non-generic IList.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in Elements(v, type.GetGenericArguments()[0], scope)) list.Add(item);
            return list;
        }
        throw new BindException($"fields of type {type.Name} cannot be set from scene data");
    }

    /// <summary>Euler angles in degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion Euler(float[] degrees)
    {
        const float toRadians = MathF.PI / 180f;
        // The method takes yaw (Y), pitch (X) and roll (Z) in that order, so the array is passed
        // as 1, 0, 2. For example [0, 90, 0] is a quarter turn about Y, about (0, 0.707, 0, 0.707)
        // as a quaternion.
        return Quaternion.CreateFromYawPitchRoll(degrees[1] * toRadians, degrees[0] * toRadians, degrees[2] * toRadians);
    }

    static float ToFloat(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected("a number", v);
        // Narrowing a double that is too large gives infinity rather than an exception, so 1e39
        // becomes infinite here and the next line refuses it.
        var f = (float)v.GetDouble();
        return float.IsFinite(f) ? f : throw new BindException($"{v.GetRawText()} is out of range");
    }

    /// <summary>A member by its name, or by the number it is stored as.</summary>
    static object ReadEnum(JsonElement v, Type type)
    {
        var names = Enum.GetNames(type);
        // The name must match a member exactly, case included. Enum.Parse alone would also take
        // digits in quotes or several names joined by commas, which the search through the names
        // keeps out.
        if (v.ValueKind == JsonValueKind.String && Array.IndexOf(names, v.GetString()) >= 0) return Enum.Parse(type, v.GetString()!);
        if (v.ValueKind == JsonValueKind.Number) return EnumNumber(v, type);
        throw new BindException($"{Shown(v)} is not one of {string.Join(", ", names)}");
    }

    static object EnumNumber(JsonElement v, Type type)
    {
        var underlying = Enum.GetUnderlyingType(type);
        object number;
        try
        {
            // ChangeType throws OverflowException when the number does not fit the underlying
            // type, such as 300 for an enumeration stored as a byte. A fraction fails TryGetInt64
            // instead, and its BindException passes the catch below untouched.
            number = v.TryGetInt64(out var whole) ? Convert.ChangeType(whole, underlying, CultureInfo.InvariantCulture)
                : throw Expected($"a whole number or one of {string.Join(", ", Enum.GetNames(type))}", v);
        }
        catch (OverflowException)
        {
            throw new BindException($"{Shown(v)} is out of range for {type.Name}");
        }
        // IsDefined looks for a member with exactly this value. With members 1 and 2 alone, a
        // stored 3 is refused even though it combines both, unless the type carries the attribute.
        var value = Enum.ToObject(type, number);
        // Only an enumeration that gives other numbers a meaning keeps one that names no member.
        if (Enum.IsDefined(type, value) || type.IsDefined(typeof(AnyStoredNumberAttribute), false)) return value;
        var members = Enum.GetValues(type).Cast<object>().Select(m => $"{m} = {Convert.ToInt64(m, CultureInfo.InvariantCulture)}");
        throw new BindException($"{Shown(v)} is not one of {type.Name}'s numbers ({string.Join(", ", members)})");
    }

    static float[] Numbers(JsonElement v, int count, string form)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Expected(form, v);
        var numbers = new float[count];
        int k = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Tested here although ToFloat tests it too, so that the message shows the whole form,
            // such as [x, y, z], and not just "a number".
            if (item.ValueKind != JsonValueKind.Number) throw Expected(form, v);
            numbers[k++] = ToFloat(item);
        }
        return numbers;
    }

    List<object?> Elements(JsonElement v, Type elementType, Scope? scope)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected("an array", v);
        var items = new List<object?>();
        foreach (var item in v.EnumerateArray())
        {
            try
            {
                items.Add(Read(item, elementType, scope));
            }
            catch (BindException ex)
            {
                // An item is added only after it has been read, so the count is the zero-based
                // index of the one that failed: in [1, 2, "x"] read as whole numbers, the message
                // starts with "element 2".
                throw new BindException($"element {items.Count}: {ex.Message}");
            }
        }
        return items;
    }

    /// <summary>A grouped value: an object of its fields by name; fields not given keep the type's defaults.</summary>
    object Record(JsonElement v, Type type, Scope? scope)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Expected($"an object of {type.Name}'s fields", v);
        // The instance stays boxed as object while its fields are set. For a struct this matters:
        // SetValue changes the box, whereas on an unboxed copy the values would be lost.
        var record = Activator.CreateInstance(type) ?? throw new BindException($"{type.Name} cannot be made");
        var fields = SceneRecordAttribute.FieldsOf(type).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in v.EnumerateObject())
        {
            var field = fields.FirstOrDefault(f => f.Name == prop.Name)
                ?? throw new BindException($"'{prop.Name}': unknown field of {type.Name} (its fields: {string.Join(", ", fields.Select(f => f.Name))})");
            // JSON allows a name to be repeated in one object; refusing it here keeps a later
            // value from silently replacing an earlier one.
            if (!seen.Add(prop.Name)) throw new BindException($"'{prop.Name}': given twice");
            try
            {
                field.SetValue(record, Read(prop.Value, field.FieldType, scope));
            }
            catch (BindException ex)
            {
                throw new BindException($"'{prop.Name}': {ex.Message}");
            }
        }
        return record;
    }

    SceneObject Object(JsonElement v, Scope? scope)
    {
        if (v.ValueKind != JsonValueKind.String) throw Expected("an object path in quotes (or null)", v);
        return Resolve(v.GetString()!, scope);
    }

    SceneObject Resolve(string path, Scope? scope) =>
        build.Resolve(path, scope ?? throw new BindException("a reference cannot be given here"));

    Component ComponentOn(JsonElement v, Type type, Scope? scope)
    {
        var obj = Object(v, scope);
        // GetComponent is asked for the field's own type, so the path names just the object and
        // not which component is meant.
        return obj.GetComponent(type) ?? throw new BindException($"'{v.GetString()}' has no {type.Name} component");
    }

    OperationBinding Binding(JsonElement v, Scope? scope)
    {
        const string form = "{\"target\": path, \"component\": class (optional), \"operation\": name, \"argument\": value (optional)}";
        if (v.ValueKind != JsonValueKind.Object) throw Expected(form, v);
        string? target = null, component = null, operation = null;
        JsonElement? argument = null;
        foreach (var prop in v.EnumerateObject())
        {
            if (Array.IndexOf(BindingKeys, prop.Name) < 0) throw new BindException($"unknown key '{prop.Name}' in {form}");
            if (prop.Name == "argument")
            {
                // Only kept for now: how it is read depends on the target, component and
                // operation, and those keys may come later in the object.
                argument = prop.Value;
                continue;
            }
            var text = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString() : throw new BindException($"'{prop.Name}': {Expected("a text in quotes", prop.Value).Message}");
            switch (prop.Name)
            {
                case "target": target = text; break;
                case "component": component = text; break;
                default: operation = text; break;
            }
        }
        if (target == null || string.IsNullOrEmpty(operation)) throw new BindException($"needs a \"target\" and an \"operation\": {form}");
        // The target is resolved first because Argument and Check both look through its
        // components. Argument must run before Check, which judges the operation by the type of
        // the argument stored in the binding.
        var binding = new OperationBinding { Target = Resolve(target, scope), Component = component ?? "", Operation = operation };
        if (argument is { } given) binding.Argument = Argument(binding, target, given);
        Check(binding, target);
        return binding;
    }

    /// <summary>
    /// The literal a binding passes, read as the type its operation takes: the operation of the
    /// component that would run it, the first on the target that takes one argument.
    /// </summary>
    static object Argument(OperationBinding binding, string target, JsonElement given)
    {
        var candidates = Candidates(binding, target);
        var taking = candidates.Select(c => Operations.ArgumentTypes(c.GetType(), binding.Operation)).FirstOrDefault(types => types.Count > 0);
        if (taking == null)
        {
            var on = string.Join(", ", candidates.Select(c => c.GetType().Name).Distinct());
            throw new BindException(candidates.Any(c => Operations.Find(c.GetType(), binding.Operation) != null)
                ? $"operation '{binding.Operation}' on '{target}' takes no argument; leave out \"argument\""
                : $"no public operation '{binding.Operation}' taking one argument on '{target}' ({on})");
        }
        // The int arm stands before the float arm, so when both are taken 3 is passed as an int
        // and 3.5 as a float. Where only int is taken, 3.5 matches no arm. Null stands for "does
        // not fit" and becomes the exception below, which is also how a JSON null argument ends.
        object? value = given.ValueKind switch
        {
            JsonValueKind.String when taking.Contains(typeof(string)) => given.GetString(),
            JsonValueKind.True or JsonValueKind.False when taking.Contains(typeof(bool)) => given.ValueKind == JsonValueKind.True,
            JsonValueKind.Number when taking.Contains(typeof(int)) && given.TryGetInt32(out var whole) => whole,
            JsonValueKind.Number when taking.Contains(typeof(float)) && float.IsFinite((float)given.GetDouble()) => (float)given.GetDouble(),
            _ => null,
        };
        return value ?? throw new BindException(
            $"operation '{binding.Operation}' on '{target}' takes {string.Join(" or ", taking.Select(LiteralName))}; the argument {Shown(given)} is not one");
    }

    static string LiteralName(Type type) =>
        type == typeof(int) ? "a whole number" : type == typeof(float) ? "a number" : type == typeof(bool) ? "true or false" : "a text";

    static List<Component> Candidates(OperationBinding binding, string target)
    {
        // An empty component name lets in all the target's components, in their own order. A given
        // name is compared with the short name of the exact class, so naming a base class does not
        // find a derived one. The list returned is never empty, as that case throws.
        var candidates = binding.Target!.Components.Where(c => binding.Component.Length == 0 || c.GetType().Name == binding.Component).ToList();
        if (candidates.Count == 0)
            throw new BindException(binding.Component.Length > 0 ? $"'{target}' has no {binding.Component} component" : $"'{target}' has no components");
        return candidates;
    }

    /// <summary>A button may press only a public operation that the target really has, with the argument it passes (or none).</summary>
    static void Check(OperationBinding binding, string target)
    {
        var candidates = Candidates(binding, target);
        // Null here means that the binding passes nothing, and the operation must then be one that
        // can run without an argument.
        var argumentType = binding.Argument?.GetType();
        // The press runs the first component that has the operation: that one must offer it publicly.
        if (binding.Resolve() is { } chosen && Operations.IsPublicOperation(chosen.GetType(), binding.Operation, argumentType)) return;
        var on = string.Join(", ", candidates.Select(c => c.GetType().Name).Distinct());
        if (argumentType != null)
            throw new BindException($"no public operation '{binding.Operation}' taking {LiteralName(argumentType)} on '{target}' ({on})");
        // Reached only when no argument was given. If the operation exists in a form that takes
        // one, the message says which kinds of value it wants; otherwise the hint stays empty.
        var wants = candidates.SelectMany(c => Operations.ArgumentTypes(c.GetType(), binding.Operation)).Distinct().ToList();
        var hint = wants.Count == 0 ? "" : $"; it takes {string.Join(" or ", wants.Select(LiteralName))}: give the binding an \"argument\"";
        throw new BindException($"no public operation '{binding.Operation}' without arguments on '{target}' ({on}){hint}");
    }

    /// <summary>
    /// Used only for the error text; the switch in ReadCurve decides which keys are accepted, so
    /// the two have to be changed together.
    /// </summary>
    static readonly string[] CurveKeys = ["keys", "wrap", "ease"];

    /// <summary>A keyframed curve: its keys as [time, value] pairs, with an optional wrap mode and ease.</summary>
    static Curve ReadCurve(JsonElement v)
    {
        const string form = "{\"keys\": [[time, value], ...], \"wrap\": mode (optional), \"ease\": ease (optional)}";
        if (v.ValueKind != JsonValueKind.Object) throw Expected(form, v);
        var keys = new List<CurveKey>();
        var wrap = CurveWrap.Clamp;
        var ease = CurveEase.Linear;
        bool hasKeys = false;
        foreach (var prop in v.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "keys":
                    hasKeys = true;
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw new BindException($"'keys': {Expected("an array of [time, value] pairs", prop.Value).Message}");
                    foreach (var key in prop.Value.EnumerateArray())
                    {
                        float[] pair;
                        try
                        {
                            pair = Numbers(key, 2, "[time, value]");
                        }
                        catch (BindException ex)
                        {
                            // As in Elements, the count of keys read so far is the index of the
                            // one that failed.
                            throw new BindException($"'keys': key {keys.Count}: {ex.Message}");
                        }
                        keys.Add(new CurveKey(pair[0], pair[1]));
                    }
                    break;
                case "wrap": wrap = (CurveWrap)ReadEnum(prop.Value, typeof(CurveWrap)); break;
                case "ease": ease = (CurveEase)ReadEnum(prop.Value, typeof(CurveEase)); break;
                default: throw new BindException($"unknown key '{prop.Name}' in {form} (known: {string.Join(", ", CurveKeys)})");
            }
        }
        // A missing "keys" and an empty array are both refused, so a Curve is never built here
        // without a key.
        if (!hasKeys || keys.Count == 0) throw new BindException($"a curve needs at least one key: {form}");
        return new Curve(keys, wrap, ease);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression or
    /// take its Message and put a key's name in front.
    /// </summary>
    static BindException Expected(string what, JsonElement found) => new($"expected {what}, found {Shown(found)}");

    static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        // Keeps a large value from flooding the message: up to 40 characters are shown whole, and
        // anything longer as its first 37 and three dots, which is 40 again.
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
