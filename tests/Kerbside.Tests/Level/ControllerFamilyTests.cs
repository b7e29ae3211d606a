/*
 * Runs gameplay2 and gameplay3 in worlds made in code, with their slots filled by
 * ControllerFixture instead of by a scene. Start is the common way in: it sets the chosen level,
 * seeds the profile, builds the controller and takes one step. The tests then call the
 * controller's methods directly and read back panels, drag, sounds and profile keys. The hint
 * tables come from the shipped level definitions, so a changed hint moves the expected values with
 * it.
 */
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Game.boot;
using Kerbside.Tests.Content;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Profile;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Level;

/// <summary>Where the pick-and-drop and parking controllers differ from the driving school's.</summary>
public class ControllerFamilyTests : FreshRunTests
{
    /// <summary>
    /// The level and the seed must be in place before the controller is built and stepped, because
    /// it acts on them as it starts. Sounds is made before the controller too, so a click at its
    /// start would be counted.
    /// </summary>
    static (World world, DeterministicHost host, T controller, Sounds sounds) Start<T>(int level, Action<PlayerProfile>? seed = null)
        where T : Component, new()
    {
        GameRun.StartNew();
        // Both selections get the level, so the one helper serves either controller.
        LevelSelection1.LevelNo = LevelSelection2.LevelNo = level;
        var (world, host) = CodeScenes.Start();
        seed?.Invoke(world.Profile);
        var sounds = new Sounds(world);
        var controller = ControllerFixture.Build<T>(world);
        host.Step();
        return (world, host, controller, sounds);
    }

