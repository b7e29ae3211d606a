using System.Collections.Concurrent;
using System.Text.Json;
using Kerbside.Content;
using Kerbside.Engine;

namespace Kerbside.Game.boot;

/// <summary>The words of a hint panel, as its level's definition gives them.</summary>
public sealed record HintWords(string Title, string Text);

/// <summary>
/// Where a job's passenger is picked up and set down: the tag of the pick-up volume, and the
/// slots of the controller's markers and cut-scene cameras at each end. The drop-off tag is the
/// level's finish tag.
/// </summary>
public readonly record struct PassengerJob(string PickupTag, int PickupMarker, int PickupCamera, int DropMarker, int DropCamera)
{
    /// <summary>A job that cannot be read: no volume has its empty tag, so it is never met.</summary>
    public static readonly PassengerJob None = new("", -1, -1, -1, -1);
}

/// <summary>
/// What the game reads of one level's definition (content/levels/&lt;mode&gt;.json): its title, its
/// finish tag, its hint and the hint panel's words, and what its mode adds: the school's speed
/// limit, a job's stops, a parking level's carrier and how hard its bay holds the parked car, the passenger's name. The
/// route and the rest are the generators'.
/// </summary>
public sealed record LevelDefinition(int Index, string Title, string? Finish, LevelHint? Hint, HintWords? Words,
                                     bool SpeedLimit = false, PassengerJob? Job = null, string? Carrier = null, float? ParkedDrag = null,
                                     string? Passenger = null)
{
    /// <summary>What the player sets out to do, in a line: the loading panel shows it before the level.</summary>
    public string? Goal { get; init; }

    /// <summary>The drag a bay holds the parked car with where its definition gives none.</summary>
    public const float BayDrag = 20f;
}

/// <summary>One mode's levels as a content folder defines them, in the order of the mode's level list.</summary>
public sealed class ModeLevels
{
    readonly Dictionary<string, int> _finishByTag = new(StringComparer.Ordinal);

    internal ModeLevels(IReadOnlyList<LevelDefinition> levels)
    {
        All = levels;
        foreach (var level in levels)
            if (level.Finish is { } tag) _finishByTag.TryAdd(tag, level.Index);
        Jobs = levels.Select(l => l.Job ?? PassengerJob.None).ToList();
    }

    public IReadOnlyList<LevelDefinition> All { get; }

    /// <summary>How many levels the mode's list offers; its scene holds exactly as many.</summary>
    public int Count => All.Count;

    public LevelDefinition? At(int level) => level >= 0 && level < All.Count ? All[level] : null;

    /// <summary>The hint of a level; null for a level without one.</summary>
    public LevelHint? HintOf(int level) => At(level)?.Hint;

    /// <summary>The level a finish tag ends; tags are compared exactly, case included.</summary>
    public bool TryFinish(string tag, out int level) => _finishByTag.TryGetValue(tag, out level);

    /// <summary>The tag that finishes a level; null for a level without one.</summary>
    public string? FinishTagOf(int level) => At(level)?.Finish;

    /// <summary>Each level's job, by level (pick and drop); <see cref="PassengerJob.None"/> where there is none.</summary>
    public IReadOnlyList<PassengerJob> Jobs { get; }
}

/// <summary>
/// Every level of every mode and the course tags, as one content folder defines them in
/// content/levels/. Read through the file guard, each fault named by file, level and key; what
/// cannot be read is left out (a level keeps its place in the list with what of it could be read),
/// so a damaged file costs a hint or a finish, never the game.
/// </summary>
public sealed class LevelBook
{
    const long MaxBytes = 1 << 20;

    readonly Dictionary<GameMode, ModeLevels> _modes;

    LevelBook(CourseTags tags, Dictionary<GameMode, ModeLevels> modes, IReadOnlyList<(string File, string Message)> faults)
    {
        Tags = tags;
        _modes = modes;
        Faults = faults;
    }

    public CourseTags Tags { get; }

