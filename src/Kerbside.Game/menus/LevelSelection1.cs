using Kerbside.Engine;
using Kerbside.Game.boot;

namespace Kerbside.Game.menus;

/// <summary>The parking level list.</summary>
public class LevelSelection1 : LevelList
{
    /// <summary>0-based index of the selected parking level; kept for the whole run, across scene loads.</summary>
    public static int LevelNo { get => Selected.Value; set => Selected.Value = value; }

    static readonly RunValue<int> Selected = new(0);

    public override GameMode Mode => GameMode.Parking;
}
