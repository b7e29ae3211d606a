/*
 * Runs the static content checker and the real scene loader over the shipped content, then tries
 * the checker on small temporary folders with known faults. The checker reads files and returns
 * errors, while the run-time test builds each registry scene in a World and reads its log, so the
 * two cover different kinds of failure. The last test pins the order in which the content folder
 * is searched for.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.boot;
using Kerbside.Content;
using Kerbside.Tests.Profile;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

// The shipped driving school registers class-wide instances as it starts, like the level tests.
public class ShippedContentTests : FreshRunTests
{
    [Fact]
    public void Every_shipped_scene_and_piece_checks_clean()
    {
        var errors = SceneChecks.CheckAll(RepoContent.Dir);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    public static TheoryData<string> RegistryScenes => new(GameScenes.Registry.Names);

    [Theory]
    [MemberData(nameof(RegistryScenes))]
    public void Every_registry_scene_builds_at_run_time_without_error_lines(string scene)
    {
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        world.LoadScene(scene);
        // One frame is run so that faults in the components' first steps also reach the log
        // inspected below.
        world.Frame(1 / 60f);

        Assert.Equal(scene, world.ActiveSceneName);
        Assert.NotEmpty(world.Roots);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
        foreach (var link in world.FindComponents<SceneLink>())
            Assert.True(GameScenes.Registry.IndexOf(link.SceneName) >= 0, $"{link} names no registry scene: '{link.SceneName}'");
    }

    [Fact]
    public void The_checker_reports_each_fault_once_across_scenes_and_pieces_and_runs_no_game_code()
    {
        // Both scenes include broken.json, and Two renames it to Again, yet one error is expected,
        // under the piece's own path and name. One, Two and Three must not be registry names,
        // because the expected list counts each registry scene as missing.
        using var content = new TempContent()
            .Write("pieces/broken.json", """{ "name": "Broken", "components": [ { "type": "Text", "fields": { "Colour": "#ffffff" } } ] }""")
            .Write("pieces/nested/fine.json", """{ "name": "Fine", "components": [ { "type": "FxCheckerProbe", "fields": { "Value": 1 } } ] }""")
            .Write("scenes/One.json", """{ "objects": [ { "include": "pieces/broken.json" }, { "include": "pieces/nested/fine.json" } ] }""")
            .Write("scenes/Two.json", """{ "objects": [ { "include": "pieces/broken.json", "name": "Again" }, { "name": "X", "components": [ { "type": "Nope" } ] } ] }""")
            .Write("scenes/Three.json", "{ \"objects\": [ ");
        // The counter is static and other tests may already have raised it, so the test compares
        // before and after instead of expecting zero.
        int creationsBefore = FxCheckerProbe.Creations;

        var errors = SceneChecks.CheckAll(content.Dir).Select(e => e.ToString()).ToList();

        var expected = GameScenes.Registry.Names
            .Select(n => $"content/scenes/{n}.json: missing: the registry's scene \"{n}\" has no file")
            .Append("content/pieces/broken.json: Broken: field 'Colour': unknown field")
            .Append("content/scenes/Two.json: X: unknown component class 'Nope'")
            .ToList();
        Assert.All(expected, e => Assert.Contains(e, errors));
        // Three.json breaks off inside its array. The error is matched by its beginning, which
        // leaves the parser's own wording and position free.
        Assert.Single(errors, e => e.StartsWith("content/scenes/Three.json: malformed JSON at line 1", StringComparison.Ordinal));
        // Contains would accept an error reported twice, so the total is pinned too; the extra one
        // is the malformed Three.json.
        Assert.Equal(expected.Count + 1, errors.Count);
        Assert.Equal(creationsBefore, FxCheckerProbe.Creations);
    }

    [Fact]
    public void The_checker_reports_sounds_pictures_and_models_the_folder_does_not_hold()
    {
        // Empty files are enough, as the check looks for presence and does not decode them. Clips
        // are looked up under sounds, models under models and sprites from the content root;
        // "ui/badge" without an extension finds ui/badge.png. Plain leaves its media fields unset
        // and must give no error.
        using var content = new TempContent()
            .Write("sounds/fx/click.ogg", "")
            .Write("ui/badge.png", "")
            .Write("scenes/Media.json", """
                { "objects": [
                  { "name": "Heard", "components": [ { "type": "SoundSource", "fields": { "Clip": "fx/click.ogg" } } ] },
                  { "name": "Silent", "components": [ { "type": "SoundSource", "fields": { "Clip": "fx/clack.ogg" } } ] },
                  { "name": "Badge", "components": [ { "type": "Image", "fields": { "Sprite": "ui/badge" } } ] },
                  { "name": "Blank", "components": [ { "type": "Image", "fields": { "Sprite": "ui/none.png" } } ] },
                  { "name": "Ghost", "components": [ { "type": "Visual", "fields": { "Mesh": "Model", "Model": "car.glb" } } ] },
                  { "name": "Plain", "components": [ { "type": "Visual" }, { "type": "SoundSource" } ] }
                ] }
                """);
        var errors = SceneChecks.CheckScene("scenes/Media.json", content.Dir).Select(e => e.ToString()).ToList();
        Assert.Equal(
        [
            "content/scenes/Media.json: Silent: field 'Clip': no file 'sounds/fx/clack.ogg' in the content folder",
            "content/scenes/Media.json: Blank: field 'Sprite': no file 'ui/none.png' in the content folder",
            "content/scenes/Media.json: Ghost: field 'Model': no file 'models/car.glb' in the content folder",
        ], errors);
    }

    [Fact]
    public void The_content_folder_is_found_from_the_variable_the_executable_or_the_checkout()
    {
        using var checkout = new TempContent();
        var root = Path.GetDirectoryName(checkout.Dir)!;
        var deep = Directory.CreateDirectory(Path.Combine(root, "src", "deep")).FullName;
        var exeDir = Directory.CreateDirectory(Path.Combine(root, "bin")).FullName;

        // The given path wins, and is returned without having to exist. With null or blank, the
        // search climbs from the third argument: src/deep reaches the checkout's folder two levels
        // up. It does not climb from the executable's folder, which is why the file system root as
        // a start finds nothing although bin also lies inside the checkout.
        Assert.Equal(Path.GetFullPath("/opt/kerbside/data"), ContentPaths.Locate("/opt/kerbside/data", exeDir, deep));
        Assert.Equal(checkout.Dir, ContentPaths.Locate(null, exeDir, deep));
        Assert.Equal(checkout.Dir, ContentPaths.Locate("  ", exeDir, root));
        // Nowhere to be found: the place next to the executable, so the load names what is missing there.
        Assert.Equal(Path.Combine(exeDir, "content"), ContentPaths.Locate(null, exeDir, Path.GetPathRoot(root)!));

        // Once bin has a content folder of its own, that one is preferred to the checkout's, which
        // can still be reached from deep.
        Directory.CreateDirectory(Path.Combine(exeDir, "content", "scenes"));
        Assert.Equal(Path.Combine(exeDir, "content"), ContentPaths.Locate(null, exeDir, deep));
    }
}
