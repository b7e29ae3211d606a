/*
 * Drives keyboard, pad and pointer focus through PauseHook.Route, the call that takes a whole
 * frame of input. Rig owns the world, layout, pointer and input state, and maps names to controls
 * and press counters so that tests can speak of "A" or "Slider". A test calls Frame once to lay
 * the controls out and let the focus settle, then taps keys or pad buttons and reads Focused or
 * Presses. Controls added later through Add join the same maps and are drawn over the earlier
 * ones.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.options;

namespace Kerbside.Tests.Ui;

/// <summary>The keyboard's and the pad's focus on a screen of buttons, fed as the window feeds it.</summary>
public class UiFocusTests
{
    /// <summary>
    /// The same size as the reference area, so offsets are plain pixels from the centre at (640,
    /// 360).
    /// </summary>
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Three buttons in a row, two below them (the right one wide, under B and C), and a slider
    /// at the bottom: A B C / D E / Slider.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly UiDrawList Layout = new();
        public readonly UiPointer Pointer = new();
        public readonly InputState Input = new();
        public readonly Dictionary<string, Component> Controls = new();
        /// <summary>
        /// Holds buttons only. The slider has no presses to count, so looking it up here would
        /// throw.
        /// </summary>
        public readonly Dictionary<string, Func<int>> Presses = new();

        public Rig()
        {
            // The moves depend on these spans. A and D cover x -380 to -220, B -80 to 80 and C 220
            // to 380, while E covers -80 to 380, from B's left edge to C's right edge.
            Add("A", new(-300, -150), new(160, 60));
            Add("B", new(0, -150), new(160, 60));
            Add("C", new(300, -150), new(160, 60));
            Add("D", new(-300, 0), new(160, 60));
            Add("E", new(150, 0), new(460, 60));
            var bar = Ui.Widget("Slider", new(0.5f), new(0.5f), new(-200, 120), new(200, 160));
            bar.AddComponent<Image>();
            Controls["Slider"] = bar.AddComponent<ScrollBar>();
        }

        /// <summary>
        /// Registers the button under its name in both maps. A name used twice replaces the earlier
        /// entry, and the older button can then no longer be found by Focused.
        /// </summary>
        public Button Add(string name, Vector2 centre, Vector2 size, SceneObject? parent = null)
        {
            var (button, presses) = Ui.Button(name, centre, size, parent);
            Controls[name] = button;
            Presses[name] = presses;
            return button;
        }

        /// <summary>
        /// Looks the focused component up backwards, from value to name. First throws if the focus
        /// is on a control missing from Controls, so a test must register whatever can take the
        /// focus.
        /// </summary>
        public string? Focused => UiFocus.Of(Ui.World).Focused is { } c ? Controls.First(p => p.Value == c).Key : null;

        /// <summary>One frame with these keys and pad buttons tapped, the rest let go.</summary>
        public void Frame(Key[]? keys = null, PadButton[]? pad = null, Vector2? pointer = null, bool pointerDown = false)
        {
            // BeginFrame comes before the new state is set, so that a key going down now counts as
            // a press of this frame. The layout is built before Route, which reads the rectangles.
            Input.BeginFrame();
            // Goes through the whole enum, so a key left out of the list is let go. That is what
            // makes an empty Frame() a release of everything.
            foreach (var k in Enum.GetValues<Key>()) Input.SetKey(k, keys?.Contains(k) == true);
            foreach (var b in Enum.GetValues<PadButton>()) Input.SetButton(b, pad?.Contains(b) == true);
            // With no pointer given it rests at (0, 0) frame after frame, so keyboard tests see no
            // pointer movement.
            Input.SetPointer(pointer ?? Vector2.Zero, pointerDown);
            Layout.Build(Ui.World, Screen);
            PauseHook.Route(Ui.World, Layout, Pointer, Input, Layout.RectOf);
        }

        /// <summary>A frame with the keys down, and one with them up again.</summary>
        public void Tap(params Key[] keys)
        {
            // The second, empty frame matters when a key is tapped twice running: without it the
            // key would stay down and the second tap would be no new press.
            Frame(keys);
            Frame();
        }

        public void Pad(PadButton button)
        {
            Frame(pad: [button]);
            Frame();
        }

        /// <summary>
        /// Reads the last build, so at least one Frame must have run, and the control must have
        /// been shown in it.
        /// </summary>
        public Vector2 Centre(string name) =>
            Layout.TryGetRect(Controls[name].Owner, out var r) ? new((r.Left + r.Right) / 2, (r.Top + r.Bottom) / 2) : throw new InvalidOperationException("not drawn");

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Next falls to the default, Tab. Previous would land there too, so the test handles it first
    /// and adds Shift.
    /// </summary>
    static Key KeyOf(FocusMove move) => move switch
    {
        FocusMove.Up => Key.Up,
        FocusMove.Down => Key.Down,
        FocusMove.Left => Key.Left,
        FocusMove.Right => Key.Right,
        _ => Key.Tab,
    };

    /// <summary>
    /// Each row is the start, the moves and the expected end. D to Slider shows that a step down
    /// needs no overlap: D ends at x -220 and the slider begins at -200, yet it is reached because
    /// nothing else lies below.
    /// </summary>
    public static TheoryData<string, FocusMove[], string> Moves => new()
    {
        // Along a row and down a column; a step keeps to the row or column it is in.
        { "A", [FocusMove.Right], "B" },
        { "A", [FocusMove.Right, FocusMove.Right], "C" },
        { "A", [FocusMove.Down], "D" },
        { "D", [FocusMove.Up], "A" },
        { "D", [FocusMove.Right], "E" },
        // A wide control below counts as straight down from each of those above it.
        { "B", [FocusMove.Down], "E" },
        { "C", [FocusMove.Down], "E" },
        { "D", [FocusMove.Down], "Slider" },
        // Only what lies beyond the edge it leaves by: the slider below E is not to its left.
        { "E", [FocusMove.Left], "D" },
        // At the screen's edge the focus stays where it is.
        { "A", [FocusMove.Left], "A" },
        { "A", [FocusMove.Up], "A" },
        { "C", [FocusMove.Right], "C" },
        { "Slider", [FocusMove.Down], "Slider" },
        // Tab goes in reading order, line by line, and round again from the last; Shift+Tab back.
        { "A", [FocusMove.Next, FocusMove.Next, FocusMove.Next], "D" },
        { "E", [FocusMove.Next], "Slider" },
        { "Slider", [FocusMove.Next], "A" },
        { "A", [FocusMove.Previous], "Slider" },
        { "D", [FocusMove.Previous], "C" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_arrows_move_to_the_nearest_control_that_way_and_Tab_in_reading_order(string from, FocusMove[] moves, string to)
    {
        using var rig = new Rig();
        rig.Frame();
        // Set comes after a first frame, and its result is checked so that a refused start fails
        // here and not later as a wrong move.
        Assert.True(UiFocus.Of(rig.Ui.World).Set(rig.Controls[from]));
        foreach (var move in moves)
            rig.Tap(move == FocusMove.Previous ? [Key.LeftShift, Key.Tab] : [KeyOf(move)]);
        Assert.Equal(to, rig.Focused);
    }

    [Fact]
    public void The_focus_starts_on_the_marked_main_action_else_the_first_control_and_starts_again_when_its_control_goes()
    {
        using var rig = new Rig();
        rig.Frame();
        Assert.Equal("A", rig.Focused);
        // C is marked and A hidden before the same frame, so the focus has to choose a new start.
        // It takes the marked C although B now comes first.
        rig.Controls["C"].Owner.AddComponent<FocusStart>();
        rig.Controls["A"].Owner.SetActive(false);
        rig.Frame();
        Assert.Equal("C", rig.Focused);
        rig.Tap(Key.Left);
        Assert.Equal("B", rig.Focused);
        // A control that cannot be pressed any more gives the focus back to the start.
        ((Button)rig.Controls["B"]).Interactable = false;
        rig.Frame();
        Assert.Equal("C", rig.Focused);
        rig.Tap(Key.Tab);
        Assert.Equal("D", rig.Focused);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_Alt_Enter_leaves_it_to_the_window()
    {
        using var rig = new Rig();
        rig.Frame();
        rig.Tap(Key.Enter);
        Assert.Equal(1, rig.Presses["A"]());
        // Both keys go down in the same frame. The count staying at 1 shows that this Enter did
        // not reach the button.
        rig.Tap(Key.LeftAlt, Key.Enter);
        Assert.Equal(1, rig.Presses["A"]());
    }

    [Fact]
    public void The_pads_d_pad_and_left_stick_move_once_each_push_and_A_presses_only_while_a_pad_is_connected()
    {
        using var rig = new Rig();
        rig.Frame();
        // No pad is connected yet, so neither the step to B nor the press may happen.
        rig.Pad(PadButton.DPadRight);
        rig.Pad(PadButton.South);
        Assert.Equal("A", rig.Focused);
        Assert.Equal(0, rig.Presses["A"]());

        rig.Input.GamepadConnected = true;
        rig.Pad(PadButton.DPadRight);
        rig.Pad(PadButton.South);
        Assert.Equal(1, rig.Presses["B"]());
        // Sets only the axis and then routes as Frame does. The buttons were already let go by the
        // last Pad call.
        void Stick(float x)
        {
            rig.Input.BeginFrame();
            rig.Input.SetAxis(PadAxis.LeftX, x);
            rig.Layout.Build(rig.Ui.World, Screen);
            PauseHook.Route(rig.Ui.World, rig.Layout, rig.Pointer, rig.Input, rig.Layout.RectOf);
        }
        // Held over, the stick steps once; let go and pushed again, once more.
        foreach (var x in new[] { 0.9f, 0.95f, 0.9f, 0f, -0.8f, -0.9f, 0f, -0.8f }) Stick(x);
        // Traced from B: 0.9 steps to C, 0.95 and 0.9 are still the same push, and 0 ends it. Then
        // -0.8 steps back to B, -0.9 is held, and after another 0 the last -0.8 reaches A.
        Assert.Equal("A", rig.Focused);
        rig.Pad(PadButton.DPadDown);
        Assert.Equal("D", rig.Focused);
    }

    [Fact]
    public void A_focused_slider_takes_the_arrows_along_it_and_leaves_by_the_others()
    {
        using var rig = new Rig();
        rig.Frame();
        var bar = (ScrollBar)rig.Controls["Slider"];
        bar.Value = 0.5f;
        UiFocus.Of(rig.Ui.World).Set(bar);
        // Each tap moves the value by 0.1: two to the right take 0.5 to 0.7, and one back gives
        // 0.6. The comparison uses three decimals because the sums are floats.
        rig.Tap(Key.Right);
        rig.Tap(Key.Right);
        Assert.Equal(0.7f, bar.Value, 3);
        rig.Tap(Key.Left);
        Assert.Equal(0.6f, bar.Value, 3);
        // Up is across the bar, so it moves the focus and leaves the value at 0.6. E is the one
        // above, since it shares x -80 to 200 with the slider while D ends left of it.
        rig.Tap(Key.Up);
        Assert.Equal("E", rig.Focused);
        Assert.Equal(0.6f, bar.Value, 3);
    }

    [Fact]
    public void A_modal_panel_and_a_full_screen_ad_each_hold_the_focus_until_they_go()
    {
        using var rig = new Rig();
        rig.Frame();
        // Moves to B first, so that the end of the dialog can show whether the old focus is
        // brought back.
        rig.Tap(Key.Right);
        var dialog = rig.Ui.Widget("Dialog", new(0.5f), new(0.5f), new(-250, -100), new(250, 100));
        dialog.AddComponent<Image>();
        dialog.AddComponent<Modal>();
        rig.Add("No", new(-100, 0), new(120, 50), dialog);
        // Marked as the start, so the focus opens on Yes although No comes first in reading order.
        rig.Add("Yes", new(100, 0), new(120, 50), dialog).Owner.AddComponent<FocusStart>();
        rig.Frame();
        Assert.Equal("Yes", rig.Focused);
        // Right and Up from Yes, and Down from No, find nothing inside the dialog and stay, even
        // with the rig's buttons around it. The last Tab wraps from Yes round to No.
        foreach (var (key, expected) in new[] { (Key.Right, "Yes"), (Key.Up, "Yes"), (Key.Left, "No"), (Key.Down, "No"), (Key.Tab, "Yes"), (Key.Tab, "No") })
        {
            rig.Tap(key);
            Assert.Equal(expected, rig.Focused);
        }
        dialog.SetActive(false);
        rig.Frame();
        // The focus starts afresh at A and does not return to B, where it was before the dialog.
        Assert.Equal("A", rig.Focused);

        // Anchors from 0 to 1 with zero offsets stretch the ad over the whole screen.
        var ad = rig.Ui.Widget("Ad", new(0, 0), new(1, 1), new(0, 0), new(0, 0));
        ad.AddComponent<Image>();
        var close = rig.Add("Close", new(560, -300), new(60, 60), ad);
        ad.AddComponent(new ModalLayer { EscapeButton = close });
        rig.Frame();
        Assert.Equal("Close", rig.Focused);
        rig.Tap(Key.Down);
        Assert.Equal("Close", rig.Focused);
        rig.Tap(Key.Enter);
        Assert.Equal(1, rig.Presses["Close"]());
    }

    [Fact]
    public void The_pointer_hides_the_ring_a_key_shows_it_again_and_a_click_gives_its_control_the_focus()
    {
        using var rig = new Rig();
        rig.Frame();
        var focus = UiFocus.Of(rig.Ui.World);
        Assert.True(focus.RingShown);
        // (5, 5) lies on no control, so the move hides the ring without changing which control has
        // the focus.
        rig.Frame(pointer: new Vector2(5, 5));
        Assert.False(focus.RingShown);
        Assert.Equal("A", rig.Focused);
        // The pointer stays at (5, 5). Had it moved in this frame, the key would not be the only
        // input to decide the ring.
        rig.Frame(keys: [Key.Right], pointer: new Vector2(5, 5));
        Assert.True(focus.RingShown);
        Assert.Equal("B", rig.Focused);
        var d = rig.Centre("D");
        // Down and then up on D makes one click, which both presses D and moves the focus there.
        // The ring stays hidden because no key was used.
        rig.Frame(pointer: d, pointerDown: true);
        rig.Frame(pointer: d);
        Assert.False(focus.RingShown);
        Assert.Equal("D", rig.Focused);
        Assert.Equal(1, rig.Presses["D"]());
    }

    [Fact]
    public void Esc_and_the_pads_B_press_the_topmost_way_back_and_never_one_under_a_modal_panel()
    {
        using var rig = new Rig();
        rig.Controls["D"].Owner.AddComponent<GoesBack>();
        rig.Frame();
        rig.Tap(Key.Escape);
        Assert.Equal(1, rig.Presses["D"]());
        rig.Input.GamepadConnected = true;
        rig.Pad(PadButton.East);
        Assert.Equal(2, rig.Presses["D"]());

        var dialog = rig.Ui.Widget("Dialog", new(0.5f), new(0.5f), new(-250, -100), new(250, 100));
        dialog.AddComponent<Image>();
        var modal = dialog.AddComponent<Modal>();
        rig.Add("Ok", new(0, 0), new(120, 50), dialog);
        rig.Tap(Key.Escape);
        // The dialog has no way back of its own: nothing under it is pressed.
        Assert.Equal(2, rig.Presses["D"]());
        rig.Controls["Ok"].Owner.AddComponent<GoesBack>();
        // Only the component is switched off. The dialog is still drawn, so D and Ok are both open
        // to Esc and the drawing order has to decide.
        modal.Enabled = false;
        rig.Tap(Key.Escape);
        // Without the modal both are shown; the one drawn on top goes.
        Assert.Equal(1, rig.Presses["Ok"]());
        Assert.Equal(2, rig.Presses["D"]());
    }

    [Fact]
    public void In_a_level_being_driven_the_keys_drive_and_the_focus_is_let_go_until_a_modal_panel_comes()
    {
        using var rig = new Rig();
        var role = rig.Ui.Pausable();
        // Set before the first frame, with IsPaused left false, so that Route sees a level being
        // driven from the start.
        role.PauseButton = (Button)rig.Controls["C"];
        rig.Frame();
        Assert.Null(rig.Focused);
        rig.Tap(Key.Enter);
        rig.Tap(Key.Right);
        // Enter finds no focused button to press, and the pause button C is not pressed by either
        // key.
        Assert.All(rig.Presses.Values, p => Assert.Equal(0, p()));
        var panel = rig.Ui.Widget("Pause", new(0.5f), new(0.5f), new(-250, -100), new(250, 100));
        panel.AddComponent<Image>();
        panel.AddComponent<Modal>();
        // The panel's only button, so the focus goes to it once the Modal is up, even though the
        // level's role is still in place.
        role.ResumeButton = rig.Add("Resume", new(0, 0), new(120, 50), panel);
        rig.Frame();
        Assert.Equal("Resume", rig.Focused);
        rig.Tap(Key.Enter);
        Assert.Equal(1, rig.Presses["Resume"]());
    }
}
