using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// What pauses a level and what resumes it: its pause button and the resume button of its pause
/// panel, pressed as a player presses them (their click and every operation bound to them), and
/// only while a player could press them: shown, interactable and under no modal panel. The pause
/// key and a lost focus act through it; the level's controller plays the role.
/// </summary>
public interface IPauseRole
{
    /// <summary>The button that pauses the level.</summary>
    Button? PauseButton { get; }

    /// <summary>The pause panel's button that resumes it.</summary>
    Button? ResumeButton { get; }

    /// <summary>Whether the level's pause panel is up.</summary>
    bool IsPaused { get; }

    /// <summary>
    /// Whether the level waits for its engine to be started: its pause button is not on screen
    /// yet, and the pause key pauses all the same.
    /// </summary>
    bool WaitsForStart => false;
}

/// <summary>The level's start-engine button, which the start-engine key presses; the level's controller plays the role.</summary>
public interface IStartRole
{
    Button? StartButton { get; }
}

/// <summary>The world's pause role: the live level controller's, none outside a level.</summary>
public static class Pausing
{
    public static IPauseRole? Of(World world) => WorldRole<IPauseRole>.Of(world);

    /// <summary>What the pause key presses now: the resume button while the pause panel's can be pressed, else the pause button if it can; null when neither can.</summary>
    public static Button? KeyButton(World world) => Of(world) switch
    {
        { ResumeButton: { CanPress: true } resume } => resume,
        { PauseButton: { CanPress: true } pause } => pause,
        _ => null,
    };

    /// <summary>
    /// What Esc and the pad's B do in a level: the pause key's button, or before the engine is
    /// started, the pause button's own operations although it is not on screen yet, unless a modal
    /// panel covers it. False when neither was done, as outside a level.
    /// </summary>
    public static bool Back(World world)
    {
        if (KeyButton(world) is { } button) return button.Press();
        if (Of(world) is not { WaitsForStart: true, IsPaused: false, PauseButton: { Enabled: true, Interactable: true } pause }
            || pause.Owner.IsDestroyed || Modal.Covers(pause.Owner)) return false;
        foreach (var binding in pause.OnClick.ToArray()) binding.Invoke(world);
        return true;
    }

    /// <summary>The pause button, if a player could press it now: what a lost focus presses.</summary>
    public static Button? PauseNow(World world) => Of(world)?.PauseButton is { CanPress: true } pause ? pause : null;
}
