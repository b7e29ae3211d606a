/*
 * Checks the keyboard walk script twice over: by reading its text for the commands it uses, and by
 * running it through the headless command line and reading what that prints. The run writes its
 * profile and settings into a temporary folder, which starts empty for each case because the test
 * class is created anew. Output lines are sorted by how they begin: "get" lines answer whether a
 * screen is on, "time" lines are dumps of the whole state.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kerbside.Headless;
using Kerbside.Tests.Content;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Menus;

/// <summary>The shipped keyboard walk: a fresh profile's way from the privacy notice into lesson 1 and back, without the mouse.</summary>
public class KeyboardWalkTests : FreshRunTests
{
    static readonly string Script = Path.Combine(Path.GetDirectoryName(RepoContent.Dir)!, "docs", "keyboard-walk.script");

    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    [Fact]
    public void The_walk_uses_only_the_menu_keys_and_never_a_click()
    {
        // A command line is "at", a time and the command. Splitting into at most three parts keeps
        // the command's own spaces, so "press Down" stays whole.
        var commands = File.ReadAllLines(Script).Where(l => l.StartsWith("at ")).Select(l => l.Split(' ', 3)[2]).ToList();
        Assert.DoesNotContain(commands, c => c.StartsWith("click") || c.StartsWith("call"));
        var keys = commands.Where(c => c.StartsWith("press ")).Select(c => c["press ".Length..]).Distinct().Order();
        // Sorted and without repeats, the list must match exactly: a fifth key fails, and so does
        // one of these four going unused.
        Assert.Equal(["Down", "Enter", "Escape", "Right"], keys);
    }

    [Theory]
    [InlineData("never")]
    [InlineData("normal")]
    public void From_a_fresh_profile_the_keys_reach_lesson_1_start_its_engine_and_come_back_to_the_menu(string fill)
    {
        var output = new StringWriter();
        int code = CommandLine.Run(["--headless", "--ad-fill", fill, "--profile-dir", _dir.File("profile"), "--config-dir", _dir.File("config"),
                                    "--script", Script], output, new StringWriter());
        var lines = output.ToString().Split('\n');
        Assert.Equal(0, code);
        // Every screen the walk looks at was on when it looked, the menu again at the end.
        var looks = lines.Where(l => l.StartsWith("{\"get\"")).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(["Main", "Settings", "Main", "Garage", "Modes", "SchoolLevels", "Pause", "Main"],
                     looks.Select(g => Regex.Match(g["get"]!.GetValue<string>(), @"^Canvas/(\w+) ").Groups[1].Value));
        Assert.All(looks, g => Assert.True(g["value"]!.GetValue<bool>(), g.ToJsonString()));
        var dumps = lines.Where(l => l.StartsWith("{\"time\"")).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(2, dumps.Count);
        Assert.Equal("Canvas/SchoolLevels/Level1", dumps[0]["focus"]!.GetValue<string>());
        // In the lesson, driving, the keys are the car's: nothing has the focus.
        var inLesson = dumps[1];
        Assert.Null(inLesson["focus"]);
        Assert.Equal("DrivingSchool", inLesson["scene"]!.GetValue<string>());
        // Levels count from 0, so lesson 1 is level 0.
        Assert.Equal(0, inLesson["selection"]!["LevelSelection.LevelNo"]!.GetValue<int>());
        Assert.True(inLesson["vehicle"]!["engineRunning"]!.GetValue<bool>());
        Assert.Contains("scene \"Mainmenu\"", lines.Last(l => l.Contains(" loaded (build index")));
    }
}