    /// <summary>Every fault of the files: the file, relative to the content folder, and what is wrong.</summary>
    public IReadOnlyList<(string File, string Message)> Faults { get; }

    public ModeLevels For(GameMode mode) => _modes[mode];

    // ---- which folder ------------------------------------------------------------------------

    static readonly ConcurrentDictionary<string, (string Stamp, LevelBook Book)> Known = new();

    /// <summary>The content folder the run plays from, when the launch named one; a fresh run has none and plays the one found.</summary>
    static readonly RunValue<string?> RunFolder = new(null);
    static string? _found;
    static Played? _played;

    sealed record Played(string Folder, LevelBook Book);

    /// <summary>The definitions the running game plays by: those of its content folder, read once.</summary>
    public static LevelBook Run
    {
        get
        {
            var folder = RunFolder.Value ?? (_found ??= Path.GetFullPath(ContentPaths.Locate()));
            if (_played is { } played && played.Folder == folder) return played.Book;
            var book = Of(folder);
            _played = new Played(folder, book);
            return book;
        }
    }

    /// <summary>Plays by this content folder's definitions for the rest of the run (the launch's).</summary>
    public static void UseRunFolder(string contentDir) => RunFolder.Value = Path.GetFullPath(contentDir);

    /// <summary>The definitions of a content folder; the running game's when none is given.</summary>
    public static LevelBook In(string? contentDir) => contentDir == null ? Run : Of(contentDir);

    /// <summary>The definitions of a content folder, read again whenever one of its files has changed.</summary>
    public static LevelBook Of(string contentDir)
    {
        var folder = Path.GetFullPath(contentDir);
        var stamp = Stamp(folder);
        if (Known.TryGetValue(folder, out var known) && known.Stamp == stamp) return known.Book;
        var book = Read(folder);
        Known[folder] = (stamp, book);
        return book;
    }

    static string Stamp(string folder) => string.Join("|", GameMode.All.Select(m => m.DefinitionFile).Append(CourseTags.File).Select(file =>
    {
        var info = new FileInfo(Path.Combine(folder, file));
        return info.Exists ? $"{info.Length}:{info.LastWriteTimeUtc.Ticks}" : "-";
    }));

    // ---- reading -------------------------------------------------------------------------------

    static LevelBook Read(string folder)
    {
        var faults = new List<(string, string)>();
        var tagFaults = new List<string>();
        var tags = CourseTags.Read(folder, tagFaults);
        faults.AddRange(tagFaults.Select(f => (CourseTags.File, f)));
        var modes = new Dictionary<GameMode, ModeLevels>();
        foreach (var mode in GameMode.All)
        {
            var modeFaults = new List<string>();
            modes[mode] = new ModeLevels(ReadMode(folder, mode, tags, modeFaults));
            faults.AddRange(modeFaults.Select(f => (mode.DefinitionFile, f)));
        }
        return new LevelBook(tags, modes, faults);
    }

