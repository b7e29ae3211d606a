namespace Kerbside.Engine;

/// <summary>
/// A class-wide, non-owning reference to one live component. It reads as empty once the
/// component is destroyed, for example when its scene was unloaded. Each run has its own
/// (see <see cref="GameRun"/>): the one of the world whose component asks, in its steps.
/// </summary>
public sealed class InstanceSlot<T> where T : Component
{
    readonly int _slot = GameRun.Declare();

    GameRun.Cell<T?> In(GameRun run) => run.CellOf<T?>(_slot, null);

    public T? Value
    {
        get => In(GameRun.Current).Value is { IsDestroyed: false } live ? live : null;
        set => In(GameRun.Current).Value = value;
    }

    public bool IsEmpty => Value == null;

    /// <summary>Registers the component when the slot is empty or already names it.</summary>
    public bool TryRegister(T component)
    {
        var cell = In(GameRun.Current);
        if (cell.Value is { IsDestroyed: false } current && current != component) return false;
        cell.Value = component;
        return true;
    }
}
