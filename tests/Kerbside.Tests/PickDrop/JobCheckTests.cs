/*
 * Breaks a temporary copy of the shipped content in one way at a time and checks that the content
 * check reports exactly that. Faults pairs a fault's name with the expected text; the theory looks
 * the name up in its switch, edits the parsed scene through the helpers, writes it back and runs
 * SceneChecks on the file. A new fault therefore needs both a row and a case under the same name.
 * The last test runs the same check on the unchanged content and expects no errors.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.PickDrop;

/// <summary>The content check's rules for the jobs, on copies of the shipped scene with one thing wrong.</summary>
public class JobCheckTests
{
    /// <summary>
    /// The default parser refuses comments and trailing commas, so both are allowed here. Comments
    /// are dropped, and the rewritten copy has none.
    /// </summary>
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The entry at a path of names from the scene's roots.</summary>
    static JsonNode At(JsonNode scene, string path)
    {
        // The first name is looked up among the root objects and later ones among the children of
        // the entry just found: "Cars/Car1" finds Cars, then Car1 below it. An entry without
        // children gives an empty list, so a wrong path throws at the next name.
        var list = scene["objects"]!.AsArray();
        JsonNode? entry = null;
        foreach (var name in path.Split('/'))
        {
            entry = list.First(o => o!["name"]?.GetValue<string>() == name)!;
            list = entry["children"]?.AsArray() ?? [];
        }
        return entry!;
    }

    static JsonArray Components(JsonNode entry) => entry["components"]!.AsArray();

    /// <summary>
    /// Returns the node inside the parsed scene, not a copy, so assigning to a field edits the
    /// document that is written out later.
    /// </summary>
    static JsonObject Fields(JsonNode entry, string type) =>
        Components(entry).First(c => c!["type"]!.GetValue<string>() == type)!["fields"]!.AsObject();

    static JsonObject Controller(JsonNode scene) => Fields(At(scene, "Dispatch"), "gameplay2");

    /// <summary>
    /// Takes out the first match only. First throws when nothing matches, so a fault that can't be
    /// applied fails the test instead of leaving the scene intact.
    /// </summary>
    static void Remove(JsonArray list, Func<JsonNode, bool> which) => list.Remove(list.First(n => which(n!)));

    /// <summary>
    /// Errors name the file by this content-relative path even though the checked copy lies in a
    /// temporary folder.
    /// </summary>
    const string Scene = "content/scenes/PickDrop.json";

    static IReadOnlyList<PassengerJob> Jobs => ShippedLevels.PickDrop.Jobs;

    /// <summary>
    /// A line break inside a text separates two expected errors, as for the mistyped tag, which is
    /// reported for the level and again for the volume. Messages count levels from 1 while scene
    /// paths and drive files count from 0, so "Levels/Level2" belongs to level 3. Marker numbers
    /// and tags come from the shipped jobs, so the texts follow when those change.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "marker slot empty", $"{Scene}: Dispatch: field 'PARKIN': element 7: empty slot; each job has a pick-up and a drop-off marker" },
        { "marker of another job",
          $"{Scene}: Dispatch: field 'PARKIN': element {Jobs[0].PickupMarker}: 'Levels/Level1/Pickup/Marker' lies outside 'Levels/Level0', " +
          "but content/levels/pickdrop.json makes it the pick-up marker of level 1" },
        { "camera slot names a pose", $"{Scene}: Dispatch: field 'camera1': element 4: 'Levels/Level2/Pickup/Pose' has no Camera" },
        { "cut-scene camera under the chase camera",
          $"{Scene}: Dispatch: field 'camera1': element 7: 'Levels/Level3/Dropoff/Camera' has depth 0, not above the chase camera's 0, so it never takes the view" },
        { "pick-up tag in the wrong case", $"{Scene}: Levels/Level2: level 3 has no trigger volume tagged \"{Jobs[2].PickupTag}\", so its passenger is never picked up\n" +
                                           ShippedLevels.MistypedTag(Scene, "Levels/Level2/Pickup/Volume", Jobs[2].PickupTag) },
        { "pick-up volume in the other lane",
          $"{Scene}: Levels/Level1/Pickup/Volume: this \"{Jobs[1].PickupTag}\" volume is for the cars of one lane, but it stands in no lane of the town facing its way" },
        { "no drop-off volume", $"{Scene}: Levels/Level4: level 5 has no trigger volume tagged \"{ShippedLevels.PickDrop.FinishTagOf(4)}\", so it can never be completed" },
        { "car without a passenger seat", $"{Scene}: Cars/Car1: has no seat 'PassengerSeat' for the figures that ride in the car, such as 'Levels/Level0/Riding'" },
        { "effects short", $"{Scene}: Cars/Car2: field 'PARTICALS': has 19 slots; needs 20; each job celebrates with four effects" },
        { "car without the passenger's component", $"{Scene}: Dispatch: field 'players': element 0: 'Cars/Car0' has no palyers2" },
        { "passenger who cannot walk", $"{Scene}: Dispatch: field 'Charcter': element 1: 'Levels/Level1/Pickup/Passenger' has no PathWalker" },
        { "drive missing", $"{Scene}: Instructor: field 'Drives': level 4 has no drive: content/levels/pickdrop/level3.json is missing" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_scene_missing_what_the_jobs_use_is_reported_once_by_file_object_and_field(string fault, string expected)
    {
        using var content = TempContent.OfShipped();
        var scenePath = Path.Combine(content.Dir, "scenes", "PickDrop.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath), documentOptions: Json)!;
        switch (fault)
        {
            case "marker slot empty": Controller(scene)["PARKIN"]!.AsArray()[7] = null; break;
            case "marker of another job": Controller(scene)["PARKIN"]!.AsArray()[Jobs[0].PickupMarker] = "Levels/Level1/Pickup/Marker"; break;
            case "camera slot names a pose": Controller(scene)["camera1"]!.AsArray()[4] = "Levels/Level2/Pickup/Pose"; break;
            // Equal depth is already a fault, since the chase camera has 0 too and the cut-scene
            // camera must be above it.
            case "cut-scene camera under the chase camera": Fields(At(scene, "Levels/Level3/Dropoff/Camera"), "Camera")["Depth"] = 0; break;
            case "pick-up tag in the wrong case": At(scene, "Levels/Level2/Pickup/Volume")["tag"] = ShippedLevels.OtherCase(Jobs[2].PickupTag); break;
            case "pick-up volume in the other lane":
                // Over the centre line, into the lane of the traffic coming the other way.
                var position = At(scene, "Levels/Level1/Pickup/Volume")["position"]!.AsArray();
                // Only this coordinate changes sign. The volume keeps its heading, which is wrong
                // for the lane it now stands in.
                position[2] = -position[2]!.GetValue<double>();
                break;
            case "no drop-off volume": Remove(At(scene, "Levels/Level4/Dropoff")["children"]!.AsArray(), n => n["name"]?.GetValue<string>() == "Volume"); break;
            case "car without a passenger seat": Remove(At(scene, "Cars/Car1")["children"]!.AsArray(), n => n["name"]?.GetValue<string>() == "PassengerSeat"); break;
            // Index 19 is the last of 20 slots, four for each of five jobs, so 19 remain.
            case "effects short": Fields(At(scene, "Cars/Car2"), "palyers2")["PARTICALS"]!.AsArray().RemoveAt(19); break;
            case "car without the passenger's component": Remove(Components(At(scene, "Cars/Car0")), c => c["type"]!.GetValue<string>() == "palyers2"); break;
            case "passenger who cannot walk": Remove(Components(At(scene, "Levels/Level1/Pickup/Passenger")), c => c["type"]!.GetValue<string>() == "PathWalker"); break;
            // The one fault outside the scene file: the scene itself stays valid and the check has
            // to look into the content folder.
            case "drive missing": File.Delete(Path.Combine(content.Dir, "levels", "pickdrop", "level3.json")); break;
            // Catches a row in Faults that has no case here.
            default: throw new ArgumentException(fault);
        }
        // The check reads from disk, so the edited scene must be saved before it runs.
        File.WriteAllText(scenePath, scene.ToJsonString());

        var errors = SceneChecks.CheckScene(scenePath, content.Dir).Select(e => e.ToString()).ToList();

        // Compares the whole list in order, so a follow-on error or a duplicate fails the test
        // too.
        Assert.Equal(expected.Split('\n'), errors);
    }

    [Fact]
    public void The_shipped_scene_gives_every_job_and_every_car_what_the_jobs_use()
    {
        var errors = SceneChecks.CheckScene(Path.Combine(RepoContent.Dir, "scenes", "PickDrop.json"), RepoContent.Dir);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
