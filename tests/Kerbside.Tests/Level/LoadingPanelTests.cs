/*
 * Checks the loading panel from both sides: what it shows while a level is left or chosen, and how
 * its tips are read from the content folder. The first tests start a shipped scene on the
 * deterministic host, trigger a way out and sample the panel at set times around a wait of about
 * five seconds. The later ones need no running scene: they write their own tips.json into a
 * temporary content folder, then run the content check or ask the tip list directly.
 */
using Kerbside.Engine;
using Kerbside.Game.boot;
using Kerbside.Game.level;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Tests.Menus;

namespace Kerbside.Tests.Level;

/// <summary>The panel over every loading wait: what comes, its goal, a tip for it, and a bar that fills over the wait.</summary>
public class LoadingPanelTests : FreshRunTests
{
    /// <summary>
    /// The start is chosen before the scene loads, since the level reads its number from that
    /// choice, and one frame is run so the scene is up when the test gets it. The vehicle is the
    /// first one. The caller owns the returned world and disposes it.
    /// </summary>
    static (World World, DeterministicHost Host) Start(string scene, int level = 0)
    {
        GameMode.ChooseStart(scene, level, 0);
        var world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        var host = new DeterministicHost(world);
        world.LoadScene(scene);
        host.Step();
        return (world, host);
    }

    /// <summary>
    /// Kept as raw JSON text, not parsed, so a test can look for a tip in it with its quotes.
    /// </summary>
    static readonly string TipsFile = File.ReadAllText(Path.Combine(RepoContent.Dir, "levels", "tips.json"));

