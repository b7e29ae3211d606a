using Kerbside.Game.menus;
using Kerbside.Game.profile;

namespace Kerbside.Game.boot;

/// <summary>A finish volume's tag and the level it ends.</summary>
public readonly record struct FinishTag(string Tag, int Level);

/// <summary>A level's hint panel: its slot in the controller's panels and how long it shows.</summary>
public readonly record struct LevelHint(int Slot, float Seconds);

/// <summary>
/// Everything the game knows about one of its three modes: its scene, the class-wide selection
/// of its level list, the profile keys of its completed levels, how many levels its list offers,
/// its hints and the tags that finish its levels.
/// </summary>
public sealed class GameMode
{
    readonly Func<int> _getLevel;
    readonly Action<int> _setLevel;
    readonly Dictionary<string, int> _finishByTag;

    GameMode(string name, string levelNoun, string scene, string selection, Func<int> getLevel, Action<int> setLevel, string keyPrefix,
             int levelCount, LevelHint[] hints, FinishTag[] finishes)
    {
        Name = name;
        LevelNoun = levelNoun;
        Scene = scene;
        SelectionName = selection;
        _getLevel = getLevel;
        _setLevel = setLevel;
        KeyPrefix = keyPrefix;
        LevelCount = levelCount;
        Hints = hints;
        Finishes = finishes;
        _finishByTag = finishes.ToDictionary(f => f.Tag, f => f.Level, StringComparer.Ordinal);
    }

    /// <summary>The driving school: ten lessons; lesson 7 ends by pulling over with the hazard lights ("indicator12").</summary>
    public static readonly GameMode DrivingSchool = new("driving school", "lesson", GameScenes.DrivingSchool, "LevelSelection.LevelNo",
        () => LevelSelection.LevelNo, n => LevelSelection.LevelNo = n, "Level", 10,
        [new(1, 4f), new(1, 4f), new(3, 4f), new(4, 4f), new(5, 4f), new(6, 3f), new(7, 3f), new(8, 3f), new(9, 3f), new(10, 3f)],
        [new("PASS1", 0), new("pass2", 1), new("pass3", 2), new("pass4", 3), new("pass5", 4), new("pass6", 5), new("pass7", 6),
         new("indicator12", 7), new("pass9", 8), new("pass10", 9)]);

    /// <summary>Parking: five levels, each finished in its bay.</summary>
    public static readonly GameMode Parking = new("parking", "level", GameScenes.Parking, "LevelSelection1.LevelNo",
        () => LevelSelection1.LevelNo, n => LevelSelection1.LevelNo = n, "Level1", 5,
        [new(3, 2f)],
        [new("asfd", 0), new("passnl3", 1), new("passnl4", 2), new("passnl5", 3), new("passnl9", 4)]);

    /// <summary>Pick and drop: five jobs, each finished where the passenger gets out ("passA" has the capital).</summary>
    public static readonly GameMode PickDrop = new("pick and drop", "level", GameScenes.PickDrop, "LevelSelection2.LevelNo",
        () => LevelSelection2.LevelNo, n => LevelSelection2.LevelNo = n, "Level2", 5,
        [new(1, 4f), new(3, 4f), new(4, 4f), new(5, 4f), new(6, 4f)],
        [new("passA", 0), new("passb", 1), new("passc", 2), new("passd", 3), new("passe", 4)]);

    /// <summary>The three modes, in the order of their scenes' build indices.</summary>
    public static IReadOnlyList<GameMode> All { get; } = [DrivingSchool, Parking, PickDrop];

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

    /// <summary>How many levels the mode's list offers; the scene holds exactly as many.</summary>
    public int LevelCount { get; }

    /// <summary>The hint of each level index; a level without an entry shows none.</summary>
    public IReadOnlyList<LevelHint> Hints { get; }

    public LevelHint? HintOf(int level) => level >= 0 && level < Hints.Count ? Hints[level] : null;

    /// <summary>The tags that finish a level, one per level.</summary>
    public IReadOnlyList<FinishTag> Finishes { get; }

    /// <summary>The level a finish tag ends; tags are compared exactly, case included.</summary>
    public bool TryFinish(string tag, out int level) => _finishByTag.TryGetValue(tag, out level);

    /// <summary>The tag that finishes a level; null for a level without one.</summary>
    public string? FinishTagOf(int level)
    {
        foreach (var f in Finishes)
            if (f.Level == level) return f.Tag;
        return null;
    }

    /// <summary>
    /// Level n completed: the prefix followed straight by n. Plain concatenation, so keys of
    /// different modes can coincide ("Level" + 10 is "Level1" + 0); players' profiles rely on it.
    /// </summary>
    public string LevelKey(int n) => ProfileKeys.Indexed(KeyPrefix, n);

    public override string ToString() => Name;
}
