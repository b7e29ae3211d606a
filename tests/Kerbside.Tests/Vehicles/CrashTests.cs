using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.guidance;
using Kerbside.Game.world;
using Kerbside.Tests.Parking;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>Cars of the shipped scene stop at each other's bodies, parked or moving, whatever the speed and angle of the impact.</summary>
public class CrashTests : FreshRunTests
{
    // The shapes' skin and the solver's slop; a car seen this far into another has not sunk into it.
    const float Tolerance = 0.02f;

    /// <summary>How deep two footprints overlap, along the axis where they overlap least; below 0 when they are apart.</summary>
    static float Depth(PlanBox a, PlanBox b)
    {
        float least = float.MaxValue;
        foreach (var axis in new[] { a.Along, a.Right, b.Along, b.Right })
        {
            var (aMin, aMax) = Span(a, axis);
            var (bMin, bMax) = Span(b, axis);
            least = MathF.Min(least, MathF.Min(aMax, bMax) - MathF.Max(aMin, bMin));
        }
        return least;
    }

    static (float Min, float Max) Span(PlanBox box, Vector2 axis)
    {
        var dots = box.Corners().Select(c => Vector2.Dot(c, axis)).ToList();
        return (dots.Min(), dots.Max());
    }

    public static TheoryData<string, float, float, float> Impacts => new()
    {
        // case, the player's speed (km/h), its heading from the other car's (degrees), the other car's speed (0: parked)
        { "into a parked car's tail", 30, 0, 0 },
        { "into a parked car's corner at speed", 60, 25, 0 },
        { "into a parked car's side", 90, 90, 0 },
        { "into the tail of a slower car", 60, 0, 20 },
        { "head-on into an oncoming car", 50, 180, 50 },
        { "into the side of a crossing car", 60, 90, 30 },
    };

    [Theory]
    [MemberData(nameof(Impacts))]
    public void A_car_driven_into_another_stops_at_its_body(string @case, float kmh, float angle, float otherKmh)
    {
        // In the open part of level 2's car park: one of its parked cars, or another car of the garage, moving.
        using var run = new ParkingRun(1);
        // The cars are put past the grounds' edge, where nothing else stands: nothing puts them back.
        run.World.Find("BackOnTheRoad")!.GetComponent<BackOnTheRoad>()!.Enabled = false;
        Assert.True(run.Controller.startenginbutton!.GetComponent<Button>()!.Press());
        var car = run.Car;
        var other = otherKmh == 0
            ? run.World.Instantiate(run.World.AllObjects().First(o => o.CompareTag("hurdle") && o.Name.StartsWith("Car", StringComparison.Ordinal)))
            : run.Controller.players[1];
        other.SetActive(true);
        other.Position = new Vector3(-60, 0, 40);
        other.Rotation = Quaternion.Identity;
        run.Host.Step();
        // The player 8 m short of the other car's middle, heading at it.
        var target = PlanBox.Of(other.GetComponent<BoxCollider>()!);
        float yaw = MathF.Atan2(target.Along.X, target.Along.Y) + angle * MathF.PI / 180;
        var heading = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var start = new Vector3(target.Middle.X, 0, target.Middle.Y) - heading * 8;
        var carBody = car.GetComponent<RigidBody>()!;
        carBody.Position = start with { Y = carBody.Position.Y };
        carBody.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        run.Host.Step();
        carBody.Velocity = heading * (kmh / 3.6f);
        if (otherKmh > 0) other.GetComponent<RigidBody>()!.Velocity = other.GetComponent<RigidBody>()!.Forward * (otherKmh / 3.6f);

        float deepest = float.MinValue;
        bool met = false;
        for (int frame = 0; frame < 3 * 60; frame++)
        {
            // Both drivers keep their foot down through the impact and after it.
            car.GetComponent<VehicleController>()!.Hold(VehicleControl.Throttle, 0.1f);
            if (otherKmh > 0) other.GetComponent<VehicleController>()!.Hold(VehicleControl.Throttle, 0.1f);
            run.Host.Step();
            // The footprints as drawn this frame, which is where the cars' bodies end.
            float depth = Depth(PlanBox.Of(car.GetComponent<BoxCollider>()!), PlanBox.Of(other.GetComponent<BoxCollider>()!));
            met |= depth > -0.1f;
            deepest = MathF.Max(deepest, depth);
        }
        Assert.True(met, $"{@case}: the cars never met");
        Assert.True(deepest <= Tolerance, $"{@case}: the car went {deepest:0.000} m into the other");
    }
}
