using System.Collections;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>
/// Live components in creation order. Adding appends; a destroyed component stays in place until
/// the list is next compacted, so destroying is cheap and a pass that walks the list by index up
/// to the count it began with sees exactly the components there were when it began.
/// </summary>
internal sealed class ComponentList : IReadOnlyList<Component>
{
    Component[] _items = new Component[16];
    int _count;
    int _dead;
    int _passes;

    /// <summary>Entries, destroyed ones included until <see cref="Compact"/>.</summary>
    public int Count => _count;

    public Component this[int index] => _items[index];

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
    }

    /// <summary>Notes that one of the entries was destroyed; it goes at the next compaction.</summary>
    public void Died() => _dead++;

    /// <summary>Drops destroyed entries, keeping the order, unless a pass is walking the list.</summary>
    public void Compact()
    {
        if (_dead == 0 || _passes > 0) return;
        int kept = 0;
        for (int i = 0; i < _count; i++)
            if (!_items[i].IsDestroyed) _items[kept++] = _items[i];
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _dead = 0;
    }

    /// <summary>Opens a pass: until it closes, entries only get added at the end.</summary>
    public int BeginPass()
    {
        Compact();
        _passes++;
        return _count;
    }

    public void EndPass() => _passes--;

    /// <summary>The live entries; like a pass, it sees the list as it was when it began.</summary>
    public IEnumerator<Component> GetEnumerator()
    {
        int count = BeginPass();
        try
        {
            for (int i = 0; i < count; i++)
                if (!_items[i].IsDestroyed) yield return _items[i];
        }
        finally
        {
            EndPass();
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Which of the engine's repeated steps a component class has: only those are visited.</summary>
[Flags]
internal enum StepKinds { None = 0, Frame = 1, FixedStep = 2, Late = 4 }

internal static class StepTable
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StepKinds> Cache = new();

    public static StepKinds Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var steps = StepKinds.None;
        if (Declares(t, "OnFrame")) steps |= StepKinds.Frame;
        if (Declares(t, "OnFixedStep")) steps |= StepKinds.FixedStep;
        if (typeof(ILateStep).IsAssignableFrom(t)) steps |= StepKinds.Late;
        return steps;
    });

    // Any class between this one and Component that declares the step overrides it.
    static bool Declares(Type type, string step)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethod(step, flags, Type.EmptyTypes) != null) return true;
        return false;
    }
}
