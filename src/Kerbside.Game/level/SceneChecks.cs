using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.boot;

namespace Kerbside.Game.level;

/// <summary>
/// What the content check holds a folder of the game's to: its scenes, each with its levels, its
/// play area and the captions of every voice line.
/// </summary>
public static class SceneChecks
{
    static ContentRules? _rules;

    public static ContentRules Rules => _rules ??= new(GameScenes.Registry, (world, contentDir, shown) =>
        options.Captions.Faults(world, contentDir)
            .Select(f => f.File != null
                ? new ContentError(ContentChecker.Shown(f.File, contentDir), "", null, f.Message)
                : new ContentError(shown, f.Path, f.Path.Length > 0 ? "Clip" : null, f.Message))
            .Concat(CourseTagFaults(world, contentDir, shown))
            .Concat(PlayAreaCheck.Faults(world, shown)));

    /// <summary>Every tagged trigger volume of a scene or piece stands for a rule of the course tags; the tags' own faults, if it has such volumes.</summary>
    static IEnumerable<ContentError> CourseTagFaults(World world, string contentDir, string shown)
    {
        if (!world.AllObjects().Any(o => o.Tag != CourseTags.Untagged && o.GetComponents<BoxCollider>().Any(b => b.IsTrigger))) yield break;
        var book = LevelBook.Of(contentDir);
        var file = ContentChecker.Shown(Path.Combine(contentDir, CourseTags.File), contentDir);
        foreach (var (_, message) in book.Faults.Where(f => f.File == CourseTags.File))
            yield return new ContentError(file, "", null, message);
        foreach (var (volume, message) in book.Tags.UnknownVolumes(world.Roots, file))
            yield return new ContentError(shown, volume.Path, null, message);
    }

    /// <summary>Checks every scene and piece of a content folder of the game's; <paramref name="platform"/> sets up each check's world as the platform would.</summary>
    public static IReadOnlyList<ContentError> CheckAll(string contentDir, Action<World>? platform = null) =>
        ContentChecker.CheckAll(contentDir, Rules with { Platform = platform });

    /// <summary>Checks one scene file of a content folder of the game's, with the pieces it includes.</summary>
    public static IReadOnlyList<ContentError> CheckScene(string file, string contentDir, Action<World>? platform = null) =>
        // A fault of a file the scene's parts share (the course tags, say) is found by each of them.
        ContentChecker.CheckScene(file, contentDir, Rules with { Platform = platform }).Distinct().ToList();
}
