/*
 * Tests how the Instructor follows a route that changes gear on the way. Driver builds a
 * ParkingFixture, moves the car if asked, and engages an Instructor with a drive of route points
 * and gear events; the tests then run the host until the pilot has finished. Gear events are
 * placed by metres along the route, so their numbers have to match the lengths of the legs.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.pilot;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Parking;

/// <summary>The driver's reversing, on a small scene: drives whose route turns back where the gear changes.</summary>
public class BackingTests : FreshRunTests
{
    // Up 12 m, then back down and round to the west, ending 9 m west of the start facing east.
    static readonly RoutePoint[] ThereAndBack =
    [
        new(0, 0, 9), new(0, 6, 9), new(0, 12, 4), new(0, 8, 4), new(-0.6f, 5.5f, 4), new(-2.2f, 3.4f, 4), new(-4.5f, 2.2f, 4), new(-9, 2, 4),
    ];

    /// <summary>
    /// The car is moved before Engage, so that the driver takes over from where it then stands.
    /// </summary>
    static (ParkingFixture f, Instructor driver) Driver(IReadOnlyList<DriveEvent> events, Vector3? from = null)
    {
        var f = new ParkingFixture();
        if (from is { } at) f.Teleport(at);
        var driver = f.World.CreateObject("Driver").AddComponent(new Instructor { StartDelay = 0 });
        driver.Drive = new InstructorDrive(0, "there and back", ThereAndBack, events);
        driver.Engage();
        return (f, driver);
    }

    [Fact]
    public void The_driver_stops_at_the_turning_point_changes_to_reverse_and_backs_along_the_rest_of_the_route()
    {
        var (f, driver) = Driver([new GearEvent(12, Gear.Reverse)]);
        float furthest = 0;
        float? speedAtShift = null;
        Assert.True(f.Host.RunUntil(() =>
        {
            furthest = MathF.Max(furthest, f.Car.Position.Z);
            // Only the first speed seen in reverse is kept: the car must have all but stopped when
            // the gear changed, whatever it does later.
            if (f.Vehicle.Gear == Gear.Reverse) speedAtShift ??= f.Vehicle.Speed;
            return driver.Pilot is { Finished: true } && f.Vehicle.Speed < 0.1f;
        }, 40));

        Assert.InRange(furthest, 11.3f, 12.4f);
        Assert.InRange(speedAtShift!.Value, 0f, 0.75f);
        Assert.Equal(Gear.Reverse, f.Vehicle.Gear);
        Assert.True(Vector2.Distance(new Vector2(-9, 2), new Vector2(f.Car.Position.X, f.Car.Position.Z)) < 0.8f, $"{f.Car.Position}");
        // Backed round to the west, the car faces east.
        Assert.True(Vector3.Dot(f.Car.Forward, Vector3.UnitX) > 0.95f, $"{f.Car.Forward}");
    }

    [Fact]
    public void Taking_over_on_the_reversing_stretch_puts_the_car_in_reverse_before_it_moves()
    {
        // Close to the leg from (-2.2, 3.4) to (-4.5, 2.2), beyond the turning point at 12 m: the
        // driver has to choose reverse without having driven past the gear event.
        var from = new Vector3(-2.5f, 0, 3.3f);
        var (f, driver) = Driver([new GearEvent(12, Gear.Reverse)], from);
        Assert.True(f.Host.RunUntil(() => f.Vehicle.Gear == Gear.Reverse, 3));
        Assert.True(Vector3.Distance(from, f.Car.Position) < 0.05f, $"{f.Car.Position}");
        Assert.True(f.Host.RunUntil(() => driver.Pilot is { Finished: true }, 30));
        Assert.True(f.Car.Position.X < -8f, $"{f.Car.Position}");
    }

    [Fact]
    public void A_second_change_back_to_drive_ends_the_reversing_and_the_car_drives_forward_again()
    {
        // The first four points run 6 + 6 + 4 = 16 m and end at z = 8, where the second gear event
        // sits; the added point then leads forward to z = 14.
        var route = ThereAndBack.Take(4).Concat([new RoutePoint(0, 14, 4)]).ToArray();
        var f = new ParkingFixture();
        var driver = f.World.CreateObject("Driver").AddComponent(new Instructor { StartDelay = 0 });
        driver.Drive = new InstructorDrive(0, "shuffle", route, [new GearEvent(12, Gear.Reverse), new GearEvent(16, Gear.Drive)]);
        driver.Engage();
        float nearest = float.PositiveInfinity;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Taken only on the reverse leg, as the car starts at z = 0 and would otherwise set
            // the minimum there.
            if (driver.Pilot?.LegGear == Gear.Reverse) nearest = MathF.Min(nearest, f.Car.Position.Z);
            return driver.Pilot is { Finished: true };
        }, 40));
        Assert.InRange(nearest, 7.5f, 8.7f);
        Assert.Equal(Gear.Drive, f.Vehicle.Gear);
        Assert.InRange(f.Car.Position.Z, 13.2f, 14.2f);
    }
}
