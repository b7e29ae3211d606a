using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>Counts fixed steps, and notes the step of every report its object gets.</summary>
sealed class StepClock : Component
{
    public int Step;
    public List<(string Line, int Step)> Timeline { get; } = new();
    protected override void OnFixedStep() => Step++;
    protected override void OnTriggerEnter(Collider other) => Timeline.Add(("enter " + other.Tag, Step));
    protected override void OnTriggerStay(Collider other) => Timeline.Add(("stay " + other.Tag, Step));
    protected override void OnTriggerExit(Collider other) => Timeline.Add(("exit " + other.Tag, Step));
}

public class FixtureDriveTests
{
    /// <summary>
    /// The course, along +z from the car at the origin: a "stophere" strip at z = 20, a long
    /// "line" volume from z = 35 to 65 where the car stops, and a wide wall at z = 80.
    /// </summary>
    [Fact]
    public void A_car_accelerates_passes_a_volume_brakes_reverses_turns_and_stops_at_a_wall()
    {
        using var car = new CarScene(withInput: true);
        var scene = car.Scene;
        scene.Box("stop strip", new Vector3(0, 0, 20), new Vector3(12, 1, 2), "stophere", trigger: true);
        var lane = scene.Box("lane", new Vector3(0, 0, 50), new Vector3(12, 1, 30), "line", trigger: true);
        scene.Box("wall", new Vector3(0, 1, 80), new Vector3(120, 2, 1), "wall");
        var clock = car.Car.AddComponent<StepClock>();
        var v = car.Vehicle;

        // Accelerate through the strip and into the lane.
        car.Keys(true, Key.Up);
        Assert.True(car.Host.RunUntil(() => car.Body.Position.Z >= 38, 15));
        Assert.InRange(v.Speed, 45f, 60f);
        Assert.InRange(v.EngineSpeed, 2000f, 6500f);
        Assert.True(v.GearNumber >= 2, "the gearbox shifted up");

        var strip = clock.Timeline.Where(e => e.Line.EndsWith(" stophere")).ToList();
        Assert.Equal(1, strip.Count(e => e.Line == "enter stophere"));
        Assert.Equal(1, strip.Count(e => e.Line == "exit stophere"));
        int entered = strip.Single(e => e.Line == "enter stophere").Step;
        int left = strip.Single(e => e.Line == "exit stophere").Step;
        var stays = strip.Where(e => e.Line == "stay stophere").Select(e => e.Step).ToList();
        Assert.Equal(Enumerable.Range(entered, left - entered), stays);   // one stay on every step of the overlap
        Assert.Equal(1, car.Log.Count("enter line"));

        // Brake to a stop inside the lane; the lane volume is then switched off under the car.
        car.Keys(false, Key.Up);
        car.Keys(true, Key.Down);
        Assert.True(car.Host.RunUntil(() => v.Speed < 0.5f, 3.5));
        car.Keys(false, Key.Down);
        car.Host.RunFrames(5);
        Assert.InRange(car.Body.Position.Z, 40f, 62f);
        lane.SetActive(false);
        car.Host.RunFrames(10);

        // Reverse a few metres.
        car.Tap(Key.R);
        Assert.Equal(Gear.Reverse, v.Gear);
        float beforeReverse = car.Body.Position.Z;
        car.Keys(true, Key.Up);
        car.Host.RunSeconds(2);
        Assert.True(v.ForwardSpeed < -2, $"backing up at {v.ForwardSpeed} m/s");
        Assert.True(car.Body.Position.Z < beforeReverse - 2);
        car.Keys(false, Key.Up);
        car.Keys(true, Key.Space);
        Assert.True(car.Host.RunUntil(() => v.Speed < 0.5f, 3));
        car.Keys(false, Key.Space);

        // Forward again, turning right, then straight on into the wall.
        car.Tap(Key.R);
        Assert.Equal(Gear.Drive, v.Gear);
        car.Keys(true, Key.Up, Key.Right);
        car.Host.RunSeconds(1.2);
        car.Keys(false, Key.Right);
        Assert.InRange(car.HeadingDegrees, 10f, 80f);
        Assert.True(car.Body.Position.X > 0.5f, "turned toward +x, the car's right");
        Assert.True(car.Host.RunUntil(() => car.Log.Lines.Contains("hit wall"), 10));
        car.Host.RunSeconds(2);                                    // keeps pushing against it

        Assert.Equal(1, car.Log.Count("hit wall"));
        Assert.True(car.Body.Position.Z < 80, $"went through the wall: {car.Body.Position}");
        Assert.DoesNotContain("exit line", car.Log.Lines);          // switched off, never left
        Assert.Equal(1, car.Log.Count("enter stophere"));
        Assert.Equal(1, car.Log.Count("exit stophere"));
    }
}
