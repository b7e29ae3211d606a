using Kerbside.Game.boot;
using Kerbside.Game.profile;

namespace Kerbside.Game.menus;

/// <summary>The pick-and-drop level list.</summary>
public class LevelSelection2 : LevelList
{
    /// <summary>0-based index of the selected pick-and-drop level; kept for the whole run, across scene loads.</summary>
    public static int LevelNo { get => Selection.PickDropLevel; set => Selection.PickDropLevel = value; }

    public override GameMode Mode => GameMode.PickDrop;
}
