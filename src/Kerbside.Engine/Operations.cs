using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>
/// Finds and runs a component's operations by name: methods without arguments, or with one
/// argument of a type scene data can write as a literal (see <see cref="IsLiteralType"/>).
/// </summary>
public static class Operations
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();
    static readonly ConcurrentDictionary<(Type, string), Type[]> TakesOne = new();

    /// <summary>The argument types a button can pass: a whole number, a number, a flag or a text.</summary>
    public static readonly IReadOnlyList<Type> LiteralTypes = [typeof(int), typeof(float), typeof(bool), typeof(string)];

    public static bool IsLiteralType(Type type) => LiteralTypes.Contains(type);

    /// <summary>The operation of that name without arguments.</summary>
    public static MethodInfo? Find(Type type, string name) => Find(type, name, null);

    /// <summary>The operation of that name taking one argument of exactly that type; without one when it is null.</summary>
    public static MethodInfo? Find(Type type, string name, Type? argumentType) =>
        Cache.GetOrAdd((type, name, argumentType), static key =>
        {
            Type[] parameters = key.Item3 == null ? Type.EmptyTypes : [key.Item3];
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                // Exact types only: the binder would otherwise let a float operation take an int.
                var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly | BindingFlags.ExactBinding, null, parameters, null);
                if (m != null) return m;
            }
            return null;
        });

    /// <summary>The literal types the operations of that name take as their one argument, nearest class first.</summary>
    public static IReadOnlyList<Type> ArgumentTypes(Type type, string name) =>
        TakesOne.GetOrAdd((type, name), static key =>
            LiteralTypes.Where(t => Find(key.Item1, key.Item2, t) != null).ToArray());

    public static bool Has(Component component, string name) => Find(component.GetType(), name) != null;

    /// <summary>Public operations only: the ones a button or a script may press.</summary>
    public static bool IsPublicOperation(Type type, string name) => Find(type, name) is { IsPublic: true };

    /// <summary>The same for an operation taking one argument of that type (none when it is null).</summary>
    public static bool IsPublicOperation(Type type, string name, Type? argumentType) => Find(type, name, argumentType) is { IsPublic: true };

    internal static IEnumerator? InvokeRoutine(Component component, string name)
    {
        var m = Find(component.GetType(), name);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        return (IEnumerator?)Call(m, component, null);
    }

    /// <summary>Runs the operation, with its one argument when one is given; a routine it returns is started as a sequence.</summary>
    internal static void Invoke(Component component, string name, object? argument = null)
    {
        var m = Find(component.GetType(), name, argument?.GetType())
            ?? throw new MissingMethodException(component.GetType().Name, name);
        if (Call(m, component, argument == null ? null : [argument]) is IEnumerator routine) component.StartSequence(routine);
    }

    /// <summary>Calls the method; a fault inside it comes out as itself, not wrapped by reflection.</summary>
    static object? Call(MethodInfo method, Component component, object?[]? arguments)
    {
        try
        {
            return method.Invoke(component, arguments);
        }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            throw;
        }
    }
}
