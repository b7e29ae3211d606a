using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Game.world;
using Kerbside.Tests.Profile;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

public class DressingCheckTests : FreshRunTests
{
    // A stop zone 3 m wide and 12 m long round the origin, a road along Z at x = 20, and dressing round them.
    const string Town = """
        { "objects": [
          { "name": "Levels", "active": false, "children": [
            { "name": "StopZone", "tag": "stophere", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [3, 2, 12] } } ] } ] },
          { "name": "Main", "position": [20, 0, 0], "components": [ { "type": "Road", "fields": { "Length": 60 } } ] },
          { "name": "Bend", "position": [20, 0, 39.5], "components": [ { "type": "Junction", "fields": { "Size": 19 } } ] },
          { "name": "Dressing", "components": [ { "type": "Dressing" } ], "children": [
            { "name": "Lamp", "position": [1.6, 0, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [0.3, 1, 0.3] } } ] },
            { "name": "Bench", "position": [10, 0, 0], "rotation": [0, 90, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [1.8, 1, 0.5] } } ] },
            { "name": "Parked", "position": [16, 0, 5], "components": [ { "type": "BoxCollider", "fields": { "Size": [1.8, 1.4, 4.2] } } ] },
            { "name": "Bollard", "position": [22, 0, 42], "components": [ { "type": "BoxCollider", "fields": { "Size": [0.2, 1, 0.2] } } ] },
            { "name": "Corner", "position": [13, 0, 46], "components": [ { "type": "BoxCollider", "fields": { "Size": [0.2, 1, 0.2] } } ] },
            { "name": "Glow", "position": [0, 0, 3], "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1, 1, 1] } } ] },
            { "name": "A", "position": [-5, 0, -10] },
            { "name": "B", "position": [5, 0, -10] },
            { "name": "C", "position": [5, 0, 10] },
            { "name": "Crosser", "position": [-5, 0, -3], "components": [ { "type": "PathWalker", "fields": { "Path": ["Dressing/C"] } } ] },
            { "name": "Stroller", "position": [-5, 0, 10], "components": [ { "type": "PathWalker", "fields": { "Path": ["Dressing/A", "Dressing/B", "Dressing/C"], "Loop": true } } ] },
            { "name": "Walker", "position": [-5, 0, 10], "components": [ { "type": "PathWalker", "fields": { "Path": ["Dressing/A", "Dressing/B", "Dressing/C"] } } ] }
          ] }
        ] }
        """;

    [Fact]
    public void The_check_names_every_footprint_and_walk_of_the_dressing_that_touches_a_rule_volume_or_a_road()
    {
        // The town's stop zone is held to the course tags, as every rule volume is.
        using var content = new TempContent().WithShipped(CourseTags.File).Write("scenes/Town.json", Town);

        var errors = SceneChecks.CheckScene("scenes/Town.json", content.Dir).Select(e => e.ToString()).ToList();

        const string rules = "the town's dressing keeps clear of what the rules read";
        Assert.Equal(
        [
            // A pole 0.1 m into the zone's edge, which is hidden while its level is off.
            $"content/scenes/Town.json: Dressing/Lamp: its footprint crosses the rule volume 'Levels/StopZone' (tag \"stophere\"); {rules}",
            "content/scenes/Town.json: Dressing/Parked: its footprint stands on the road 'Main'; the town's dressing keeps off the lanes and junctions",
            // Where the lanes cross; the corner of the junction's square beside it may be pavement.
            "content/scenes/Town.json: Dressing/Bollard: its footprint stands on the road 'Bend'; the town's dressing keeps off the lanes and junctions",
            $"content/scenes/Town.json: Dressing/Crosser: its walk from (-5, -3) to (5, 10) crosses the rule volume 'Levels/StopZone' (tag \"stophere\"); {rules}",
            // The loop's way back from its last point to its first counts as much as the way out; a walker
            // that stops at its last point never takes it.
            $"content/scenes/Town.json: Dressing/Stroller: its walk from (5, 10) to (-5, -10) crosses the rule volume 'Levels/StopZone' (tag \"stophere\"); {rules}",
        ], errors);
    }

