using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.pilot;
using Kerbside.Game.profile;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Level;

/// <summary>
/// One level of a shipped mode's scene, started straight in that scene on the deterministic host
/// with the instructor ready; what each frame shows is sampled by the mode's own run.
/// </summary>
abstract class LevelRun : IDisposable
{
    readonly string _drives;

    protected LevelRun(string scene, string drives, int level, int vehicle)
    {
        _drives = drives;
        GameRun.StartNew();
        GameMode.ChooseStart(scene, level, vehicle);
        World = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir), Platform);
        Host = new DeterministicHost(World);
        BeforeLoad(World);
        World.LoadScene(scene);
        Host.Step();
        Instructor = World.Find("Instructor")!.GetComponent<Instructor>()!;
    }

    public RecordingPlatform Platform { get; } = new();
    public World World { get; }
    public DeterministicHost Host { get; }
    public Instructor Instructor { get; }

    public IEnumerable<string> ErrorLines => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>
    /// Hooks into the world before its scene loads, such as listening to its sounds. It runs inside
    /// the constructor: the run's own fields are set by then, its constructor has not run yet.
    /// </summary>
    protected virtual void BeforeLoad(World world) { }

    /// <summary>The level being played, as the scene's controller has it.</summary>
    protected abstract int LevelIndex { get; }

    /// <summary>Whether the level's complete panel shows.</summary>
    protected abstract bool Completed { get; }

    /// <summary>Notes what the player would see in the frame just run.</summary>
    protected abstract void Sample();

    /// <summary>The drive of this level, as the instructor reads it from the content folder.</summary>
    public InstructorDrive Drive()
    {
        var file = Path.Combine(RepoContent.Dir, "levels", _drives, $"level{LevelIndex}.json");
        return InstructorDrive.Parse(File.ReadAllText(file), out var fault) ?? throw new InvalidOperationException($"{file}: {fault}");
    }

    /// <summary>Lets the instructor drive, optionally its own way, until the complete panel shows.</summary>
    public bool DriveToTheEnd(InstructorDrive? drive = null, double maxSeconds = 150)
    {
        if (drive != null) Instructor.Drive = drive;
        Instructor.Engage();
        return RunUntil(() => Completed, maxSeconds);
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

    public void Dispose() => World.Dispose();
}
