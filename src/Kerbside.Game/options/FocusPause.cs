using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// Pauses a level when the player leaves the window, where the settings ask for it: presses the
/// pause button as the pause key would (one on screen that can be pressed, tagged "PauseButton"
/// or bound to an operation named "Pause"). It never resumes by itself.
/// </summary>
public static class FocusPause
{
    public static void Attach(World world) => AppFocus.Of(world).Lost += () =>
    {
        if (!GameSettings.Of(world).Get(WindowSettings.PauseOnFocusLoss)) return;
        Button? pause = null;
        foreach (var c in world.LiveComponents)
            if (c is Button { CanPress: true } b && (b.Owner.CompareTag("PauseButton") || b.OnClick.Any(o => o.Operation == "Pause"))) pause = b;
        if (pause != null && pause.Press()) world.Log.Info("the window lost the focus: the level is paused");
    };
}
