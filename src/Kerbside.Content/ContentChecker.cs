using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>
/// What a content folder is held to beyond its files' own faults: the scenes a game registers,
/// and that game's own look at each scene once it is built (the file it came from, as shown, is
/// the check's second argument). <see cref="Platform"/> gives each check's world the services of
/// the platform the content is for, before its scene is built, so the components whose files the
/// platform reads have them checked too.
/// </summary>
public sealed record ContentRules(SceneRegistry Registry, Func<World, string, string, IEnumerable<ContentError>>? SceneCheck = null,
                                  Action<World>? Platform = null);

/// <summary>Checks every shipped scene and piece without running any game code.</summary>
public static class ContentChecker
{
    public static IReadOnlyList<ContentError> CheckAll(string contentDir, ContentRules rules)
    {
        contentDir = Path.GetFullPath(contentDir);
        var errors = new List<ContentError>();
        if (!Directory.Exists(contentDir))
        {
            errors.Add(new ContentError(contentDir, "", null, "content folder not found"));
            return errors;
        }
        var display = Path.GetFileName(contentDir.TrimEnd(Path.DirectorySeparatorChar));
        foreach (var scene in rules.Registry.Names)
            if (!File.Exists(Path.Combine(contentDir, ContentSceneSource.SceneFile(scene))))
                errors.Add(new ContentError($"{display}/scenes/{scene}.json", "", null, $"missing: the registry's scene \"{scene}\" has no file"));

        foreach (var file in Files(contentDir, "scenes")) errors.AddRange(Check(file, contentDir, FileKind.Scene, rules));
        foreach (var file in Files(contentDir, "pieces")) errors.AddRange(Check(file, contentDir, FileKind.Piece, rules));
        // A fault inside a piece is found again in every scene that includes it.
        return errors.Distinct().ToList();
    }

    /// <summary>Checks one scene file, with the pieces it includes.</summary>
    public static IReadOnlyList<ContentError> CheckScene(string file, string contentDir, ContentRules rules) =>
        Check(file, Path.GetFullPath(contentDir), FileKind.Scene, rules);

    static IEnumerable<string> Files(string contentDir, string folder)
    {
        var dir = Path.Combine(contentDir, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
    }

    static IReadOnlyList<ContentError> Check(string file, string contentDir, FileKind kind, ContentRules rules)
    {
        // The batch is never closed: objects and fields are built and bound, but no creation
        // step runs, so checking touches neither the profile nor anything else outside.
        using var world = new World(rules.Registry, NoScenes.Instance);
        rules.Platform?.Invoke(world);
        world.BeginBatch();
        var errors = SceneFileLoader.Build(world, file, contentDir, kind);
        var shown = Shown(file, contentDir);
        var own = rules.SceneCheck?.Invoke(world, contentDir, shown) ?? [];
        return [.. errors, .. MissingMedia(world, shown, contentDir), .. LayerCheck.Faults(world, shown), .. own];
    }

    /// <summary>A file of the content folder as the check names it: the folder's own name, then the path inside it.</summary>
    public static string Shown(string file, string contentDir)
    {
        var full = Path.IsPathRooted(file) ? file : Path.Combine(contentDir, file);
        return $"{Path.GetFileName(contentDir.TrimEnd(Path.DirectorySeparatorChar))}/{Path.GetRelativePath(contentDir, full).Replace('\\', '/')}";
    }

    /// <summary>Sounds, pictures and models a scene names must be files of the content folder, or the game stays silent or blank; a model must also be one the window can read.</summary>
    static IEnumerable<ContentError> MissingMedia(World world, string shown, string contentDir)
    {
        foreach (var obj in world.AllObjects())
        {
            foreach (var c in obj.Components)
            {
                var (field, name, candidates) = c switch
                {
                    SoundSource { Clip.Length: > 0 } s => ("Clip", s.Clip, new[] { Path.Combine("sounds", s.Clip) }),
                    Image { Sprite.Length: > 0 } i => ("Sprite", i.Sprite, [i.Sprite, i.Sprite + ".png"]),
                    Visual { Mesh: MeshKind.Model } v => ("Model", v.Model, [Path.Combine("models", v.Model)]),
                    _ => ("", "", Array.Empty<string>()),
                };
                if (candidates.Length == 0) continue;
                // The window takes the first file it may read, as the guard sees them.
                var looked = candidates.Select(f => (File: f, Fault: ContentPaths.MediaFault(Path.GetFullPath(Path.Combine(contentDir, f))))).ToList();
                var found = looked.FirstOrDefault(f => f.Fault == null).File;
                if (found == null)
                {
                    var refused = looked.FirstOrDefault(f => f.Fault is { IsMissing: false });
                    yield return refused.File != null
                        ? new ContentError(Shown(Path.Combine(contentDir, refused.File), contentDir), "", null, refused.Fault!.Text)
                        : new ContentError(shown, obj.Path, field, $"no file '{candidates[0].Replace('\\', '/')}' in the content folder");
                    continue;
                }
                if (c is not Visual) continue;
                // A model the window cannot read is drawn as a box: say so before a player sees it,
                // once for the file however many objects show it.
                if (ContentPaths.Inside(contentDir, found) is not { } model)
                    yield return new ContentError(shown, obj.Path, field, $"'{found.Replace('\\', '/')}' is not inside the content folder");
                else if (ModelFiles.Fault(model) is { } fault)
                    yield return new ContentError(Shown(model, contentDir), "", null, fault);
            }
        }
    }

    sealed class NoScenes : ISceneSource
    {
        public static readonly NoScenes Instance = new();
        public void Build(World world, string sceneName) { }
    }
}
