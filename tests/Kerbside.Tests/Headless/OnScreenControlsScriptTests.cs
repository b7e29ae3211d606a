/*
 * Plays scripted headless runs through CommandLine.Run and reads the JSON dumps they print. Dumps
 * writes the settings and script into a temporary folder, runs the DrivingSchool scene and parses
 * the dump lines; Shown and Active then pick out what a test compares. The last test runs its own
 * script with no scene named, to look at the menu.
 */
using System.Text.Json.Nodes;
using Kerbside.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

/// <summary>A headless lesson driven from a script: the dump's onScreenControls follows the device the script uses.</summary>
public class OnScreenControlsScriptTests : FreshRunTests
{
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The quit at 3 s is added to each script, so a command timed later would not run. Empty
    /// settings write no file.
    /// </summary>
    List<JsonNode> Dumps(string settings, params string[] commands)
    {
        Directory.CreateDirectory(_dir.File("config"));
        if (settings.Length > 0) File.WriteAllText(_dir.File("config/settings.json"), settings);
        File.WriteAllLines(_dir.File("run.script"), [.. commands, "at 3 quit"]);
        var output = new StringWriter();
        int code = CommandLine.Run(["--headless", "--scene", "DrivingSchool", "--profile-dir", _dir.File("profile"), "--config-dir", _dir.File("config"),
                                    "--script", _dir.File("run.script")], output, new StringWriter());
        Assert.Equal(0, code);
        // The output mixes log lines with dumps; only a line opening with the time key is parsed.
        return output.ToString().Split('\n').Where(l => l.StartsWith("{\"time\"")).Select(l => JsonNode.Parse(l)!).ToList();
    }

    /// <summary>
    /// Gives null both for a missing key and for a JSON null.
    /// </summary>
    static string? Shown(JsonNode dump) => dump["onScreenControls"]?.GetValue<string>();

    /// <summary>
    /// A path absent from the dump's objects counts as not active.
    /// </summary>
    static bool Active(JsonNode dump, string path) =>
        dump["objects"]!.AsArray().Any(o => o!["path"]!.GetValue<string>() == path);

    [Fact]
    public void A_driving_key_hides_the_on_screen_controls_and_a_pointer_press_shows_them_again()
    {
        // Enter at 1 s leaves the controls shown at 1.5; Up at 1.6 has hidden them by 2.3, and the
        // pointer at 2.5 has them back by 2.7.
        var dumps = Dumps("", "at 1 press Enter", "at 1.5 dump", "at 1.6 press Up 0.5", "at 2.3 dump", "at 2.5 pointer 640 300", "at 2.7 dump");
        Assert.Equal(["shown", "hidden", "shown"], dumps.Select(Shown));
        Assert.Equal([true, false, true], dumps.Select(d => Active(d, "Canvas/Hud/Controls/Buttons")));
        Assert.All(dumps, d => Assert.True(Active(d, "Canvas/Hud/Pause")));
    }

    [Fact]
    public void Pinned_by_the_settings_they_stay_through_the_keys()
    {
        var dumps = Dumps("""{ "version": 1, "onScreenControls": "Always" }""", "at 1 press Enter", "at 1.6 press Up 0.5", "at 2.3 dump");
        Assert.Equal(["shown"], dumps.Select(Shown));
    }

    [Fact]
    public void Out_of_a_level_there_are_none_to_show()
    {
        var output = new StringWriter();
        File.WriteAllLines(_dir.File("menu.script"), ["at 5 dump", "at 5.1 quit"]);
        CommandLine.Run(["--headless", "--profile-dir", _dir.File("profile"), "--config-dir", _dir.File("config"), "--script", _dir.File("menu.script")],
                        output, new StringWriter());
        var dump = JsonNode.Parse(output.ToString().Split('\n').Single(l => l.StartsWith("{\"time\"")))!;
        Assert.Equal("Mainmenu", dump["scene"]!.GetValue<string>());
        // Shown cannot tell a null from a missing key, so the key's presence is checked on its
        // own.
        Assert.True(dump.AsObject().ContainsKey("onScreenControls"));
        Assert.Null(Shown(dump));
    }
}
