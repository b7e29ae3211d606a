using Kerbside.Engine;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// What Esc presses: the pause button of a level. A button counts as the pause button when its
/// object is tagged "PauseButton" or when it is bound to an operation named "Pause"; only one
/// that is on screen and can be pressed is taken, the topmost first. Elsewhere Esc does nothing.
/// </summary>
internal static class PauseHook
{
    public const string Tag = "PauseButton";
    public const string Operation = "Pause";

    public static Button? Find(UiDrawList list)
    {
        for (int i = list.Nodes.Count - 1; i >= 0; i--)
        {
            var b = list.Nodes[i].Button;
            if (b is { CanPress: true } && IsPause(b)) return b;
        }
        return null;
    }

    static bool IsPause(Button b)
    {
        if (b.Owner.CompareTag(Tag)) return true;
        foreach (var binding in b.OnClick)
            if (string.Equals(binding.Operation, Operation, StringComparison.Ordinal)) return true;
        return false;
    }
}
