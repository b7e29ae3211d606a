using Kerbside.Game.menus;
using Kerbside.Game.boot;

namespace Kerbside.Game.profile;

/// <summary>
/// The run's selected level of each mode and the selected vehicle. They live in class-wide
/// fields of the menu classes, start at 0, survive every scene load and are never stored.
/// </summary>
public static class Selection
{
    public static int Vehicle => VehicleSelectionN._index;

    /// <summary>
    /// Sets the selection for starting straight in a scene: the level goes to that scene's mode,
    /// the vehicle to the garage's choice. Values not given stay as they are.
    /// </summary>
    public static void Choose(string sceneName, int? level, int? vehicle)
    {
        if (level is int n && GameMode.OfScene(sceneName) is { } mode) mode.Level = n;
        if (vehicle is int v) VehicleSelectionN._index = v;
    }
}
