using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.guidance;
using Kerbside.Game.level;
using Kerbside.Game.pilot;
using Kerbside.Tests.Level;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Guidance;

/// <summary>Guidance whose state a test sets by hand.</summary>
sealed class FakeGuidance : IGuidance
{
    public GuidanceState? Current { get; set; }

    /// <summary>A state on a straight way north from <paramref name="from"/>, with whatever the test changes.</summary>
    public static GuidanceState Straight(Vector3 from, float length = 30f, Manoeuvre next = Manoeuvre.Follow, string instruction = "Follow the road",
                                         float limit = 50f, params Beacon[] beacons)
    {
        var path = Enumerable.Range(0, (int)(length / 2) + 1).Select(i => from + new Vector3(0, 0, 2 * i)).ToList();
        return new GuidanceState(path[2], path, length + 20, instruction, next, 20, GuidanceGear.Drive, GuidanceIndicator.Off,
                                 null, null, limit, path[^1], beacons);
    }
}

/// <summary>
/// Guidance that follows the car along a level's drive, as the game's does: the next 30 m of the
/// route from where the car is on it, the metres left, the route's end as the destination with a
/// beacon over it. Worked out again at the end of every frame.
/// </summary>
sealed class RouteGuidance : IGuidance
{
    readonly RouteTracker _route;
    readonly Func<SceneObject?> _car;

    public RouteGuidance(World world, InstructorDrive drive, BeaconKind goal = BeaconKind.Finish)
    {
        _route = new RouteTracker(drive);
        _car = () => VehicleManager.Of(world).ActivePlayerVehicle?.Owner;
        var (end, _) = _route.At(_route.Length);
        var goalPoint = new Vector3(end.X, 0, end.Y);
        world.FrameEnded += () =>
        {
            if (Off || _car() is not { } car) { Current = null; return; }
            float s = _route.Locate(new Vector2(car.Position.X, car.Position.Z));
            var path = new List<Vector3>();
            for (float d = 0; d <= 30f && s + d <= _route.Length; d += 2f)
            {
                var (p, _) = _route.At(s + d);
                path.Add(new Vector3(p.X, 0, p.Y));
            }
            if (path.Count < 2) { Current = null; return; }
            Current = new GuidanceState(path[^1], path, _route.Length - s, "Follow the road", Manoeuvre.Follow, 30, GuidanceGear.Drive,
                                        GuidanceIndicator.Off, null, null, 50, goalPoint, [new Beacon(goalPoint, goal)]);
        };
    }

    /// <summary>Guidance turned off: nothing to show.</summary>
    public bool Off { get; set; }

    public GuidanceState? Current { get; private set; }
}

/// <summary>A level of any mode with guidance of a test's making, its engine started so the HUD shows.</summary>
sealed class GuidedRun : LevelRun
{
    public GuidedRun(string scene, string drives, int level) : base(scene, drives, level, 0)
    {
        Assert.True(Controller.EngineButton!.GetComponent<Button>()!.Press(), "the start-engine button could not be pressed");
        Host.Step();
    }

    public LevelController Controller => LevelController.Of(World) ?? throw new InvalidOperationException("the scene has no level controller");

    protected override int LevelIndex => Controller.levelindex;
    protected override bool Completed => Controller.panels[0].ActiveSelf;
    protected override void Sample() { }

    public void Guide(IGuidance guidance) => World.SetService(guidance);

    public T Only<T>() where T : Component => World.FindComponents<T>().Single();

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }
}
