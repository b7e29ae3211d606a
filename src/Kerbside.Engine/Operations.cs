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
        try
        {
            return (IEnumerator?)m.Invoke(component, null);
        }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Runs the operation; a routine it returns is started as a sequence.</summary>
    internal static void Invoke(Component component, string name)
    {
        var m = Find(component.GetType(), name) ?? throw new MissingMethodException(component.GetType().Name, name);
        object? result;
        try
        {
            result = m.Invoke(component, null);
        }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            throw;
        }
        if (result is IEnumerator routine) component.StartSequence(routine);
    }
}
