using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// What the pause key (Esc unless the bindings say otherwise) presses: the level's pause button, or
/// the resume button of its pause panel, as the level's <see cref="IPauseRole"/> names them. Only
/// one that can be pressed is taken (so never one under a modal panel), the resume button first.
/// Elsewhere Esc does nothing.
/// </summary>
public static class PauseHook
{
    /// <summary>
    /// Hands one frame of the player's input, as just read, to the screen before the frame runs: the pointer to
    /// the widgets and the on-screen driving controls, the pause key to the pause button. While a
    /// <see cref="ModalLayer"/> (a full-screen ad, the ad countdown) holds the input, the pointer
    /// reaches only its widgets, the pause key presses its own button, and the game reads no input at all.
    /// </summary>
    public static void Route(World world, UiDrawList layout, UiPointer pointer, InputState input, Func<SceneObject, RectF?> rectOf)
    {
        var modal = ModalLayer.Active(world);
        pointer.Update(layout, input.Pointer, input.PointerPressed, input.PointerDown, input.PointerReleased, modal?.Owner);
        bool escape = InputBindings.Of(world).WasPressed(input, GameActions.Pause);
        input.Suspended = modal != null;
        PointerRouter.Of(world).Update(input, rectOf);
        if (!escape) return;
        if (modal != null) modal.EscapeButton?.Press();
        else Find(world)?.Press();
    }

    /// <summary>The button the pause key would press now; null when it would press none.</summary>
    public static Button? Find(World world) => Pausing.KeyButton(world);
}
