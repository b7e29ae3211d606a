/*
 * Plays the countdown that runs on a panel before a full-screen ad is shown, through each of the
 * six public operations that can start it. A test builds an AdsWorld, changes its settings through
 * setUp before the facade's first frame where needed, puts ads into the network's slots, and calls
 * Start, which turns a Flow into the facade call. It then advances the host's clock and reads four
 * things: the label, the panel, the time scale and the list of calls the network recorded. Ads put
 * in place before Start count as held from the beginning; those loaded later arrive in the middle
 * of the count.
 */
using Kerbside.Engine;
using Kerbside.Game.ads;

namespace Kerbside.Tests.Ads;

public class CountdownTests : FreshRunTests
{
    /// <summary>The six flows, each as its public operation starts it, with the ad it awaits on slot 0.</summary>
    public enum Flow { Interstitial, Rewarded, RewardedInterstitial, RoutedInterstitial, RoutedRewarded, RoutedRewardedInterstitial }

    /// <summary>
    /// Splits the flows by the family of facade calls behind them: true for those Start sends to an
    /// _Admob method, false for the _All ones. EndScales needs the split, since only the first
    /// family can end with the scale at 0.
    /// </summary>
    static bool PerSlot(Flow flow) => flow is Flow.Interstitial or Flow.Rewarded or Flow.RewardedInterstitial;

    /// <summary>
    /// Gives the format to load into slot 0 so that a flow finds an ad to show at its end. The last
    /// arm takes both rewarded interstitial flows, and would silently take a newly added Flow too.
    /// </summary>
    static FullScreenFormat Awaited(Flow flow) => flow switch
    {
        Flow.Interstitial or Flow.RoutedInterstitial => FullScreenFormat.Interstitial,
        Flow.Rewarded or Flow.RoutedRewarded => FullScreenFormat.Rewarded,
        _ => FullScreenFormat.RewardedInterstitial,
    };

    /// <summary>
    /// The callbacks reach only the four rewarded flows; the two interstitial operations take none,
    /// so reward and failed are dropped there. The default arm would also catch a new Flow, so give
    /// it a case of its own.
    /// </summary>
    static void Start(AdsWorld f, Flow flow, Action? reward = null, Action? failed = null)
    {
        var ads = f.Ads;
        switch (flow)
        {
            case Flow.Interstitial: ads.ShowInterstitialAd_Loading_Admob(); break;
            case Flow.Rewarded: ads.ShowRewardedAd_Loading_Admob(reward, failed); break;
            case Flow.RewardedInterstitial: ads.ShowRewardedInterstitial_Loading_Admob(reward, failed); break;
            case Flow.RoutedInterstitial: ads.ShowInterstitialAd_Loading_All(); break;
            case Flow.RoutedRewarded: ads.ShowRewardedAd_Loading_All(reward, failed); break;
            default: ads.ShowRewardedInterstitialAd_Loading_All(reward, failed); break;
        }
    }

    /// <summary>
    /// Read from the enum, so a new member joins these theories by itself; Start and Awaited must
    /// then know it.
    /// </summary>
    public static TheoryData<Flow> Flows => new(Enum.GetValues<Flow>());

