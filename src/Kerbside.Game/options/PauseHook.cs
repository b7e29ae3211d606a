using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// What the pause key (Esc unless the bindings say otherwise) presses: the level's pause button, or
/// the resume button of its pause panel, as the level's <see cref="IPauseRole"/> names them. Only
/// one that can be pressed is taken (so never one under a modal panel), the resume button first;
/// before the engine is started the pause button's operations run though it is not on screen yet.
/// Outside a level Esc and the pad's B go back: they press the screen's <see cref="GoesBack"/>
/// button where there is one (a dialog's cancel, a screen's way back), and never close the game. The keys and
/// the pad also move the screen's focus (<see cref="UiFocus"/>), and the start-engine key presses
/// the level's start-engine button.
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
        var bindings = InputBindings.Of(world);
        bool escape = bindings.WasPressed(input, GameActions.Pause);
        var focus = UiFocus.Of(world);
        bool capturing = modal == null && focus.Capturing;
        bool back = !capturing && UiFocus.BackAsked(input);
        // In a level being driven the arrows steer and Enter starts the engine; on its panels and
        // everywhere else they work the screen.
        bool level = Pausing.Of(world) != null;
        var focused = focus.Update(world, layout, input, navigates: modal != null || !level || Modal.AnyShown(world));
        bool start = !capturing && focused == FocusResult.None && !UiFocus.AltHeld(input) && bindings.WasPressed(input, GameActions.StartEngine);
        input.Suspended = modal != null;
        PointerRouter.Of(world).Update(input, rectOf);
        if (capturing) return;
        if (modal != null)
        {
            if (escape || back) modal.EscapeButton?.Press();
            return;
        }
        // In a level the pause key, as the player bound it, pauses; the screens' Esc and B are fixed.
        if (level)
        {
            if (escape) Pausing.Back(world);
        }
        else if (back) focus.Marked<GoesBack>()?.Press();
        if (start && !escape && WorldRole<IStartRole>.Of(world)?.StartButton is { CanPress: true } engine) engine.Press();
    }

    /// <summary>The button the pause key would press now; null when it would press none.</summary>
    public static Button? Find(World world) => Pausing.KeyButton(world);
}
