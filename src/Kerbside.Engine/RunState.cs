namespace Kerbside.Engine;

/// <summary>A value that lives for the whole run: it outlasts every scene load and is never stored.</summary>
public interface IRunValue
{
    /// <summary>Back to the value a fresh run starts with.</summary>
    void Reset();
}

/// <summary>
/// Every run-wide value of the process: the selections, the static instances and whatever else
/// outlives a scene. A fresh start of the game has them at their initial values; tests that run
/// the game one after another go through <see cref="Reset"/> to start from that state again.
/// </summary>
public static class RunState
{
    static readonly object Gate = new();
    static readonly List<IRunValue> Values = new();

    internal static void Register(IRunValue value)
    {
        lock (Gate) Values.Add(value);
    }

    /// <summary>Puts every run-wide value back to its initial value, as a fresh run has it.</summary>
    public static void Reset()
    {
        lock (Gate)
            foreach (var value in Values) value.Reset();
    }
}

/// <summary>A class-wide value kept for the whole run, such as a selected level.</summary>
public sealed class RunValue<T> : IRunValue
{
    readonly T _initial;

    public RunValue(T initial)
    {
        _initial = initial;
        Value = initial;
        RunState.Register(this);
    }

    public T Value { get; set; }

    void IRunValue.Reset() => Value = _initial;
}
