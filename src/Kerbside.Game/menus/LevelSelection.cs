using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>The driving-school level list.</summary>
public class LevelSelection : Component
{
    /// <summary>0-based index of the selected driving-school level; kept for the whole run, across scene loads.</summary>
    public static int LevelNo;
}
