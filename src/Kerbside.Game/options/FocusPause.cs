using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// Pauses a level when the player leaves the window, where the settings ask for it: presses the
/// level's pause button (its <see cref="IPauseRole"/>'s) as the pause key would, when it can be
/// pressed. It never resumes by itself.
/// </summary>
public static class FocusPause
{
    public static void Attach(World world) => AppFocus.Of(world).Lost += () =>
    {
        if (!GameSettings.Of(world).Get(WindowSettings.PauseOnFocusLoss)) return;
        if (Pausing.PauseNow(world) is { } pause && pause.Press()) world.Log.Info("the window lost the focus: the level is paused");
    };
}
