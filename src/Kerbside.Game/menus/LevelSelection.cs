using Kerbside.Game.boot;
using Kerbside.Game.profile;

namespace Kerbside.Game.menus;

/// <summary>The driving-school level list.</summary>
public class LevelSelection : LevelList
{
    /// <summary>0-based index of the selected driving-school level; kept for the whole run, across scene loads.</summary>
    public static int LevelNo { get => Selection.SchoolLevel; set => Selection.SchoolLevel = value; }

    public override GameMode Mode => GameMode.DrivingSchool;
}
