using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Game.Scenes;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.School;

/// <summary>The content check's course rules, on copies of the shipped school with one thing wrong.</summary>
public class CourseCheckTests
{
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static JsonArray Objects(JsonNode scene) => scene["objects"]!.AsArray();

    static JsonNode Named(JsonArray list, string name) => list.First(o => o!["name"]?.GetValue<string>() == name)!;

    static JsonObject Fields(JsonNode entry, string type) =>
        entry["components"]!.AsArray().First(c => c!["type"]!.GetValue<string>() == type)!["fields"]!.AsObject();

    static JsonObject Controller(JsonNode scene) => Fields(Named(Objects(scene), "School"), "gameplay");

    static JsonNode Car(JsonNode scene, int v) => Named(Named(Objects(scene), "Cars")["children"]!.AsArray(), $"Car{v}");

    static JsonNode Lesson(JsonNode scene, int k) => Named(Named(Objects(scene), "Levels")["children"]!.AsArray(), $"Level{k}");

    public static TheoryData<string, string> Faults => new()
    {
        { "startposition short", "content/scenes/DrivingSchool.json: School: field 'startposition': has 9 slots; needs 10; one for each of the 10 slots of 'levels'" },
        { "controlls slot empty", "content/scenes/DrivingSchool.json: School: field 'controlls': element 3: empty slot; one for each of the 10 slots of 'levels'" },
        { "panels short", "content/scenes/DrivingSchool.json: School: field 'panels': has 10 slots; needs 11; the driving school panels are slots 0 to 10" },
        { "two pedestrians", "content/scenes/DrivingSchool.json: School: field 'Charcter': has 2 slots; needs 3; the three stop zones each set their own pedestrian walking" },
        { "effects short", "content/scenes/DrivingSchool.json: Cars/Car1: field 'PARTICALS': has 43 slots; needs 44; the finishes of 10 lessons use slots up to 43" },
        { "car without rules", "content/scenes/DrivingSchool.json: School: field 'players': element 2: 'Cars/Car2' has no player" },
        { "finish tag in the wrong case", "content/scenes/DrivingSchool.json: Levels/Level4: lesson 4 has no trigger volume tagged \"pass5\", so it can never be completed" },
        { "no warning overlay", "content/scenes/DrivingSchool.json: School: field 'Warning': is empty; it must name an object of the scene" },
        { "drive missing", "content/scenes/DrivingSchool.json: Instructor: field 'Drives': lesson 6 has no drive: content/levels/school/level6.json is missing" },
        { "drive names no light", "content/levels/school/level5.json: the light 'Signals/Nowhere' is no traffic light of the scene" },
        { "a car short", "content/scenes/DrivingSchool.json: School: field 'players': has 5 cars; content/cars.json lists 6, and the garage and every level offer the same cars in the same order" },
        { "another car in its place", "content/scenes/DrivingSchool.json: School: field 'players': element 4: 'Cars/Car4' is the suv; content/cars.json has the pickup in place 4" },
        { "a car that drives otherwise", "content/scenes/DrivingSchool.json: School: field 'players': element 5: 'Cars/Car5' drives with TopSpeed 120; content/cars.json gives the sports 175" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_school_missing_what_the_game_indexes_is_reported_once_by_file_object_and_field(string fault, string expected)
    {
        using var content = Copy();
        var scenePath = Path.Combine(content.Dir, "scenes", "DrivingSchool.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath), documentOptions: Json)!;
        switch (fault)
        {
            case "startposition short": Controller(scene)["startposition"]!.AsArray().RemoveAt(9); break;
            case "controlls slot empty": Controller(scene)["controlls"]!.AsArray()[3] = null; break;
            case "panels short": Controller(scene)["panels"]!.AsArray().RemoveAt(10); break;
            case "two pedestrians": Controller(scene)["Charcter"]!.AsArray().RemoveAt(2); break;
            case "effects short": Fields(Car(scene, 1), "player")["PARTICALS"]!.AsArray().RemoveAt(43); break;
            case "car without rules":
                var parts = Car(scene, 2)["components"]!.AsArray();
                parts.Remove(parts.First(c => c!["type"]!.GetValue<string>() == "player"));
                break;
            case "finish tag in the wrong case": Named(Lesson(scene, 4)["children"]!.AsArray(), "Finish")["tag"] = "Pass5"; break;
            case "no warning overlay": Controller(scene)["Warning"] = null; break;
            case "drive missing": File.Delete(Path.Combine(content.Dir, "levels", "school", "level6.json")); break;
            case "drive names no light":
                var drivePath = Path.Combine(content.Dir, "levels", "school", "level5.json");
                File.WriteAllText(drivePath, File.ReadAllText(drivePath).Replace("Signals/Crossroads", "Signals/Nowhere"));
                break;
            case "a car short": Controller(scene)["players"]!.AsArray().RemoveAt(5); break;
            case "another car in its place": Car(scene, 4)["include"] = "pieces/cars/suv.json"; break;
            case "a car that drives otherwise": Fields(Car(scene, 5), "VehicleController")["TopSpeed"] = 120; break;
            default: throw new ArgumentException(fault);
        }
        File.WriteAllText(scenePath, scene.ToJsonString());

        var errors = ContentChecker.CheckScene(scenePath, content.Dir).Select(e => e.ToString()).ToList();

        Assert.Equal([expected], errors);
    }

    [Fact]
    public void The_shipped_school_gives_every_lesson_and_every_car_what_the_game_indexes()
    {
        var errors = ContentChecker.CheckScene(Path.Combine(RepoContent.Dir, "scenes", "DrivingSchool.json"), RepoContent.Dir);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>The shipped school with its pieces and drives, in a folder a test may change.</summary>
    static TempContent Copy()
    {
        var content = new TempContent();
        foreach (var folder in new[] { "scenes", "pieces", "levels", "ads" })
        {
            var from = Path.Combine(RepoContent.Dir, folder);
            foreach (var file in Directory.EnumerateFiles(from, "*.json", SearchOption.AllDirectories))
                content.Write(Path.Combine(folder, Path.GetRelativePath(from, file)), File.ReadAllText(file));
        }
        content.Write("cars.json", File.ReadAllText(Path.Combine(RepoContent.Dir, "cars.json")));
        // The checker also wants the sounds the scene names.
        var sounds = Path.Combine(RepoContent.Dir, "sounds");
        foreach (var file in Directory.EnumerateFiles(sounds, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content.Dir, "sounds", Path.GetRelativePath(sounds, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return content;
    }
}
