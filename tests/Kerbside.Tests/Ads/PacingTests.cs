/*
 * Tests the rules that hold back full-screen ads in the shipped game: none before the first drive,
 * a pause after the last one closed, and a short wait under a fresh result. PacedGame copies the
 * shipped content to a folder of its own, makes each load fill, loads a scene and runs until the
 * slots are full, so a missing ad can be blamed on pacing. Tests then press the scene's own
 * buttons, ask for ads through the facade and read what is on screen and the reason in the log.
 * The last theory damages the pacing settings and checks which values are used instead.
 */
using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.ads;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Content;
using Kerbside.Tests.Content;

namespace Kerbside.Tests.Ads;

/// <summary>
/// The shipped game's scenes and units, with every load filling, so what the network serves is
/// decided by its pacing alone; the world starts in <paramref name="scene"/>.
/// </summary>
sealed class PacedGame : IDisposable
{
    readonly TempContent _content = new();

    /// <summary>
    /// The copy is complete before the world is created, and the profile is changed before the
    /// scene loads, so the scene meets both in their final state.
    /// </summary>
    public PacedGame(string scene, AdFill fill = AdFill.Normal, Func<string, string>? units = null, Action<PlayerProfile>? profile = null)
    {
        foreach (var file in Directory.EnumerateFiles(RepoContent.Dir, "*.json", SearchOption.AllDirectories))
            _content.Write(Path.GetRelativePath(RepoContent.Dir, file), File.ReadAllText(file));
        var path = Path.Combine(_content.Dir, "ads", "units.json");
        // Replaces each written fill rate with 1. The caller's own change to the text comes after
        // this, so it has the last word.
        var text = Regex.Replace(File.ReadAllText(path), "\"fill\": [0-9.]+", "\"fill\": 1");
        File.WriteAllText(path, units?.Invoke(text) ?? text);
        World = new World(GameScenes.Registry, new ContentSceneSource(_content.Dir));
        HouseAdSupply.Into(World, fill);
        profile?.Invoke(World.Profile);
        Host = new DeterministicHost(World);
        World.LoadScene(scene);
        Run(4);   // every full-screen slot has loaded
    }

    public World World { get; }
    public DeterministicHost Host { get; }
    /// <summary>
    /// Read anew on each use from the static instance that the loaded scene provides; it is null
    /// before such a scene is there.
    /// </summary>
    public AdsController Ads => AdsController.Instance!;
    public HouseAdNetwork Network => HouseNetwork.Of(Ads);
    public double Now => World.Time.RealTime;
    public LevelController Level => LevelController.Of(World)!;

    /// <summary>The full-screen ad on screen, by its format and slot; null when none.</summary>
    public string? OnScreen => Network.OnScreen is { } s ? HouseAdNetwork.Name(s.Format, s.Index) : null;

    public IEnumerable<string> Lines => World.Log.Entries.Select(e => e.Text);

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>
    /// Presses the scene's real engine button, which is what the pacing takes as the first drive,
    /// then runs a moment for it to be noticed.
    /// </summary>
    public void StartEngine()
    {
        Assert.True(Level.EngineButton!.GetComponent<Button>()!.Press());
        Run(0.1);
    }

    /// <summary>
    /// Fails the test when no ad is up, unlike HouseWorld's Close, which returns false. The path
    /// differs because here the facade is the scene's own AdsController object.
    /// </summary>
    public void Close()
    {
        Assert.True(World.Find("AdsController/Screen/FullScreen/Ad/Close")!.GetComponent<Button>()!.Press());
        Run(0.05);
    }

    public void Dispose()
    {
        World.Dispose();
        _content.Dispose();
    }
}

