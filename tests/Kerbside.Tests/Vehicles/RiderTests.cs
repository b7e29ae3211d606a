/*
 * Checks that a figure with a Rider stays where it is while the car is inactive, then becomes a
 * child of that car's seat and is carried along by it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Tests.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

public class RiderTests
{
    static SceneObject Car(World world, string name, Vector3 seat)
    {
        var car = world.CreateObject(name);
        car.Tag = "Player";
        // The car starts inactive so that the test decides when it appears. The seat's name below
        // has to match the Seat text given to the Rider.
        car.SetActive(false);
        car.AddComponent<RigidBody>();
        car.AddComponent<BoxCollider>();
        car.AddComponent<VehicleController>();
        world.CreateObject("PassengerSeat", car).LocalPosition = seat;
        return car;
    }

    [Fact]
    public void A_rider_waits_for_a_car_then_sits_on_its_seat_and_goes_where_it_goes()
    {
        var (world, host) = CodeScenes.Start();
        var a = Car(world, "CarA", new Vector3(0.4f, 0.55f, 0));
        var figure = world.CreateObject("Figure");
        figure.Position = new Vector3(50, 0, 50);
        figure.AddComponent(new Rider { Seat = "PassengerSeat" });
        host.Step();
        Assert.Null(figure.Parent);
        Assert.Equal(new Vector3(50, 0, 50), figure.Position);

        a.SetActive(true);
        host.Step();
        Assert.Same(a.Find("PassengerSeat"), figure.Parent);
        Assert.Equal(Vector3.Zero, figure.LocalPosition);
        a.Position = new Vector3(10, 0, 20);
        // Read before another step, so the parent link alone must carry the figure: 10 + 0.4, 0 +
        // 0.55 and 20 + 0.
        Assert.Equal(new Vector3(10.4f, 0.55f, 20), figure.Position);
        host.Step();
        Assert.Same(a.Find("PassengerSeat"), figure.Parent);
    }
}
