/*
 * Runs the desktop program headless on a timed script of clicks and judges the run by what it
 * printed. The script and a fresh profile live in a temporary folder, and the script's dump
 * commands print JSON snapshots of the scene, profile and selection. The test picks these by
 * position: driving school, lesson passed, menu, pick and drop, parking, menu. Adding, removing or
 * moving a dump therefore shifts the indexes that the assertions rely on.
 */
using System.Text.Json;
using Kerbside.Desktop;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Menus;

/// <summary>The shipped game played headless from launch, through every menu, into a level of each mode and back.</summary>
public class WholeGameTests : FreshRunTests
{
    // Real seconds since launch. The splash opens the menu at about 4 s; a chosen level's scene
    // opens 5 s after its button, and a level's Home the menu 5 s after it; the instructor, armed
    // by --autopilot for the first level started, passes lesson 1 within 25 s of its start.
    const string Script = """
        at 5 click Canvas/Consent/Card/Accept
        at 5.5 click Canvas/Main/Column/Play
        at 6 click Canvas/Garage/Right
        at 6.5 click Canvas/Garage/Buy
        at 7 click Canvas/Garage/Bought/Ok
        at 7.5 click Canvas/Garage/Select
        # A level list's way back is the garage, in its own scene.
        at 8 click Canvas/Modes/PickDrop/Levels
        at 8.5 click Canvas/PickDropLevels/Garage
        at 9.5 click Canvas/Garage/Right
        at 10 click Canvas/Garage/Select
        at 10.5 click Canvas/Modes/DrivingSchool/Levels
        at 11 click Canvas/SchoolLevels/Level1
        at 16.5 dump
        at 44 dump
        at 44.5 click Canvas/Complete/Next
        at 50 click Canvas/StartEngine
        at 50.5 click Canvas/Hud/Pause
        at 51 click Canvas/Pause/Home
        at 57 dump
        at 57.5 click Canvas/Main/Column/Play
        at 58 click Canvas/Garage/Right
        at 58.5 click Canvas/Garage/Select
        at 59 click Canvas/Modes/PickDrop/Levels
        at 59.5 click Canvas/PickDropLevels/Level1
        at 65 dump
        at 65.5 click Canvas/StartEngine
        at 66 click Canvas/Hud/Pause
        at 66.5 click Canvas/Pause/Home
        at 72 click Canvas/Main/Column/Play
        at 72.5 click Canvas/Garage/Right
        at 73 click Canvas/Garage/Select
        at 73.5 click Canvas/Modes/Parking/Levels
        at 74 click Canvas/ParkingLevels/Level1
        at 79.5 dump
        at 80 click Canvas/Hud/StartEngine
        at 80.5 click Canvas/Hud/Pause
        at 81 click Canvas/Pause/Home
        at 87 dump
        at 87.5 click Canvas/Main/Column/About
        at 88 click Canvas/About/Card/Rate
        at 88.5 quit
        """;


    static JsonElement Selection(JsonElement dump) => dump.GetProperty("selection");

    /// <summary>
    /// Gives null when the object is not in the dump or has no text, so a comparison fails instead
    /// of throwing. Details without a text are filtered first, because GetProperty throws on a
    /// missing name.
    /// </summary>
    static string? Text(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("path").GetString() == path)
            .SelectMany(o => o.GetProperty("details").EnumerateArray())
            .Where(d => d.TryGetProperty("text", out _)).Select(d => d.GetProperty("text").GetString()).FirstOrDefault();

    [Fact]
    public void A_player_goes_from_launch_through_every_menu_into_each_mode_with_the_car_bought_and_back_with_the_lesson_s_pay()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("game.script"), Script);
        var output = new StringWriter();
        var error = new StringWriter();
        // The 95 seconds must stay above the script's own quit at 88.5, or the last steps would be
        // cut off.
        int code = CommandLine.Run(["--headless", "--seconds", "95", "--profile-dir", dir.File("profile"), "--script", dir.File("game.script"),
                                    "--ad-fill", "never", "--autopilot"], output, error);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        Assert.DoesNotContain(lines, l => l.Contains(" error "));
        // Catches a click that came too early or missed its target at its source, before it
        // surfaces as a puzzling difference in a later dump.
        Assert.DoesNotContain(lines, l => l.Contains("not pressed"));
        // The name is the text between the first pair of quotes on the line. DrivingSchool stands
        // twice because Next on the completion screen loads the following lesson, and
        // Vehicalselection comes from the step back out of the pick and drop list.
        Assert.Equal(["Boot", "Splash", "Mainmenu", "Vehicalselection", "DrivingSchool", "DrivingSchool", "Mainmenu", "PickDrop", "Mainmenu",
                      "Parking", "Mainmenu"],
            lines.Where(l => l.Contains(" info scene \"")).Select(l => l.Split('"')[1]));
        // Snapshots are told from log lines by their opening brace.
        var dumps = lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var (school, passed, home, pick, park, last) = (dumps[0], dumps[1], dumps[2], dumps[3], dumps[4], dumps[5]);

        // The car bought with the first-run coins, chosen again in each garage, drives each mode.
        Assert.Equal("DrivingSchool", school.GetProperty("scene").GetString());
        // Right is pressed once in a garage that opens on car 0, hence Car1 here and index 1 in
        // the later modes.
        Assert.Equal("Cars/Car1", school.GetProperty("vehicle").GetProperty("path").GetString());
        // The purchase used up the starting coins, so the 500 seen later is the lesson's pay
        // alone.
        Assert.Equal(0, school.GetProperty("profile").GetProperty("TotalCash").GetInt32());
        Assert.Equal(1, school.GetProperty("profile").GetProperty("Vehicle1").GetInt32());

        // The instructor passed lesson 1: paid, recorded, and the next lesson chosen by Next.
        Assert.Equal(500, passed.GetProperty("profile").GetProperty("TotalCash").GetInt32());
        Assert.Contains(passed.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Canvas/Complete");
        Assert.Equal("Mainmenu", home.GetProperty("scene").GetString());
        // Levels count from 0: the finished lesson is stored as Level0, and the selection has
        // moved on to 1.
        Assert.Equal(1, Selection(home).GetProperty("LevelSelection.LevelNo").GetInt32());
        Assert.Equal(1, home.GetProperty("profile").GetProperty("Level0").GetInt32());
        Assert.Equal("500", Text(home, "Canvas/Coins/Count"));
        Assert.Contains(home.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Canvas/Main");

        Assert.Equal("PickDrop", pick.GetProperty("scene").GetString());
        Assert.Equal(1, Selection(pick).GetProperty("VehicleSelectionN._index").GetInt32());
        Assert.Equal("Parking", park.GetProperty("scene").GetString());
        Assert.Equal(1, Selection(park).GetProperty("VehicleSelectionN._index").GetInt32());
        Assert.Equal("Mainmenu", last.GetProperty("scene").GetString());
        // Still 500: leaving the other two modes through Pause and Home paid nothing.
        Assert.Equal("500", Text(last, "Canvas/Coins/Count"));

        // The store page, with the game's package identifier, is only written down by a headless run.
        Assert.Contains(lines, l => l.EndsWith("info platform: open https://kerbside.example/store/apps/details?id=com.kerbside.game"));
    }
}