public class PacingTests : FreshRunTests
{
    [Fact]
    public void No_interstitial_comes_before_the_first_drive_nor_within_three_minutes_of_the_last_full_screen_ad()
    {
        using var g = new PacedGame(GameScenes.DrivingSchool);
        g.Ads.ShowInterstitialAd_Admob();
        g.Run(1);
        Assert.Null(g.OnScreen);
        Assert.Contains("ads: interstitial 0 not served: no full-screen ad before the player's first drive", g.Lines);

        g.StartEngine();
        Assert.Contains("ads: the player's first drive of the session; full-screen ads may follow", g.Lines);
        g.Ads.ShowInterstitialAd_Admob();
        // The first ad after the first drive comes at once: with no earlier ad there is no spacing
        // to keep.
        Assert.Equal("interstitial 0", g.OnScreen);
        g.Run(20);   // an ad left open holds the clock: the spacing counts from its close
        g.Close();
        double closed = g.Now;

        // The waits add up: the second request comes about 175 s after the close, still short of
        // 180.
        foreach (var wait in new[] { 5.0, 170 })
        {
            g.Run(wait);
            g.Ads.ShowInterstitialAd_Admob();
            g.Run(0.1);
            Assert.Null(g.OnScreen);
        }
        Assert.Contains(g.Lines, l => l.StartsWith("ads: interstitial 0 not served: the last full-screen ad closed ", StringComparison.Ordinal)
                                      && l.EndsWith(" s ago, and 180 s must pass", StringComparison.Ordinal));
        // closed was read 0.05 s after the button was pressed, so this lands just past the 180 s.
        g.Run(closed + 180 - g.Now);
        g.Ads.ShowInterstitialAd_Admob();
        Assert.Equal("interstitial 0", g.OnScreen);
    }

    [Fact]
    public void The_app_open_ad_keeps_to_the_same_cap_as_the_interstitial()
    {
        using var g = new PacedGame(GameScenes.DrivingSchool);
        void AwayAndBack()
        {
            AppFocus.Of(g.World).Set(false);
            // Long enough away to bring an app-open ad, as the second trip proves, so the empty
            // screen after the first trip is due to the pacing.
            g.Run(31);
            AppFocus.Of(g.World).Set(true);
            g.Run(0.05);
        }

        AwayAndBack();
        Assert.Null(g.OnScreen);
        Assert.Contains("ads: app-open 0 not served: no full-screen ad before the player's first drive", g.Lines);
        g.StartEngine();
        AwayAndBack();
        Assert.Equal("app-open 0", g.OnScreen);
        g.Close();
        AwayAndBack();
        Assert.Null(g.OnScreen);
        // The close came just before the 31 s away, so the reported time begins with 31; the
        // digits after it are left open.
        Assert.Contains(g.Lines, l => l.StartsWith("ads: app-open 0 not served: the last full-screen ad closed 31", StringComparison.Ordinal));
    }

    [Fact]
    public void A_rewarded_ad_is_the_player_s_own_ask_never_held_back_but_it_counts_as_the_last_full_screen_ad()
    {
        using var g = new PacedGame(GameScenes.DrivingSchool);
        int paid = 0, failed = 0;
        // Before any drive, and at once after another: the player asked for it.
        g.Ads.ShowRewardedAd_Admob(() => paid++, () => failed++);
        Assert.Equal("rewarded 0", g.OnScreen);
        // Long enough to watch the ad to its end, so the first one pays. The second is closed at
        // once below and changes neither count.
        g.Run(11);
        g.Close();
        Assert.Equal((1, 0), (paid, failed));
        g.Run(3.5);   // loaded again
        g.Ads.ShowRewardedAd_Admob(() => paid++, () => failed++);
        Assert.Equal("rewarded 0", g.OnScreen);
        g.Close();

        g.StartEngine();
        g.Ads.ShowInterstitialAd_Admob();
        g.Run(0.1);
        // The first drive is done, so what holds the interstitial back is the rewarded ad closed a
        // moment before.
        Assert.Null(g.OnScreen);
        Assert.Equal(0, failed);
    }

    [Fact]
    public void An_interstitial_asked_for_under_a_fresh_result_waits_until_the_result_has_been_on_screen_three_seconds()
    {
        using var g = new PacedGame(GameScenes.DrivingSchool);
        g.StartEngine();
        g.Run(2);
        ((gameplay)g.Level).COMPLETE();
        // Taken as the result comes up, since the three seconds count from there and not from the
        // request, which comes a second later and is held for the remaining two.
        double shown = g.Now;
        // The complete panel's interstitial is asked for one second in, and held.
        g.Run(2.8);
        Assert.Null(g.OnScreen);
        // Held is not refused: the request stays with the network and is shown when its time
        // comes, without being asked for again.
        Assert.Equal((HouseFormat.Interstitial, 0), g.Network.Held);
        Assert.Contains(g.Lines, l => l.StartsWith("ads: interstitial 0 held for ", StringComparison.Ordinal));
        g.Run(shown + 3.05 - g.Now);
        Assert.Equal("interstitial 0", g.OnScreen);
        Assert.Null(g.Network.Held);
        Assert.True(g.World.Find("Canvas/Complete")!.ActiveSelf);
    }

