using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Tests.Engine;
using Kerbside.Tests.Profile;

namespace Kerbside.Tests.Ads;

public class AdsControllerTests : FreshRunTests
{
    /// <summary>
    /// Both texts come from the facade's own constants, so the tests pin when a line is written and
    /// not how it is worded.
    /// </summary>
    const string Removed = AdsController.RemovedStatus;
    const string MaxMissing = AdsController.MaxRemovedStatus;

    // ---- creation ----------------------------------------------------------------------------

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Creation_reads_the_switch_from_the_profile_and_writes_it_as_0_when_missing(int? stored, bool removed)
    {
        // The callback runs before the world boots, so the value is there when the facade reads
        // it; null leaves the key out altogether.
        using var f = new AdsWorld(p => { if (stored is int v) p.SetInt("AdsRemoved", v); });

        // Just the value 1 means removed: a stored 2 counts as off, the same as 0 or no key.
        Assert.Equal(removed, f.Ads._adsRemoved);
        Assert.True(f.World.Profile.HasKey("AdsRemoved"));
        // A missing key becomes 0, while a value already there is left alone: 2 reads as off and
        // still stays 2 in the profile.
        Assert.Equal(stored ?? 0, f.World.Profile.GetInt("AdsRemoved"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_network_gets_the_test_mode_before_it_starts(bool testMode)
    {
        // Caught from setUp, which runs while the Boot scene is built and so before the first
        // frame.
        StandInNetwork? network = null;
        using var f = new AdsWorld(setUp: (ads, n) => { ads.TestMode = testMode; network = n; });

        // The calls of creation were cleared by the fixture; the flag the network saw at its start remains.
        Assert.Equal(testMode, network!.TestMode);
        Assert.Same(f.Ads, AdsController.Instance);
    }

    [Fact]
    public void The_first_facade_outlives_scene_loads_and_a_later_one_removes_itself_at_the_end_of_its_frame()
    {
        using var f = new AdsWorld();
        var first = f.Ads;
        AdsController? second = null;
        // The first facade's object has no parent, which is what lets it survive this load; the
        // test with a Holder shows the other case.
        f.World.LoadScene("Level");
        f.Host.Step();
        Assert.Same(first, AdsController.Instance);
        Assert.False(first.IsDestroyed);

        // A later scene with its own facade, whose profile switch has meanwhile been set.
        f.World.Profile.SetInt("AdsRemoved", 1);
        var secondRoot = f.World.CreateObject("Later");
        // No frame is stepped between this batch and the checks below, so they show what has
        // already happened by the time EndBatch returns.
        f.World.BeginBatch();
        second = AdsWorld.Build(f.World, null, debug: true, parent: secondRoot);
        f.World.EndBatch();
        var secondNetwork = (StandInNetwork)second._admobManager!;

        // Created, started and read the profile, yet still there until the frame ends.
        Assert.Equal(["Start TestMode=True"], secondNetwork.Calls);
        Assert.True(second._adsRemoved);
        Assert.False(second.IsDestroyed);
        Assert.Same(first, AdsController.Instance);

        // Finishing the frame carries out the removal; the same checks made before this step found
        // the object still alive.
        f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(secondRoot.IsDestroyed);   // only the facade's own object goes
        Assert.Same(first, AdsController.Instance);
    }

    [Fact]
    public void A_facade_under_a_parent_is_not_kept_across_loads()
    {
        // AdsWorld's constructor builds its facade without a parent, so this test starts a scene
        // of its own with the facade under Holder, which goes when scene B replaces it.
        var (world, host) = CodeScenes.Start(a: w => AdsWorld.Build(w, null, true, parent: w.CreateObject("Holder")));
        // Taken before the load, because Instance is null afterwards.
        var ads = AdsController.Instance!;
        world.LoadScene("B");
        host.Step();
        Assert.True(ads.IsDestroyed);
        Assert.Null(AdsController.Instance);
    }

    // ---- the remove-ads switch --------------------------------------------------------------------

    public static TheoryData<string, string[]> RefusedWhenRemoved => new()
    {
        { nameof(AdsController.ShowBannerAd_Admob), ["ShowBanner 0"] },
        { nameof(AdsController.ShowInterstitialAd_Admob), ["ShowInterstitial 0"] },
        { nameof(AdsController.ShowInterstitialAd_Loading_Admob), [] },
        { nameof(AdsController.ShowInterstitialAd_All), ["ShowInterstitial 0"] },
        { nameof(AdsController.ShowInterstitialAd_Loading_All), [] },
        { nameof(AdsController.ShowBannerAd_Max), [] },
        { nameof(AdsController.ShowInterstitialAd_Max), [] },
        { nameof(AdsController.ShowInterstitialAd_Loading_Max), [] },
        { nameof(AdsController.ShowBannerAd_Korvex), [] },
        { nameof(AdsController.ShowInterstitialAd_Korvex), [] },
        { nameof(AdsController.ShowInterstitialAd_Loading_Korvex), [] },
    };

    /// <summary>
    /// Runs the operation a row names. The three banner methods take a slot and are called directly
    /// with slot 0; the interstitial ones take no argument and go through World.Invoke by name, so
    /// a new row whose method has parameters needs its own case here.
    /// </summary>
    static void Ask(AdsController ads, string operation)
    {
        switch (operation)
        {
            case nameof(AdsController.ShowBannerAd_Admob): ads.ShowBannerAd_Admob(0); break;
            case nameof(AdsController.ShowBannerAd_Max): ads.ShowBannerAd_Max(0); break;
            case nameof(AdsController.ShowBannerAd_Korvex): ads.ShowBannerAd_Korvex(0); break;
            default: ads.World.Invoke(ads, operation); break;
        }
    }

    /// <summary>
    /// Each row runs twice, first with ads allowed as a control and then with the switch on. An
    /// interstitial is loaded both times, so silence in the second half cannot come from a missing
    /// ad.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedWhenRemoved))]
    public void With_ads_removed_every_banner_and_interstitial_path_only_writes_the_removal_status(string operation, string[] callsWhenAllowed)
    {
        using var allowed = new AdsWorld();
        allowed.Network.Load(FullScreenFormat.Interstitial);
        Ask(allowed.Ads, operation);
        // Compared without stepping a frame: the loading forms have made no network call by the
        // time they return, so their rows expect an empty list even when ads are allowed.
        Assert.Equal(callsWhenAllowed, allowed.Network.Calls);
        Assert.DoesNotContain(Removed, allowed.Lines);
        // Ends the first world before the new run begins. The using disposes it again when the
        // method returns, so AdsWorld.Dispose has to bear a second call.
        allowed.Dispose();
        GameRun.StartNew();

        using var removed = new AdsWorld(p => p.SetInt("AdsRemoved", 1));
        removed.Network.Load(FullScreenFormat.Interstitial);
        Ask(removed.Ads, operation);
        Assert.Empty(removed.Network.Calls);
        // The whole log is compared, so a Max row must write the removal status in place of its
        // usual missing-slot status, not in addition to it.
        Assert.Equal([Removed], removed.Lines);
        Assert.False(removed.Panel.ActiveSelf);   // no countdown either
    }

    [Fact]
    public void With_ads_removed_rewarded_ads_still_show_and_pay_and_banners_still_hide()
    {
        using var f = new AdsWorld(p => p.SetInt("AdsRemoved", 1));
        f.Network.Load(FullScreenFormat.Rewarded);
        f.Network.Load(FullScreenFormat.RewardedInterstitial);
        int paid = 0;
        f.Ads.ShowRewardedAd_Admob(() => paid++, null);
        // Reward holds the callback of the latest show alone, so it has to be fired before the
        // next show replaces it.
        f.Network.Reward!();
        f.Ads.ShowRewardedInterstitialAd_Admob(() => paid++);
        f.Network.Reward!();
        f.Ads.ShowRewardedAd_All(() => paid++, null);
        f.Network.Reward!();
        f.Ads.HideBannerAd_Admob(1);
        f.Ads.DestroyBannerAd_Admob(0);

        Assert.Equal(3, paid);
        Assert.Equal(["ShowRewarded 0", "ShowRewardedInterstitial 0", "ShowRewarded 0", "HideBanner 1", "DestroyBanner 0"], f.Network.Calls);
        Assert.DoesNotContain(Removed, f.Lines);
    }

    [Fact]
    public void RemoveAds_hides_every_banner_at_once_refuses_later_ones_and_holds_after_a_restart()
    {
        using var folder = new TempFolder();
        var profile = PlayerProfile.Open(folder.Path);
        using (var f = new AdsWorld(p => { }, setUp: (_, n) => n.Banners = 3))
        {
            // Swapped in after the facade was created on another profile. RemoveAds must therefore
            // write to the profile the world holds at the time of the call, which the check on
            // this profile below confirms.
            f.World.Profile = profile;
            f.Ads.ShowBannerAd_Admob(0);
            f.Ads.RemoveAds();
            f.Ads.ShowBannerAd_Admob(0);

            // Banners is 3, so slots 0, 1 and 2 are hidden although just slot 0 was shown. The
            // second ShowBannerAd_Admob leaves no call, and it accounts for the single status line
            // checked next.
            Assert.Equal(["ShowBanner 0", "HideBanner 0", "HideBanner 1", "HideBanner 2"], f.Network.Calls);
            Assert.Equal([Removed], f.Lines);
            Assert.Equal(1, profile.GetInt("AdsRemoved"));
        }
        // Closed before the same folder is opened again, so the value found later comes from what
        // was stored there and not from this object.
        profile.Dispose();
        GameRun.StartNew();

        using var restarted = new AdsWorld(p => { });
        restarted.World.Profile = PlayerProfile.Open(folder.Path);
        // The switch is read at creation: a facade created on the reopened profile finds it on.
        var ads = AdsWorld.Build(restarted.World, null, true, restarted.World.CreateObject("Again"));
        // Checked before any frame is stepped: the facade from the Boot scene already holds
        // Instance, so this later one would be removed at the end of the frame.
        Assert.True(ads._adsRemoved);
        restarted.World.Profile.Dispose();
    }

    // ---- the show steps --------------------------------------------------------------------------

    public static TheoryData<string, int, bool, bool, bool, string[], string> RewardedSteps => new()
    {
        // case, rewarded units, rewarded ready, rewarded interstitial configured, rewarded interstitial ready, calls, callbacks run before return
        { "rewarded ready", 1, true, true, true, ["ShowRewarded 0"], "" },
        { "stand-by ready", 1, false, true, true, ["RequestRewarded 0", "ShowRewardedInterstitial 0"], "" },
        { "stand-by not configured", 1, false, false, true, ["RequestRewardedInterstitial 0"], "failed" },
        { "neither ready", 1, false, true, false, ["RequestRewardedInterstitial 0"], "failed" },
        { "no rewarded unit", 0, true, true, true, [], "" },
    };

    /// <summary>
    /// Order of the step: no rewarded unit ends it with a status line and no callback; a ready
    /// rewarded ad is shown; a configured and ready stand-by is shown after a new rewarded ad is
    /// requested; otherwise a stand-by is requested and the failure callback runs before the method
    /// returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewardedSteps))]
    public void The_rewarded_show_step_falls_back_to_the_stand_by_then_fails_at_once(
        string _, int rewardedUnits, bool rewardedReady, bool standByConfigured, bool standByReady, string[] calls, string ranBeforeReturn)
    {
        using var f = new AdsWorld(setUp: (_, n) =>
        {
            n.RewardedUnits = rewardedUnits;
            n.RewardedInterstitials = standByConfigured ? 1 : 0;
        });
        if (rewardedReady) f.Network.Load(FullScreenFormat.Rewarded);
        // The stand-by slot is filled in every case, so the row without a configured unit proves
        // that the unit count decides, even with a showable ad in the slot.
        f.Network.Load(FullScreenFormat.RewardedInterstitial, showable: standByReady);
        var ran = new List<string>();
        Action reward = () => ran.Add("reward"), failed = () => ran.Add("failed");

        f.Ads.ShowRewardedAd_Admob(reward, failed);

        Assert.Equal(calls, f.Network.Calls);
        Assert.Equal(ranBeforeReturn, string.Join(",", ran));
        if (calls.Any(c => c.StartsWith("Show")))
        {
            // The callbacks handed on are the caller's own.
            Assert.Same(reward, f.Network.Reward);
            Assert.Same(failed, f.Network.Failed);
        }
        if (rewardedUnits == 0) Assert.Equal([AdsController.NoRewardedUnitStatus], f.Lines);
    }

    [Fact]
    public void The_one_argument_rewarded_form_has_no_failure_callback_to_call()
    {
        using var f = new AdsWorld();
        int paid = 0;
        // Nothing is loaded, so this takes the same path as the "neither ready" row, where the
        // failure callback would run; without one the call must still return normally.
        f.Ads.ShowRewardedAd_Admob(() => paid++);
        Assert.Equal(["RequestRewardedInterstitial 0"], f.Network.Calls);
        Assert.Equal(0, paid);
    }

    /// <summary>
    /// An ad that is loaded but cannot be shown now is treated like an absent one: both lead to a
    /// request. With zero units even a ready ad is neither shown nor requested.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, "ShowInterstitial 0")]
    [InlineData(1, true, false, "RequestInterstitial 0")]
    [InlineData(1, false, false, "RequestInterstitial 0")]
    [InlineData(0, true, true, "")]
    public void The_interstitial_show_step_shows_a_ready_ad_and_requests_one_otherwise(int units, bool loaded, bool showable, string call)
    {
        using var f = new AdsWorld(setUp: (_, n) => n.Interstitials = units);
        if (loaded) f.Network.Load(FullScreenFormat.Interstitial, showable: showable);
        f.Ads.ShowInterstitialAd_Admob();
        // An empty string in the row stands for no network call at all.
        Assert.Equal(call.Length > 0 ? [call] : [], f.Network.Calls);
        if (units == 0) Assert.Equal([AdsController.NoInterstitialUnitStatus], f.Lines);
    }

    [Fact]
    public void The_rewarded_interstitial_step_checks_no_units_and_fails_at_once_without_a_ready_ad()
    {
        // With zero units configured the step still requests slot 0, and below it still shows a
        // ready ad, unlike the rewarded and interstitial steps, which stop at a count of zero.
        using var f = new AdsWorld(setUp: (_, n) => n.RewardedInterstitials = 0);
        var ran = new List<string>();
        f.Ads.ShowRewardedInterstitialAd_Admob(() => ran.Add("reward"), () => ran.Add("failed"));
        Assert.Equal(["failed"], ran);
        Assert.Equal(["RequestRewardedInterstitial 0"], f.Network.Calls);

        f.Network.Load(FullScreenFormat.RewardedInterstitial);
        f.Ads.ShowRewardedInterstitialAd_Admob(() => ran.Add("reward"), () => ran.Add("failed"));
        Assert.Equal("ShowRewardedInterstitial 0", f.Network.Calls[^1]);
    }

    /// <summary>
    /// Hiding all goes by the unit count and not by what is on screen: slot 0 was never shown and
    /// slot 2 was destroyed, yet both get a hide call. With AdMob the one network in place, the
    /// _ALL form gives the same three calls.
    /// </summary>
    [Fact]
    public void Banner_operations_reach_the_network_and_hiding_all_walks_every_configured_unit_in_order()
    {
        using var f = new AdsWorld(setUp: (_, n) => n.Banners = 3);
        f.Ads.ShowBannerAd_Admob(1);
        f.Ads.HideBannerAd_Admob(1);
        f.Ads.DestroyBannerAd_Admob(2);
        f.Ads.HideAllBanners_Admob();
        f.Ads.HideAllBanners_ALL();
        Assert.Equal(["ShowBanner 1", "HideBanner 1", "DestroyBanner 2", "HideBanner 0", "HideBanner 1", "HideBanner 2",
                      "HideBanner 0", "HideBanner 1", "HideBanner 2"], f.Network.Calls);
    }

    // ---- routing by priority ------------------------------------------------------------------------

    const AdNetwork Foreign = (AdNetwork)7;

    /// <summary>
    /// "Show" is a placeholder that the test replaces with each routing's own call. A foreign entry
    /// costs one error line, but only if the walk reaches it: with AdMob ready, [Foreign, AdMob]
    /// gives one error and then the show, while [AdMob, Foreign] stops at the show with none.
    /// </summary>
    public static TheoryData<string, AdNetwork[], bool, string[], int> Routes => new()
    {
        // case, priority, slot 0 ready, network calls, error lines
        { "empty list", [], true, [], 0 },
        { "only AdMob, nothing ready", [AdNetwork.AdMob], false, [], 0 },
        { "only AdMob, ready", [AdNetwork.AdMob], true, ["Show"], 0 },
        { "a foreign entry first", [Foreign, AdNetwork.AdMob], true, ["Show"], 1 },
        { "a foreign entry after a shown ad", [AdNetwork.AdMob, Foreign], true, ["Show"], 0 },
        { "a foreign entry after nothing ready", [AdNetwork.AdMob, Foreign], false, [], 1 },
        { "two foreign entries", [Foreign, Foreign], true, [], 2 },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_routing_walks_the_priority_list_until_a_network_shows(string _, AdNetwork[] priority, bool ready, string[] shows, int errors)
    {
        // The rewarded routing appears twice: once with a rewarded ad to load and once with just
        // the stand-by format, so that its fallback is covered too.
        var routings = new (string Name, FullScreenFormat Format, Action<AdsController, Action, Action> Ask, string Show)[]
        {
            ("interstitial", FullScreenFormat.Interstitial, (a, _, _) => a.ShowInterstitialAd_All(), "ShowInterstitial 0"),
            ("rewarded", FullScreenFormat.Rewarded, (a, r, x) => a.ShowRewardedAd_All(r, x), "ShowRewarded 0"),
            ("rewarded, stand-by", FullScreenFormat.RewardedInterstitial, (a, r, x) => a.ShowRewardedAd_All(r, x), "ShowRewardedInterstitial 0"),
            ("rewarded interstitial", FullScreenFormat.RewardedInterstitial, (a, r, x) => a.ShowRewardedInterstitialAd_All(r, x), "ShowRewardedInterstitial 0"),
        };
        foreach (var routing in routings)
        {
            // The error line is written whatever the debug switch says.
            using var f = new AdsWorld(setUp: (ads, _) => ads.adPriority = priority, debug: false);
            if (ready) f.Network.Load(routing.Format);
            int callbacks = 0;
            routing.Ask(f.Ads, () => callbacks++, () => callbacks++);

            // The stand-by pass expects the show alone. ShowRewardedAd_Admob in the same state
            // also records RequestRewarded 0, so routing must not be replaced by a plain call to
            // that method.
            Assert.Equal(shows.Select(_ => routing.Show), f.Network.Calls);
            Assert.Equal(Enumerable.Repeat(AdsController.NoNetworkError, errors), f.Errors);
            // Lines holds every level, so an equal count means that nothing but the error lines
            // was written.
            Assert.Equal(errors, f.Lines.Count);
            Assert.Equal(0, callbacks);   // nothing shown: no callback, and no load asked for
            // AdsWorld finds its facade through the static Instance, so each pass closes its world
            // and begins a new run before the next one is built.
            f.Dispose();
            GameRun.StartNew();
        }
    }

    // ---- the full-screen handlers ----------------------------------------------------------------------

    [Fact]
    public void A_full_screen_ad_hides_the_banners_behind_a_black_backdrop_and_its_close_brings_them_back()
    {
        using var f = new AdsWorld();
        var black = f.Ads.BlackBackgroundImage!;

        // The facade subscribed to this event when it was enabled. It does not track which banners
        // were showing; it leaves hiding and remembering them to the network.
        f.Network.RaiseShown();
        Assert.Equal(["HideShowingBanners"], f.Network.Calls);
        Assert.True(black.ActiveSelf);

        f.Network.RaiseClosed();
        Assert.Equal(["HideShowingBanners", "ShowRememberedBanners"], f.Network.Calls);
        Assert.False(black.ActiveSelf);
    }

    /// <summary>
    /// Disabling does not take the handlers off: one subscription from the start plus one from the
    /// second enabling gives two calls for each event. The backdrop is simply set on or off, so the
    /// repeat does not change how it ends.
    /// </summary>
    [Fact]
    public void Every_enabling_subscribes_again_so_each_handler_then_runs_once_per_enabling()
    {
        using var f = new AdsWorld();
        f.Ads.Enabled = false;
        f.Ads.Enabled = true;

        f.Network.RaiseShown();
        f.Network.RaiseClosed();
        Assert.Equal(["HideShowingBanners", "HideShowingBanners", "ShowRememberedBanners", "ShowRememberedBanners"], f.Network.Calls);
        Assert.False(f.Ads.BlackBackgroundImage!.ActiveSelf);
    }

    [Fact]
    public void Without_a_network_the_handlers_and_hiding_all_banners_skip_its_part()
    {
        using var f = new AdsWorld();
        var network = f.Network;
        f.Ads._admobManager = null;
        f.Ads.BlackBackgroundImage = null;
        f.Ads.Enabled = false;
        f.Ads.Enabled = true;   // nothing to subscribe to
        f.Ads.HideAllBanners_ALL();
        network.RaiseShown();    // the earlier subscription still runs, and finds no network
        network.RaiseClosed();
        Assert.Empty(network.Calls);
        Assert.Empty(f.Errors);
    }

    // ---- the other network slots, test entries and switches ------------------------------------------------

    [Fact]
    public void The_second_slot_says_it_is_missing_and_the_third_does_nothing_and_neither_calls_back()
    {
        using var f = new AdsWorld();
        int callbacks = 0;
        Action cb = () => callbacks++;
        var ads = f.Ads;
        // Overloads are listed one by one because each is a method of its own; a new one is
        // covered only when it is added here.
        Action[] max =
        [
            () => ads.ShowBannerAd_Max(0), () => ads.HideBannerAd_Max(0), ads.HideAllBanners_Max, ads.ShowInterstitialAd_Max,
            ads.ShowInterstitialAd_Loading_Max, () => ads.ShowRewardedAd_Max(cb), () => ads.ShowRewardedAd_Max(cb, cb),
            () => ads.ShowRewardedAd_Loading_Max(cb, cb), () => ads.ShowRewardedAd_Loading_Max(0, cb, cb),
            () => ads.ShowRewardedInterstitialAd_Max(cb), () => ads.ShowRewardedInterstitialAd_Max(cb, cb),
            () => ads.ShowRewardedInterstitialAd_Max(0, cb, cb), () => ads.ShowRewardedInterstitialAd_Loading_Max(0, cb, cb),
            ads.Test_ShowReward_Max, ads.Test_ShowRewardedAd_Loading_Max, ads.Test_ShowRewardedInsterstitialAd_Max,
        ];
        foreach (var op in max) op();
        // One status line per operation, so a form that passes its work to another must not write
        // the line twice.
        Assert.Equal(Enumerable.Repeat(MaxMissing, max.Length), f.Lines);
        f.World.Log.Clear();

        Action[] silent =
        [
            ads.ShowDebugger_Max, () => ads.ShowBannerAd_Korvex(0), () => ads.HideBannerAd_Korvex(0), ads.HideAllBanners_Korvex,
            () => ads.DestroyBannerAd_Korvex(0), ads.ShowInterstitialAd_Korvex, ads.ShowInterstitialAd_Loading_Korvex,
            () => ads.ShowRewardedAd_Korvex(cb), () => ads.ShowRewardedAd_Korvex(cb, cb), () => ads.ShowRewardedAd_Loading_Korvex(cb, cb),
            ads.Test_ShowReward_Korvex, ads.Test_ShowRewardedAd_Loading_Korvex,
        ];
        foreach (var op in silent) op();
        Assert.Empty(f.Lines);
        // Counted over both lists, failure callbacks included: a caller that waits for either
        // callback from these slots hears nothing.
        Assert.Equal(0, callbacks);
        Assert.Empty(f.Network.Calls);
        // The loading forms of both slots ran above, and none of them opened the countdown panel.
        Assert.False(f.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(AdsController.Test_ShowReward_Admob), FullScreenFormat.Rewarded, AdsController.RewardStatus)]
    [InlineData(nameof(AdsController.Test_ShowRewardInter_Admob), FullScreenFormat.RewardedInterstitial, AdsController.RewardStatus)]
    [InlineData(nameof(AdsController.Test_ShowReward_All), FullScreenFormat.Rewarded, AdsController.RoutedRewardStatus)]
    [InlineData(nameof(AdsController.Test_ShowRewardedInsterstitialAd_All), FullScreenFormat.RewardedInterstitial, AdsController.RoutedRewardStatus)]
    public void A_test_entry_pays_with_a_status_line_and_hands_on_no_failure_callback(string entry, FullScreenFormat format, string status)
    {
        using var f = new AdsWorld();
        f.Network.Load(format);
        f.World.Invoke(f.Ads, entry);
        // Failed is null before any show as well, so it is the Reward call below, which needs a
        // recorded callback, that proves an ad was shown.
        Assert.Null(f.Network.Failed);
        f.Network.Reward!();
        // This is the whole log, so the entry writes its status just when the reward is paid, and
        // nothing at the time of showing.
        Assert.Equal([status], f.Lines);
    }

    /// <summary>
    /// Covers a refused interstitial, a refused banner of another slot and a paid test reward. Only
    /// status lines depend on debug mode; the routing test expects its error line with debug off.
    /// </summary>
    [Fact]
    public void Status_lines_stay_out_of_the_log_without_debug_mode()
    {
        using var f = new AdsWorld(p => p.SetInt("AdsRemoved", 1), debug: false);
        f.Ads.ShowInterstitialAd_Admob();
        f.Ads.ShowBannerAd_Max(0);
        f.Network.Load(FullScreenFormat.Rewarded);
        f.Ads.Test_ShowReward_Admob();
        f.Network.Reward!();
        Assert.Empty(f.Lines);
    }

    [Fact]
    public void The_scene_change_returns_to_the_splash()
    {
        using var f = new AdsWorld();
        // Moves to Level, index 2, first, so that the index 1 checked below, which is Splash in
        // AdsWorld's scene list, can only come from scenechange.
        f.World.LoadScene("Level");
        f.Host.Step();
        f.Ads.scenechange();
        f.Host.Step();
        Assert.Equal(1, f.World.ActiveSceneIndex);
        Assert.Same(f.Ads, AdsController.Instance);
    }
}
