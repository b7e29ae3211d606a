/*
 * Tests the command line both as a whole and through its parser. Run calls the program in process
 * and captures its exit code, output and error text, while the Parse tests compare the resulting
 * GameLaunch by value without starting a game. The expected exit codes are 0 for a clean run, 1
 * for a run that met errors in game code or content, and 2 for options or a frame log that could
 * not be used. Tests that play the game give it a temporary profile folder, and expected log times
 * rest on a fixed 60 frames a second.
 */
using Kerbside.Headless;
using Kerbside.Tests.Content;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

// A headless run boots the real game, whose menus write the run's selection.
public class CommandLineTests : FreshRunTests
{
    /// <summary>
    /// Output and error go to separate writers, so a test can demand that one of them stays empty.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The first string is split at spaces into arguments, so no value in a row can hold a space
    /// itself. The rows also fix how a dash is read: in "--seconds -1" the -1 is a value and is
    /// refused for its range, while in "--seconds --headless" the value counts as missing.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("play", "'play'")]
    [InlineData("--seconds abc", "'abc' for option '--seconds'")]
    [InlineData("--seconds", "'--seconds'")]
    [InlineData("--seconds -1", "--seconds must be a positive number of seconds")]
    [InlineData("--seconds 0", "--seconds must be a positive number of seconds")]
    [InlineData("--seconds NaN", "--seconds must be a positive number of seconds")]
    [InlineData("--profile-dir", "'--profile-dir'")]
    [InlineData("--headless --script", "'--script'")]
    [InlineData("--headless maybe", "maybe")]
    [InlineData("--ad-fill sometimes", "--ad-fill must be always, never or normal")]
    [InlineData("--ad-fill", "'--ad-fill'")]
    [InlineData("--frame-log", "'--frame-log'")]
    // Numbers are read the same everywhere: a point for decimals and no thousands separators.
    [InlineData("--seconds 1,5", "Cannot read '1,5' for option '--seconds' as a number, with a point for decimals (1.5, not 1,5).")]
    [InlineData("--after 1,000", "Cannot read '1,000' for option '--after' as a number")]
    [InlineData("--headless --seconds=2,5", "Cannot read '2,5' for option '--seconds' as a number")]
    [InlineData("--scene DrivingSchool --level 1,5", "Cannot read '1,5' for option '--level' as a whole number.")]
    [InlineData("--scene DrivingSchool --vehicle 1.0", "Cannot read '1.0' for option '--vehicle' as a whole number.")]
    // One mistake, one line: an unknown option with its value, an option whose value is missing.
    [InlineData("--bogus 3", "Unrecognized option '--bogus'.")]
    [InlineData("--headless --speed 2 --seconds 1", "Unrecognized option '--speed'.")]
    [InlineData("--seconds --headless", "Required argument missing for option: '--seconds'.")]
    [InlineData("--headless --frame-log --seconds 2", "Required argument missing for option: '--frame-log'.")]
    public void A_bad_option_or_value_is_named_in_one_line_and_exits_with_code_2(string args, string named)
    {
        var (code, output, error) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two lines exactly: the one mistake, then the pointer to the help. A second complaint
        // about the same mistake would fail here.
        Assert.Equal(2, lines.Length);
        Assert.Contains(named, lines[0]);
        Assert.Equal("kerbside: see kerbside --help", lines[1]);
    }

