/*
 * Checks what a level's report card shows and what is kept between runs. The driving tests run a
 * course or a parking level to its end, then read the card's rows and texts from the world, while
 * the smaller tests feed the pause-aware timer, the clock format and the stats file directly.
 * Tests that touch saved stats open their profile in a temporary folder owned by the test
 * instance.
 */
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.profile;
using Kerbside.Game.pilot;
using Kerbside.Tests.Parking;
using Kerbside.Tests.Profile;
using Kerbside.Tests.School;

namespace Kerbside.Tests.Level;

public class ReportCardTests : FreshRunTests
{
    readonly TempFolder _profile = new();

    public override void Dispose()
    {
        _profile.Dispose();
        base.Dispose();
    }

    static ReportCard CardOf(World world) => world.FindComponents<ReportCard>().Single();

    static string Text(World world, string path) => world.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void A_lesson_driven_without_its_indicator_reports_the_broken_rule_its_time_and_then_its_best()
    {
        // Lesson 1 is one left turn: the instructor drives it with the indicator left off.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            // Both attempts open the profile from the same folder, so the second world can only
            // know of the first through what was saved.
            using var run = new CourseRun(0);
            run.World.Profile = PlayerProfile.Open(_profile.Path, run.World.Log);
            var drive = run.Drive();
            // Dropping just the indicator events leaves the steering and pedals as they were, so
            // the lesson still reaches its finish with one broken rule.
            drive = drive with { Events = drive.Events.Where(e => e is not IndicatorEvent).ToList() };
            Assert.True(run.DriveToTheEnd(drive));

            var card = CardOf(run.World);
            Assert.Equal([("Indicators", "1 broken")], card.Shown);
            Assert.Equal("Indicators", Text(run.World, "Canvas/Complete/Report/Row0/Rule"));
            Assert.Equal("1 broken", Text(run.World, "Canvas/Complete/Report/Row0/Count"));
            Assert.False(run.World.Find("Canvas/Complete/Report/Row1")!.ActiveSelf);
            var taken = Text(run.World, "Canvas/Complete/Report/Time/Value");
            Assert.Matches(@"^0:[0-5]\d\.\d$", taken);
            // Both attempts replay the same drive, so the second time equals the stored best to
            // the tenth and the best line can be built from the time just taken.
            Assert.Equal(attempt == 0 ? "First completion" : $"Best: {taken}, 1 warning", Text(run.World, "Canvas/Complete/Report/Best"));
        }
        var stats = File.ReadAllText(_profile.File(LevelStats.FileName));
        Assert.Contains("\"DrivingSchool/0\"", stats);
        Assert.Contains("\"completed\": 2", stats);
        Assert.Contains("\"fewestFaults\": 1", stats);
    }

    [Fact]
    public void A_lesson_driven_by_the_rules_reports_every_rule_followed_and_none_broken()
    {
        using var run = new CourseRun(9);
        Assert.True(run.DriveToTheEnd(maxSeconds: 300));
        var shown = CardOf(run.World).Shown.ToDictionary(r => r.Rule, r => r.Count);
        Assert.Equal("kept", shown["Speed limit"]);
        Assert.Matches(@"^\d+ followed$", shown["Indicators"]);
        Assert.Matches(@"^\d+ followed$", shown["Stop lines"]);
        Assert.DoesNotContain(shown.Values, v => v.Contains("broken"));
    }

    [Fact]
    public void A_parking_level_reports_its_hits_out_of_the_limit()
    {
        using var run = new ParkingRun(0);
        // Two hits are set by hand before the drive, so the row reads 2 of 5 only if the drive
        // itself adds none.
        run.Rules.counter = 2;
        Assert.True(run.DriveToTheEnd());
        Assert.Equal(("Hits", "2 of 5"), CardOf(run.World).Shown[0]);
    }

    [Fact]
    public void Paused_time_is_left_out_of_the_time_taken()
    {
        var record = new LevelRecord();
        record.StartDriving(10);
        // The pause runs from 20, and the repeated call at 25 must not restart it. Resuming at 50
        // makes 30 seconds paused, so at 60 the time is 60 - 10 - 30 = 20.
        record.Paused(true, 20);
        record.Paused(true, 25);
        record.Paused(false, 50);
        Assert.Equal(20, record.Seconds(60), 6);
        // This pause is still open when read at 80, and its 10 seconds are left out too: 80 - 10 -
        // 30 - 10 = 30.
        record.Paused(true, 70);
        Assert.Equal(30, record.Seconds(80), 6);
    }

    /// <summary>
    /// Rounding to tenths comes before the split into minutes, so 59.96 carries to 1:00.0 and not
    /// 0:60.0. Hours are not split off: 3600 reads 60:00.0.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(59.96, "1:00.0")]
    [InlineData(102.34, "1:42.3")]
    [InlineData(3600, "60:00.0")]
    public void The_time_reads_in_minutes_seconds_and_tenths(double seconds, string shown) =>
        Assert.Equal(shown, ReportCard.Clock(seconds));

    /// <summary>
    /// The first text is not JSON at all; the second parses but holds only a version, and counts as
    /// damaged as well.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{ \"version\": 1 }")]
    public void A_damaged_stats_file_is_moved_aside_with_one_line_and_the_bests_start_again(string text)
    {
        File.WriteAllText(_profile.File(LevelStats.FileName), text);
        var world = new World(new SceneRegistry(["A"]), new Engine.CodeScenes());
        world.Profile = PlayerProfile.Open(_profile.Path, world.Log);
        Assert.Null(LevelStats.Of(world).Of("Parking", 0));
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("moved it to"));
        Assert.Contains(_profile.Names(), n => n.StartsWith("stats.damaged-", StringComparison.Ordinal));
    }
}
