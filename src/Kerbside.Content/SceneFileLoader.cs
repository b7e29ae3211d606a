using System.Reflection;
using System.Text.Json;
using Kerbside.Engine;

namespace Kerbside.Content;

public enum FileKind { Scene, Piece }

/// <summary>
/// Turns a scene file (or a piece file) into objects of a world. Every fault is collected as a
/// <see cref="ContentError"/>; what can be built around a fault is still built, and a field
/// whose value is faulty keeps its default.
/// </summary>
public static class SceneFileLoader
{
    /// <summary>
    /// Builds the scene in <paramref name="file"/> (absolute, or relative to the content folder)
    /// into the world. Creation steps run once every object exists and every field is set.
    /// </summary>
    public static IReadOnlyList<ContentError> LoadInto(World world, string file, string contentDir)
    {
        world.BeginBatch();
        try
        {
            return Build(world, file, contentDir, FileKind.Scene);
        }
        finally
        {
            world.EndBatch();
        }
    }

    /// <summary>
    /// Builds and binds without opening a batch; the caller decides when creation runs. A scene
    /// is then checked against what its components declare they need of it; a piece is not, since
    /// the scenes that include it set some of its fields.
    /// </summary>
    public static IReadOnlyList<ContentError> Build(World world, string file, string contentDir, FileKind kind)
    {
        var build = new SceneBuild(world, contentDir);
        build.Run(file, kind);
        if (kind == FileKind.Scene) build.CheckRequirements(file);
        return build.Errors;
    }
}

/// <summary>A fault in one value; the binder turns it into an error naming file, object and field.</summary>
sealed class BindException(string message) : Exception(message);

/// <summary>
/// The file an object entry was written in. References written in a scene file are paths from
/// the scene root; references written in a piece are relative to the piece's root object.
/// </summary>
sealed class Scope(string file, bool isPiece)
{
    public readonly string File = file;
    public readonly bool IsPiece = isPiece;
    public SceneObject? Root;
}

sealed class SceneBuild
{
    static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public const long MaxFileBytes = ContentPaths.MaxSceneBytes;

    /// <summary>How many pieces may sit inside one another, so a runaway chain ends in an error instead of a stack overflow.</summary>
    public const int MaxIncludeDepth = 64;

    /// <summary>How many levels objects may nest, counting those of included pieces; with the include bound it keeps the build's recursion small.</summary>
    public const int MaxObjectDepth = 256;

    static readonly string[] LookKeys = ["tag", "active", "position", "rotation", "scale"];
    static readonly string[] ObjectKeys = ["name", .. LookKeys, "components", "children", "include", "overrides"];
    static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    readonly World _world;
    readonly string _contentDir;
    readonly string _displayPrefix;
    readonly Dictionary<string, JsonDocument?> _documents = new(StringComparer.Ordinal);
    readonly List<string> _including = new();
    readonly List<Pending> _pending = new();
    readonly List<SceneObject> _roots = new();
    readonly FieldReader _reader;
    int _objectDepth;   // of the objects being built now, 0 for the top ones

    public readonly List<ContentError> Errors = new();

    sealed record Pending(Component Component, string Field, JsonElement Value, Scope Scope, string Path);

