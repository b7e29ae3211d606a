using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// A figure riding in the player's car: while active it sits on the active player vehicle's
/// seat, the object named <see cref="Seat"/> under the car, and goes where the car goes. Until
/// there is such a car it stays where the scene put it.
/// </summary>
public sealed class Rider : Component, IMovesObjects
{
    SceneObject? _seat;

    /// <summary>Path of the seat under the car, for example "PassengerSeat".</summary>
    public string Seat { get; set; } = "PassengerSeat";

    IEnumerable<SceneObject> IMovesObjects.Moved => [Owner];

    protected override void OnEnabled() => TakeSeat();

    // The player's car may only come on after the figure is shown.
    protected override void OnFrame() => TakeSeat();

    void TakeSeat()
    {
        if (VehicleManager.Of(World).ActivePlayerVehicle?.Owner is not { } car) return;
        if (_seat is { IsDestroyed: false } && Owner.Parent == _seat && _seat.IsDescendantOf(car)) return;
        if (car.Find(Seat) is not { } seat) return;
        _seat = seat;
        Owner.SetParent(seat, keepWorldPose: false);
        Owner.LocalPosition = Vector3.Zero;
        Owner.LocalRotation = Quaternion.Identity;
    }
}
