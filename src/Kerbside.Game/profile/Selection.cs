using Kerbside.Game.menus;

namespace Kerbside.Game.profile;

/// <summary>
/// The run's selected level of each mode and the selected vehicle. They live in class-wide
/// fields of the menu classes, start at 0, survive every scene load and are never stored.
/// </summary>
public static class Selection
{
    public static int DrivingSchoolLevel => LevelSelection.LevelNo;
    public static int ParkingLevel => LevelSelection1.LevelNo;
    public static int PickDropLevel => LevelSelection2.LevelNo;
    public static int Vehicle => VehicleSelectionN._index;

    /// <summary>
    /// Sets the selection for starting straight in a scene: the level goes to that scene's mode,
    /// the vehicle to the garage's choice. Values not given stay as they are.
    /// </summary>
    public static void Choose(string sceneName, int? level, int? vehicle)
    {
        if (level is int n)
        {
            switch (sceneName)
            {
                case GameScenes.DrivingSchool: LevelSelection.LevelNo = n; break;
                case GameScenes.Parking: LevelSelection1.LevelNo = n; break;
                case GameScenes.PickDrop: LevelSelection2.LevelNo = n; break;
            }
        }
        if (vehicle is int v) VehicleSelectionN._index = v;
    }
}
