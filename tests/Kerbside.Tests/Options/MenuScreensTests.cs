/*
 * Drives the controls and options screens of the shipped main menu by pressing buttons by path,
 * stepping frames and reading labels. The constructor loads the menu and leaves each test with the
 * settings card open. Input goes through the shared _input, and Frames carries it into the world,
 * so a test sets a key or axis first and steps afterwards. Results are read both from the screens
 * and from the InputBindings or GameSettings of the world. The last test instead runs the content
 * check over small screens written for it.
 */
using Kerbside.Engine;
using Kerbside.Vehicles;
using Kerbside.Game.ads;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Game.options;
using Kerbside.Game;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Game.boot;
using Kerbside.Game.level;

namespace Kerbside.Tests.Options;

/// <summary>The settings' controls and options screens of the shipped menu.</summary>
public class MenuScreensTests : FreshRunTests
{
    readonly World _world;
    readonly InputState _input = new();

    public MenuScreensTests()
    {
        _world = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
        HouseAdSupply.Into(_world, AdFill.Never);
        // The input service and the profile value are in place before the scene loads, so its
        // components find them from their first frame.
        _world.SetService(_input);
        _world.Profile.SetInt("Accept", 1);
        _world.LoadScene("Mainmenu");
        Frames(2);
        Assert.True(Press("Canvas/Main/Column/Settings"));
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // BeginFrame comes after the world's frame: a key set before Frames(1) counts as newly
            // pressed during that frame and no longer in the next. The other way round, the press
            // would be over before the world saw it.
            _world.Frame(1 / 60f);
            _input.BeginFrame();
        }
    }

    /// <summary>
    /// A wrong path or a missing component throws and so fails the test; false means that the
    /// button was there but did not take the press.
    /// </summary>
    bool Press(string path) => _world.Find(path)!.GetComponent<Button>()!.Press();
    string Text(string path) => _world.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_settings_open_the_controls_where_a_slot_takes_the_next_key_pressed_and_shows_the_conflict()
    {
        Assert.True(Press("Canvas/Settings/Card/Controls"));
        Assert.True(_world.Find("Canvas/Controls")!.ActiveSelf);
        Assert.False(_world.Find("Canvas/Settings")!.ActiveSelf);
        Frames(1);
        // A row's number is the action's place in GameActions.All, so Row0 is Throttle and Row1
        // Brake. Slots 0 and 1 hold keys, Slot2 the gamepad input.
        Assert.Equal("Down", Text("Canvas/Controls/Card/Row1/Slot0/Label"));
        Assert.Equal("S", Text("Canvas/Controls/Card/Row1/Slot1/Label"));
        // The dash stands for an empty slot: Row4 has only one key.
        Assert.Equal("–", Text("Canvas/Controls/Card/Row4/Slot1/Label"));

        Assert.True(Press("Canvas/Controls/Card/Row1/Slot1"));
        // One frame with no key down lets the slot show that it is waiting before W arrives.
        Frames(1);
        Assert.Equal("Press a key…", Text("Canvas/Controls/Card/Row1/Slot1/Label"));
        _input.SetKey(Key.W, true);
        Frames(1);
        // The binding changes in the frame of the key press; the labels are read after one more
        // frame.
        Assert.Equal([Key.Down, Key.W], InputBindings.Of(_world).KeysOf(DrivingActions.Brake));
        Frames(1);
        Assert.Equal("W", Text("Canvas/Controls/Card/Row1/Slot1/Label"));
        // The conflict is worded on both rows, each naming the other action.
        Assert.Equal("also Throttle", Text("Canvas/Controls/Card/Row1/Conflict"));
        Assert.Equal("also Brake", Text("Canvas/Controls/Card/Row0/Conflict"));

        // A gamepad slot takes a button, or a stick pushed past half way.
        _input.GamepadConnected = true;
        Assert.True(Press("Canvas/Controls/Card/Row9/Slot2"));
        Frames(1);
        _input.SetAxis(PadAxis.RightY, 0.9f);
        Frames(1);
        // It takes the slot shown, the first; the pad's B stays the second.
        Assert.Equal([PadInput.Of(PadAxis.RightY, 1), PadInput.Of(PadButton.East)], InputBindings.Of(_world).PadOf(GameActions.Pause));

        // Resetting gives Brake its S back, so W belongs to Throttle alone and the conflict text
        // empties.
        Assert.True(Press("Canvas/Controls/Card/Reset"));
        Frames(1);
        Assert.Equal("", Text("Canvas/Controls/Card/Row1/Conflict"));
        Assert.True(Press("Canvas/Controls/Card/Back"));
        Assert.True(_world.Find("Canvas/Settings")!.ActiveSelf);
    }

    [Fact]
    public void A_slot_left_waiting_gives_up_after_its_time()
    {
        Press("Canvas/Settings/Card/Controls");
        Frames(1);
        Press("Canvas/Controls/Card/Row4/Slot0");
        var screen = _world.FindComponents<ControlsScreen>().Single();
        // Slots are numbered through all rows, three to a row: Row4, Slot0 is 4 * 3 + 0 = 12. When
        // no slot is waiting the value is -1.
        Assert.Equal(12, screen.Waiting);
        // Frames last 1/60 s, so this covers the waiting time, with two frames over for the cast
        // and for rounding.
        Frames((int)(ControlsScreen.WaitSeconds * 60) + 2);
        Assert.Equal(-1, screen.Waiting);
        // Giving up leaves the binding as it was.
        Assert.Equal("Space", Text("Canvas/Controls/Card/Row4/Slot0/Label"));
    }

    [Fact]
    public void Each_option_goes_to_the_settings_and_its_marks_follow_them()
    {
        Assert.True(Press("Canvas/Settings/Card/Options"));
        Frames(1);
        var settings = GameSettings.Of(_world);
        // The first choice of Row0 is mph, unmarked at the start because the default is km/h.
        Assert.False(_world.Find("Canvas/Options/Card/Row0/MarkOn")!.ActiveSelf);
        Assert.True(Press("Canvas/Options/Card/Row0/MarkOnButton"));
        Assert.True(Press("Canvas/Options/Card/Row1/MarkOffButton"));
        Assert.True(Press("Canvas/Options/Card/Row6/MarkOnButton"));
        // MarkOn picks a row's first choice and MarkOff its second: mph for Row0, captions off for
        // Row1, frame rate shown for Row6.
        Assert.Equal((SpeedUnit.Mph, false, true), (settings.Get(SpeedUnits.Setting), settings.Get(GameOptions.Captions), settings.Get(WindowSettings.FrameRateDisplay)));
        // Changed in the settings and not on the screen, so the marks of Row4 can only be right if
        // they are read from the settings.
        settings.Set(WindowSettings.Fullscreen, true);
        Frames(1);
        Assert.True(_world.Find("Canvas/Options/Card/Row0/MarkOn")!.ActiveSelf);
        Assert.True(_world.Find("Canvas/Options/Card/Row1/MarkOff")!.ActiveSelf);
        Assert.True(_world.Find("Canvas/Options/Card/Row4/MarkOn")!.ActiveSelf);
        Assert.False(_world.Find("Canvas/Options/Card/Row4/MarkOff")!.ActiveSelf);
    }

    public static readonly TheoryData<int, string, string, string> OptionRows = new()
    {
        // row, caption, first choice, second choice: as the settings declare them
        { 0, "Speed in", "mph", "km/h" },
        { 1, "Captions", "On", "Off" },
        { 2, "Anti-aliasing", "On", "Off" },
        { 3, "Shadows", "On", "Off" },
        { 4, "Fullscreen", "On", "Off" },
        { 5, "Pause when away", "On", "Off" },
        { 6, "Frame rate", "Shown", "Hidden" },
        { 7, "Route guidance", "On", "Off" },
    };

    [Theory, MemberData(nameof(OptionRows))]
    public void The_options_screen_words_each_row_as_its_setting_is_declared(int row, string caption, string first, string second)
    {
        Assert.True(Press("Canvas/Settings/Card/Options"));
        Frames(1);
        var card = $"Canvas/Options/Card/Row{row}";
        // Compared as one tuple, so a failure shows all three wordings together.
        Assert.Equal((caption, first, second), (Text($"{card}/Caption"), Text($"{card}/MarkOnButton/Label"), Text($"{card}/MarkOffButton/Label")));
    }

    [Fact]
    public void The_controls_screen_titles_a_row_for_every_action_in_the_bindings_order()
    {
        Assert.True(Press("Canvas/Settings/Card/Controls"));
        Frames(1);
        var titles = Enumerable.Range(0, GameActions.All.Count).Select(a => Text($"Canvas/Controls/Card/Row{a}/Action"));
        Assert.Equal(GameActions.All.Select(a => a.Title), titles);
        // The row after the last action must not exist, so the screen has no spare rows either.
        Assert.Null(_world.Find($"Canvas/Controls/Card/Row{GameActions.All.Count}"));
    }

    /// <summary>
    /// Each case holds a label, the screen's JSON and the faults in the order expected. The options
    /// screen has room for 6 rows where 9 settings are offered, and choices and marks come in
    /// pairs, so 12 are present and 9 * 2 = 18 needed. The controls screen has no slots: 17 actions
    /// at 3 slots each need 51. Offering another setting or action changes these numbers and texts.
    /// </summary>
    public static readonly TheoryData<string, string, string[]> ShortScreens = new()
    {
        { "an options screen a row short", """
            { "name": "Options", "components": [ { "type": "OptionsPanel", "fields": {
              "Captions": ["Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T"],
              "Choices": ["Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T", "Options/T"],
              "Marks": ["Options", "Options", "Options", "Options", "Options", "Options", "Options", "Options", "Options", "Options", "Options", "Options"] } } ],
              "children": [ { "name": "T", "components": [ { "type": "Text" } ] } ] }
            """,
          ["Options: field 'Captions': has 6 slots; needs 9; a row for each of the 9 settings offered (units, captions, antiAliasing, shadows, fullscreen, pauseOnFocusLoss, frameRateDisplay, guidance, onScreenControls)",
           "Options: field 'Choices': has 12 slots; needs 18; a row for each of the 9 settings offered (units, captions, antiAliasing, shadows, fullscreen, pauseOnFocusLoss, frameRateDisplay, guidance, onScreenControls), two choices a row",
           "Options: field 'Marks': has 12 slots; needs 18; a row for each of the 9 settings offered (units, captions, antiAliasing, shadows, fullscreen, pauseOnFocusLoss, frameRateDisplay, guidance, onScreenControls), a mark round either choice"] },
        { "a controls screen without its rows", """
            { "name": "Controls", "components": [ { "type": "ControlsScreen" } ] }
            """,
          ["Controls: field 'Titles': has 0 slots; needs 17; a row for each of the 17 actions",
           "Controls: field 'Slots': has 0 slots; needs 51; a row for each of the 17 actions, 3 slots a row",
           "Controls: field 'Conflicts': has 0 slots; needs 17; a row for each of the 17 actions"] },
    };

    [Theory, MemberData(nameof(ShortScreens))]
    public void A_screen_whose_rows_do_not_fit_the_games_table_is_named_by_the_check(string what, string screen, string[] faults)
    {
        using var content = new TempContent().Write("scenes/Screen.json", $$"""{ "objects": [ {{screen}} ] }""");
        var errors = SceneChecks.CheckScene("scenes/Screen.json", content.Dir).Select(e => e.ToString());
        // SequenceEqual asks for exactly these faults in this order, so an extra one fails as
        // well. The label only serves the failure message.
        Assert.True(faults.Select(f => $"content/scenes/Screen.json: {f}").SequenceEqual(errors), $"{what}:\n{string.Join("\n", errors)}");
    }
}
