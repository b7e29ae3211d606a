/*
 * Drives the main menu by operation name and checks what follows in the journal, the profile, the
 * platform and the log. A test builds a MenuWorld, whose constructor loads the menu scene and runs
 * one frame, so start-up effects such as the coin grant are already done when the test body
 * begins. Press then clears the journal, invokes one operation and returns that same live journal.
 * Effects that need a frame are read after Host.Step; the others are asserted straight after the
 * press.
 */
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.menus;
using Kerbside.Game.profile;
using Kerbside.Tests.Profile;
using Kerbside.Game.boot;

namespace Kerbside.Tests.Menus;

/// <summary>
/// The level numbers and menu references read here are static and outlive a single world. The
/// mode-button test expects the lists it does not touch to stand at 0, so a number left behind by
/// another test would break it.
/// </summary>
public class MainmenuTests : FreshRunTests
{
    /// <summary>
    /// The arguments are the pages of Privacy, Rateus, moregames and moregames1, in that order. The
    /// second stops at "id=" because Rateus appends the package identifier to it.
    /// </summary>
    static readonly WebPages Pages = new("https://pages.test/privacy", "https://store.test/details?id=",
                                         "https://store.test/developer", "https://store.test/details?id=other");

    /// <summary>
    /// The numbers are panel indexes, which are also the labels the fixture gives its panel probes.
    /// The last column is compared as a sequence, so order counts: gobackMode must show 6 before it
    /// hides 4, 7, 9 and 8, while picklevels must hide 6 before it shows 8.
    /// </summary>
    public static TheoryData<string, int[], int[], string[]> Operations => new()
    {
        // operation, panels shown before, panels hidden before, what follows in order
        { "Play", [0], [3], ["sound click", "show 3", "hide 0"] },
        { "garage", [0], [3], ["sound click", "show 3", "hide 0"] },
        { "setting", [0], [2], ["sound click", "show 2", "hide 0"] },
        { "back", [2], [0], ["sound click", "show 0", "hide 2"] },
        { "exit", [0], [1], ["sound click", "show 1", "hide 0"] },
        { "no", [1], [0], ["sound click", "show 0", "hide 1"] },
        { "select", [3], [5], ["sound click", "show 5", "hide 3"] },
        { "goback", [6], [3], ["sound click", "show 3", "hide 6"] },
        { "gobackMode", [4, 7, 8, 9], [6], ["sound click", "show 6", "hide 4", "hide 7", "hide 9", "hide 8"] },
        { "modeselection", [3], [6], ["sound click", "show 6", "hide 3"] },
        { "schooldrivingLevels", [6], [7], ["sound click", "hide 6", "show 7"] },
        { "picklevels", [6], [8], ["sound click", "hide 6", "show 8"] },
        { "Parkinglevels", [6], [9], ["sound click", "hide 6", "show 9"] },
        { "Accept", [11], [0], ["sound click", "hide 11", "show 0"] },
        { "yes", [], [], ["sound click"] },
        { "schooldriving", [], [], ["sound click"] },
        { "Privacy", [], [], [] },
        { "Rateus", [], [], [] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_clicks_first_when_it_should_and_switches_its_panels_in_order(string operation, int[] shown, int[] hidden, string[] expected)
    {
        // With consent already stored, the menu starts on its main panel instead of the notice.
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        menu.Menu.Pages = Pages;
        foreach (var slot in Enumerable.Range(0, Mainmenu.PanelCount)) menu.Panel(slot).SetActive(shown.Contains(slot));
        foreach (var slot in hidden) menu.Panel(slot).SetActive(false);
        // Whatever the panels hold starts now, so only the operation's own effects are journalled.
        menu.Host.Step();

        // Probes on the panels' contents write too, with labels such as "SOn" or "car0". The
        // filter keeps sounds and entries whose second word is all digits, so "show 3" stays and
        // "show car0" goes.
        Assert.Equal(expected, menu.Press(menu.Menu, operation).Where(e => e.StartsWith("sound ") || e.Split(' ')[1].All(char.IsDigit)));
    }

    [Theory]
    [InlineData("schooldriving", "DrivingSchool")]
    [InlineData("pivkdrop", "PickDrop")]
    [InlineData("parking", "Parking")]
    public void The_mode_buttons_open_their_mode_at_its_list_s_current_level(string operation, string scene)
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        // Only the parking list is moved off 0, so a button that reset a level number or wrote to
        // the wrong list would show in the three values compared at the end.
        LevelSelection1.LevelNo = 3;
        menu.Press(menu.Menu, operation);
        menu.Host.Step();
        Assert.Equal(scene, menu.World.ActiveSceneName);
        Assert.Equal((0, 3, 0), (LevelSelection.LevelNo, LevelSelection1.LevelNo, LevelSelection2.LevelNo));
    }

    [Fact]
    public void Leaving_plays_the_click_and_quits_at_once_and_accepting_remembers_the_consent()
    {
        // The profile is empty, so consent is still open. No frame runs between the press and the
        // quit check, which is what proves that quitting does not wait for one.
        using var menu = new MenuWorld();
        Assert.Equal(["sound click"], menu.Press(menu.Menu, "yes"));
        Assert.True(menu.Platform.QuitRequested);
        menu.Press(menu.Menu, "Accept");
        Assert.Equal(1, menu.World.Profile.GetInt(ProfileKeys.Accept));
    }

    /// <summary>
    /// Both panel checks after Accept are made without a step, so the switch has to happen inside
    /// the operation itself.
    /// </summary>
    [Fact]
    public void A_first_launch_grants_500_coins_and_shows_only_the_consent_until_it_is_accepted()
    {
        using var menu = new MenuWorld();
        Assert.Equal(500, menu.Cash);
        Assert.Equal(1, menu.World.Profile.GetInt(ProfileKeys.FixedMoney));
        Assert.True(menu.Panel(Mainmenu.Slot.Consent).ActiveSelf);
        Assert.False(menu.Panel(Mainmenu.Slot.Main).ActiveSelf);
        Assert.Contains("ShowBanner 0", menu.Network.Calls);

        menu.Press(menu.Menu, "Accept");
        Assert.True(menu.Panel(Mainmenu.Slot.Main).ActiveSelf);
        Assert.False(menu.Panel(Mainmenu.Slot.Consent).ActiveSelf);
    }

    /// <summary>
    /// When FixedMoney does not read as a non-zero int, the balance becomes the larger of itself
    /// and 500; otherwise it is left alone. A float or bool flag does not count: float 1 with 499
    /// coins gives 500, whereas int 2 with 77 coins stays at 77.
    /// </summary>
    public static TheoryData<string, int> Grants => new()
    {
        // the stored keys of profile.json, the balance after the menu's start
        { "", 500 },
        { """ "TotalCash": {"int": 120} """, 500 },                           // raised to 500, not added to
        { """ "TotalCash": {"int": -40} """, 500 },
        { """ "Accept": {"int": 1}, "TotalCash": {"int": 9000}, "Vehicle0": {"int": 1} """, 9000 },
        { """ "FixedMoney": {"int": 0}, "TotalCash": {"int": 9000} """, 9000 },  // a flag undone by hand
        { """ "FixedMoney": {"float": 1}, "TotalCash": {"int": 9000} """, 9000 },
        { """ "FixedMoney": {"float": 1}, "TotalCash": {"int": 499} """, 500 },
        { """ "FixedMoney": {"int": "1"}, "TotalCash": {"int": 9000} """, 9000 }, // dropped as damaged
        { """ "FixedMoney": {"int": 1}, "FixedMoney": {"int": 1}, "TotalCash": {"int": 501} """, 501 },
        { """ "FixedMoney": {"bool": true}, "TotalCash": {"int": 80} """, 500 },
        { """ "FixedMoney": {"int": 1}, "TotalCash": {"int": 120} """, 120 },
        { """ "FixedMoney": {"int": 2}, "TotalCash": {"int": 77} """, 77 },   // any value but 0 counts as granted
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void The_first_run_grant_raises_a_balance_under_500_to_500_once_per_profile_and_never_lowers_one(string keys, int after)
    {
        // Declared before the menu so that it is disposed after it, since the menu's profile was
        // opened from this folder.
        using var dir = new TempFolder();
        // With two dollar signs only the doubled braces interpolate, so the single ones are plain
        // JSON. Empty keys give an empty object.
        File.WriteAllText(dir.File(PlayerProfile.FileName), $$"""{"version": 1, "keys": { {{keys}} } }""");
        using var menu = new MenuWorld(stored: PlayerProfile.Open(dir.Path));
        Assert.Equal(after, menu.Cash);
        // Compared with 0 rather than 1 because a stored 2 is a valid flag and may stay as it is.
        Assert.NotEqual(0, menu.World.Profile.GetInt(ProfileKeys.FixedMoney));
        // The profile is flushed before the file is opened again, so the last check reads the
        // stored balance and not the one in memory.
        menu.World.Profile.Flush();
        Assert.Equal(after, PlayerProfile.Open(dir.Path).GetInt(ProfileKeys.TotalCash));
    }

    [Fact]
    public void Every_coin_label_shows_a_new_balance_on_the_next_frame()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        menu.Cash = 42;
        // The old text is the 500 granted at the start: writing the profile does not touch the
        // label until a frame runs.
        Assert.Equal("500", menu.Coins.Value);
        menu.Host.Step();
        Assert.Equal("42", menu.Coins.Value);
        // This label sits on the garage panel, which is hidden here, so labels must be updated
        // even while they cannot be seen.
        Assert.Equal("42", menu.World.Find("Canvas/Panel3/Coins2")!.GetComponent<Kerbside.Engine.Text>()!.Value);
    }

    [Fact]
    public void Every_load_of_the_menu_shows_the_banner_repeats_the_grant_and_consent_tests_and_starts_at_the_main_panel()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        var first = menu.Menu;
        menu.Press(menu.Menu, "Play");
        // Without the flag the profile counts as not yet granted, so the reload has to raise 300
        // to 500.
        menu.World.Profile.DeleteKey(ProfileKeys.FixedMoney);
        menu.Cash = 300;
        menu.Network.Calls.Clear();

        menu.World.LoadScene(GameScenes.Mainmenu);
        menu.Host.Step();

        // The Menu property searches the world on each read, so it now finds the new component
        // while the local still holds the old one.
        Assert.NotSame(first, menu.Menu);
        Assert.Same(menu.Menu, Mainmenu.instance);
        Assert.Equal(["ShowBanner 0"], menu.Network.Calls.Where(c => c.StartsWith("ShowBanner")));
        Assert.Equal(500, menu.Cash);
        Assert.True(menu.Panel(Mainmenu.Slot.Main).ActiveSelf);
        Assert.False(menu.Panel(Mainmenu.Slot.Garage).ActiveSelf);
    }

