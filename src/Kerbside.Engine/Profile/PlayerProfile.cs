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
/// A window hands the writing to a background writer, so the frame does not wait for the disk;
/// what it writes is the profile as it stood at the end of that frame.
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
    long _version;          // bumped on every change, so a finished background save can tell whether it is the latest

    // Saving in the background: the bytes waiting to be written, whether a writer is at work,
    // and what its saves came to, told on the frame thread at the next frame's end.
    readonly object _gate = new();
    bool _inBackground;
    byte[]? _queued;
    long _queuedVersion;
    bool _writing;
    Task? _writer;
    readonly List<(long Version, string? Failure)> _outcomes = new();

    PlayerProfile(string? folder, EngineLog? log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>A profile kept in memory only: it starts empty and is never written.</summary>
    public static PlayerProfile Unsaved() => new(null, null);

    /// <summary>
    /// Opens the profile in the folder, creating the folder when needed. A damaged file is moved
    /// aside with a timestamped name and one error line says so; the profile starts with every
    /// entry that could be read from it, or empty when the file as a whole is unusable.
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
    // One name, one writer: the running game holds the folder (ProfileLock), so no other copy
    // writes this file or deletes it under a save in progress.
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
        _version++;
    }

    /// <summary>
    /// Writes every change of this world's frames at the end of each frame. In the background,
    /// the frame only takes a copy of the profile and a writer of its own waits for the disk.
    /// </summary>
    public void AttachTo(World world, bool inBackground = false)
    {
        _inBackground = inBackground;
        world.Profile = this;
        world.FrameEnded += OnFrameEnded;
    }

    void OnFrameEnded()
    {
        if (_inBackground) TakeOutcomes();
        // After a failed save, try again when something changes (and on dispose), not every frame.
        if (!_changedSinceTry) return;
        if (_inBackground && _dirty && IsSaved)
        {
            _changedSinceTry = false;
            Queue(Serialize(), _version);
        }
        else Flush();
    }

    /// <summary>
    /// Writes pending changes now, after any background save has finished. False when the
    /// write failed; the values stay in memory.
    /// </summary>
    public bool Flush()
    {
        Task? writer;
        lock (_gate) writer = _writer;
        writer?.Wait();
        TakeOutcomes();
        _changedSinceTry = false;
        if (!_dirty || !IsSaved) return true;
        try
        {
            WriteAtomically(Serialize());
            _dirty = false;
            Saved();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed(ex.Message);
            return false;
        }
    }

    void Saved()
    {
        if (_lastSaveFailed) _log?.Info($"profile: saved {FilePath} again");
        _lastSaveFailed = false;
    }

    void Failed(string reason)
    {
        if (!_lastSaveFailed)
            _log?.Error($"profile: could not save {FilePath}: {reason}; the values are kept and saving is tried again");
        _lastSaveFailed = true;
    }

    // ---- saving in the background ----------------------------------------------------------

    void Queue(byte[] bytes, long version)
    {
        lock (_gate)
        {
            // A newer copy replaces one still waiting: the file only has to end up with the latest.
            _queued = bytes;
            _queuedVersion = version;
            if (_writing) return;
            _writing = true;
            _writer = Task.Run(WriteQueued);
        }
    }

    void WriteQueued()
    {
        while (true)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (_queued == null)
                {
                    _writing = false;
                    return;
                }
                (bytes, version) = (_queued, _queuedVersion);
                _queued = null;
            }
            string? failure = null;
            try
            {
                WriteAtomically(bytes);
            }
            catch (Exception ex)
            {
                // Whatever went wrong, the writer goes on with the next copy; the frame says what it was.
                failure = ex.Message;
            }
            lock (_gate) _outcomes.Add((version, failure));
        }
    }

    /// <summary>Tells, on the frame thread, what the background saves came to.</summary>
    void TakeOutcomes()
    {
        lock (_gate)
        {
            foreach (var (version, failure) in _outcomes)
            {
                if (failure != null) Failed(failure);
                else
                {
                    if (version == _version) _dirty = false;
                    Saved();
                }
            }
            _outcomes.Clear();
        }
    }

    public void Dispose() => Flush();

    /// <summary>Runs between writing the temporary file and renaming it, so tests can fail a save there.</summary>
    internal Action? BeforeRename { get; set; }

    void WriteAtomically(byte[] bytes)
    {
        var path = FilePath!;
        var temp = TempPath!;
        try
        {
            Directory.CreateDirectory(Folder!);
            // A fresh file, so a leftover link or pipe under the temporary name is never written through.
            TryDelete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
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

    /// <summary>A profile holds a few thousand keys at most; anything far larger is not one.</summary>
    public const long MaxFileBytes = 4 << 20;

    // An error line names this many dropped keys and counts the rest.
    const int DroppedKeysNamed = 8;

    void Load()
    {
        var path = FilePath!;
        // Keys that are not text are told apart entry by entry, so the rest of the file is kept.
        if (DataFile.ReadJson(path, MaxFileBytes, default, out var doc, readerChecksStrings: true) is { } fault)
        {
            if (!fault.IsMissing) SetAside(path, fault.OfFile);
            return;
        }
        var dropped = new List<string>();
        string? problem;
        using (doc) problem = Parse(doc!.RootElement, _values, dropped);
        if (problem != null)
        {
            _values.Clear();
            SetAside(path, problem);
        }
        else if (dropped.Count > 0)
        {
            var named = string.Join(", ", dropped.Take(DroppedKeysNamed));
            if (dropped.Count > DroppedKeysNamed) named += $" and {dropped.Count - DroppedKeysNamed} more";
            SetAside(path, $"holds entries that cannot be read, which were dropped: {named}");
            // The file is set aside: write what was kept, or the next start would find nothing.
            if (_values.Count > 0) MarkChanged();
        }
    }

    /// <summary>
    /// Fills the values from the file's JSON. Returns what makes the whole file unusable, or
    /// null; an entry that cannot be read is left out and described in <paramref name="dropped"/>.
    /// </summary>
    static string? Parse(JsonElement root, Dictionary<string, ProfileValue> into, List<string> dropped)
    {
        if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var v) || v != FormatVersion)
            return $"does not say \"version\": {FormatVersion}";
        if (!root.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Object)
            return "has no \"keys\" object";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new List<string>();
        foreach (var entry in keys.EnumerateObject())
        {
            if (!JsonText.TryGetName(entry, out var key))
            {
                dropped.Add($"\"{Printable.Of(JsonText.RawName(entry))}\" (a key that is not UTF-8 text)");
                continue;
            }
            if (!seen.Add(key))
            {
                if (!twice.Contains(key)) twice.Add(key);
                continue;
            }
            if (ParseValue(entry.Value) is { } value) into.Add(key, value);
            else dropped.Add($"\"{Printable.Of(key)}\": {Printable.Of(JsonText.RawValue(entry.Value), maxChars: 40)}");
        }
        // Which of two values is the player's cannot be told.
        foreach (var key in twice)
        {
            into.Remove(key);
            dropped.Add($"\"{Printable.Of(key)}\" (given twice)");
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
            if (p.NameEquals("int") && p.Value.TryGetInt32(out var i)) result = ProfileValue.Of(i);
            else if (p.NameEquals("float") && p.Value.TryGetSingle(out var f) && float.IsFinite(f)) result = ProfileValue.Of(f);
            else return null;
        }
        return result;
    }

    /// <summary>Moves a damaged file out of the way so the player's data is never overwritten unseen.</summary>
    void SetAside(string path, string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = System.IO.Path.Combine(Folder!, $"profile.damaged-{stamp}.json");
        for (int n = 2; Taken(aside); n++)
            aside = System.IO.Path.Combine(Folder!, $"profile.damaged-{stamp}-{n}.json");
        int kept = _values.Count;
        var started = kept == 0 ? "an empty profile" : $"the {kept} {(kept == 1 ? "entry" : "entries")} that could be read";
        try
        {
            // Both move a link itself, never what it leads to.
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            _log?.Error($"profile: {path} {problem}; moved it to {aside} and started with {started}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Saving now would overwrite the damaged file: keep this run in memory instead.
            _log?.Error($"profile: {path} {problem} and could not be moved to {aside} ({ex.Message}); " +
                        $"started with {started}, not saved this run");
            Folder = null;
        }
    }

    // FileInfo sees a link itself, even one that leads nowhere.
    static bool Taken(string path) => new FileInfo(path).Exists || Directory.Exists(path);
}
