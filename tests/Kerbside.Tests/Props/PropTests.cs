/*
 * Steps small worlds built in code and checks how the scene's props turn: the spinners, the
 * components that face the camera, and the orbit camera. Scene fixes the frame time, so a given
 * number of frames is a known stretch of time; WithCamera and BuildOrbit build on it. The orbit
 * tests put touches into InputState before the step that is to read them, and those touches stay
 * down until they are set again. BuildOrbit already runs one step, which counts in the expected
 * numbers.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.world;
using Kerbside.Tests.Engine;

namespace Kerbside.Tests.Props;

public class PropTests
{
    static float Yaw(SceneObject o) => Orientation.YawDegrees(o.Rotation);

    /// <summary>
    /// The angle between the object's up axis and the vertical, from the horizontal length of Up
    /// against its height. It is 0 for an upright object whatever its heading.
    /// </summary>
    static float Tilt(SceneObject o) => MathF.Atan2(new Vector2(o.Up.X, o.Up.Z).Length(), o.Up.Y) * 180f / MathF.PI;

    static (World World, DeterministicHost Host) Scene(float fps = 60f)
    {
        var (world, host) = CodeScenes.Start();
        host.FrameTime = 1f / fps;
        return (world, host);
    }

    [Theory]
    [InlineData(90f, 1f, 90f)]
    [InlineData(-90f, 1f, 270f)]     // the other way round
    [InlineData(90f, 0.5f, 45f)]
    [InlineData(90f, 0f, 0f)]        // game time stands still
    public void The_camera_rotator_turns_at_its_speed_in_game_time(float speed, float timeScale, float yaw)
    {
        var (world, host) = Scene();
        var spinner = world.CreateObject("Spinner");
        spinner.AddComponent(new camerarotator { speed = speed });
        world.Time.TimeScale = timeScale;
        host.RunSeconds(1);
        Assert.Equal(yaw, Yaw(spinner), 1);
    }

    /// <summary>
    /// The curve is 1 throughout and the speed 2, so a frame turns the table 2 degrees: 60 frames
    /// give 120 and 30 frames give 60. Scaling by frame time would make both rows equal and break
    /// this rule.
    /// </summary>
    [Theory]
    [InlineData(60f, 120f)]
    [InlineData(30f, 60f)]    // the same curve and speed: half the frames, half the turn
    public void The_rotator_turns_by_its_curve_per_frame_so_a_slower_frame_rate_turns_it_slower(float fps, float yaw)
    {
        var (world, host) = Scene(fps);
        var table = world.CreateObject("Turntable");
        table.AddComponent(new Rotator { curve = Curve.Of(CurveWrap.Clamp, CurveEase.Linear, (0, 1), (10, 1)), speed = 2 });
        host.RunSeconds(1);
        Assert.Equal(yaw, Yaw(table), 1);
    }

    [Fact]
    public void The_rotator_takes_the_tilt_off_on_its_first_frame_and_keeps_the_heading()
    {
        var (world, host) = Scene();
        var table = world.CreateObject("Turntable");
        table.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, -0.2f);
        float yaw = Yaw(table);
        // A curve that stays at 0 adds no turn, so any change seen after the step comes from
        // taking the tilt off.
        table.AddComponent(new Rotator { curve = Curve.Of(CurveWrap.Clamp, CurveEase.Linear, (0, 0)), speed = 5 });
        host.Step();
        Assert.Equal(0f, Tilt(table), 2);
        Assert.Equal(yaw, Yaw(table), 2);
    }

    static (World World, DeterministicHost Host, SceneObject Camera) WithCamera(Vector3 at)
    {
        var (world, host) = Scene();
        var camera = world.CreateObject("Camera");
        camera.Position = at;
        camera.AddComponent<Camera>();
        return (world, host, camera);
    }

    [Fact]
    public void Looking_at_the_camera_follows_it_every_frame_or_only_once_on_the_first()
    {
        var (world, host, camera) = WithCamera(new Vector3(0, 0, 10));
        var follower = world.CreateObject("Follower");
        follower.AddComponent<LookAtCamera>();
        var once = world.CreateObject("Once");
        once.AddComponent(new LookAtCamera { lookOnlyOnAwake = true });
        host.Step();
        // Seen from the origin, the camera moves from heading 0 on the Z axis to heading 90 on the
        // X axis, which tells the two objects apart after the second step.
        camera.Position = new Vector3(10, 0, 0);
        host.Step();

        Assert.Equal(90f, Yaw(follower), 1);
        Assert.Equal(0f, Yaw(once), 1);   // still facing where the camera was
    }

    [Fact]
    public void Looking_at_the_camera_without_any_camera_leaves_the_object_as_it_was()
    {
        var (world, host) = Scene();
        var sign = world.CreateObject("Sign");
        var placed = Quaternion.CreateFromYawPitchRoll(1f, 0.2f, 0f);
        sign.Rotation = placed;
        var look = sign.AddComponent<LookAtCamera>();
        host.RunFrames(3);
        // The frames cover the component's own update and this line the public call; both must
        // cope with a world that has no camera.
        look.LookCam();
        Assert.Equal(placed, sign.Rotation);
    }

    [Fact]
    public void Looking_towards_the_camera_turns_only_about_the_vertical_even_from_below_it()
    {
        // The camera is 10 m to the side and 30 m up, so facing it fully would tilt the figure by
        // about 72 degrees. The zero tilt below shows that height is ignored.
        var (world, host, camera) = WithCamera(new Vector3(10, 30, 0));
        var figure = world.CreateObject("Figure");
        figure.AddComponent<LookTowardsCam>();
        host.Step();
        Assert.Equal(90f, Yaw(figure), 1);
        Assert.Equal(0f, Tilt(figure), 2);

        // The camera goes: the figure stays as it last turned.
        world.Destroy(camera);
        host.Step();
        Assert.Equal(90f, Yaw(figure), 1);
    }

    // ---- the orbit camera --------------------------------------------------------------------

    sealed class Orbit
    {
        public required World World;
        public required DeterministicHost Host;
        public required InputState Input;
        public required CameraMovement Movement;
        public required SceneObject Rig;
        public Camera? Camera;

        /// <summary>
        /// The place in the argument list becomes the touch's first argument, so a single finger
        /// stays touch 0 from step to step and its movement can be measured.
        /// </summary>
        public void Fingers(params Vector2[] at) => Input.SetTouches(at.Select((p, i) => new Touch(i, p)));

        /// <summary>Runs one physics step's worth of frames (one frame at 50 frames a second).</summary>
        public void Step() => Host.Step();

        /// <summary>
        /// The heading of the rig as seen from the origin, where the car stands. It runs from -180
        /// to 180 with the seam at the rig's starting place, so the difference of two angles holds
        /// only if the rig did not cross the seam between them.
        /// </summary>
        public float Angle => MathF.Atan2(Rig.Position.X, Rig.Position.Z) * 180f / MathF.PI;
    }

    static Orbit BuildOrbit(bool camera = true, bool pivot = true, float fieldOfView = 60f)
    {
        // At 50 frames a second a frame lasts 0.02 s, the same as one physics step, so one
        // Host.Step is one step of the orbit.
        var (world, host) = Scene(fps: 50f);
        var input = new InputState();
        world.SetService(input);
        var car = world.CreateObject("Car");
        var rig = world.CreateObject("Rig");
        rig.Position = new Vector3(0, 2, -6);
        Camera? cam = camera ? rig.AddComponent(new Camera { FieldOfView = fieldOfView }) : null;
        var movement = rig.AddComponent(new CameraMovement { vehicleRoot = pivot ? car : null });
        host.Step();
        return new Orbit { World = world, Host = host, Input = input, Movement = movement, Rig = rig, Camera = cam };
    }

    [Fact]
    public void Left_alone_the_orbit_drifts_slowly_round_the_car_and_widens_the_view_toward_60()
    {
        var orbit = BuildOrbit(fieldOfView: 50f);
        float start = orbit.Angle;
        for (int i = 0; i < 500; i++) orbit.Step();
        // x settles at 5 * 0.02 = 0.1 degree a step.
        Assert.Equal(0.1f, orbit.Movement.x, 3);
        // The turn eases up to 0.1 degree a step, so 500 steps give a little less than 50 degrees.
        // The radius checked next must remain the 6 m of the starting position.
        Assert.InRange(orbit.Angle - start, 20f, 50f);
        Assert.Equal(6f, new Vector2(orbit.Rig.Position.X, orbit.Rig.Position.Z).Length(), 3);
        Assert.Equal(60f, orbit.Camera!.FieldOfView, 1);
    }

    [Fact]
    public void A_one_finger_drag_turns_the_orbit_either_way_and_narrows_the_view()
    {
        var orbit = BuildOrbit();
        orbit.Fingers(new Vector2(400, 300));
        orbit.Step();
        for (int i = 1; i <= 60; i++)
        {
            orbit.Fingers(new Vector2(400 + 10 * i, 300));   // 10 px a step counts as 2
            orbit.Step();
        }
        Assert.InRange(orbit.Movement.x, 6f, 10f);
        // The view closes 2 % of its distance to 50 in a drag step. From 60, sixty steps leave 50
        // + 10 × 0.98^60, about 52.98, so this upper bound is tight and a slightly slower easing
        // fails it.
        Assert.InRange(orbit.Camera!.FieldOfView, 50f, 53f);

        // The finger now goes back the same way, so the turn has to ease from its positive value
        // through zero to nearly -10.
        for (int i = 1; i <= 120; i++)
        {
            orbit.Fingers(new Vector2(1000 - 10 * i, 300));
            orbit.Step();
        }
        Assert.InRange(orbit.Movement.x, -10f, -9f);
    }

    [Fact]
    public void One_resting_finger_keeps_the_turn_and_the_view_as_they_were()
    {
        var orbit = BuildOrbit();
        orbit.Fingers(new Vector2(400, 300));
        orbit.Step();
        orbit.Fingers(new Vector2(402, 300));
        orbit.Step();
        float x = orbit.Movement.x, fov = orbit.Camera!.FieldOfView, angle = orbit.Angle;
        // The turn must differ from the idle value of 0.1; otherwise the equality below could hold
        // because the orbit had fallen back to drifting.
        Assert.NotEqual(0.1f, x);

        for (int i = 0; i < 20; i++) orbit.Step();   // resting at (402, 300)

        Assert.Equal(x, orbit.Movement.x);
        Assert.Equal(fov, orbit.Camera.FieldOfView);
        Assert.Equal(angle + 20 * x, orbit.Angle, 2);   // still circling at the last turn
    }

    [Fact]
    public void Two_fingers_count_as_none()
    {
        var orbit = BuildOrbit(fieldOfView: 52f);
        for (int i = 0; i < 30; i++)
        {
            orbit.Fingers(new Vector2(400 + 10 * i, 300), new Vector2(600 - 10 * i, 300));
            orbit.Step();
        }
        float expected = 0f;
        // This repeats the idle easing, 6 % of the way to 0.1 in a step. It runs 31 times for 30
        // steps because BuildOrbit has already run one.
        for (int i = 0; i < 31; i++) expected += (0.1f - expected) * 0.06f;
        Assert.Equal(expected, orbit.Movement.x, 4);
        // A drag would narrow the view and drifting widens it, so a view above 52 confirms that
        // the fingers were ignored.
        Assert.True(orbit.Camera!.FieldOfView > 52f);
    }

    [Fact]
    public void A_view_of_70_is_pulled_to_60_on_the_first_drag_step_and_then_eased_toward_50()
    {
        var orbit = BuildOrbit(fieldOfView: 70f);
        orbit.Fingers(new Vector2(400, 300));
        orbit.Step();
        Assert.True(orbit.Camera!.FieldOfView > 69f);   // the finger has only just come down
        orbit.Fingers(new Vector2(401, 300));
        orbit.Step();
        // The view is first cut from 70 to 60 and then moved 2 % of the way to 50, which gives
        // 59.8. Easing straight from 70 would give 69.6.
        Assert.Equal(60f + (50f - 60f) * 0.02f, orbit.Camera.FieldOfView, 4);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_camera_or_a_pivot_a_step_only_eases_the_turn(bool camera, bool pivot)
    {
        var orbit = BuildOrbit(camera, pivot);
        // Taken after the step in BuildOrbit, so the comparison covers the ten steps that follow.
        // The turn grows, but the rig must not be moved by it.
        var at = orbit.Rig.Position;
        for (int i = 0; i < 10; i++) orbit.Step();
        Assert.True(orbit.Movement.x > 0);
        Assert.Equal(at, orbit.Rig.Position);
    }
}
