using Kerbside.Engine;

namespace Kerbside.Game.menus;

/// <summary>The garage.</summary>
public class VehicleSelectionN : Component
{
    /// <summary>0-based index of the vehicle shown and chosen in the garage; kept across scene loads.</summary>
    public static int _index { get => Selected.Value; set => Selected.Value = value; }

    static readonly RunValue<int> Selected = new(0);
}
