/*
 * Plays the shipped parking levels. ParkingRun loads a level and records whether reverse was shown
 * or used, how long the car was hidden and whether the level failed; the tests let the Instructor
 * drive, steer the car into a cone themselves or press the HUD's buttons, then check the records,
 * the panels or the profile. The last test goes through the command line instead and reads its log
 * and the profile file it saved.
 */
using System.Numerics;
using Kerbside.Headless;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.pilot;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.Parking;

/// <summary>The shipped parking levels, driven by the driver: cleanly, and carelessly on purpose.</summary>
public class ShippedParkingTests : FreshRunTests
{
    /// <summary>
    /// The level count comes from the definitions, so a level added there is driven here too, with
    /// car indices 0 to 2.
    /// </summary>
    public static TheoryData<int, int> LevelsAndCars()
    {
        var data = new TheoryData<int, int>();
        for (int level = 0; level < ShippedLevels.Parking.Count; level++)
            for (int car = 0; car < 3; car++) data.Add(level, car);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndCars))]
    public void The_driver_parks_every_level_in_every_car_without_a_hit(int level, int car)
    {
        using var run = new ParkingRun(level, car);
        var gc = run.Controller;
        Assert.True(gc.startenginbutton!.ActiveSelf);

        Assert.True(run.DriveToTheEnd(), $"level {level} in car {car} was not parked");

        Assert.Equal(0, run.Rules.counter);
        Assert.Equal("Hit: 0/5", run.Rules.Countertext!.Value);
        Assert.False(run.Failed);
        Assert.Equal(500, run.World.Profile.GetInt("TotalCash"));
        Assert.Equal(1, run.World.Profile.GetInt($"Level1{level}"));
        Assert.True(run.Car.FirstChild!.ActiveSelf);
        Assert.Empty(run.ErrorLines);
        // Reverse through the HUD's gear lever where the level's drive backs into its bay; a ride on the levels with a carrier.
        var drive = InstructorDrive.Load(Path.Combine(RepoContent.Dir, "levels", "parking", $"level{level}.json"), out _)!;
        // The expectation comes from the level's own drive file, so a level without a reverse
        // event must show no reverse at all.
        bool backs = drive.Events.OfType<GearEvent>().Any(e => e.Gear == Gear.Reverse);
        Assert.Equal(backs, run.ShowedReverse);
        Assert.Equal(backs, run.WasInReverse);
        bool carried = ShippedLevels.Parking.At(level)!.Carrier != null;
        // A ride hides the car for about 5 s; without a carrier both bounds are 0, so any time
        // spent hidden fails.
        Assert.InRange(run.SecondsCarried, carried ? 4.9 : 0, carried ? 5.1 : 0);
    }

    [Fact]
    public void Ramming_the_same_cone_again_and_again_counts_every_touch_and_fails_the_level_at_the_fifth()
    {
        using var run = new ParkingRun(2);
        var gc = run.Controller;
        Assert.True(gc.startenginbutton!.GetComponent<Button>()!.Press());
        var car = run.Car.GetComponent<VehicleController>()!;
        // Wheel a little to the left all along: into the first cone of the lane to the ferry, back
        // out on the same arc in reverse, and in again.
        car.Steering = -0.3f;
        var seen = new List<(string, bool)>();
        for (int bump = 1; bump <= 5; bump++)
        {
            car.Gear = Gear.Drive;
            car.Throttle = 0.6f;
            Assert.True(run.RunUntil(() => run.Rules.counter == bump, 8), $"bump {bump} did not touch the cone");
            seen.Add((run.Rules.Countertext!.Value, gc.panels[1].ActiveSelf));
            car.Gear = Gear.Reverse;
            // The condition is never met, so this simply runs 1.5 s for the car to back off and
            // end the contact before the next bump.
            run.RunUntil(() => false, 1.5);
        }

        Assert.Equal([("Hit: 1/5", false), ("Hit: 2/5", false), ("Hit: 3/5", false), ("Hit: 4/5", false), ("Hit: 5/5", true)], seen);
        Assert.False(run.Rules.textimage!.ActiveSelf);
        Assert.False(gc.panels[0].ActiveSelf);
        Assert.Equal(0, run.World.Profile.GetInt("TotalCash"));
        // One cone took every touch: it fell over at the first and lies there.
        var knocks = new List<Tween>();
        run.World.Find("Levels/Level2/Hurdles")!.GetComponentsInChildren(knocks);
        // Single fails if a second cone was knocked, and one play against five counted hits shows
        // that the fallen cone is not knocked again.
        var knocked = Assert.Single(knocks, k => k.Plays > 0);
        Assert.Equal(1, knocked.Plays);
        // A dot product below 0.3 means a tilt of more than about 72 degrees.
        Assert.True(Vector3.Dot(knocked.Owner.Up, Vector3.UnitY) < 0.3f);
    }

    [Fact]
    public void Watch_the_driver_on_the_pause_panel_parks_the_level_then_starts_it_again_for_the_player_unpaid()
    {
        using var run = new ParkingRun(3);
        var gc = run.Controller;
        Assert.True(gc.startenginbutton!.GetComponent<Button>()!.Press());
        run.Host.RunSeconds(1);
        Assert.True(run.World.Find("Canvas/Hud/Pause")!.GetComponent<Button>()!.Press());
        Assert.True(gc.Pausepannnel!.ActiveSelf);

        // The demonstration starts at once, and gives the wheel back at once, without the loading wait.
        Assert.True(run.World.Find("Canvas/Pause/Watch")!.GetComponent<Button>()!.Press());
        // A different controller instance is the sign that the scene has been loaded again.
        Assert.True(run.RunUntil(() => gameplay3.instance is { } fresh && fresh != gc, 0.1));

        var again = gameplay3.instance!;
        // The request to watch must be used up by this start; left set, it could turn the player's
        // own start into a demonstration as well.
        Assert.False(Instructor.WatchNextStart);
        int coins = run.World.Profile.GetInt("TotalCash");
        Assert.True(run.RunUntil(() => run.World.Log.Entries.Any(e => e.Text.Contains("demonstration is over")), 120));
        Assert.False(again.panels[0].ActiveSelf);
        Assert.True(run.RunUntil(() => gameplay3.instance is { } mine && mine != again, 0.1));
        // The start button still showing after two seconds means that no driver has started the
        // level for the player.
        run.Host.RunSeconds(2);
        Assert.True(gameplay3.instance!.startenginbutton!.ActiveSelf);
        Assert.Equal(coins, run.World.Profile.GetInt("TotalCash"));
        Assert.False(run.World.Profile.HasKey("Level13"));
    }

    [Fact]
    public void The_headless_autopilot_parks_the_chosen_level_and_keeps_its_reward_in_the_profile()
    {
        // A fresh folder keeps the run apart from other saved profiles, so the keys found later
        // are its own; the finally block deletes it even when an assertion fails.
        var profile = Directory.CreateTempSubdirectory("kerbside-autopilot-");
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int exit = CommandLine.Run(["--headless", "--scene", "Parking", "--level", "2", "--vehicle", "1", "--autopilot",
                                        "--seconds", "45", "--profile-dir", profile.FullName], output, error);

            Assert.Equal(0, exit);
            Assert.Equal("", error.ToString());
            var log = output.ToString();
            // The --level argument counts from 0 and the log from 1, so 2 is logged as level 3;
            // the saved key Level12 is Level1 followed by the index 2.
            Assert.Contains($"instructor: driving level 3 ({ShippedLevels.Parking.At(2)!.Title})", log);
            Assert.DoesNotContain(" error ", log);
            var saved = File.ReadAllText(Path.Combine(profile.FullName, "profile.json"));
            Assert.Contains("\"Level12\"", saved);
            Assert.Contains("\"TotalCash\"", saved);
        }
        finally
        {
            profile.Delete(true);
        }
    }
}
