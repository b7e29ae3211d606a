using Kerbside.Game.profile;

namespace Kerbside.Game.boot;

/// <summary>A finish volume's tag and the level it ends.</summary>
public readonly record struct FinishTag(string Tag, int Level);

/// <summary>A level's hint panel: its slot in the controller's panels and how long it shows.</summary>
public readonly record struct LevelHint(int Slot, float Seconds);

/// <summary>
/// Everything the game knows about one of its three modes: its scene, the class-wide selection
/// of its level list, the profile keys of its completed levels, and where its levels are defined
/// (content/levels/&lt;mode&gt;.json): how many its list offers, their hints and the tags that finish them.
/// </summary>
public sealed class GameMode
{
    readonly Func<int> _getLevel;
    readonly Action<int> _setLevel;

    GameMode(string name, string levelNoun, string scene, string selection, Func<int> getLevel, Action<int> setLevel, string keyPrefix,
             string definitions, CourseRule[] finishRules, string[] definitionKeys)
    {
        Name = name;
        LevelNoun = levelNoun;
        Scene = scene;
        SelectionName = selection;
        _getLevel = getLevel;
        _setLevel = setLevel;
        KeyPrefix = keyPrefix;
        DefinitionFile = $"levels/{definitions}.json";
        FinishRules = finishRules;
        DefinitionKeys = definitionKeys;
    }

    // The keys of a level's definition: what the game reads first, then what only the mode's generator reads.
    const string Title = "title", Goal = "goal", Finish = "finish", Hint = "hint", Start = "start", Route = "route";

    /// <summary>The driving school: its lessons end at a finish, one of them pulled over with the hazard lights on.</summary>
    public static readonly GameMode DrivingSchool = new("driving school", "lesson", GameScenes.DrivingSchool, "LevelSelection.LevelNo",
        () => Selection.SchoolLevel, n => Selection.SchoolLevel = n, "Level", "school", [CourseRule.Finish, CourseRule.HazardFinish],
        [Title, Goal, Finish, Hint, "limit", Start, Route, "stops", "lights", "lanes"]);

    /// <summary>Parking: each level is finished in its bay.</summary>
    public static readonly GameMode Parking = new("parking", "level", GameScenes.Parking, "LevelSelection1.LevelNo",
        () => Selection.ParkingLevel, n => Selection.ParkingLevel = n, "Level1", "parking", [CourseRule.Bay],
        [Title, Goal, Finish, Hint, "carrier", Start, Route, "bay", "walls", "hurdles"]);

    /// <summary>Pick and drop: each job is finished where the passenger gets out.</summary>
    public static readonly GameMode PickDrop = new("pick and drop", "level", GameScenes.PickDrop, "LevelSelection2.LevelNo",
        () => Selection.PickDropLevel, n => Selection.PickDropLevel = n, "Level2", "pickdrop", [CourseRule.DropOff],
        [Title, Goal, Finish, Hint, "pickup", "dropoff", "passenger", "host", Start, Route, "crossing"]);

    /// <summary>The three modes, in the order of their scenes' build indices.</summary>
    public static IReadOnlyList<GameMode> All { get; } = [DrivingSchool, Parking, PickDrop];

    /// <summary>
    /// Sets the selection for starting straight in a scene: the level goes to that scene's mode,
    /// the vehicle to the garage's choice. Values not given stay as they are.
    /// </summary>
    public static void ChooseStart(string sceneName, int? level, int? vehicle)
    {
        if (level is int n && OfScene(sceneName) is { } mode) mode.Level = n;
        if (vehicle is int v) Selection.Vehicle = v;
    }

    /// <summary>The mode played in a scene; null for the scenes that are not a mode's.</summary>
    public static GameMode? OfScene(string scene)
    {
        foreach (var mode in All)
            if (mode.Scene == scene) return mode;
        return null;
    }

    /// <summary>How players and logs name the mode.</summary>
    public string Name { get; }
    /// <summary>How our own texts name one of its levels: "lesson 3" in the school, "level 3" elsewhere.</summary>
    public string LevelNoun { get; }
    public string Scene { get; }
    /// <summary>The class-wide field that holds the selected level, as the code names it.</summary>
    public string SelectionName { get; }

    /// <summary>The selected level, from 0: its level list's class-wide <c>LevelNo</c>.</summary>
    public int Level
    {
        get => _getLevel();
        set => _setLevel(value);
    }

    /// <summary>
    /// The number players see for a level: its index + 1, as the HUD's "Level No: " shows it. Our
    /// own texts (log lines, content faults, captions) number levels the same way; the index, from
    /// 0, is what <c>--level</c>, the scenes' level roots and the school's drive files count.
    /// </summary>
    public static long NumberOf(int level) => level + 1L;

    /// <summary>The profile key prefix of completed levels; see <see cref="LevelKey"/>.</summary>
    public string KeyPrefix { get; }

    /// <summary>The mode's file of level definitions, relative to the content folder.</summary>
    public string DefinitionFile { get; }

    /// <summary>The rules of the tags that can finish one of its levels.</summary>
    public IReadOnlyList<CourseRule> FinishRules { get; }

    /// <summary>The keys a level's definition may have.</summary>
    public IReadOnlyList<string> DefinitionKeys { get; }

    /// <summary>Whether its levels are jobs, each with a passenger's stops.</summary>
    public bool HasJobs => FinishRules.Contains(CourseRule.DropOff);

    /// <summary>The mode's levels as the running game's content defines them.</summary>
    public ModeLevels Levels => LevelBook.Run.For(this);

    /// <summary>The mode's levels as a content folder defines them (the run's when none is given): what a check of that folder holds its scenes to.</summary>
    public ModeLevels LevelsIn(string? contentFolder) => LevelBook.In(contentFolder).For(this);

    /// <summary>How many levels the mode's list offers; the scene holds exactly as many.</summary>
    public int LevelCount => Levels.Count;

    public LevelHint? HintOf(int level) => Levels.HintOf(level);

    /// <summary>The tags that finish a level, one per level.</summary>
    public IReadOnlyList<FinishTag> Finishes => Levels.All.Where(l => l.Finish != null).Select(l => new FinishTag(l.Finish!, l.Index)).ToList();

    /// <summary>The level a finish tag ends; tags are compared exactly, case included.</summary>
    public bool TryFinish(string tag, out int level) => Levels.TryFinish(tag, out level);

    /// <summary>The tag that finishes a level; null for a level without one.</summary>
    public string? FinishTagOf(int level) => Levels.FinishTagOf(level);

    /// <summary>
    /// Level n completed: the prefix followed straight by n. Plain concatenation, so keys of
    /// different modes can coincide ("Level" + 10 is "Level1" + 0); players' profiles rely on it.
    /// </summary>
    public string LevelKey(int n) => ProfileKeys.Indexed(KeyPrefix, n);

    public override string ToString() => Name;
}
