/*
 * Feeds script text to ScriptParser with the standard commands and checks both results: the lines
 * it accepts and the problems it reports. One theory covers single good lines, another single bad
 * ones with their messages, and the last test a whole script where good and bad lines mix.
 */
using Kerbside.Headless;

namespace Kerbside.Tests.Headless;

public class ScriptParserTests
{
    /// <summary>
    /// The file name is only a label here: the text is passed in directly, and the name comes back
    /// at the head of each problem.
    /// </summary>
    static IReadOnlyList<ScriptLine> Parse(string text, out IReadOnlyList<ScriptProblem> problems) =>
        ScriptParser.Parse("run.script", text, ScriptCommands.Standard(), out problems);

    /// <summary>
    /// Any run of spaces or tabs separates words, a trailing carriage return is dropped, and
    /// exponents are read, so 1e1 is 10.
    /// </summary>
    [Theory]
    [InlineData("at 0 dump", 0, "dump")]
    [InlineData("at 1.5 click Canvas/Big Play", 1.5, "click")]
    [InlineData("at 2 call Canvas/Main Menu Show", 2, "call")]
    [InlineData("at 3 timescale 0", 3, "timescale")]
    [InlineData("at 3 timescale 0.5", 3, "timescale")]
    [InlineData("   at\t4   quit  ", 4, "quit")]
    [InlineData("at 1e1 dump", 10, "dump")]
    [InlineData("at 0.25 dump\r", 0.25, "dump")]
    public void A_good_line_gives_its_time_and_command(string text, double at, string command)
    {
        var line = Assert.Single(Parse(text, out var problems));
        Assert.Empty(problems);
        Assert.Equal(at, line.At);
        Assert.Equal(command, line.Command);
        Assert.Equal(1, line.LineNumber);
    }

    /// <summary>
    /// Words are case-sensitive, and a decimal comma is refused whatever the position, not read as
    /// a separator. The limit in the 1e39 row is the largest float, printed with a double's digits.
    /// </summary>
    [Theory]
    [InlineData("dump", "expected 'at <seconds> <command>', got 'dump'")]
    [InlineData("at 1", "expected 'at <seconds> <command>', got 'at 1'")]
    [InlineData("AT 1 dump", "expected 'at <seconds> <command>'")]
    [InlineData("at soon dump", "'soon' is not a number (seconds since launch)")]
    [InlineData("at 1,5 dump", "'1,5' is not a number")]
    [InlineData("at NaN dump", "'NaN' is not a number")]
    [InlineData("at Infinity dump", "'Infinity' is not a number")]
    [InlineData("at -1 dump", "seconds since launch must be at least 0, got -1")]
    [InlineData("at 1 fly", "unknown command 'fly' (known: ad, call, click, dump, focus, gear, get, hold, indicator, pointer, press, quit, timescale)")]
    [InlineData("at 1 Dump", "unknown command 'Dump'")]
    [InlineData("at 1 dump now", "'dump' takes no arguments, got 'now' (usage: dump)")]
    [InlineData("at 1 quit 0", "'quit' takes no arguments")]
    [InlineData("at 1 click", "'click' needs an object path (usage: click <object path>)")]
    [InlineData("at 1 call Canvas", "'call' needs an object path and an operation (usage: call <object path> <Operation>)")]
    [InlineData("at 1 call Canvas Do-It", "'Do-It' is not an operation name")]
    [InlineData("at 1 call Canvas Do()", "'Do()' is not an operation name")]
    [InlineData("at 1 timescale", "'timescale' takes 1 argument, got 0 (usage: timescale <x>)")]
    [InlineData("at 1 timescale 1 2", "'timescale' takes 1 argument, got 2")]
    [InlineData("at 1 timescale fast", "'fast' is not a number (time scale)")]
    [InlineData("at 1 timescale -0.5", "time scale must be at least 0, got -0.5")]
    [InlineData("at 1 timescale 1,5", "'1,5' is not a number (time scale)")]
    [InlineData("at 1 timescale 1e39", "time scale must be at most 3.4028234663852886E+38, got 1e39")]
    [InlineData("at 1 hold throttle 1,5", "'1,5' is not a number (seconds)")]
    public void A_bad_line_is_refused_with_what_is_wrong(string text, string problem)
    {
        // A refused line yields exactly one problem and no command.
        Assert.Empty(Parse(text, out var problems));
        var p = Assert.Single(problems);
        // Only the start is compared, so a row may leave off the usage text that ends a message.
        Assert.StartsWith("run.script:1: " + problem, p.ToString());
    }

    [Fact]
    public void Comments_and_blank_lines_count_for_line_numbers_and_lines_run_in_time_order()
    {
        var text = "# warm up\n\nat 2 dump\r\nat 1 quit\n  # indented comment\nat 1 dump\nat x dump\nat 1 nope\n";
        var lines = Parse(text, out var problems);
        Assert.Equal([(1.0, 4, "quit"), (1.0, 6, "dump"), (2.0, 3, "dump")], lines.Select(l => (l.At, l.LineNumber, l.Command)));
        Assert.Equal([7, 8], problems.Select(p => p.Line));
    }
}
