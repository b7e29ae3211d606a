/*
 * Works the shipped menu scenes through simulated keys and gamepad buttons and checks where the
 * focus lands and which screen is shown. Rig loads the real content and repeats one loop for each
 * frame: input state, layout, routing of the input, then the world's frame. Tests open a screen by
 * pressing its buttons directly with Press, then use Tap or Pad for the steps under test. Scene
 * paths serve as identities throughout, so renaming or moving an object in the content breaks
 * these tests.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game;
using Kerbside.Game.ads;
using Kerbside.Game.boot;
using Kerbside.Game.options;
using Kerbside.Game.profile;
using Kerbside.Headless.Platform.HouseAds;
using Kerbside.Content;
using Kerbside.Tests.Content;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Menus;

/// <summary>The shipped menus worked with the keyboard and the gamepad alone, fed as the window feeds them.</summary>
public class MenuKeysTests : FreshRunTests
{
    /// <summary>
    /// Used both for the rig's frames and for the layout the reachability test builds itself, so
    /// the two describe the same arrangement of controls.
    /// </summary>
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Owns one world with its own input, layout and pointer. The pointer is never moved here, so
    /// what happens comes from keys, buttons and direct presses.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly World World;
        readonly InputState _input = new();
        readonly UiDrawList _layout = new();
        readonly UiPointer _pointer = new();

        /// <summary>
        /// A negative coins value leaves the balance the menu gave at its start.
        /// </summary>
        public Rig(bool accepted = true, int coins = -1)
        {
            World = new World(GameScenes.Registry, new ContentSceneSource(RepoContent.Dir));
            HouseAdSupply.Into(World, AdFill.Never);
            // The same instance that Frames writes to, registered before the scene loads.
            World.SetService(_input);
            if (accepted) World.Profile.SetInt(ProfileKeys.Accept, 1);
            World.LoadScene("Mainmenu");
            Frames(2);
            // Set only after the menu has started, because the first-run grant would raise a
            // smaller balance to 500. By now the grant is marked as made, so 0 stays 0; the frame
            // that follows lets the labels catch up.
            if (coins >= 0) World.Profile.SetInt("TotalCash", coins);
            Frames(1);
        }

        /// <summary>
        /// Holds the key or button down in the first frame and releases it in the second, so n must
        /// be at least 2 for a release. With n = 3 it is down once and up twice.
        /// </summary>
        public void Frames(int n, Key? key = null, PadButton? pad = null)
        {
            for (int i = 0; i < n; i++)
            {
                _input.BeginFrame();
                if (key is { } k) _input.SetKey(k, i == 0);
                if (pad is { } b) _input.SetButton(b, i == 0);
                // Laid out from the world as the previous frame left it, and before the routing
                // that uses it. A screen opened in this pass is therefore first laid out in the
                // next one, which is why taps and presses run extra frames.
                _layout.Build(World, Screen);
                PauseHook.Route(World, _layout, _pointer, _input, _layout.RectOf);
                World.Frame(1 / 60f);
            }
        }

        /// <summary>Taps a key: down for a frame, then up for two, so the screen has settled.</summary>
        public void Tap(Key key) => Frames(3, key: key);

        public void Pad(PadButton button)
        {
            // Stays connected for the rest of the rig's life, also for later key taps.
            _input.GamepadConnected = true;
            Frames(3, pad: button);
        }

        /// <summary>
        /// Presses the button component itself, without going through focus or input, and fails if
        /// the button refuses. The path must exist and carry a Button.
        /// </summary>
        public void Press(string path)
        {
            Assert.True(World.Find(path)!.GetComponent<Button>()!.Press(), $"{path} could not be pressed");
            Frames(2);
        }

        /// <summary>
        /// Null when nothing has the focus.
        /// </summary>
        public string? Focus => UiFocus.Of(World).FocusedObject?.Path;

        /// <summary>
        /// False for a path that is not found, and also for an object that is active itself but
        /// lies under a hidden parent.
        /// </summary>
        public bool Shown(string path) => World.Find(path) is { ActiveInHierarchy: true };

        public void Dispose() => World.Dispose();
    }

    const string Play = "Canvas/Main/Column/Play", Settings = "Canvas/Main/Column/Settings", Select = "Canvas/Garage/Select";

    /// <summary>
    /// The buttons are pressed in order from the main menu, so a nested screen goes back to its
    /// opener: controls returns to Settings, not to Main. The main menu row opens nothing and names
    /// itself as the way back, meaning Esc stays there. Starts takes the first three columns by
    /// position, so their order must hold.
    /// </summary>
    public static TheoryData<string, string[], string, string> Screens => new()
    {
        // screen, the buttons that open it, where its focus starts, and what Esc goes back to
        { "main menu", [], Play, "Canvas/Main" },
        { "exit", ["Canvas/Main/Column/Exit"], "Canvas/Exit/Card/Stay", "Canvas/Main" },
        { "settings", [Settings], "Canvas/Settings/Card/Sound/SoundOnMarkButton", "Canvas/Main" },
        { "controls", [Settings, "Canvas/Settings/Card/Controls"], "Canvas/Controls/Card/Row0/Slot0", "Canvas/Settings" },
        { "options", [Settings, "Canvas/Settings/Card/Options"], "Canvas/Options/Card/Row0/MarkOnButton", "Canvas/Settings" },
        { "about", ["Canvas/Main/Column/About"], "Canvas/About/Card/Privacy", "Canvas/Main" },
        { "garage", [Play], Select, "Canvas/Main" },
        { "car details", [Play, "Canvas/Garage/Header/Details"], "Canvas/CarDetails/Card/Back", "Canvas/Garage" },
        { "modes", [Play, Select], "Canvas/Modes/DrivingSchool/Levels", "Canvas/Garage" },
        { "how to play", [Play, Select, "Canvas/Modes/Help"], "Canvas/HowToPlay/Card/Back", "Canvas/Modes" },
        { "lessons", [Play, Select, "Canvas/Modes/DrivingSchool/Levels"], "Canvas/SchoolLevels/Level1", "Canvas/Modes" },
        { "jobs", [Play, Select, "Canvas/Modes/PickDrop/Levels"], "Canvas/PickDropLevels/Level1", "Canvas/Modes" },
        { "bays", [Play, Select, "Canvas/Modes/Parking/Levels"], "Canvas/ParkingLevels/Level1", "Canvas/Modes" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screens_focus_starts_on_its_main_action_and_Esc_and_B_go_back_to_the_screen_before(
        string screen, string[] opens, string focus, string back)
    {
        // A fresh rig for each device, since the first pass has already left the screen.
        foreach (bool pad in new[] { false, true })
        {
            using var rig = new Rig();
            foreach (var path in opens) rig.Press(path);
            Assert.Equal(focus, rig.Focus);
            if (pad) rig.Pad(PadButton.East);
            else rig.Tap(Key.Escape);
            Assert.True(rig.Shown(back), $"{screen}: {(pad ? "B" : "Esc")} did not go back to {back}");
            // The control that had the focus must be gone after going back, except on the main
            // menu, where no button was pressed and it must still be visible.
            Assert.Equal(opens.Length == 0, rig.Shown(focus));
            Assert.False(rig.World.Platform.QuitRequested);
        }
    }

    /// <summary>The screens, how to open them and where their focus starts.</summary>
    public static IEnumerable<object[]> Starts => Screens.Select(row => row[..3]);

    /// <summary>
    /// Searches breadth first: each control is focused in turn, the four moves are tried from it,
    /// and any control not met before joins the queue. No frame runs during the search, so the
    /// screen cannot change under it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void On_each_screen_the_arrows_reach_every_control_from_where_the_focus_starts(string screen, string[] opens, string focus)
    {
        using var rig = new Rig();
        foreach (var path in opens) rig.Press(path);
        var layout = new UiDrawList();
        layout.Build(rig.World, Screen);
        // The expected set is read from the layout: buttons that can be pressed and scroll bars
        // that can be dragged. Disabled controls, such as locked levels, are left out.
        var controls = layout.Nodes.Select(n => n.Button is { CanPress: true } b ? b : (Component?)(n.ScrollBar is { CanDrag: true } s ? s : null))
                             .OfType<Component>().ToHashSet();
        var moves = UiFocus.Of(rig.World);
        var start = moves.Focused!;
        Assert.Equal(focus, start.Owner.Path);
        var reached = new HashSet<Component> { start };
        var next = new Queue<Component>([start]);
        while (next.TryDequeue(out var from))
            foreach (var move in new[] { FocusMove.Up, FocusMove.Down, FocusMove.Left, FocusMove.Right })
            {
                // A slider takes left and right for itself: its neighbours that way are for the others.
                if (from is ScrollBar && move is FocusMove.Left or FocusMove.Right) continue;
                // Each move shifts the focus, so it is put back on the control being examined
                // before the next direction is tried.
                Assert.True(moves.Set(from));
                moves.Move(move);
                // Add returns false for a control already met, including when the move leaves the
                // focus in place. Each one is queued once at most, so the search ends.
                if (reached.Add(moves.Focused!)) next.Enqueue(moves.Focused!);
            }
        // Set equality fails both when a control is never reached and when the focus lands on
        // something outside the expected set.
        Assert.True(controls.SetEquals(reached),
            $"{screen}: the arrows never reach {string.Join(", ", controls.Except(reached).Select(c => c.Owner.Path))}");
    }

    [Fact]
    public void On_the_privacy_notice_Esc_does_nothing_and_Enter_accepts()
    {
        using var rig = new Rig(accepted: false);
        Assert.Equal("Canvas/Consent/Card/Accept", rig.Focus);
        // There is no screen to go back to before consent, so the notice has to stay up.
        rig.Tap(Key.Escape);
        Assert.True(rig.Shown("Canvas/Consent"));
        rig.Tap(Key.Enter);
        Assert.Equal(1, rig.World.Profile.GetInt(ProfileKeys.Accept));
        Assert.Equal(Play, rig.Focus);
    }

    [Fact]
    public void The_not_enough_coins_notice_holds_the_keys_until_OK_or_Esc_closes_it()
    {
        // With no coins at all, any car with a price is out of reach, whatever the content
        // charges.
        using var rig = new Rig(coins: 0);
        rig.Press(Play);
        rig.Tap(Key.Right);
        Assert.Equal("Canvas/Garage/Right", rig.Focus);
        // Enter browses on, the focus staying on the arrow; the saloon costs coins.
        rig.Tap(Key.Enter);
        Assert.Equal("Canvas/Garage/Right", rig.Focus);
        rig.Tap(Key.Down);
        Assert.Equal("Canvas/Garage/WatchAd", rig.Focus);
        rig.Tap(Key.Left);
        Assert.Equal("Canvas/Garage/Buy", rig.Focus);
        rig.Tap(Key.Enter);
        Assert.True(rig.Shown("Canvas/Garage/TooFewCoins"));
        Assert.Equal("Canvas/Garage/TooFewCoins/Ok", rig.Focus);
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Tab })
        {
            rig.Tap(key);
            Assert.Equal("Canvas/Garage/TooFewCoins/Ok", rig.Focus);
        }
        // The arrow keys tried above could also have browsed the cars behind the notice; the index
        // is still the 1 reached by the single Enter on the right arrow.
        Assert.Equal(1, Kerbside.Game.menus.VehicleSelectionN._index);
        // One Esc closes the notice only. The garage stays open and the focus returns to Buy, the
        // button that raised the notice.
        rig.Tap(Key.Escape);
        Assert.False(rig.Shown("Canvas/Garage/TooFewCoins"));
        Assert.True(rig.Shown("Canvas/Garage"));
        Assert.Equal("Canvas/Garage/Buy", rig.Focus);
    }

    [Fact]
    public void A_volume_slider_moves_with_the_arrows_along_it()
    {
        using var rig = new Rig();
        rig.Press(Settings);
        // Tab is tapped until the bar has the focus, so the bar must be in the Tab order or the
        // loop never ends.
        var bar = rig.World.Find("Canvas/Settings/Card/MusicVolume/Bar")!.GetComponent<ScrollBar>()!;
        while (rig.Focus != bar.Owner.Path) rig.Tap(Key.Tab);
        float before = bar.Value;
        rig.Tap(Key.Left);
        // Exactly one step, although a tap lasts three frames, because the key is down in only the
        // first of them. The comparison rounds to three decimals.
        Assert.Equal(before - UiFocus.ScrollStep, bar.Value, 3);
        Assert.Equal(bar.Owner.Path, rig.Focus);
    }

    [Fact]
    public void Rebinding_from_the_keyboard_waits_for_the_next_key_and_Esc_or_B_gives_up_without_being_bound()
    {
        using var rig = new Rig();
        rig.Press(Settings);
        rig.Press("Canvas/Settings/Card/Controls");
        // Its Waiting value is the slot waiting for input, 0 or 2 in this test, and -1 when none
        // is.
        var screen = rig.World.FindComponents<ControlsScreen>().Single();
        var bindings = InputBindings.Of(rig.World);
        // Enter on the throttle's first slot: it waits, and the Enter that asked is not taken for the key.
        rig.Tap(Key.Enter);
        Assert.Equal(0, screen.Waiting);
        Assert.Equal([Key.Up, Key.W], bindings.KeysOf(DrivingActions.Throttle));
        // While it waits the arrows are keys to bind, not moves of the focus, which stays on the slot.
        rig.Tap(Key.Down);
        Assert.Equal(-1, screen.Waiting);
        // The new key replaces the one in the slot that asked: Up becomes Down, and W in the
        // second slot is untouched.
        Assert.Equal([Key.Down, Key.W], bindings.KeysOf(DrivingActions.Throttle));
        Assert.Equal("Canvas/Controls/Card/Row0/Slot0", rig.Focus);
        // No slot is waiting now, so Down moves the focus again even though it has just been bound
        // to the throttle.
        rig.Tap(Key.Down);
        Assert.Equal("Canvas/Controls/Card/Row1/Slot0", rig.Focus);
        rig.Tap(Key.Up);

        rig.Tap(Key.Enter);
        rig.Tap(Key.Escape);
        Assert.Equal(-1, screen.Waiting);
        Assert.Equal([Key.Down, Key.W], bindings.KeysOf(DrivingActions.Throttle));
        Assert.True(rig.Shown("Canvas/Controls"), "Esc gave up waiting and left the screen too");

        rig.Tap(Key.Right);
        rig.Tap(Key.Right);
        Assert.Equal("Canvas/Controls/Card/Row0/Slot2", rig.Focus);
        // The third slot takes a gamepad button. South starts the wait without being bound itself,
        // and East then ends it, leaving the throttle's default button in place.
        rig.Pad(PadButton.South);
        Assert.Equal(2, screen.Waiting);
        rig.Pad(PadButton.East);
        Assert.Equal(-1, screen.Waiting);
        Assert.Equal(DrivingActions.Throttle.Pad, bindings.PadOf(DrivingActions.Throttle));
        Assert.True(rig.Shown("Canvas/Controls"));

        // With nothing waiting, the same Esc that only gave up before now leaves the screen.
        rig.Tap(Key.Escape);
        Assert.True(rig.Shown("Canvas/Settings"));
    }

    [Fact]
    public void On_the_controls_screen_the_arrows_walk_the_grid_of_slots_stop_at_its_sides_and_leave_it_below()
    {
        using var rig = new Rig();
        rig.Press(Settings);
        rig.Press("Canvas/Settings/Card/Controls");
        const string Card = "Canvas/Controls/Card";
        // Index of the bottom row, there being one row for each action.
        var last = GameActions.All.Count - 1;
        // Each step goes on from where the last one ended, so their order matters. Three Rights
        // from Slot0 reach Slot2 in two and must stop there. From Row1, last - 1 Downs reach the
        // bottom row: with 10 actions, 8 taps lead to Row9. Below the grid the column decides:
        // Slot2 leads to Back and Slot0 to Reset.
        foreach (var (key, times, focus) in new[]
                 {
                     (Key.Left, 1, $"{Card}/Row0/Slot0"), (Key.Up, 1, $"{Card}/Row0/Slot0"), (Key.Right, 3, $"{Card}/Row0/Slot2"),
                     (Key.Down, 1, $"{Card}/Row1/Slot2"), (Key.Down, last - 1, $"{Card}/Row{last}/Slot2"), (Key.Down, 1, $"{Card}/Back"),
                     (Key.Up, 1, $"{Card}/Row{last}/Slot2"), (Key.Left, 3, $"{Card}/Row{last}/Slot0"), (Key.Down, 1, $"{Card}/Reset"),
                 })
        {
            for (int i = 0; i < times; i++) rig.Tap(key);
            Assert.Equal(focus, rig.Focus);
        }
    }

    /// <summary>
    /// The pairs form one continuous walk. The final East returns to the modes screen, where the
    /// focus starts on the driving school again and not on the PickDrop button that was used to
    /// leave it.
    /// </summary>
    [Fact]
    public void The_gamepads_d_pad_and_A_go_from_the_menu_through_the_garage_to_a_level_list()
    {
        using var rig = new Rig();
        foreach (var (button, focus) in new[]
                 {
                     (PadButton.DPadDown, "Canvas/Main/Column/Garage"), (PadButton.DPadUp, Play), (PadButton.South, Select),
                     (PadButton.South, "Canvas/Modes/DrivingSchool/Levels"), (PadButton.DPadRight, "Canvas/Modes/PickDrop/Levels"),
                     (PadButton.South, "Canvas/PickDropLevels/Level1"), (PadButton.East, "Canvas/Modes/DrivingSchool/Levels"),
                 })
        {
            rig.Pad(button);
            Assert.Equal(focus, rig.Focus);
        }
    }
}
