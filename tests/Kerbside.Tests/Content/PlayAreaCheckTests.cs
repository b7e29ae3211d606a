using System.Text.Json.Nodes;
using Kerbside.Game.boot;
using static Kerbside.Tests.Content.SceneJson;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

/// <summary>
/// The content check of the scenes a car drives, on copies of the shipped scenes with one thing
/// wrong: a way out of the town, the ground cut short, and colliders that disagree with what is seen.
/// </summary>
public class PlayAreaCheckTests
{
    /// <summary>The faults of a copy of a shipped scene, changed by <paramref name="change"/>.</summary>
    static List<string> Faults(string sceneName, Action<JsonNode> change)
    {
        using var content = TempContent.OfShipped();
        var path = Path.Combine(content.Dir, "scenes", $"{sceneName}.json");
        var scene = Read(path);
        change(scene);
        File.WriteAllText(path, scene.ToJsonString());
        return SceneChecks.CheckScene(path, content.Dir).Select(e => e.ToString()).ToList();
    }

    const string School = "content/scenes/DrivingSchool.json";
    const string PickDrop = "content/scenes/PickDrop.json";
    const string Parking = "content/scenes/Parking.json";

    public static TheoryData<string, string, string, string, string, float, float> WaysOut => new()
    {
        // case, scene, what goes, the start the way out is found from, the edge it reaches, and where along that edge it lies (from, to)
        { "a hedge gone at the town's far T-junction", "DrivingSchool", "Templates/Town/Outskirts/Edge/HedgeSouth4", "Levels/Level0/Start", "south", 77f, 113f },
        { "a garden wall gone on the town's west side", "PickDrop", "Templates/Town/Outskirts/Edge/WallWest3", "Levels/Level0/Start", "west", 75f, 85f },
        { "the hedge gone along the car park's east side", "Parking", "Grounds/Walls/HedgeEast", "Levels/Level0/Start", "east", -114f, 26f },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_way_out_of_the_play_area_is_named_by_the_start_it_is_found_from_and_where_it_reaches_the_edge(
        string @case, string scene, string gone, string start, string edge, float from, float to)
    {
        var faults = Faults(scene, s => Remove(s, gone));

        // Past the gap, the car may find more, such as water it would float on; the way out is named once.
        var prefix = $"content/scenes/{scene}.json: {start}: a car can drive from here out of the play area 'PlayArea': it reaches its {edge} edge at (";
        var ways = faults.Where(f => f.Contains("out of the play area", StringComparison.Ordinal)).ToList();
        Assert.True(ways.Count == 1 && ways[0].StartsWith(prefix, StringComparison.Ordinal), $"{@case}:\n{string.Join("\n", faults)}");
        var fault = ways[0];
        // Straight out from the gap.
        var point = fault[prefix.Length..fault.IndexOf(')', prefix.Length)].Split(", ").Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        float along = edge is "north" or "south" ? point[0] : point[1];
        Assert.True(along >= from && along <= to, $"{@case}: the way out is named at {along} along the {edge} edge, not by the gap from {from} to {to}");
    }

    public static TheoryData<string, string, string> Looks => new()
    {
        { "a collider with nothing to see", PickDrop,
          $"{PickDrop}: Templates/Town/Ghost: a solid collider 1 by 1 m with nothing to see: a car stops against thin air; give it a look or take it away" },
        { "a street lamp without its collider", PickDrop,
          $"{PickDrop}: Templates/Town/Dressing/Street/StreetLamp0: stands within a car's reach from 'Levels/Level0/Start' with no collider where it stands" },
        { "a bench's collider wider than the bench", PickDrop,
          $"{PickDrop}: Templates/Town/Dressing/Street/Bench0: its collider (2.4 by 0.51 m) and what is seen of it within a car's reach (1.8 by 0.51 m) differ by more than 0.05 m: " +
          "the collider reaches 0.3 m past what is seen at its left; the collider reaches 0.3 m past what is seen at its right" },
        { "a lamp's collider no taller than a car", PickDrop,
          $"{PickDrop}: Templates/Town/Dressing/Street/StreetLamp0: its collider (0.14 by 0.14 m) and what is seen of it within a car's reach (0.14 by 0.14 m) differ by more than 0.05 m: " +
          "it stands 1.2 m high, what is seen of it 5.5 m, so a camera looks through its top" },
        { "a parked car's collider off its car", School,
          $"{School}: Templates/Town/Dressing/Parked/Parked0: its collider (1.82 by 4.7 m) and what is seen of it within a car's reach (2.14 by 4.73 m) differ by more than 0.05 m: " +
          "what is seen stands 1.01 m out of the collider at its back; the collider reaches 0.98 m past what is seen at its front" },
        // Behind the town's edge, where no car gets, a tree needs no collider.
        { "a tree beyond the edge without its collider", School, "" },
        { "the fields cut short", School,
          $"{School}: PlayArea: the ground ends within sight of the play area: nothing lies under (-140, -140), 100 m past its edge, and the ground must reach 800 m past it (twice the fog's end), so no edge of the world is seen" },
        // The physics is flat: the building's walls stop a car on its roof too, so there a parapet must show them.
        { "the roof's parapet gone", Parking,
          $"{Parking}: Grounds/Walls/WallNorth: stops a car 5 m up at (-19, -50.4), from 'Levels/Level4/Start', where nothing of it is seen: it stands from 0 m to 4.97 m; show it where the car meets it (a parapet over a wall)" },
        // Chained off, the slip on the far side of the canal is no way into the water, and the canal is no way out.
        { "the boom across the canal gone", Parking, "" },
        { "no play area", Parking,
          $"{Parking}: Parking: a scene whose cars drive needs a PlayArea: where a car may go, which the check holds its ways out and its ground to" },
    };

    public static TheoryData<string, string, string> Drops => new()
    {
        // Only the level on the roof gets there, and drives off its edge 5 m up.
        { "the roof's north edge open", "Levels/Level4/Start", "(0.13, -49.38), where no ground lies under it at its height (5 m)" },
        // Without the chain at the far slip, a car that comes round by the street's bridge drives off it onto the water.
        { "the slip's chain gone", "Levels/Level0/Start", "(82.88, -1.88), where no ground lies under it at its height (0 m)" },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_place_a_car_can_get_to_with_nothing_under_it_is_named_by_the_start_it_is_found_from_and_the_nearest_such_place(string @case, string start, string where)
    {
        var faults = Faults("Parking", s =>
        {
            if (@case == "the slip's chain gone") Remove(s, "Grounds/Walls/SlipChain");
            else
            {
                Remove(s, "Grounds/Walls/WallNorth");
                Remove(s, "Levels/Level4/Walls/ParapetNorth");
            }
        });

        var expected = $"{Parking}: {start}: a car can get from here to {where}: it would stand on nothing (water, a drop, past the end of a deck); hold it off with a solid";
        Assert.True(faults.Count(f => f.Contains("stand on nothing", StringComparison.Ordinal)) == 1 && faults.Contains(expected),
                    $"{@case}: expected\n{expected}\namong\n{string.Join("\n", faults)}");
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Colliders_and_looks_that_disagree_ground_cut_short_or_left_behind_and_a_scene_without_its_play_area_are_named(string @case, string scene, string expected)
    {
        var faults = Faults(Path.GetFileNameWithoutExtension(scene), s =>
        {
            switch (@case)
            {
                case "a collider with nothing to see":
                    Kids(At(s, "Templates/Town")).Add(JsonNode.Parse("""
                        { "name": "Ghost", "position": [20, 0.16, -6], "components": [ { "type": "BoxCollider", "fields": { "Size": [1, 1.2, 1], "Center": [0, 0.6, 0] } } ] }
                        """));
                    break;
                case "a street lamp without its collider": Components(At(s, "Templates/Town/Dressing/Street/StreetLamp0")).Clear(); break;
                case "a bench's collider wider than the bench": Fields(At(s, "Templates/Town/Dressing/Street/Bench0"), "BoxCollider")["Size"]![0] = 2.4; break;
                case "a lamp's collider no taller than a car":
                    var lamp = Fields(At(s, "Templates/Town/Dressing/Street/StreetLamp0"), "BoxCollider");
                    lamp["Size"]![1] = 1.2;
                    lamp["Center"]![1] = 0.6;
                    break;
                case "a parked car's collider off its car": Fields(At(s, "Templates/Town/Dressing/Parked/Parked0"), "BoxCollider")["Center"]![2] = 1.0; break;
                case "a tree beyond the edge without its collider": Components(At(s, "Templates/Town/Outskirts/Tree0")).Clear(); break;
                case "the fields cut short":
                    Fields(At(s, "Templates/Town/Ground"), "Visual")["Size"] = JsonNode.Parse("[460, 1, 460]");
                    break;
                case "the roof's parapet gone": Remove(s, "Levels/Level4/Walls/ParapetNorth"); break;
                case "the boom across the canal gone": Remove(s, "Grounds/Walls/BoomNorth"); break;
                case "no play area": Remove(s, "PlayArea"); break;
                default: throw new ArgumentException(@case);
            }
        });

        // Where a message goes on to say where a thing stands, its start is what is held to.
        Assert.True(expected.Length == 0 ? faults.Count == 0 : faults.Count == 1 && faults[0].StartsWith(expected, StringComparison.Ordinal),
                    $"{@case}: expected\n{expected}\ngot\n{string.Join("\n", faults)}");
    }
}
