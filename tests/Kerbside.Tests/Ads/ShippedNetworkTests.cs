using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.Ads;

/// <summary>Where the house-ad network puts what it shows, in the shipped menus and levels.</summary>
public class ShippedNetworkTests : FreshRunTests
{
    static readonly Vector2 Screen = new(1280, 720);

    static RectF Rect(PacedGame g, string path) => UiLayout.ScreenRect(g.World.Find(path)!, Screen)!.Value;

    static RectF Banner(PacedGame g, int slot) => Rect(g, $"AdsController/Screen/Banners/Banner{slot}");

    [Fact]
    public void The_menu_banner_moves_off_the_road_in_a_level_and_gives_way_to_the_pause_banner_while_paused()
    {
        using var g = new PacedGame(GameScenes.Mainmenu);
        Assert.Equal([0], g.Network.BannersOnScreen);
        Assert.Equal(Screen.Y, Banner(g, 0).Bottom, 1);   // the menus' bottom edge

        g.World.LoadScene(GameScenes.DrivingSchool);
        g.Run(0.5);
        Assert.Equal([0], g.Network.BannersOnScreen);
        Assert.Equal(0, Banner(g, 0).Top, 1);              // the level's top edge, over the sky

        g.StartEngine();   // the pause button comes with the driving HUD
        Assert.True(g.Level.PauseButton!.Press());
        g.Run(1.5);   // banner 1 loads
        Assert.Equal([1], g.Network.BannersOnScreen);
        Assert.Equal(0, Banner(g, 1).Top, 1);
        Assert.True(g.Level.ResumeButton!.Press());
        g.Run(0.1);
        Assert.Equal([0], g.Network.BannersOnScreen);

        // A full-screen ad covers whichever stands, and it alone comes back.
        g.Ads.ShowInterstitialAd_Admob();
        Assert.Empty(g.Network.BannersOnScreen);
        g.Close();
        Assert.Equal([0], g.Network.BannersOnScreen);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_says_the_reward_needs_the_whole_ad_over_the_garage_s_notice()
    {
        using var g = new PacedGame(GameScenes.Mainmenu);
        var garage = g.World.Find("Canvas/Garage")!;
        garage.SetActive(true);
        g.Run(0.1);
        Assert.True(g.World.Find("Canvas/Garage/Right")!.GetComponent<Button>()!.Press());
        Assert.True(g.World.Find("Canvas/Garage/WatchAd")!.GetComponent<Button>()!.Press());
        Assert.Equal("rewarded 0", g.OnScreen);
        g.Run(3);
        g.Close();

        var notice = g.World.Find($"AdsController/Screen/{HouseAdViews.EarlyCloseName}");
        Assert.NotNull(notice);
        Assert.Equal(HouseAdViews.EarlyCloseText, notice.Find("Label")!.GetComponent<Text>()!.Value);
        var notAds = g.Ads.NotAds!;
        Assert.True(notAds.ActiveInHierarchy);   // the garage's notice, under it
        Assert.Equal(Rect(g, "AdsController/Overlay/NotAds"), Rect(g, notice.Path));
        // Neither lets what lies under it show through: the garage's "Drag to look round" hint is there.
        var drag = Rect(g, "Canvas/Garage/Drag");
        Assert.True(drag.Top < Rect(g, notice.Path).Bottom && Rect(g, notice.Path).Top < drag.Bottom);
        Assert.Equal(1f, notice.GetComponent<Image>()!.Color.A);
        Assert.Equal(1f, notAds.GetComponent<Image>()!.Color.A);

        // It stays while the garage's notice does, and goes with it.
        g.Run(10);
        Assert.NotNull(g.World.Find(notice.Path));
        Assert.True(g.World.Find("Canvas/Garage/Right")!.GetComponent<Button>()!.Press());
        g.Run(0.1);
        Assert.False(notAds.ActiveInHierarchy);
        Assert.Null(g.World.Find($"AdsController/Screen/{HouseAdViews.EarlyCloseName}"));
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_or_asked_for_again_leaves_no_early_close_word()
    {
        using var g = new PacedGame(GameScenes.DrivingSchool);
        int paid = 0;
        g.Ads.ShowRewardedAd_Admob(() => paid++, null);
        g.Run(11);
        g.Close();
        Assert.Equal(1, paid);
        Assert.Null(g.World.Find($"AdsController/Screen/{HouseAdViews.EarlyCloseName}"));

        g.Run(3.5);
        g.Ads.ShowRewardedAd_Admob(() => paid++, null);
        g.Close();
        Assert.NotNull(g.World.Find($"AdsController/Screen/{HouseAdViews.EarlyCloseName}"));
        g.Ads.ShowRewardedAd_Admob(() => paid++, null);   // tried again at once: no ad loaded yet
        Assert.Null(g.World.Find($"AdsController/Screen/{HouseAdViews.EarlyCloseName}"));
        // Without a notice of the caller's under it, the word goes on its own.
        g.Run(3.5);
        g.Ads.ShowRewardedAd_Admob(() => paid++, null);
        g.Close();
        g.Run(EarlyCloseSeconds + 0.1);
        Assert.Null(g.World.Find($"AdsController/Screen/{HouseAdViews.EarlyCloseName}"));
        Assert.Equal(1, paid);
    }

    const double EarlyCloseSeconds = 4;

    // Profiles: coins, lessons passed (by index), cars owned (by garage index); what the cards may show then.
    public static TheoryData<int, int[], int[], int[], string[]> Profiles => new()
    {
        { 0, [], [], [0], ["Hatchback"] },
        { 600, [0], [3], [0, 1], ["Hatchback", "Saloon", "SUV"] },
        { 100000, [0, 1, 2], [], [0, 1, 2, 3], ["Hatchback", "Saloon", "Estate", "SUV", "Pickup", "Sports car"] },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void House_ads_show_only_the_modes_lessons_and_cars_the_player_can_open(int coins, int[] passed, int[] owned, int[] lessons, string[] cars)
    {
        using var g = new PacedGame(GameScenes.DrivingSchool, AdFill.Always, profile: p =>
        {
            p.SetInt("TotalCash", coins);
            foreach (var k in passed) p.SetInt($"Level{k}", 1);
            foreach (var k in owned) p.SetInt($"Vehicle{k}", 1);
        });
        string[] expected =
        [
            "Driving school", "Pick and drop", "Parking",
            .. lessons.Select(k => $"Lesson {k + 1}: {ShippedLevels.School.At(k)!.Title}"),
            .. cars,
        ];
        Assert.Equal(expected.Order(), g.Network.Openable.Select(a => a.Title).Order());

        // What comes on screen and in the banners keeps to them.
        var seen = new HashSet<string>();
        for (int i = 0; i < 24; i++)
        {
            g.Ads.ShowInterstitialAd_Admob();
            seen.Add(g.Network.OnScreen!.Ad.Title);
            g.Close();
            g.Run(2.05);
        }
        g.Ads.ShowBannerAd_Admob(0);
        g.Run(1.1);
        seen.Add(g.Network.BannerAd(0)!.Title);
        Assert.Subset(expected.ToHashSet(), seen);
        Assert.True(seen.Count > 3);
    }
}
