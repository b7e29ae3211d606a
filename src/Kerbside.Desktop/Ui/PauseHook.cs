using Kerbside.Engine;

namespace Kerbside.Desktop.Ui;

/// <summary>
/// What Esc presses: the pause button of a level, or the resume button of its pause panel. A
/// button counts as the pause button when its object is tagged "PauseButton" or when it is bound
/// to an operation named "Pause", and as the resume button when it is bound to "Resumme" or
/// "resume" (the controllers' names). Only one that is on screen and can be pressed is taken
/// (so never one under a modal panel), the topmost first. Elsewhere Esc does nothing.
/// </summary>
internal static class PauseHook
{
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
