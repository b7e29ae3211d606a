/*
 * Breaks one sound, or one reference, in a temporary copy of the shipped content and expects the
 * scene check to report exactly that. Each row of fault data gives a level, a fault name that
 * picks a switch case, and the full error text. A second theory reads the shipped level files
 * directly, without the checker, and looks at their sound components and music names.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Content;

/// <summary>The content check on the level scenes' car and town sounds, on copies of the shipped content with one thing wrong.</summary>
public class StreetSoundsCheckTests
{
    /// <summary>
    /// JsonNode.Parse rejects comments and trailing commas by default; these options let scene
    /// files contain both.
    /// </summary>
    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static TheoryData<string, string, string> Faults => new()
    {
        { "DrivingSchool", "engine loop missing", "content/scenes/DrivingSchool.json: StreetSounds/Engine: field 'Clip': no file 'sounds/fx/engine-loop.ogg' in the content folder" },
        { "PickDrop", "ambience missing", "content/scenes/PickDrop.json: StreetSounds/Ambience: field 'Clip': no file 'sounds/fx/ambient-town.ogg' in the content folder" },
        { "Parking", "ambience missing", "content/scenes/Parking.json: StreetSounds/Ambience: field 'Clip': no file 'sounds/fx/ambient-carpark.ogg' in the content folder" },
        { "Parking", "music missing", "content/scenes/Parking.json: Parking/Sounds/Music: field 'Clip': no file 'sounds/fx/music-parking.ogg' in the content folder" },
        { "DrivingSchool", "starter missing", "content/scenes/DrivingSchool.json: StreetSounds/Start: field 'Clip': no file 'sounds/fx/engine-start.ogg' in the content folder" },
        { "PickDrop", "no tyres", "content/scenes/PickDrop.json: StreetSounds: field 'Tyres': is empty; it must name an object of the scene" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_level_missing_a_sound_is_reported_once_by_file_object_and_field(string sceneName, string fault, string expected)
    {
        using var content = TempContent.OfShipped();
        var scenePath = Path.Combine(content.Dir, "scenes", sceneName + ".json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath), documentOptions: Json)!;
        var sounds = scene["objects"]!.AsArray().Single(o => o!["name"]?.GetValue<string>() == "StreetSounds")!;
        // Takes the file name from the scene, so the deletion follows whatever the child refers
        // to. For Engine in DrivingSchool it gives "fx/engine-loop.ogg", relative to the sounds
        // folder. It relies on the clip being in the child's first component.
        string Clip(string child) => sounds["children"]!.AsArray().Single(o => o!["name"]!.GetValue<string>() == child)!
            ["components"]![0]!["fields"]!["Clip"]!.GetValue<string>();
        // A fault name that matches no case changes nothing, and the test then fails for want of
        // the expected error.
        switch (fault)
        {
            case "engine loop missing": File.Delete(Path.Combine(content.Dir, "sounds", Clip("Engine"))); break;
            case "starter missing": File.Delete(Path.Combine(content.Dir, "sounds", Clip("Start"))); break;
            case "ambience missing": File.Delete(Path.Combine(content.Dir, "sounds", Clip("Ambience"))); break;
            // The music object sits under Parking/Sounds and not under StreetSounds, so Clip
            // cannot look it up and the path is spelled out.
            case "music missing": File.Delete(Path.Combine(content.Dir, "sounds", "fx", "music-parking.ogg")); break;
            case "no tyres":
                sounds["components"]!.AsArray().Single(c => c!["type"]!.GetValue<string>() == "CarSounds")!["fields"]!.AsObject().Remove("Tyres");
                break;
        }
        // Matters for the removed Tyres field; the other faults delete a sound file and leave the
        // scene's data as it was.
        File.WriteAllText(scenePath, scene.ToJsonString());

        var errors = SceneChecks.CheckScene(scenePath, content.Dir).Select(e => e.ToString()).ToList();
        // The match is case-sensitive: it keeps errors whose object path or field text has
        // "Sound", such as StreetSounds or Parking/Sounds, while a lower-case "sounds/" path alone
        // does not count. Other errors are left out of the comparison but still printed on
        // failure.
        var sound = errors.Where(e => e.Contains("Sound", StringComparison.Ordinal)).ToList();
        Assert.True(sound.SequenceEqual([expected]), $"expected:\n{expected}\ngot:\n{string.Join("\n", errors)}");
    }

    public static TheoryData<string> Levels => new() { "DrivingSchool", "PickDrop", "Parking" };

    [Theory, MemberData(nameof(Levels))]
    public void Every_level_hears_the_players_car_and_its_place_and_plays_its_modes_own_music(string sceneName)
    {
        var text = File.ReadAllText(Path.Combine(RepoContent.Dir, "scenes", sceneName + ".json"));
        var scene = JsonNode.Parse(text, documentOptions: Json)!;
        var sounds = scene["objects"]!.AsArray().Single(o => o!["name"]?.GetValue<string>() == "StreetSounds")!;
        var types = sounds["components"]!.AsArray().Select(c => c!["type"]!.GetValue<string>()).ToList();
        // The order is compared as well as the set, so swapping the two components in a level file
        // fails here.
        Assert.Equal(["CarSounds", "TownSounds"], types);
        var music = new[] { "fx/music-school.ogg", "fx/music-pickdrop.ogg", "fx/music-parking.ogg" };
        // Searches the raw text with the quotes included, so exactly one of the three names must
        // occur, whichever object holds it.
        Assert.Single(music, m => text.Contains($"\"{m}\"", StringComparison.Ordinal));
        Assert.DoesNotContain("fx/music-loop.ogg", text, StringComparison.Ordinal);
    }
}
