/*
 * Checks how a world's VehicleManager picks the player's vehicle, toggles its engine and keeps the
 * control mode, and how a VehicleController behaves with its engine off or with no rigid body.
 * Each test builds its own CarScene, which already holds one running player car, and disposes it
 * at the end. AddCar puts further cars into the same world, so that they compete for the manager's
 * single active slot. The tests then switch objects on and off, destroy them or let simulated
 * seconds pass, and read the result from the manager, the vehicle or the world's log.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

public class VehicleManagerTests
{
    /// <summary>
    /// Sets the object's active state before the components go on, so with active false the
    /// controller joins an object that is already off. The rigid body is added ahead of the
    /// controller because a vehicle without one only logs a complaint.
    /// </summary>
    static VehicleController AddCar(CarScene scene, string name, bool active = true)
    {
        var obj = scene.World.CreateObject(name);
        obj.SetActive(active);
        obj.AddComponent<RigidBody>();
        obj.AddComponent<BoxCollider>();
        return obj.AddComponent<VehicleController>();
    }

    [Fact]
    public void The_active_player_vehicle_is_the_one_switched_on_last_and_falls_back_when_it_goes()
    {
        using var scene = new CarScene();
        var first = scene.Vehicle;
        Assert.Same(first, scene.Manager.ActivePlayerVehicle);

        var second = AddCar(scene, "second", active: false);
        Assert.Same(first, scene.Manager.ActivePlayerVehicle);    // inactive vehicles do not count
        second.Owner.SetActive(true);
        Assert.Same(second, scene.Manager.ActivePlayerVehicle);

        var prop = AddCar(scene, "parked");
        // The car came up while it still had its default flag, so it is switched off and on again:
        // only the second switch-on happens with IsPlayer false.
        prop.IsPlayer = false;
        prop.Owner.SetActive(false);
        prop.Owner.SetActive(true);
        Assert.Same(second, scene.Manager.ActivePlayerVehicle);   // not a player vehicle

        // No frame runs between the destruction and the check, so the manager has to drop the car
        // at once and return to the one switched on before it.
        scene.World.Destroy(second.Owner);
        Assert.Same(first, scene.Manager.ActivePlayerVehicle);
        first.Owner.SetActive(false);
        Assert.Null(scene.Manager.ActivePlayerVehicle);
        // With no active vehicle there is nothing to toggle, and the return value says so.
        Assert.False(scene.Manager.ToggleEngine());
    }

    [Fact]
    public void Toggling_the_engine_stops_a_running_one_and_starts_a_stopped_one()
    {
        using var scene = new CarScene();
        Assert.True(scene.Vehicle.EngineRunning);
        Assert.True(scene.Manager.ToggleEngine());
        Assert.False(scene.Vehicle.EngineRunning);
        Assert.True(scene.Manager.ToggleEngine());
        Assert.True(scene.Vehicle.EngineRunning);
    }

    [Fact]
    public void Writing_the_engine_off_while_driving_leaves_the_car_rolling_without_drive()
    {
        using var scene = new CarScene();
        scene.ReachSpeed(50);
        scene.Vehicle.Throttle = 1;
        scene.Vehicle.EngineRunning = false;
        // Throttle is still 1 here, so a loss of at least 0.5 in the next second shows that it no
        // longer drives the car, and a loss of at most 5 shows that the car rolls on instead of
        // stopping dead.
        float before = scene.Vehicle.Speed;
        scene.Seconds(1);
        Assert.InRange(scene.Vehicle.Speed, before - 5, before - 0.5f);
        scene.Seconds(2);
        Assert.Equal(0f, scene.Vehicle.EngineSpeed);
    }

    [Theory]
    [InlineData(0, ControlMode.TouchButtons)]
    [InlineData(1, ControlMode.Tilt)]
    [InlineData(2, ControlMode.SteeringWheel)]
    [InlineData(3, ControlMode.Joystick)]
    public void The_control_mode_is_set_by_number_and_lasts_across_scene_loads(int number, ControlMode mode)
    {
        using var scene = new CarScene();
        scene.Manager.SetControlMode(number);
        scene.World.LoadScene("fixture");
        scene.Host.RunFrames(2);
        Assert.Equal(mode, VehicleManager.Of(scene.World).ControlMode);
        Assert.Null(scene.Manager.ActivePlayerVehicle);            // the car went with the old scene
        // Zero bodies and colliders show that the old car also left the physics world, not just
        // the manager.
        Assert.Equal(0, PhysicsWorld.Of(scene.World).BodyCount);
        Assert.Equal(0, PhysicsWorld.Of(scene.World).ColliderCount);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_control_mode_outside_0_to_3_is_refused_and_logged(int number)
    {
        using var scene = new CarScene();
        // Mode 2 is set first, so that the check can tell a refusal that keeps the earlier mode
        // from one that falls back to mode 0.
        scene.Manager.SetControlMode(2);
        scene.Manager.SetControlMode(number);
        Assert.Equal(ControlMode.SteeringWheel, scene.Manager.ControlMode);
        Assert.True(scene.World.Log.Contains($"no on-screen control mode {number}"));
    }

    [Fact]
    public void A_vehicle_without_a_rigid_body_says_so_in_the_log_and_does_nothing()
    {
        using var scene = new CarScene();
        var obj = scene.World.CreateObject("shell");
        var shell = obj.AddComponent<VehicleController>();
        // Full throttle for a second would move a working car, so zero speed and an unchanged
        // position mean the controller stayed idle.
        shell.Throttle = 1;
        scene.Seconds(1);
        Assert.True(scene.World.Log.Contains("a vehicle needs a rigid body"));
        Assert.Equal(0f, shell.Speed);
        Assert.Equal(Vector3.Zero, obj.Position);
    }
}
