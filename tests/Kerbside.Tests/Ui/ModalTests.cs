/*
 * Checks what a Modal component does to the widgets around it. Screen hangs a HUD, a panel and a
 * toast on one UiFixture canvas, and the tests turn the panel on and off. Some ask the widgets
 * directly whether they can act. Others feed pointer input through PointerRouter or UiPointer,
 * where the draw list has to be built before each update because the rectangles come from it.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Ui;

/// <summary>A modal panel keeps everything drawn under it from acting, wherever on the screen it is.</summary>
public class ModalTests
{
    sealed class Screen : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Button Pause, OnPanel, Later;
        public readonly HoldButton Gas;
        public readonly SteeringWheel Wheel;
        public readonly ScrollBar Lever;
        public readonly SceneObject Panel;

        public Screen()
        {
            // Drawn in this order: a HUD, then a small panel in the middle, then a toast above it.
            var hud = Ui.World.CreateObject("Hud", Ui.Canvas);
            Pause = Ui.Button("Pause", new Vector2(-560, -300), new Vector2(64, 64), hud).Button;
            // Anchored to the bottom right corner: at 1280x720 it covers x 1080 to 1180 and y 520
            // to 620, well clear of the panel at 440 to 840 by 260 to 460. Whatever blocks it is
            // therefore not overlap.
            Gas = Ui.Widget("Gas", Vector2.One, Vector2.One, new Vector2(-200, -200), new Vector2(-100, -100), hud).AddComponent<HoldButton>();
            Wheel = Ui.Widget("Wheel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -220), new Vector2(220, -20), hud).AddComponent<SteeringWheel>();
            Lever = Ui.Widget("Lever", new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, -20), new Vector2(600, 20), hud).AddComponent<ScrollBar>();
            Panel = Ui.Widget("Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(-200, -100), new Vector2(200, 100));
            Panel.AddComponent<Image>();
            Panel.AddComponent<Modal>();
            OnPanel = Ui.Button("Next", Vector2.Zero, new Vector2(120, 40), Panel).Button;
            Later = Ui.Button("Toast", new Vector2(0, 300), new Vector2(300, 40)).Button;
            // Starts hidden so that a test can first see the HUD working and then choose the
            // moment the panel appears.
            Panel.SetActive(false);
        }

        /// <summary>
        /// The expected arrays are matched by position, so a new widget here needs a value at the
        /// same place in each of them.
        /// </summary>
        public bool[] Usable() => [Pause.CanPress, Gas.CanHold, Wheel.CanDrag, Lever.CanDrag, OnPanel.CanPress, Later.CanPress];

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void While_the_panel_shows_only_its_own_widgets_and_those_drawn_after_it_can_be_used()
    {
        using var s = new Screen();
        Assert.Equal([true, true, true, true, false, true], s.Usable());   // the panel's button is not shown yet

        s.Panel.SetActive(true);
        Assert.Equal([false, false, false, false, true, true], s.Usable());
        Assert.False(s.Pause.Press());
        Assert.False(s.Gas.Hold());

        s.Panel.SetActive(false);
        Assert.Equal([true, true, true, true, false, true], s.Usable());
        Assert.True(s.Pause.Press());
    }

    [Fact]
    public void A_panel_switched_off_as_a_component_blocks_nothing()
    {
        using var s = new Screen();
        s.Panel.SetActive(true);
        // The panel object stays active and only its Modal is off, which separates the component's
        // effect from that of hiding the panel.
        s.Panel.GetComponent<Modal>()!.Enabled = false;
        Assert.True(s.Pause.CanPress);
    }

    [Fact]
    public void A_gas_pedal_held_when_the_panel_comes_is_let_go_and_stays_so_until_pressed_again()
    {
        using var s = new Screen();
        var list = new UiDrawList();
        var input = new InputState();
        var screen = new Vector2(1280, 720);
        // TryGetRect answers from the last build, so one is needed before the pedal's centre can
        // be worked out.
        list.Build(s.Ui.World, screen);
        Assert.True(list.TryGetRect(s.Gas.Owner, out var r));
        var at = new Vector2((r.Left + r.Right) / 2, (r.Top + r.Bottom) / 2);
        void Frame(bool down)
        {
            input.BeginFrame();
            input.SetPointer(at, down);
            list.Build(s.Ui.World, screen);
            PointerRouter.Of(s.Ui.World).Update(input, list.RectOf);
        }

        Frame(true);
        Assert.True(s.Gas.IsHeld);
        s.Panel.SetActive(true);
        // The pointer has neither moved nor been let go, so the panel alone ends the hold.
        Frame(true);
        Assert.False(s.Gas.IsHeld);
        s.Panel.SetActive(false);
        // Still the same unbroken press: the panel's going must not bring the gas back. The up and
        // down frames below make a new press.
        Frame(true);
        Assert.False(s.Gas.IsHeld);
        Frame(false);
        Frame(true);
        Assert.True(s.Gas.IsHeld);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]   // the same order: the canvas made later is drawn later, on top
    [InlineData(1, false)]
    public void A_panel_covers_the_widgets_of_canvases_drawn_before_its_own(int order, bool covered)
    {
        using var s = new Screen();
        var other = s.Ui.World.CreateObject("Other");
        other.AddComponent<Canvas>().Order = order;
        // The button has no UiRect or Image, so the result rests on the order of the canvases and
        // not on any overlap.
        var button = s.Ui.World.CreateObject("Button", other).AddComponent<Button>();
        s.Panel.SetActive(true);
        Assert.Equal(covered, !button.CanPress);
    }

    [Fact]
    public void The_pointer_cannot_press_a_button_under_the_panel_even_where_the_panel_is_not_drawn()
    {
        using var s = new Screen();
        var list = new UiDrawList();
        var pointer = new UiPointer();
        var screen = new Vector2(1280, 720);
        int pauses = 0;
        s.Pause.Clicked += () => pauses++;
        list.Build(s.Ui.World, screen);
        Assert.True(list.TryGetRect(s.Pause.Owner, out var r));
        var at = new Vector2((r.Left + r.Right) / 2, (r.Top + r.Bottom) / 2);

        s.Panel.SetActive(true);
        list.Build(s.Ui.World, screen);
        // The flags are pressed, down and released: this call is the press and the next the
        // release, together one full click at (80, 60).
        pointer.Update(list, at, true, true, false);
        pointer.Update(list, at, false, false, true);
        Assert.Equal(0, pauses);
        Assert.Equal(ButtonLook.Disabled, pointer.LookOf(s.Pause));

        s.Panel.SetActive(false);
        list.Build(s.Ui.World, screen);
        pointer.Update(list, at, true, true, false);
        pointer.Update(list, at, false, false, true);
        Assert.Equal(1, pauses);
    }
}
