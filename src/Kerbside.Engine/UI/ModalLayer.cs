namespace Kerbside.Engine;

/// <summary>
/// A screen that takes all of the player's input while its object is active, such as a
/// full-screen advertisement: the pointer reaches only the widgets under it, the game's own
/// controls and keys see nothing, and Esc presses <see cref="EscapeButton"/> when there is one.
/// With several on at once, the one switched on last holds the input.
/// </summary>
public sealed class ModalLayer : Component
{
    /// <summary>What Esc presses while this layer holds the input; none lets Esc do nothing.</summary>
    public Button? EscapeButton;

    protected override void OnEnabled() => Layers(World).Add(this);

    protected override void OnDisabled() => Layers(World).Remove(this);

    /// <summary>The layer that holds the input now, if any.</summary>
    public static ModalLayer? Active(World world)
    {
        var layers = world.GetService<Stack>();
        if (layers == null) return null;
        for (int i = layers.Count - 1; i >= 0; i--)
            if (layers[i].IsActiveAndEnabled) return layers[i];
        return null;
    }

    /// <summary>Whether a layer holds the input and the object is not one of its own.</summary>
    public static bool Blocks(World world, SceneObject obj) => Active(world) is { } layer && !obj.IsDescendantOf(layer.Owner);

    static Stack Layers(World world)
    {
        var layers = world.GetService<Stack>();
        if (layers == null) world.SetService(layers = new Stack());
        return layers;
    }

    /// <summary>The layers switched on, in the order they were.</summary>
    sealed class Stack : List<ModalLayer> { }
}
