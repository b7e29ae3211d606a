using Kerbside.Engine;

namespace Kerbside.Game.modes.parking;

/// <summary>
/// The parking vehicle's component. For now it only registers itself and carries the hit-counter
/// display the parking controller hides on completion; the parking checks come with the parking levels.
/// </summary>
public class player3 : Component
{
    static readonly InstanceSlot<player3> Instance = new();

    public static player3? instance { get => Instance.Value; set => Instance.Value = value; }

    public SceneObject? textimage;

    protected override void OnCreate() => Instance.TryRegister(this);
}
