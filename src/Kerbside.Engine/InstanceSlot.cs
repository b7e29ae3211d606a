namespace Kerbside.Engine;

/// <summary>
/// A class-wide, non-owning reference to one live component. It reads as empty once the
/// component is destroyed, for example when its scene was unloaded. It is run-wide state.
/// </summary>
public sealed class InstanceSlot<T> : IRunValue where T : Component
{
    T? _value;

    public InstanceSlot() => RunState.Register(this);

    public T? Value
    {
        get => _value is { IsDestroyed: false } ? _value : null;
        set => _value = value;
    }

    public bool IsEmpty => Value == null;

    /// <summary>Registers the component when the slot is empty or already names it.</summary>
    public bool TryRegister(T component)
    {
        var current = Value;
        if (current != null && current != component) return false;
        _value = component;
        return true;
    }

    void IRunValue.Reset() => _value = null;
}