    /// <summary>
    /// Levels count from 0 while titles count from 1. Restarting level 6 announces Lesson 7, and
    /// Next from level 2 goes to level 3, announced as Lesson 4. Level 9 is the last of the ten
    /// lessons, so Next there leads to the menu. The operation is a method name called on the
    /// mode's controller, so its case matters: "Next" in two modes, "next" in parking.
    /// </summary>
    public static TheoryData<string, int, string, string, string> Waits => new()
    {
        // scene, level (from 0), the way out pressed, what the panel says comes, its goal
        { "DrivingSchool", 6, "restart", "Lesson 7: Pedestrians first", "Give way to the pedestrians at the zebras" },
        { "DrivingSchool", 2, "Next", "Lesson 4: The speed limit", "Drive round the top of town under 45 km/h" },
        { "DrivingSchool", 9, "Next", "Back to the menu", "Your coins, cars and completed levels are kept." },   // after the last lesson
        { "DrivingSchool", 0, "Home", "Back to the menu", "Your coins, cars and completed levels are kept." },
        { "Parking", 3, "restart", "Level 4: Backing into a bay", "Drive past the green bay, then reverse into it" },
        { "Parking", 0, "next", "Level 2: Between parked cars", "Turn into the green bay between the parked cars" },
        // Pick and drop's restart shows its boarding bars, and the loading panel over them.
        { "PickDrop", 0, "restart", "Level 1: First fare", "Pick Mia up at the zebra and take her to the green beam" },
        { "PickDrop", 1, "Next", "Level 3: Through the lights", "Take Priya from the north road through the lights" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Every_way_out_of_a_level_says_what_comes_with_its_goal_and_a_tip_and_fills_its_bar_over_the_wait(
        string scene, int level, string operation, string title, string goal)
    {
        var (world, host) = Start(scene, level);
        using var _ = world;
        var controller = LevelController.Of(world)!;
        var panel = world.Find("Canvas/Loading")!.GetComponent<LoadingPanel>()!;
        // Calls the operation by name, as a button would, and the step after it lets the panel
        // appear before it is read.
        world.Invoke(controller, operation);
        host.Step();

        Assert.True(panel.Owner.ActiveInHierarchy);
        var (saysTitle, saysGoal, tip) = panel.Says;
        Assert.Equal((title, goal), (saysTitle, saysGoal));
        Assert.StartsWith("Tip: ", tip);
        // The prefix is cut off and the rest is sought in quotes, so a whole tip must match and
        // not just part of one. The search runs over unparsed JSON, so it relies on tips being
        // written there without escapes.
        Assert.Contains($"\"{tip["Tip: ".Length..]}\"", TipsFile);
        // The bar starts near empty: 0.05 of a five-second wait allows a quarter of a second.
        Assert.InRange(panel.Bar!.FillAmount, 0f, 0.05f);
        host.RunSeconds(2.5);
        // 2.5 of about 5 seconds gives a fill near 0.5, which ties the bar to the real length of
        // the wait.
        Assert.InRange(panel.Bar.FillAmount, 0.45f, 0.55f);
        // The wait itself is as long as ever.
        Assert.Equal(scene, world.ActiveSceneName);
        // Brings the total to 5.1 seconds, just past the wait. The title then decides the scene
        // expected: the menu for "Back to the menu", otherwise the same mode's scene again.
        host.RunSeconds(2.6);
        Assert.Equal(title == "Back to the menu" ? GameScenes.Mainmenu : scene, world.ActiveSceneName);
    }

    [Fact]
    public void A_level_chosen_in_its_list_is_announced_on_the_list_s_loading_notice_and_opens_after_the_wait()
    {
        var (world, host) = Start(GameScenes.Mainmenu);
        using var _ = world;
        world.Profile.SetInt(ProfileKeys.Accept, 1);
        var menu = world.FindComponents<Mainmenu>().Single();
        // The list's panel is opened directly, without going through the menu's buttons, and a
        // frame is run before the list is used.
        menu.panels[Mainmenu.Slot.SchoolLevels].SetActive(true);
        host.Step();
        var list = world.FindComponents<LevelSelection>().Single();
        var panel = list.Loading!.GetComponent<LoadingPanel>()!;

        // Index 3 is the fourth lesson, the same title and goal that Next from level 2 announces,
        // so both ways in must agree.
        list.SelectLevel(3);
        host.Step();
        Assert.Equal(("Lesson 4: The speed limit", "Drive round the top of town under 45 km/h"), (panel.Says.Title, panel.Says.Goal));
        Assert.StartsWith("Tip: ", panel.Says.Tip);
        // At 4.5 seconds the menu is still the active scene and the bar stands near 4.5 / 5 = 0.9;
        // the next 0.6 seconds carry it past the wait and the lesson opens.
        host.RunSeconds(4.5);
        Assert.Equal(GameScenes.Mainmenu, world.ActiveSceneName);
        Assert.InRange(panel.Bar!.FillAmount, 0.85f, 0.95f);
        host.RunSeconds(0.6);
        Assert.Equal(GameScenes.DrivingSchool, world.ActiveSceneName);
    }

    [Fact]
    public void A_level_the_instructor_is_to_drive_opens_from_its_list_at_once()
    {
        var (world, host) = Start(GameScenes.Mainmenu);
        using var _ = world;
        MenuShows(world, host, Mainmenu.Slot.ParkingLevels);
        // Set before the level is selected, because the selection is what acts on it. One step
        // later the parking scene is already active, with no five-second wait, and the chosen
        // index 2 is kept.
        Selection.InstructorDrivesNext = true;
        world.FindComponents<LevelSelection1>().Single().SelectLevel(2);
        host.Step();
        Assert.Equal(GameScenes.Parking, world.ActiveSceneName);
        Assert.Equal(2, Selection.ParkingLevel);
    }

    /// <summary>
    /// Switches on the menu panel in the given slot and runs one frame, so the list on it is ready
    /// to use.
    /// </summary>
    static void MenuShows(World world, DeterministicHost host, int slot)
    {
        world.FindComponents<Mainmenu>().Single().panels[slot].SetActive(true);
        host.Step();
    }

    public static TheoryData<string, string> BrokenTips => new()
    {
        // the file, the fault the check names
        { """{ "school": ["a"], "parking": ["b"], "pickdrop": ["c"] }""", "needs 'menu': at least one tip" },
        { """{ "school": [], "parking": ["b"], "pickdrop": ["c"], "menu": ["d"] }""", "needs 'school': at least one tip" },
        { """{ "school": ["a", 3], "parking": ["b"], "pickdrop": ["c"], "menu": ["d"] }""", "'school' tip 2: must be a text" },
        { """{ "school": ["a"], "parking": [" "], "pickdrop": ["c"], "menu": ["d"] }""", "'parking' tip 1: must be a text" },
        { """{ "school": ["a"], "parking": ["b"], "pickdrop": "c", "menu": ["d"] }""", "'pickdrop' must be a list of tips" },
        { """{ "school": ["a"], "parking": ["b"], "pickdrop": ["c"], "menu": ["d"], "garage": ["e"] }""", "unknown list 'garage'" },
        { """{ "school": ["a\u0007"], "parking": ["b"], "pickdrop": ["c"], "menu": ["d"] }""", "'school' tip 1: holds a control character" },
        { $$"""{ "school": ["{{new string('x', LoadingTips.MaxLength + 1)}}"], "parking": ["b"], "pickdrop": ["c"], "menu": ["d"] }""",
          $"'school' tip 1: {LoadingTips.MaxLength + 1} characters" },
        { "[\"a\"]", "must be an object of tip lists" },
    };

    [Theory]
    [MemberData(nameof(BrokenTips))]
    public void The_content_check_names_a_tip_list_that_cannot_be_used_in_its_own_file(string file, string fault)
    {
        // Only tips.json is replaced, in a temporary copy, so the rest of the content stays valid
        // and the shipped folder is untouched.
        using var content = ShippedCopy.Make();
        File.WriteAllText(Path.Combine(content.Dir, "levels", "tips.json"), file);
        var errors = SceneChecks.CheckAll(content.Dir).Select(e => e.ToString()).Distinct().ToList();
        // Only the start of the message is compared, so a row may leave out its ending. The second
        // assertion requires that no other file is blamed for the broken list.
        Assert.Contains(errors, e => e.StartsWith($"content/levels/tips.json: {fault}", StringComparison.Ordinal));
        Assert.All(errors, e => Assert.StartsWith("content/levels/tips.json: ", e));
    }

    [Fact]
    public void A_level_shows_the_tip_of_its_number_in_its_mode_s_list_counted_round()
    {
        using var content = new TempContent().Write("levels/tips.json",
            """{ "school": ["s1", "s2", "s3"], "parking": ["p1"], "pickdrop": ["d1", "d2"], "menu": ["m1"] }""");
        var tips = LoadingTips.Of(content.Dir);
        Assert.Empty(tips.Faults);
        // The level number wraps round the length of its mode's list: school level 3 with three
        // tips gives 3 mod 3 = 0, so "s1" again, and parking level 4 with one tip gives "p1". A
        // null mode means the menu and takes its list.
        Assert.Equal(["s1", "s2", "s3", "s1", "p1", "d2", "m1"],
                     new[] { tips.For(GameMode.DrivingSchool, 0), tips.For(GameMode.DrivingSchool, 1), tips.For(GameMode.DrivingSchool, 2),
                             tips.For(GameMode.DrivingSchool, 3), tips.For(GameMode.Parking, 4), tips.For(GameMode.PickDrop, 1), tips.For(null, 0) });
    }
}
