using Kerbside.Engine;
using Kerbside.Content;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Content;

/// <summary>The checkout's own content folder, found by walking up to the solution.</summary>
static class RepoContent
{
    public static string Dir { get; } = Find();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.sln")))
                return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("no Kerbside.sln above " + AppContext.BaseDirectory);
    }
}

/// <summary>A throw-away content folder ("content" under a temporary directory) for fixture files.</summary>
sealed class TempContent : IDisposable
{
    readonly string _parent = Path.Combine(Path.GetTempPath(), "kerbside-content-" + Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        Dir = Path.Combine(_parent, "content");
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(Dir, "pieces"));
        FixtureComponents.Register();
    }

    public string Dir { get; }

    public TempContent Write(string relative, string text)
    {
        var full = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>A file of the shipped content, as it is, in its place here.</summary>
    public TempContent WithShipped(string relative) => Write(relative, File.ReadAllText(Path.Combine(RepoContent.Dir, relative)));

    public TempContent WriteBytes(string relative, byte[] bytes)
    {
        var full = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>The shipped scenes, pieces, drives and sounds, in a folder a test may change.</summary>
    public static TempContent OfShipped()
    {
        var content = new TempContent();
        foreach (var folder in new[] { "scenes", "pieces", "levels", "ads" })
        {
            var from = Path.Combine(RepoContent.Dir, folder);
            foreach (var file in Directory.EnumerateFiles(from, "*.json", SearchOption.AllDirectories))
                content.Write(Path.Combine(folder, Path.GetRelativePath(from, file)), File.ReadAllText(file));
        }
        foreach (var file in Directory.EnumerateFiles(RepoContent.Dir, "*.json"))
            content.Write(Path.GetFileName(file), File.ReadAllText(file));
        // The checker also wants the sounds, models, pictures and pages the scenes and lists name.
        foreach (var folder in new[] { "sounds", "models", "ui", "pages" })
        {
            var media = Path.Combine(RepoContent.Dir, folder);
            foreach (var file in Directory.EnumerateFiles(media, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(content.Dir, folder, Path.GetRelativePath(media, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }
        return content;
    }

    /// <summary>A world whose only scene is built by the loader; nothing runs until a frame.</summary>
    public static World NewWorld(params string[] scenes) =>
        new(new SceneRegistry(scenes.Length > 0 ? scenes : ["Fixture"]), new NoScenes());

    /// <summary>Loads a scene file into a fresh world, creation steps included.</summary>
    public (World World, IReadOnlyList<ContentError> Errors) Load(string relative)
    {
        var world = NewWorld();
        var errors = SceneFileLoader.LoadInto(world, relative, Dir);
        return (world, errors);
    }

    public void Dispose()
    {
        try { Directory.Delete(_parent, recursive: true); } catch (IOException) { }
    }

    sealed class NoScenes : ISceneSource
    {
        public void Build(World world, string sceneName) { }
    }
}

/// <summary>The shipped levels as content/levels/ defines them: what tests hold the game to, instead of restating it.</summary>
static class ShippedLevels
{
    public static ModeLevels School => GameMode.DrivingSchool.LevelsIn(RepoContent.Dir);
    public static ModeLevels PickDrop => GameMode.PickDrop.LevelsIn(RepoContent.Dir);
    public static ModeLevels Parking => GameMode.Parking.LevelsIn(RepoContent.Dir);
    public static CourseTags Tags => LevelBook.Of(RepoContent.Dir).Tags;

    /// <summary>The shipped tag of a rule, the first where it has several: what a test names a course volume or object by.</summary>
    public static string TagOf(CourseRule rule) => Tags.OfRule(rule).First().Text;

    /// <summary>The tag with the case of its first letter turned: one that differs from it in case only.</summary>
    public static string OtherCase(string tag) =>
        (char.IsUpper(tag[0]) ? char.ToLowerInvariant(tag[0]) : char.ToUpperInvariant(tag[0])) + tag[1..];

    /// <summary>What the content check says of a trigger volume tagged in another case than the course tag it means.</summary>
    public static string MistypedTag(string scene, string volume, string meant) =>
        $"{scene}: {volume}: this trigger volume's tag \"{OtherCase(meant)}\" is no course tag of content/{CourseTags.File}, so no rule reads it " +
        $"(did you mean \"{meant}\"? tags are compared case and all)";
}
