using System.Globalization;
using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Game.profile;

/// <summary>
/// Each level's best, in <c>stats.json</c> beside the profile (not in it: the profile's keys are
/// the game's own): how often it was completed, its fastest time and its fewest warnings or hits.
/// Read with the profile's care: a file that cannot be used, or that holds an entry that cannot,
/// is moved aside whole with one line, and the levels that could be read are written again.
/// </summary>
/// <remarks>
/// <code>{ "version": 1, "levels": { "DrivingSchool/3": { "completed": 2, "bestSeconds": 84.2, "fewestFaults": 0 } } }</code>
/// The key is the scene's name and the level index, from 0.
/// </remarks>
public sealed class LevelStats
{
    public const string FileName = "stats.json";
    const int FormatVersion = 1;
    const string What = "stats";

    public sealed record Best(int Completed, double BestSeconds, int FewestFaults);

    readonly Dictionary<string, Best> _levels = new(StringComparer.Ordinal);
    readonly string? _path;
    readonly EngineLog _log;

    LevelStats(string? folder, EngineLog log)
    {
        _path = folder == null ? null : Path.Combine(folder, FileName);
        _log = log;
        if (_path != null) Load();
    }

    /// <summary>The stats beside the world's profile, read on first use; kept in memory only for an unsaved profile.</summary>
    public static LevelStats Of(World world)
    {
        var stats = world.GetService<LevelStats>();
        if (stats == null) world.SetService(stats = new LevelStats(world.Profile.Folder, world.Log));
        return stats;
    }

    /// <summary>Minutes, seconds and tenths: "1:42.3".</summary>
    public static string Clock(double seconds)
    {
        var tenths = (long)Math.Round(seconds * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>"1 warning", "3 hits".</summary>
    public static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    public static string Key(string scene, int level) => $"{scene}/{level.ToString(CultureInfo.InvariantCulture)}";

    public Best? Of(string scene, int level) => _levels.GetValueOrDefault(Key(scene, level));

    /// <summary>Counts a completion and keeps the better time and count; returns the best before it (null the first time).</summary>
    public Best? Record(string scene, int level, double seconds, int faults)
    {
        var key = Key(scene, level);
        var before = _levels.GetValueOrDefault(key);
        _levels[key] = before == null
            ? new Best(1, seconds, faults)
            // A count at the top of the range stays there rather than turning negative.
            : new Best(before.Completed == int.MaxValue ? int.MaxValue : before.Completed + 1, Math.Min(before.BestSeconds, seconds), Math.Min(before.FewestFaults, faults));
        Save();
        return before;
    }

    void Save()
    {
        if (_path == null) return;
        ConfigFile.Write(_path, ConfigFile.Json(w =>
        {
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("levels");
            foreach (var (key, best) in _levels.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                w.WriteNumber("completed", best.Completed);
                w.WriteNumber("bestSeconds", Math.Round(best.BestSeconds, 2));
                w.WriteNumber("fewestFaults", best.FewestFaults);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }), What, _log);
    }

    void Load()
    {
        using var doc = ConfigFile.Read(_path!, What, _log, readerChecksStrings: true);
        if (doc == null) return;
        var root = doc.RootElement;
        var problem = ConfigFile.VersionProblem(root, FormatVersion);
        if (problem == null && (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object))
            problem = "has no \"levels\" object";
        if (problem != null)
        {
            ConfigFile.SetAside(_path!, What, problem, _log);
            return;
        }
        var bad = new List<string>();
        foreach (var level in root.GetProperty("levels").EnumerateObject())
        {
            if (!JsonText.TryGetName(level, out var key))
            {
                bad.Add($"\"{Printable.Of(JsonText.RawName(level))}\" (a key that is not UTF-8 text)");
                continue;
            }
            if (_levels.ContainsKey(key))
            {
                bad.Add($"\"{Printable.Of(key)}\" (given twice; the first is kept)");
                continue;
            }
            var v = level.Value;
            if (v.ValueKind == JsonValueKind.Object
                && v.TryGetProperty("completed", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var completed) && completed > 0
                && v.TryGetProperty("bestSeconds", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetDouble(out var seconds)
                && double.IsFinite(seconds) && seconds >= 0
                && v.TryGetProperty("fewestFaults", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var faults) && faults >= 0)
                _levels[key] = new Best(completed, seconds, faults);
            else bad.Add($"\"{Printable.Of(key)}\": {Printable.Of(JsonText.RawValue(v), maxChars: 60)}");
        }
        if (bad.Count == 0) return;
        // As with the profile: the file is kept as it was, and what could be read is written again.
        int kept = _levels.Count;
        if (ConfigFile.SetAside(_path!, What, $"holds entries that cannot be read, which were dropped: {string.Join(", ", bad)}", _log,
                                kept == 0 ? "no bests" : $"the {kept} {(kept == 1 ? "level" : "levels")} that could be read")
            && kept > 0)
            Save();
    }
}
