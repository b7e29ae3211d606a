/*
 * Breaks a temporary copy of the shipped driving school in one named way at a time and compares
 * the content check's whole report with the expected text. A fault's name ties a row of expected
 * messages to a case of the switch that makes the damage. Small helpers walk the scene's JSON and
 * hand back live nodes, so an assignment to a result edits the scene itself. The edited scene must
 * be written to disk before the check runs, because the check is given a path. A last test runs
 * the same check on the content as shipped and expects silence.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.School;

/// <summary>The content check's course rules, on copies of the shipped school with one thing wrong.</summary>
public class CourseCheckTests
{
    /// <summary>
    /// Lets hand-written content with comments and trailing commas be parsed; the strict defaults
    /// throw on either.
    /// </summary>
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static JsonArray Objects(JsonNode scene) => scene["objects"]!.AsArray();

    /// <summary>
    /// Looks through one list only and not through children, so a nested object is reached by one
    /// call for each level. Entries without a name are passed over, and First throws if nothing
    /// matches, so a renamed object stops the test at once.
    /// </summary>
    static JsonNode Named(JsonArray list, string name) => list.First(o => o!["name"]?.GetValue<string>() == name)!;

    /// <summary>
    /// Returns the fields of the first component of that type as the live node, not a copy. A
    /// missing component throws here instead of letting a fault go unmade.
    /// </summary>
    static JsonObject Fields(JsonNode entry, string type) =>
        entry["components"]!.AsArray().First(c => c!["type"]!.GetValue<string>() == type)!["fields"]!.AsObject();

    static JsonObject Controller(JsonNode scene) => Fields(Named(Objects(scene), "School"), "gameplay");

    static JsonNode Car(JsonNode scene, int v) => Named(Named(Objects(scene), "Cars")["children"]!.AsArray(), $"Car{v}");

    static JsonNode Lesson(JsonNode scene, int k) => Named(Named(Objects(scene), "Levels")["children"]!.AsArray(), $"Level{k}");

    /// <summary>
    /// The first string selects the damage and the second is the complete report, one error to a
    /// line. The wrong-case finish tag has two lines, as it is reported both as a lesson without a
    /// finish and as a mistyped tag. A new row needs a case of the same name in the switch below.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "startposition short", "content/scenes/DrivingSchool.json: School: field 'startposition': has 9 slots; needs 10; one for each of the 10 slots of 'levels'" },
        { "controlls slot empty", "content/scenes/DrivingSchool.json: School: field 'controlls': element 3: empty slot; one for each of the 10 slots of 'levels'" },
        { "panels short", "content/scenes/DrivingSchool.json: School: field 'panels': has 10 slots; needs 11; the driving school panels are slots 0 to 10" },
        { "two pedestrians", "content/scenes/DrivingSchool.json: School: field 'Charcter': has 2 slots; needs 3; the three stop zones each set their own pedestrian walking" },
        { "effects short", "content/scenes/DrivingSchool.json: Cars/Car1: field 'PARTICALS': has 43 slots; needs 44; the finishes of 10 lessons use slots up to 43" },
        { "car without rules", "content/scenes/DrivingSchool.json: School: field 'players': element 2: 'Cars/Car2' has no player" },
        { "finish tag in the wrong case", $"content/scenes/DrivingSchool.json: Levels/Level4: lesson 5 has no trigger volume tagged \"{ShippedLevels.School.FinishTagOf(4)}\", so it can never be completed\n" +
                                          ShippedLevels.MistypedTag("content/scenes/DrivingSchool.json", "Levels/Level4/Finish", ShippedLevels.School.FinishTagOf(4)!) },
        { "no warning overlay", "content/scenes/DrivingSchool.json: School: field 'Warning': is empty; it must name an object of the scene" },
        // What the pause key presses.
        { "pause button that pauses nothing", "content/scenes/DrivingSchool.json: School: field 'PauseButton': 'Canvas/Pause/Restart' does not pause the level: a press of it runs no Pause of this gameplay" },
        { "resume button that resumes nothing", "content/scenes/DrivingSchool.json: School: field 'ResumeButton': 'Canvas/Hud/Pause' does not resume the level: a press of it runs no Resumme of this gameplay" },
        { "no resume button", "content/scenes/DrivingSchool.json: School: field 'ResumeButton': is empty; it must name an object of the scene" },
        { "drive missing", "content/scenes/DrivingSchool.json: Instructor: field 'Drives': lesson 7 has no drive: content/levels/school/level6.json is missing" },
        { "drive names no light", "content/levels/school/level5.json: the light 'Signals/Nowhere' is no traffic light of the scene" },
        // The geometry of the rule volumes against every legal way through the town.
        { "light volume up to the centre line", "content/scenes/DrivingSchool.json: Signals/Crossroads/Lamp0Volumes/FromEast: this \"redlighttrigger\" volume is for the lane heading west on 'Templates/Town/Roads/EastWest11', but comes within 0.2 m of a car keeping to the lane heading east on 'Templates/Town/Roads/EastWest11'; keep it 0.5 m clear of every other lane" },
        { "light volume into the junction", "content/scenes/DrivingSchool.json: Signals/Crossroads/Lamp1Volumes/FromNorth: this \"redlighttrigger\" volume is for the lane heading south on 'Templates/Town/Roads/NorthSouth11', but comes within 0 m of the cars turning in 'Templates/Town/Roads/J11'; keep it 0.5 m clear of junctions" },
        { "light volume facing away", "content/scenes/DrivingSchool.json: Signals/Crossroads/Lamp1Volumes/FromEast: this \"greenlighttrigger\" volume is for the cars of one lane, but it stands in no lane of the town facing its way" },
        { "stop zone too narrow", "content/scenes/DrivingSchool.json: Levels/Level2/Course/StopZoneZ0: a car keeping to the lane heading north on 'Templates/Town/Roads/NorthSouth10' can leave this \"stophere\" volume sideways, which judges it as if it had driven out; let the volume reach from nearer than 1.45 m to further than 1.75 m right of the centre line" },
        { "lane line into a junction", "content/scenes/DrivingSchool.json: Levels/Level4/Course/Lane1: this lane line comes within 0 m of 'Templates/Town/Roads/J20', where a car that has just turned may still cross it; end it 3 m before the junction" },
        { "lane line off the centre", "content/scenes/DrivingSchool.json: Levels/Level4/Course/Lane0: this lane line is touched by a car keeping to the lane heading east on 'Templates/Town/Roads/EastWest01'; a lane line reaches no more than 0.17 m either side of the centre line" },
        { "drive over the lane line", "content/levels/school/level4.json: the drive touches the lane line 'Levels/Level4/Course/Lane0' 32.5 m along its route" },
        { "a car short", "content/scenes/DrivingSchool.json: School: field 'players': has 5 cars; content/cars.json lists 6, and the garage and every level offer the same cars in the same order" },
        { "another car in its place", "content/scenes/DrivingSchool.json: School: field 'players': element 4: 'Cars/Car4' is the suv; content/cars.json has the pickup in place 4" },
        { "a car that drives otherwise", "content/scenes/DrivingSchool.json: School: field 'players': element 5: 'Cars/Car5' drives with TopSpeed 120; content/cars.json gives the sports 175" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_school_missing_what_the_game_indexes_is_reported_once_by_file_object_and_field(string fault, string expected)
    {
        // Every fault is made in this copy, which the test removes at its end, so the repository's
        // content stays as it is.
        using var content = TempContent.OfShipped();
        var scenePath = Path.Combine(content.Dir, "scenes", "DrivingSchool.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath), documentOptions: Json)!;
        switch (fault)
        {
            // Index 9 is the last of ten slots, which leaves the nine that the message counts.
            case "startposition short": Controller(scene)["startposition"]!.AsArray().RemoveAt(9); break;
            // Null keeps the list at its full length with a hole at index 3, so this tests an
            // empty slot and not a short list.
            case "controlls slot empty": Controller(scene)["controlls"]!.AsArray()[3] = null; break;
            case "panels short": Controller(scene)["panels"]!.AsArray().RemoveAt(10); break;
            case "two pedestrians": Controller(scene)["Charcter"]!.AsArray().RemoveAt(2); break;
            case "effects short": Fields(Car(scene, 1), "player")["PARTICALS"]!.AsArray().RemoveAt(43); break;
            case "car without rules":
                var parts = Car(scene, 2)["components"]!.AsArray();
                // Remove looks for the very same node, so the component has to be picked out of
                // this array and not built anew.
                parts.Remove(parts.First(c => c!["type"]!.GetValue<string>() == "player"));
                break;
            case "finish tag in the wrong case": Named(Lesson(scene, 4)["children"]!.AsArray(), "Finish")["tag"] = ShippedLevels.OtherCase(ShippedLevels.School.FinishTagOf(4)!); break;
            case "no warning overlay": Controller(scene)["Warning"] = null; break;
            case "pause button that pauses nothing": Controller(scene)["PauseButton"] = "Canvas/Pause/Restart"; break;
            case "resume button that resumes nothing": Controller(scene)["ResumeButton"] = "Canvas/Hud/Pause"; break;
            case "no resume button": Controller(scene)["ResumeButton"] = null; break;
            // Level files count from 0 and messages from 1, so without level6.json it is lesson 7
            // that has no drive.
            case "drive missing": File.Delete(Path.Combine(content.Dir, "levels", "school", "level6.json")); break;
            case "light volume up to the centre line":
                // On an east-west road the width runs along z. Centred on 101.75 and 3.5 m wide,
                // the volume reaches down to 101.75 - 1.75 = 100, which leaves only 0.2 m to a car
                // in the opposite lane where 0.5 m is required.
                Reshape(Child(Signals(scene), "Lamp0Volumes", "FromEast"), position: [117, 0, 101.75], width: 3.5);
                break;
            case "light volume into the junction":
                // On a north-south road the length runs along z, so 12 m about 114 spans 108 to
                // 120. The end at 108 is what meets the cars turning in the junction.
                Reshape(Child(Signals(scene), "Lamp1Volumes", "FromNorth"), position: [98.25, 0, 114], length: 12);
                break;
            case "light volume facing away":
                // Only the heading changes. The volume stays where it was, but no lane there runs
                // the way it now faces.
                Child(Signals(scene), "Lamp1Volumes", "FromEast")["rotation"] = new JsonArray(0, 90, 0);
                break;
            case "stop zone too narrow":
                Reshape(Named(Named(Lesson(scene, 2)["children"]!.AsArray(), "Course")["children"]!.AsArray(), "StopZoneZ0"), width: 1);
                break;
            case "lane line into a junction":
                // The position stays put, so the added length goes to both ends: 85 m reaches 42.5
                // m each way from the middle, and one end runs into the junction.
                Reshape(Named(Named(Lesson(scene, 4)["children"]!.AsArray(), "Course")["children"]!.AsArray(), "Lane1"), length: 85);
                break;
            case "lane line off the centre":
                // 10 cm to the south, over the eastbound lane.
                var lane = Named(Named(Lesson(scene, 4)["children"]!.AsArray(), "Course")["children"]!.AsArray(), "Lane0");
                lane["position"]![2] = -0.1;
                break;
            case "drive over the lane line":
                // Over to the other side halfway along the first lane line, and back.
                var level4 = Path.Combine(content.Dir, "levels", "school", "level4.json");
                var drive4 = JsonNode.Parse(File.ReadAllText(level4), documentOptions: Json)!;
                // The sideways move is asked for at 30 m, and the report gives 32.5 m because the
                // car has to travel a little before it touches the line. The event at 50 m brings
                // it back.
                drive4["events"]!.AsArray().Add(JsonNode.Parse("""{ "at": 30, "offset": -2 }"""));
                drive4["events"]!.AsArray().Add(JsonNode.Parse("""{ "at": 50, "offset": 0 }"""));
                File.WriteAllText(level4, drive4.ToJsonString());
                break;
            case "drive names no light":
                var drivePath = Path.Combine(content.Dir, "levels", "school", "level5.json");
                // Works on the file's text, so every mention of the light is renamed. If the
                // shipped drive stopped naming this light, nothing would change and the expected
                // error would be missing.
                File.WriteAllText(drivePath, File.ReadAllText(drivePath).Replace("Signals/Crossroads", "Signals/Nowhere"));
                break;
            // Only the controller's list loses its sixth entry; the car object itself stays in the
            // scene.
            case "a car short": Controller(scene)["players"]!.AsArray().RemoveAt(5); break;
            // The object keeps the name Car4 and its place in the list, so the check has to tell
            // by the included piece that it is another car.
            case "another car in its place": Car(scene, 4)["include"] = "pieces/cars/suv.json"; break;
            case "a car that drives otherwise": Fields(Car(scene, 5), "VehicleController")["TopSpeed"] = 120; break;
            // Stops a row without a case from being run against undamaged content.
            default: throw new ArgumentException(fault);
        }
        // Runs for the faults in level files too, where it writes the scene back with the same
        // data. The check below reads from disk, so it would miss the edits if this came later.
        File.WriteAllText(scenePath, scene.ToJsonString());

        var errors = SceneChecks.CheckScene(scenePath, content.Dir).Select(e => e.ToString()).ToList();

        // The lists must agree in order and number, so one extra report fails the test as surely
        // as a missing one. That is what holds a single fault to a single report.
        Assert.True(errors.SequenceEqual(expected.Split('\n')), $"expected:\n{expected}\ngot:\n{string.Join("\n", errors)}");
    }

    static JsonArray Signals(JsonNode scene) => Named(Named(Objects(scene), "Signals")["children"]!.AsArray(), "Crossroads")["children"]!.AsArray();

    /// <summary>
    /// Goes down two levels, first to the group and then to the volume inside it.
    /// </summary>
    static JsonNode Child(JsonArray list, string group, string name) => Named(Named(list, group)["children"]!.AsArray(), name);

    /// <summary>Moves a volume and changes its footprint: width across its lane, length along it.</summary>
    static void Reshape(JsonNode volume, double[]? position = null, double? width = null, double? length = null)
    {
        // The position is replaced as a whole, and what is left null keeps its shipped value.
        if (position != null) volume["position"] = new JsonArray(position.Select(v => (JsonNode)v).ToArray());
        var size = Fields(volume, "BoxCollider")["Size"]!.AsArray();
        // Index 0 is the width and index 2 the length; the height at index 1 is left alone.
        if (width is double w) size[0] = w;
        if (length is double l) size[2] = l;
    }

    [Fact]
    public void The_shipped_school_gives_every_lesson_and_every_car_what_the_game_indexes()
    {
        // Runs on the repository's own content without a copy, as nothing is edited here.
        var errors = SceneChecks.CheckScene(Path.Combine(RepoContent.Dir, "scenes", "DrivingSchool.json"), RepoContent.Dir);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }
}
