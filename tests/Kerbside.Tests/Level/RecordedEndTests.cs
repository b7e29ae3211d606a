using Kerbside.Tests.Headless;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Level;

/// <summary>Players' drives by hand that met a level's end, replayed on the shipped game: the level ends there, once.</summary>
public class RecordedEndTests : FreshRunTests
{
    public static TheoryData<string, double, string, string, string, string, int, bool> Drives => new()
    {
        // scene (level 0), seconds, drive, panel at every dump, driving HUD, level key, coins, paused at the first dump
        {
            // Delivered while paused, resumed under the complete panel, then reversing back into the drop-off.
            "PickDrop", 48.5, "pickdrop/fare-paid-twice.script", "Canvas/Complete", "Canvas/Hud", "Level20", 500, true
        },
        {
            // Failed at the fifth hit, then driving on into the bay.
            "Parking", 35, "parking/failed-parking-pays.script", "Canvas/Failed", "Canvas/Hud/Driving", "Level10", 0, false
        },
    };

    [Theory, MemberData(nameof(Drives))]
    public void The_level_ends_at_its_first_outcome_and_the_keys_drive_nothing_after_it(
        string scene, double seconds, string drive, string panel, string hud, string key, int coins, bool pausedFirst)
    {
        var run = RecordedDrive.Run(scene, 0, seconds, drive);

        Assert.Equal(0, run.Exit);
        Assert.True(run.Dumps.Count >= 2, "the drive dumps at its end and after the keys tried to drive on");
        Assert.All(run.Dumps, dump =>
        {
            Assert.True(RecordedDrive.Shown(dump, panel));
            Assert.Equal(panel == "Canvas/Complete", RecordedDrive.Shown(dump, "Canvas/Complete"));
            Assert.False(RecordedDrive.Shown(dump, hud));
            Assert.False(RecordedDrive.EngineRunning(dump));
            Assert.Equal(coins, RecordedDrive.Key(dump, "TotalCash"));
            Assert.Equal(coins > 0 ? 1 : 0, RecordedDrive.Key(dump, key));
            Assert.Equal(RecordedDrive.Position(run.Dumps[0]), RecordedDrive.Position(dump));
        });
        Assert.Equal(pausedFirst, RecordedDrive.Shown(run.Dumps[0], "Canvas/Pause"));
        Assert.False(RecordedDrive.Shown(run.Dumps[^1], "Canvas/Pause"));
        Assert.Equal(coins > 0 ? 1 : 0, run.Log.Split('\n').Count(l => l.Contains("plays \"fx/celebrate.ogg\"")));
    }
}
