/*
 * Runs scripts through the fixture's headless runner and checks what a user of it sees: timed log
 * lines, JSON lines, the exit code and the saved profile. A script is parsed whole first, and a
 * bad line ends it there with code 2, nothing on the output and the reasons on the error stream.
 * Once running, a command that cannot do its work logs an error and the code stays 0, whereas an
 * error of game code makes it 1. Times are seconds since launch at 60 frames a second, so the
 * first frame is logged at 0.017.
 */
using System.Globalization;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

public sealed class HeadlessRunnerTests : FreshRunTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own fixture, and
    /// counts such as "presses" do not carry over.
    /// </summary>
    readonly RunnerFixture _fx = new();


    public override void Dispose()
    {
        _fx.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Reads the number before the first space, so "4.017 info waited" gives 4.017. A line without
    /// a space throws.
    /// </summary>
    static double TimeOf(string line) => double.Parse(line[..line.IndexOf(' ')], CultureInfo.InvariantCulture);

    /// <summary>
    /// Matches on the end of the line, so callers can leave out the time and level. It fails on no
    /// match and also on more than one, which makes it a check that something was said once.
    /// </summary>
    static string Only(string[] lines, string text) => Assert.Single(lines, l => l.EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void Every_log_line_is_printed_as_time_level_and_text_with_the_scene_loads()
    {
        var (code, lines, err) = _fx.Run("", seconds: 5);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.All(lines, l => Assert.Matches(@"^\d+\.\d{3} (info|error) \S", l));
        // The scene loads on the first frame, 1/60 s. The 4 s wait counts from there and ends at
        // 4.017, and the next scene comes one frame later, at 4.033.
        Assert.Equal("0.017 info scene \"Boot\" loaded (build index 0)", lines.First(l => l.Contains("scene")));
        Assert.Equal("4.017 info waited", Only(lines, "waited"));
        Assert.Equal("4.033 info scene \"Menu\" loaded (build index 1)", Only(lines, "\"Menu\" loaded (build index 1)"));
    }

    /// <summary>
    /// The wait is 4 s of game time, begun on the first frame: at scale 0.5 it takes 8 s of run
    /// time, so it ends at 0.017 + 8 = 8.017. The run's 9 seconds have to stay above that.
    /// </summary>
    [Theory]
    [InlineData(1.0, 4.017)]
    [InlineData(0.5, 8.017)]
    public void A_time_scale_set_at_launch_stretches_game_time_waits(double scale, double waitedAt)
    {
        // The invariant culture keeps the decimal point in the script whatever the machine's own
        // culture is.
        var (_, lines, _) = _fx.Run($"at 0 timescale {scale.ToString(CultureInfo.InvariantCulture)}", seconds: 9);
        Assert.Equal(waitedAt, TimeOf(Only(lines, "info waited")), 3);
    }

    [Fact]
    public void A_huge_time_scale_ends_the_run_on_time_and_says_once_that_the_world_runs_behind()
    {
        var (code, lines, _) = _fx.Run("at 0 timescale 1e9", seconds: 1);
        Assert.Equal(0, code);
        Assert.Equal("0.000 info script: time scale 1000000000", lines.First(l => l.Contains("time scale")));
        // A frame covers a second of game time at most: the 4 s wait from the first frame ends on the fifth.
        Assert.Equal(0.083, TimeOf(Only(lines, "info waited")), 3);
        // Each frame falls behind at this scale, yet the notice comes once, on the first frame.
        Assert.Matches(@"^0\.017 info time: running behind: at time scale 1E\+09 ", Assert.Single(lines, l => l.Contains("running behind")));
    }

    /// <summary>
    /// The rows tell two kinds of refusal apart. A button that a player could not press either is
    /// reported with its reason, while a path with no button or no object is an error. Neither
    /// changes the exit code.
    /// </summary>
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
        // The profile is opened again from its folder after the run, so this checks what was saved
        // and not only what was logged. A key that was not written reads as 0.
        Assert.Equal(pressed ? 1 : 0, PlayerProfile.Open(_fx.ProfileDir.Path).GetInt("presses"));
    }

    /// <summary>
    /// Tell is public and its log line is "secret ran", while Secret itself is refused. The last
    /// assertion shows that the refusal also kept the operation from running.
    /// </summary>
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

    [Theory]
    [InlineData("Boom", "error Panel on Canvas: Boom stopped: InvalidOperationException: no wheel")]
    [InlineData("Unwire", "error Unwired on Canvas: every-frame step stopped: NullReferenceException: ")]
    public void A_run_that_met_an_error_of_game_code_plays_on_to_its_end_and_exits_1(string operation, string error)
    {
        // Five seconds is enough for the scene change at 4.033, which shows that the game went on
        // after the error at 0.5. The error stream stays empty because errors of game code go to
        // the log on the output.
        var (code, lines, err) = _fx.Run($"at 0.5 call Canvas {operation}", seconds: 5);
        Assert.Equal(1, code);
        Assert.Equal("", err);
        Assert.Single(lines, l => l.Contains(error));   // a step failing every frame is told once
        Assert.Contains("4.033 info scene \"Menu\" loaded (build index 1)", lines);
        Assert.Equal("5.000 info run: 1 error(s) of game code or content; exit code 1", lines[^1]);
    }

    [Fact]
    public void Dump_prints_one_json_line_with_time_scene_selection_active_objects_and_profile()
    {
        // The four selections get different values, so a dump that mixed them up would fail.
        LevelSelection.LevelNo = 2;
        LevelSelection1.LevelNo = 3;
        LevelSelection2.LevelNo = 4;
        VehicleSelectionN._index = 1;
        var profile = PlayerProfile.Open(_fx.ProfileDir.Path);
        profile.SetInt(ProfileKeys.TotalCash, 500);
        profile.SetFloat(ProfileKeys.Music, 0.25f);
        // Closed before the run opens the same folder; the run then has to find these keys there.
        profile.Dispose();

        // At scale 2 the half second of run time is one second of game time. Commands due at the
        // same time run in script order, so the dump already sees the click.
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
        // Compares the order of the paths as well as the names. Canvas/Hidden is missing because
        // only active objects are listed here.
        Assert.Equal(["Canvas", "Canvas/Big Play", "Canvas/Locked", "Canvas/Off", "Canvas/Label", "Canvas/Bar", "Clock"], objects.Keys);
        Assert.Equal(["Canvas", "Panel"], objects["Canvas"]);
        Assert.Equal(["Button"], objects["Canvas/Off"]);   // a switched-off component is still listed

        // Beside the old keys: activity, world position, and per component its state and what a player sees.
        var entries = d.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!, o => o.GetRawText());
        // Compares the raw text, so the order of the keys and the form of the numbers are fixed
        // too, and a new key in an entry breaks this line.
        Assert.Equal("""{"path":"Clock","components":["Waiter"],"active":true,"activeSelf":true,"position":[1.25,0,-3],"details":[{"type":"Waiter","enabled":true}]}""",
            entries["Clock"]);
        // Enabled and interactable are separate states: this button is switched off but still
        // interactable, and the next one is the reverse.
        Assert.Contains("""{"type":"Button","enabled":false,"interactable":true}""", entries["Canvas/Off"]);
        Assert.Contains("""{"type":"Button","enabled":true,"interactable":false}""", entries["Canvas/Locked"]);
        Assert.Contains("""{"type":"Text","enabled":true,"text":"Level No: 3"}""", entries["Canvas/Label"]);
        Assert.Contains("""{"type":"Image","enabled":true,"fill":0.333}""", entries["Canvas/Bar"]);
        // The inactive ones have their own list, so "objects" stays what it was.
        var inactive = Assert.Single(d.GetProperty("inactiveObjects").EnumerateArray());
        Assert.Equal("Canvas/Hidden", inactive.GetProperty("path").GetString());
        Assert.False(inactive.GetProperty("active").GetBoolean());
        Assert.False(inactive.GetProperty("activeSelf").GetBoolean());

        var keys = d.GetProperty("profile");
        Assert.Equal(500, keys.GetProperty("TotalCash").GetInt32());
        Assert.Equal(0.25, keys.GetProperty("Music").GetDouble());
        Assert.Equal(1, keys.GetProperty("presses").GetInt32());   // the click before it, in the same moment
    }

    /// <summary>
    /// A path may contain spaces, as in "Canvas/Big Play Button OnClick", so the last two words are
    /// the component and the field and what stands before them is the path.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Label Text Value", "\"Level No: 3\"")]
    [InlineData("Canvas/Locked Button Interactable", "false")]
    [InlineData("Canvas/Locked Button CanPress", "false")]            // a public property that scenes do not set
    [InlineData("Canvas/Off Button Enabled", "false")]
    [InlineData("Canvas/Bar Image FillAmount", "0.333")]
    [InlineData("Canvas/Bar Image Fill", "\"Horizontal\"")]
    [InlineData("Canvas/Big Play Button OnClick", "[{\"target\":\"Canvas\",\"component\":\"\",\"operation\":\"Press\"}]")]
    [InlineData("Canvas/Hidden Button Interactable", "true")]           // an inactive object still has its values
    public void Get_prints_one_field_of_one_component_as_a_json_line(string args, string value)
    {
        var (code, lines, _) = _fx.Run($"at 0.5 get {args}");
        Assert.Equal(0, code);
        Assert.Equal($"{{\"get\":\"{args}\",\"time\":0.5,\"value\":{value}}}", Assert.Single(lines, l => l.StartsWith('{')));
    }

    /// <summary>
    /// The class and the field exist here, so the line passes the check before the run; whether the
    /// object has them is known only when the command runs. The single JSON line is the later dump,
    /// so a failed get prints none.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Nowhere Text Value", "error script: get Canvas/Nowhere Text Value: there is no object Canvas/Nowhere")]
    [InlineData("Canvas/Locked Text Value", "error script: get Canvas/Locked Text Value: Canvas/Locked has no Text")]
    public void Get_of_an_object_or_component_that_is_not_there_complains_and_the_run_goes_on(string args, string said)
    {
        var (code, lines, _) = _fx.Run($"at 0.5 get {args}\nat 0.75 dump");
        Assert.Equal(0, code);
        Assert.Equal("0.500 " + said, Only(lines, said));
        Assert.Single(lines, l => l.StartsWith('{'));
    }

    /// <summary>
    /// Class and field names can be checked without a world, so these are caught while the script
    /// is read. With fewer than three words the message names the parts that are missing.
    /// </summary>
    [Theory]
    [InlineData("get Canvas Txt Value", "unknown component class 'Txt'")]
    [InlineData("get Canvas Text Valu", "Text has no field or public property 'Valu' (its scene fields: Value, Color, FontSize, Align)")]
    [InlineData("get Canvas Text", "'get' needs an object path and a component")]
    [InlineData("get Value", "'get' needs an object path, a component and a field")]
    public void A_get_of_a_class_or_field_that_does_not_exist_is_refused_before_the_run(string line, string problem)
    {
        var (code, lines, err) = _fx.Run($"at 0.5 {line}");
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Equal($"kerbside: {_fx.ScriptFile("")}:1: {problem} (usage: get <object path> <Component> <field>)\n", err.Replace("\r", ""));
    }

    [Fact]
    public void Quit_ends_the_run_before_later_commands_and_frames()
    {
        var (code, lines, _) = _fx.Run("at 0.25 quit\nat 0.5 dump", seconds: 10);
        Assert.Equal(0, code);
        // Being the last line, this also shows that the dump left over after a quit is not
        // reported, unlike one cut off by the run's seconds.
        Assert.Equal("0.250 info script: quit", lines[^1]);
        Assert.DoesNotContain(lines, l => l.StartsWith('{'));
    }

    [Fact]
    public void The_game_asking_to_quit_ends_the_run_after_that_frame()
    {
        var (_, lines, _) = _fx.Run("at 0.5 call Canvas Quit", seconds: 10);
        // The run has ten seconds, but the platform's line at 0.500 is the last one: the game's
        // own request ends it without a quit command.
        Assert.Equal("0.500 info platform: quit", lines[^1]);
    }

    [Fact]
    public void The_run_stops_after_its_seconds_and_runs_the_commands_due_by_then()
    {
        // The limit is inclusive: the dump at exactly 1 runs, and the one at 1.5 is counted as not
        // run.
        var (_, lines, _) = _fx.Run("at 1 dump\nat 1.5 dump", seconds: 1);
        var json = Assert.Single(lines, l => l.StartsWith('{'));
        Assert.Contains("\"time\":1,", json);
        Assert.Equal("1.000 info script: 1 command(s) after the end of the run were not run", lines[^1]);
    }

    [Fact]
    public void A_damaged_profile_is_reported_on_the_output_before_the_game_starts()
    {
        // The JSON breaks off in the middle of a value, so it cannot be parsed.
        File.WriteAllText(_fx.ProfileDir.File("profile.json"), "{\"version\": 1, \"keys\": {\"TotalCash\": {\"int\": tr");
        var (code, lines, _) = _fx.Run("at 0.5 click Canvas/Big Play");
        Assert.Equal(0, code);
        var error = Assert.Single(lines, l => l.Contains(" error "));
        // Time 0.000 is before the first frame. The message names a "profile.damaged-" file, and
        // the exit code stays 0 because this is not an error of game code.
        Assert.StartsWith("0.000 error profile: ", error);
        Assert.Contains("profile.damaged-", error);
        Assert.Equal(1, PlayerProfile.Open(_fx.ProfileDir.Path).GetInt("presses"));   // and the new profile is saved
    }

    [Fact]
    public void Every_bad_script_line_is_refused_before_the_run_with_exit_code_2()
    {
        // Comments and blank lines count in the numbering, so the bad lines are 4 and 5. Both are
        // reported in one go instead of stopping at the first.
        var (code, lines, err) = _fx.Run("# a comment\n\nat 0.5 dump\nat soon dump\nat 1 fly away\n");
        Assert.Equal(2, code);
        Assert.Empty(lines);   // nothing ran
        var file = _fx.ScriptFile("");
        // The message lists the known commands, so adding one to the runner means adding it here.
        // A controlled run also lists "step", which a script does not have.
        Assert.Equal(
            [$"kerbside: {file}:4: 'soon' is not a number (seconds since launch)",
             $"kerbside: {file}:5: unknown command 'fly' (known: ad, call, click, dump, focus, gear, get, hold, indicator, pointer, press, quit, timescale)"],
            err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("none.script", "")]
    [InlineData("/dev/zero", ": it is longer than 4 MiB")]   // endless: read to the end, it would fill memory
    [InlineData("latin-1.script", ": text that is not UTF-8 at line 2, position 15")]
    public void A_script_file_that_cannot_be_read_is_refused_with_exit_code_2(string file, string reason)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var launch = new Kerbside.Headless.GameLaunch { Headless = true, ProfileDir = _fx.ProfileDir.Path, ScriptFile = _fx.ProfileDir.File(file) };
        if (file == "latin-1.script") File.WriteAllBytes(launch.ScriptFile, OddFiles.Bytes("at 1 dump\nat 2 click Caf", 0xE9, "\n"));
        Assert.Equal(2, _fx.Runner(output, error).Run(launch));
        Assert.StartsWith($"kerbside: cannot read the script {launch.ScriptFile}{reason}", error.ToString());
    }

    [Fact]
    public async Task A_script_is_read_from_a_pipe_as_the_shell_hands_one_over()
    {
        var pipe = _fx.ProfileDir.File("from-the-shell");
        OddFiles.Make(pipe, "fifo");
        // Opening a named pipe for writing blocks until a reader opens it, so the writer needs a
        // task of its own; on the test's thread it would wait for a run that had not started.
        var writer = Task.Run(() => File.WriteAllText(pipe, "at 0 quit\n"));
        var error = new StringWriter();
        var launch = new Kerbside.Headless.GameLaunch { Headless = true, ProfileDir = _fx.ProfileDir.Path, ScriptFile = pipe };
        Assert.Equal(0, OddFiles.WithoutHanging(() => _fx.Runner(new StringWriter(), error).Run(launch)));
        await writer.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void Commands_and_dump_fields_are_added_by_registering_them()
    {
        var (code, lines, _) = _fx.Run("at 0.5 shout hello there\nat 0.5 dump", extend: runner =>
        {
            // A command works in two stages. This outer function reads the arguments while the
            // script is parsed, where a bad line can still be refused, and the function it returns
            // does the work when the command's time comes.
            runner.Commands.Add("shout", "shout <text>", args =>
            {
                var text = args.Rest("something to shout");
                return ctx => ctx.Say(text.ToUpperInvariant());
            });
            runner.Dump.Add("answer", _ => 42);
            // A name that is already taken throws, so an added command cannot silently replace a
            // built-in one.
            Assert.Throws<InvalidOperationException>(() => runner.Commands.Add("dump", "dump", _ => _ => { }));
        });
        Assert.Equal(0, code);
        Assert.Contains("0.500 info script: HELLO THERE", lines);
        // An added field comes after the built-in ones, so it closes the line.
        Assert.EndsWith(",\"answer\":42}", Assert.Single(lines, l => l.StartsWith('{')));
    }
}
