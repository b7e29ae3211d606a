using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>
/// The component classes scene files may name: every concrete component of the engine and of
/// each assembly shipped with it (the vehicle package and the game enter theirs with
/// <see cref="Ship"/>), by class name (or full name when a short name is taken twice).
/// </summary>
public static class ComponentTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, List<Type>> Shipped = new(StringComparer.Ordinal);
    // Added at run time (test fixtures); they never shadow a shipped class of the same name.
    static readonly Dictionary<string, List<Type>> Added = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);

    static readonly HashSet<Assembly> ShippedAssemblies = new();

    static ComponentTypes() => Ship(typeof(Component).Assembly);

    /// <summary>Makes every placeable component of a shipped assembly nameable; shipping it twice is harmless.</summary>
    public static void Ship(Assembly assembly)
    {
        lock (Gate)
        {
            if (!ShippedAssemblies.Add(assembly)) return;
            foreach (var type in LoadableTypes(assembly))
                if (IsPlaceable(type)) Enter(Shipped, type);
        }
    }

    /// <summary>Makes every placeable component of the assembly nameable in scene files.</summary>
    public static void AddAssembly(Assembly assembly)
    {
        foreach (var type in LoadableTypes(assembly))
            if (IsPlaceable(type)) Add(type);
    }

    /// <summary>Makes one component class nameable in scene files; adding it twice is harmless.</summary>
    public static void Add(Type type)
    {
        if (!IsPlaceable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component with a parameterless constructor", nameof(type));
        lock (Gate)
        {
            if (ByFullName.ContainsKey(type.FullName!)) return;
            Enter(Added, type);
        }
    }

    /// <summary>Every class name a scene file may use.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate) return Shipped.Keys.Concat(Added.Keys).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        }
    }

    public static Type? Find(string name) => TryFind(name, out var type, out _) ? type : null;

    /// <summary>Looks a class up by name; <paramref name="problem"/> says why when it is not found.</summary>
    public static bool TryFind(string name, [NotNullWhen(true)] out Type? type, out string problem)
    {
        lock (Gate)
        {
            problem = "";
            if (ByFullName.TryGetValue(name, out type)) return true;
            foreach (var table in new[] { Shipped, Added })
            {
                if (!table.TryGetValue(name, out var list)) continue;
                if (list.Count == 1)
                {
                    type = list[0];
                    return true;
                }
                problem = $"component class '{name}' is ambiguous; use one of {string.Join(", ", list.Select(t => t.FullName))}";
                return false;
            }
            problem = $"unknown component class '{name}'";
            return false;
        }
    }

    static void Enter(Dictionary<string, List<Type>> table, Type type)
    {
        lock (Gate)
        {
            if (!table.TryGetValue(type.Name, out var list)) table[type.Name] = list = new List<Type>();
            list.Add(type);
            ByFullName[type.FullName!] = type;
        }
    }

    static bool IsPlaceable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.FullName != null && type.GetConstructor(Type.EmptyTypes) != null;

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t != null)!;
        }
    }
}