    static List<LevelDefinition> ReadMode(string folder, GameMode mode, CourseTags tags, List<string> faults)
    {
        var levels = new List<LevelDefinition>();
        if (DataFile.ReadJson(Path.Combine(folder, mode.DefinitionFile), MaxBytes, CourseTags.Options, out var doc) is { } fault)
        {
            faults.Add(fault.IsMissing ? $"is missing: the {mode.Name}'s levels are defined here" : fault.Text);
            return levels;
        }
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var list)
                || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            {
                faults.Add("needs a \"levels\" list of at least one level");
                return levels;
            }
            foreach (var entry in list.EnumerateArray()) levels.Add(ReadLevel(entry, levels.Count, mode, tags, faults));
        }
        return WithWords(levels, mode, faults);
    }

    static LevelDefinition ReadLevel(JsonElement entry, int k, GameMode mode, CourseTags tags, List<string> faults)
    {
        var at = new Place($"{mode.LevelNoun} {GameMode.NumberOf(k)}", faults);
        if (entry.ValueKind != JsonValueKind.Object)
        {
            at.Fault(null, "must be an object");
            return new LevelDefinition(k, "", null, null, null);
        }
        foreach (var key in entry.EnumerateObject())
            if (!mode.DefinitionKeys.Contains(key.Name))
                at.Fault(key.Name, $"is no key of a {mode.LevelNoun} (its keys: {string.Join(", ", mode.DefinitionKeys)})");
        var title = at.Text(entry, "title") ?? "";
        var finish = at.Text(entry, "finish");
        if (finish != null && !(tags.Of(finish) is { } tag && mode.FinishRules.Contains(tag.Rule)))
        {
            at.Fault("finish", $"\"{Printable.Of(finish)}\" is no finish of this mode in content/{CourseTags.File} " +
                               $"(its finishes are tagged {string.Join(", ", tags.OfRule([.. mode.FinishRules]).Select(t => t.Text))})");
            finish = null;
        }
        var (hint, words) = ReadHint(entry, at);
        bool limit = entry.TryGetProperty("limit", out var l) && (l.ValueKind == JsonValueKind.True
                     || (l.ValueKind != JsonValueKind.False && at.Fault("limit", "must be true or false")));
        PassengerJob? job = null;
        if (mode.HasJobs)
        {
            job = ReadJob(entry, at, tags);
            // A job that cannot be read is never finished: its drop-off would reach for the wrong slots.
            if (job == null) finish = null;
        }
        string? carrier = entry.TryGetProperty("carrier", out _) ? at.Text(entry, "carrier") : null;
        float? drag = mode.FinishRules.Contains(CourseRule.Bay) ? ReadBayDrag(entry, at) : null;
        // The passenger's name is the guidance's to say; a job without one is still a job.
        string? passenger = mode.HasJobs && entry.TryGetProperty("passenger", out var who) && who.ValueKind == JsonValueKind.Object
                            && who.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : null;
        string? goal = entry.TryGetProperty("goal", out _) ? at.Text(entry, "goal") : null;
        return new LevelDefinition(k, title, finish, hint, words, limit, job, carrier, drag, passenger) { Goal = goal };
    }

    /// <summary>The bay's "drag", the parked car's hold; null where it gives none (or one that cannot be used).</summary>
    static float? ReadBayDrag(JsonElement entry, Place at)
    {
        if (!entry.TryGetProperty("bay", out var bay) || bay.ValueKind != JsonValueKind.Object || !bay.TryGetProperty("drag", out var d)) return null;
        if (d.ValueKind == JsonValueKind.Number && d.GetDouble() is >= 0 and <= 1000 and var drag) return (float)drag;
        at.Fault("bay", "its \"drag\" must be a number from 0 to 1000: the parked car's hold");
        return null;
    }

    static (LevelHint?, HintWords?) ReadHint(JsonElement entry, Place at)
    {
        if (!entry.TryGetProperty("hint", out var h)) return (null, null);
        if (h.ValueKind != JsonValueKind.Object || !h.TryGetProperty("slot", out var s) || !s.TryGetInt32(out int slot) || slot < 0
            || !h.TryGetProperty("seconds", out var t) || t.ValueKind != JsonValueKind.Number || !(t.GetDouble() is > 0 and < 3600 and var seconds))
        {
            at.Fault("hint", "needs a \"slot\" (a whole number: the controller's panels slot) and \"seconds\" (above 0)");
            return (null, null);
        }
        var hint = new LevelHint(slot, (float)seconds);
        bool hasTitle = h.TryGetProperty("title", out var title), hasText = h.TryGetProperty("text", out var text);
        if (hasTitle != hasText)
        {
            at.Fault("hint", "gives its panel's words as a \"title\" and a \"text\", both or neither");
            return (hint, null);
        }
        if (!hasTitle) return (hint, null);
        if (title.ValueKind != JsonValueKind.String || text.ValueKind != JsonValueKind.String)
        {
            at.Fault("hint", "its \"title\" and \"text\" must be texts");
            return (hint, null);
        }
        return (hint, new HintWords(title.GetString()!, text.GetString()!));
    }

    static PassengerJob? ReadJob(JsonElement entry, Place at, CourseTags tags)
    {
        var pickup = Slots(entry, "pickup", at);
        var dropoff = Slots(entry, "dropoff", at);
        string? tag = null;
        if (pickup != null)
        {
            tag = entry.GetProperty("pickup").TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (tag == null || tags.Of(tag)?.Rule != CourseRule.PickUp)
            {
                at.Fault("pickup", $"'tag' must be a pick-up of content/{CourseTags.File} " +
                                   $"({string.Join(", ", tags.OfRule(CourseRule.PickUp).Select(p => p.Text))})");
                tag = null;
            }
        }
        if (pickup is not var (pm, pc) || dropoff is not var (dm, dc) || tag == null) return null;
        return new PassengerJob(tag, pm, pc, dm, dc);
    }

    static (int Marker, int Camera)? Slots(JsonElement entry, string key, Place at)
    {
        if (entry.TryGetProperty(key, out var stop) && stop.ValueKind == JsonValueKind.Object
            && stop.TryGetProperty("marker", out var m) && m.TryGetInt32(out int marker) && marker >= 0
            && stop.TryGetProperty("camera", out var c) && c.TryGetInt32(out int camera) && camera >= 0)
            return (marker, camera);
        at.Fault(key, "needs a \"marker\" and a \"camera\": slots of the controller's PARKIN and camera1, whole numbers from 0");
        return null;
    }

    /// <summary>
    /// Gives each level the words of the panel it shows, which one level of those that share the
    /// panel states; and names a finish or pick-up tag that two levels claim.
    /// </summary>
    static List<LevelDefinition> WithWords(List<LevelDefinition> levels, GameMode mode, List<string> faults)
    {
        var words = new Dictionary<int, (HintWords Words, int Level)>();
        foreach (var level in levels)
            if (level is { Hint: { } hint, Words: { } w })
            {
                if (words.TryGetValue(hint.Slot, out var first))
                    faults.Add($"{mode.LevelNoun} {GameMode.NumberOf(level.Index)}: 'hint': panel {hint.Slot}'s words are given already by {mode.LevelNoun} {GameMode.NumberOf(first.Level)}");
                else words[hint.Slot] = (w, level.Index);
            }
        Twice(levels.Select(l => (l.Index, l.Finish)), "finish", mode, faults);
        Twice(levels.Select(l => (l.Index, l.Job?.PickupTag)), "pickup", mode, faults);
        return levels.Select(level =>
        {
            if (level.Hint is not { } hint || level.Words != null) return level;
            if (words.TryGetValue(hint.Slot, out var shared)) return level with { Words = shared.Words };
            faults.Add($"{mode.LevelNoun} {GameMode.NumberOf(level.Index)}: 'hint': panel {hint.Slot} has no words: give it a \"title\" and a \"text\" on one of the levels that show it");
            return level;
        }).ToList();
    }

    static void Twice(IEnumerable<(int Level, string? Tag)> tags, string key, GameMode mode, List<string> faults)
    {
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (level, tag) in tags)
            if (tag != null && !first.TryAdd(tag, level))
                faults.Add($"{mode.LevelNoun} {GameMode.NumberOf(level)}: '{key}': \"{Printable.Of(tag)}\" is {mode.LevelNoun} {GameMode.NumberOf(first[tag])}'s already");
    }

    /// <summary>Where in a file a fault is: "lesson 4", and the key after it.</summary>
    readonly record struct Place(string Level, List<string> Faults)
    {
        /// <summary>Records a fault; false, so a test of a value can end in it.</summary>
        public bool Fault(string? key, string message)
        {
            Faults.Add(key == null ? $"{Level}: {message}" : $"{Level}: '{Printable.Of(key)}': {message}");
            return false;
        }

        public string? Text(JsonElement entry, string key)
        {
            if (entry.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } text) return text;
            Fault(key, "needs a text");
            return null;
        }
    }
}
