using Kerbside.Game.boot;
using Kerbside.Game.profile;

namespace Kerbside.Game.menus;

/// <summary>The parking level list.</summary>
public class LevelSelection1 : LevelList
{
    /// <summary>0-based index of the selected parking level; kept for the whole run, across scene loads.</summary>
    public static int LevelNo { get => Selection.ParkingLevel; set => Selection.ParkingLevel = value; }

    public override GameMode Mode => GameMode.Parking;
}
