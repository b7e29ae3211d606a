using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.modes.parking;
using Kerbside.Game.modes.school;
using Kerbside.Game.profile;
using Kerbside.Game.Scenes;
using Kerbside.Tests.Content;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Parking;

/// <summary>
/// One level of the shipped parking scene, started straight in its scene on the deterministic
/// host, with a record of what the player would have seen of the hits, the gear and the rides.
/// </summary>
sealed class ParkingRun : IDisposable
{
    public ParkingRun(int level, int vehicle = 0)
    {
        RunState.Reset();
        Selection.Choose(GameScenes.Parking, level, vehicle);
        World = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir), Platform);
        Host = new DeterministicHost(World);
        World.LoadScene(GameScenes.Parking);
        Host.Step();
        Controller = gameplay3.instance ?? throw new InvalidOperationException("the parking controller did not register");
        Instructor = World.Find("Instructor")!.GetComponent<Instructor>()!;
        Car = Controller.players[vehicle];
        Rules = Car.GetComponent<player3>()!;
    }

    public RecordingPlatform Platform { get; } = new();
    public World World { get; }
    public DeterministicHost Host { get; }
    public gameplay3 Controller { get; }
    public Instructor Instructor { get; }
    public SceneObject Car { get; }
    public player3 Rules { get; }

    /// <summary>Whether the HUD ever showed reverse, and whether the car was ever in reverse.</summary>
    public bool ShowedReverse { get; private set; }
    public bool WasInReverse { get; private set; }

    /// <summary>Game seconds the car was hidden for a ride, in total.</summary>
    public double SecondsCarried { get; private set; }

    /// <summary>Whether the failure panel was ever shown.</summary>
    public bool Failed { get; private set; }

    public IEnumerable<string> ErrorLines => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public InstructorDrive Drive()
    {
        var file = Path.Combine(RepoContent.Dir, "levels", "parking", $"level{Controller.levelindex}.json");
        return InstructorDrive.Parse(File.ReadAllText(file), out var fault) ?? throw new InvalidOperationException($"{file}: {fault}");
    }

    /// <summary>Lets the driver drive, optionally its own way, until the complete panel shows.</summary>
    public bool DriveToTheEnd(InstructorDrive? drive = null, double maxSeconds = 120)
    {
        if (drive != null) Instructor.Drive = drive;
        Instructor.Engage();
        return RunUntil(() => Controller.panels[0].ActiveSelf, maxSeconds);
    }

    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        for (int frame = 0; frame < maxSeconds * 60; frame++)
        {
            if (condition()) return true;
            Host.Step();
            Sample();
        }
        return condition();
    }

    // After a restart the level's controller and cars are new ones.
    void Sample()
    {
        var gc = gameplay3.instance ?? Controller;
        var car = gc.players[VehicleSelectionN._index];
        ShowedReverse |= gc.R!.ActiveInHierarchy;
        WasInReverse |= car.GetComponent<VehicleController>() is { Gear: Gear.Reverse };
        Failed |= gc.panels[1].ActiveSelf;
        if (!car.ActiveSelf) SecondsCarried += World.Time.DeltaTime;
    }

    public void Dispose() => World.Dispose();
}
