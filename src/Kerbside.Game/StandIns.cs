// TEMPORARY STAND-INS: placeholders for the scene loader and scene registry that are being
// built on another branch. Delete this file when that work is merged in.
using Kerbside.Engine;

namespace Kerbside.Game.Scenes
{
    public sealed class ContentSceneSource : ISceneSource
    {
        public ContentSceneSource(string contentDir) => ContentDir = contentDir;
        public string ContentDir { get; }
        public void Build(World world, string sceneName) { }
    }

    public sealed record ContentError(string File, string ObjectPath, string Problem)
    {
        public override string ToString() => $"{File}: {ObjectPath}: {Problem}";
    }

    public static class ContentChecker
    {
        public static IReadOnlyList<ContentError> CheckAll(string contentDir) => [];
    }

    public static class ContentPaths
    {
        public static string Locate() => Path.Combine(AppContext.BaseDirectory, "content");
    }
}

namespace Kerbside.Game.boot
{
    public static class GameScenes
    {
        public static SceneRegistry Registry { get; } = new(
            ["Boot", "Splash", "Mainmenu", "Vehicalselection", "DrivingSchool", "Parking", "PickDrop"]);
    }
}
