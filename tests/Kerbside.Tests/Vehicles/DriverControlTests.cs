/*
 * Checks how keys, gamepad axes and buttons, and timed holds turn into throttle, brake, steering,
 * gear and indicator state on the player vehicle. A test builds a CarScene, changes the input
 * through Keys, Tap or the Input object, and steps the host so that the change reaches the vehicle
 * before it is read. Input.BeginFrame separates one input frame from the next, which is what tells
 * a new press from a key still held. The test of held controls uses no input: it calls Hold on the
 * vehicle and advances the scene by fixed steps.
 */
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

public class DriverControlTests
{
    [Theory]
    [InlineData(Key.Up, VehicleControl.Throttle)]
    [InlineData(Key.W, VehicleControl.Throttle)]
    [InlineData(Key.Down, VehicleControl.Brake)]
    [InlineData(Key.S, VehicleControl.Brake)]
    [InlineData(Key.Left, VehicleControl.Left)]
    [InlineData(Key.A, VehicleControl.Left)]
    [InlineData(Key.Right, VehicleControl.Right)]
    [InlineData(Key.D, VehicleControl.Right)]
    [InlineData(Key.Space, VehicleControl.Handbrake)]
    public void Each_driving_key_works_its_control_on_the_active_player_vehicle(Key key, VehicleControl control)
    {
        using var scene = new CarScene(withInput: true);
        scene.Keys(true, key);
        scene.Host.Step();
        var v = scene.Vehicle;
        // Steering is signed, left negative and right positive, so the left case is negated to let
        // a full turn either way read as 1. With Key.A the steering is -1 and the value 1. The
        // last arm serves the handbrake, a bool turned into 1 or 0.
        float value = control switch
        {
            VehicleControl.Throttle => v.Throttle,
            VehicleControl.Brake => v.Brake,
            VehicleControl.Left => -v.Steering,
            VehicleControl.Right => v.Steering,
            _ => v.Handbrake ? 1 : 0,
        };
        Assert.Equal(1f, value);
        scene.Keys(false, key);
        scene.Host.Step();
        // Adding the four controls means that any single one still applied after the release
        // leaves a sum other than 0.
        Assert.Equal(0f, v.Throttle + v.Brake + v.Steering + (v.Handbrake ? 1 : 0));
    }

    [Theory]
    // The game reads the state as a number: off 0, right 1, left 2, all (hazard lights) 3.
    [InlineData(new[] { Key.Q }, 2)]
    [InlineData(new[] { Key.E }, 1)]
    [InlineData(new[] { Key.H }, 3)]
    [InlineData(new[] { Key.Q, Key.Q }, 0)]
    [InlineData(new[] { Key.Q, Key.E }, 1)]
    [InlineData(new[] { Key.H, Key.Q }, 2)]
    [InlineData(new[] { Key.E, Key.H, Key.H }, 0)]
    public void Indicator_keys_switch_a_side_or_the_hazard_lights_on_and_off(Key[] taps, int expected)
    {
        using var scene = new CarScene(withInput: true);
        // The taps act in turn on the state the previous one left. A repeated key switches its
        // state off, while a different key replaces it: Q then E gives 1, not 3. E, H, H goes 1,
        // 3, 0, so ending the hazard lights does not bring the right side back.
        foreach (var key in taps) scene.Tap(key);
        Assert.Equal(expected, (int)scene.Vehicle.Indicators);
    }

    [Fact]
    public void A_key_held_down_over_many_frames_toggles_only_once()
    {
        using var scene = new CarScene(withInput: true);
        // Both keys toggle, so one run covers the indicators and the gear: a single toggle from
        // off and from drive gives Left and Reverse.
        scene.Keys(true, Key.Q, Key.R);
        scene.Host.Step();
        scene.Input!.BeginFrame();                                  // still held: no new press
        scene.Host.RunFrames(30);
        Assert.Equal(IndicatorState.Left, scene.Vehicle.Indicators);
        Assert.Equal(Gear.Reverse, scene.Vehicle.Gear);
    }