    /// <summary>
    /// Levels and cars count from 0, so with levels 0 to 9 the first number refused is 10. Where
    /// two rules are broken, one message wins: --control with --script and no --headless reports
    /// the clash of the two, not the missing --headless.
    /// </summary>
    [Theory]
    [InlineData("--headless --scene DrivingSchool --level 10", "--level 10 is out of range for DrivingSchool: its levels are 0 to 9")]
    [InlineData("--headless --scene Parking --level 5", "--level 5 is out of range for Parking: its levels are 0 to 4")]
    [InlineData("--headless --scene PickDrop --level 7", "--level 7 is out of range for PickDrop: its levels are 0 to 4")]
    [InlineData("--headless --scene Mainmenu --level 0", "--level: Mainmenu is no mode's scene, so it has no levels")]
    [InlineData("--headless --scene DrivingSchool --vehicle 6", "--vehicle 6 is out of range for DrivingSchool: its cars are 0 to 5")]
    [InlineData("--headless --scene Vehicalselection --vehicle 0", "--vehicle: Vehicalselection has no cars to choose from")]
    [InlineData("--headless --level 2", "--level and --vehicle need --scene")]
    [InlineData("--headless --scene Vehicalselection --autopilot", "--autopilot: Vehicalselection has no instructor to drive")]
    [InlineData("--script drive.script", "--script runs only in a headless run; add --headless")]
    [InlineData("--control", "--control drives only a headless run; add --headless")]
    [InlineData("--headless --control --script drive.script", "--control reads its commands from standard input, so it takes no --script; leave out one of them")]
    [InlineData("--control --script drive.script", "--control reads its commands from standard input, so it takes no --script; leave out one of them")]
    [InlineData("--headless --screenshot shot.png", "--screenshot takes a picture of the window, and a headless run has none; leave out --headless")]
    public void Options_that_cannot_go_together_or_name_what_is_not_there_are_refused_in_one_line_with_code_2(string args, string said)
    {
        var (code, output, error) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The whole error text is compared, not a part of it, so any change of wording in these
        // messages has to be made in the rows as well.
        Assert.Equal([$"kerbside: {said}", "kerbside: see kerbside --help"], error.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void The_cars_to_choose_from_are_read_from_the_scene_of_the_content_folder()
    {
        // This folder's DrivingSchool has a single car, where the shipped scene has six. Car 2
        // therefore passes without --content, while with it car 0 passes and car 1 is refused,
        // which shows that the limit comes from the chosen content.
        var fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "school");
        Assert.NotNull(CommandLine.Parse(["--headless", "--scene", "DrivingSchool", "--level", "9", "--vehicle", "2", "--autopilot"], out _, out _));
        Assert.NotNull(CommandLine.Parse(["--headless", "--content", fixture, "--scene", "DrivingSchool", "--vehicle", "0"], out _, out _));

        // A refused command line gives null and a list of messages. They carry no "kerbside: "
        // prefix here; that appears only in what Run prints.
        Assert.Null(CommandLine.Parse(["--headless", "--content", fixture, "--scene", "DrivingSchool", "--vehicle", "1"], out var errors, out _));
        Assert.Equal(["--vehicle 1 is out of range for DrivingSchool: its cars are 0 to 0"], errors);
    }

    [Fact]
    public void Empty_values_are_refused_too()
    {
        // The value is a single space, which the rows above cannot express because they are split
        // at spaces.
        var (code, _, error) = Run("--headless", "--profile-dir", " ");
        Assert.Equal(2, code);
        Assert.Contains("--profile-dir needs a value", error);
    }

    [Fact]
    public void Options_fill_the_launch_and_the_rest_keep_their_defaults()
    {
        var plain = CommandLine.Parse([], out var none, out _);
        Assert.Empty(none);
        Assert.Equal(new GameLaunch(), plain);
        Assert.Equal(30, plain!.Seconds);

        var full = CommandLine.Parse(["--headless", "--seconds", "6.5", "--profile-dir", "p", "--script", "s.txt", "--check-content"], out var errors, out _);
        Assert.Empty(errors);
        Assert.Equal(new GameLaunch { Headless = true, Seconds = 6.5, ProfileDir = "p", ScriptFile = "s.txt", CheckContent = true }, full);

        // Exponents and a leading plus are accepted: "1e1" becomes 10 and "+2" becomes 2. --after
        // ends up in ScreenshotAfter.
        var numbers = CommandLine.Parse(["--seconds", "1e1", "--after", "0.25", "--scene", "DrivingSchool", "--level", "+2", "--vehicle", "0"], out errors, out _);
        Assert.Empty(errors);
        Assert.Equal(new GameLaunch { Seconds = 10, ScreenshotAfter = 0.25, Scene = "DrivingSchool", Level = 2, Vehicle = 0 }, numbers);

        var measured = CommandLine.Parse(["--uncapped", "--frame-log", "frames.txt"], out errors, out _);
        Assert.Empty(errors);
        Assert.Equal(new GameLaunch { Uncapped = true, FrameLog = "frames.txt" }, measured);

        // A controlled run has no end of its own unless it is given one.
        var controlled = CommandLine.Parse(["--headless", "--control"], out errors, out _);
        Assert.Empty(errors);
        Assert.Equal(new GameLaunch { Headless = true, Control = true }, controlled);
        // Seconds holds its default of 30 even when the option was left out, so only SecondsGiven
        // can tell a chosen length from the default.
        Assert.False(controlled!.SecondsGiven);
        Assert.True(full!.SecondsGiven);
    }

    [Theory]
    [InlineData("always", AdFill.Always)]
    [InlineData("never", AdFill.Never)]
    [InlineData("normal", AdFill.Normal)]
    public void QA_sets_the_ad_network_s_fill_and_asks_for_the_ad_buttons(string fill, AdFill expected)
    {
        // Neither option needs --headless, so both can be used in a run with a window too.
        var launch = CommandLine.Parse(["--ad-fill", fill, "--ad-tests"], out var errors, out _);
        Assert.Empty(errors);
        Assert.Equal(new GameLaunch { AdFill = expected, AdTests = true }, launch);
        Assert.Equal(AdFill.Normal, new GameLaunch().AdFill);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // Each name is looked for together with its value placeholder. A new option is checked
        // only once it is added to this list.
        foreach (var option in new[] { "--headless", "--seconds <S>", "--profile-dir <DIR>", "--script <FILE>", "--check-content", "--uncapped", "--frame-log <FILE>", "--control" })
            Assert.Contains(option, output);
    }

    /// <summary>
    /// Frames are 1/60 s apart, so Splash loads in frame 2, at 0.033. Four game seconds at scale 1
    /// lead to 4.033, and the menu is logged one frame later, at 4.050. At scale 0.5 the same four
    /// take eight seconds of the run, to 8.033, hence 8.050. The run lengths of 6 and 9 leave room
    /// for the menu to load.
    /// </summary>
    [Theory]
    [InlineData(1.0, 6, "4.050")]
    [InlineData(0.5, 9, "8.050")]
    public void A_headless_run_prints_the_boot_scene_the_splash_then_the_menu_four_game_seconds_later(
        double timeScale, int seconds, string menuAt)
    {
        using var dir = new TempFolder();
        var script = dir.File("scale.script");
        // Set at 0 so that the scale already holds when the splash begins; set later, part of the
        // wait would pass at normal speed.
        File.WriteAllText(script, $"at 0 timescale {timeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
        var (code, output, error) = Run("--headless", "--seconds", seconds.ToString(), "--profile-dir", dir.Path, "--script", script);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Keeps every scene load, so the comparison below also fails on an extra scene or a
        // changed order.
        var loads = output.Split('\n').Where(l => l.Contains(" loaded (build index ")).ToArray();
        Assert.Equal(
            ["0.017 info scene \"Boot\" loaded (build index 0)",
             "0.033 info scene \"Splash\" loaded (build index 1)",
             $"{menuAt} info scene \"Mainmenu\" loaded (build index 2)"],
            loads);
        Assert.DoesNotContain(" error ", output);
    }

    [Fact]
    public void A_frame_log_has_a_line_for_every_frame_and_leaves_what_the_run_prints_as_it_was()
    {
        using var dir = new TempFolder();
        var log = dir.File("frames.txt");
        var plain = Run("--headless", "--seconds", "2", "--profile-dir", dir.File("a"));
        var logged = Run("--headless", "--seconds", "2", "--profile-dir", dir.File("b"), "--frame-log", log);
        Assert.Equal(0, logged.Code);
        // The two runs differ in their profile folder, whose path may appear in the output, so
        // both paths are replaced by the same letter before comparing.
        Assert.Equal(plain.Out.Replace(dir.File("a"), "P"), logged.Out.Replace(dir.File("b"), "P"));

        var lines = File.ReadAllLines(log);
        // The header starts with "# ", which is stripped to leave the column names. Only the first
        // four and last four are pinned; columns may be added between them as long as each row
        // gets a value for them too.
        var columns = lines[0].TrimStart('#', ' ').Split(' ');
        Assert.Equal(["frame", "time_s", "frame_ms", "load_ms"], columns[..4]);
        Assert.Equal(["alloc_bytes", "gc0", "gc1", "gc2"], columns[^4..]);
        Assert.Equal(120, lines.Length - 1);   // two seconds at 60 frames a second
        var first = lines[1].Split(' ');
        Assert.Equal(columns.Length, first.Length);
        Assert.Equal("1", first[0]);
        // The boot scene loads in the first frame, and only there.
        Assert.True(double.Parse(first[3], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.All(lines.Skip(1), l => Assert.Equal(columns.Length, l.Split(' ').Length));
    }

    // Relative ones are in the test's own folder ("." is that folder). The kernel's files take nothing: /dev/full is
    // always full, and /proc/version refuses every write (or its opening, to anyone but root).
    [Theory]
    [InlineData("no/such/folder/frames.txt")]
    [InlineData(".")]
    [InlineData("/dev/full")]
    [InlineData("/proc/version")]
    public void A_frame_log_that_cannot_be_written_is_named_in_one_line_and_nothing_runs(string target)
    {
        // On a system without these kernel files the row passes with nothing checked.
        if (target.StartsWith('/') && !File.Exists(target)) return;
        using var dir = new TempFolder();
        // A relative target is placed inside the temporary folder: the first row then lacks its
        // parent folders, and "." names a folder where a file is needed.
        var path = target.StartsWith('/') ? target : dir.File(target);
        var (code, output, error) = Run("--headless", "--seconds", "1", "--profile-dir", dir.File("profile"), "--frame-log", path);
        Assert.Equal(2, code);
        // No output means the failure was found before the game started. /dev/full can be opened
        // and refuses only the bytes written, so opening the log is not enough of a test:
        // something must be written through to it first.
        Assert.Equal("", output);
        // One line only: unlike a mistake in the options, this failure does not point to the help.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"kerbside: --frame-log cannot write {path}: ", line);
    }

    [Fact]
    public async Task A_frame_log_that_fails_part_way_is_named_in_one_line_and_the_run_exits_2()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var pipe = dir.File("frames.pipe");
        // Opening a named pipe normally waits until the other end is opened too, so the reader has
        // to run on a task of its own, started before the game.
        OddFiles.Make(pipe, "fifo");
        // Whoever reads the log goes away after its first line, as a `head -1` would.
        var reader = Task.Run(() =>
        {
            // Disposing the reader after one line closes its end of the pipe, and the game's later
            // writes then fail.
            using var from = new StreamReader(pipe);
            return from.ReadLine();
        });
        // Twenty seconds give 1200 frames, so plenty is still to be written after the reader has
        // gone.
        var (code, output, error) = OddFiles.WithoutHanging(() =>
            Run("--headless", "--seconds", "20", "--profile-dir", dir.File("profile"), "--frame-log", pipe));
        // The time limit turns a log that never sends its first line into a failed test instead of
        // an endless wait.
        Assert.StartsWith("# frame time_s", await reader.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(2, code);
        Assert.Contains("info scene \"Mainmenu\" loaded", output);   // the run went on to its end
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message is the same as for a log that fails at the start; what differs is that the
        // run's output is there.
        Assert.StartsWith($"kerbside: --frame-log cannot write {pipe}: ", line);
    }

    [Fact]
    public void A_headless_run_on_a_damaged_scene_file_plays_what_it_can_and_exits_1()
    {
        using var dir = new TempFolder();
        // This Boot scene has one object whose component type does not exist, so the fault sits in
        // the first scene the run loads.
        using var content = new TempContent().Write("scenes/Boot.json", """
            { "objects": [ { "name": "Boot", "components": [ { "type": "NoSuchPart" } ] } ] }
            """);
        var (code, output, error) = Run("--headless", "--seconds", "1", "--content", content.Dir, "--profile-dir", dir.Path);
        Assert.Equal(1, code);
        // Errors in content are part of the run's log and go to the output; the error text stays
        // empty even though the exit code is 1.
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains(" error ") && l.Contains("Boot.json") && l.Contains("NoSuchPart"));
        // The scene still loads in the first frame, at its usual time, despite the component that
        // could not be made.
        Assert.Contains("0.017 info scene \"Boot\" loaded (build index 0)", lines);
        Assert.EndsWith("info run: 1 error(s) of game code or content; exit code 1", lines[^1]);
    }

    [Fact]
    public void Checking_the_shipped_content_finds_nothing_and_exits_0()
    {
        // Without --content the check reads the shipped files, so a mistake in any content it
        // covers fails this test.
        var (code, output, _) = Run("--check-content");
        Assert.Equal(0, code);
        Assert.StartsWith("content: no errors in ", output);
    }
}
