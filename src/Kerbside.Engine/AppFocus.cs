namespace Kerbside.Engine;

/// <summary>
/// Whether the player is in the game: the window has the desktop's focus. The window writes it
/// each frame and a headless script can write it; the game may react when the player returns.
/// </summary>
public sealed class AppFocus
{
    readonly World _world;

    AppFocus(World world) => _world = world;

    public static AppFocus Of(World world)
    {
        var focus = world.GetService<AppFocus>();
        if (focus == null) world.SetService(focus = new AppFocus(world));
        return focus;
    }

    /// <summary>The game starts in the player's hands.</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Real time at which the focus was last lost.</summary>
    public double LostAt { get; private set; }

    /// <summary>Raised, on the caller's thread, when the focus comes back; with the real seconds it was away.</summary>
    public event Action<double>? Regained;

    /// <summary>Raised, on the caller's thread, when the player leaves the window.</summary>
    public event Action? Lost;

    public void Set(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        if (!focused)
        {
            LostAt = _world.Time.RealTime;
            Lost?.Invoke();
            return;
        }
        Regained?.Invoke(_world.Time.RealTime - LostAt);
    }
}