    [Theory]
    [MemberData(nameof(Flows))]
    public void The_label_counts_5_to_0_at_one_second_steps_of_real_time_while_game_time_stands_still(Flow flow)
    {
        using var f = new AdsWorld();
        // Both clocks are read before the start, as the test compares them: real time has to move
        // on while game time stays where it was.
        double start = f.World.Time.RealTime, gameStart = f.World.Time.Time;
        var seen = new List<(string Label, double At)>();
        Start(f, flow);
        // The first label is read before any step, so the start itself must have written it. It
        // also gives the loop below a last entry to compare with.
        seen.Add((f.Label, 0));
        // The ad arrives early; without ShowWhenLoaded the count runs its full length anyway.
        f.Network.Load(Awaited(flow));
        // The limit of 10 s ends the loop if the panel stays up, so a stuck countdown fails an
        // assertion and does not hang the run.
        while (f.Panel.ActiveSelf && f.World.Time.RealTime - start < 10)
        {
            f.Host.Step();
            if (f.Label != seen[^1].Label) seen.Add((f.Label, f.World.Time.RealTime - start));
        }

        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen.Select(s => s.Label));
        // The index is also the expected second: "5" at 0, "4" at 1, and so on to "0" at 5. The
        // narrow tolerance rules out drift that adds up from one step to the next.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(i, seen[i].At, 1e-6);
        Assert.Equal(gameStart, f.World.Time.Time, 9);
        Assert.False(f.Panel.ActiveSelf);
        Assert.Contains(f.Network.Calls, c => c.StartsWith("Show"));   // the final step ran, at 5 s
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_countdown_of_no_seconds_ends_within_the_call_that_starts_it(int seconds)
    {
        // The flows are looped over here because the theory's data is already the number of
        // seconds; each pass therefore has to set up and clear away its own run.
        foreach (var flow in Enum.GetValues<Flow>())
        {
            using var f = new AdsWorld(setUp: (ads, _) => ads._LoadingAdStuff._CountdownTime = seconds);
            f.Network.Load(Awaited(flow));
            // Half speed is neither the paused nor the normal value, so reading 1 afterwards
            // proves that the flow wrote the scale itself.
            f.TimeScale = 0.5f;
            Start(f, flow);

            // No host step lies between the start and these checks, so the label, the panel, the
            // scale and the show were all settled inside the call. A count of -3 also shows "0",
            // not the negative number.
            Assert.Equal("0", f.Label);
            Assert.False(f.Panel.ActiveSelf);
            Assert.Equal(1f, f.TimeScale);
            Assert.Contains(f.Network.Calls, c => c.StartsWith("Show"));
            // The world has to be gone before the next run begins. The using disposes it once more
            // at the end of the pass, so AdsWorld must bear a second Dispose.
            f.Dispose();
            GameRun.StartNew();
        }
    }

    [Theory]
    [MemberData(nameof(Flows))]
    public void With_show_when_loaded_an_ad_already_there_ends_the_count_exactly_one_second_after_the_start(Flow flow)
    {
        using var f = new AdsWorld(setUp: (ads, _) => ads._LoadingAdStuff.ShowWhenLoaded = true);
        f.Network.Load(Awaited(flow));
        double start = f.World.Time.RealTime;
        Start(f, flow);
        // The panel is up although the ad is already there: the start does not look for it, and
        // the count is cut only at the first whole second.
        Assert.True(f.Panel.ActiveSelf);
        f.Host.RunUntil(() => !f.Panel.ActiveSelf, 10);

        // This also catches a RunUntil that timed out, whose result is not checked: 10 s would
        // have passed instead of 1.
        Assert.Equal(1.0, f.World.Time.RealTime - start, 1e-6);
        Assert.Equal("0", f.Label);
        Assert.Contains(f.Network.Calls, c => c.StartsWith("Show"));
    }

    /// <summary>
    /// Six flows, three scales before and two pause settings make 36 rows. Only three expect 0 at
    /// the end: the per-slot flows started at 0 with pausing on. Without pausing, the countdown
    /// runs at 1, and that is what stays.
    /// </summary>
    public static TheoryData<Flow, float, bool, float> EndScales()
    {
        var data = new TheoryData<Flow, float, bool, float>();
        foreach (var flow in Enum.GetValues<Flow>())
            foreach (var before in new[] { 0f, 0.5f, 1f })
                foreach (var pause in new[] { true, false })
                {
                    // A per-slot flow started while the game stood still leaves the scale at its countdown value.
                    float after = PerSlot(flow) && before == 0 ? (pause ? 0f : 1f) : 1f;
                    data.Add(flow, before, pause, after);
                }
        return data;
    }

    [Theory]
    [MemberData(nameof(EndScales))]
    public void The_time_scale_during_and_after_a_flow(Flow flow, float before, bool pause, float after)
    {
        using var f = new AdsWorld(setUp: (ads, _) => ads._LoadingAdStuff.PauseTimeScale = pause);
        f.TimeScale = before;
        Start(f, flow);
        // Without pausing, the flow still writes the scale: a game at 0 or 0.5 is set to 1 for the
        // count.
        Assert.Equal(pause ? 0f : 1f, f.TimeScale);
        // Half a second past the count of five. No ad was loaded, so none opens and the scale read
        // below is the countdown's own.
        f.Run(5.5);
        Assert.False(f.Panel.ActiveSelf);
        Assert.Equal(after, f.TimeScale);
    }

