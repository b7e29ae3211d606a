/*
 * Drives a car of a small pick-and-drop scene into tagged volumes and checks what palyers2 makes
 * of a pick-up, a drop-off, a miscased tag and a pedestrian crossing. A test builds a
 * PickDropFixture for a job, moves the car with EnterVolume or Teleport, runs the deterministic
 * host for simulated seconds, then reads the controller's arrays, the drawing camera, the sounds
 * and the profile. Tags and the marker and camera indices come from the shipped job definitions,
 * the poses from the fixture, so a change to either reaches these tests. The chosen job, the
 * chosen car and the registered instances are static, so keep to one fixture per test.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.modes.pickdrop;
using Kerbside.Game.boot;
using Kerbside.Tests.Content;
using Kerbside.Tests.Level;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.PickDrop;

/// <summary>The passenger's component on a car of a small pick-and-drop scene.</summary>
public class PassengerTests : FreshRunTests
{
    /// <summary>
    /// Compares by distance and not by exact value, so a car that physics has nudged by less than
    /// 0.05 units still counts as being on the pose.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"{actual}, not {expected}");

    /// <summary>The jobs as content/levels/pickdrop.json defines them.</summary>
    static IReadOnlyList<PassengerJob> Jobs => ShippedLevels.PickDrop.Jobs;

    /// <summary>
    /// The ! rests on each job's level having a finish tag in the definitions.
    /// </summary>
    static string DropOffTag(int level) => ShippedLevels.PickDrop.FinishTagOf(level)!;

    /// <summary>
    /// The pick-up is sampled on both sides of its switches: at 4.9 s the walk still shows, at 5.1
    /// s the curtain (panel 2) is down, at 7.0 s the passenger is seated. These times count from
    /// the end of EnterVolume, which has already stepped the host until the entry was reported.
    /// </summary>
    [Fact]
    public void A_pick_up_parks_the_car_at_the_stop_shows_the_walk_for_5_s_the_curtain_for_2_s_then_seats_the_passenger()
    {
        var f = new PickDropFixture(level: 1);
        var gc = f.Controller;
        var job = Jobs[1];
        var volume = f.EnterVolume(job.PickupTag);

        Near(PickDropFixture.PickupAt(1), f.Car.Position);
        Near(PickDropFixture.PickupAt(1), f.Body.Position);
        // The fixture turns the stops by 90 degrees and leaves the cars at 0, so equality shows
        // that the car took over the stop's rotation and not just its position.
        Assert.Equal(gc.PICKUPPOSITION[1].Rotation, f.Car.Rotation);
        Assert.False(volume.ActiveSelf);
        Assert.False(gc.PARKIN[job.PickupMarker].ActiveSelf);
        // Drag 15 holds the parked car. After the pick-up it is 0.0001, which differs from the 0
        // of a car that was never parked, as the miscased-tag test sees.
        Assert.Equal(15f, f.Body.Drag);
        Assert.Same(gc.camera1[job.PickupCamera], f.Drawing);
        // A pick-up switches the chase camera off, while a drop-off leaves it on beneath the
        // cut-scene camera.
        Assert.False(gc.TORK_Camera[0].ActiveSelf);
        Assert.False(gc.CONTROLS[1].ActiveSelf);
        var passenger = gc.Charcter[1];
        Assert.True(passenger.GetComponent<PathWalker>()!.Enabled);
        Assert.True(passenger.GetComponent<Animator>()!.GetBool("Walk"));
        // The engine runs on through a pick-up, since the player drives away afterwards; a
        // drop-off stops it.
        Assert.True(f.Vehicle.EngineRunning);

        // The passenger starts 3 units along x and 1.7 along z from the door, about 3.45 in all,
        // so the walk has to average at least 0.7 units a second to be over by now.
        f.Host.RunSeconds(4.9);
        Assert.Same(gc.camera1[job.PickupCamera], f.Drawing);
        Assert.False(gc.panels[2].ActiveSelf);
        // The passenger has walked to the door and stands there.
        Near(gc.Charcter[1].GetComponent<PathWalker>()!.Path[0].Position with { Y = passenger.Position.Y }, passenger.Position);
        f.Host.RunSeconds(0.2);
        Assert.True(gc.panels[2].ActiveSelf);
        Assert.False(gc.dummy[1].ActiveSelf);

        // The walking figure and the seated one are separate objects, Charcter[1] and dummy[1].
        // They change places while the curtain is down, so one of the two must be on and the other
        // off once it lifts.
        f.Host.RunSeconds(1.9);
        Assert.False(gc.panels[2].ActiveSelf);
        Assert.True(gc.dummy[1].ActiveSelf);
        Assert.True(gc.CONTROLS[1].ActiveSelf);
        Assert.False(gc.camera1[job.PickupCamera].ActiveSelf);
        Assert.Same(gc.TORK_Camera[0], f.Drawing);
        Assert.False(passenger.ActiveSelf);
        Assert.Equal(0.0001f, f.Body.Drag);
        Assert.True(f.Vehicle.EngineRunning);
        // Panel 0 is the level-complete panel, which a pick-up must not bring up.
        Assert.False(gc.panels[0].ActiveSelf);
        // No other job's things were touched.
        Assert.All(gc.PARKIN.Where((_, i) => i != job.PickupMarker), m => Assert.True(m.ActiveSelf));
        // Job 1's seated figure is at index 1, so a mix-up of job and marker index would show here
        // as a wrong figure switched on.
        Assert.All(gc.dummy.Where((_, k) => k != 1), d => Assert.False(d.ActiveSelf));
    }

    [Fact]
    public void A_drop_off_hides_its_marker_parks_and_celebrates_under_its_camera_for_7_s_then_completes_the_level()
    {
        var f = new PickDropFixture(level: 1);
        var gc = f.Controller;
        var job = Jobs[1];
        var volume = f.EnterVolume(DropOffTag(1));

        Assert.False(gc.PARKIN[job.DropMarker].ActiveSelf);
        Near(PickDropFixture.DropOffAt(1), f.Car.Position);
        Assert.False(f.Vehicle.EngineRunning);
        Assert.Equal(15f, f.Body.Drag);
        Assert.Same(gc.camera1[job.DropCamera], f.Drawing);
        // The chase camera stays on beneath the cut-scene camera.
        Assert.True(gc.TORK_Camera[0].ActiveSelf);
        Assert.False(gc.uicontrools[1].ActiveSelf);
        Assert.True(gc.driverFigures[1].GetComponent<Animator>()!.Enabled);
        // Played keeps the order of playing, so this asks for one celebration after one click. The
        // background music is taken out by its object's name.
        Assert.Equal(["Click", "Celebrate"], f.Played.Where(p => p != "Music"));
        var effects = f.Passenger.PARTICALS;
        // Each job owns four neighbouring effects, 4k to 4k+3 for job k. Job 1 therefore lights 4,
        // 5, 6 and 7 of the 20 and leaves the other 16 dark.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i is >= 4 and < 8), effects.Select(e => e.ActiveSelf));

        // Sampled at 6.8 s and 7.1 s, on both sides of the 7 s mark at which the celebration gives
        // way to the complete panel.
        f.Host.RunSeconds(6.8);
        Assert.False(gc.panels[0].ActiveSelf);
        Assert.Same(gc.camera1[job.DropCamera], f.Drawing);
        f.Host.RunSeconds(0.3);
        Assert.True(gc.panels[0].ActiveSelf);
        Assert.False(gc.camera1[job.DropCamera].ActiveSelf);
        Assert.Same(gc.TORK_Camera[0], f.Drawing);
        // The profile starts without coins, so the balance equals one fare. The completion flag's
        // key is "Level2" followed by the job's index, hence "Level21" for job 1.
        Assert.Equal(500, f.World.Profile.GetInt("TotalCash"));
        Assert.Equal(1, f.World.Profile.GetInt("Level21"));
        // The drop-off volume stays.
        Assert.True(volume.ActiveSelf);
    }

    [Fact]
    public void A_fare_is_paid_once_though_the_car_rolls_in_while_paused_and_is_driven_back_into_the_drop_off()
    {
        var f = new PickDropFixture(level: 1);
        var gc = f.Controller;
        // Registered as the world's input so that the keys pressed below have a way to the car.
        // Without it the throttle and gear checks would pass merely for lack of input.
        var keys = new InputState();
        f.World.SetService(keys);
        gc.engine();
        gc.Pause();
        // Paused just short of the destination, the car rolls on into it.
        var at = new Vector3(-500, 0, -500);
        f.Volume(DropOffTag(1), at);
        f.Teleport(at);
        // The game is still paused while these 7.1 s run, so the complete panel and the fare must
        // not wait for Resumme.
        f.Host.RunSeconds(7.1);
        Assert.True(gc.panels[0].ActiveSelf);
        Assert.Equal(500, f.World.Profile.GetInt("TotalCash"));

        // Resuming under the complete panel does not start the stopped engine, nor give the keys back.
        gc.Resumme();
        Assert.False(f.Vehicle.EngineRunning);
        Assert.False(gc.ui!.ActiveSelf);
        // W would show as throttle and R as a change of gear, so the two checks after the run tell
        // whether either key got through to the finished car.
        keys.SetKey(Key.W, true);
        keys.SetKey(Key.R, true);
        f.Host.Step();
        keys.BeginFrame();   // R tapped once, W held on
        f.Host.RunSeconds(1);
        Assert.Equal(0f, f.Vehicle.Throttle);
        Assert.Equal(Gear.Drive, f.Vehicle.Gear);

        // Back into the drop-off, which stays: no second celebration, no second fare.
        f.Teleport(Vector3.Zero);
        // The car was taken out first because the volume responds to an entry; moving it within
        // the volume would not test a second one.
        f.Teleport(at);
        f.Host.RunSeconds(8);
        Assert.Equal(1, f.Played.Count(p => p == "Celebrate"));
        Assert.Equal(500, f.World.Profile.GetInt("TotalCash"));
        Assert.Equal(LevelOutcome.Completed, gc.Outcome);
    }

    [Fact]
    public void While_the_passenger_gets_in_the_players_keys_leave_the_parked_car_alone()
    {
        var f = new PickDropFixture(level: 1);
        var keys = new InputState();
        f.World.SetService(keys);
        // W goes down before the entry and is not released, so the throttle seen at 6.9 s (0) and
        // at 7.2 s (1) differs because the game withholds the key and then gives it back, not
        // because the test does anything.
        keys.SetKey(Key.W, true);
        f.EnterVolume(Jobs[1].PickupTag);
        var parked = f.Car.Position;

        f.Host.RunSeconds(6.9);
        Assert.Equal(0f, f.Vehicle.Throttle);
        Assert.True(f.Vehicle.EngineRunning);
        Assert.True(Vector3.Distance(parked, f.Car.Position) < 0.01f, "the car drove off during the pick-up");

        // Seated, the passenger rides and the player drives on.
        f.Host.RunSeconds(0.3);
        Assert.True(f.Controller.dummy[1].ActiveSelf);
        Assert.Equal(1f, f.Vehicle.Throttle);
    }

    /// <summary>Every job of the definitions, by level.</summary>
    public static TheoryData<int> Levels => new(Enumerable.Range(0, Jobs.Count));

    /// <summary>
    /// Compares the full list of changed indices with the one expected, so a job that also touches
    /// another job's slot fails. The ranges 10 and 5 are the slots the fixture fills; more jobs in
    /// the definitions need more slots there.
    /// </summary>
    [Theory, MemberData(nameof(Levels))]
    public void Each_jobs_pick_up_uses_its_own_stop_marker_camera_and_passenger(int level)
    {
        var f = new PickDropFixture(level: level);
        var gc = f.Controller;
        var job = Jobs[level];
        f.EnterVolume(job.PickupTag);

        Near(PickDropFixture.PickupAt(level), f.Car.Position);
        Assert.Equal([job.PickupMarker], Enumerable.Range(0, 10).Where(i => !gc.PARKIN[i].ActiveSelf));
        Assert.Same(gc.camera1[job.PickupCamera], f.Drawing);
        Assert.Equal([level], Enumerable.Range(0, 5).Where(k => gc.Charcter[k].GetComponent<PathWalker>()!.Enabled));
        f.Host.RunSeconds(7.1);
        Assert.Equal([level], Enumerable.Range(0, 5).Where(k => gc.dummy[k].ActiveSelf));
    }

    [Theory, MemberData(nameof(Levels))]
    public void Each_jobs_drop_off_uses_its_own_marker_camera_and_four_effects_and_records_its_level(int level)
    {
        var f = new PickDropFixture(level: level);
        var gc = f.Controller;
        var job = Jobs[level];
        f.EnterVolume(DropOffTag(level));

        Near(PickDropFixture.DropOffAt(level), f.Car.Position);
        Assert.Equal([job.DropMarker], Enumerable.Range(0, 10).Where(i => !gc.PARKIN[i].ActiveSelf));
        Assert.Same(gc.camera1[job.DropCamera], f.Drawing);
        // For level 4, the last of the fixture's five slots, this expects effects 16 to 19, the
        // end of the array of 20.
        Assert.Equal(Enumerable.Range(4 * level, 4), Enumerable.Range(0, 20).Where(i => f.Passenger.PARTICALS[i].ActiveSelf));
        f.Host.RunSeconds(7.1);
        Assert.Equal(1, f.World.Profile.GetInt($"Level2{level}"));
        Assert.Equal(500, f.World.Profile.GetInt("TotalCash"));
    }

    /// <summary>Each job's tags in another letter case: the pick-up's with its first letter turned, the drop-off's in capitals.</summary>
    public static TheoryData<string> Miscased =>
        new(Jobs.Select(j => ShippedLevels.OtherCase(j.PickupTag)).Concat(Jobs.Select((_, k) => DropOffTag(k).ToUpperInvariant())));

    [Theory, MemberData(nameof(Miscased))]
    public void A_tag_that_differs_from_a_jobs_only_in_letter_case_does_nothing(string tag)
    {
        var f = new PickDropFixture(level: 1);
        var gc = f.Controller;
        var volume = f.EnterVolume(tag);
        var parked = f.Car.Position;
        // Eight seconds outlast the 7 s of both sequences, so a reaction that set in late would
        // show in the checks below as well.
        f.Host.RunSeconds(8);

        Assert.True(volume.ActiveSelf);
        Assert.All(gc.PARKIN, m => Assert.True(m.ActiveSelf));
        Assert.Same(gc.TORK_Camera[0], f.Drawing);
        Assert.False(gc.panels[0].ActiveSelf);
        Assert.False(gc.panels[2].ActiveSelf);
        Assert.True(f.Vehicle.EngineRunning);
        // Drag 0 is the body's untouched value: parking would have left 15 and a finished pick-up
        // 0.0001.
        Assert.Equal(0f, f.Body.Drag);
        Assert.True(Vector3.Distance(parked, f.Car.Position) < 0.01f);
        Assert.DoesNotContain("Celebrate", f.Played);
        Assert.Equal(0, f.World.Profile.GetInt("TotalCash"));
    }

    /// <summary>
    /// The crossing's pedestrian is Charcter[0], the same figure that walks to the car in job 0's
    /// pick-up. The counter rises while the car stands in the crossing, and the walk is started by
    /// the first stop alone.
    /// </summary>
    [Fact]
    public void Two_slow_stops_in_the_crossing_start_its_pedestrian_only_the_first_time()
    {
        var f = new PickDropFixture(level: 0);
        var pedestrian = f.Controller.Charcter[0];
        var walker = pedestrian.GetComponent<PathWalker>()!;
        var animation = pedestrian.GetComponent<Animator>()!;
        // With the vehicle controller off, the car's speed stays what the pin sets, which lets the
        // test sit right at the stopping threshold.
        f.Vehicle.Enabled = false;
        var pin = f.Car.AddComponent(new SpeedPin { Kmh = 1f });
        f.Controller.engine();
        var crossing = new Vector3(-500, 0, -500);
        // The volume is 200 units long, so the creeping car stays inside it for the few frames
        // each step runs.
        f.Volume(ShippedLevels.TagOf(CourseRule.Crossing), crossing, new Vector3(8, 2, 200));

        // Rolling through at walking pace is not a stop.
        f.Teleport(crossing);
        f.Host.RunFrames(5);
        Assert.False(walker.Enabled);
        Assert.Equal(0, f.Passenger.counter);

        // The threshold lies between the two speeds tried: 1 km/h leaves the counter at 0, while
        // 0.9 km/h counts as a stop.
        pin.Kmh = 0.9f;
        f.Host.RunFrames(5);
        Assert.True(walker.Enabled);
        Assert.True(animation.Enabled);
        int counted = f.Passenger.counter;
        Assert.True(counted > 0);

        // Out of the crossing, the pedestrian is called back, and the car stops in it again.
        f.Teleport(Vector3.Zero);
        // Both are switched off by hand so that a second start would be visible; left on, they
        // would look the same whether or not it came.
        walker.Enabled = false;
        animation.Enabled = false;
        f.Teleport(crossing);
        f.Host.RunFrames(10);
        // The counter has risen past its earlier value, which proves the second stop was noticed
        // and that the walker stayed off for that reason and not because the car missed the
        // crossing.
        Assert.True(f.Passenger.counter > counted);
        Assert.False(walker.Enabled);
        Assert.False(animation.Enabled);
    }

    [Fact]
    public void The_selected_car_sets_up_the_chase_camera_and_is_the_one_registered()
    {
        var f = new PickDropFixture(vehicle: 1);
        var chase = f.Controller.TorkCam!.GetComponent<ChaseCamera>()!;

        // Height and pitch are the same for both of the fixture's cars; the distance, 8.4 for the
        // second and 7.2 for the first, tells whose values were used.
        Assert.Equal((8.4f, 3.1f, 14f), (chase.Distance, chase.Height, chase.Pitch));
        Assert.Same(f.Passenger, palyers2.insstance);
        // The other car's component is created when its car first comes on, and leaves the instance alone.
        f.Controller.players[0].SetActive(true);
        Assert.Same(f.Passenger, palyers2.insstance);
    }
}
