using Kerbside.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Headless;

/// <summary>A long headless run's log tells what happened, not what keeps happening.</summary>
public class QuietLogTests : FreshRunTests
{
    static string[] Run(params string[] options)
    {
        using var dir = new TempFolder();
        var output = new StringWriter();
        int code = CommandLine.Run(["--headless", "--seconds", "600", "--profile-dir", dir.File("profile"), "--config-dir", dir.File("config"), .. options],
                                   output, new StringWriter());
        Assert.Equal(0, code);
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    // The words of a line, without its time.
    static string Words(string line) => line[(line.IndexOf(' ') + 1)..];

    public static TheoryData<string[]> LongRuns => new()
    {
        // A lesson whose route signals and meets the traffic lights, and its complete panel after.
        new[] { "--scene", "DrivingSchool", "--level", "4", "--autopilot" },
        new[] { "--scene", "PickDrop", "--autopilot" },
        // The menu with no banner ever filling: it is asked for again every few seconds.
        new[] { "--ad-fill", "never" },
    };

    [Theory]
    [MemberData(nameof(LongRuns))]
    public void Ten_minutes_of_play_print_no_line_that_comes_back_every_cycle(string[] options)
    {
        var lines = Run(options);
        // Each thing that comes round (a light's change every 13 to 15 s, a tick every blink, a
        // banner's retry) would be here dozens of times; what happens once or a few times is news.
        var repeated = lines.GroupBy(Words).Where(g => g.Count() > 4).Select(g => $"{g.Count()} x {g.Key}").ToList();
        Assert.True(repeated.Count == 0, string.Join("\n", repeated));
    }

    [Fact]
    public void The_cycles_are_still_in_the_log_at_debug_level_for_who_asks()
    {
        var quiet = Run("--scene", "DrivingSchool", "--level", "4", "--autopilot");
        var told = Run("--scene", "DrivingSchool", "--level", "4", "--autopilot", "--log-debug");
        Assert.DoesNotContain(quiet, l => l.Contains(" debug "));
        Assert.Contains(told, l => l.EndsWith(" debug red", StringComparison.Ordinal));
        Assert.Contains(told, l => l.EndsWith(" debug green", StringComparison.Ordinal));
        Assert.Contains(told, l => l.EndsWith(" debug sound: StreetSounds/Tick plays \"fx/indicator-tick.ogg\"", StringComparison.Ordinal));
        // Everything else is as it was, but the temporary folders' names in the first lines.
        static IEnumerable<string> Played(IEnumerable<string> lines) => lines.Where(l => !l.Contains(" debug ") && !l.StartsWith("0.000 "));
        Assert.Equal(Played(quiet), Played(told));
    }
}
