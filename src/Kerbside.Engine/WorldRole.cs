namespace Kerbside.Engine;

/// <summary>
/// A part one live component plays for the rest of its world, found by what it is rather than
/// by a search: the level a rule reports to, what a pause key presses. The component last given
/// the part plays it; once it is destroyed (its scene gone), none does until another is given it.
/// </summary>
public static class WorldRole<TRole> where TRole : class
{
    sealed class Holder
    {
        public Component? Player;
    }

    /// <summary>Gives the part to a component of the world; null takes it from whoever has it.</summary>
    public static void Give(World world, Component? player)
    {
        if (player != null && player is not TRole)
            throw new ArgumentException($"{player.GetType().Name} cannot play {typeof(TRole).Name}", nameof(player));
        var holder = world.GetService<Holder>();
        if (holder == null) world.SetService(holder = new Holder());
        holder.Player = player;
    }

    /// <summary>The live component that plays the part in the world; null when none does.</summary>
    public static TRole? Of(World world) =>
        world.GetService<Holder>()?.Player is { IsDestroyed: false } player ? (TRole)(object)player : null;
}
