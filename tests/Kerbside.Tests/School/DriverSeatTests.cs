/*
 * Plays a lesson as a new player would, with keys held for a time or on-screen buttons pressed,
 * and checks how the car answers. Keys advances the simulation while the keys are down and then
 * releases them, and StartButton finds the button that must be pressed before the throttle works.
 * The tests read gear, speed and position from the car, and the labels from the HUD.
 */
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.School;

/// <summary>The shipped school from a new player's seat: the keys and the on-screen controls of a lesson.</summary>
public class DriverSeatTests : FreshRunTests
{
    static (CourseRun Run, InputState Input, VehicleController Car) Seat(int lesson = 5) => CourseRun.Seat(lesson);

    /// <summary>
    /// The keys are set once and stay down for the whole run of seconds. The release takes one more
    /// step, so values read afterwards are from just after letting go.
    /// </summary>
    static void Keys(CourseRun run, InputState input, float seconds, params Key[] keys)
    {
        input.BeginFrame();
        foreach (var key in keys) input.SetKey(key, true);
        run.Host.RunSeconds(seconds);
        input.BeginFrame();
        foreach (var key in keys) input.SetKey(key, false);
        run.Host.Step();
    }

    static Button StartButton(CourseRun run) => run.Controller.startenginbutton!.GetComponent<Button>()!;

    [Fact]
    public void The_car_stands_with_its_engine_off_and_the_throttle_does_nothing_until_start_engine()
    {
        var (run, input, car) = Seat();
        using var _ = run;
        var start = run.Car.Position;

        // Three seconds of throttle with the engine off must leave the position exactly equal,
        // with no tolerance for creep.
        Keys(run, input, 3, Key.Up);

        Assert.False(car.EngineRunning);
        Assert.Equal(0f, car.Speed);
        Assert.Equal(start, run.Car.Position);

        Assert.True(StartButton(run).Press());
        Assert.True(car.EngineRunning);
        Assert.True(run.Controller.ui!.ActiveSelf);
        Keys(run, input, 2, Key.Up);
        Assert.True(car.Speed > 10, $"{car.Speed} km/h after 2 s of throttle");
    }

    [Fact]
    public void The_brake_holds_the_car_at_a_standstill_and_the_gear_button_backs_it_up_with_the_gas_button()
    {
        var (run, input, car) = Seat();
        using var _ = run;
        StartButton(run).Press();
        run.Host.Step();
        var start = run.Car.Position;

        // Five seconds on the brake must not turn into reverse: the gear stays in Drive and the
        // car moves less than 5 cm.
        Keys(run, input, 5, Key.Down);
        Assert.Equal(Gear.Drive, car.Gear);
        Assert.True(car.Speed < 0.1f, $"{car.Speed} km/h on the brake at a standstill");
        Assert.True((run.Car.Position - start).Length() < 0.05f);

        // A touch player: a touch brings the on-screen controls back, then the gear button, then the gas button held.
        input.BeginFrame();
        // The Down key made the keyboard the device in use, so a tap near the screen's corner has
        // to make it the pointer again.
        input.SetPointer(new System.Numerics.Vector2(5, 5), down: false, pressed: true, released: true);
        run.Host.Step();
        var controls = run.World.Find("Canvas/Hud/Controls")!;
        var gear = controls.Find("Gear")!;
        Assert.True(gear.GetComponent<Button>()!.Press());
        run.Host.Step();
        Assert.Equal(Gear.Reverse, car.Gear);
        Assert.Equal("R", gear.Find("Label")!.GetComponent<Text>()!.Value);
        var gas = controls.Find("Buttons/Gas")!.GetComponent<HoldButton>()!;
        Assert.True(gas.Hold());
        run.Host.RunSeconds(2);
        gas.Release();
        // ForwardSpeed is signed along the heading, so backing up is negative; -1 m/s is 3.6 km/h
        // backwards.
        Assert.True(car.ForwardSpeed < -1f, $"{car.ForwardSpeed} m/s along the heading in reverse");

        // The car is still rolling backwards when the gear is pressed again, and the change to
        // Drive must still be accepted.
        Assert.True(gear.GetComponent<Button>()!.Press());
        run.Host.Step();
        Assert.Equal(Gear.Drive, car.Gear);
        Assert.Equal("D", gear.Find("Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_gear_button_is_there_in_the_steering_wheel_layout_too()
    {
        var (run, _, car) = Seat();
        using var __ = run;
        VehicleManager.Of(run.World).SetControlMode(ControlMode.SteeringWheel);
        StartButton(run).Press();
        run.Host.Step();

        var gear = run.World.Find("Canvas/Hud/Controls/Gear")!;
        Assert.True(gear.ActiveInHierarchy);
        // The pedal buttons must be switched off themselves, while the gear button beside them
        // stays.
        Assert.False(run.World.Find("Canvas/Hud/Controls/Buttons")!.ActiveSelf);
        Assert.True(gear.GetComponent<Button>()!.Press());
        Assert.Equal(Gear.Reverse, car.Gear);
    }
}
