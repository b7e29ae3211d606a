using System.Collections;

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

    public World World { get; }
    /// <summary>The content folder the scene came from, for checks that read further files; null when unknown.</summary>
    public string? ContentFolder { get; }

    public IReadOnlyList<RequirementFault> Faults => _faults;

    /// <summary>A fault of an object of the scene (null for the scene as a whole) and, if given, one of its members.</summary>
    public void Fault(SceneObject? at, string? field, string message) => _faults.Add(new RequirementFault(null, at?.Path ?? "", field, message));

    /// <summary>A fault in another file of the content folder, named relative to it.</summary>
    public void FaultInFile(string file, string message) => _faults.Add(new RequirementFault(file, "", null, message));

    /// <summary>Every declared requirement of every component of the world, then every component's own scene check.</summary>
    public static IReadOnlyList<RequirementFault> Run(World world, string? contentFolder)
    {
        var check = new RequirementCheck(world, contentFolder);
        foreach (var obj in world.AllObjects())
            foreach (var c in obj.Components)
                if (!c.IsDestroyed) check.Declared(c);
        foreach (var obj in world.AllObjects())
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

    /// <summary>The requirements one component declares on its members.</summary>
    public void Declared(Component c)
    {
        var type = c.GetType();
        foreach (var slot in ComponentFields.Of(type))
        {
            var required = slot.Attribute<RequiredAttribute>() != null;
            var slots = slot.Attribute<SlotsAttribute>();
            var carries = slot.Attribute<CarriesAttribute>();
            if (!required && slots == null && carries == null) continue;
            var value = slot.Get(c);
            if (value is IList list && value is not string)
            {
                int needed = required ? 1 : 0;
                string why = "";
                if (slots != null)
                {
                    needed = slots.SameAs is { } other ? LengthOf(c, other) : slots.Count;
                    why = slots.Why != null ? "; " + slots.Why
                        : slots.SameAs != null ? $"; one for each of the {needed} slots of '{slots.SameAs}'" : "";
                }
                if (list.Count < needed)
                    Fault(c.Owner, slot.Name, $"has {list.Count} slot{(list.Count == 1 ? "" : "s")}; needs {needed}{why}");
                int mustBeSet = required ? list.Count : Math.Min(list.Count, needed);
                for (int i = 0; i < list.Count; i++)
                {
                    var item = list[i];
                    if (item == null || item is Component { IsDestroyed: true })
                    {
                        if (i < mustBeSet) Fault(c.Owner, slot.Name, $"element {i}: empty slot{why}");
                        continue;
                    }
                    if (carries != null) Carries(c.Owner, slot.Name, $"element {i}: ", item, carries);
                }
            }
            else if (value == null)
            {
                if (required) Fault(c.Owner, slot.Name, "is empty; it must name an object of the scene");
            }
            else if (carries != null) Carries(c.Owner, slot.Name, "", value, carries);
        }
    }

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
