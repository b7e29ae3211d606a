using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>A driven car's wheels: the front ones steer with the steering, all of them roll with the car.</summary>
public class WheelTests
{
    // Front and rear wheels of different sizes, so a wheel rolling by the other axle's radius shows.
    const float FrontRadius = 0.3f, RearRadius = 0.36f;

    sealed class Wheels
    {
        public SceneObject[] Front = [], Rear = [];
    }

    /// <summary>A car with its wheels as children, or a level down under its look when <paramref name="nested"/>.</summary>
    static CarScene CarWithWheels(Wheels wheels, bool nested = false) => new(parts: car =>
    {
        var look = nested ? car.World.CreateObject("Model", car) : car;
        SceneObject Pivot(string name, float x, float radius, float z)
        {
            var pivot = car.World.CreateObject(name, look);
            pivot.LocalPosition = new Vector3(x, radius, z);
            car.World.CreateObject("Tyre", pivot).AddComponent<Visual>();
            return pivot;
        }
        wheels.Front = [Pivot("WheelFL", -0.75f, FrontRadius, 1.3f), Pivot("WheelFR", 0.75f, FrontRadius, 1.3f)];
        wheels.Rear = [Pivot("WheelRL", -0.75f, RearRadius, -1.3f), Pivot("WheelRR", 0.75f, RearRadius, -1.3f)];
    });

    /// <summary>Steering held for a time, and the front wheels' angle it should reach (degrees, right positive).</summary>
    public static TheoryData<string, float, float, float> Steering => new()
    {
        { "straight ahead", 0f, 1f, 0f },
        { "full lock right", 1f, 1f, 30f },
        { "full lock left", -1f, 1f, -30f },
        { "half right", 0.5f, 1f, 15f },
        { "on the way to full lock", 1f, 0.1f, 12f },
        { "full lock right, the wheels a level down", 1f, 1f, 30f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void The_front_wheels_turn_with_the_steering_and_the_rear_ones_do_not(string what, float steering, float seconds, float degrees)
    {
        var wheels = new Wheels();
        using var car = CarWithWheels(wheels, nested: what.EndsWith("a level down", StringComparison.Ordinal));
        car.Vehicle.Steering = steering;
        for (int step = 0; step * car.World.Time.FixedDeltaTime < seconds - 1e-4f; step++)
        {
            car.Seconds(car.World.Time.FixedDeltaTime);
            foreach (var wheel in wheels.Front)
                Assert.True(MathF.Abs(SteerOf(wheel) - car.Vehicle.SteerAngle) < 0.01f,
                    $"{what}: {wheel.Name} at {SteerOf(wheel)}°, the steering at {car.Vehicle.SteerAngle}°");
        }
        Assert.True(MathF.Abs(car.Vehicle.SteerAngle - degrees) < 0.01f, $"{what}: the wheels reached {car.Vehicle.SteerAngle}°, not {degrees}°");
        foreach (var wheel in wheels.Rear) Assert.True(MathF.Abs(SteerOf(wheel)) < 0.01f, $"{what}: {wheel.Name} steers");

        // Let go and they come back straight.
        car.Vehicle.Steering = 0;
        car.Seconds(1);
        foreach (var wheel in wheels.Front) Assert.True(MathF.Abs(SteerOf(wheel)) < 0.01f, $"{what}: {wheel.Name} stays turned");
    }

    /// <summary>
    /// What the car does while the wheels are watched, and how far each axle rolls for each metre
    /// the car goes along its heading, in turns of its own radius (1 rolls without slipping, 0 stands still).
    /// </summary>
    public static TheoryData<string, float, float> Rolling => new()
    {
        { "pulling away", 1f, 1f },
        { "backing up", 1f, 1f },
        { "coasting on the handbrake", 1f, 0f },
        { "standing still", 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Rolling))]
    public void The_wheels_roll_as_far_as_the_car_goes(string what, float front, float rear)
    {
        var wheels = new Wheels();
        using var car = CarWithWheels(wheels);
        var v = car.Vehicle;
        switch (what)
        {
            case "pulling away": v.Throttle = 1; break;
            case "backing up": v.Gear = Gear.Reverse; v.Throttle = 1; break;
            case "coasting on the handbrake": car.ReachSpeed(40); v.Handbrake = true; break;
            case "standing still": break;
            default: throw new ArgumentException(what);
        }
        car.Scene.Steps(1);
        float distance = 0;
        var rolled = new float[4];
        var all = wheels.Front.Concat(wheels.Rear).ToArray();
        var last = all.Select(RollOf).ToArray();
        var at = car.Body.Position;
        for (int step = 0; step < 100; step++)
        {
            car.Scene.Steps(1);
            distance += Vector3.Dot(car.Body.Position - at, car.Body.Forward);
            at = car.Body.Position;
            for (int i = 0; i < all.Length; i++)
            {
                float now = RollOf(all[i]);
                rolled[i] += Wrapped(now - last[i]);
                last[i] = now;
            }
        }

        if (what == "backing up") Assert.True(distance < -1f, $"{what}: the car went {distance} m");
        else if (what == "standing still") Assert.Equal(0f, distance, 3);
        else Assert.True(distance > 1f, $"{what}: the car went {distance} m");
        for (int i = 0; i < all.Length; i++)
        {
            bool isFront = i < 2;
            float expected = (isFront ? front : rear) * distance / (isFront ? FrontRadius : RearRadius);
            Assert.True(MathF.Abs(rolled[i] - expected) <= 0.03f * MathF.Abs(expected) + 0.02f,
                $"{what}: {all[i].Name} rolled {rolled[i]} rad over {distance} m; expected {expected}");
        }
    }

    [Fact]
    public void A_car_switched_off_and_on_again_keeps_its_wheels_on_their_axles()
    {
        var wheels = new Wheels();
        using var car = CarWithWheels(wheels);
        car.Vehicle.Steering = 1;
        car.Vehicle.Throttle = 1;
        car.Seconds(1);
        car.Car.SetActive(false);
        car.Host.Step();
        car.Car.SetActive(true);
        car.Vehicle.Steering = 0;
        car.Vehicle.Throttle = 0;
        car.Vehicle.Brake = 1;
        car.Seconds(2);
        // The axle of every wheel lies across the car again: the pose it was turned from is its first one.
        foreach (var wheel in wheels.Front.Concat(wheels.Rear))
            Assert.True(MathF.Abs(SteerOf(wheel)) < 0.01f, $"{wheel.Name} is left at {SteerOf(wheel)}°");
    }

    /// <summary>The wheel's turn about the vertical, from where its axle points, degrees right positive.</summary>
    static float SteerOf(SceneObject wheel)
    {
        var axle = Vector3.Transform(Vector3.UnitX, wheel.LocalRotation);
        return MathF.Atan2(-axle.Z, axle.X) * 180f / MathF.PI;
    }

    /// <summary>The wheel's turn about its axle, radians, with the steering taken out: its top going forward is positive.</summary>
    static float RollOf(SceneObject wheel)
    {
        var unsteered = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -SteerOf(wheel) * MathF.PI / 180f) * wheel.LocalRotation;
        var up = Vector3.Transform(Vector3.UnitY, unsteered);
        return MathF.Atan2(up.Z, up.Y);
    }

    static float Wrapped(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
