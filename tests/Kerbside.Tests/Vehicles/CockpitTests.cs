/*
 * Checks the Dashboard and the ChaseCamera against a car simulated by CarScene. Two helpers add
 * them to the running world; the tests then change the car's gear, throttle, steering or rotation,
 * run frames, and read the labels, the lever or the camera's place and direction. Both need a
 * frame to catch up with the car, so a Step stands between most changes and their checks. How the
 * camera starts matters: on its first frame, after Snap or after being switched back on, it goes
 * straight behind the car, and otherwise it swings there over many frames.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>What the player sees of the car: dashboard labels, gear lever and chase camera.</summary>
public class CockpitTests
{
    static (Dashboard dash, Text rpm, Text speed, ScrollBar lever) AddDashboard(CarScene scene)
    {
        var hud = scene.World.CreateObject("HUD");
        var rpm = scene.World.CreateObject("gbText", hud).AddComponent<Text>();
        var speed = scene.World.CreateObject("speedtext", hud).AddComponent<Text>();
        var lever = scene.World.CreateObject("gaer", hud).AddComponent<ScrollBar>();
        // The parts are assigned after the component is added, but no frame runs in between, so
        // the dashboard's first frame finds them in place.
        var dash = hud.AddComponent<Dashboard>();
        dash.EngineSpeedText = rpm;
        dash.SpeedText = speed;
        dash.GearLever = lever;
        return (dash, rpm, speed, lever);
    }

    [Fact]
    public void The_dashboard_writes_whole_numbers_for_engine_speed_and_speed_of_the_active_car()
    {
        using var scene = new CarScene();
        var (_, rpm, speed, _) = AddDashboard(scene);
        scene.Host.RunFrames(30);
        Assert.Equal("1000", rpm.Value);
        Assert.Equal("0", speed.Value);

        scene.ReachSpeed(50);
        // ReachSpeed runs physics steps; this frame makes the labels show the speed the car has
        // now, which the expected text is rounded from.
        scene.Host.Step();
        Assert.Equal(((int)MathF.Round(scene.Vehicle.Speed)).ToString(), speed.Value);
        // Parsing throws on a unit or a decimal point, so it also holds the label to a bare whole
        // number.
        Assert.InRange(int.Parse(rpm.Value), 2000, 6500);

        scene.Vehicle.EngineRunning = false;
        // The engine speed is given 60 frames to run down to zero after the engine is switched
        // off.
        scene.Host.RunFrames(60);
        Assert.Equal("0", rpm.Value);
    }

    [Fact]
    public void The_gear_lever_and_the_car_gear_follow_each_other_both_ways()
    {
        using var scene = new CarScene(withInput: true);
        var (_, _, _, lever) = AddDashboard(scene);
        lever.Value = 1;                                            // before the dashboard's first frame: the car wins
        scene.Host.Step();
        // Lever value 0 stands for drive and 1 for reverse. The early pull is overwritten by the
        // car's gear, so a lever left over from the scene cannot put the car in reverse.
        Assert.Equal(0f, lever.Value);

        // From the second frame on, a lever that has moved while the gear has not sets the gear.
        lever.Value = 1;                                            // the player pulls it to reverse
        scene.Host.Step();
        Assert.Equal(Gear.Reverse, scene.Vehicle.Gear);

        scene.Tap(Key.R);                                           // the keyboard puts it back in drive
        scene.Host.Step();
        Assert.Equal(Gear.Drive, scene.Vehicle.Gear);
        Assert.Equal(0f, lever.Value);

        // The gear is changed in code, with neither key nor lever, and the lever has to follow
        // this as well.
        scene.Vehicle.Gear = Gear.Reverse;
        scene.Host.Step();
        Assert.Equal(1f, lever.Value);
    }

    /// <summary>
    /// Returns the component for its settings and the object for its position and rotation; most
    /// tests need just one of them.
    /// </summary>
    static (ChaseCamera chase, SceneObject camera) AddChaseCamera(CarScene scene, float distance, float height, float pitch)
    {
        var camera = scene.World.CreateObject("TorkCam");
        camera.AddComponent<Camera>();
        var chase = camera.AddComponent<ChaseCamera>();
        chase.Distance = distance;
        chase.Height = height;
        chase.Pitch = pitch;
        return (chase, camera);
    }

    [Theory]
    [InlineData(6f, 2.5f, 12f)]
    [InlineData(9f, 4f, 25f)]
    public void The_chase_camera_sits_behind_and_above_the_car_looking_down_by_its_pitch(float distance, float height, float pitch)
    {
        using var scene = new CarScene();
        var (_, camera) = AddChaseCamera(scene, distance, height, pitch);
        // Turned before the camera's first frame, so it starts straight behind the car. Turned
        // later, it would still be swinging round after three frames.
        scene.Body.Rotation = Heading.Rotation(MathF.PI / 2);        // facing +x
        scene.Host.RunFrames(3);

        // Behind a car facing +x is towards -x. With distance 6 and height 2.5 the camera belongs
        // 6 m back and 2.5 m up from the car's position.
        var expected = scene.Car.Position + new Vector3(-distance, height, 0);
        Assert.True(Vector3.Distance(expected, camera.Position) < 0.01f, $"camera at {camera.Position}, expected {expected}");
        var look = Vector3.Transform(Vector3.UnitZ, camera.Rotation);
        // A unit vector tipped down by the pitch has a height of minus its sine: about -0.208 for
        // 12 degrees and -0.423 for 25.
        Assert.Equal(-MathF.Sin(pitch * MathF.PI / 180), look.Y, 0.001f);
        Assert.True(look.X > 0.5f, "looks the way the car faces");
    }

    [Fact]
    public void The_chase_camera_keeps_a_car_driving_at_sixty_frames_a_second_steady_in_view()
    {
        using var scene = new CarScene();
        var (_, camera) = AddChaseCamera(scene, 6, 2.5f, 12);
        scene.Vehicle.Throttle = 1;
        scene.Host.RunFrames(120);
        // The offsets are compared with the first one, not with their neighbour, so a slow drift
        // that adds up to 5 mm over the 60 frames fails as well as a jitter.
        var offsets = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            scene.Host.Step();
            offsets.Add(scene.Car.Position - camera.Position);
        }
        // Drawn straight ahead, the car keeps its place on screen frame after frame.
        foreach (var offset in offsets) Assert.True(Vector3.Distance(offsets[0], offset) < 0.005f, $"{offset} against {offsets[0]}");
    }

    [Fact]
    public void The_chase_camera_swings_round_behind_a_turning_car_smoothly()
    {
        using var scene = new CarScene();
        var (chase, camera) = AddChaseCamera(scene, 6, 2.5f, 12);
        // Uses up the first frame's jump behind the car, so the turn that follows has to be a
        // swing.
        scene.Host.RunFrames(2);
        scene.Body.Rotation = Heading.Rotation(MathF.PI / 2);
        scene.Host.Step();
        float first = Heading.Of(camera.Rotation);
        // The car turned by 1.57 radians at once; after one frame the camera may have covered at
        // most 0.5 of them, but must have begun.
        Assert.InRange(first, 0.01f, 0.5f);                         // starts to swing, does not jump
        scene.Host.RunFrames(90);
        Assert.Equal(MathF.PI / 2, Heading.Of(camera.Rotation), 0.01f);

        // Snap comes before the turn and takes effect on the next frame: the camera covers the
        // whole quarter turn back in one step, where it swung before.
        chase.Snap();
        scene.Body.Rotation = Heading.Rotation(0);
        scene.Host.Step();
        Assert.Equal(0f, Heading.Of(camera.Rotation), 0.001f);
    }

    [Fact]
    public void A_cut_scene_camera_switched_on_takes_the_view_and_the_chase_camera_back_on_cuts_straight_behind_the_car()
    {
        using var scene = new CarScene();
        var (_, chase) = AddChaseCamera(scene, 6, 2.5f, 12);
        var cut = scene.World.CreateObject("CutScene");
        // Switched off before it gets its Camera, so the cut scene cannot take the view while the
        // world settles.
        cut.SetActive(false);
        cut.AddComponent(new Camera { Depth = 10 });
        scene.Host.RunFrames(2);
        Assert.Same(chase, Camera.Main(scene.World)!.Owner);

        cut.SetActive(true);
        // No frame is run before this: the choice of the main camera follows the switch at once.
        // Both cameras are on here, and the greater Depth wins.
        Assert.Same(cut, Camera.Main(scene.World)!.Owner);
        // Hidden while the car is put somewhere else, facing another way.
        chase.SetActive(false);
        scene.Body.Rotation = Heading.Rotation(MathF.PI / 2);
        scene.Host.RunFrames(3);
        Assert.Same(cut, Camera.Main(scene.World)!.Owner);

        cut.SetActive(false);
        chase.SetActive(true);
        // One frame must be enough. A camera that resumed its old swing would still be far from
        // the car's new heading.
        scene.Host.Step();
        Assert.Same(chase, Camera.Main(scene.World)!.Owner);
        Assert.Equal(MathF.PI / 2, Heading.Of(chase.Rotation), 0.001f);
    }

    [Fact]
    public void Where_the_scene_asks_the_chase_camera_looks_back_over_a_car_while_it_backs_up_and_forward_once_it_drives_on()
    {
        using var scene = new CarScene();
        var (chase, camera) = AddChaseCamera(scene, 6, 2.5f, 12);
        chase.LookBackWhenReversing = true;
        scene.Vehicle.Gear = Gear.Reverse;
        // In reverse but standing, the view stays behind the car.
        scene.Host.RunFrames(30);
        // The camera follows at 6 m, so 5 m leaves room for small differences while still telling
        // behind from in front.
        Assert.True(camera.Position.Z < scene.Car.Position.Z - 5, $"{camera.Position}");

        // With reverse engaged the throttle drives the car backwards, and this movement, not the
        // gear alone, turns the view.
        scene.Vehicle.Throttle = 1;
        scene.Host.RunFrames(120);
        Assert.True(chase.IsLookingBack);
        Assert.True(camera.Position.Z > scene.Car.Position.Z + 5, $"in front of the car: {camera.Position} against {scene.Car.Position}");
        Assert.True(Vector3.Transform(Vector3.UnitZ, camera.Rotation).Z < -0.9f, "looking the way the car goes");

        scene.Vehicle.Gear = Gear.Drive;
        // The throttle is still down, so the car first loses its backward speed and then drives
        // on; 180 frames cover that and the swing back.
        scene.Host.RunFrames(180);
        Assert.False(chase.IsLookingBack);
        Assert.True(camera.Position.Z < scene.Car.Position.Z - 5, $"{camera.Position}");

        // Without the setting, a backing car is followed from behind all the way.
        chase.LookBackWhenReversing = false;
        scene.Vehicle.Gear = Gear.Reverse;
        scene.Host.RunFrames(240);
        // Proves that the car really is backing up; a standing car would also be seen from behind
        // and the next check would say nothing.
        Assert.True(scene.Vehicle.ForwardSpeed < -1);
        Assert.True(camera.Position.Z < scene.Car.Position.Z - 5, $"{camera.Position}");
    }

    public static TheoryData<string, Vector3, Vector3, int, float> Solids => new()
    {
        // case, where the first solid stands (its foot), its size, how many stand in a row 5 m apart along the car's way, how hard the car steers (-1 full left)
        { "a house wall behind the standing car", new Vector3(0, 0, -4), new Vector3(14, 6, 0.4f), 1, 0f },
        { "a lamp post behind the standing car", new Vector3(0.1f, 0, -3.5f), new Vector3(0.25f, 5.5f, 0.25f), 1, 0f },
        // Turning away from it swings the camera round behind the car and into the wall.
        { "a wall alongside as the car turns away from it", new Vector3(3.2f, 0, 10), new Vector3(0.4f, 4, 60), 1, -1f },
        { "lamp posts alongside as the car turns away from them", new Vector3(3.2f, 0, -4), new Vector3(0.25f, 5.5f, 0.25f), 6, -1f },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void The_chase_camera_never_looks_from_inside_a_solid_or_through_one_keeps_the_car_in_view_and_eases_back_out_smoothly(
        string @case, Vector3 foot, Vector3 size, int count, float steer)
    {
        using var scene = new CarScene();
        // At 7.2 m the camera's usual place lies beyond the solids behind the car: the house
        // wall's near face is 3.8 m behind the car's centre, so the camera has to come in.
        AddChaseCamera(scene, 7.2f, 3f, 14f);
        var camera = scene.World.Find("TorkCam")!;
        var solids = new List<SolidBox>();
        // A foot is the middle of a solid's base, while Box takes its centre, hence the lift by
        // half the height. Six posts from z = -4 stand at -4, 1, 6, 11, 16 and 21.
        for (int i = 0; i < count; i++)
            solids.Add(SolidBox.Of(scene.Scene.Box($"Solid{i}", foot + new Vector3(0, size.Y / 2, 5 * i), size).GetComponent<BoxCollider>()!));
        var carBox = scene.Car.GetComponent<BoxCollider>()!;
        scene.Host.RunFrames(2);
        // Steering and throttle come after the camera has settled, so the moving cases begin from
        // a camera straight behind.
        scene.Vehicle.Steering = steer;
        if (steer != 0) scene.Vehicle.Throttle = 0.5f;

        float? last = null;
        // The largest change of distance in one frame, outwards and inwards. Going from 4.0 m to
        // 4.1 m records 0.1 m outwards, which is allowed for a turning car (0.15 m) but not for a
        // standing one (0.001 m).
        float farthestOut = 0, pulledIn = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            scene.Host.Step();
            // Seen from the camera, the car's roof is in plain view: nothing solid on the way to it.
            var roof = scene.Car.Position with { Y = SolidBox.Of(carBox).Top };
            foreach (var solid in solids)
            {
                Assert.False(solid.Contains(camera.Position), $"{@case}: frame {frame}: the camera at {camera.Position} is inside a solid");
                // Entry is asked about the line from the roof to the camera; null means that the
                // line does not enter the solid.
                Assert.True(solid.Entry(roof, camera.Position) == null,
                            $"{@case}: frame {frame}: the camera at {camera.Position} looks at the car through a solid");
            }
            // And the car stays in the middle of the picture, however close the camera came in.
            var toCar = Vector3.Normalize(scene.Car.Position + Vector3.UnitY * 0.7f - camera.Position);
            // Rounding can lift the dot product of two unit vectors just above 1, where Acos gives
            // NaN, and the check below would fail for a car in dead centre. The clamp prevents
            // that.
            float offCentre = MathF.Acos(Math.Clamp(Vector3.Dot(toCar, camera.Forward), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(offCentre < 20f, $"{@case}: frame {frame}: the car is {offCentre:0} degrees off the middle of the view");
            float behind = Vector3.Distance(camera.Position, roof);
            // The first frame has nothing to be compared with, so it only sets the distance for
            // the next one.
            if (last is { } before)
            {
                farthestOut = MathF.Max(farthestOut, behind - before);
                pulledIn = MathF.Max(pulledIn, before - behind);
            }
            last = behind;
        }
        // Standing, the camera holds still where it was pulled in; once the way clears it goes back
        // out a little a frame, not in a jump, so passing a post does not make it shake.
        Assert.True(farthestOut <= (steer == 0 ? 0.001f : 0.15f), $"{@case}: the camera went {farthestOut:0.###} m farther from the car in one frame");
        // Inward movement is limited for the standing car alone. While turning, the camera may
        // come in as fast as it must to stay out of a solid.
        if (steer == 0) Assert.True(pulledIn <= 0.001f, $"{@case}: the standing camera moved {pulledIn:0.###} m in");
    }
}