    public static TheoryData<string, string, float, bool> Walks => new()
    {
        // case, group the walker is in, how far its line passes from the post box's middle, whether it is faulted
        { "a stroller of the dressing brushing past", "Dressing", 0.7f, true },
        { "a crossing pedestrian walking through", "Levels", 0f, true },
        { "a passenger walking by with room to spare", "Levels", 0.85f, false },
        { "a stroller of another dressing group", "Ambient", 0.5f, true },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void No_walker_of_the_scene_passes_through_or_brushes_a_solid_of_the_dressing(string @case, string group, float offset, bool faulted)
    {
        // A post box 0.6 m square at the origin; the walker goes along Z past it, by way of a point
        // where it would wait, and carries a solid of its own, which it never walks into.
        string x = offset.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string walker = $$"""
            { "name": "Path", "children": [ { "name": "Stop", "position": [{{x}}, 0, 1] }, { "name": "End", "position": [{{x}}, 0, 6] } ] },
            { "name": "Figure", "position": [{{x}}, 0, -6], "components": [
              { "type": "PathWalker", "fields": { "Path": ["{{group}}/Path/Stop", "{{group}}/Path/End"], "Pauses": [0] } },
              { "type": "BoxCollider", "fields": { "Size": [0.5, 1.8, 0.3] } } ] }
            """;
        string Group(string name, string kids, bool dressing) =>
            $$"""{ "name": "{{name}}", {{(dressing ? "\"components\": [ { \"type\": \"Dressing\" } ]," : "")}} "children": [ {{kids}} ] }""";
        var postBox = """{ "name": "PostBox", "components": [ { "type": "BoxCollider", "fields": { "Size": [0.6, 1.2, 0.6] } } ] }""";
        var groups = new[] { ("Dressing", true), ("Levels", false), ("Ambient", true) }
            .Select(g => Group(g.Item1, string.Join(", ", new[] { g.Item1 == "Dressing" ? postBox : null, g.Item1 == group ? walker : null }.OfType<string>()), g.Item2));
        using var content = new TempContent().Write("scenes/Town.json", $$"""{ "objects": [ {{string.Join(", ", groups)}} ] }""");

        var errors = SceneChecks.CheckScene("scenes/Town.json", content.Dir).Select(e => e.ToString()).ToList();

        string fault = $"content/scenes/Town.json: {group}/Figure: its walk from ({x}, -6) to ({x}, 1) comes within 0.2 m of 'Dressing/PostBox'; " +
                       "the town's dressing keeps out of where people walk";
        Assert.True((faulted ? [fault] : new List<string>()).SequenceEqual(errors), $"{@case}:\n{string.Join("\n", errors)}");
    }

    public static TheoryData<string> TownScenes => new("DrivingSchool", "PickDrop");

    [Theory]
    [MemberData(nameof(TownScenes))]
    public void The_shipped_town_is_dressed_and_its_dressing_keeps_clear_of_the_rules_and_the_roads(string scene)
    {
        // Only the dressing's own faults: the whole content's are the shipped-content test's.
        var errors = SceneChecks.CheckScene($"scenes/{scene}.json", RepoContent.Dir)
            .Where(e => e.Message.Contains("the town's dressing keeps", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));

        // The check has something to hold: the town has furniture, parked cars and people walking, under its dressing.
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        world.LoadScene(scene);
        world.Frame(1 / 60f);
        var dressing = Assert.Single(world.FindComponents<Dressing>(), d => d.Owner.Name == "Dressing").Owner;
        foreach (var group in new[] { "Street", "Parked", "People" })
        {
            var solids = new List<BoxCollider>();
            var walkers = new List<PathWalker>();
            dressing.Find(group)!.GetComponentsInChildren(solids);
            dressing.Find(group)!.GetComponentsInChildren(walkers);
            Assert.True(group == "People" ? walkers.Count > 0 : solids.Count(s => !s.IsTrigger) > 0, $"{scene}: nothing under Dressing/{group}");
        }
    }
}
