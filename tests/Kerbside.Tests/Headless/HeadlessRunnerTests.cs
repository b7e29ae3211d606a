using System.Globalization;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

public sealed class HeadlessRunnerTests : FreshRunTests
{
    readonly RunnerFixture _fx = new();


    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    static double TimeOf(string line) => double.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);

    static string Only(string[] lines, string text) => Assert.Single(lines, l => l.EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void Every_log_line_is_printed_as_time_level_and_text_with_the_scene_loads()
    {
        var (code, lines, err) = _fx.Run("", seconds: 5);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.All(lines, l => Assert.Matches(@"^\d+\.\d{3} (info|error) \S", l));
        Assert.Equal("0.017 info scene \"Boot\" loaded (build index 0)", lines.First(l => l.Contains("scene")));
        Assert.Equal("4.017 info waited", Only(lines, "waited"));
        Assert.Equal("4.033 info scene \"Menu\" loaded (build index 1)", Only(lines, "\"Menu\" loaded (build index 1)"));
    }

    [Theory]
    [InlineData(1.0, 4.017)]
    [InlineData(0.5, 8.017)]
    public void A_time_scale_set_at_launch_stretches_game_time_waits(double scale, double waitedAt)
    {
        var (_, lines, _) = _fx.Run($"at 0 timescale {scale.ToString(CultureInfo.InvariantCulture)}", seconds: 9);
        Assert.Equal(waitedAt, TimeOf(Only(lines, "info waited")), 3);
    }

    [Theory]
    [InlineData("Canvas/Big Play", "script: click Canvas/Big Play", true)]
    [InlineData("Canvas/Locked", "script: click Canvas/Locked: not pressed, the button is not interactable", false)]
    [InlineData("Canvas/Off", "script: click Canvas/Off: not pressed, the button is switched off", false)]
    [InlineData("Canvas/Hidden", "script: click Canvas/Hidden: not pressed, the object is not active", false)]
    [InlineData("Canvas/Label", "error script: click Canvas/Label: the object has no button", false)]
    [InlineData("Canvas/Nowhere", "error script: click Canvas/Nowhere: there is no such object", false)]
    public void Click_presses_only_an_active_interactable_button_and_says_why_not(string path, string said, bool pressed)
    {
        var (code, lines, _) = _fx.Run($"at 0.5 click {path}");
        Assert.Equal(0, code);
        Assert.Equal(0.5, TimeOf(Only(lines, said)), 3);
        Assert.Equal(pressed, lines.Any(l => l.EndsWith("info pressed")));
        Assert.Equal(pressed ? 1 : 0, PlayerProfile.Open(_fx.ProfileDir.Path).GetInt("presses"));
    }

    [Theory]
    [InlineData("Canvas Press", "info pressed")]
    [InlineData("Canvas Tell", "info secret ran")]
    [InlineData("Canvas Secret", "error script: call Canvas Secret: no component there has a public operation 'Secret'")]
    [InlineData("Canvas/Nowhere Press", "error script: call Canvas/Nowhere Press: there is no such object")]
    public void Call_runs_only_a_public_operation_of_a_component_on_the_object(string args, string expected)
    {
        var (_, lines, _) = _fx.Run($"at 0.5 call {args}");
        Assert.Contains(lines, l => l.EndsWith(expected));
        Assert.Equal(args == "Canvas Tell", lines.Any(l => l.EndsWith("secret ran")));
    }

    [Fact]
    public void Dump_prints_one_json_line_with_time_scene_selection_active_objects_and_profile()
    {
        LevelSelection.LevelNo = 2;
        LevelSelection1.LevelNo = 3;
        LevelSelection2.LevelNo = 4;
        VehicleSelectionN._index = 1;
        var profile = PlayerProfile.Open(_fx.ProfileDir.Path);
        profile.SetInt(ProfileKeys.TotalCash, 500);
        profile.SetFloat(ProfileKeys.Music, 0.25f);
        profile.Dispose();

        var (_, lines, _) = _fx.Run("at 0 timescale 2\nat 0.5 click Canvas/Big Play\nat 0.5 dump");
        var json = Assert.Single(lines, l => l.StartsWith('{'));
        using var doc = JsonDocument.Parse(json);
        var d = doc.RootElement;

        Assert.Equal(0.5, d.GetProperty("time").GetDouble());
        Assert.Equal(1.0, d.GetProperty("gameTime").GetDouble(), 2);
        Assert.Equal("Boot", d.GetProperty("scene").GetString());
        Assert.Equal(0, d.GetProperty("buildIndex").GetInt32());
        Assert.Equal(2.0, d.GetProperty("timeScale").GetDouble());
        var sel = d.GetProperty("selection");
        Assert.Equal([2, 3, 4, 1], new[] { "LevelSelection.LevelNo", "LevelSelection1.LevelNo", "LevelSelection2.LevelNo", "VehicleSelectionN._index" }
            .Select(k => sel.GetProperty(k).GetInt32()));

        var objects = d.GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o.GetProperty("components").EnumerateArray().Select(c => c.GetString()!).ToArray());
        Assert.Equal(["Canvas", "Canvas/Big Play", "Canvas/Locked", "Canvas/Off", "Canvas/Label", "Clock"], objects.Keys);
        Assert.Equal(["Canvas", "Panel"], objects["Canvas"]);
        Assert.Equal(["Button"], objects["Canvas/Off"]);   // a switched-off component is still listed

        var keys = d.GetProperty("profile");
        Assert.Equal(500, keys.GetProperty("TotalCash").GetInt32());
        Assert.Equal(0.25, keys.GetProperty("Music").GetDouble());
        Assert.Equal(1, keys.GetProperty("presses").GetInt32());   // the click before it, in the same moment
    }

    [Fact]
    public void Quit_ends_the_run_before_later_commands_and_frames()
    {
        var (code, lines, _) = _fx.Run("at 0.25 quit\nat 0.5 dump", seconds: 10);
        Assert.Equal(0, code);
        Assert.Equal("0.250 info script: quit", lines[^1]);
        Assert.DoesNotContain(lines, l => l.StartsWith('{'));
    }

    [Fact]
    public void The_game_asking_to_quit_ends_the_run_after_that_frame()
    {
        var (_, lines, _) = _fx.Run("at 0.5 call Canvas Quit", seconds: 10);
        Assert.Equal("0.500 info platform: quit", lines[^1]);
    }

    [Fact]
    public void The_run_stops_after_its_seconds_and_runs_the_commands_due_by_then()
    {
        var (_, lines, _) = _fx.Run("at 1 dump\nat 1.5 dump", seconds: 1);
        var json = Assert.Single(lines, l => l.StartsWith('{'));
        Assert.Contains("\"time\":1,", json);
        Assert.Equal("1.000 info script: 1 command(s) after the end of the run were not run", lines[^1]);
    }

    [Fact]
    public void A_damaged_profile_is_reported_on_the_output_before_the_game_starts()
    {
        File.WriteAllText(_fx.ProfileDir.File("profile.json"), "{\"version\": 1, \"keys\": {\"TotalCash\": {\"int\": tr");
        var (code, lines, _) = _fx.Run("at 0.5 click Canvas/Big Play");
        Assert.Equal(0, code);
        var error = Assert.Single(lines, l => l.Contains(" error "));
        Assert.StartsWith("0.000 error profile: ", error);
        Assert.Contains("profile.damaged-", error);
        Assert.Equal(1, PlayerProfile.Open(_fx.ProfileDir.Path).GetInt("presses"));   // and the new profile is saved
    }

    [Fact]
    public void Every_bad_script_line_is_refused_before_the_run_with_exit_code_2()
    {
        var (code, lines, err) = _fx.Run("# a comment\n\nat 0.5 dump\nat soon dump\nat 1 fly away\n");
        Assert.Equal(2, code);
        Assert.Empty(lines);   // nothing ran
        var file = _fx.ScriptFile("");
        Assert.Equal(
            [$"kerbside: {file}:4: 'soon' is not a number (seconds since launch)",
             $"kerbside: {file}:5: unknown command 'fly' (known: ad, call, click, dump, focus, gear, hold, indicator, quit, timescale)"],
            err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_missing_script_file_is_refused_with_exit_code_2()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var launch = new Kerbside.Desktop.GameLaunch { Headless = true, ProfileDir = _fx.ProfileDir.Path, ScriptFile = _fx.ProfileDir.File("none.script") };
        Assert.Equal(2, _fx.Runner(output, error).Run(launch));
        Assert.StartsWith($"kerbside: cannot read the script {launch.ScriptFile}", error.ToString());
    }

    [Fact]
    public void Commands_and_dump_fields_are_added_by_registering_them()
    {
        var (code, lines, _) = _fx.Run("at 0.5 shout hello there\nat 0.5 dump", extend: runner =>
        {
            runner.Commands.Add("shout", "shout <text>", args =>
            {
                var text = args.Rest("something to shout");
                return ctx => ctx.Say(text.ToUpperInvariant());
            });
            runner.Dump.Add("answer", _ => 42);
            Assert.Throws<InvalidOperationException>(() => runner.Commands.Add("dump", "dump", _ => _ => { }));
        });
        Assert.Equal(0, code);
        Assert.Contains("0.500 info script: HELLO THERE", lines);
        Assert.EndsWith(",\"answer\":42}", Assert.Single(lines, l => l.StartsWith('{')));
    }
}
