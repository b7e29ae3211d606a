using System.Text.Json;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Tests.Profile;
using Kerbside.Tests.Content;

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
        # A level list's way back is the garage, in its own scene; every garage opens on the car last driven.
        at 8 click Canvas/Modes/PickDrop/Levels
        at 8.5 click Canvas/PickDropLevels/Garage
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
        at 58.5 click Canvas/Garage/Select
        at 59 click Canvas/Modes/PickDrop/Levels
        at 59.5 click Canvas/PickDropLevels/Level1
        at 65 dump
        at 65.5 click Canvas/StartEngine
        at 66 click Canvas/Hud/Pause
        at 66.5 click Canvas/Pause/Home
        at 72 click Canvas/Main/Column/Play
        at 73 click Canvas/Garage/Select
        at 73.5 click Canvas/Modes/Parking/Levels
        at 74 click Canvas/ParkingLevels/Level1
        at 79.5 dump
        at 80 click Canvas/Hud/StartEngine
        at 80.5 click Canvas/Hud/Pause
        at 81 click Canvas/Pause/Home
        at 87 dump
        at 87.5 click Canvas/Main/Column/About
        at 88 click Canvas/About/Card/Privacy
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
        int code = CommandLine.Run(["--headless", "--seconds", "95", "--profile-dir", dir.File("profile"), "--script", dir.File("game.script"),
                                    "--ad-fill", "never", "--autopilot"], output, error);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        Assert.DoesNotContain(lines, l => l.Contains(" error "));
        Assert.DoesNotContain(lines, l => l.Contains("not pressed"));
        Assert.Equal(["Boot", "Splash", "Mainmenu", "Vehicalselection", "DrivingSchool", "DrivingSchool", "Mainmenu", "PickDrop", "Mainmenu",
                      "Parking", "Mainmenu"],
            lines.Where(l => l.Contains(" info scene \"")).Select(l => l.Split('"')[1]));
        var dumps = lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var (school, passed, home, pick, park, last) = (dumps[0], dumps[1], dumps[2], dumps[3], dumps[4], dumps[5]);

        // The car bought with the first-run coins, which every garage after opens on, drives each mode.
        Assert.Equal("DrivingSchool", school.GetProperty("scene").GetString());
        Assert.Equal("Cars/Car1", school.GetProperty("vehicle").GetProperty("path").GetString());
        Assert.Equal(0, school.GetProperty("profile").GetProperty("TotalCash").GetInt32());
        Assert.Equal(1, school.GetProperty("profile").GetProperty("Vehicle1").GetInt32());

        // The instructor passed lesson 1: paid, recorded, and the next lesson chosen by Next.
        Assert.Equal(500, passed.GetProperty("profile").GetProperty("TotalCash").GetInt32());
        Assert.Contains(passed.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Canvas/Complete");
        Assert.Equal("Mainmenu", home.GetProperty("scene").GetString());
        Assert.Equal(1, Selection(home).GetProperty("LevelSelection.LevelNo").GetInt32());
        Assert.Equal(1, home.GetProperty("profile").GetProperty("Level0").GetInt32());
        Assert.Equal("500", Text(home, "Canvas/Coins/Count"));
        Assert.Contains(home.GetProperty("objects").EnumerateArray(), o => o.GetProperty("path").GetString() == "Canvas/Main");

        Assert.Equal("PickDrop", pick.GetProperty("scene").GetString());
        Assert.Equal(1, Selection(pick).GetProperty("VehicleSelectionN._index").GetInt32());
        Assert.Equal("Parking", park.GetProperty("scene").GetString());
        Assert.Equal(1, Selection(park).GetProperty("VehicleSelectionN._index").GetInt32());
        Assert.Equal("Mainmenu", last.GetProperty("scene").GetString());
        Assert.Equal("500", Text(last, "Canvas/Coins/Count"));

        // The privacy policy ships with the game and opens from its content folder; a headless run only writes it down.
        Assert.Contains(lines, l => l.Contains("info platform: open page /") && l.EndsWith(Path.Combine("content", "pages", "privacy.html")));
    }

    // A new player's way into lesson 1, from launch: the notice (on a first start only), Play, the
    // garage's Drive it, the modes, the lesson list, lesson 1; each step then presses the close
    // button of an ad that may have come up. The lesson's scene opens 5 s after its button.
    static string IntoLessonOne(bool fresh)
    {
        var steps = new List<string>();
        if (fresh) steps.Add("Canvas/Consent/Card/Accept");
        steps.AddRange(["Canvas/Main/Column/Play", "Canvas/Garage/Select", "Canvas/Modes/DrivingSchool/Levels", "Canvas/SchoolLevels/Level1"]);
        var script = new StringWriter();
        double at = 5;
        foreach (var step in steps)
        {
            script.WriteLine($"at {at:0.00} click {step}");
            script.WriteLine($"at {at + 0.25:0.00} click AdsController/Screen/FullScreen/Ad/Close");
            at += 1.25;   // long enough for the interstitial taken down at the garage to load again for the lesson
        }
        for (double t = at; t <= at + 12; t += 0.25) script.WriteLine($"at {t:0.00} dump");
        return script.ToString();
    }

    [Theory]
    [InlineData("never")]
    [InlineData("always")]
    public void A_new_player_sees_lesson_1_s_hint_for_its_time_on_the_first_entry_as_on_the_next(string adFill)
    {
        using var dir = new TempFolder();
        foreach (var fresh in new[] { true, false })
        {
            // Each entry is a launch of its own on the same profile.
            File.WriteAllText(dir.File("lesson.script"), IntoLessonOne(fresh));
            var output = new StringWriter();
            int code = CommandLine.Run(["--headless", "--seconds", "30", "--profile-dir", dir.File("profile"), "--config-dir", dir.File("config"),
                                        "--script", dir.File("lesson.script"), "--ad-fill", adFill], output, new StringWriter());
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(0, code);

            var loaded = lines.Single(l => l.Contains(" info scene \"DrivingSchool\" loaded"));
            double entry = double.Parse(loaded.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            var lesson = lines.Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement)
                .Where(d => d.GetProperty("scene").GetString() == "DrivingSchool")
                .Select(d => (After: d.GetProperty("time").GetDouble() - entry,
                              Hint: d.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == "Canvas/Hint1"),
                              Label: Text(d, "Canvas/LevelLabel")))
                .ToList();
            Assert.All(lesson, d => Assert.Equal("Level No: 1", d.Label));
            // Shown from the lesson's first frames (the first dump is a quarter second in), gone once its time is over.
            double seconds = ShippedLevels.School.HintOf(0)!.Value.Seconds;
            Assert.All(lesson.Where(d => d.After <= seconds - 0.25 || d.After >= seconds + 0.25), d => Assert.Equal(d.After <= seconds - 0.25, d.Hint));
        }
    }
}
