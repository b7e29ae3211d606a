/*
 * Measures how the car accelerates, brakes, turns and slides, and checks each figure against a
 * range. A row's text names the measure and is also the key of the switch in Measure, so the two
 * must match to the letter or the default arm throws. Every row gets a fresh CarScene without
 * input, and the controls are set straight on the vehicle before time is advanced. TurningRadius
 * and Slip handle the measures that need work on every step.
 */
using System.Numerics;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>How a small car should feel, checked on the real physics at the fixed rate.</summary>
public class HandlingTests
{
    [Theory]
    [InlineData("seconds from 0 to 50 km/h", 4f, 6f)]
    [InlineData("top speed forward, km/h", 112f, 122f)]
    [InlineData("top speed in reverse, km/h", 18f, 21f)]
    [InlineData("km/h after 20 s of the brake held at a standstill in drive", 0f, 0f)]
    [InlineData("seconds braking from 50 km/h to rest", 1.5f, 3f)]
    [InlineData("seconds from 50 km/h to rest with drag 15 and the engine off", 0.2f, 1.2f)]
    [InlineData("seconds coasting from 50 km/h to rest", 12f, 60f)]
    [InlineData("turning radius at full lock at 10 km/h, metres", 4f, 6f)]
    [InlineData("turning radius at full lock at 80 km/h, metres", 40f, 120f)]
    [InlineData("sideways slip on a normal turn at 50 km/h, degrees", 0f, 2f)]
    [InlineData("sideways slip on a handbrake turn at 50 km/h, degrees", 8f, 90f)]
    [InlineData("km/h after 3 s of full throttle with the engine off", 0f, 0f)]
    [InlineData("engine speed at idle, rpm", 950f, 1050f)]
    [InlineData("highest engine speed in a run to top speed, rpm", 5500f, 6500f)]
    public void A_small_car_handles_within_its_range(string measure, float low, float high)
    {
        using var car = new CarScene();
        float value = Measure(car, measure);
        // Both bounds count, so a row of 0 to 0 demands a speed of exactly 0. A NaN fails as well,
        // since both comparisons are false for it.
        Assert.True(value >= low && value <= high, $"{measure}: {value}, expected {low} to {high}");
    }

    static float Measure(CarScene car, string measure)
    {
        var v = car.Vehicle;
        switch (measure)
        {
            case "seconds from 0 to 50 km/h":
                v.Throttle = 1;
                return car.SecondsUntil(() => v.Speed >= 50);
            case "top speed forward, km/h":
                v.Throttle = 1;
                car.Seconds(60);
                return v.Speed;
            case "top speed in reverse, km/h":
                v.Gear = Gear.Reverse;
                v.Throttle = 1;
                car.Seconds(20);
                // A car that moved forward in reverse gear returns a negative figure, which falls
                // below the row's lower bound of 18 however fast it went.
                return v.ForwardSpeed < 0 ? v.Speed : -v.Speed;
            case "km/h after 20 s of the brake held at a standstill in drive":
                v.Brake = 1;
                car.Seconds(20);
                return v.Speed;
            case "seconds braking from 50 km/h to rest":
                car.ReachSpeed(50);
                v.Brake = 1;
                // The second condition ends the timing if the car passes through rest between two
                // readings and starts to roll backward, when its speed might not be seen below
                // 0.5.
                return car.SecondsUntil(() => v.Speed < 0.5f || v.ForwardSpeed < 0);
            case "seconds from 50 km/h to rest with drag 15 and the engine off":
                car.ReachSpeed(50);
                v.EngineRunning = false;
                // The drag is raised after 50 km/h is reached, because it would hold the car back
                // on the way up.
                car.Body.Drag = 15;
                return car.SecondsUntil(() => v.Speed < 0.5f);
            case "seconds coasting from 50 km/h to rest":
                car.ReachSpeed(50);
                return car.SecondsUntil(() => v.Speed < 0.5f);
            case "turning radius at full lock at 10 km/h, metres":
                return TurningRadius(car, 10);
            case "turning radius at full lock at 80 km/h, metres":
                return TurningRadius(car, 80);
            case "sideways slip on a normal turn at 50 km/h, degrees":
                return Slip(car, steering: 0.5f, handbrake: false);
            case "sideways slip on a handbrake turn at 50 km/h, degrees":
                return Slip(car, steering: 1f, handbrake: true);
            case "km/h after 3 s of full throttle with the engine off":
                v.EngineRunning = false;
                v.Throttle = 1;
                car.Seconds(3);
                return v.Speed;
            case "engine speed at idle, rpm":
                car.Seconds(2);
                return v.EngineSpeed;
            case "highest engine speed in a run to top speed, rpm":
                v.Throttle = 1;
                float highest = 0;
                // 3000 steps at 50 a second are 60 s, as long as the top speed run. The engine
                // speed is read after every step because its peak can come just before a shift and
                // be gone at the end.
                for (int i = 0; i < 3000; i++)
                {
                    car.Scene.Steps(1);
                    highest = MathF.Max(highest, v.EngineSpeed);
                }
                // Without reaching fifth gear the run was no run to top speed, so it returns -1,
                // outside the range.
                return v.GearNumber == 5 ? highest : -1;
            default:
                throw new ArgumentException(measure);
        }
    }

    /// <summary>Holds a speed at full lock to the right and measures the circle from speed and turn rate.</summary>
    static float TurningRadius(CarScene car, float kmh)
    {
        var v = car.Vehicle;
        v.Steering = 1;
        // Runs 12 s with the throttle switched fully on below the wanted speed and off at or above
        // it, which keeps the car close to that speed while the turn settles.
        for (int i = 0; i < 600; i++)
        {
            v.Throttle = v.Speed < kmh ? 1 : 0;
            car.Scene.Steps(1);
        }
        // Radius is speed over turn rate, in m/s and radians a second: 10 km/h is 2.78 m/s, and at
        // 0.55 rad/s that gives about 5 m. The sign of the turn rate shows the direction alone, so
        // it is dropped.
        return car.Body.Speed / MathF.Abs(car.Body.AngularVelocity);
    }

    /// <summary>The angle between where the car points and where it goes, after a second of turning.</summary>
    static float Slip(CarScene car, float steering, bool handbrake)
    {
        var v = car.Vehicle;
        car.ReachSpeed(50);
        v.Throttle = 0.3f;
        v.Steering = steering;
        v.Handbrake = handbrake;
        float worst = 0;
        for (int i = 0; i < 50; i++)
        {
            car.Scene.Steps(1);
            var velocity = car.Body.Velocity;
            // Near rest the direction of travel means little, and normalizing a zero vector gives
            // NaN. The largest angle found so far is kept.
            if (velocity.Length() < 1) break;
            float cos = Vector3.Dot(Vector3.Normalize(velocity), car.Body.Forward);
            // Rounding can push the cosine slightly past 1, where Acos returns NaN, hence the
            // clamp. A cosine of 0.985 gives about 10 degrees; the angle has no sign, so slides to
            // either side count alike.
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI);
        }
        return worst;
    }
}
