/*
 * Puts the car into a carrier's volume and follows the ride: the car is hidden, a copy rides under
 * the carrier's camera, and after a set time the car is put back at the drop with its controls.
 * ParkingFixture supplies the level, the car and the carrier; Board starts a ride and returns the
 * time from which its length is measured. Other tests cover levels where the car comes back at
 * once, a car with another tag, and a carrier already used.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Parking;

public class CarrierTests : FreshRunTests
{
    /// <summary>Drives the car into the carrier's volume; returns the game time the ride began.</summary>
    static double Board(ParkingFixture f)
    {
        // The object and its physics body are both moved, so neither is left at the old place.
        f.Car.Position = f.Body.Position = new Vector3(100, 0, -6);
        // The car being switched off is the sign that the ride has begun, so this helper fits only
        // levels that have a ride.
        Assert.True(f.Host.RunUntil(() => !f.Car.ActiveSelf, 1), "the carrier did not take the car");
        return f.World.Time.Time;
    }

    /// <summary>
    /// Of these cases only level 2 with a non-zero shoiw takes 10 seconds; level 4 takes 5 whatever
    /// its value.
    /// </summary>
    public static TheoryData<int, int, float> RideLengths => new()
    {
        // level, shoiw, seconds
        { 2, 0, 5f },
        { 2, 1, 10f },
        { 2, 7, 10f },
        { 4, 0, 5f },
        { 4, 1, 5f },
    };

    [Theory]
    [MemberData(nameof(RideLengths))]
    public void The_carrier_rides_the_copy_under_its_camera_for_its_time_then_puts_the_car_back_at_the_drop(int level, int shoiw, float seconds)
    {
        var f = new ParkingFixture(level);
        var carrier = f.Carrier(shoiw);
        var gc = f.Controller;
        var copy = carrier.player[0];
        var motion = carrier.Owner.Parent!.GetComponent<KeyframeAnimation>()!;
        double boarded = Board(f);

        Assert.True(copy.ActiveInHierarchy);
        Assert.False(carrier.player[1].ActiveSelf);
        Assert.True(carrier.cam!.ActiveSelf);
        Assert.False(gc.cam!.ActiveSelf);
        Assert.False(gc.controlls[0].ActiveSelf);
        Assert.False(carrier.Owner.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(motion.Enabled);
        Assert.Same(carrier.koib, f.Car.Parent);
        // Hidden, the car has no body the physics could push while the copy rides.
        Assert.False(f.Body.IsSimulated);
        Assert.Null(VehicleManager.Of(f.World).ActivePlayerVehicle);

        // Three seconds is less than the shortest ride of 5, so the copy is still under way in
        // each case.
        f.Host.RunSeconds(3);
        Assert.InRange(copy.Position.Z, 8f, 20f);
        Assert.True(f.Host.RunUntil(() => f.Car.ActiveSelf, seconds + 1));
        // The time is taken at the first check that finds the car active again, so a small overrun
        // of a few hundredths is allowed.
        Assert.InRange(f.World.Time.Time - boarded, seconds - 0.02, seconds + 0.04);

        Assert.False(copy.ActiveSelf);
        Assert.True(Vector3.Distance(carrier.drop!.Position, f.Car.Position) < 0.01f);
        Assert.True(gc.cam.ActiveSelf);
        Assert.False(gc.cube!.ActiveSelf);
        Assert.False(carrier.cam.ActiveSelf);
        Assert.True(gc.controlls[0].ActiveSelf);
        Assert.Equal(0.01f, f.Body.Drag);
        // The first ride of a level-two carrier is the short one, and marks the carrier so the next is long.
        Assert.Equal(level == 2 && shoiw == 0 ? 1 : shoiw, carrier.shoiw);
        Assert.Same(carrier.koib, f.Car.Parent);
        Assert.Same(f.Vehicle, VehicleManager.Of(f.World).ActivePlayerVehicle);

        // Back on its wheels, the car drives off the settled carrier like any other.
        f.Vehicle.Hold(VehicleControl.Throttle, 2);
        f.Host.RunSeconds(2.5);
        Assert.True(f.Car.Position.Z > carrier.drop.Position.Z + 3, $"{f.Car.Position}");
        Assert.True(f.Body.IsSimulated);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_carrier_on_a_level_without_a_ride_returns_the_car_at_once_and_leaves_the_controls_hidden(int level)
    {
        var f = new ParkingFixture(level);
        var carrier = f.Carrier();
        // Board would fail here, as it waits for the car to be hidden, and on these levels the car
        // is active again by the time Teleport returns.
        f.Teleport(new Vector3(100, 0, -6));
        Assert.True(f.Car.ActiveSelf);
        Assert.True(Vector3.Distance(carrier.drop!.Position, f.Car.Position) < 0.5f, $"{f.Car.Position}");
        Assert.False(f.Controller.controlls[0].ActiveSelf);
        // A finished ride leaves a drag of 0.01, so 0 shows that the end of a ride was not run
        // here.
        Assert.Equal(0f, f.Body.Drag);
        Assert.Equal(0, carrier.shoiw);
        Assert.False(carrier.player[0].ActiveSelf);
    }

    [Fact]
    public void Only_a_car_tagged_Player_boards_and_a_carrier_rides_once()
    {
        var f = new ParkingFixture(4);
        var carrier = f.Carrier();
        f.Car.Tag = "Untagged";
        f.Teleport(new Vector3(100, 0, -6));
        Assert.True(f.Car.ActiveSelf);
        // A boarded carrier has its collider switched off, so an enabled one shows that this car
        // did not use up the ride.
        Assert.True(carrier.Owner.GetComponent<BoxCollider>()!.Enabled);

        // The car is taken out of the volume before its tag changes, so that boarding comes from a
        // fresh entry.
        f.Teleport(new Vector3(0, 0, -30));
        f.Car.Tag = "Player";
        Board(f);
        // Level 4 rides for 5 seconds, so the car is back just before this ends.
        f.Host.RunSeconds(5.1);
        Assert.True(f.Car.ActiveSelf);
        // Driving back to where the volume stood takes no second ride.
        f.Teleport(carrier.Owner.Position);
        f.Host.RunFrames(3);
        Assert.True(f.Car.ActiveSelf);
        Assert.True(f.Controller.controlls[0].ActiveSelf);
    }
}
