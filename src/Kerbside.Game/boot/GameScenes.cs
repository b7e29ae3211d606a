using Kerbside.Engine;

namespace Kerbside.Game.boot;

/// <summary>The game's scenes; their order is their build index. Boot and Splash must stay at 0 and 1.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const string Splash = "Splash";
    public const string Mainmenu = "Mainmenu";
    public const string Vehicalselection = "Vehicalselection";
    public const string DrivingSchool = "DrivingSchool";
    public const string Parking = "Parking";
    public const string PickDrop = "PickDrop";

    static GameScenes() => GameContent.ShipComponents();

    public static SceneRegistry Registry { get; } =
        new([Boot, Splash, Mainmenu, Vehicalselection, DrivingSchool, Parking, PickDrop]);
}
