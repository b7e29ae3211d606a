using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.pilot;
using Kerbside.Content;
using Kerbside.Game.boot;

namespace Kerbside.Headless;

/// <summary>
/// What a scene of the content folder offers to start in: the cars of its level controller and
/// whether an instructor can drive there. Read from the scene built as the content check builds
/// it, without running any game code, so the answer follows the content as it grows.
/// </summary>
public sealed record SceneSurvey(int? Cars, bool HasInstructor)
{
    /// <summary>The scene's survey; null when its file is missing or cannot be built.</summary>
    public static SceneSurvey? Of(string contentDir, string sceneName)
    {
        contentDir = Path.GetFullPath(contentDir);
        var file = Path.Combine(contentDir, ContentSceneSource.SceneFile(sceneName));
        if (!File.Exists(file)) return null;
        using var world = new World(GameScenes.Registry, new ContentSceneSource(contentDir));
        world.BeginBatch();
        var errors = SceneFileLoader.Build(world, file, contentDir, FileKind.Scene);
        // The scene's file itself cannot be read; a fault of another file (its pieces', its levels') leaves it to survey.
        var shown = ContentChecker.Shown(file, contentDir);
        if (errors.Any(e => e.File == shown && e.ObjectPath.Length == 0 && e.Field == null)) return null;
        int? cars = null;
        bool instructor = false;
        foreach (var obj in world.AllObjects())
        {
            cars ??= obj.GetComponent<LevelController>()?.players.Length;
            instructor |= obj.GetComponent<Instructor>() != null;
        }
        return new SceneSurvey(cars, instructor);
    }
}
