using System.Reflection;
using System.Reflection.Emit;

namespace Kerbside.Tests.Layers;

/// <summary>
/// The types a compiled type refers to: its base type and interfaces, the types of its fields,
/// properties, events and signatures, its attributes' types and the types they name, and every
/// type, field and method its method bodies' instructions name. Compiler-made nested types
/// (iterators, lambdas' closures) count for the type they sit in. Constants and <c>nameof</c>
/// leave nothing in the compiled code, so what only they name is not seen.
/// </summary>
static class TypeUses
{
    const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every type <paramref name="type"/> refers to, with the member where it does, generic arguments and element types unfolded.</summary>
    public static IEnumerable<(Type Used, string Where)> Of(Type type)
    {
        var found = new List<(Type, string)>();
        void Add(Type? t, string where)
        {
            foreach (var u in Unfold(t)) found.Add((u, where));
        }

        Add(type.BaseType, "its base type");
        foreach (var i in type.GetInterfaces()) Add(i, "an interface it has");
        foreach (var t in AttributeTypes(type.CustomAttributes)) Add(t, "an attribute");
        foreach (var f in type.GetFields(Declared))
        {
            Add(f.FieldType, $"field {f.Name}");
            foreach (var t in AttributeTypes(f.CustomAttributes)) Add(t, $"an attribute of field {f.Name}");
        }
        foreach (var p in type.GetProperties(Declared))
        {
            Add(p.PropertyType, $"property {p.Name}");
            foreach (var t in AttributeTypes(p.CustomAttributes)) Add(t, $"an attribute of property {p.Name}");
        }
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, $"event {e.Name}");
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            string where = $"{(m is ConstructorInfo ? "a constructor" : $"method {m.Name}")}";
            if (m is MethodInfo mi) Add(mi.ReturnType, where);
            foreach (var p in m.GetParameters()) Add(p.ParameterType, where);
            foreach (var t in AttributeTypes(m.CustomAttributes)) Add(t, where);
            foreach (var t in BodyTypes(m)) Add(t, where);
        }
        return found;
    }

    /// <summary>A type, its generic arguments, and what an array, pointer or reference stands on.</summary>
    static IEnumerable<Type> Unfold(Type? type)
    {
        if (type == null || type.IsGenericParameter) yield break;
        if (type.HasElementType)
        {
            foreach (var t in Unfold(type.GetElementType())) yield return t;
            yield break;
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            yield return type.GetGenericTypeDefinition();
            foreach (var arg in type.GetGenericArguments())
                foreach (var t in Unfold(arg)) yield return t;
            yield break;
        }
        yield return type;
    }

    static IEnumerable<Type> AttributeTypes(IEnumerable<CustomAttributeData> attributes)
    {
        foreach (var a in attributes)
        {
            yield return a.AttributeType;
            var args = a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue));
            foreach (var arg in args)
                foreach (var t in TypesIn(arg)) yield return t;
        }
    }

    static IEnumerable<Type> TypesIn(CustomAttributeTypedArgument arg)
    {
        if (arg.Value is Type t) yield return t;
        else if (arg.Value is IEnumerable<CustomAttributeTypedArgument> items)
            foreach (var item in items)
                foreach (var u in TypesIn(item)) yield return u;
    }

    /// <summary>The types named by the instructions of a method's body: the members' declaring types and their signatures' types.</summary>
    static IEnumerable<Type> BodyTypes(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var module = method.Module;
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : null;
        foreach (var (operand, token) in Tokens(il))
        {
            MemberInfo? member = operand switch
            {
                OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok
                    => module.ResolveMember(token, typeArgs, methodArgs),
                _ => null,
            };
            switch (member)
            {
                case Type t:
                    yield return t;
                    break;
                case FieldInfo f:
                    if (f.DeclaringType != null) yield return f.DeclaringType;
                    yield return f.FieldType;
                    break;
                case MethodBase m:
                    if (m.DeclaringType != null) yield return m.DeclaringType;
                    if (m is MethodInfo mi)
                    {
                        yield return mi.ReturnType;
                        if (mi.IsGenericMethod)
                            foreach (var arg in mi.GetGenericArguments()) yield return arg;
                    }
                    foreach (var p in m.GetParameters()) yield return p.ParameterType;
                    break;
            }
        }
    }

    /// <summary>Walks the instructions and yields the metadata token of each that names a member or type.</summary>
    static IEnumerable<(OperandType Operand, int Token)> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    int count = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * count;
                    break;
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    yield return (op.OperandType, BitConverter.ToInt32(il, i));
                    i += 4;
                    break;
                default:   // InlineBrTarget, InlineI, ShortInlineR, InlineString, InlineSig
                    i += 4;
                    break;
            }
        }
    }
}
