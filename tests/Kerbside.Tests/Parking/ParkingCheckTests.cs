/*
 * Breaks a temporary copy of the shipped content in one way per case and compares the full list of
 * errors the scene check returns. Each row of Faults pairs a fault's name with its expected text;
 * the test's switch turns that name into an edit of the scene's JSON or a deleted file, then the
 * scene is saved and SceneChecks.CheckScene runs on it.
 */
using System.Text.Json.Nodes;
using Kerbside.Content;
using Kerbside.Tests.Content;
using static Kerbside.Tests.Content.SceneJson;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Parking;

/// <summary>The content check's parking rules, on copies of the shipped parking scene with one thing wrong.</summary>
public class ParkingCheckTests
{
    const string Scene = "content/scenes/Parking.json";

    /// <summary>
    /// Each name has to match a case of the switch in the test. A newline in the expected text
    /// separates two errors: the mistyped bay tag leaves its level without a finish and is reported
    /// as mistyped too. The messages on a missing finish or drive count levels from one, so
    /// Levels/Level3 is level 4 there.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "parked car without its knock", $"{Scene}: Levels/Level1/Hurdles/Car0: an obstacle tagged \"hurdle\" needs a Tween on itself or a child: its knock" },
        { "hurdle that is a volume", $"{Scene}: Levels/Level3/Hurdles/Car2: an obstacle tagged \"hurdle\" needs a solid BoxCollider on its own object, or no car can hit it" },
        { "bay tag in the wrong case", $"{Scene}: Levels/Level3: level 4 has no trigger volume tagged \"{ShippedLevels.Parking.FinishTagOf(3)}\", so it can never be completed\n" +
                                       ShippedLevels.MistypedTag(Scene, "Levels/Level3/Bay", ShippedLevels.Parking.FinishTagOf(3)!) },
        { "a carrier on level 0", $"{Scene}: Levels/Level0/Ferry/Volume: stands in level 0, whose ride does not wait for the carrier; carriers go in levels 2 and 4" },
        { "a ride copy short", $"{Scene}: Levels/Level4/Lift/Volume: field 'player': has 5 slots; needs 6; one ride copy for each of the 6 cars of 'players'" },
        { "no bay marker", $"{Scene}: Parking: field 'parking': element 4: empty slot; one for each of the 5 slots of 'levels'" },
        { "drive missing", $"{Scene}: Instructor: field 'Drives': level 5 has no drive: content/levels/parking/level4.json is missing" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_parking_scene_missing_what_the_rules_need_is_reported_once_by_file_object_and_field(string fault, string expected)
    {
        using var content = TempContent.OfShipped();
        var scenePath = Path.Combine(content.Dir, "scenes", "Parking.json");
        var scene = SceneJson.Read(scenePath);
        switch (fault)
        {
            case "parked car without its knock":
                Components(At(scene, "Levels/Level1/Hurdles/Car0/Knock")).Clear();
                break;
            case "hurdle that is a volume": Fields(At(scene, "Levels/Level3/Hurdles/Car2"), "BoxCollider")["IsTrigger"] = true; break;
            case "bay tag in the wrong case": At(scene, "Levels/Level3/Bay")["tag"] = ShippedLevels.OtherCase(ShippedLevels.Parking.FinishTagOf(3)!); break;
            // A JSON node can have only one parent, so the ferry is cloned before it is added to
            // level 0.
            case "a carrier on level 0": Kids(At(scene, "Levels/Level0")).Add(At(scene, "Levels/Level2/Ferry").DeepClone()); break;
            case "a ride copy short": Fields(At(scene, "Levels/Level4/Lift/Volume"), "movee")["player"]!.AsArray().RemoveAt(5); break;
            case "no bay marker": Fields(At(scene, "Parking"), "gameplay3")["parking"]!.AsArray()[4] = null; break;
            case "drive missing": File.Delete(Path.Combine(content.Dir, "levels", "parking", "level4.json")); break;
            // A row without a case stops here instead of checking an unchanged scene.
            default: throw new ArgumentException(fault);
        }
        File.WriteAllText(scenePath, scene.ToJsonString());

        var errors = SceneChecks.CheckScene(scenePath, content.Dir).Select(e => e.ToString()).ToList();

        // Comparing whole lists makes an extra, repeated or reordered error fail as well as a
        // missing one.
        Assert.Equal(expected.Split('\n'), errors);
    }
}