    [Fact]
    public void Under_QA_s_always_fill_nothing_is_paced_every_request_fills_and_shows_at_once()
    {
        // Always switches the pacing off as well as filling each load. The loop asks before any
        // drive and within seconds of the last close, which would break two rules otherwise.
        using var g = new PacedGame(GameScenes.DrivingSchool, AdFill.Always);
        for (int i = 0; i < 3; i++)
        {
            g.Ads.ShowInterstitialAd_Admob();
            Assert.Equal("interstitial 0", g.OnScreen);
            g.Close();
            g.Run(0.6);   // the shipped live unit loads in two seconds
            // Together with the 0.6 s above and the moment in Close, this passes the two seconds
            // of the load, so the next round finds an ad.
            g.Run(1.5);
        }
        g.StartEngine();
        g.Run(2);
        ((gameplay)g.Level).COMPLETE();
        g.Run(1.05);   // the complete panel's interstitial, one second in, is not held either
        Assert.Equal("interstitial 0", g.OnScreen);
        Assert.DoesNotContain(g.Lines, l => l.Contains("not served") || l.Contains(" held for "));
    }

    /// <summary>
    /// Each row gives the damaged text, the one fault expected and the pacing read from it. Good
    /// fields mostly differ from the defaults, so it shows that they survive. With the misspelt
    /// key, between counts as absent and takes 180, with no second fault for it.
    /// </summary>
    public static TheoryData<string, string, AdPacing> DamagedPacing => new()
    {
        { "\"pacing\": { \"firstDrive\": true, \"between\": -5, \"afterResult\": 3 }",
          "pacing.between: expected a number of real seconds from 0 to 86400; 180 is used", new AdPacing(true, 180, 3) },
        { "\"pacing\": { \"firstDrive\": \"yes\", \"between\": 60, \"afterResult\": 1 }",
          "pacing.firstDrive: expected true or false; true is used", new AdPacing(true, 60, 1) },
        { "\"pacing\": { \"firstDrive\": false, \"between\": 60, \"afterResult\": \"3 s\" }",
          "pacing.afterResult: expected a number of real seconds from 0 to 600; 3 is used", new AdPacing(false, 60, 3) },
        { "\"pacing\": { \"firstDrive\": false, \"betwen\": 60 }",
          "pacing.betwen: unknown key (known: firstDrive, between, afterResult)", new AdPacing(false, 180, 3) },
        { "\"pacing\": 180",
          "pacing: expected an object of firstDrive, between, afterResult; the defaults are used (firstDrive true, between 180, afterResult 3)", AdPacing.Default },
    };

    [Theory]
    [MemberData(nameof(DamagedPacing))]
    public void A_damaged_pacing_field_is_one_error_naming_file_and_field_and_only_it_takes_its_default(string pacing, string fault, AdPacing read)
    {
        // The pattern ends at the first closing brace, so it relies on the shipped pacing object
        // holding no object inside it. Dollar signs are doubled because Regex.Replace reads them
        // as group references in a replacement.
        static string WithPacing(string units, string pacing) =>
            Regex.Replace(units, "\"pacing\": \\{[^}]*\\}", pacing.Replace("$", "$$"));
        using var g = new PacedGame(GameScenes.DrivingSchool, units: u => WithPacing(u, pacing));

        // Named as the scene loads, as every fault of a content file is.
        var error = Assert.Single(g.World.Log.Entries, e => e.Level == LogLevel.Error);
        // The log puts the file's name before the fault; the reader called directly below gives
        // the fault alone.
        Assert.Equal($"content/ads/units.json: {fault}", error.Text);
        Assert.Equal(read, g.Network.PacingNow);
        // The rest of the file is served.
        Assert.True(g.Network.Holds(HouseFormat.Interstitial, 0));

        // The content check names the same fault, on the file.
        var units = HouseAdUnits.Read(Path.Combine(RepoContent.Dir, "ads", "units.json"), out var shippedFaults);
        Assert.Empty(shippedFaults);
        // Ties the shipped settings to the defaults in code: changing one without the other fails
        // here.
        Assert.Equal(AdPacing.Default, units!.Pacing);
        using var content = new TempContent().Write("ads/units.json", WithPacing(File.ReadAllText(Path.Combine(RepoContent.Dir, "ads", "units.json")), pacing));
        // A pacing fault does not cost the file: the units are still returned, with the fault
        // beside them.
        Assert.NotNull(HouseAdUnits.Read(Path.Combine(content.Dir, "ads", "units.json"), out var faults));
        Assert.Equal([fault], faults);
    }
}
