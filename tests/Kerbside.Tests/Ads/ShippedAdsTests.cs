/*
 * Checks the ads of the shipped content at three depths: scenes built from their files but never
 * stepped, the house-ad list read straight from JSON, and worlds stepped frame by frame while the
 * facade is asked for banners and full-screen ads. Faulty content is written to a temporary
 * folder, so the repository's own files stay unchanged. A world that is to show ads gets
 * HouseAdSupply.Into before its scene is built or loaded, and frames are stepped before
 * AdsController.Instance is read.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;
using Kerbside.Game;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Ads;

/// <summary>The ads as the shipped content sets them up.</summary>
public class ShippedAdsTests : FreshRunTests
{
    /// <summary>
    /// The cases come from the registry, so a scene added there is checked with no change here.
    /// </summary>
    public static TheoryData<string> Scenes => new(GameScenes.Registry.Names);

    /// <summary>
    /// Gives the caller a world to dispose of, built from the repository's content when contentDir
    /// is null. A build error fails the calling test here, before any of its own checks.
    /// </summary>
    static World Built(string scene, string? contentDir = null)
    {
        // Built and bound, but no creation step run, as the content check sees a scene.
        var world = new World(GameScenes.Registry, new ContentSceneSource(contentDir ?? RepoContent.Dir));
        HouseAdSupply.Into(world);
        world.BeginBatch();
        var errors = SceneFileLoader.Build(world, ContentSceneSource.SceneFile(scene), contentDir ?? RepoContent.Dir, FileKind.Scene);
        Assert.Empty(errors);
        return world;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_holds_a_facade_at_its_root_with_everything_its_components_need(string scene)
    {
        using var world = Built(scene);
        // GetComponent gives null for an object without the component and OfType drops the nulls,
        // so Single fails both on a scene with no facade and on one with two.
        var facade = Assert.Single(world.AllObjects().Select(o => o.GetComponent<AdsController>()).OfType<AdsController>());
        Assert.Null(facade.Owner.Parent);
        Assert.IsType<AdmobManager>(facade._admobManager);
        // The faults are joined into the failure message, so one run lists everything a scene
        // lacks.
        var faults = RequirementCheck.Run(world, RepoContent.Dir);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// A null case deletes the units file and the others replace it. In the malformed case the text
    /// is 15 characters long with its trailing space, so the reader meets the end at position 16,
    /// counted from 1.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{ \"units\": {}, ", "malformed JSON at line 1, position 16: Expected start of a property name or value, but instead reached end of data")]
    [InlineData("{ \"units\": {}, \"testUnits\": { \"banner\": { \"latency\": 1, \"fill\": 1, \"units\": [ { \"id\": \"b\", \"edge\": \"left\" } ] } } }",
                "testUnits.banner.units[0].edge: expected \"top\" or \"bottom\"")]
    [InlineData("{ \"units\": {}, \"testUnits\": { \"banner\": { \"latency\": 1, \"fill\": 1, \"units\": [ { \"id\": \"b\", \"levelEdge\": \"middle\" } ] } } }",
                "testUnits.banner.units[0].levelEdge: expected \"top\" or \"bottom\"")]
    public void The_content_check_names_a_missing_or_faulty_units_file(string? units, string fault)
    {
        using var content = new TempContent();
        // Each JSON file is copied under its own relative path, so references between files still
        // resolve and the units file changed below is the one thing that can be at fault.
        foreach (var file in Directory.EnumerateFiles(RepoContent.Dir, "*.json", SearchOption.AllDirectories))
            content.Write(Path.GetRelativePath(RepoContent.Dir, file), File.ReadAllText(file));
        var unitsFile = Path.Combine(content.Dir, "ads", "units.json");
        if (units == null) File.Delete(unitsFile);
        else File.WriteAllText(unitsFile, units);

        // Building a scene checks what its components need, the facade's units file included.
        using var world = new World(GameScenes.Registry, new ContentSceneSource(content.Dir));
        HouseAdSupply.Into(world);
        world.BeginBatch();
        // Single also proves that one bad file is reported once and sets off no further errors in
        // the build.
        var found = Assert.Single(SceneFileLoader.Build(world, ContentSceneSource.SceneFile(GameScenes.Boot), content.Dir, FileKind.Scene));
        Assert.Equal("content/ads/units.json", found.File);
        Assert.Equal(fault, found.Message);
    }

    [Fact]
    public void The_house_ads_show_each_mode_lesson_and_car_of_the_game()
    {
        var ads = HouseAdCreatives.Load(RepoContent.Dir, "ads/house-ads.json", out var faults);
        Assert.Empty(faults);
        var titles = ads.Select(a => a.Title).ToList();
        Assert.Equal(["Driving school", "Pick and drop", "Parking"], titles.Take(3));
        // At counts from 0 and the card titles from 1, so index 2 is "Lesson 3".
        Assert.Contains($"Lesson 3: {ShippedLevels.School.At(2)!.Title}", titles);
        Assert.Equal(ShippedLevels.School.Count, titles.Count(t => t.StartsWith("Lesson ")));
        // One card for each car of the garage, in its order.
        var garage = Kerbside.Game.menus.GarageCars.Load(RepoContent.Dir, out _)!.Select(c => c.Name).ToList();
        // The tail is compared element by element, so a car added, renamed or moved in the garage
        // needs the same change in the house ads.
        Assert.Equal(garage, titles.TakeLast(garage.Count));

        // The look of a car on a card is read from its piece file. The values below repeat
        // hatchback.json and must change with it.
        var hatchback = HouseAdCreatives.ReadCar(Path.Combine(RepoContent.Dir, "pieces/cars/hatchback.json"), out var fault);
        Assert.Null(fault);
        Assert.Equal(3.9f, hatchback.Length, 3);
        Assert.True(Color.TryParse("#d8432f", out var red));
        Assert.Equal(red, hatchback.Body);
        Assert.Equal(1.25f, hatchback.FrontAxle, 3);
        Assert.Equal(0.3f, hatchback.WheelRadius, 3);
    }

    [Fact]
    public void A_faulty_house_ad_is_named_and_the_rest_are_kept()
    {
        // One file with faults in all three sections. The empty "car" of modes[1] is not among
        // them: it is accepted without a fault.
        using var content = new TempContent().Write("ads/house-ads.json", """
            { "modes": [
                { "title": "Parking", "line": "Park it.", "accent": "#f2b632", "art": "parking", "car": "../../outside.json" },
                { "title": "Racing", "line": "Go fast.", "accent": "orange", "art": "race", "car": "" } ],
              "lessons": { "folder": "levels/none", "headline": "School", "line": "", "accent": "#3ccf6a", "car": "" },
              "cars": [ { "name": "Van", "line": "Big.", "accent": "#ffffff", "piece": "pieces/van.json" } ] }
            """);
        var ads = HouseAdCreatives.Load(content.Dir, "ads/house-ads.json", out var faults);

        // An entry with a bad field keeps its card, as both modes and the van do. The lessons give
        // no card, since their cards would come from the folder that is not there.
        Assert.Equal(["Parking", "Racing", "Van"], ads.Select(a => a.Title));
        // The order counts: sections run modes, lessons, cars, and within modes[1] the art is
        // reported before the accent although the JSON has them the other way round.
        Assert.Equal(
        [
            "ads/house-ads.json: modes[0].car: '../../outside.json' must be a relative path inside the content folder",
            "ads/house-ads.json: modes[1].art: \"race\" is not school, pickdrop, parking or car",
            "ads/house-ads.json: modes[1].accent: expected a colour \"#rrggbb\"",
            "ads/house-ads.json: lessons.folder: no folder 'levels/none' in the content folder",
            "ads/house-ads.json: cars[0].piece: 'pieces/van.json' is missing",
        ], faults);
        // The van's piece file is missing, so its card falls back to the default look.
        Assert.Equal(CarLook.Default, ads[2].Car);
    }

    /// <summary>
    /// The shapes run from 5:4 (1280x1024) to about 2.37:1 (2560x1080), with 16:9 at two sizes.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 1024)]
    public void The_banners_cover_none_of_the_driving_controls_at_any_window_shape(int width, int height)
    {
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        HouseAdSupply.Into(world, AdFill.Always);
        world.LoadScene(GameScenes.DrivingSchool);
        world.Frame(1 / 60f);
        var ads = AdsController.Instance!;
        var network = HouseNetwork.Of(ads);

        var screen = new Vector2(width, height);
        // Every control of the lesson's screen, shown now or not (the wheel, the panels' buttons), and the level label.
        var canvas = world.Find("Canvas")!;
        // The level label has none of the component types in the filter, so it is added by name.
        var controls = world.AllObjects()
            .Where(o => o.IsDescendantOf(canvas) && o.Components.Any(c => c is Button or HoldButton or SteeringWheel or ScrollBar))
            .Append(world.Find("Canvas/LevelLabel")!).ToList();
        // These two checks guard the filter: if it stopped matching, the overlap loop would have
        // next to nothing to compare and would pass.
        Assert.Contains(controls, c => c.Name == "SteeringWheel");
        Assert.Contains(controls, c => c.Path == "Canvas/Pause/Resume");
        // In a level both banners stand in the same place, one at a time: each is looked at on its own.
        foreach (var slot in new[] { 0, 1 })
        {
            // Hiding first clears the slot of the previous round, so the check after the wait can
            // demand this slot alone.
            ads.HideAllBanners_Admob();
            ads.ShowBannerAd_Admob(slot);
            // 120 frames at 1/60 s give the banner two seconds to load.
            for (int i = 0; i < 120; i++) world.Frame(1 / 60f);
            Assert.Equal([slot], network.BannersOnScreen);
            // The rectangle is worked out for the size passed in, so no window of that size is
            // needed.
            var banner = UiLayout.ScreenRect(world.Find($"AdsController/Screen/Banners/Banner{slot}")!, screen)!.Value;
            foreach (var control in controls)
            {
                var r = UiLayout.ScreenRect(control, screen)!.Value;
                // The comparisons are strict, so touching edges do not count: a banner ending at y
                // = 100 and a control starting at 100 do not overlap.
                bool overlap = r.Left < banner.Right && banner.Left < r.Right && r.Top < banner.Bottom && banner.Top < r.Bottom;
                Assert.False(overlap, $"banner {slot} {banner} covers {control.Path} {r} at {width}x{height}");
            }
        }
    }

    [Fact]
    public void A_priority_entry_stored_as_another_number_loads_and_stands_for_no_network_when_reached()
    {
        using var content = TempContent.OfShipped();
        var piece = Path.Combine(content.Dir, "pieces", "ads", "ads-controller.json");
        var text = File.ReadAllText(piece);
        // Replace leaves the text alone when it finds no match, so a reformatted piece file is
        // caught here and not by a puzzling failure further down.
        Assert.Contains("\"adPriority\": [\"AdMob\"]", text);
        File.WriteAllText(piece, text.Replace("\"adPriority\": [\"AdMob\"]", "\"adPriority\": [1, \"AdMob\"]"));
        // The content check has to accept the bare number too, not only the loader.
        var faults = SceneChecks.CheckAll(content.Dir);
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        using var world = new World(GameScenes.Registry, new ContentSceneSource(content.Dir));
        HouseAdSupply.Into(world, AdFill.Always);
        world.LoadScene(GameScenes.DrivingSchool);
        // Five seconds let an interstitial load before it is asked for, and show that the odd
        // entry logs no error until it is reached.
        for (int i = 0; i < 300; i++) world.Frame(1 / 60f);
        var ads = AdsController.Instance!;
        Assert.Equal([(AdNetwork)1, AdNetwork.AdMob], ads.adPriority);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);

        // The first entry names no network: one error line, then the AdMob entry shows its ad.
        ads.ShowInterstitialAd_All();
        var error = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(AdsController.NoNetworkError, error.Text);
        Assert.NotNull(HouseNetwork.Of(ads).OnScreen);
    }

    [Fact]
    public void A_world_given_no_ad_network_fills_nothing_and_says_so_once()
    {
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        world.LoadScene(GameScenes.Mainmenu);   // its first frame asks for banner 0
        for (int i = 0; i < 180; i++) world.Frame(1 / 60f);
        var ads = AdsController.Instance!;
        // The two callbacks count separately, so a request that calls neither can be told from one
        // that fails.
        int paid = 0, failed = 0;
        ads.ShowBannerAd_Admob(1);
        ads.ShowInterstitialAd_Admob();
        ads.ShowRewardedAd_Admob(() => paid++, () => failed++);
        ads.ShowRewardedInterstitialAd_Admob(() => paid++, () => failed++);
        for (int i = 0; i < 300; i++) world.Frame(1 / 60f);

        var adapter = Assert.IsType<AdmobManager>(ads._admobManager);
        Assert.Equal([0, 0, 0, 0], new[] { adapter.BannerUnitCount, adapter.InterstitialUnitCount, adapter.RewardedUnitCount, adapter.RewardedInterstitialUnitCount });
        Assert.Empty(world.Find("AdsController/Screen")!.Children);
        // No rewarded unit: the facade stops before the network; the stand-by finds nothing ready and fails.
        Assert.Equal((0, 1), (paid, failed));
        // A request that shows nothing must not leave the game's time stopped.
        Assert.Equal(1f, world.Time.TimeScale);
        // The menu's own request and the four above share a single line: the notice is given once
        // per world, not once per request.
        Assert.Single(world.Log.Entries, e => e.Text.StartsWith("ads: ", StringComparison.Ordinal));
        Assert.Contains(world.Log.Entries, e => e.Text == "ads: this world has no ad network, so no ad loads or shows" && e.Level == LogLevel.Normal);
    }

    [Fact]
    public void The_settings_button_removes_the_ads_for_free_and_then_says_so()
    {
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        world.LoadScene(GameScenes.Mainmenu);
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        // The panel is opened by hand, and the frame after it lets its components run before the
        // caption is read.
        world.Find("Canvas/Settings")!.SetActive(true);
        world.Frame(1 / 60f);
        var button = world.Find("Canvas/Settings/Card/RemoveAds")!.GetComponent<Button>()!;
        var caption = world.Find("Canvas/Settings/Card/RemoveAds/Label")!.GetComponent<Text>()!;
        Assert.Equal("Remove ads (free)", caption.Value);

        Assert.True(button.Press());
        // The removal is checked in the stored profile and in the live facade. No frame is stepped
        // after the press, so both, and the new caption, must change within it.
        Assert.Equal(1, world.Profile.GetInt("AdsRemoved"));
        Assert.True(AdsController.Instance!._adsRemoved);
        Assert.Equal("Ads removed", caption.Value);
        Assert.False(button.CanPress);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_QA_panel_of_ad_buttons_shows_only_when_the_run_asks_for_it(bool asked)
    {
        using var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        // The options are set before the scene loads, so they are there when the facade's objects
        // are created.
        world.SetService(new AdTestOptions { ShowControls = asked });
        world.LoadScene(GameScenes.Boot);
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        Assert.Equal(asked, world.Find("AdsController/Overlay/TestControls")!.ActiveSelf);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
