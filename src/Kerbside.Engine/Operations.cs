using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Finds and runs a component's operations by name: methods without arguments.</summary>
public static class Operations
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m != null) return m;
            }
            return null;
        });

    public static bool Has(Component component, string name) => Find(component.GetType(), name) != null;

    /// <summary>Public operations only: the ones a button or a script may press.</summary>
    public static bool IsPublicOperation(Type type, string name) => Find(type, name) is { IsPublic: true };

    internal static IEnumerator? InvokeRoutine(Component component, string name)
    {
        var m = Find(component.GetType(), name);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        return (IEnumerator?)Call(m, component);
    }

    /// <summary>Runs the operation; a routine it returns is started as a sequence.</summary>
    internal static void Invoke(Component component, string name)
    {
        var m = Find(component.GetType(), name) ?? throw new MissingMethodException(component.GetType().Name, name);
        if (Call(m, component) is IEnumerator routine) component.StartSequence(routine);
    }

    /// <summary>Calls the method; a fault inside it comes out as itself, not wrapped by reflection.</summary>
    static object? Call(MethodInfo method, Component component)
    {
        try
        {
            return method.Invoke(component, null);
        }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            throw;
        }
    }
}
