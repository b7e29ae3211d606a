/*
 * Presses the buttons of the menu's garage panel and checks the car shown, the profile, the coins,
 * the ads and the sounds. The Garage helper builds a MenuWorld, shows the panel and empties the
 * journal; tests then press a button by name and read the journal that Press returns, or the
 * panel's state as one line from Face. The shown car lives in the static VehicleSelectionN._index,
 * which outlasts a scene load, so several tests reload the menu to see when it is reset. Some
 * tests set that index directly; the panel catches up at the next press.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.ads;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Menus;

public class GarageTests : FreshRunTests
{
    /// <summary>A menu on its garage panel, past the garage's first frame.</summary>
    static MenuWorld Garage(Action<PlayerProfile>? profile = null, Action<AdsController, Ads.StandInNetwork>? ads = null)
    {
        // The test's own profile changes run after Accept is set, so they can override it. The
        // caller disposes the menu.
        var menu = new MenuWorld(p => { p.SetInt(ProfileKeys.Accept, 1); profile?.Invoke(p); }, ads: ads);
        menu.Show(Mainmenu.Slot.Garage);
        // Showing the panel leaves entries of its own; clearing them lets tests compare the
        // journal of a press from its first entry.
        menu.Journal.Clear();
        return menu;
    }

    /// <summary>
    /// Gives the first active car, or -1 when none is active, which then appears as "car -1" in
    /// Face.
    /// </summary>
    static int ShownCar(MenuWorld menu) => Array.FindIndex(menu.Garage.Vehicle, v => v.ActiveSelf);

    /// <summary>
    /// Puts price, buttons and car into one string, so that a single comparison covers the whole
    /// panel and a failure prints all of it.
    /// </summary>
    static string Face(MenuWorld menu)
    {
        var g = menu.Garage;
        return $"price {g.price!.Value}, buy {g.buyButton!.ActiveSelf}, ad {g.buyads!.ActiveSelf}, select {g.selectButton!.ActiveSelf}, car {ShownCar(menu)}";
    }

    [Fact]
    public void The_garage_starts_at_car_0_which_it_owns_and_shows_as_owned()
    {
        // A leftover index from an earlier garage, which opening a new one must overwrite.
        VehicleSelectionN._index = 3;
        using var menu = Garage();
        Assert.Equal(0, VehicleSelectionN._index);
        Assert.Same(menu.Garage, VehicleSelectionN.ins);
        Assert.Equal(1, menu.World.Profile.GetInt("Vehicle0"));
        Assert.Equal("price 0, buy False, ad False, select True, car 0", Face(menu));
        // The test sets no cash, yet the total reads 500. Tests that need an exact sum set
        // FixedMoney to 1 first.
        Assert.Equal("500", menu.Garage.totalCoins!.Value);
    }

    /// <summary>
    /// There are four cars, 0 to 3: Left from 0 goes to 3 and Right from 3 goes to 0. The other two
    /// rows are plain steps in the middle.
    /// </summary>
    [Theory]
    [InlineData("Left", 0, 3)]
    [InlineData("Right", 3, 0)]
    [InlineData("Right", 1, 2)]
    [InlineData("Left", 2, 1)]
    public void Browsing_wraps_round_at_both_ends_and_shows_the_car_with_its_price(string way, int from, int to)
    {
        using var menu = Garage();
        VehicleSelectionN._index = from;
        Assert.Equal(["sound click", "sound click", "sound switch"], menu.Press(menu.Garage, way).Where(e => e.StartsWith("sound")));
        Assert.Equal(to, VehicleSelectionN._index);
        var price = MenuWorld.Prices[to];
        // Car 0 is owned from the start, so its price reads 0 and select takes the place of buy
        // and ad.
        Assert.Equal(to == 0 ? "price 0, buy False, ad False, select True, car 0" : $"price {price}, buy True, ad True, select False, car {to}", Face(menu));
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_0_coins_owns_the_car_and_says_so()
    {
        using var menu = Garage(p => p.SetInt(ProfileKeys.FixedMoney, 1));
        // Cash equal to the price is the boundary: the purchase must go through and leave 0, not
        // be refused.
        menu.Cash = MenuWorld.Prices[2];
        VehicleSelectionN._index = 2;
        var journal = menu.Press(menu.Garage, "Buy");
        Assert.Equal(0, menu.Cash);
        Assert.Equal(1, menu.World.Profile.GetInt("Vehicle2"));
        // The notice comes before the sounds in the journal.
        Assert.Equal("show bought", journal[0]);
        Assert.Equal("price 0, buy False, ad False, select True, car 2", Face(menu));
        Assert.Equal("0", menu.Garage.totalCoins!.Value);

        menu.Press(menu.Garage, "Ok");
        Assert.False(menu.Garage.Panel[1].ActiveSelf);
    }

    [Fact]
    public void Too_few_coins_shows_the_notice_and_changes_nothing()
    {
        // One coin short: car 3 costs 2500 and the player has 2499.
        using var menu = Garage(p => { p.SetInt(ProfileKeys.FixedMoney, 1); p.SetInt(ProfileKeys.TotalCash, MenuWorld.Prices[3] - 1); });
        VehicleSelectionN._index = 3;
        // The whole profile is copied before the press and compared afterwards, so a change to any
        // key fails the test, not just one to the cash.
        var keys = menu.World.Profile.Entries.ToList();
        Assert.Equal("show too-few-coins", menu.Press(menu.Garage, "Buy")[0]);
        Assert.Equal(keys, menu.World.Profile.Entries.ToList());
        Assert.Equal("price 2500, buy True, ad True, select False, car 3", Face(menu));
    }

    [Fact]
    public void Buy_on_an_owned_car_only_refreshes_and_plays_the_sounds()
    {
        // 5000 coins would pay for the car again, so a second charge would show up in the profile
        // comparison.
        using var menu = Garage(p => { p.SetInt(ProfileKeys.FixedMoney, 1); p.SetInt("Vehicle1", 1); p.SetInt(ProfileKeys.TotalCash, 5000); });
        VehicleSelectionN._index = 1;
        var keys = menu.World.Profile.Entries.ToList();
        var journal = menu.Press(menu.Garage, "Buy");
        Assert.Equal(keys, menu.World.Profile.Entries.ToList());
        Assert.DoesNotContain(journal, e => e is "show bought" or "show too-few-coins");
        Assert.Equal(["sound click", "sound switch"], journal.Where(e => e.StartsWith("sound")));
        // The index was set without a refresh, so seeing car 1 here proves that the press redrew
        // the panel.
        Assert.Equal(1, ShownCar(menu));
    }

    [Fact]
    public void Browsing_follows_cars_not_owned_and_only_the_select_button_waits_for_ownership()
    {
        using var menu = Garage();
        menu.Press(menu.Garage, "Right");
        Assert.Equal(1, VehicleSelectionN._index);
        Assert.False(menu.Garage.selectButton!.ActiveSelf);
        // Leaving some other way keeps the car last shown.
        menu.Press(menu.Menu, "modeselection");
        Assert.Equal(1, VehicleSelectionN._index);
    }

    [Fact]
    public void Selecting_goes_on_to_the_modes_through_the_live_menu_with_an_interstitial()
    {
        // With an interstitial already loaded the press shows it at once; the test of Back has
        // none loaded and sees a request instead.
        using var menu = Garage(ads: (_, network) => network.Load(FullScreenFormat.Interstitial));
        var journal = menu.Press(menu.Garage, "SelectVehicle");
        // The filter keeps sounds and entries whose second word is a number, which are the panels:
        // "show 6" stays, "show bought" would be dropped. The new panel is shown before the old
        // one is hidden.
        Assert.Equal(["show 6", "hide 3", "sound click", "sound click", "sound switch"], journal.Where(e => e.StartsWith("sound") || e.Split(' ')[1].All(char.IsDigit)));
        Assert.Contains("ShowInterstitial 0", menu.Network.Calls);
    }

    [Fact]
    public void Back_asks_an_interstitial_and_reloads_the_menu_after_its_sounds()
    {
        using var menu = Garage();
        var journal = menu.Press(menu.Garage, "Back");
        Assert.Equal(["sound click", "sound click", "sound switch"], journal);
        Assert.Contains("RequestInterstitial 0", menu.Network.Calls);   // none was ready
        // The load happens in the next frame, which is why the journal above holds nothing but
        // sounds. The menu was the active scene before Back too, so the check on ins is the one
        // that tells a reload from no reload.
        menu.Host.Step();
        Assert.Equal(GameScenes.Mainmenu, menu.World.ActiveSceneName);
        Assert.NotSame(menu.Garage, VehicleSelectionN.ins);
    }

    [Fact]
    public void A_new_garage_starts_at_car_0_again_whatever_was_shown_before()
    {
        using var menu = Garage();
        // Left from car 0 wraps to 3. The static index keeps that value through the reload, until
        // the new garage is shown.
        menu.Press(menu.Garage, "Left");
        menu.World.LoadScene(GameScenes.Mainmenu);
        menu.Host.Step();
        Assert.Equal(3, VehicleSelectionN._index);   // the menu again, its garage not shown yet
        menu.Show(Mainmenu.Slot.Garage);
        Assert.Equal(0, VehicleSelectionN._index);
    }

    [Fact]
    public void A_new_garage_opens_on_the_car_last_taken_for_a_drive_so_drive_it_gives_that_car_again()
    {
        // Car 2 has to be owned for it to be remembered and opened again; two presses of Right
        // lead there from 0.
        using var menu = Garage(p => p.SetInt(ProfileKeys.Vehicle(2), 1));
        menu.Press(menu.Garage, "Right");
        menu.Press(menu.Garage, "Right");
        menu.Press(menu.Garage, "SelectVehicle");
        // The player drives, comes back to the menu and browses away before leaving it once more.
        menu.World.LoadScene(GameScenes.Mainmenu);
        menu.Host.Step();
        menu.Show(Mainmenu.Slot.Garage);
        Assert.Equal("price 0, buy False, ad False, select True, car 2", Face(menu));
        // Browsing to car 1 must not replace the remembered car: the next garage opens on 2 again,
        // because only SelectVehicle ran for that one.
        menu.Press(menu.Garage, "Left");
        menu.World.LoadScene(GameScenes.Mainmenu);
        menu.Host.Step();
        menu.Show(Mainmenu.Slot.Garage);
        Assert.Equal(2, VehicleSelectionN._index);
        menu.Press(menu.Garage, "SelectVehicle");
        Assert.Equal(2, VehicleSelectionN._index);
    }

    [Theory]
    [InlineData(3)]    // a car the profile does not own (sold back, or an edited file)
    [InlineData(4)]    // past the garage's last car
    [InlineData(-1)]
    public void A_remembered_car_that_cannot_be_driven_opens_the_garage_on_car_0(int remembered)
    {
        // Valid cars are 0 to 3, so 4 and -1 fall just outside at either end, while 3 is in range
        // but not owned. In each case the garage falls back to car 0.
        using var menu = Garage(p => p.SetInt(ProfileKeys.ChosenVehicle, remembered));
        Assert.Equal("price 0, buy False, ad False, select True, car 0", Face(menu));
    }

    [Fact]
    public void The_rewarded_ad_unlocks_the_car_shown_when_the_reward_arrives()
    {
        using var menu = Garage(ads: (_, network) => network.Load(FullScreenFormat.Rewarded));
        VehicleSelectionN._index = 2;
        menu.Press(menu.Garage, "Ads");
        Assert.True(menu.NotAds.ActiveSelf);
        Assert.Contains("ShowRewarded 0", menu.Network.Calls);

        // The ad was started on car 2 and the index is 3 when the reward comes, so Vehicle3 is
        // unlocked and Vehicle2 stays 0.
        menu.Press(menu.Garage, "Right");   // the player browses on while the ad plays
        menu.Network.Reward!();
        Assert.Equal(1, menu.World.Profile.GetInt("Vehicle3"));
        Assert.Equal(0, menu.World.Profile.GetInt("Vehicle2"));
        Assert.False(menu.NotAds.ActiveSelf);
        Assert.Equal("price 0, buy False, ad False, select True, car 3", Face(menu));
    }

    [Fact]
    public void Without_an_ad_the_failure_shows_the_notice_before_the_call_returns_and_browsing_hides_it()
    {
        using var menu = Garage(ads: (_, network) => network.RewardedInterstitials = 0);
        VehicleSelectionN._index = 1;
        menu.Press(menu.Garage, "Ads");
        Assert.True(menu.NotAds.ActiveSelf);
        Assert.Equal(0, menu.World.Profile.GetInt("Vehicle1"));
        menu.Press(menu.Garage, "Right");
        Assert.False(menu.NotAds.ActiveSelf);
    }

    public static TheoryData<float?, float?, float, float> Volumes => new()
    {
        // "Music" and "Sound" in the profile, the volumes of the garage's music and switch sound
        { null, null, 0f, 0f },
        { 0.25f, 1f, 0.25f, 1f },
        { 2f, -1f, 1f, 0f },   // kept to 0..1
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_garage_plays_its_music_and_switch_at_the_profile_s_volumes(float? music, float? sound, float musicVolume, float soundVolume)
    {
        using var menu = Garage(p =>
        {
            // A null row writes no key at all, which tests the default volume of 0 and not a
            // stored 0.
            if (music is float m) p.SetFloat(ProfileKeys.Music, m);
            if (sound is float s) p.SetFloat(ProfileKeys.Sound, s);
        });
        Assert.Equal((musicVolume, soundVolume), (menu.Garage.music!.Volume, menu.Garage.sound!.Volume));
        Assert.Equal(1f, menu.Menu.Click!.Volume);   // the menu's click is not the garage's
    }
}
