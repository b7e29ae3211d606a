/*
 * Checks the level lists of the three modes: which slots the profile's completed-level keys
 * unlock, and what happens between choosing a level and its scene opening. The unlock pass runs
 * when a list is first shown, so tests prepare the profile in the MenuWorld constructor and then
 * call Shown. SelectLevel stores the level in a static that belongs to the mode and schedules
 * Next_Scene 5 s of game time ahead; later tests stop, repeat, overtake or abandon that wait.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Menus;

public class LevelListTests : FreshRunTests
{
    /// <summary>
    /// Slots whose button can be pressed. Unlocked below reads the lock picture instead, so the
    /// tests can see that the two agree.
    /// </summary>
    static int[] Open(LevelList list) =>
        list.LevelButton.Select((b, i) => (b, i)).Where(x => x.b.GetComponent<Button>()!.Interactable).Select(x => x.i).ToArray();

    /// <summary>
    /// The lock is the button's first child; a slot counts as unlocked when that child is hidden.
    /// </summary>
    static int[] Unlocked(LevelList list) =>
        list.LevelButton.Select((b, i) => (b, i)).Where(x => !x.b.FirstChild!.ActiveSelf).Select(x => x.i).ToArray();

    static LevelList Shown(MenuWorld menu, int slot)
    {
        menu.Show(slot);
        return menu.Panel(slot).GetComponent<LevelList>()!;
    }

    public static TheoryData<string[], int[]> Completed => new()
    {
        // completed-level keys of the profile (as "key=value"), the parking slots open after the pass
        { [], [] },
        { ["Level12=1"], [2] },           // parking level 2 done: slot 2, the button of level 3, opens
        { ["Level13=2", "Level10=0"], [] },   // only a 1 counts
        { ["Level10=1", "Level11=1", "Level13=1"], [0, 1, 3] },
    };

    [Theory]
    [MemberData(nameof(Completed))]
    public void A_slot_opens_and_loses_its_lock_once_its_own_level_is_completed(string[] keys, int[] open)
    {
        using var menu = new MenuWorld(p =>
        {
            foreach (var k in keys) p.SetInt(k.Split('=')[0], int.Parse(k.Split('=')[1]));
        });
        var parking = Shown(menu, Mainmenu.Slot.ParkingLevels);
        Assert.Equal(open, Open(parking));
        Assert.Equal(open, Unlocked(parking));
    }

    /// <summary>
    /// Driving-school keys are "Level" and the number with no mode digit, so "Level10" is both
    /// school level 10 and parking level 0.
    /// </summary>
    public static TheoryData<string, int> KeysOfOtherModes => new()
    {
        // the completed level's key, the driving-school slot it opens too
        { "Level10", 10 },   // parking level 0
        { "Level20", 20 },   // pick-and-drop level 0
        { "Level14", 14 },   // parking level 4
    };

    [Theory]
    [MemberData(nameof(KeysOfOtherModes))]
    public void Keys_are_plain_concatenations_so_a_level_of_another_mode_opens_a_driving_school_slot(string key, int slot)
    {
        // 21 slots give indexes 0 to 20, just enough for slot 20 to exist.
        using var menu = new MenuWorld(p => p.SetInt(key, 1), schoolSlots: 21);
        Assert.Equal([slot], Unlocked(Shown(menu, Mainmenu.Slot.SchoolLevels)));
    }

    [Fact]
    public void And_the_reverse_driving_school_level_10_opens_parking_slot_0_while_parking_and_pick_and_drop_never_meet()
    {
        // The school key for 10 is "Level10", which parking reads as its level 0. Pick-and-drop
        // level 3 is "Level23"; parking keys begin with "Level1", so the two cannot coincide.
        using var menu = new MenuWorld(p => { p.SetInt(GameMode.DrivingSchool.LevelKey(10), 1); p.SetInt(GameMode.PickDrop.LevelKey(3), 1); });
        Assert.Equal([0], Open(Shown(menu, Mainmenu.Slot.ParkingLevels)));
        Assert.Equal([3], Open(Shown(menu, Mainmenu.Slot.PickDropLevels)));
    }

    [Fact]
    public void The_unlock_pass_only_ever_opens_and_runs_when_the_list_is_first_shown()
    {
        using var menu = new MenuWorld(p => p.SetInt("Level20", 1));
        var pick = menu.PickDrop;
        pick.LevelButton[3].GetComponent<Button>()!.Interactable = true;   // open in the scene
        // Time scale 0 serves as a marker: the pass sets it to 1, so as long as it stays 0 the
        // pass has not run.
        menu.World.Time.TimeScale = 0;
        menu.Host.Step();
        Assert.Equal(0, menu.World.Time.TimeScale);   // the panel is hidden: nothing ran yet

        menu.Show(Mainmenu.Slot.PickDropLevels);
        // Slot 0 comes from the key "Level20". Slot 3 has no key, yet it stays open because the
        // pass does not close what the scene left open.
        Assert.Equal([0, 3], Open(pick));
        Assert.Equal(1, menu.World.Time.TimeScale);
    }

    [Fact]
    public void Choosing_a_level_at_time_scale_0_clicks_stores_it_shows_the_notice_asks_an_ad_and_opens_the_mode_5_s_later()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        var list = Shown(menu, Mainmenu.Slot.ParkingLevels);
        menu.Network.Load(Kerbside.Game.ads.FullScreenFormat.Interstitial);
        menu.World.Time.TimeScale = 0;   // left paused by a level

        Assert.Equal(["sound click", "show loading"], menu.Press(list, "SelectLevel", 3));
        // The choice must start time again, since the 5 s wait runs on game time and would never
        // end at scale 0.
        Assert.Equal(1, menu.World.Time.TimeScale);
        Assert.Equal(3, LevelSelection1.LevelNo);
        // Each mode has its own static level number; choosing in parking leaves the other two at
        // 0.
        Assert.Equal((0, 0), (LevelSelection.LevelNo, LevelSelection2.LevelNo));
        Assert.Contains("ShowInterstitial 0", menu.Network.Calls);

        // The two runs bracket the delay: still the menu at 4.9 s, the mode at 5.1 s.
        menu.Host.RunSeconds(4.9);
        Assert.Equal(GameScenes.Mainmenu, menu.World.ActiveSceneName);
        menu.Host.RunSeconds(0.2);
        Assert.Equal(GameScenes.Parking, menu.World.ActiveSceneName);
    }

    [Fact]
    public void The_wait_counts_game_time_so_it_stands_still_while_an_ad_holds_the_game()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        var list = Shown(menu, Mainmenu.Slot.SchoolLevels);
        menu.Press(list, "SelectLevel", 4);
        menu.World.Time.TimeScale = 0;
        // 20 s of real frames at scale 0 use up none of the wait, so the full 5 s are still due
        // afterwards.
        menu.Host.RunSeconds(20);
        Assert.Equal(GameScenes.Mainmenu, menu.World.ActiveSceneName);
        menu.World.Time.TimeScale = 1;
        menu.Host.RunSeconds(5.1);
        Assert.Equal(GameScenes.DrivingSchool, menu.World.ActiveSceneName);
        Assert.Equal(4, LevelSelection.LevelNo);
    }

    [Fact]
    public void Choosing_again_during_the_wait_keeps_the_latest_level_and_the_mode_opens_once()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        var list = Shown(menu, Mainmenu.Slot.PickDropLevels);
        int loads = 0;
        menu.World.SceneLoaded += _ => loads++;
        menu.Press(list, "SelectLevel", 1);
        menu.Host.RunSeconds(2);
        menu.Press(list, "SelectLevel", 2);
        // The first call is due at 5 s and the second at 7 s. At 5.1 s the scene has loaded once,
        // with the level from the second choice.
        menu.Host.RunSeconds(3.1);   // the first call's time: it loads, and cancels the second
        Assert.Equal((GameScenes.PickDrop, 2, 1), (menu.World.ActiveSceneName, LevelSelection2.LevelNo, loads));
        // This runs to 8.1 s, past the 7 s at which the second call would have loaded the mode
        // again.
        menu.Host.RunSeconds(3);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Opening_the_mode_at_once_cancels_the_pending_call()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        var list = Shown(menu, Mainmenu.Slot.SchoolLevels);
        menu.Press(list, "SelectLevel", 0);
        Assert.True(list.IsScheduled("Next_Scene"));
        menu.Press(list, "Next_Scene");
        Assert.False(list.IsScheduled("Next_Scene"));
        // The load is only requested here; it takes place in a later frame, which this test does
        // not run.
        Assert.True(menu.World.IsLoadPending);
    }

    [Fact]
    public void Back_during_the_wait_goes_to_the_vehicle_selection_keeps_the_level_and_the_mode_never_opens()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        var list = Shown(menu, Mainmenu.Slot.ParkingLevels);
        menu.Press(list, "SelectLevel", 2);
        menu.Host.RunSeconds(1);
        Assert.Empty(menu.Press(list, "Back"));   // no click, no ad
        menu.Host.Step();
        Assert.Equal(GameScenes.Vehicalselection, menu.World.ActiveSceneName);
        // 7 s have passed since the choice, more than the 5 s wait, so a call that had survived
        // the scene change would have opened parking by now.
        menu.Host.RunSeconds(6);
        Assert.Equal(GameScenes.Vehicalselection, menu.World.ActiveSceneName);
        Assert.Equal(2, LevelSelection1.LevelNo);
    }
}
