using Kerbside.Engine;

namespace Kerbside.Game.modes;

/// <summary>
/// A mode's component on every selectable car. The one on the car that is created first while
/// none is registered becomes the class's static instance; a live one is never replaced.
/// </summary>
public abstract class ModeVehicle<TSelf> : Component where TSelf : ModeVehicle<TSelf>
{
    protected static readonly InstanceSlot<TSelf> Instance = new();

    protected override void OnCreate() => Instance.TryRegister((TSelf)this);
}
