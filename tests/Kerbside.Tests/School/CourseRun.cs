using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.level;
using Kerbside.Game.modes.school;
using Kerbside.Tests.Level;
using Kerbside.Game.boot;
using Kerbside.Vehicles;

namespace Kerbside.Tests.School;

/// <summary>
/// One lesson of the shipped driving school, started straight in its scene on the deterministic
/// host, with a record of everything the player would have seen and heard of the rules.
/// </summary>
sealed class CourseRun : LevelRun
{
    readonly List<(SceneObject Object, string Name)> _watched = new();
    readonly Dictionary<string, int> _shown = new(StringComparer.Ordinal);
    readonly HashSet<SceneObject> _wasActive = new();

    public CourseRun(int level, int vehicle = 0) : base(GameScenes.DrivingSchool, "school", level, vehicle)
    {
        Controller = gameplay.insstance ?? throw new InvalidOperationException("the school's controller did not register");
        Car = Controller.players[vehicle];
        Rules = Car.GetComponent<player>()!;
        // Every object the rules show as feedback, by the name of the field that holds it.
        foreach (var (name, obj) in FeedbackObjects()) if (obj != null) _watched.Add((obj, name));
    }

    /// <summary>A lesson with player devices: the input a test writes into, and the car it drives.</summary>
    public static (CourseRun Run, InputState Input, VehicleController Car) Seat(int lesson)
    {
        var run = new CourseRun(lesson);
        var input = new InputState();
        run.World.SetService(input);
        return (run, input, run.Car.GetComponent<VehicleController>()!);
    }

    // Sounds are heard from the scene's first frame on.
    protected override void BeforeLoad(World world) => AudioSettings.Of(world).Played += s => Voices.Add(s.Owner.Path);

    public gameplay Controller { get; }
    public SceneObject Car { get; }
    public player Rules { get; }

    /// <summary>Paths of the sound sources played, in order.</summary>
    public List<string> Voices { get; } = new();

    public int Played(SoundSource? source) => source == null ? 0 : Voices.Count(v => v == source.Owner.Path);

    /// <summary>How often a feedback object was switched on, by its field name (for example "satyline").</summary>
    public int Shown(string field) => _shown.GetValueOrDefault(field);

    protected override int LevelIndex => Controller.levelindex;
    protected override bool Completed => Controller.panels[0].ActiveSelf;

    protected override void Sample()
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
}
