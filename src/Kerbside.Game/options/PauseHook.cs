using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// What the pause key (Esc unless the bindings say otherwise) presses: the pause button of a level, or the resume button of its pause panel. A
/// button counts as the pause button when its object is tagged "PauseButton" or when it is bound
/// to an operation named "Pause", and as the resume button when it is bound to "Resumme" or
/// "resume" (the controllers' names). Only one that is on screen and can be pressed is taken
/// (so never one under a modal panel), the topmost first. Elsewhere Esc does nothing.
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
        else Find(layout)?.Press();
    }

    public const string Tag = "PauseButton";
    public const string Operation = "Pause";
    static readonly string[] ResumeOperations = ["Resumme", "resume"];

    public static Button? Find(UiDrawList list)
    {
        for (int i = list.Nodes.Count - 1; i >= 0; i--)
        {
            var b = list.Nodes[i].Button;
            if (b is { CanPress: true } && (IsPause(b) || IsResume(b))) return b;
        }
        return null;
    }

    static bool IsPause(Button b) => b.Owner.CompareTag(Tag) || IsBoundTo(b, Operation);

    static bool IsResume(Button b)
    {
        foreach (var operation in ResumeOperations)
            if (IsBoundTo(b, operation)) return true;
        return false;
    }

    static bool IsBoundTo(Button b, string operation)
    {
        foreach (var binding in b.OnClick)
            if (string.Equals(binding.Operation, operation, StringComparison.Ordinal)) return true;
        return false;
    }
}