    /// <summary>
    /// The two static references differ by one letter: insstance keeps the first menu throughout,
    /// while instance points to the second once a frame has run.
    /// </summary>
    [Fact]
    public void A_second_live_menu_leaves_the_first_registered_at_creation_but_takes_over_on_its_first_frame()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        var first = menu.Menu;
        var second = menu.World.CreateObject("Second").AddComponent(new Mainmenu { panels = first.panels, Click = first.Click, bg_sound = first.bg_sound });
        Assert.Same(first, Mainmenu.insstance);
        menu.Host.Step();
        Assert.Same(first, Mainmenu.insstance);
        Assert.Same(second, Mainmenu.instance);
    }

    [Fact]
    public void The_store_page_ends_with_the_package_identifier_the_platform_gives_when_pressed()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        menu.Menu.Pages = Pages;
        // Changed after the menu has started, so an identifier cached at start-up would give the
        // wrong address.
        menu.Platform.PackageId = "com.example.later";
        menu.Press(menu.Menu, "Rateus");
        menu.Press(menu.Menu, "Privacy");
        menu.Press(menu.Menu, "moregames");
        menu.Press(menu.Menu, "moregames1");
        Assert.Equal(["https://store.test/details?id=com.example.later", "https://pages.test/privacy", "https://store.test/developer",
                      "https://store.test/details?id=other"], menu.Platform.OpenedUrls);
    }

    [Theory]
    [InlineData("Privacy", "https://pages.test/privacy")]
    [InlineData("moregames", "https://store.test/developer")]
    public void A_page_no_browser_opens_is_said_on_screen_with_its_address_for_a_while(string operation, string address)
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        menu.Menu.Pages = Pages;
        var line = menu.World.CreateObject("LinkFault").AddComponent<Text>();
        // Hidden beforehand, so finding it active later proves that the failed press showed it.
        line.Owner.SetActive(false);
        menu.Menu.LinkFault = line;
        menu.Platform.HasBrowser = false;

        menu.Press(menu.Menu, operation);
        menu.Host.Step();
        Assert.True(line.Owner.ActiveSelf);
        Assert.Equal($"Could not open a browser: {address}", line.Value);
        Assert.Contains(menu.World.Log.Entries, e => e.Text == $"menu: could not open a browser: {address}");
        // The extra half second is 30 frames at the fixture's rate, enough to be clearly past the
        // limit.
        menu.Host.RunSeconds(Mainmenu.LinkFaultSeconds + 0.5);
        Assert.False(line.Owner.ActiveSelf);

        // Where a browser opens it, nothing is said.
        menu.Platform.HasBrowser = true;
        menu.Press(menu.Menu, operation);
        menu.Host.Step();
        Assert.False(line.Owner.ActiveSelf);
    }

    [Fact]
    public void A_store_page_without_an_address_opens_nothing_and_the_shipped_privacy_policy_opens_from_the_content_folder()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        // The privacy page is a relative path, so it is expected among the opened pages and not
        // the URLs. The three null addresses must open neither.
        menu.Menu.Pages = new WebPages("pages/privacy.html", null, null, null);
        foreach (var op in new[] { "Rateus", "moregames", "moregames1", "Privacy" }) menu.Press(menu.Menu, op);
        Assert.Empty(menu.Platform.OpenedUrls);
        Assert.Equal(["pages/privacy.html"], menu.Platform.OpenedPages);   // a world of no content folder: the page as given
    }

    /// <summary>
    /// Pages is left unset, unlike in the tests above. Two different buttons are pressed, and
    /// exactly one error naming links.json may result.
    /// </summary>
    [Fact]
    public void Without_a_content_folder_to_read_the_pages_from_the_page_buttons_say_so_once_and_open_nothing()
    {
        using var menu = new MenuWorld(p => p.SetInt(ProfileKeys.Accept, 1));
        menu.Press(menu.Menu, "Privacy");
        menu.Press(menu.Menu, "Rateus");
        Assert.Empty(menu.Platform.OpenedUrls);
        Assert.Single(menu.World.Log.Entries, e => e.Level == Kerbside.Engine.LogLevel.Error && e.Text.Contains("links.json"));
    }
}
