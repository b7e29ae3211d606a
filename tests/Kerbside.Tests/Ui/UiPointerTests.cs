/*
 * Follows pointer input from a position and button state to what widgets do with it: clicks,
 * looks, scroll bar drags, and the pedal and wheel. Driver plays frames for most tests: it builds
 * the draw list, then updates a UiPointer with the press and release it works out from the last
 * state. Tests of InputState and PointerRouter feed those directly. Two tests stand apart: one
 * covers taps of a key, the other which button PauseHook.Find picks for Esc.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;
using Kerbside.Game.options;

namespace Kerbside.Tests.Ui;

public class UiPointerTests
{
    /// <summary>
    /// At this size the scale is 1, so a centred widget at offset (-200, 0) has its middle at pixel
    /// (440, 360), and one at (200, 0) at (840, 360). The click positions below rely on that.
    /// </summary>
    static readonly Vector2 Screen = new(1280, 720);

    sealed class Driver
    {
        readonly UiFixture _ui;
        readonly Vector2 _screen;
        public readonly UiDrawList List = new();
        public readonly UiPointer Pointer = new();
        /// <summary>
        /// The button state of the frame before, kept so that a change can be told from a hold.
        /// </summary>
        bool _down;

        public Driver(UiFixture ui, Vector2 screen)
        {
            _ui = ui;
            _screen = screen;
        }

        public void Frame(Vector2 at, bool down)
        {
            List.Build(_ui.World, _screen);
            // Pressed and released are true only on the frame of the change. For the states up,
            // down, down, up, pressed is true on the second frame and released on the fourth. The
            // stored state must be updated after this call, or neither would ever be true.
            Pointer.Update(List, at, down && !_down, down, !down && _down);
            _down = down;
        }

        /// <summary>
        /// Press and release at one point in two frames. It expects the button to be up beforehand,
        /// otherwise the first frame holds no press.
        /// </summary>
        public void Click(Vector2 at)
        {
            Frame(at, true);
            Frame(at, false);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void A_click_where_the_button_is_drawn_presses_it_and_a_click_beside_it_does_not(int w, int h)
    {
        using var ui = new UiFixture();
        var (button, presses) = ui.Button("Play", new Vector2(300, 200), new Vector2(200, 80));
        var driver = new Driver(ui, new Vector2(w, h));
        // An idle frame with the button up: it builds the list, so the rectangle can be read
        // before any click.
        driver.Frame(Vector2.Zero, false);
        Assert.True(driver.List.TryGetRect(button.Owner, out var r));

        // Aims 5 pixels inside the lower left corner as drawn. The next two clicks are 5 pixels
        // past the right edge and above the top, so an error in scale or position shows. At
        // 1024x768 the button covers x 672 to 832 and y 512 to 576.
        driver.Click(new Vector2(r.Left + 5, r.Bottom - 5));
        driver.Click(new Vector2(r.Right + 5, r.Bottom - 5));
        driver.Click(new Vector2(r.Left + 5, r.Top - 5));

        Assert.Equal(1, presses());
    }

    [Fact]
    public void A_click_that_went_down_and_up_between_two_frames_presses_the_button_once()
    {
        using var ui = new UiFixture();
        var (button, presses) = ui.Button("Play", new Vector2(300, 200), new Vector2(200, 80));
        var list = new UiDrawList();
        var pointer = new UiPointer();
        var input = new InputState();
        list.Build(ui.World, Screen);
        Assert.True(list.TryGetRect(button.Owner, out var r));
        var at = new Vector2(r.Left + 5, r.Top + 5);

        // The window saw the button go down and up since the last frame; it is up now.
        input.BeginFrame();
        // Gives press and release separately from the current state. Driver cannot play this case,
        // since it works them out from a change of state and here the state is up before and
        // after.
        input.SetPointer(at, down: false, pressed: true, released: true);
        Assert.True(input.PointerPressed && input.PointerReleased && !input.PointerDown);
        pointer.Update(list, input.Pointer, input.PointerPressed, input.PointerDown, input.PointerReleased);
        Assert.Equal(1, presses());

        input.BeginFrame();
        input.SetPointer(at, down: false, pressed: false, released: false);
        Assert.False(input.PointerPressed || input.PointerReleased);
        // A second update with nothing new proves that the click was used up and does not repeat.
        pointer.Update(list, input.Pointer, input.PointerPressed, input.PointerDown, input.PointerReleased);
        Assert.Equal(1, presses());
    }

    [Fact]
    public void A_key_tapped_between_two_frames_counts_as_pressed_but_not_as_held()
    {
        var input = new InputState();
        // The key is up now but went down since the last frame. WasPressed has to report the tap,
        // or a quick press on a slow frame would be lost.
        input.SetKey(Key.Q, down: false, tapped: true);
        Assert.True(input.WasPressed(Key.Q));
        Assert.False(input.IsDown(Key.Q));
        Assert.Contains(Key.Q, input.KeysPressed);
        // The tap belongs to one frame, so it is gone once the next begins.
        input.BeginFrame();
        input.SetKey(Key.Q, down: false);
        Assert.False(input.WasPressed(Key.Q));
    }

    [Fact]
    public void A_press_that_is_released_elsewhere_is_no_click()
    {
        using var ui = new UiFixture();
        var (_, a) = ui.Button("A", new Vector2(-200, 0), new Vector2(200, 80));
        var (_, b) = ui.Button("B", new Vector2(200, 0), new Vector2(200, 80));
        var d = new Driver(ui, Screen);

        // Goes down on A, slides to B with the button held and comes up there. A lacks the release
        // and B the press, so neither counts.
        d.Frame(new Vector2(440, 360), true);
        d.Frame(new Vector2(840, 360), true);
        d.Frame(new Vector2(840, 360), false);

        Assert.Equal(0, a());
        Assert.Equal(0, b());
    }

    [Fact]
    public void What_covers_a_button_catches_the_click_but_its_own_label_does_not()
    {
        using var ui = new UiFixture();
        var (covered, coveredPresses) = ui.Button("Covered", new Vector2(-200, 0), new Vector2(200, 80));
        var (labelled, labelledPresses) = ui.Button("Labelled", new Vector2(200, 0), new Vector2(200, 80));
        // Covers the left half of the screen, x 0 to 640, and is made after the buttons, so it is
        // drawn over Covered at 340 to 540 and leaves Labelled at 740 to 940 free.
        var panel = ui.Widget("Panel", new Vector2(0, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        panel.AddComponent<Image>().Color = Color.Clear;   // invisible, still in the way
        // A child that fills the button and is drawn over it. The click at the button's middle
        // meets the label first and must still reach the button.
        var label = ui.Widget("Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, labelled.Owner);
        label.AddComponent<Text>().Value = "Go";
        var d = new Driver(ui, Screen);

        d.Click(new Vector2(440, 360));
        d.Click(new Vector2(840, 360));

        Assert.Equal(0, coveredPresses());
        Assert.Equal(1, labelledPresses());
    }

    [Fact]
    public void Buttons_that_cannot_be_pressed_are_not_pressed_and_look_it()
    {
        using var ui = new UiFixture();
        var (locked, lockedPresses) = ui.Button("Locked", new Vector2(-200, 0), new Vector2(200, 80));
        locked.Interactable = false;
        var (hidden, hiddenPresses) = ui.Button("Hidden", new Vector2(200, 0), new Vector2(200, 80));
        hidden.Owner.SetActive(false);
        var d = new Driver(ui, Screen);

        // The look is read while the button is held down on it, the moment at which a usable one
        // would look pressed.
        d.Frame(new Vector2(440, 360), true);
        Assert.Equal(ButtonLook.Disabled, d.Pointer.LookOf(locked));
        d.Frame(new Vector2(440, 360), false);
        // Aims at the place where the hidden button would be if it were shown.
        d.Click(new Vector2(840, 360));

        Assert.Equal(0, lockedPresses());
        Assert.Equal(0, hiddenPresses());
    }

    [Fact]
    public void A_button_looks_hovered_then_pressed_then_normal_once_the_pointer_slides_off()
    {
        using var ui = new UiFixture();
        var (button, _) = ui.Button("Play", Vector2.Zero, new Vector2(200, 80));
        var d = new Driver(ui, Screen);

        d.Frame(new Vector2(640, 360), false);
        Assert.Equal(ButtonLook.Hover, d.Pointer.LookOf(button));
        d.Frame(new Vector2(640, 360), true);
        Assert.Equal(ButtonLook.Pressed, d.Pointer.LookOf(button));
        // The button is still held here. Leaving the widget is enough to drop the pressed look,
        // without a release.
        d.Frame(new Vector2(100, 100), true);
        Assert.Equal(ButtonLook.Normal, d.Pointer.LookOf(button));
    }

    [Fact]
    public void The_higher_canvas_takes_the_click()
    {
        using var ui = new UiFixture();
        var (under, underPresses) = ui.Button("Under", Vector2.Zero, new Vector2(200, 80));
        var overlay = ui.World.CreateObject("Overlay");
        overlay.AddComponent<Canvas>().Order = 1;
        // The same place and size as the button under it, so only the canvas order can decide
        // which one gets the click.
        var (over, overPresses) = ui.Button("Over", Vector2.Zero, new Vector2(200, 80), overlay);
        var d = new Driver(ui, Screen);

        d.Click(new Vector2(640, 360));

        Assert.Equal(0, underPresses());
        Assert.Equal(1, overPresses());
    }

    [Theory]
    [InlineData(false, 0f, 1f)]   // dragged right past the end: exactly 1
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 0f, 1f)]    // vertical: up is towards 1
    [InlineData(true, 1f, 0f)]
    public void Dragging_a_scroll_bar_handle_past_the_end_lands_exactly_on_it(bool vertical, float from, float to)
    {
        using var ui = new UiFixture();
        // The long side runs along the bar, giving a track of 220 pixels: x 530 to 750 when
        // horizontal, y 250 to 470 when vertical.
        var size = vertical ? new Vector2(50, 220) : new Vector2(220, 50);
        var obj = ui.Widget("Gear", new Vector2(0.5f), new Vector2(0.5f), -size / 2, size / 2);
        var bar = obj.AddComponent<ScrollBar>();
        bar.Vertical = vertical;
        bar.Value = from;
        var d = new Driver(ui, Screen);
        d.Frame(Vector2.Zero, false);
        Assert.True(d.List.TryGetRect(obj, out var track));
        // Asks the geometry helper where the handle is for the starting value, so that the press
        // lands on the handle itself and not elsewhere on the track.
        var handle = ScrollBarGeometry.Handle(track, vertical, from);
        var grab = new Vector2((handle.Left + handle.Right) / 2, (handle.Top + handle.Bottom) / 2);
        // A point 100 pixels past the end being aimed at. Y grows downwards, so a vertical bar
        // going to 1 aims above the top, at y 150, and one going to 0 aims below the bottom, at y
        // 570.
        var beyond = vertical
            ? new Vector2(grab.X, to > from ? track.Top - 100 : track.Bottom + 100)
            : new Vector2(to > from ? track.Right + 100 : track.Left - 100, grab.Y);

        d.Frame(grab, true);
        Assert.Equal(from, bar.Value, 3);   // taking the handle does not move it
        // Goes halfway first, so the value is dragged over several frames and does not jump to the
        // end in one.
        d.Frame(Vector2.Lerp(grab, beyond, 0.5f), true);
        d.Frame(beyond, true);
        d.Frame(beyond, false);

        // Compared without a tolerance: the end value has to be exactly 0 or 1, however far past
        // the track the pointer went.
        Assert.Equal(to, bar.Value);
    }

    [Fact]
    public void Esc_finds_the_level_s_pause_or_resume_button_while_it_can_be_pressed()
    {
        using var ui = new UiFixture();
        ui.Button("Other", new Vector2(-300, 0), new Vector2(100, 50));
        // An ordinary button is no answer for Esc: with no pause role in the world there is
        // nothing to find.
        Assert.Null(PauseHook.Find(ui.World));

        var role = ui.Pausable();
        var (pause, _) = ui.Button("Pause", new Vector2(0, -300), new Vector2(100, 50));
        var (resume, _) = ui.Button("Resume", new Vector2(0, 0), new Vector2(100, 50));
        role.PauseButton = pause;
        role.ResumeButton = resume;
        resume.Owner.SetActive(false);
        Assert.Same(pause, PauseHook.Find(ui.World));

        // The pause panel's resume button goes first while it is up.
        resume.Owner.SetActive(true);
        Assert.Same(resume, PauseHook.Find(ui.World));
        // Resume is still shown but cannot be pressed, so the search falls back to the pause
        // button.
        resume.Interactable = false;
        Assert.Same(pause, PauseHook.Find(ui.World));

        pause.Owner.SetActive(false);
        // Resume remains unusable from above, so hiding pause leaves no candidate. Below, pause is
        // shown again but not interactable, which must give the same result.
        Assert.Null(PauseHook.Find(ui.World));
        pause.Owner.SetActive(true);
        pause.Interactable = false;
        Assert.Null(PauseHook.Find(ui.World));
    }

    [Fact]
    public void The_driving_controls_get_the_pointer_where_they_are_drawn()
    {
        using var ui = new UiFixture();
        var gasObj = ui.Widget("Gas", Vector2.One, Vector2.One, new Vector2(-200, -200), new Vector2(-100, -100));
        var gas = gasObj.AddComponent<HoldButton>();
        var wheelObj = ui.Widget("Wheel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -300), new Vector2(300, -100));
        var wheel = wheelObj.AddComponent<SteeringWheel>();
        var screen = new Vector2(2560, 1080);   // 21:9: the corners are far from the reference area
        var list = new UiDrawList();
        var input = new InputState();
        // One frame in the order the router needs: begin the input frame, set the pointer, build
        // the list, then route using the rectangles just built.
        void Frame(Vector2 at, bool down)
        {
            input.BeginFrame();
            input.SetPointer(at, down);
            list.Build(ui.World, screen);
            PointerRouter.Of(ui.World).Update(input, list.RectOf);
        }
        list.Build(ui.World, screen);
        // At scale 1.5 the pedal covers x 2260 to 2410 and y 780 to 930, and the wheel x 150 to
        // 450 and y 630 to 930.
        Assert.True(list.TryGetRect(gasObj, out var g));
        Assert.True(list.TryGetRect(wheelObj, out var w));

        Frame(new Vector2((g.Left + g.Right) / 2, (g.Top + g.Bottom) / 2), true);
        Assert.True(gas.IsHeld);
        Frame(Vector2.Zero, false);
        Assert.False(gas.IsHeld);

        var middle = new Vector2((w.Left + w.Right) / 2, (w.Top + w.Bottom) / 2);
        // The first frame takes hold 100 pixels above the wheel's middle and the second moves to
        // 100 pixels right of it, a quarter turn clockwise. The angle must come out positive and
        // above 45, so a right turn counts as positive.
        Frame(middle - new Vector2(0, w.Height / 3), true);   // the top of the rim
        Frame(middle + new Vector2(w.Width / 3, 0), true);    // round to the right
        Assert.True(wheel.Angle > 45, $"wheel turned {wheel.Angle} degrees");
    }
}