    /// <summary>
    /// The first count starts at 0 s and ends at 5 s, the second runs from 2.5 s to 7.5 s. Their
    /// ticks interleave on one label: at 3 s the first writes "2", at 3.5 s the second writes "4",
    /// at 4.5 s "3", at 5 s the first "0", at 5.5 s the second "2".
    /// </summary>
    [Fact]
    public void Two_flows_share_the_label_and_the_panel_and_each_sets_the_time_scale_at_its_own_end()
    {
        using var f = new AdsWorld();
        f.TimeScale = 0;
        Start(f, Flow.Interstitial);           // per slot, found the game still: ends leaving the scale at 0
        f.Run(2.5);
        Assert.Equal("3", f.Label);
        Start(f, Flow.RoutedRewarded);          // routed: ends at 1
        Assert.Equal("5", f.Label);              // whichever wrote last
        f.Run(1);
        Assert.Equal("4", f.Label);
        f.Run(1.75);                            // the first has ended at 5 s and hidden the panel
        Assert.False(f.Panel.ActiveSelf);
        Assert.Equal("0", f.Label);
        Assert.Equal(0f, f.TimeScale);
        f.Run(0.5);                             // the second counts on behind it
        Assert.Equal("2", f.Label);
        f.Run(2);
        Assert.Equal("0", f.Label);
        Assert.Equal(1f, f.TimeScale);
    }

    /// <summary>
    /// The two rewarded flows differ here. The per-slot one asks for a single ad: the rewarded one
    /// if missing, and the rewarded interstitial only once the rewarded slot is held. The routed
    /// one asks at once for each of the two that is missing.
    /// </summary>
    public static TheoryData<Flow, FullScreenFormat[], string[]> StartRequests => new()
    {
        // flow, the formats whose slot 0 holds an ad (showable or not) before the start, the requests made at the start
        { Flow.Interstitial, [], ["RequestInterstitial 0"] },
        { Flow.Interstitial, [FullScreenFormat.Interstitial], [] },
        { Flow.Rewarded, [], ["RequestRewarded 0"] },
        { Flow.Rewarded, [FullScreenFormat.Rewarded], ["RequestRewardedInterstitial 0"] },
        { Flow.Rewarded, [FullScreenFormat.Rewarded, FullScreenFormat.RewardedInterstitial], [] },
        { Flow.RewardedInterstitial, [], ["RequestRewardedInterstitial 0"] },
        { Flow.RoutedInterstitial, [], ["RequestInterstitial 0"] },
        { Flow.RoutedRewarded, [], ["RequestRewarded 0", "RequestRewardedInterstitial 0"] },
        { Flow.RoutedRewarded, [FullScreenFormat.Rewarded], ["RequestRewardedInterstitial 0"] },
        { Flow.RoutedRewardedInterstitial, [FullScreenFormat.RewardedInterstitial], [] },
    };

    [Theory]
    [MemberData(nameof(StartRequests))]
    public void A_flow_asks_at_its_start_only_for_the_ads_its_slot_does_not_hold(Flow flow, FullScreenFormat[] held, string[] requests)
    {
        using var f = new AdsWorld();
        // The ads are held but cannot be shown, which proves that holding alone stops the request.
        // Loading this way adds nothing to Calls, so the list compared below starts empty.
        foreach (var format in held) f.Network.Load(format, showable: false);
        Start(f, flow);
        Assert.Equal(requests, f.Network.Calls);
    }

    [Fact]
    public void The_per_slot_rewarded_flow_asks_for_the_stand_by_only_where_the_slot_has_an_identifier()
    {
        using var f = new AdsWorld(setUp: (_, n) => { n.RewardedIds = [""]; n.RewardedInterstitialIds = [""]; });
        Start(f, Flow.Rewarded);
        Start(f, Flow.RewardedInterstitial);
        // With the usual identifiers the same two starts record a request each, as the
        // StartRequests rows show.
        Assert.Empty(f.Network.Calls);
    }

