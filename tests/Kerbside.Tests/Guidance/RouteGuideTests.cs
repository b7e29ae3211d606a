using Kerbside.Content;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.guidance;
using Kerbside.Game.level;
using Kerbside.Game.options;
using Kerbside.Tests.Content;
using Kerbside.Tests.School;
using static Kerbside.Tests.Content.SceneJson;
using WayShown = Kerbside.Game.guidance.Guidance;

namespace Kerbside.Tests.Guidance;

/// <summary>The guidance of a level scene: what turns it on and off, and a level whose route cannot be read.</summary>
public sealed class RouteGuideTests : FreshRunTests
{
    static void Start(World world, DeterministicHost host)
    {
        Assert.True(LevelController.Of(world)!.EngineButton!.GetComponent<Button>()!.Press());
        for (int i = 0; i < 10; i++) host.Step();
    }

    [Fact]
    public void The_setting_turns_the_guidance_off_and_on_again_while_a_lesson_is_under_way()
    {
        using var run = new CourseRun(0);
        var guide = WayShown.Of(run.World)!;
        Assert.Null(guide.Current);   // the engine has not run yet
        Start(run.World, run.Host);
        Assert.StartsWith("Turn left", guide.Current!.Instruction);

        var settings = GameSettings.Of(run.World);
        settings.Set(GameOptions.Guidance, false);
        run.Host.Step();
        Assert.Null(guide.Current);
        settings.Set(GameOptions.Guidance, true);
        run.Host.Step();
        Assert.StartsWith("Turn left", guide.Current!.Instruction);
    }

    [Fact]
    public void A_green_light_is_timed_from_when_it_came_on_though_the_engine_was_started_later()
    {
        // Lesson 6's light turns green for the car's way as the lesson begins, for 15 s.
        using var run = new CourseRun(5);
        for (int i = 0; i < 60 * 13; i++) run.Host.Step();
        Start(run.World, run.Host);
        // Two seconds of green are left: far too few to drive up and across from a stand.
        var shown = WayShown.Of(run.World)!.Current!;
        Assert.Equal("amber", shown.Light);
        Assert.NotNull(shown.Stop);
    }

    [Fact]
    public void A_lesson_whose_route_cannot_be_read_plays_on_unguided_and_its_fault_is_named_once()
    {
        using var content = TempContent.OfShipped().Write("levels/school/level0.json", """{ "route": [[0, 0, 30]] }""");
        GameMode.ChooseStart(GameScenes.DrivingSchool, 0, 0);
        using var world = new World(GameScenes.Registry, new ContentSceneSource(content.Dir), new RecordingPlatform());
        var host = new DeterministicHost(world);
        world.LoadScene(GameScenes.DrivingSchool);
        host.Step();
        Start(world, host);
        for (int i = 0; i < 60; i++) host.Step();

        Assert.Null(WayShown.Of(world)!.Current);
        // The scene's check names the drive's fault once, as the scene loads; the guidance only says what comes of it.
        var errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Equal(["content/levels/school/level0.json: \"route\" needs at least two points"], errors);
        Assert.Contains(world.Log.Entries, e => e.Text == "guidance: lesson 1 plays without guidance, having no route to follow (levels/school/level0.json: \"route\" needs at least two points)");
        Assert.True(LevelController.Of(world)!.PlayerDrives);
    }

    const string Scene = "content/scenes/Parking.json";

    public static TheoryData<string, string[]> FolderFaults => new()
    {
        { "levels/nowhere", Enumerable.Range(0, 5).Select(k =>
            $"{Scene}: Guidance: field 'Drives': level {k + 1} has no route to guide along: content/levels/nowhere/level{k}.json is missing").ToArray() },
        // A folder of the guidance's own: its drives are read here, not by the instructor's check.
        { "levels/guide", ["content/levels/guide/level2.json: \"route\" needs at least two points"] },
    };

    [Theory]
    [MemberData(nameof(FolderFaults))]
    public void The_content_check_names_each_level_the_guidance_has_no_route_for(string drives, string[] expected)
    {
        using var content = TempContent.OfShipped();
        foreach (var file in Directory.GetFiles(Path.Combine(content.Dir, "levels", "parking")))
            content.Write(Path.Combine("levels", "guide", Path.GetFileName(file)), File.ReadAllText(file));
        content.Write("levels/guide/level2.json", """{ "route": [[0, 0, 9]] }""");
        var scenePath = Path.Combine(content.Dir, "scenes", "Parking.json");
        var scene = SceneJson.Read(scenePath);
        Fields(At(scene, "Guidance"), "RouteGuide")["Drives"] = drives;
        File.WriteAllText(scenePath, scene.ToJsonString());

        var errors = SceneChecks.CheckScene(scenePath, content.Dir).Select(e => e.ToString()).ToList();

        Assert.Equal(expected, errors);
    }
}
