using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.level;
using Kerbside.Game.modes.school;
using Kerbside.Game.profile;
using Kerbside.Game.Scenes;
using Kerbside.Tests.Content;
using Kerbside.Tests.Level;

namespace Kerbside.Tests.School;

/// <summary>
/// One lesson of the shipped driving school, started straight in its scene on the deterministic
/// host, with a record of everything the player would have seen and heard of the rules.
/// </summary>
sealed class CourseRun : IDisposable
{
    readonly List<(SceneObject Object, string Name)> _watched = new();
    readonly Dictionary<string, int> _shown = new(StringComparer.Ordinal);
    readonly HashSet<SceneObject> _wasActive = new();

    public CourseRun(int level, int vehicle = 0)
    {
        RunState.Reset();
        Selection.Choose(GameScenes.DrivingSchool, level, vehicle);
        World = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir), Platform);
        Host = new DeterministicHost(World);
        AudioSettings.Of(World).Played += s => Voices.Add(s.Owner.Path);
        World.LoadScene(GameScenes.DrivingSchool);
        Host.Step();
        Controller = gameplay.insstance ?? throw new InvalidOperationException("the school's controller did not register");
        Instructor = World.Find("Instructor")!.GetComponent<Instructor>()!;
        Car = Controller.players[vehicle];
        Rules = Car.GetComponent<player>()!;
        // Every object the rules show as feedback, by the name of the field that holds it.
        foreach (var (name, obj) in FeedbackObjects()) if (obj != null) _watched.Add((obj, name));
    }

    public RecordingPlatform Platform { get; } = new();
    public World World { get; }
    public DeterministicHost Host { get; }
    public gameplay Controller { get; }
    public Instructor Instructor { get; }
    public SceneObject Car { get; }
    public player Rules { get; }

    /// <summary>Paths of the sound sources played, in order.</summary>
    public List<string> Voices { get; } = new();

    public int Played(SoundSource? source) => source == null ? 0 : Voices.Count(v => v == source.Owner.Path);

    /// <summary>How often a feedback object was switched on, by its field name (for example "satyline").</summary>
    public int Shown(string field) => _shown.GetValueOrDefault(field);

    public IEnumerable<string> ErrorLines => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    /// <summary>The drive of this lesson, as the instructor reads it from the content folder.</summary>
    public InstructorDrive Drive()
    {
        var file = Path.Combine(RepoContent.Dir, "levels", "school", $"level{Controller.levelindex}.json");
        return InstructorDrive.Parse(File.ReadAllText(file), out var fault) ?? throw new InvalidOperationException($"{file}: {fault}");
    }

    /// <summary>Lets the instructor drive, optionally its own way, until the complete panel shows.</summary>
    public bool DriveToTheEnd(InstructorDrive? drive = null, double maxSeconds = 150)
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

    void Sample()
    {
        foreach (var (obj, name) in _watched)
        {
            bool active = obj.ActiveSelf;
            if (active && _wasActive.Add(obj)) _shown[name] = _shown.GetValueOrDefault(name) + 1;
            else if (!active) _wasActive.Remove(obj);
        }
    }

    IEnumerable<(string, SceneObject?)> FeedbackObjects()
    {
        var gc = Controller;
        yield return ("Warning", gc.Warning);
        yield return ("arrowimage", gc.arrowimage);
        yield return ("ruleimage", gc.ruleimage);
        yield return ("notfollow", gc.notfollow);
        yield return ("younotfollow1", gc.younotfollow1);
        yield return ("arrowImage1", gc.arrowImage1);
        yield return ("roleimage1", gc.roleimage1);
        yield return ("satyline", gc.satyline);
        yield return ("stophere", gc.stophere);
        yield return ("spedlimet", gc.spedlimet);
        yield return ("followedrulepanel", Rules.followedrulepanel);
        yield return ("notfollowedrulepanel", Rules.notfollowedrulepanel);
        yield return ("notfollowimage", Rules.notfollowimage);
        yield return ("greatjobimage", Rules.greatjobimage);
        yield return ("GO", Rules.GO);
    }

    public void Dispose() => World.Dispose();
}