    [Fact]
    public void A_missing_ad_runs_the_full_count_then_the_rewarded_flow_fails_at_once_and_the_interstitial_flow_asks_nothing()
    {
        using var f = new AdsWorld();
        var ran = new List<string>();
        Start(f, Flow.Interstitial);
        Start(f, Flow.Rewarded, () => ran.Add("reward"), () => ran.Add("failed"));
        Start(f, Flow.RoutedRewarded, () => ran.Add("routed reward"), () => ran.Add("routed failed"));
        // Drops the requests made at the start, so the list checked at the end holds only what the
        // ends of the counts asked for.
        f.Network.Calls.Clear();
        f.Run(4.9);
        Assert.Empty(ran);
        f.Run(0.2);

        // The three counts end together at 5 s, between the two runs of 4.9 s and 0.2 s. The
        // routed flow has called neither of its callbacks by then.
        Assert.Equal(["failed"], ran);
        Assert.Equal(["RequestRewardedInterstitial 0"], f.Network.Calls);
    }

    [Fact]
    public void A_present_ad_that_cannot_be_shown_ends_the_count_early_and_is_then_not_shown()
    {
        using var f = new AdsWorld(setUp: (ads, _) => ads._LoadingAdStuff.ShowWhenLoaded = true);
        f.Network.Load(FullScreenFormat.Interstitial, showable: false);
        Start(f, Flow.Interstitial);
        // Just past the first whole second, where the count looks for the ad; being held is enough
        // to end it.
        f.Run(1.05);
        Assert.False(f.Panel.ActiveSelf);
        // An empty list covers three things: no request at the start because the slot was held, no
        // show, and no request at the end.
        Assert.Empty(f.Network.Calls);
    }

    [Fact]
    public void Only_a_rewarded_interstitial_arriving_ends_the_rewarded_count_and_is_the_ad_shown()
    {
        using var f = new AdsWorld(setUp: (ads, _) => ads._LoadingAdStuff.ShowWhenLoaded = true);
        Action reward = () => { };
        Start(f, Flow.Rewarded, reward, null);
        f.Run(2.5);
        Assert.True(f.Panel.ActiveSelf);
        // Arrives at 2.5 s, between two ticks; the tick at 3 s finds it, well within the next
        // second of running.
        f.Network.Load(FullScreenFormat.RewardedInterstitial);
        f.Run(1);
        Assert.False(f.Panel.ActiveSelf);
        // The rewarded slot stays empty, so its ad is asked for twice, while the rewarded
        // interstitial is shown without a request of its own.
        Assert.Equal(["RequestRewarded 0", "RequestRewarded 0", "ShowRewardedInterstitial 0"], f.Network.Calls);
        // Compares references: the network must receive the caller's own delegate, not a wrapper
        // around it.
        Assert.Same(reward, f.Network.Reward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_backdrop_is_set_as_the_start_step_says_and_left_so(bool showBackground)
    {
        using var f = new AdsWorld(setUp: (ads, _) => ads._LoadingAdStuff.ShowBackground = showBackground);
        var backdrop = f.Countdown._BackGround!;
        // Starts from the opposite state, so the check after the start can pass only if the flow
        // really set the backdrop.
        backdrop.SetActive(!showBackground);
        Start(f, Flow.RoutedInterstitial);
        Assert.Equal(showBackground, backdrop.ActiveSelf);
        f.Run(5.5);
        Assert.Equal(showBackground, backdrop.ActiveSelf);
        Assert.False(backdrop.ActiveInHierarchy);   // it sits inside the panel here, so it went with it
    }

    [Fact]
    public void Without_a_configured_unit_no_countdown_starts()
    {
        using var f = new AdsWorld(setUp: (_, n) => { n.Interstitials = 0; n.RewardedUnits = 0; n.RewardedInterstitials = 0; });
        int callbacks = 0;
        Start(f, Flow.Interstitial);
        Start(f, Flow.Rewarded, () => callbacks++, () => callbacks++);
        Start(f, Flow.RewardedInterstitial, () => callbacks++, () => callbacks++);
        Assert.False(f.Panel.ActiveSelf);
        // Three starts leave exactly two lines, in this order. Neither callback runs then or in
        // the 6 s that follow, longer than a full count.
        Assert.Equal([AdsController.NoInterstitialUnitStatus, AdsController.NoRewardedUnitStatus], f.Lines);
        f.Run(6);
        Assert.Equal(0, callbacks);
        Assert.Empty(f.Network.Calls);
    }

    [Fact]
    public void The_panel_is_switched_off_on_the_facade_s_first_frame()
    {
        using var f = new AdsWorld();
        Assert.False(f.Panel.ActiveSelf);
    }
}
