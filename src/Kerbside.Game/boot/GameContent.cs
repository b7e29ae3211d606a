using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Game.boot;

/// <summary>The game's side of its content: its components, nameable in scene files.</summary>
public static class GameContent
{
    static GameContent()
    {
        ComponentTypes.Ship(typeof(VehiclesAssembly).Assembly);
        ComponentTypes.Ship(typeof(GameContent).Assembly);
    }

    /// <summary>Makes the vehicle package's and the game's components nameable in scene files; any use of the game's scene registry does it first.</summary>
    public static void ShipComponents() { }
}
