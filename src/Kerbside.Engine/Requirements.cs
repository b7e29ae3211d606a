using System.Collections;
using System.Collections.Concurrent;

namespace Kerbside.Engine;

/// <summary>
/// The scene must wire this member: a reference that is set, or an array or list that has at
/// least one slot and no empty one.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute { }

/// <summary>
/// An array or list member needs at least this many slots, each of them set: a fixed number
/// ("twelve panels"), or as many as another array member of the same component has ("one per level").
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SlotsAttribute : Attribute
{
    public SlotsAttribute(int count) => Count = count;
    public SlotsAttribute(string sameAs) => SameAs = sameAs;

    public int Count { get; }
    /// <summary>The member whose length gives the count.</summary>
    public string? SameAs { get; }
    /// <summary>What the slots are for, for the message.</summary>
    public string? Why { get; init; }
}

/// <summary>The object this member names, or each object of its array, must carry these components.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CarriesAttribute(params Type[] components) : Attribute
{
    public IReadOnlyList<Type> Components { get; } = components;
}

/// <summary>A component that needs more of its scene than its members' declarations can say.</summary>
public interface ISceneRequirements
{
    void CheckScene(RequirementCheck check);
}

/// <summary>One thing a scene lacks. A null file is the scene's own file.</summary>
public sealed record RequirementFault(string? File, string ObjectPath, string? Field, string Message);

/// <summary>
/// A check of a built scene against what its components declare they need. It runs on a scene
/// whose objects and fields are set but whose creation steps have not run.
/// </summary>
public sealed class RequirementCheck
{
    readonly List<RequirementFault> _faults = new();

    public RequirementCheck(World world, string? contentFolder)
    {
        World = world;
        ContentFolder = contentFolder;
    }

    static readonly ConcurrentDictionary<Type, Declaration[]> Declarations = new();

    sealed record Declaration(FieldSlot Slot, bool Required, SlotsAttribute? Slots, CarriesAttribute? Carries);

    static Declaration[] DeclarationsOf(Type type) => Declarations.GetOrAdd(type, static t =>
        ComponentFields.Of(t)
            .Select(s => new Declaration(s, s.Attribute<RequiredAttribute>() != null, s.Attribute<SlotsAttribute>(), s.Attribute<CarriesAttribute>()))
            .Where(d => d.Required || d.Slots != null || d.Carries != null)
            .ToArray());

    public World World { get; }
    /// <summary>The content folder the scene came from, for checks that read further files; null when unknown.</summary>
    public string? ContentFolder { get; }

    public IReadOnlyList<RequirementFault> Faults => _faults;

    /// <summary>A fault of an object of the scene (null for the scene as a whole) and, if given, one of its members.</summary>
    public void Fault(SceneObject? at, string? field, string message) => _faults.Add(new RequirementFault(null, at?.Path ?? "", field, message));

    /// <summary>A fault in another file of the content folder, named relative to it.</summary>
    public void FaultInFile(string file, string message) => _faults.Add(new RequirementFault(file, "", null, message));

    /// <summary>A file of the content folder as messages show it, for example "content/levels/school/level3.json".</summary>
    public string Shown(string relative) =>
        ContentFolder == null ? relative : $"{Path.GetFileName(ContentFolder.TrimEnd(Path.DirectorySeparatorChar))}/{relative}";

    /// <summary>Every declared requirement of every component of the world, then every component's own scene check.</summary>
    public static IReadOnlyList<RequirementFault> Run(World world, string? contentFolder) => Run(world, world.Roots, contentFolder);

    /// <summary>The same for the objects under the given roots only, such as a scene just built beside survivors of the last.</summary>
    public static IReadOnlyList<RequirementFault> Run(World world, IEnumerable<SceneObject> roots, string? contentFolder)
    {
        var check = new RequirementCheck(world, contentFolder);
        var objects = new List<SceneObject>();
        foreach (var root in roots) Collect(root, objects);
        foreach (var obj in objects)
            foreach (var c in obj.Components)
                if (!c.IsDestroyed) check.Declared(c);
        foreach (var obj in objects)
            foreach (var c in obj.Components)
            {
                if (c.IsDestroyed || c is not ISceneRequirements own) continue;
                try
                {
                    own.CheckScene(check);
                }
                catch (Exception ex)
                {
                    check.Fault(obj, null, $"the scene check of {c.GetType().Name} stopped: {ex.GetType().Name}: {ex.Message}");
                }
            }
        return check.Faults;
    }

    static void Collect(SceneObject obj, List<SceneObject> into)
    {
        if (obj.IsDestroyed) return;
        into.Add(obj);
        foreach (var child in obj.Children) Collect(child, into);
    }

    /// <summary>The requirements one component declares on its members.</summary>
    public void Declared(Component c)
    {
        foreach (var (slot, required, slots, carries) in DeclarationsOf(c.GetType()))
        {
            var value = slot.Get(c);
            if (value is IList list && value is not string)
            {
                int needed = required ? 1 : 0;
                string? why = null;
                if (slots != null)
                {
                    needed = slots.SameAs is { } other ? LengthOf(c, other) : slots.Count;
                    why = slots.Why ?? (slots.SameAs != null ? $"one for each of the {needed} slots of '{slots.SameAs}'" : null);
                }
                Slots(c.Owner, slot.Name, list, needed, why, allSet: required);
                if (carries == null) continue;
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is { } item) Carries(c.Owner, slot.Name, $"element {i}: ", item, carries);
            }
            else if (value == null)
            {
                if (required) Fault(c.Owner, slot.Name, "is empty; it must name an object of the scene");
            }
            else if (carries != null) Carries(c.Owner, slot.Name, "", value, carries);
        }
    }

    /// <summary>
    /// A list needs at least <paramref name="needed"/> slots, each of them set; with
    /// <paramref name="allSet"/> every slot it has must be set too.
    /// </summary>
    public void Slots(SceneObject at, string field, IList list, int needed, string? why = null, bool allSet = false)
    {
        var reason = why == null ? "" : "; " + why;
        if (list.Count < needed)
            Fault(at, field, $"has {list.Count} slot{(list.Count == 1 ? "" : "s")}; needs {needed}{reason}");
        int mustBeSet = allSet ? list.Count : Math.Min(list.Count, needed);
        // A run of empty slots is one fault: a list cut short in the scene reads as one mistake.
        for (int i = 0; i < mustBeSet; i++)
        {
            if (!IsEmpty(list[i])) continue;
            int last = i;
            while (last + 1 < mustBeSet && IsEmpty(list[last + 1])) last++;
            Fault(at, field, last == i ? $"element {i}: empty slot{reason}" : $"elements {i} to {last}: empty slots{reason}");
            i = last;
        }
    }

    static bool IsEmpty(object? item) => item is null or Component { IsDestroyed: true };

    void Carries(SceneObject at, string field, string prefix, object value, CarriesAttribute carries)
    {
        var target = value switch
        {
            SceneObject o => o,
            Component comp => comp.Owner,
            _ => null,
        };
        if (target == null) return;
        foreach (var type in carries.Components)
            if (target.GetComponent(type) == null)
                Fault(at, field, $"{prefix}'{target.Path}' has no {type.Name}");
    }

    static int LengthOf(Component c, string member) =>
        ComponentFields.Find(c.GetType(), member)?.Get(c) is IList list ? list.Count : 0;
}
