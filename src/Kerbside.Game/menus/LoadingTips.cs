using System.Collections.Concurrent;
using System.Text.Json;
using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.boot;

namespace Kerbside.Game.menus;

/// <summary>
/// The tips of the loading panel, from content/levels/tips.json: a list per mode, by its levels'
/// file ("school", "parking", "pickdrop"), and one for the way back to the menu ("menu"). A level
/// shows the tip at its index in its mode's list, counted round. Read through the file guard, every
/// fault named; a list that cannot be read is left empty, and its panel then shows no tip.
/// </summary>
public sealed class LoadingTips
{
    public const string File = "levels/tips.json";
    public const string MenuKey = "menu";
    const long MaxBytes = 256 << 10;
    /// <summary>Longer than this no longer fits the panel's line.</summary>
    public const int MaxLength = 160;
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly ConcurrentDictionary<string, (string Stamp, LoadingTips Tips)> Known = new(StringComparer.Ordinal);

    readonly Dictionary<string, IReadOnlyList<string>> _lists;

    LoadingTips(Dictionary<string, IReadOnlyList<string>> lists, IReadOnlyList<string> faults)
    {
        _lists = lists;
        Faults = faults;
    }

    public IReadOnlyList<string> Faults { get; }

    /// <summary>The key of a mode's list: the name of its levels' file.</summary>
    public static string KeyOf(GameMode mode) => Path.GetFileNameWithoutExtension(mode.DefinitionFile);

    static IEnumerable<string> Keys => GameMode.All.Select(KeyOf).Append(MenuKey);

    /// <summary>The tip for a level of a mode, or for the way to the menu (no mode); "" where its list has none.</summary>
    public string For(GameMode? mode, int level)
    {
        if (!_lists.TryGetValue(mode == null ? MenuKey : KeyOf(mode), out var tips) || tips.Count == 0) return "";
        return tips[(int)((uint)level % (uint)tips.Count)];
    }

    /// <summary>The tips of a content folder, read again only when the file changed.</summary>
    public static LoadingTips Of(string contentDir)
    {
        var path = Path.Combine(Path.GetFullPath(contentDir), File);
        var info = new FileInfo(path);
        var stamp = info.Exists ? $"{info.Length}:{info.LastWriteTimeUtc.Ticks}" : "-";
        if (Known.TryGetValue(path, out var known) && known.Stamp == stamp) return known.Tips;
        var tips = Read(path);
        Known[path] = (stamp, tips);
        return tips;
    }

    static LoadingTips Read(string path)
    {
        var faults = new List<string>();
        var lists = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        if (DataFile.ReadJson(path, MaxBytes, Options, out var doc) is { } fault)
        {
            faults.Add(fault.IsMissing ? "is missing: the loading panel's tips are kept here" : fault.Text);
            return new LoadingTips(lists, faults);
        }
        using (doc)
        {
            if (doc!.RootElement.ValueKind != JsonValueKind.Object)
            {
                faults.Add($"must be an object of tip lists: {string.Join(", ", Keys)}");
                return new LoadingTips(lists, faults);
            }
            foreach (var list in doc.RootElement.EnumerateObject())
            {
                var key = list.Name;
                if (!Keys.Contains(key)) faults.Add($"unknown list '{Printable.Of(key)}' (known: {string.Join(", ", Keys)})");
                else if (lists.ContainsKey(key)) faults.Add($"'{key}' is given twice; the first is kept");
                else if (list.Value.ValueKind != JsonValueKind.Array) faults.Add($"'{key}' must be a list of tips");
                else lists[key] = ReadList(key, list.Value, faults);
            }
        }
        foreach (var key in Keys)
            if (!lists.TryGetValue(key, out var tips) || tips.Count == 0) faults.Add($"needs '{key}': at least one tip");
        return new LoadingTips(lists, faults);
    }

    static List<string> ReadList(string key, JsonElement list, List<string> faults)
    {
        var tips = new List<string>();
        int i = 0;
        foreach (var tip in list.EnumerateArray())
        {
            i++;
            var text = tip.ValueKind == JsonValueKind.String ? tip.GetString()!.Trim() : null;
            if (string.IsNullOrEmpty(text)) faults.Add($"'{key}' tip {i}: must be a text");
            else if (text.Length > MaxLength) faults.Add($"'{key}' tip {i}: {text.Length} characters; a tip fits the panel in {MaxLength}");
            else if (text.Any(char.IsControl)) faults.Add($"'{key}' tip {i}: holds a control character");
            else tips.Add(text);
        }
        return tips;
    }
}
