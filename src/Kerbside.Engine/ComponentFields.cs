using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>Marks a non-public field as set from scene data and kept when an object is copied.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute { }

/// <summary>
/// Marks a class whose public fields a component keeps as one grouped value, such as a
/// panel's settings and objects: scene data writes it as an object of those fields, and a copy
/// of the component gets its own copy of it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SceneRecordAttribute : Attribute
{
    public static bool IsRecord(Type type) => type.IsClass && type.IsDefined(typeof(SceneRecordAttribute), false);

    /// <summary>The fields scene data may set, in declaration order.</summary>
    public static IEnumerable<FieldInfo> FieldsOf(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).OrderBy(f => f.MetadataToken);
}

/// <summary>
/// Marks an enumeration whose stored number means something even when it names no member (the
/// members are the values the game knows, its readers say what any other stands for), so scene
/// data keeps whatever 32-bit number it is given.
/// </summary>
[AttributeUsage(AttributeTargets.Enum)]
public sealed class AnyStoredNumberAttribute : Attribute { }

/// <summary>Marks a public member as run-time state: not set from scene data, not copied.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RuntimeAttribute : Attribute { }

/// <summary>One member of a component that scene data may set.</summary>
public sealed class FieldSlot
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    internal FieldSlot(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    internal FieldSlot(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The member's attribute of that class, such as what it requires of the scene.</summary>
    public T? Attribute<T>() where T : Attribute => (T?)System.Attribute.GetCustomAttribute((MemberInfo?)_field ?? _property!, typeof(T));

    public object? Get(Component c) => _field != null ? _field.GetValue(c) : _property!.GetValue(c);

    public void Set(Component c, object? value)
    {
        if (_field != null) _field.SetValue(c, value);
        else _property!.SetValue(c, value);
    }
}

/// <summary>
/// The members of a component that scene data binds by name: public fields, public
/// read-write properties of the component's own classes, and members marked <see cref="SceneFieldAttribute"/>.
/// </summary>
public static class ComponentFields
{
    static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldSlot>> Cache = new();

    public static IReadOnlyList<FieldSlot> Of(Type type) => Cache.GetOrAdd(type, Build);

    public static FieldSlot? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    static IReadOnlyList<FieldSlot> Build(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();   // base classes first, then declared order
        var slots = new List<FieldSlot>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(RuntimeAttribute)) || f.Name.Contains('<')) continue;
                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))) slots.Add(new FieldSlot(f));
            }
            foreach (var p in t.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(RuntimeAttribute))) continue;
                bool publicRw = p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true;
                if (publicRw || (p.IsDefined(typeof(SceneFieldAttribute)) && p.CanRead && p.CanWrite)) slots.Add(new FieldSlot(p));
            }
        }
        return slots;
    }
}

/// <summary>Deep copy of an object tree; references into the copied tree are re-pointed at the copy.</summary>
static class Cloner
{
    public static SceneObject Clone(World world, SceneObject original, SceneObject? parent)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CopyTree(world, original, parent, objects, components);
        foreach (var (from, to) in components)
            foreach (var slot in ComponentFields.Of(from.GetType()))
                slot.Set(to, Remap(slot.Get(from), objects, components));
        foreach (var (from, to) in components) to.Enabled = from.Enabled;
        return root;
    }

    static SceneObject CopyTree(World world, SceneObject src, SceneObject? parent,
        Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var copy = world.CreateObject(src.Name, parent);
        copy.Tag = src.Tag;
        copy.SetActiveRaw(src.ActiveSelf);
        if (parent == null) copy.SetLocalPoseRaw(src.Position, src.Rotation, src.LossyScale);
        else copy.SetLocalPoseRaw(src.LocalPosition, src.LocalRotation, src.LocalScale);
        objects[src] = copy;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponent(cc);
            components[c] = cc;
        }
        foreach (var child in src.Children) CopyTree(world, child, copy, objects, components);
        return copy;
    }

    static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject o: return objects.GetValueOrDefault(o, o);
            case Component c: return components.GetValueOrDefault(c, c);
            case string: return value;
            // A binding is the button's own: a copied button presses the copy's objects.
            case OperationBinding b:
                return new OperationBinding { Target = (SceneObject?)Remap(b.Target, objects, components), Component = b.Component, Operation = b.Operation, Argument = b.Argument };
            case not null when SceneRecordAttribute.IsRecord(value.GetType()):
            {
                var copy = Activator.CreateInstance(value.GetType())!;
                foreach (var f in SceneRecordAttribute.FieldsOf(value.GetType())) f.SetValue(copy, Remap(f.GetValue(value), objects, components));
                return copy;
            }
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), objects, components), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, objects, components));
                return copy;
            }
            default: return value;
        }
    }
}
