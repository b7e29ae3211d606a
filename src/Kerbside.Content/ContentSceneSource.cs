using Kerbside.Engine;

namespace Kerbside.Content;

/// <summary>
/// Builds scenes from content/scenes/&lt;name&gt;.json. Faults in the files are reported as
/// faults of the world (error lines, counted); everything else of the scene still builds.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public ContentSceneSource(string contentDir) => ContentDir = Path.GetFullPath(contentDir);

    public string ContentDir { get; }

    public static string SceneFile(string sceneName) => Path.Combine("scenes", sceneName + ".json");

    public void Build(World world, string sceneName)
    {
        foreach (var error in SceneFileLoader.LoadInto(world, SceneFile(sceneName), ContentDir))
            world.ReportFault(error.ToString());
    }
}
