using System.Globalization;
using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// Reading and writing the small JSON files the game keeps of its own (settings, key bindings,
/// level records), with the care of the profile: only a regular file of at most 1 MiB of UTF-8
/// JSON is read, through <see cref="DataFile"/>; one that cannot be used is moved aside under a
/// dated name with one error line, and the game goes on with its defaults; every save writes a
/// temporary file, flushes it and renames it over the old one, so a crash leaves either the old
/// file or the new one.
/// </summary>
public static class ConfigFile
{
    public const long MaxBytes = 1 << 20;

    /// <summary>
    /// The file's JSON object, or null when there is no file or it cannot be used (then it has
    /// been moved aside, and the log says so under <paramref name="what"/>). The caller disposes it.
    /// With <paramref name="readerChecksStrings"/> a key or string that is not text is left to the
    /// reader, to drop that one entry (see <see cref="DataFile.ReadJson"/>).
    /// </summary>
    public static JsonDocument? Read(string path, string what, EngineLog log, bool readerChecksStrings = false)
    {
        var fault = Open(path, out var doc, readerChecksStrings);
        if (fault is { IsMissing: false }) SetAside(path, what, fault, log);
        return doc;
    }

    /// <summary>The file's JSON object when it can be used, with nothing said or moved otherwise.</summary>
    public static JsonDocument? Peek(string path)
    {
        Open(path, out var doc, readerChecksStrings: false);
        return doc;
    }

    static FileFault? Open(string path, out JsonDocument? doc, bool readerChecksStrings)
    {
        var fault = DataFile.ReadJson(path, MaxBytes, Options, out doc, readerChecksStrings);
        if (fault != null || doc!.RootElement.ValueKind == JsonValueKind.Object) return fault;
        doc.Dispose();
        doc = null;
        return NotAnObject;
    }

    static readonly FileFault NotAnObject = new(FileFaultKind.Malformed, "no JSON object");

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Checks the file's "version"; null when it is the one given, or what is wrong.</summary>
    public static string? VersionProblem(JsonElement root, int version) =>
        root.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n == version
            ? null
            : $"does not say \"version\": {version}";

    /// <summary>
    /// Moves a file that cannot be used out of the way, so the player's own edits are never lost
    /// unseen. False when it could not be moved: then saving over it would lose it.
    /// </summary>
    public static bool SetAside(string path, string what, string problem, EngineLog log, string startedWith = "the defaults")
    {
        var folder = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(folder, $"{stem}.damaged-{stamp}.json");
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = Path.Combine(folder, $"{stem}.damaged-{stamp}-{n}.json");
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            log.Error($"{what}: {path} {problem}; moved it to {aside} and started with {startedWith}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{what}: {path} {problem} and could not be moved aside ({ex.Message}); started with {startedWith}");
            return false;
        }
    }

    /// <summary>The same for a file the guard refused.</summary>
    public static bool SetAside(string path, string what, FileFault fault, EngineLog log) => SetAside(path, what, fault.OfFile, log);

    /// <summary>Writes the bytes in place of the file, whole or not at all. False, with one error line, when that failed.</summary>
    public static bool Write(string path, byte[] bytes, string what, EngineLog log)
    {
        // A temporary file of this save's own: another copy of the game saving the same file at the
        // same moment must neither remove this one's nor move its own half-written one in place.
        // A fresh file, so a link or pipe under that name is never written through.
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Error($"{what}: could not save {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>An indented JSON object from the writer's steps, ending in a new line.</summary>
    public static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            write(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
