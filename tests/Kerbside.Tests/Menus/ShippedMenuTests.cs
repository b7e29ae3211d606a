/*
 * Loads the shipped scenes into a world without a window and asserts on what stands in them,
 * finding objects by path, so a renamed object in a scene file breaks the tests that look it up.
 * Load sets the profile and the ads, opens the scene and runs two frames; a test then presses
 * buttons, switches panels or steps more frames, and reads the result. The layout test asks
 * UiLayout for rectangles at a given window size. The content check test builds no world: it edits
 * one thing in a copy of the content and compares the full error text.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Menus;

/// <summary>The shipped menu scenes: what they hold, how they sit on screens of every shape, and what the check finds in them.</summary>
public class ShippedMenuTests : FreshRunTests
{
    /// <summary>
    /// The profile is filled before the scene loads, so whatever reads it while starting sees the
    /// test's values; a value set afterwards could come too late. The caller owns the world and
    /// disposes it.
    /// </summary>
    static World Load(string scene, Action<PlayerProfile>? profile = null, AdFill fill = AdFill.Never)
    {
        var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        HouseAdSupply.Into(world, fill);
        profile?.Invoke(world.Profile);
        world.LoadScene(scene);
        // The scene has had two frames by the time a test gets it, so the tests look at components
        // that have already started.
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        return world;
    }

    /// <summary>
    /// Single throws when a scene holds no Mainmenu or more than one, so each lookup also checks
    /// that there is exactly one.
    /// </summary>
    static Mainmenu MenuOf(World world) => world.FindComponents<Mainmenu>().Single();

    [Theory]
    [InlineData("Mainmenu", 0)]
    [InlineData("Vehicalselection", 3)]
    public void Both_menu_scenes_hold_the_live_menu_and_open_on_their_own_panel(string scene, int opensOn)
    {
        // Accept at 1 stands for a player who has already agreed to the notice of a first start,
        // which would otherwise be what the menu opens with.
        using var world = Load(scene, p => p.SetInt(ProfileKeys.Accept, 1));
        var menu = MenuOf(world);
        Assert.Same(menu, Mainmenu.instance);
        Assert.Same(menu, Mainmenu.insstance);
        // One object may fill several slots of the panels array, so Distinct folds the repeats:
        // what counts is that a single object is showing, and that it is the one in the expected
        // slot.
        Assert.Equal([menu.panels[opensOn]], menu.panels.Where(p => p.ActiveSelf).Distinct());
        // The vehicle selection's main panel is its garage: the garage has started and shows car 0.
        Assert.Equal(scene == "Vehicalselection", VehicleSelectionN.ins != null);
    }

    /// <summary>
    /// The list in cars.json is the measure here: ids and prices are compared as sequences, so a
    /// car missing, added or out of place fails as surely as a wrong price.
    /// </summary>
    [Fact]
    public void The_garage_offers_the_cars_of_the_list_in_its_order_each_turning_on_the_turntable()
    {
        using var world = Load("Vehicalselection", p => p.SetInt(ProfileKeys.Accept, 1));
        var garage = VehicleSelectionN.ins!;
        var cars = GarageCars.Load(RepoContent.Dir, out _)!;
        Assert.Equal(cars.Select(c => c.Id), garage.Vehicle.Select(v => v.GetComponent<GarageCar>()!.Id));
        Assert.Equal(cars.Select(c => c.Price), garage.VehiclePrice);
        var table = world.Find("Showroom/Turntable")!;
        Assert.All(garage.Vehicle, v => Assert.Same(table, v.Parent));
        Assert.Single(garage.Vehicle, v => v.ActiveSelf);
        // The yaw is compared to one decimal place after 180 frames, three seconds of game time.
        // The turntable's speed must not bring it back to the same heading in exactly that time.
        float before = Orientation.YawDegrees(table.Rotation);
        for (int i = 0; i < 180; i++) world.Frame(1 / 60f);
        Assert.NotEqual(before, Orientation.YawDegrees(table.Rotation), 1);
        // The camera that draws orbits the turntable.
        Assert.Same(table, Camera.Main(world)!.Owner.GetComponent<Kerbside.Game.world.CameraMovement>()!.vehicleRoot);
    }

    [Theory]
    [InlineData(0, "Canvas/Garage/TooFewCoins")]        // too few coins for the car shown
    [InlineData(1_000_000, "Canvas/Garage/Bought")]
    public void While_a_garage_notice_shows_nothing_under_it_can_be_used_until_its_ok(int cash, string notice)
    {
        // The cash decides which notice Buy brings up: with 0 coins the second car cannot be paid
        // for, with 1,000,000 it is bought at once.
        using var world = Load("Vehicalselection", p => { p.SetInt(ProfileKeys.Accept, 1); p.SetInt(ProfileKeys.FixedMoney, 1); p.SetInt(ProfileKeys.TotalCash, cash); });
        // A wrong path throws here on the missing object, so a false from Press means a button
        // that is there but cannot be used.
        Button At(string path) => world.Find(path)!.GetComponent<Button>()!;
        // This moves the garage from car 0 to car 1, which is the car Buy then applies to.
        Assert.True(At("Canvas/Garage/Right").Press());
        Assert.True(At("Canvas/Garage/Buy").Press());
        world.Frame(1 / 60f);
        Assert.True(world.Find(notice)!.ActiveSelf);
        foreach (var under in new[] { "Right", "Left", "Buy", "WatchAd", "Select", "Back", "Header/Details" })
            Assert.False(At($"Canvas/Garage/{under}").Press(), $"{under} works under the notice");
        // The index is still the 1 left by the press before the notice; after Ok, one more press
        // of Right takes it to 2, which shows that the garage works again.
        Assert.Equal(1, VehicleSelectionN._index);

        Assert.True(At($"{notice}/Ok").Press());
        world.Frame(1 / 60f);
        Assert.True(At("Canvas/Garage/Right").Press());
        Assert.Equal(2, VehicleSelectionN._index);
    }

    [Fact]
    public void All_the_way_round_its_orbit_the_showroom_camera_keeps_the_car_in_the_middle_with_nothing_before_it_or_the_lens()
    {
        using var world = Load("Mainmenu", p => p.SetInt(ProfileKeys.Accept, 1));
        var camera = Camera.Main(world)!;
        var orbit = camera.Owner.GetComponent<Kerbside.Game.world.CameraMovement>()!;
        // The speed is changed on the loaded component, so it lasts as long as this world and
        // leaves the scene file as it is.
        orbit.cameraRotateSpeed *= 20;   // the same circle, drifted round faster: two degrees a step
        // The aim point is 0.8 above the turntable's origin, about the body of a car and not the
        // floor under it.
        var car = world.Find("Showroom/Turntable")!.Position + new Vector3(0, 0.8f, 0);
        var table = world.Find("Showroom/Turntable")!;
        // What stands in the room, each as a ball round its middle: not the room's shell (floor,
        // walls, ceiling, all larger than the room's half) nor the turntable and its car.
        var things = world.AllObjects().Where(o => o.GetComponent<Visual>() is { } v && v.Layer != RenderLayer.Ground
                                                    && Math.Max(v.Size.X, Math.Max(v.Size.Y, v.Size.Z)) < 10 && o != table && !o.IsDescendantOf(table))
                          .ToList();
        // If the filter let nothing through, the checks for things in the way would pass without
        // testing anything.
        Assert.NotEmpty(things);
        float turned = 0, last = Orientation.YawDegrees(camera.Owner.Rotation);
        // A set keeps one entry for a fault that lasts many frames, and sorting gives the message
        // a steady order.
        var faults = new SortedSet<string>();
        // The loop runs on turned degrees and not on a frame count, so it covers the full circle
        // at any speed, but it needs an orbit that keeps turning in order to end.
        while (turned < 360)
        {
            world.Frame(1 / 50f);
            float yaw = Orientation.YawDegrees(camera.Owner.Rotation);
            // The difference is folded into -180 to 180, so crossing the seam of the yaw does not
            // count as a near full turn. From 179 to -179 the raw difference is -358; adding 540
            // gives 182, and taking off 180 leaves 2 degrees.
            turned += Math.Abs(((yaw - last) % 360 + 540) % 360 - 180);
            last = yaw;
            var eye = camera.Owner.Position;
            var toCar = car - eye;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos gives
            // NaN. NaN > 10 is false, so without the clamp a bad number would pass as a centred
            // car.
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(toCar), camera.Owner.Forward), -1, 1)) * 180 / MathF.PI;
            if (off > 10) faults.Add($"the car is {off:0} degrees off the middle");
            foreach (var thing in things)
            {
                var v = thing.GetComponent<Visual>()!;
                var middle = thing.TransformPoint(v.Offset);
                // Half the diagonal of the scaled size makes a ball that encloses the whole box: a
                // thing of 2 by 1 by 2 has a diagonal of 3 and a radius of 1.5. Long thin things
                // are therefore judged larger than they look.
                float radius = 0.5f * (v.Size * thing.LossyScale).Length();
                // The nearest point to it of the sight line from the lens to the car.
                float along = Math.Clamp(Vector3.Dot(middle - eye, toCar) / toCar.LengthSquared(), 0, 1);
                if (Vector3.Distance(middle, eye + along * toCar) < radius) faults.Add($"{thing.Path} stands between the camera and the car");
                // A thing needs 1.5 units of clearance from the lens beyond its own radius, but
                // just when its middle lies ahead of the camera; what is behind cannot fill the
                // picture.
                if (Vector3.Distance(middle, eye) < radius + 1.5f && Vector3.Dot(middle - eye, camera.Owner.Forward) > 0)
                    faults.Add($"{thing.Path} comes up close before the lens");
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    [Fact]
    public void The_about_panel_s_store_buttons_say_they_are_not_available_and_the_privacy_policy_opens_the_shipped_page()
    {
        using var world = Load("Mainmenu", p => p.SetInt(ProfileKeys.Accept, 1));
        // The panel is switched on directly, without going through the main panel's button, and
        // the frame after it lets the components on it start before they are read.
        MenuOf(world).panels[Mainmenu.Slot.About].SetActive(true);
        world.Frame(1 / 60f);
        // Joins a button's label and whether it can be pressed into one string, so that one
        // comparison covers both. The var pattern matches any value and serves to name the button
        // inside the expression.
        string Face(string name) => world.Find($"Canvas/About/Card/{name}")!.GetComponent<Button>() is var b
            ? $"{b!.Owner.Find("Label")!.GetComponent<Text>()!.Value} ({(b.Interactable ? "open" : "off")})" : "";
        Assert.Equal(["Rating: not available (off)", "More games: not available (off)", "Other game: not available (off)", "Privacy policy (open)"],
                     new[] { "Rate", "More", "Other", "Privacy" }.Select(Face));
        Assert.True(world.Find("Canvas/About/Card/Privacy")!.GetComponent<Button>()!.Press());
        // The platform in these tests records the pages it is asked to open, and Assert.Single
        // hands back the one entry, so a second page opened by the same press would fail.
        var opened = Assert.Single(((RecordingPlatform)world.Platform).OpenedPages);
        Assert.Equal(Path.Combine(RepoContent.Dir, "pages", "privacy.html"), opened);
        // The recorded path must lead to a readable file, and the word is part of the page's text:
        // rewording the policy can break this line.
        Assert.Contains("Nothing.", File.ReadAllText(opened));
    }

    /// <summary>
    /// Times are written as minutes, then seconds to one decimal: 84.24 is one minute and 24.24
    /// seconds, so 1:24.2. The fault's noun goes with the mode, hits for parking and warnings for
    /// the other two, and is singular at 1. Completion outranks the stats: a record on a level not
    /// completed shows nothing.
    /// </summary>
    public static TheoryData<int, string, int, bool, (double, int)?, string> Results => new()
    {
        // the list's panel, its mode's scene, the level (from 0), completed, the stats' best, what its button says under its name
        { Mainmenu.Slot.SchoolLevels, "DrivingSchool", 0, true, (84.24, 0), "1:24.2 \u00b7 0 warnings" },
        { Mainmenu.Slot.SchoolLevels, "DrivingSchool", 3, true, (61, 1), "1:01.0 \u00b7 1 warning" },
        { Mainmenu.Slot.SchoolLevels, "DrivingSchool", 1, true, null, "Completed" },     // done before the stats were kept
        { Mainmenu.Slot.SchoolLevels, "DrivingSchool", 2, false, (70, 0), "" },          // a level not completed stays as it is
        { Mainmenu.Slot.ParkingLevels, "Parking", 0, true, (40.5, 2), "0:40.5 \u00b7 2 hits" },
        { Mainmenu.Slot.PickDropLevels, "PickDrop", 4, true, (300, 3), "5:00.0 \u00b7 3 warnings" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_level_list_marks_each_completed_level_with_a_tick_and_its_best_time_and_fewest_faults(int list, string scene, int level, bool completed,
                                                                                                          (double, int)? best, string says)
    {
        var mode = GameMode.OfScene(scene)!;
        using var world = Load("Mainmenu", p => { p.SetInt(ProfileKeys.Accept, 1); if (completed) p.SetInt(mode.LevelKey(level), 1); });
        // The pattern fails on null, so the row without a best records nothing. The record is made
        // after the scene has loaded but before its list is shown, so the list has to read the
        // stats when it opens.
        if (best is var (seconds, faults)) LevelStats.Of(world).Record(scene, level, seconds, faults);
        var menu = MenuOf(world);
        menu.panels[list].SetActive(true);
        world.Frame(1 / 60f);

        // Levels count from 0 in the profile and the stats but from 1 in the scene's object names,
        // so level 3 is the button Level4.
        var button = $"{menu.panels[list].Path}/Level{level + 1}";
        Assert.Equal(completed, world.Find($"{button}/Done")!.ActiveSelf);
        Assert.Equal(says, world.Find($"{button}/Best")!.GetComponent<Text>()!.Value);
        // Only the completed level is marked.
        Assert.Equal(completed ? 1 : 0, Enumerable.Range(1, mode.LevelCount).Count(k => world.Find($"{menu.panels[list].Path}/Level{k}/Done")!.ActiveSelf));
    }

    // ---- the screen ---------------------------------------------------------------------------

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 800, 800 }, { 1920, 800 }, { 1024, 768 }, { 2560, 1080 }, { 640, 360 } };

    /// <summary>What a player reads or presses on a panel: labels with text, buttons and scroll bars.</summary>
    static List<SceneObject> Parts(SceneObject root) =>
        root.World.AllObjects().Where(o => o.IsDescendantOf(root) && o.ActiveInHierarchy
            && (o.GetComponent<Text>() is { Value.Length: > 0 } || o.GetComponent<Button>() != null || o.GetComponent<ScrollBar>() != null)).ToList();

    /// <summary>
    /// True for strict descent alone: an object is not inside itself.
    /// </summary>
    static bool Inside(SceneObject o, SceneObject parent) => o != parent && o.IsDescendantOf(parent);

    /// <summary>
    /// Edges that touch, or cross by up to half a pixel, count as apart, which absorbs rounding in
    /// the layout. With one right edge at 100, a neighbour starting at 99.6 is clear and one
    /// starting at 99 overlaps.
    /// </summary>
    static bool Overlap(RectF a, RectF b) => a.Left < b.Right - 0.5f && b.Left < a.Right - 0.5f && a.Top < b.Bottom - 0.5f && b.Top < a.Bottom - 0.5f;

    [Theory]
    [MemberData(nameof(Screens))]
    public void On_every_panel_at_every_window_shape_nothing_overlaps_and_everything_stays_on_screen_clear_of_the_banner_and_the_balance(int width, int height)
    {
        // Unlike the other tests this one lets ads fill, because the banner has to be there for
        // its rectangle to be kept clear.
        using var world = Load("Mainmenu", p => p.SetInt(ProfileKeys.Accept, 1), AdFill.Always);
        for (int i = 0; i < 90; i++) world.Frame(1 / 60f);   // the menu's banner loads
        var menu = MenuOf(world);
        var screen = new Vector2(width, height);
        var whole = new RectF(0, 0, width, height);
        var banner = UiLayout.ScreenRect(world.Find("AdsController/Screen/Banners/Banner0")!, screen)!.Value;
        var coins = world.Find("Canvas/Coins")!;
        var balance = UiLayout.ScreenRect(coins, screen)!.Value;
        Assert.True(balance.Left >= 0 && balance.Right <= width && balance.Top >= 0);

        // The menu's panels, and the settings' own screens of the controls and the options.
        var screens = new List<SceneObject>(menu.panels) { world.Find("Canvas/Controls")!, world.Find("Canvas/Options")! };
        foreach (var panel in screens)
        {
            // Every screen is switched off before one is switched on, so each is measured alone,
            // in the state a player would see it in.
            foreach (var p in screens) p.SetActive(false);
            panel.SetActive(true);
            world.Frame(1 / 60f);   // what is on the panel starts: the garage shows its car and its buttons
            var parts = Parts(panel);
            Assert.NotEmpty(parts);
            // The rectangles are worked out for the size passed in, so one world serves any window
            // shape without being resized.
            var rects = parts.ToDictionary(p => p, p => UiLayout.ScreenRect(p, screen)!.Value);
            foreach (var (part, r) in rects)
            {
                var where = $"{part.Path} {r} on a {width}x{height} window";
                Assert.True(r.Left >= -0.5f && r.Top >= -0.5f && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f, $"off screen: {where}");
                Assert.False(Overlap(r, banner), $"under the banner: {where}");
                Assert.False(Overlap(r, balance), $"under the balance: {where}");
                foreach (var (other, o) in rects)
                {
                    // A label lies over the button that holds it by design, so pairs where one is
                    // inside the other are passed over, whichever of the two comes first.
                    if (other == part || Inside(other, part) || Inside(part, other)) continue;
                    if (part.Parent?.GetComponent<Button>() != null && part.Parent == other.Parent) continue;   // a button's own labels
                    Assert.False(Overlap(r, o), $"{where} overlaps {other.Path} {o}");
                }
            }
        }
        Assert.True(whole.Width > 0);
    }

    // ---- the content check ------------------------------------------------------------------------

    static JsonNode Read(string file) =>
        JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    /// <summary>The object at a path of a scene file's entries (names of objects and includes).</summary>
    static JsonNode Entry(JsonNode scene, string path)
    {
        // Goes down one name at a time, looking among the children of the entry found last; a name
        // that is not there throws. The node returned is part of the scene's own tree, so a change
        // to it is written out with the scene.
        JsonNode node = scene;
        var list = scene["objects"]!.AsArray();
        foreach (var name in path.Split('/'))
        {
            node = list.First(e => e!["name"]?.GetValue<string>() == name)!;
            // An entry without children gives an empty list, which is fine for the last name of a
            // path and makes any further name throw.
            list = node["children"]?.AsArray() ?? new JsonArray();
        }
        return node;
    }

    /// <summary>
    /// Returns the live fields of the entry's first component of that type, so assigning to them
    /// edits the scene.
    /// </summary>
    static JsonObject Fields(JsonNode entry, string type) =>
        entry["components"]!.AsArray().First(c => c!["type"]!.GetValue<string>() == type)!["fields"]!.AsObject();

    /// <summary>
    /// Each case names an edit made in the test's switch and lists the complete errors it must
    /// cause, in sorted order. In the first, Level4 is the button for level 3 and sits in slot 2,
    /// which opens once level 2 is completed; choosing 5 breaks that rule. Shortening the car list
    /// faults all five scenes that carry the cars.
    /// </summary>
    public static TheoryData<string, string[]> Faults => new()
    {
        { "a slot with the wrong level's button", [
            "content/scenes/Mainmenu.json: Canvas/SchoolLevels: field 'LevelButton': element 2: 'Canvas/SchoolLevels/Level4' chooses level 5; slot 2 opens once level 2 is completed, so it holds the button that passes 3"] },
        { "a level the mode has not", [
            "content/scenes/Mainmenu.json: Canvas/PickDropLevels/Level1: field 'OnClick': chooses level 12; the pick and drop has levels 0 to 4"] },
        { "a price off the list", [
            "content/scenes/Mainmenu.json: Canvas/Garage: field 'VehiclePrice': element 3: 1 coins; content/cars.json prices the suv at 2500"] },
        { "another car on the turntable", [
            "content/scenes/Mainmenu.json: Canvas/Garage: field 'Vehicle': element 2: 'Showroom/Turntable/Car2' is the suv; content/cars.json has the estate in place 2"] },
        { "a car fewer in the list", [
            "content/scenes/DrivingSchool.json: School: field 'players': has 6 cars; content/cars.json lists 5, and the garage and every level offer the same cars in the same order",
            "content/scenes/Mainmenu.json: Canvas/Garage: field 'Vehicle': has 6 cars; content/cars.json lists 5, and the garage and every level offer the same cars in the same order",
            "content/scenes/Parking.json: Parking: field 'players': has 6 cars; content/cars.json lists 5, and the garage and every level offer the same cars in the same order",
            "content/scenes/PickDrop.json: Dispatch: field 'players': has 6 cars; content/cars.json lists 5, and the garage and every level offer the same cars in the same order",
            "content/scenes/Vehicalselection.json: Canvas/Garage: field 'Vehicle': has 6 cars; content/cars.json lists 5, and the garage and every level offer the same cars in the same order"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_holds_the_lists_to_their_levels_and_the_garage_and_levels_to_the_car_list(string fault, string[] expected)
    {
        // The edits go into a temporary copy, so the shipped files stay untouched and the rest of
        // the content stays valid around the one fault.
        using var content = ShippedCopy.Make();
        var file = Path.Combine(content.Dir, "scenes", "Mainmenu.json");
        var scene = Read(file);
        // A case name without a branch here would change nothing, and the test would then fail for
        // want of the expected errors.
        switch (fault)
        {
            case "a slot with the wrong level's button":
                Fields(Entry(scene, "Canvas/SchoolLevels/Level4"), "Button")["OnClick"]![0]!["argument"] = 5;
                break;
            case "a level the mode has not":
                Fields(Entry(scene, "Canvas/PickDropLevels/Level1"), "Button")["OnClick"]![0]!["argument"] = 12;
                break;
            case "a price off the list":
                Fields(Entry(scene, "Canvas/Garage"), "VehicleSelectionN")["VehiclePrice"]![3] = 1;
                break;
            case "another car on the turntable":
                // Place 2 belongs to the estate, so including the suv there puts the scene's order
                // at odds with the list while the number of cars stays right.
                Entry(scene, "Showroom/Turntable/Car2")["include"] = "pieces/cars/suv.json";
                break;
            case "a car fewer in the list":
                var carsFile = Path.Combine(content.Dir, "cars.json");
                var cars = Read(carsFile);
                // Index 5 is the last of six cars, so the five left keep their places and the
                // count is the one thing that differs.
                cars["cars"]!.AsArray().RemoveAt(5);
                File.WriteAllText(carsFile, cars.ToJsonString());
                break;
        }
        // The scene is written back in every case, even when the edit was to cars.json. Read skips
        // comments, so the rewritten file has none.
        File.WriteAllText(file, scene.ToJsonString());

        // Sorting makes the comparison independent of the order in which the check visits files,
        // and comparing whole lists means that an extra error fails too.
        var errors = SceneChecks.CheckAll(content.Dir).Select(e => e.ToString()).Order().ToList();
        Assert.Equal(expected, errors);
    }
}
