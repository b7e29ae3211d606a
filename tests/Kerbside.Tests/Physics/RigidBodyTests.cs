/*
 * Runs the rigid-body simulation through small scenes built in code and checks where bodies end
 * up, how fast they go and which reports their objects receive. A test creates its own
 * PhysicsScene, places boxes and movers in it, sets velocities, then advances time and asserts.
 * Steps moves time by whole physics steps of 0.02 s, so 50 steps are one second; Host.RunFrames
 * and Host.Step move it by drawn frames, 60 a second here. Bodies keep their velocity between
 * calls, so the order of writes and steps decides each expected position.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The wall's near face is at 10 - 0.5 = 9.5 and the car reaches 1 m ahead of its centre, so it
    /// must stop near x = 8.5. Unhindered, 100 steps at 8 m/s would carry it 16 m, which leaves
    /// plenty of steps pressed against the wall in which a repeated report would show up.
    /// </summary>
    [Fact]
    public void Two_solid_bodies_report_collision_begin_once_per_touch_to_both_with_the_other_tag()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("wall", new Vector3(10, 0, 0), new Vector3(1, 2, 8), "hurdle");
        var car = scene.Mover("car", Vector3.Zero, new Vector3(2, 1, 2));
        // Both sides need their own log, because each must be told the tag of the other one.
        var carLog = car.AddComponent<ReportLog>();
        var wallLog = wall.AddComponent<ReportLog>();
        var body = car.GetComponent<RigidBody>()!;

        body.Velocity = new Vector3(8, 0, 0);
        scene.Steps(100);
        Assert.Equal(["hit hurdle"], carLog.Lines);
        Assert.Equal(["hit Player"], wallLog.Lines);
        Assert.InRange(body.Position.X, 8.3f, 8.55f);        // stopped at the wall, not through it

        // Backing off for 30 steps at 3 m/s opens a gap of 1.8 m, which ends the first touch. The
        // 60 steps at 6 m/s could cover 7.2 m, so the car surely meets the wall again and a second
        // line is due.
        body.Velocity = new Vector3(-3, 0, 0);
        scene.Steps(30);
        body.Velocity = new Vector3(6, 0, 0);
        scene.Steps(60);
        Assert.Equal(["hit hurdle", "hit hurdle"], carLog.Lines);
    }

    /// <summary>
    /// At 40 m/s the body covers 0.8 m in a step, four times the wall's 0.2 m thickness, and one
    /// second would take it to x = 40. Ending short of the wall's centre at x = 10 shows that the
    /// wall held it.
    /// </summary>
    [Fact]
    public void A_fast_body_does_not_pass_through_a_thin_wall()
    {
        using var scene = new PhysicsScene();
        scene.Box("wall", new Vector3(10, 0, 0), new Vector3(0.2f, 2, 8), "wall");
        var car = scene.Mover("car", Vector3.Zero, new Vector3(1.8f, 1, 4.2f));
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(40, 0, 0);
        scene.Steps(50);
        Assert.True(car.Position.X < 10, $"passed the wall: {car.Position}");
    }

    [Fact]
    public void Writing_the_object_pose_teleports_the_body_and_keeps_its_velocity()
    {
        using var scene = new PhysicsScene();
        scene.Box("finish", new Vector3(50, 0, 50), new Vector3(4, 1, 4), "finish", trigger: true);
        var car = scene.Mover("car", new Vector3(0, 0.3f, 0), new Vector3(2, 1, 2));
        var log = car.AddComponent<ReportLog>();
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 5);
        scene.Steps(10);

        // Object and body both get the new pose, after ten steps that had already moved the car 1
        // m. The quarter turn changes only the heading: velocity is in world axes and must still
        // point along +z.
        car.Position = new Vector3(50, 0.3f, 50);
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        body.Position = car.Position;
        body.Rotation = car.Rotation;
        scene.Steps(1);

        // One step at 5 m/s adds 0.1 m, hence z = 50.1. A body smoothly pulled from its old place
        // would be far from that, and height must stay at 0.3.
        Assert.Equal(50f, body.Position.X, 0.01f);
        Assert.Equal(50.1f, body.Position.Z, 0.01f);
        Assert.Equal(0.3f, body.Position.Y, 0.0001f);
        Assert.Equal(new Vector3(0, 0, 5), body.Velocity);
        Assert.Equal(1f, Vector3.Dot(body.Forward, Vector3.UnitX), 0.001f);
        scene.Steps(2);
        Assert.Contains("enter finish", log.Lines);
    }

    /// <summary>
    /// The first entry is the undamped reference and must keep its 50 km/h, about 13.89 m/s. The
    /// comparison is strict between neighbours, so the list must stay in ascending order: 0.0001
    /// must already cost some speed, and 15 and 20 may not both bring the body to a full stop.
    /// </summary>
    [Fact]
    public void Drag_slows_harder_the_higher_it_is_for_every_value_the_game_sets()
    {
        float[] drags = [0f, 0.0001f, 0.01f, 4f, 10f, 15f, 20f];
        var speeds = new List<float>();
        foreach (var drag in drags)
        {
            using var scene = new PhysicsScene();
            var body = scene.Mover("car", Vector3.Zero, new Vector3(2, 1, 4)).GetComponent<RigidBody>()!;
            body.Velocity = new Vector3(0, 0, 50 / 3.6f);
            body.Drag = drag;
            scene.Steps(10);
            speeds.Add(body.Speed);
        }
        Assert.Equal(50 / 3.6f, speeds[0], 0.001f);
        for (int i = 1; i < speeds.Count; i++)
            Assert.True(speeds[i] < speeds[i - 1], $"drag {drags[i]} left {speeds[i]} m/s, not less than drag {drags[i - 1]}'s {speeds[i - 1]}");
    }

    [Fact]
    public void A_body_frozen_on_every_axis_stays_put_when_pushed_or_hit_but_can_still_be_placed()
    {
        using var scene = new PhysicsScene();
        var parked = scene.Mover("parked", new Vector3(0, 0, 0), new Vector3(2, 1, 4));
        var body = parked.GetComponent<RigidBody>()!;
        // Velocity and spin are set before freezing, so the freeze has to cancel motion that
        // already exists as well as refuse new pushes.
        body.Velocity = new Vector3(3, 0, 0);
        body.AngularVelocity = 1;
        body.FreezeAll = true;
        // The gap between the boxes is 8 - 1 - 1 = 6 m, which the rammer closes in 0.6 s, or 30
        // steps. The loop of 60 steps therefore covers pushing alone and then pushing together
        // with the impact.
        var rammer = scene.Mover("rammer", new Vector3(-8, 0, 0), new Vector3(2, 1, 2), "Other", mass: 5000);
        rammer.GetComponent<RigidBody>()!.Velocity = new Vector3(10, 0, 0);
        for (int i = 0; i < 60; i++)
        {
            body.AddForce(new Vector3(1e6f, 0, 0));
            body.AddTorque(1e6f);
            scene.Steps(1);
        }
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.Equal(Quaternion.Identity, body.Rotation);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // Writing the position is placement, not motion, so it works while frozen, and the steps
        // must carry it over to the object exactly.
        body.Position = new Vector3(30, 0, 0);
        scene.Steps(5);
        Assert.Equal(new Vector3(30, 0, 0), body.Position);
        Assert.Equal(new Vector3(30, 0, 0), parked.Position);
    }

    /// <summary>Moves its object along +x by a fixed amount every frame, like an animated carrier.</summary>
    sealed class Conveyor : Component
    {
        /// <summary>
        /// At 60 frames a second 0.05 m a frame makes 3 m/s, so the carrier is at x = 6 after 120
        /// frames.
        /// </summary>
        public float MetresPerFrame = 0.05f;
        protected override void OnFrame() => Owner.Position += new Vector3(MetresPerFrame, 0, 0);
    }

    [Fact]
    public void A_body_under_a_moving_carrier_is_carried_along_and_keeps_its_own_motion()
    {
        using var scene = new PhysicsScene();
        var carrier = scene.World.CreateObject("carrier");
        var conveyor = carrier.AddComponent<Conveyor>();
        var car = scene.Mover("car", new Vector3(0, 1, 0), new Vector3(2, 1, 4));
        car.SetParent(carrier);
        var body = car.GetComponent<RigidBody>()!;

        scene.Host.RunFrames(120);                              // 2 s at 60 frames a second
        Assert.Equal(carrier.Position.X, car.Position.X, 0.02f);
        Assert.Equal(1f, car.Position.Y, 0.001f);

        // Driving on the carrier adds to the ride instead of fighting it.
        body.Velocity = new Vector3(0, 0, 2);
        // Measured from here, 60 frames should give 3 m of ride along x and 2 m of the body's own
        // travel along z. The x tolerance is a little over one frame of carrier movement.
        float startX = car.Position.X, startZ = car.Position.Z;
        scene.Host.RunFrames(60);
        Assert.Equal(60 * conveyor.MetresPerFrame, car.Position.X - startX, 0.06f);
        Assert.Equal(2f, car.Position.Z - startZ, 0.1f);

        // Once the carrier stops, the body is free.
        conveyor.Enabled = false;
        scene.Steps(1);                                         // the last carried frame is taken up by the next step
        body.Velocity = new Vector3(-4, 0, 0);
        float stopX = body.Position.X;
        scene.Steps(50);
        Assert.Equal(stopX - 4f, body.Position.X, 0.05f);
    }

    /// <summary>
    /// Six frames pass for every five physics steps, so showing the raw step positions would give
    /// five jumps of 0.24 m and one standstill. An even 0.2 m a frame is possible only if the drawn
    /// pose is blended between steps.
    /// </summary>
    [Fact]
    public void At_sixty_frames_a_second_a_steady_body_is_drawn_moving_the_same_distance_every_frame()
    {
        using var scene = new PhysicsScene(framesPerSecond: 60);
        var car = scene.Mover("car", Vector3.Zero, new Vector3(2, 1, 4));
        var body = car.GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(0, 0, 12);
        scene.Host.RunFrames(10);
        float last = car.Position.Z;
        for (int frame = 0; frame < 120; frame++)
        {
            scene.Host.Step();
            float moved = car.Position.Z - last;
            last = car.Position.Z;
            Assert.InRange(moved, 0.19f, 0.21f);                 // 12 m/s over 1/60 s
        }
        // The body itself is exactly where the last physics step left it.
        Assert.True(body.Position.Z >= car.Position.Z);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_the_body_and_reports_to_the_body_object_too()
    {
        using var scene = new PhysicsScene();
        scene.Box("volume", new Vector3(0, 0, 10), new Vector3(6, 1, 2), "arrow", trigger: true);
        var car = scene.Mover("car", Vector3.Zero, new Vector3(2, 1, 4));
        var sensor = scene.World.CreateObject("sensor", car);
        sensor.LocalPosition = new Vector3(0, 0, 3);
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var carLog = car.AddComponent<ReportLog>();
        var sensorLog = sensor.AddComponent<ReportLog>();
        car.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 2);

        // After 148 steps the car has gone 5.92 m: its nose is at 7.92 and the sensor's centre at
        // 8.92, while the volume begins at 9. Only the sensor's own extent reaches in, so the
        // car's report must come from the child.
        scene.Steps(148);                                         // the nose sensor reaches the volume, the car's own box not yet
        Assert.Equal(["enter arrow"], sensorLog.Without("stay"));
        Assert.Equal(["enter arrow"], carLog.Without("stay"));
        Assert.Equal(3f, sensor.Position.Z - car.Position.Z, 0.001f);
        Assert.Same(car.GetComponent<RigidBody>(), box.AttachedBody);
    }

    [Fact]
    public void Numbers_that_are_not_finite_are_refused_and_leave_the_body_moving_normally()
    {
        using var scene = new PhysicsScene();
        var body = scene.Mover("car", Vector3.Zero, new Vector3(2, 1, 4)).GetComponent<RigidBody>()!;
        body.Velocity = new Vector3(1, 0, 0);
        // Each refused write must leave the earlier value in place: velocity stays 1 m/s, giving 1
        // m in 50 steps, and mass stays at Mover's default of 1000. The mass of -3 is finite, but
        // is refused as well.
        body.Velocity = new Vector3(float.NaN, 0, 0);
        body.AngularVelocity = float.PositiveInfinity;
        body.Drag = float.NaN;
        body.Mass = -3;
        body.AddForce(new Vector3(float.NaN, 0, 0));
        body.Position = new Vector3(float.NaN, 0, 0);
        scene.Steps(50);
        Assert.Equal(1f, body.Position.X, 0.01f);
        Assert.Equal(0f, body.Drag);
        Assert.Equal(1000f, body.Mass);
    }
}