    [Fact]
    public void Indicator_lamps_blink_on_their_side_only()
    {
        using var scene = new CarScene(withInput: true);
        var left = scene.World.CreateObject("left lamp", scene.Car);
        var right = scene.World.CreateObject("right lamp", scene.Car);
        scene.Vehicle.LeftIndicatorLamps = [left];
        scene.Vehicle.RightIndicatorLamps = [right];
        scene.Tap(Key.Q);
        var seen = new List<(bool left, bool right)>();
        for (int i = 0; i < 120; i++)
        {
            scene.Host.Step();
            seen.Add((left.ActiveSelf, right.ActiveSelf));
        }
        Assert.Contains((true, false), seen);
        Assert.Contains((false, false), seen);
        Assert.DoesNotContain(seen, s => s.right);
        // Pairs each sample with the next and counts the pairs that differ, so one full blink
        // counts as two switches. At 1.4 blinks a second, 2 s give about 5.6, which the range of 4
        // to 8 allows for wherever in a blink the run starts or ends.
        int switches = seen.Zip(seen.Skip(1)).Count(p => p.First.left != p.Second.left);
        Assert.InRange(switches, 4, 8);                             // about 1.4 blinks a second over 2 s

        scene.Tap(Key.H);
        scene.Host.RunFrames(3);
        // The lamps may be in the lit or the dark half of a blink here, so the check is that both
        // sides agree, not that they are on.
        Assert.Equal(left.ActiveSelf, right.ActiveSelf);
    }

    [Fact]
    public void A_gamepad_drives_with_triggers_and_stick_and_switches_with_its_buttons()
    {
        using var scene = new CarScene(withInput: true);
        var input = scene.Input!;
        input.GamepadConnected = true;
        input.BeginFrame();
        input.SetAxis(PadAxis.RightTrigger, 0.8f);
        // The resting value of -1 has to come out as brake 0, not as a negative brake.
        input.SetAxis(PadAxis.LeftTrigger, -1f);                    // a trigger at rest
        input.SetAxis(PadAxis.LeftX, -0.1f);                         // inside the dead zone
        input.SetButton(PadButton.LeftBumper, true);
        scene.Host.Step();
        Assert.Equal(0.8f, scene.Vehicle.Throttle);
        Assert.Equal(0f, scene.Vehicle.Brake);
        Assert.Equal(0f, scene.Vehicle.Steering);
        Assert.Equal(IndicatorState.Left, scene.Vehicle.Indicators);

        // Opens a new input frame so that West counts as a fresh press. The stick goes to its end
        // and must give the full 1, where -0.1 gave exactly 0.
        input.BeginFrame();
        input.SetAxis(PadAxis.LeftX, 1f);
        input.SetButton(PadButton.West, true);
        scene.Host.Step();
        Assert.Equal(1f, scene.Vehicle.Steering);
        Assert.Equal(Gear.Reverse, scene.Vehicle.Gear);
    }

    [Fact]
    public void A_held_control_lasts_exactly_its_seconds_of_fixed_steps()
    {
        using var scene = new CarScene();
        scene.Vehicle.Hold(VehicleControl.Throttle, 2f);
        // 2 s make 100 steps, so the fixed rate is 50 steps a second.
        Assert.Equal(100, scene.Vehicle.HeldSteps(VehicleControl.Throttle));
        scene.Scene.Steps(100);
        Assert.Equal(0, scene.Vehicle.HeldSteps(VehicleControl.Throttle));
        float atRelease = scene.Vehicle.Speed;
        Assert.InRange(atRelease, 18f, 26f);
        scene.Seconds(1);
        Assert.True(scene.Vehicle.Speed < atRelease);

        // Two holds run side by side for the same second: steering needs the throttle's motion to
        // change the heading, and a left turn makes the heading negative.
        scene.Vehicle.Hold(VehicleControl.Left, 1f);
        scene.Vehicle.Hold(VehicleControl.Throttle, 1f);
        scene.Seconds(1);
        Assert.True(scene.HeadingDegrees < -5, $"heading {scene.HeadingDegrees}");
    }

    [Fact]
    public void A_car_that_stops_being_the_player_vehicle_lets_go_of_the_player_controls()
    {
        using var scene = new CarScene(withInput: true);
        scene.Keys(true, Key.Up);
        scene.Host.RunFrames(30);
        // Up stays pressed while a second vehicle is added and takes over as the player vehicle.
        // The throttle must therefore move across: 0 on the first car, 1 on the new one.
        var other = scene.World.CreateObject("other");
        other.AddComponent<RigidBody>();
        other.AddComponent<VehicleController>();
        scene.Host.RunFrames(2);
        Assert.Equal(0f, scene.Vehicle.Throttle);
        Assert.Equal(1f, other.GetComponent<VehicleController>()!.Throttle);
    }
}
