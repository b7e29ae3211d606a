/*
 * Checks the house-ad network mostly from the outside, through the facade, in a world whose clock
 * moves only when a test runs it. HouseWorld writes a small content folder, builds the facade with
 * its adapter and network, and runs one frame, after which the full-screen slots are already
 * loading while banners wait to be asked for. Tests then run time forward past a latency, an
 * expiry or a watch, show and close ads, and read the network's state, the scene objects under the
 * ad screen and the log. The waits are chosen to fall just before or just after the times in
 * Units, so changing a time there means going through the waits as well.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Content;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.Ads;

/// <summary>
/// The house-ad network under the facade, on a content folder of its own whose units have short,
/// round timings: loads of 1 s (banners, app-open), 2 s (interstitial) and 3 s (rewarded), ads that
/// expire after 30 s, and a rewarded watch of 5 s. The test units load in 0.5 s.
/// </summary>
sealed class HouseWorld : IDisposable
{
    /// <summary>
    /// A template, not yet valid JSON: the constructor puts a number in place of each FILL. The
    /// test units keep a fill of 1 whatever the constructor is given, and cover only two formats,
    /// which the test-mode test relies on.
    /// </summary>
    public const string Units = """
        {
          "appOpenAfterAway": 30,
          "units": {
            "banner": { "latency": 1, "fill": FILL, "retry": 2, "units": [
              { "id": "b0", "edge": "bottom", "size": [320, 50] }, { "id": "b1", "edge": "top", "size": [300, 60] } ] },
            "interstitial": { "latency": 2, "fill": FILL, "expiry": 30, "units": ["i0"] },
            "rewarded": { "latency": 3, "fill": FILL, "expiry": 30, "watch": 5, "units": ["r0"] },
            "rewardedInterstitial": { "latency": 3, "fill": FILL, "expiry": 30, "watch": 4, "units": ["ri0"] },
            "appOpen": { "latency": 1, "fill": FILL, "expiry": 100, "units": ["a0"] }
          },
          "testUnits": {
            "interstitial": { "latency": 0.5, "fill": 1, "units": ["test-i0"] },
            "rewarded": { "latency": 0.5, "fill": 1, "watch": 5, "units": ["test-r0"] }
          }
        }
        """;

    /// <summary>
    /// A single mode leaves no choice of what an ad advertises, so the interstitial test can expect
    /// the title "Parking".
    /// </summary>
    const string HouseAds = """{ "modes": [ { "title": "Parking", "line": "Park it.", "accent": "#f2b632", "art": "parking", "car": "" } ] }""";

    readonly TempContent _content = new();

    /// <summary>
    /// The order matters: the content is written before the world is given its folder, the supply
    /// and the profile are in place before the facade is built, and the step comes last. A profile
    /// with the ads removed is thus already there when the facade first looks.
    /// </summary>
    public HouseWorld(double fill = 1, AdFill qa = AdFill.Normal, bool testMode = false, bool hideBanners = true, Action<PlayerProfile>? profile = null)
    {
        // The invariant culture writes 0.5 with a point; a culture with a decimal comma would
        // break the JSON.
        var units = Units.Replace("FILL", fill.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The key is written only to switch hiding off. Worlds with hideBanners true leave it out,
        // so they also test that hiding is the default.
        if (!hideBanners) units = units.Replace("\"appOpenAfterAway\"", "\"hideBannersDuringFullScreen\": false, \"appOpenAfterAway\"");
        _content.Write("ads/units.json", units).Write("ads/house-ads.json", HouseAds);
        World = new World(new Kerbside.Engine.SceneRegistry(["Scene"]), new ContentSceneSource(_content.Dir));
        Supply = HouseAdSupply.Into(World, qa);
        profile?.Invoke(World.Profile);
        Host = new DeterministicHost(World);
        // The facade, its screen and the adapter are created as one batch, which stays open until
        // TestMode is set.
        World.BeginBatch();
        Ads = AdsWorld.Build(World, root =>
        {
            var screen = World.CreateObject("Screen", root);
            screen.AddComponent(new Canvas { Order = 200 });
            return Adapter = World.CreateObject("Network", root).AddComponent(new AdmobManager { Screen = screen });
        });
        // Adapter is assigned inside the function given to Build, so this works only because Build
        // has run that function by the time it returns.
        Network = (HouseAdNetwork)Adapter.Network;
        // Set before the first step, so the very first loads already come from the units of the
        // chosen mode.
        Ads.TestMode = testMode;
        World.EndBatch();
        Host.Step();
    }

    public World World { get; }
    public DeterministicHost Host { get; }
    public AdsController Ads { get; }
    public HouseAdSupply Supply { get; }
    public AdmobManager Adapter { get; private set; } = null!;
    public HouseAdNetwork Network { get; }
    /// <summary>
    /// Real time, which keeps moving at a time scale of 0; loads, expiries and watches are measured
    /// against it.
    /// </summary>
    public double Now => World.Time.RealTime;
    public float TimeScale { get => World.Time.TimeScale; set => World.Time.TimeScale = value; }
    public IEnumerable<string> Lines => World.Log.Entries.Select(e => e.Text);

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until the slot holds an ad; false when it did not within the time.</summary>
    public bool RunUntilLoaded(HouseFormat format, int slot = 0, double seconds = 10) => Host.RunUntil(() => Network.Holds(format, slot), seconds);

    /// <summary>
    /// Paths are relative to the ad screen: "FullScreen/Ad" stands for "Ads/Screen/FullScreen/Ad".
    /// Null means the object is not there, which tests use to see that an ad or a banner is gone.
    /// </summary>
    public SceneObject? Find(string path) => World.Find("Ads/Screen/" + path);

    /// <summary>Presses the close button of the full-screen ad on screen, as a player would.</summary>
    public bool Close() => Find("FullScreen/Ad/Close")?.GetComponent<Button>()?.Press() == true;

    /// <summary>
    /// Lays the object out on a screen of 1280 by 720, with y growing downwards, and gives the
    /// left, top, right and bottom edges. An object without a rectangle makes Value throw, which
    /// fails the test.
    /// </summary>
    public RectF ScreenRect(SceneObject obj) => UiLayout.ScreenRect(obj, new Vector2(1280, 720))!.Value;

    /// <summary>
    /// The world goes first, since its scene source points at the folder that goes after it.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        _content.Dispose();
    }
}

/// <summary>
/// Shared with PacedGame, whose facade comes from a scene and not from HouseWorld. Both casts throw
/// if the facade runs on another adapter or network.
/// </summary>
static class HouseNetwork
{
    /// <summary>The house-ad network behind a facade's adapter.</summary>
    public static HouseAdNetwork Of(AdsController ads) => (HouseAdNetwork)((AdmobManager)ads._admobManager!).Network;
}

public class HouseNetworkTests : FreshRunTests
{
    [Fact]
    public void A_load_takes_its_latency_in_real_seconds_even_while_the_game_stands_still()
    {
        using var f = new HouseWorld();
        f.TimeScale = 0;
        double start = f.Now, gameStart = f.World.Time.Time;
        // Nobody has asked for this ad: the network starts loading its full-screen slots by
        // itself.
        Assert.True(f.Network.IsLoading(HouseFormat.Interstitial, 0));
        Assert.Null(f.Network.LoadedAd(FullScreenFormat.Interstitial, 0));

        Assert.True(f.RunUntilLoaded(HouseFormat.Interstitial));
        Assert.Equal(2, f.Now - start, 0.02);
        Assert.True(f.RunUntilLoaded(HouseFormat.Rewarded));
        // Counted from the same start as the interstitial: the slots load side by side, so the
        // rewarded ad is there at 3 s, not at 2 + 3 = 5 s.
        Assert.Equal(3, f.Now - start, 0.02);
        Assert.Contains("ads: interstitial 0 loaded (i0)", f.Lines);
        Assert.Equal(gameStart, f.World.Time.Time, 9);
    }

    /// <summary>
    /// The last two rows set the fill rate against the QA setting, and the setting wins both times:
    /// a rate of 0 with Always fills, a rate of 1 with Never does not.
    /// </summary>
    [Theory]
    [InlineData(1, AdFill.Normal, true)]
    [InlineData(0, AdFill.Normal, false)]
    [InlineData(0, AdFill.Always, true)]
    [InlineData(1, AdFill.Never, false)]
    public void A_load_may_get_no_ad_by_the_fill_rate_or_as_QA_asks(double fill, AdFill qa, bool filled)
    {
        using var f = new HouseWorld(fill, qa);
        // Just past the longest latency, 3 s, so each of the three loads has had its answer.
        f.Run(3.1);
        foreach (var format in new[] { FullScreenFormat.Interstitial, FullScreenFormat.Rewarded, FullScreenFormat.RewardedInterstitial })
            Assert.Equal(filled, f.Network.LoadedAd(format, 0) != null);
        // The interstitial's load ended at 2 s. Had it failed and begun again at once, it would
        // still be loading now.
        Assert.False(f.Network.IsLoading(HouseFormat.Interstitial, 0));
        // Says that the log line is there exactly when the load failed; both sides are true, or
        // both false.
        Assert.Equal(filled, !f.Lines.Contains("ads: interstitial 0 got no ad (i0: no fill)"));
    }

    [Fact]
    public void A_fill_rate_between_serves_some_loads_and_not_others()
    {
        using var f = new HouseWorld(fill: 0.5);
        int filled = 0, tries = 40;
        for (int i = 0; i < tries; i++)
        {
            f.Network.RequestInterstitial(0);
            f.Run(2.05);
            if (f.Network.Holds(HouseFormat.Interstitial, 0)) filled++;
            // Shows and closes a filled ad so that the slot is empty for the next round. Left in
            // place it would last 30 s and be counted again without a new load.
            if (f.Network.OnScreen == null && f.Network.LoadedAd(FullScreenFormat.Interstitial, 0) != null)
            {
                f.Network.ShowInterstitial(0);
                f.Close();
            }
        }
        // Half of 40 is 20. With independent loads the standard deviation is about 3.2, so 8 to 32
        // allows nearly four on each side, yet still rules out a rate treated as 0 or 1.
        Assert.InRange(filled, 8, 32);
    }

    [Fact]
    public void A_loaded_ad_expires_and_the_slot_loads_another()
    {
        using var f = new HouseWorld();
        Assert.True(f.RunUntilLoaded(HouseFormat.Interstitial));
        double loadedAt = f.Now;
        // The expiry is 30 s after the load: still held at 29.9 s, gone at 30.1 s.
        f.Run(29.9);
        Assert.True(f.Network.Holds(HouseFormat.Interstitial, 0));
        f.Run(0.2);
        Assert.Null(f.Network.LoadedAd(FullScreenFormat.Interstitial, 0));
        Assert.True(f.Network.IsLoading(HouseFormat.Interstitial, 0));
        Assert.Contains("ads: interstitial 0 expired; loading another", f.Lines);
        Assert.True(f.RunUntilLoaded(HouseFormat.Interstitial));
        // 30 s until the expiry plus 2 s to load the next ad; the replacement starts at the
        // expiry, without a request.
        Assert.Equal(32, f.Now - loadedAt, 0.05);
    }

    [Fact]
    public void A_rewarded_ad_pays_once_watched_to_the_end_and_its_close_restores_the_game()
    {
        using var f = new HouseWorld();
        f.RunUntilLoaded(HouseFormat.Rewarded);
        // An unusual value, so that a scale put back at the close cannot be mistaken for one
        // simply set to 1.
        f.TimeScale = 0.37f;
        var events = new List<string>();
        f.Network.FullScreenShown += () => events.Add("shown");
        f.Network.FullScreenClosed += () => events.Add("closed");
        int thread = Environment.CurrentManagedThreadId;
        int? rewardThread = null;
        int paid = 0, failed = 0;

        f.Ads.ShowRewardedAd_Admob(() => { paid++; rewardThread = Environment.CurrentManagedThreadId; }, () => failed++);
        // Nothing has stepped yet: the event is raised, and the game stopped, inside the call that
        // shows the ad.
        Assert.Equal(["shown"], events);
        Assert.Equal(0f, f.TimeScale);
        Assert.True(f.Ads.BlackBackgroundImage!.ActiveSelf);   // the facade's handler ran
        Assert.Equal("rewarded 0", HouseAdNetwork.Name(f.Network.OnScreen!.Format, f.Network.OnScreen.Index));
        Assert.Equal("Reward in 5 s", f.Find("FullScreen/Ad/Card/RewardLabel")!.GetComponent<Text>()!.Value);

        f.TimeScale = 1;          // something setting the scale meanwhile: the ad holds it still
        f.Run(4.9);
        Assert.Equal(0, paid);
        Assert.Equal(0f, f.TimeScale);
        // The remaining time is rounded up: with 0.1 s to go the label still says 1 s, so the
        // player does not see 0 before the reward is earned.
        Assert.Equal("Reward in 1 s", f.Find("FullScreen/Ad/Card/RewardLabel")!.GetComponent<Text>()!.Value);
        f.Run(0.2);
        Assert.Equal(1, paid);
        // The reward comes on the thread that runs the world, so a callback may touch scene
        // objects without passing the work on.
        Assert.Equal(thread, rewardThread);
        Assert.True(f.Network.OnScreen!.Earned);
        f.Run(2);                 // still up, and it pays once
        Assert.Equal(1, paid);

        Assert.True(f.Close());
        Assert.Equal(["shown", "closed"], events);
        // What comes back is the scale found when the ad opened, not the 1 written while it was
        // up.
        Assert.Equal(0.37f, f.TimeScale);
        Assert.False(f.Ads.BlackBackgroundImage!.ActiveSelf);
        Assert.Null(f.Find("FullScreen/Ad"));
        Assert.True(f.Network.IsLoading(HouseFormat.Rewarded, 0));   // the next one
        Assert.Equal(0, failed);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_the_end_pays_nothing_and_calls_no_callback()
    {
        using var f = new HouseWorld();
        f.RunUntilLoaded(HouseFormat.RewardedInterstitial);
        int callbacks = 0;
        f.Ads.ShowRewardedInterstitialAd_Admob(() => callbacks++, () => callbacks++);
        // Half a second short of the 4 s watch of this format. The 2 s after the close carry the
        // clock past that mark, so a reward timer outliving its ad would be noticed.
        f.Run(3.5);
        Assert.True(f.Close());
        f.Run(2);
        // Neither callback runs: the ad was shown, so closing it early does not count as a failure
        // to show.
        Assert.Equal(0, callbacks);
        Assert.Contains("ads: rewarded interstitial 0 closed before the reward", f.Lines);
    }

    [Fact]
    public void Nothing_else_full_screen_can_be_shown_while_an_ad_is_on_screen()
    {
        using var f = new HouseWorld();
        // The rewarded ad takes the longest, 3 s, so the interstitial is loaded by then too.
        f.RunUntilLoaded(HouseFormat.Rewarded);
        f.Ads.ShowInterstitialAd_Admob();
        Assert.Equal(HouseFormat.Interstitial, f.Network.OnScreen!.Format);

        var rewarded = f.Network.LoadedAd(FullScreenFormat.Rewarded, 0)!;
        // The same object is asked again after the close and then says true, so CanShowNow follows
        // the state of the screen and is not fixed at loading.
        Assert.False(rewarded.CanShowNow);
        int callbacks = 0;
        // A show declined because the screen is taken stays silent, unlike one without an ad,
        // which calls failed. A caller waiting for either callback will not hear back here.
        f.Network.ShowRewarded(0, () => callbacks++, () => callbacks++);   // declined: neither callback
        Assert.Equal(0, callbacks);
        Assert.Equal(HouseFormat.Interstitial, f.Network.OnScreen!.Format);
        f.Close();
        Assert.True(rewarded.CanShowNow);
    }

    [Fact]
    public void A_rewarded_show_without_an_ad_fails_at_once_and_loads_one_and_a_slot_out_of_range_fails_only()
    {
        using var f = new HouseWorld();
        int failed = 0;
        // There is one rewarded unit, so slot 3 does not exist; the call still reports the failure
        // instead of throwing.
        f.Network.ShowRewarded(3, null, () => failed++);
        Assert.Equal(1, failed);
        f.Network.ShowRewarded(0, null, () => failed++);   // still loading
        // failed has run before the call returned, since nothing was stepped in between.
        Assert.Equal(2, failed);
        Assert.True(f.Network.IsLoading(HouseFormat.Rewarded, 0));
        Assert.Null(f.Network.OnScreen);
    }

    [Fact]
    public void An_interstitial_is_a_screen_of_scene_objects_that_takes_the_input_and_Esc_closes()
    {
        using var f = new HouseWorld();
        f.Ads.ShowInterstitialAd_Admob();      // not loaded yet: it is asked for instead
        Assert.Null(f.Network.OnScreen);
        f.RunUntilLoaded(HouseFormat.Interstitial);
        f.Ads.ShowInterstitialAd_Admob();

        var view = f.Find("FullScreen/Ad")!;
        var modal = view.GetComponent<ModalLayer>()!;
        Assert.Same(modal, ModalLayer.Active(f.World));
        // Esc and the close button are one and the same button, so both ways out take the same
        // closing path.
        Assert.Same(view.Find("Close")!.GetComponent<Button>(), modal.EscapeButton);
        Assert.Equal("Parking", view.Find("Card/Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Ad", view.Find("Badge/Label")!.GetComponent<Text>()!.Value);
        Assert.Equal(new RectF(0, 0, 1280, 720), f.ScreenRect(view));
        // The rest of the game's interface gets no input while the ad is up.
        Assert.True(ModalLayer.Blocks(f.World, f.Ads.NotAds!));

        Assert.True(modal.EscapeButton!.Press());
        Assert.Null(ModalLayer.Active(f.World));
        Assert.Contains("ads: interstitial 0 closed", f.Lines);
    }

    [Fact]
    public void Test_mode_serves_the_test_units_and_marks_their_ads()
    {
        using var f = new HouseWorld(testMode: true);
        Assert.Equal("test-r0", f.Network.RewardedUnitId(0));
        Assert.Equal("", f.Network.RewardedInterstitialUnitId(0));   // the test units have none
        Assert.Equal(0, f.Network.BannerUnitCount);
        // 0.6 s is enough for the test unit's 0.5 s and too short for the live unit's 2 s, so a
        // loaded ad can only be a test one.
        Assert.True(f.RunUntilLoaded(HouseFormat.Interstitial, seconds: 0.6));
        f.Ads.ShowInterstitialAd_Admob();
        Assert.Equal("Test ad", f.Find("FullScreen/Ad/Badge/Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_banner_appears_at_its_edge_once_loaded_and_hides_shows_and_goes_as_asked()
    {
        using var f = new HouseWorld();
        f.Ads.ShowBannerAd_Admob(0);
        f.Ads.ShowBannerAd_Admob(1);
        f.Ads.ShowBannerAd_Admob(1);   // asked twice: still one banner
        // Banners are loaded on request and put up when the load is done, so asking shows nothing
        // yet.
        Assert.Empty(f.Network.BannersOnScreen);
        f.Run(1.05);
        Assert.Equal([0, 1], f.Network.BannersOnScreen);
        var bottom = f.Find("Banners/Banner0")!;
        // Centred at the bottom edge: (1280 - 320) / 2 = 480 from the left and 720 - 50 = 670 from
        // the top. The other, 300 by 60 at the top, starts at (1280 - 300) / 2 = 490.
        Assert.Equal(new RectF(480, 670, 800, 720), f.ScreenRect(bottom));
        Assert.Equal(new RectF(490, 0, 790, 60), f.ScreenRect(f.Find("Banners/Banner1")!));
        Assert.Single(f.Find("Banners")!.Children, c => c.Name == "Banner1");

        f.Ads.HideBannerAd_Admob(0);
        Assert.Equal([1], f.Network.BannersOnScreen);
        f.Ads.ShowBannerAd_Admob(0);   // loaded already: back at once
        // Hiding keeps the loaded banner, so showing it again needs no time. Destroying it below
        // throws the load away, and the next show waits the full second again.
        Assert.Equal([0, 1], f.Network.BannersOnScreen);

        f.Ads.DestroyBannerAd_Admob(0);
        Assert.Null(f.Find("Banners/Banner0"));
        f.Ads.ShowBannerAd_Admob(0);   // asked for anew
        Assert.Equal([1], f.Network.BannersOnScreen);
        f.Run(1.05);
        Assert.Equal([0, 1], f.Network.BannersOnScreen);
    }

    [Fact]
    public void Removing_the_ads_takes_the_banners_down_at_once_and_keeps_them_down()
    {
        using var f = new HouseWorld();
        f.Ads.ShowBannerAd_Admob(0);
        f.Ads.ShowBannerAd_Admob(1);
        f.Run(1.05);
        f.Ads.RemoveAds();
        Assert.Empty(f.Network.BannersOnScreen);
        f.Ads.ShowBannerAd_Admob(0);
        // Twice the banner's latency, so a load begun in spite of the removal would have put it up
        // by now.
        f.Run(2);
        Assert.Empty(f.Network.BannersOnScreen);
    }

    [Fact]
    public void A_wanted_banner_that_got_no_ad_is_asked_for_again_after_its_retry_time()
    {
        using var f = new HouseWorld(qa: AdFill.Never);
        f.Ads.ShowBannerAd_Admob(0);
        f.Run(1.05);
        Assert.Contains("ads: banner 0 got no ad (b0: no fill)", f.Lines);
        // Changed after the first load has failed, so only a new request can bring the banner.
        f.Supply.Fill = AdFill.Always;
        f.Run(1.9);
        Assert.Empty(f.Network.BannersOnScreen);
        // On the test's clock the load fails at 1 s, the retry starts at 3 s and the banner is up
        // at 4 s. The check before this was at 2.95 s, the next is at 4.15 s.
        f.Run(1.2);      // 2 s of retry, then 1 s of load
        Assert.Equal([0], f.Network.BannersOnScreen);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Under_a_full_screen_ad_exactly_the_banners_that_were_showing_hide_and_come_back(bool hideBanners, bool subscribedTwice)
    {
        using var f = new HouseWorld(hideBanners: hideBanners);
        if (subscribedTwice)
        {
            // Each handler then runs twice; the second run finds nothing left to hide or show again.
            f.Ads.Enabled = false;
            f.Ads.Enabled = true;
        }
        f.Ads.ShowBannerAd_Admob(0);
        f.Ads.ShowBannerAd_Admob(1);
        f.RunUntilLoaded(HouseFormat.Interstitial);
        // Hidden by the caller before the ad opens, so it must stay hidden after the close; only
        // banner 0 was showing and may return.
        f.Ads.HideBannerAd_Admob(1);

        f.Ads.ShowInterstitialAd_Admob();
        Assert.Equal(hideBanners ? Array.Empty<int>() : [0], f.Network.BannersOnScreen);
        f.Close();
        Assert.Equal([0], f.Network.BannersOnScreen);
    }

    /// <summary>
    /// The time away that brings the ad is 30 s in Units: 31 s is enough, 10 s is not, and with the
    /// ads removed even 31 s brings nothing.
    /// </summary>
    [Theory]
    [InlineData(31, false, true)]
    [InlineData(10, false, false)]
    [InlineData(31, true, false)]
    public void Coming_back_after_a_while_brings_an_app_open_ad_but_never_with_ads_removed(double away, bool removed, bool shown)
    {
        using var f = new HouseWorld(profile: p => p.SetInt("AdsRemoved", removed ? 1 : 0));
        var focus = AppFocus.Of(f.World);
        // Lets the app-open ad load, which takes 1 s. It lasts 100 s, so it does not expire during
        // the time away.
        f.Run(1.1);
        focus.Set(false);
        f.Run(away);
        focus.Set(true);
        // No step follows the return of the focus, so the ad must open inside that call.
        Assert.Equal(shown, f.Network.OnScreen is { Format: HouseFormat.AppOpen });
        if (shown)
        {
            Assert.Equal(0f, f.TimeScale);
            f.Close();
            Assert.Equal(1f, f.TimeScale);
        }
    }

    [Fact]
    public void No_app_open_ad_covers_another_ad()
    {
        using var f = new HouseWorld();
        f.RunUntilLoaded(HouseFormat.Interstitial);
        f.Ads.ShowInterstitialAd_Admob();
        var focus = AppFocus.Of(f.World);
        focus.Set(false);
        // Longer than the 30 s that would bring an app-open ad, and that ad is loaded; only the
        // interstitial on screen holds it back.
        f.Run(40);
        focus.Set(true);
        Assert.Equal(HouseFormat.Interstitial, f.Network.OnScreen!.Format);
    }

    [Fact]
    public void A_faulty_units_file_is_named_once_and_the_network_serves_nothing()
    {
        using var content = new TempContent();
        // Three bad fields and a missing testUnits object. Each is expected in the log, so reading
        // goes on past the first fault, and any of them stops the whole supply.
        content.Write("ads/units.json", """{ "units": { "interstitial": { "latency": -1, "fill": 2, "units": [""] } } }""")
               .Write("ads/house-ads.json", """{ "modes": [] }""");
        using var world = new World(new Kerbside.Engine.SceneRegistry(["Scene"]), new ContentSceneSource(content.Dir));
        HouseAdSupply.Into(world);
        var network = world.CreateObject("Network").AddComponent(new AdmobManager { Screen = world.CreateObject("Screen") });
        // There is no facade or host here to run the adapter's first frame, so it is started by
        // hand.
        network.Start();

        var errors = world.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Contains("ads: ads/units.json: units.interstitial.latency: expected a number from 0 to 600; no ads are served", errors);
        Assert.Contains("ads: ads/units.json: units.interstitial.fill: expected a number from 0 to 1; no ads are served", errors);
        Assert.Contains("ads: ads/units.json: units.interstitial.units[0]: expected a unit identifier in quotes; no ads are served", errors);
        Assert.Contains("ads: ads/units.json: testUnits: expected an object of the formats banner, interstitial, rewarded, rewardedInterstitial, appOpen; no ads are served", errors);
        Assert.Equal(0, network.InterstitialUnitCount);
        // These two have no assertion: they only have to return without throwing, with no units
        // and null callbacks.
        network.ShowRewarded(0, null, null);
        network.ShowBanner(0);
    }
}