    static int[] Shown(SceneObject[] panels) => panels.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).ToArray();

    /// <summary>Each level of a mode with the slot and time of its hint as its definitions give them (slot -1: none), and a level past the last.</summary>
    static TheoryData<int, int, float> HintsOf(ModeLevels levels)
    {
        var hints = new TheoryData<int, int, float>();
        // Runs one past the last level, where HintOf gives nothing and the row becomes (level, -1,
        // 0).
        for (int level = 0; level <= levels.Count; level++)
            hints.Add(level, levels.HintOf(level)?.Slot ?? -1, levels.HintOf(level)?.Seconds ?? 0f);
        return hints;
    }

    public static TheoryData<int, int, float> PickDropHints => HintsOf(ShippedLevels.PickDrop);
    public static TheoryData<int, int, float> ParkingHints => HintsOf(ShippedLevels.Parking);

    [Theory, MemberData(nameof(PickDropHints))]
    public void Pick_and_drop_hints_last_their_time(int level, int slot, float seconds) => HintShows<gameplay2>(level, slot, seconds);

    [Theory, MemberData(nameof(ParkingHints))]
    public void Parking_hints_last_their_time(int level, int slot, float seconds) => HintShows<gameplay3>(level, slot, seconds);

    /// <summary>
    /// Brackets the end of the hint by 0.1 s on each side: a 5 s hint must still show after 4.9 s
    /// and be gone after 5.1 s. The margin takes up the frames stepped before the timed run. Slot
    /// -1 expects no panel throughout, and Math.Max keeps its 0 s from becoming a negative run.
    /// </summary>
    void HintShows<T>(int level, int slot, float seconds) where T : LevelController, new()
    {
        var (_, host, gc, _) = Start<T>(level);
        host.Step();
        Assert.Equal(slot < 0 ? [] : [slot], Shown(gc.panels));
        host.RunSeconds(Math.Max(seconds - 0.1, 0));
        Assert.Equal(slot < 0 ? [] : [slot], Shown(gc.panels));
        host.RunSeconds(0.2);
        Assert.Empty(Shown(gc.panels));
    }

    [Fact]
    public void Parking_asks_for_the_steering_wheel_and_keeps_touch_until_the_engine_starts()
    {
        var (world, host, gc, sounds) = Start<gameplay3>(0, p => p.SetInt(ProfileKeys.touch, 1));
        Assert.Equal(1, world.Profile.GetInt(ProfileKeys.Steering));
        Assert.Equal(1, world.Profile.GetInt(ProfileKeys.touch));
        Assert.Equal(ControlMode.SteeringWheel, VehicleManager.Of(world).ControlMode);
        // Moves the mode away from the wheel, so that finding the wheel again below proves
        // engine() set it and it was not left over from the start.
        VehicleManager.Of(world).SetControlMode(ControlMode.TouchButtons);
        gc.engine();
        Assert.False(world.Profile.HasKey(ProfileKeys.touch));
        Assert.Equal(ControlMode.SteeringWheel, VehicleManager.Of(world).ControlMode);
        Assert.True(gc.ui!.ActiveSelf);
        Assert.Equal(0, sounds.Count("Click"));
        host.Step();
    }

    [Fact]
    public void The_parking_gear_indicator_follows_the_lever_and_ignores_values_in_between()
    {
        var (_, host, gc, _) = Start<gameplay3>(0);
        var lever = gc.gaer!.GetComponent<ScrollBar>()!;
        var seen = new List<(float, bool, bool)>();
        // The middle value comes once after each end, since it must keep whichever gear was last
        // shown: R after 1, D after 0.
        foreach (var value in new[] { 1f, 0.5f, 0f, 0.5f })
        {
            lever.Value = value;
            host.Step();
            seen.Add((value, gc.D!.ActiveSelf, gc.R!.ActiveSelf));
        }
        Assert.Equal([(1f, false, true), (0.5f, false, true), (0f, true, false), (0.5f, true, false)], seen);
    }

    [Fact]
    public void Parking_pause_brakes_every_car_and_resume_releases_them_all()
    {
        var (_, _, gc, _) = Start<gameplay3>(0);
        gc.Pause();
        Assert.All(gc.players, p => Assert.Equal(10f, p.GetComponent<RigidBody>()!.Drag));
        Assert.True(gc.Pausepannnel!.ActiveSelf);
        Assert.False(gc.UIpannel!.ActiveSelf);
        gc.resume();
        Assert.All(gc.players, p => Assert.Equal(0f, p.GetComponent<RigidBody>()!.Drag));
        gc.dragOn();
        Assert.Equal(4f, gc.players[0].GetComponent<RigidBody>()!.Drag);
        gc.dragOff();
        Assert.Equal(0f, gc.players[0].GetComponent<RigidBody>()!.Drag);
    }

    [Fact]
    public void Parking_failing_shows_its_panel_and_writes_nothing_and_completing_writes_the_key_it_shares_with_the_school()
    {
        var (world, _, gc, _) = Start<gameplay3>(0);
        gc.fail();
        Assert.Equal([1], Shown(gc.panels));
        // The steering key was written at the start, so finding it alone shows that failing added
        // nothing.
        Assert.Equal([ProfileKeys.Steering], world.Profile.Entries.Select(e => e.Key));

        (world, _, gc, _) = Start<gameplay3>(0);
        // Completes in a second, fresh world, so the panel and keys of the failed attempt cannot
        // mix with these.
        gc.complete();
        Assert.Equal(1, world.Profile.GetInt("Level10"));   // parking level 0 shares the school's level 10 key
        Assert.Equal(500, world.Profile.GetInt(ProfileKeys.TotalCash));
        Assert.Equal([0], Shown(gc.panels));
    }

    [Fact]
    public void Pick_and_drop_completion_and_its_loading_panel()
    {
        var (world, host, gc, sounds) = Start<gameplay2>(4);
        gc.complete();
        Assert.Equal(1, world.Profile.GetInt("Level24"));
        Assert.Equal(500, world.Profile.GetInt(ProfileKeys.TotalCash));
        gc.engine();
        Assert.Equal(1, sounds.Count("Click"));
        gc.Next();
        Assert.True(gc.loading!.ActiveSelf);
        // This controller has a loading panel of its own, where the school's shows panels[2].
        Assert.False(gc.panels[2].ActiveSelf);
        host.RunSeconds(5.1);
        Assert.Equal(5, LevelSelection2.LevelNo);
    }
}
