/*
 * Tests the parking rules for hits and bays on the small scene of ParkingFixture. The tests place
 * obstacles and bay volumes, put the car on them and read the outcome from the counter, the
 * panels, the car's state and the profile; panels[1] shows failure and panels[0] completion.
 * Entering a bay starts a sequence that parks the car a frame later and completes the level after
 * four seconds, so tests that expect no completion wait longer than that before they look.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.modes.parking;
using Kerbside.Tests.Content;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Parking;

public class ParkingRulesTests : FreshRunTests
{
    /// <summary>
    /// Empty ground 20 m behind the start, away from the obstacles and volumes, so that moving here
    /// ends a contact.
    /// </summary>
    static readonly Vector3 Clear = new(0, 0, -20);

    /// <summary>The bay's tag of a level, as content/levels/parking.json defines it.</summary>
    static string Bay(int level) => ShippedLevels.Parking.FinishTagOf(level)!;

    /// <summary>Drives the car onto the obstacle and off it again: one new contact.</summary>
    static void Bump(ParkingFixture f, SceneObject obstacle)
    {
        // Teleport runs two frames at each stop, which lets the physics report first the contact
        // and then its end; without the second move the next bump would be no new touch.
        f.Teleport(obstacle.Position);
        f.Teleport(Clear);
    }

    [Fact]
    public void Each_new_touch_of_a_hurdle_is_a_hit_and_the_fifth_fails_the_level_for_good()
    {
        var f = new ParkingFixture();
        var cone = f.Obstacle("Cone", new Vector3(0, 0, 10));
        var seen = new List<(string, bool, bool)>();
        for (int hit = 1; hit <= 6; hit++)
        {
            // Knocked about once failed, the car still counts its hits.
            Bump(f, cone);
            seen.Add((f.Counter.Value, f.Controller.panels[1].ActiveSelf, f.Display.ActiveSelf));
        }
        // The fifth hit shows the failure panel and hides the hit display together; the sixth
        // still changes the counter's text but brings nothing back.
        Assert.Equal(
        [
            ("Hit: 1/5", false, true), ("Hit: 2/5", false, true), ("Hit: 3/5", false, true), ("Hit: 4/5", false, true),
            ("Hit: 5/5", true, false), ("Hit: 6/5", true, false),
        ], seen);
        Assert.Equal(6, f.Rules.counter);
        // A failed level ends: its car stops and takes no more driving, the driving HUD goes.
        Assert.False(f.Vehicle.EngineRunning);
        Assert.True(f.Vehicle.PlayerLocked);
        Assert.False(f.Controller.ui!.ActiveSelf);
        Assert.False(f.Controller.panels[0].ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_failed_by_its_hits_is_not_completed_by_driving_into_the_bay_afterwards(bool pausedBetween)
    {
        var f = new ParkingFixture();
        var cone = f.Obstacle("Cone", new Vector3(0, 0, 10));
        for (int hit = 1; hit <= 5; hit++) Bump(f, cone);
        Assert.True(f.Controller.panels[1].ActiveSelf);
        if (pausedBetween)
        {
            // Resuming from pause must not start the engine of a level that has already failed.
            f.Controller.Pause();
            f.Controller.resume();
            Assert.False(f.Vehicle.EngineRunning);
        }

        f.Volume(Bay(0), new Vector3(0, 0, 30));
        f.Teleport(new Vector3(0, 0, 30));
        // Longer than the four seconds a completion takes, so one wrongly under way would have
        // shown, paid and been saved by now.
        f.Host.RunSeconds(4.5);
        Assert.False(f.Controller.panels[0].ActiveSelf);
        Assert.False(f.Car.FirstChild!.ActiveSelf);
        Assert.Equal(0, f.Sounds.Count("celebratingsound"));
        Assert.Equal(0, f.World.Profile.GetInt("TotalCash"));
        Assert.False(f.World.Profile.HasKey("Level10"));
    }

    [Fact]
    public void A_scene_limit_of_three_fails_at_the_third_hit_still_shown_out_of_five()
    {
        var f = new ParkingFixture(maxHits: 3);
        // At 6 m apart the 1.8 m wide car touches one 2 m wide barrier at a time, since contact
        // reaches only 0.9 + 1 = 1.9 m to each side.
        var barriers = Enumerable.Range(0, 3).Select(i => f.Obstacle($"Barrier{i}", new Vector3(i * 6, 0, 10))).ToArray();
        Bump(f, barriers[0]);
        Bump(f, barriers[1]);
        Assert.False(f.Controller.panels[1].ActiveSelf);
        Bump(f, barriers[2]);
        Assert.Equal("Hit: 3/5", f.Counter.Value);
        Assert.True(f.Controller.panels[1].ActiveSelf);
        Assert.False(f.Display.ActiveSelf);
    }

    [Fact]
    public void A_hit_knocks_the_hurdle_and_an_untagged_wall_or_a_wrongly_cased_tag_changes_nothing()
    {
        var f = new ParkingFixture();
        var wall = f.Obstacle("Wall", new Vector3(0, 0, 10), tag: "Untagged");
        var shouting = f.Obstacle("Shouting", new Vector3(8, 0, 10), tag: "Hurdle");
        var cone = f.Obstacle("Cone", new Vector3(16, 0, 10));
        Bump(f, wall);
        Bump(f, shouting);
        Assert.Equal(0, f.Rules.counter);
        Assert.Equal("Hit: 0/5", f.Counter.Value);
        Assert.False(wall.GetComponentInChildren<Tween>()!.Enabled);
        Assert.False(shouting.GetComponentInChildren<Tween>()!.Enabled);

        f.Teleport(cone.Position);
        var knock = cone.GetComponentInChildren<Tween>()!;
        Assert.Equal(1, knock.Plays);
        f.Host.RunFrames(10);
        Assert.NotEqual(Quaternion.Identity, knock.Owner.LocalRotation);
        // The car has stood on the cone for twelve frames, yet this is still one hit: a lasting
        // contact does not count again.
        Assert.Equal(1, f.Rules.counter);
    }

    /// <summary>Every level of the definitions, and the drag its bay holds the car with: the first level's holds a little less hard.</summary>
    public static TheoryData<int, float> Bays
    {
        get
        {
            var bays = new TheoryData<int, float>();
            foreach (var level in ShippedLevels.Parking.All) bays.Add(level.Index, level.Index == 0 ? 15f : 20f);
            return bays;
        }
    }

    [Theory]
    [MemberData(nameof(Bays))]
    public void Entering_the_bay_parks_the_car_a_frame_later_and_completes_the_level_four_seconds_after(int level, float drag)
    {
        var f = new ParkingFixture(level);
        f.Vehicle.Throttle = 1;
        f.Volume(Bay(level), new Vector3(0, 0, 8));
        // Placed by hand because Teleport runs two frames, and the state after the first has to be
        // checked on its own.
        f.Car.Position = f.Body.Position = new Vector3(0, 0, 8);
        // The frame the physics reports the entry, the sequence starts and waits a frame.
        f.Host.Step();
        Assert.True(f.Vehicle.EngineRunning);
        Assert.False(f.Car.FirstChild!.ActiveSelf);
        f.Host.Step();

        // The fixture sets the ending positions 10 m apart at z = 30, so the car must not stay
        // where it entered: for level 2 it goes from (0, 0, 8) to (20, 0, 30).
        var end = f.Controller.endingposition[level];
        Assert.True(Vector3.Distance(end.Position, f.Car.Position) < 0.1f, $"{f.Car.Position}");
        Assert.True(Quaternion.Dot(end.Rotation, f.Car.Rotation) > 0.9999f);
        Assert.Equal(drag, f.Body.Drag);
        Assert.False(f.Vehicle.EngineRunning);
        Assert.True(f.Car.FirstChild!.ActiveSelf);
        Assert.False(f.Controller.uicontrools[level].ActiveSelf);
        Assert.False(f.Controller.parking[level].ActiveSelf);
        Assert.Equal(1, f.Sounds.Count("celebratingsound"));

        // 3.9 s falls just short of the four seconds and 0.2 s more just past them, which pins the
        // wait from both sides.
        f.Host.RunSeconds(3.9);
        Assert.False(f.Controller.panels[0].ActiveSelf);
        f.Host.RunSeconds(0.2);
        Assert.True(f.Controller.panels[0].ActiveSelf);
        Assert.Equal(500, f.World.Profile.GetInt("TotalCash"));
        Assert.Equal(1, f.World.Profile.GetInt($"Level1{level}"));
        Assert.False(f.Display.ActiveSelf);
    }

    /// <summary>Tags that are no bay: another mode's finish, a bay's tag in another case, one cut short.</summary>
    public static TheoryData<string> NoBays => new([ShippedLevels.School.FinishTagOf(0)!, ShippedLevels.OtherCase(Bay(0)), Bay(1)[..^1]]);

    [Theory, MemberData(nameof(NoBays))]
    public void A_volume_whose_tag_is_no_bay_of_the_table_parks_nothing(string tag)
    {
        var f = new ParkingFixture();
        f.Volume(tag, new Vector3(0, 0, 8));
        f.Teleport(new Vector3(0, 0, 8));
        f.Host.RunSeconds(4.5);
        Assert.True(f.Vehicle.EngineRunning);
        Assert.False(f.Car.FirstChild!.ActiveSelf);
        Assert.False(f.Controller.panels[0].ActiveSelf);
    }

    [Fact]
    public void A_hit_while_the_parked_car_waits_for_completion_still_counts_and_fails_the_level_instead()
    {
        var f = new ParkingFixture(maxHits: 1);
        f.Volume(Bay(0), new Vector3(0, 0, 8));
        f.Teleport(new Vector3(0, 0, 8));
        f.Host.Step();
        Assert.False(f.Vehicle.EngineRunning);
        // The parked car now stands at its ending position, so the cone is put there to make a
        // contact without moving the car.
        var cone = f.Obstacle("Cone", f.Car.Position);
        f.Host.RunFrames(2);
        Assert.Equal("Hit: 1/5", f.Counter.Value);
        Assert.True(f.Controller.panels[1].ActiveSelf);
        // Runs past the moment when completion was due, to show that the failure prevented it.
        f.Host.RunSeconds(4.1);
        Assert.False(f.Controller.panels[0].ActiveSelf);
        Assert.Equal(0, f.World.Profile.GetInt("TotalCash"));
        Assert.NotNull(cone);
    }
}
