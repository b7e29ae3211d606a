using Kerbside.Desktop;
using Kerbside.Tests.Content;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

// A headless run boots the real game, whose menus write the run's selection.
public class CommandLineTests : FreshRunTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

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
    [InlineData("--frame-log", "'--frame-log'")]
    public void A_bad_option_or_value_is_named_and_exits_with_code_2(string args, string named)
    {
        var (code, output, error) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(named, error);
        Assert.EndsWith("kerbside: see kerbside --help\n", error.Replace("\r", ""));
    }

    [Fact]
    public void Empty_values_are_refused_too()
    {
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

        var measured = CommandLine.Parse(["--uncapped", "--frame-log", "frames.txt"], out errors, out _);
        Assert.Empty(errors);
        Assert.Equal(new GameLaunch { Uncapped = true, FrameLog = "frames.txt" }, measured);
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--headless", "--seconds <S>", "--profile-dir <DIR>", "--script <FILE>", "--check-content", "--uncapped", "--frame-log <FILE>" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData(1.0, 6, "4.050")]
    [InlineData(0.5, 9, "8.050")]
    public void A_headless_run_prints_the_boot_scene_the_splash_then_the_menu_four_game_seconds_later(
        double timeScale, int seconds, string menuAt)
    {
        using var dir = new TempFolder();
        var script = dir.File("scale.script");
        File.WriteAllText(script, $"at 0 timescale {timeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n");
        var (code, output, error) = Run("--headless", "--seconds", seconds.ToString(), "--profile-dir", dir.Path, "--script", script);
        Assert.Equal(0, code);
        Assert.Equal("", error);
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
        Assert.Equal(plain.Out.Replace(dir.File("a"), "P"), logged.Out.Replace(dir.File("b"), "P"));

        var lines = File.ReadAllLines(log);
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

    [Fact]
    public void A_frame_log_that_cannot_be_written_is_named_and_nothing_runs()
    {
        using var dir = new TempFolder();
        var (code, output, error) = Run("--headless", "--seconds", "1", "--profile-dir", dir.Path, "--frame-log", dir.File("no/such/folder/frames.txt"));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("kerbside: --frame-log cannot write ", error);
    }

    [Fact]
    public void A_headless_run_on_a_damaged_scene_file_plays_what_it_can_and_exits_1()
    {
        using var dir = new TempFolder();
        using var content = new TempContent().Write("scenes/Boot.json", """
            { "objects": [ { "name": "Boot", "components": [ { "type": "NoSuchPart" } ] } ] }
            """);
        var (code, output, error) = Run("--headless", "--seconds", "1", "--content", content.Dir, "--profile-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Equal("", error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains(" error ") && l.Contains("Boot.json") && l.Contains("NoSuchPart"));
        Assert.Contains("0.017 info scene \"Boot\" loaded (build index 0)", lines);
        Assert.EndsWith("info run: 1 error(s) of game code or content; exit code 1", lines[^1]);
    }

    [Fact]
    public void Checking_the_shipped_content_finds_nothing_and_exits_0()
    {
        var (code, output, _) = Run("--check-content");
        Assert.Equal(0, code);
        Assert.StartsWith("content: no errors in ", output);
    }
}