    public SceneBuild(World world, string contentDir)
    {
        _world = world;
        _contentDir = Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar);
        _displayPrefix = Path.GetFileName(_contentDir);
        _reader = new FieldReader(this);
    }

    void Error(string file, string path, string? field, string message) => Errors.Add(new ContentError(file, path, field, message));

    /// <summary>What the built objects' components need of the scene, named by this file or the file a fault lies in.</summary>
    public void CheckRequirements(string file)
    {
        var shown = Display(Path.GetFullPath(Path.Combine(_contentDir, file)));
        foreach (var fault in RequirementCheck.Run(_world, _roots, _contentDir))
        {
            var where = fault.File == null ? shown : Display(Path.GetFullPath(Path.Combine(_contentDir, fault.File)));
            Error(where, fault.ObjectPath, fault.Field, fault.Message);
        }
    }

    // ---- files ------------------------------------------------------------------------

    string Display(string fullPath)
    {
        var rel = Path.GetRelativePath(_contentDir, fullPath);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return fullPath;
        return _displayPrefix + "/" + rel.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>Reads and parses a file once per build; null when it is missing, unreadable or malformed.</summary>
    JsonDocument? Document(string fullPath, Action reportMissing)
    {
        if (_documents.TryGetValue(fullPath, out var cached)) return cached;
        JsonDocument? doc = null;
        var fault = DataFile.Read(fullPath, MaxFileBytes, out var bytes);
        if (fault == null)
        {
            // Parsed documents are kept for later builds (and so never disposed here).
            if (ParsedFiles.TryGet(fullPath, bytes, out var kept)) doc = kept;
            else if ((fault = DataFile.ParseJson(bytes, JsonOptions, out doc)) == null) ParsedFiles.Keep(fullPath, bytes, doc!);
        }
        if (fault is { IsMissing: true })
        {
            // Each include of a missing file is a fault of its own; a damaged file is reported once.
            reportMissing();
            return null;
        }
        if (fault != null) Error(Display(fullPath), "", null, fault.Text);
        _documents[fullPath] = doc;
        return doc;
    }

    // ---- the build ------------------------------------------------------------------------

    public void Run(string file, FileKind kind)
    {
        var full = Path.GetFullPath(Path.Combine(_contentDir, file));
        var display = Display(full);
        var doc = Document(full, () => Error(display, "", null, "file not found"));
        if (doc == null) return;
        _including.Add(full);
        var top = doc.RootElement;
        if (kind == FileKind.Piece)
        {
            BuildObject(top, null, new Scope(display, isPiece: true), "", 0, fileRoot: true);
        }
        else if (top.ValueKind != JsonValueKind.Object)
        {
            Error(display, "", null, "a scene file holds one JSON object with an \"objects\" array");
        }
        else
        {
            var scope = new Scope(display, isPiece: false);
            var keys = Keys(top, ["objects"], display, "");
            if (!keys.TryGetValue("objects", out var objects))
                Error(display, "", null, "a scene file needs an \"objects\" array");
            else if (objects.ValueKind != JsonValueKind.Array)
                Error(display, "", null, "\"objects\" must be an array of object entries");
            else
            {
                int i = 0;
                foreach (var entry in objects.EnumerateArray()) BuildObject(entry, null, scope, "", i++, fileRoot: false);
            }
        }
        BindFields();
    }

    /// <summary>The entry's keys; unknown and repeated keys are faults.</summary>
    Dictionary<string, JsonElement> Keys(JsonElement entry, string[] allowed, string file, string path)
    {
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var prop in entry.EnumerateObject())
        {
            if (Array.IndexOf(allowed, prop.Name) < 0)
                Error(file, path, null, $"unknown key '{prop.Name}' (known: {string.Join(", ", allowed)})");
            else if (!keys.TryAdd(prop.Name, prop.Value))
                Error(file, path, null, $"key '{prop.Name}' is given twice");
        }
        return keys;
    }

    static string JoinPath(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    SceneObject CreateObject(string name, SceneObject? parent)
    {
        var obj = _world.CreateObject(name, parent);
        if (parent == null) _roots.Add(obj);
        return obj;
    }

    SceneObject? BuildObject(JsonElement entry, SceneObject? parent, Scope scope, string parentPath, int index, bool fileRoot)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            Error(scope.File, JoinPath(parentPath, $"(entry {index + 1})"), null, "an object entry must be a JSON object");
            return null;
        }

        string? name = null;
        string provisional = JoinPath(parentPath, $"(entry {index + 1})");
        if (entry.TryGetProperty("name", out var nameValue))
        {
            if (nameValue.ValueKind == JsonValueKind.String && nameValue.GetString() is { Length: > 0 } n && !n.Contains('/'))
                name = n;
            else
                Error(scope.File, provisional, null, "\"name\" must be a non-empty text without '/'");
        }
        var keys = Keys(entry, ObjectKeys, scope.File, name != null ? JoinPath(parentPath, name) : provisional);

        SceneObject obj;
        if (keys.TryGetValue("include", out var include))
        {
            obj = BuildInclude(include, parent, scope, parentPath, name, index);
        }
        else
        {
            if (name == null && !keys.ContainsKey("name"))
                Error(scope.File, provisional, null, "an object entry needs a \"name\"");
            obj = CreateObject(name ?? $"(entry {index + 1})", parent);
            if (keys.ContainsKey("overrides"))
                Error(scope.File, JoinPath(parentPath, obj.Name), null, "\"overrides\" only go with \"include\"");
        }
        if (fileRoot && scope.Root == null) scope.Root = obj;
        var path = JoinPath(parentPath, obj.Name);

        ApplyLooks(obj, keys, scope.File, path);
        if (keys.TryGetValue("components", out var components)) BuildComponents(components, obj, scope, path);
        if (keys.TryGetValue("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                Error(scope.File, path, null, "\"children\" must be an array of object entries");
            else if (_objectDepth + 1 >= MaxObjectDepth)
                Error(scope.File, path, null, $"objects nested more than {MaxObjectDepth} levels deep, counting those of included pieces: these children are left out");
            else
            {
                _objectDepth++;
                int i = 0;
                foreach (var child in children.EnumerateArray()) BuildObject(child, obj, scope, path, i++, fileRoot: false);
                _objectDepth--;
            }
        }
        if (keys.TryGetValue("overrides", out var overrides) && keys.ContainsKey("include"))
            ApplyOverrides(overrides, obj, scope, path);
        return obj;
    }

    /// <summary>Builds the piece named by an "include" key; a faulty include leaves an empty object in its place.</summary>
    SceneObject BuildInclude(JsonElement include, SceneObject? parent, Scope scope, string parentPath, string? name, int index)
    {
        var fallback = name ?? $"(entry {index + 1})";
        if (include.ValueKind != JsonValueKind.String || include.GetString() is not { Length: > 0 } rel)
        {
            Error(scope.File, JoinPath(parentPath, fallback), null, "\"include\" must be a file path such as \"pieces/x.json\"");
            return CreateObject(fallback, parent);
        }
        if (rel.Any(char.IsControl) || rel.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            Error(scope.File, JoinPath(parentPath, fallback), null,
                  $"included file '{Printable.Of(rel)}' must be a file path without control characters");
            return CreateObject(fallback, parent);
        }
        fallback = name ?? Path.GetFileNameWithoutExtension(rel);
        var where = JoinPath(parentPath, fallback);
        var full = Path.GetFullPath(Path.Combine(_contentDir, rel));
        if (Path.IsPathRooted(rel) || !full.StartsWith(_contentDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Error(scope.File, where, null, $"included file '{rel}' must be a relative path inside the content folder");
            return CreateObject(fallback, parent);
        }
        if (_including.Contains(full))
        {
            var chain = _including.SkipWhile(f => f != full).Append(full).Select(Display);
            Error(scope.File, where, null, $"include cycle: {string.Join(" -> ", chain)}");
            return CreateObject(fallback, parent);
        }
        // The scene (or the piece being checked) is the first file of the chain.
        if (_including.Count > MaxIncludeDepth)
        {
            Error(scope.File, where, null, $"included file '{rel}' is nested more than {MaxIncludeDepth} includes deep");
            return CreateObject(fallback, parent);
        }
        var doc = Document(full, () => Error(scope.File, where, null, $"included file '{rel}' not found"));
        if (doc == null) return CreateObject(fallback, parent);

        _including.Add(full);
        var root = BuildObject(doc.RootElement, parent, new Scope(Display(full), isPiece: true), "", 0, fileRoot: true);
        _including.RemoveAt(_including.Count - 1);
        if (root == null) return CreateObject(fallback, parent);
        if (name != null) root.Name = name;
        return root;
    }

    void ApplyLooks(SceneObject obj, Dictionary<string, JsonElement> keys, string file, string path)
    {
        foreach (var key in LookKeys)
        {
            if (!keys.TryGetValue(key, out var value)) continue;
            try
            {
                switch (key)
                {
                    case "tag": obj.Tag = _reader.Read<string>(value); break;
                    case "active": obj.SetActive(_reader.Read<bool>(value)); break;
                    case "position": obj.LocalPosition = _reader.Read<System.Numerics.Vector3>(value); break;
                    case "rotation": obj.LocalRotation = _reader.Read<System.Numerics.Quaternion>(value); break;
                    case "scale":
                        obj.LocalScale = value.ValueKind == JsonValueKind.Number
                            ? new System.Numerics.Vector3(_reader.Read<float>(value))
                            : _reader.Read<System.Numerics.Vector3>(value);
                        break;
                }
            }
            catch (BindException ex)
            {
                Error(file, path, null, $"'{key}': {ex.Message}");
            }
        }
    }

    void BuildComponents(JsonElement list, SceneObject obj, Scope scope, string path)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            Error(scope.File, path, null, "\"components\" must be an array of component entries");
            return;
        }
        foreach (var entry in list.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Error(scope.File, path, null, "a component entry must be a JSON object with a \"type\"");
                continue;
            }
            var keys = Keys(entry, ComponentKeys, scope.File, path);
            if (!keys.TryGetValue("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Error(scope.File, path, null, "a component entry needs a \"type\": the component's class name");
                continue;
            }
            var component = AddComponent(obj, typeName.GetString()!, scope.File, path);
            if (component == null) continue;
            if (keys.TryGetValue("enabled", out var enabled))
            {
                try { component.Enabled = _reader.Read<bool>(enabled); }
                catch (BindException ex) { Error(scope.File, path, null, $"'enabled' of {component.GetType().Name}: {ex.Message}"); }
            }
            if (keys.TryGetValue("fields", out var fields)) QueueFields(fields, component, scope, path);
        }
    }

    Component? AddComponent(SceneObject obj, string className, string file, string path)
    {
        if (!ComponentTypes.TryFind(className, out var type, out var problem))
        {
            Error(file, path, null, problem);
            return null;
        }
        try
        {
            return obj.AddComponent(type);
        }
        catch (Exception ex)
        {
            var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
            Error(file, path, null, $"{className} could not be made: {inner.Message}");
            return null;
        }
    }

    void QueueFields(JsonElement fields, Component component, Scope scope, string path)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Error(scope.File, path, null, $"\"fields\" of {component.GetType().Name} must be a JSON object of field names and values");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in fields.EnumerateObject())
        {
            if (!seen.Add(field.Name)) Error(scope.File, path, field.Name, "given twice");
            else _pending.Add(new Pending(component, field.Name, field.Value, scope, path));
        }
    }

    /// <summary>
    /// "overrides": { "relative/path": { "ClassName": { field: value }, "active": false, ... } }.
    /// The path is relative to the included piece's root ("." for the root itself); values are
    /// written in the including file, so their references resolve there.
    /// </summary>
    void ApplyOverrides(JsonElement overrides, SceneObject pieceRoot, Scope scope, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            Error(scope.File, path, null, "\"overrides\" must be a JSON object keyed by paths inside the piece");
            return;
        }
        foreach (var entry in overrides.EnumerateObject())
        {
            var rel = entry.Name;
            var targetPath = rel is "." or "" ? path : JoinPath(path, rel);
            SceneObject target;
            try
            {
                target = ResolveBelow(pieceRoot, rel, rel);
            }
            catch (BindException ex)
            {
                Error(scope.File, path, null, $"override: {ex.Message}");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                Error(scope.File, targetPath, null, "an override must be a JSON object of class names (and looks such as \"active\")");
                continue;
            }
            var looks = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var part in entry.Value.EnumerateObject())
            {
                if (Array.IndexOf(LookKeys, part.Name) >= 0)
                {
                    looks[part.Name] = part.Value;
                    continue;
                }
                if (!ComponentTypes.TryFind(part.Name, out var type, out var problem))
                {
                    Error(scope.File, targetPath, null, $"override: {problem}");
                    continue;
                }
                var component = target.GetComponent(type);
                if (component == null)
                {
                    Error(scope.File, targetPath, null, $"override: no {part.Name} component on this object");
                    continue;
                }
                QueueFields(part.Value, component, scope, targetPath);
            }
            ApplyLooks(target, looks, scope.File, targetPath);
        }
    }

    // ---- fields ---------------------------------------------------------------------------

    /// <summary>Binds every field once all objects exist, in the order the files give them.</summary>
    void BindFields()
    {
        foreach (var p in _pending)
        {
            var type = p.Component.GetType();
            var slot = ComponentFields.Find(type, p.Field);
            if (slot == null)
            {
                var near = ComponentFields.Of(type).FirstOrDefault(s => string.Equals(s.Name, p.Field, StringComparison.OrdinalIgnoreCase));
                Error(p.Scope.File, p.Path, p.Field, near == null ? "unknown field" : $"unknown field (did you mean '{near.Name}'?)");
                continue;
            }
            object? value;
            try
            {
                value = _reader.Read(p.Value, slot.Type, p.Scope);
            }
            catch (BindException ex)
            {
                Error(p.Scope.File, p.Path, p.Field, ex.Message);
                continue;
            }
            try
            {
                slot.Set(p.Component, value);
            }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
                Error(p.Scope.File, p.Path, p.Field, $"could not be set: {inner.Message}");
            }
        }
    }

    // ---- references -----------------------------------------------------------------------

    /// <summary>The one object a reference path names, seen from the file it is written in.</summary>
    public SceneObject Resolve(string path, Scope scope)
    {
        if (!scope.IsPiece) return Walk(_roots, path.TrimStart('/'), path);
        if (path.StartsWith('/'))
            throw new BindException($"'{path}': a piece reaches only its own objects; set this field from the including file with an override");
        if (scope.Root == null) throw new BindException($"unresolved reference '{path}'");
        return ResolveBelow(scope.Root, path, path);
    }

    static SceneObject ResolveBelow(SceneObject root, string relative, string shown) =>
        relative is "." or "" ? root : Walk(root.Children, relative, shown);

    static SceneObject Walk(IEnumerable<SceneObject> level, string relative, string shown)
    {
        var segments = relative.Split('/');
        if (segments.Any(s => s.Length == 0)) throw new BindException($"malformed path '{shown}'");
        var current = level.Where(o => !o.IsDestroyed && o.Name == segments[0]).ToList();
        foreach (var segment in segments.Skip(1))
            current = current.SelectMany(o => o.Children).Where(o => !o.IsDestroyed && o.Name == segment).ToList();
        return current.Count switch
        {
            0 => throw new BindException($"unresolved reference '{shown}'"),
            1 => current[0],
            _ => throw new BindException($"ambiguous reference '{shown}': {current.Count} objects have that path"),
        };
    }
}

/// <summary>
/// Scene and piece files as parsed by the last build that read them, so a load after the
/// warm-up, or after an earlier load of the same scene, reads each file but does not parse it
/// again when its bytes are the very ones parsed before. Only files that parsed cleanly are kept.
/// </summary>
static class ParsedFiles
{
    /// <summary>More files than the game's scenes and pieces: beyond this the lot is let go.</summary>
    const int MostKept = 256;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (byte[] Bytes, JsonDocument Document)> Kept =
        new(StringComparer.Ordinal);

    public static bool TryGet(string path, byte[] bytes, out JsonDocument document)
    {
        document = null!;
        if (!Kept.TryGetValue(path, out var entry) || !entry.Bytes.AsSpan().SequenceEqual(bytes)) return false;
        document = entry.Document;
        return true;
    }

    /// <summary>Keeps a cleanly parsed file for later builds; every build leaves kept documents undisposed.</summary>
    public static void Keep(string path, byte[] bytes, JsonDocument document)
    {
        // Builds still holding a document keep it alive, so letting go needs no bookkeeping.
        if (Kept.Count >= MostKept) Kept.Clear();
        Kept[path] = (bytes, document);
    }
}
