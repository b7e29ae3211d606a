using System.Globalization;
using System.Text.Json;

namespace Kerbside.Engine;

public enum ProfileValueKind { Int, Float }

/// <summary>One stored value: a 32-bit integer or a 32-bit float.</summary>
public readonly record struct ProfileValue(ProfileValueKind Kind, int Int, float Float)
{
    public static ProfileValue Of(int value) => new(ProfileValueKind.Int, value, 0f);
    public static ProfileValue Of(float value) => new(ProfileValueKind.Float, 0, value);

    public override string ToString() =>
        Kind == ProfileValueKind.Int ? Int.ToString(CultureInfo.InvariantCulture) : Float.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// The player's persistent key/value store: integer and float keys, a missing key reading 0.
/// Reads come from memory. Every change is written out at the end of the frame in which it
/// happened and on dispose, by writing a temporary file next to the profile, flushing it to
/// disk and renaming it over the old one, so a crash leaves either the old file or the new one.
/// </summary>
/// <remarks>
/// On disk, <c>profile.json</c>:
/// <code>{ "version": 1, "keys": { "TotalCash": { "int": 500 }, "Music": { "float": 0.5 } } }</code>
/// A key holds one type: reading it as the other type gives the default, and writing it as the
/// other type replaces the value and its type.
/// </remarks>
public sealed class PlayerProfile : IDisposable
{
    public const string FileName = "profile.json";
    const int FormatVersion = 1;

    readonly Dictionary<string, ProfileValue> _values = new(StringComparer.Ordinal);
    readonly EngineLog? _log;
    bool _dirty;            // memory differs from disk
    bool _changedSinceTry;  // a write happened since the last attempt to save
    bool _lastSaveFailed;

    PlayerProfile(string? folder, EngineLog? log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>A profile kept in memory only: it starts empty and is never written.</summary>
    public static PlayerProfile Unsaved() => new(null, null);

    /// <summary>
    /// Opens the profile in the folder, creating the folder when needed. A damaged file is moved
    /// aside with a timestamped name and the profile starts empty; one error line says so.
    /// </summary>
    public static PlayerProfile Open(string folder, EngineLog? log = null)
    {
        folder = System.IO.Path.GetFullPath(folder);
        var profile = new PlayerProfile(folder, log);
        profile.Load();
        return profile;
    }

    /// <summary>The folder the profile lives in; null for an unsaved profile.</summary>
    public string? Folder { get; private set; }

    public string? FilePath => Folder == null ? null : System.IO.Path.Combine(Folder, FileName);
    string? TempPath => FilePath == null ? null : FilePath + ".tmp";

    /// <summary>Whether changes reach the disk (false for an unsaved profile, or when the file could not be set aside).</summary>
    public bool IsSaved => Folder != null;

    /// <summary>True while a change has not reached the disk yet.</summary>
    public bool HasUnsavedChanges => _dirty && IsSaved;

    // ---- reads: from memory --------------------------------------------------------------

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == ProfileValueKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == ProfileValueKind.Float ? v.Float : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public bool TryGet(string key, out ProfileValue value) => _values.TryGetValue(key, out value);

    public int Count => _values.Count;

    /// <summary>Every key with its value, in ordinal key order.</summary>
    public IEnumerable<KeyValuePair<string, ProfileValue>> Entries =>
        _values.OrderBy(kv => kv.Key, StringComparer.Ordinal);

    // ---- writes: to memory now, to disk at the end of the frame ----------------------------

    public void SetInt(string key, int value) => Put(key, ProfileValue.Of(value));

    public void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; such a value would make the file unreadable.
        if (!float.IsFinite(value))
        {
            _log?.Error($"profile: refused to store {value} under \"{key}\"; a float key holds finite numbers only");
            return;
        }
        Put(key, ProfileValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key)) MarkChanged();
    }

    void Put(string key, ProfileValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        MarkChanged();
    }

    void MarkChanged()
    {
        _dirty = true;
        _changedSinceTry = true;
    }

    /// <summary>Writes every change of this world's frames at the end of each frame.</summary>
    public void AttachTo(World world)
    {
        world.Profile = this;
        world.FrameEnded += OnFrameEnded;
    }

    void OnFrameEnded()
    {
        // After a failed save, try again when something changes (and on dispose), not every frame.
        if (_changedSinceTry) Flush();
    }

    /// <summary>Writes pending changes now. False when the write failed; the values stay in memory.</summary>
    public bool Flush()
    {
        _changedSinceTry = false;
        if (!_dirty || !IsSaved) return true;
        try
        {
            WriteAtomically();
            _dirty = false;
            if (_lastSaveFailed) _log?.Info($"profile: saved {FilePath} again");
            _lastSaveFailed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_lastSaveFailed)
                _log?.Error($"profile: could not save {FilePath}: {ex.Message}; the values are kept and saving is tried again");
            _lastSaveFailed = true;
            return false;
        }
    }

    public void Dispose() => Flush();

    /// <summary>Runs between writing the temporary file and renaming it, so tests can fail a save there.</summary>
    internal Action? BeforeRename { get; set; }

    void WriteAtomically()
    {
        var path = FilePath!;
        var temp = TempPath!;
        try
        {
            Directory.CreateDirectory(Folder!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("keys");
            foreach (var (key, value) in Entries)
            {
                w.WriteStartObject(key);
                if (value.Kind == ProfileValueKind.Int) w.WriteNumber("int", value.Int);
                else w.WriteNumber("float", value.Float);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // ---- loading ---------------------------------------------------------------------------

    void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({ex.Message})");
            return;
        }

        var problem = Parse(bytes, _values);
        if (problem != null)
        {
            _values.Clear();
            SetAside(path, problem);
        }
    }

    /// <summary>Fills the values from the file's bytes; returns what is wrong with them, or null.</summary>
    static string? Parse(byte[] bytes, Dictionary<string, ProfileValue> into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            return $"is not readable JSON ({ex.Message})";
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v != FormatVersion)
                return $"does not say \"version\": {FormatVersion}";
            if (!root.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Object)
                return "has no \"keys\" object";
            foreach (var entry in keys.EnumerateObject())
            {
                var value = ParseValue(entry.Value);
                if (value == null) return $"holds a value of the wrong type under \"{entry.Name}\": {entry.Value.GetRawText()}";
                if (!into.TryAdd(entry.Name, value.Value)) return $"names the key \"{entry.Name}\" twice";
            }
        }
        return null;
    }

    static ProfileValue? ParseValue(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        ProfileValue? result = null;
        foreach (var p in e.EnumerateObject())
        {
            if (result != null || p.Value.ValueKind != JsonValueKind.Number) return null;
            if (p.Name == "int" && p.Value.TryGetInt32(out var i)) result = ProfileValue.Of(i);
            else if (p.Name == "float" && p.Value.TryGetSingle(out var f) && float.IsFinite(f)) result = ProfileValue.Of(f);
            else return null;
        }
        return result;
    }

    /// <summary>Moves a damaged file out of the way so the player's data is never overwritten unseen.</summary>
    void SetAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = System.IO.Path.Combine(Folder!, $"profile.damaged-{stamp}.json");
        for (int n = 2; File.Exists(aside); n++)
            aside = System.IO.Path.Combine(Folder!, $"profile.damaged-{stamp}-{n}.json");
        try
        {
            File.Move(path, aside);
            _log?.Error($"profile: {path} {problem}; moved it to {aside} and started with an empty profile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving now would overwrite the damaged file: keep this run in memory instead.
            _log?.Error($"profile: {path} {problem} and could not be moved to {aside} ({ex.Message}); " +
                        "started with an empty profile that is not saved this run");
            Folder = null;
        }
    }
}
