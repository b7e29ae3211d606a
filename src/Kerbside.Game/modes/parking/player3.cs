using Kerbside.Engine;
using Kerbside.Game.modes;

namespace Kerbside.Game.modes.parking;

/// <summary>
/// The parking vehicle's component. For now it only registers itself and carries the hit-counter
/// display the parking controller hides on completion; the parking checks come with the parking levels.
/// </summary>
public class player3 : ModeVehicle<player3>
{
    public static player3? instance { get => Instance.Value; set => Instance.Value = value; }

    public SceneObject? textimage;
}
