/*
 * Tests who receives a frame's input when a modal screen may be up: the game or the screen. Rig
 * builds a small UI with a pause button, a gas pedal and, on request, a modal layer, and its Frame
 * feeds the devices, builds the layout and routes the input in that order. The tests count pauses
 * and closes, and read the input state that is left for the game after routing.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.options;

namespace Kerbside.Tests.Ui;

/// <summary>The window's hand-over of one frame's input while a full-screen screen may hold it.</summary>
public class ModalInputTests
{
    static readonly Vector2 Screen = new(1280, 720);

    /// <summary>
    /// Counts the calls that reach the game. The pause button finds the method by its name through
    /// the click binding.
    /// </summary>
    sealed class Game : Component
    {
        public int Pauses;
        public void Pause() => Pauses++;
    }

    sealed class Rig : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly UiDrawList Layout = new();
        public readonly UiPointer Pointer = new();
        public readonly InputState Input = new();
        public readonly Game Game;
        public readonly Button PauseButton;
        public readonly HoldButton Gas;

        public Rig()
        {
            Game = Ui.Canvas.AddComponent<Game>();
            PauseButton = Ui.Button("Pause", new Vector2(-560, -300), new Vector2(64, 64)).Button;
            PauseButton.OnClick.Add(new OperationBinding { Target = Ui.Canvas, Operation = nameof(Game.Pause) });
            Ui.Pausable().PauseButton = PauseButton;
            var gas = Ui.Widget("Gas", new(1, 1), new(1, 1), new(-200, -150), new(-80, -50));
            gas.AddComponent<Image>();
            Gas = gas.AddComponent<HoldButton>();
        }

        /// <summary>A modal screen over the given reference rectangle (full screen by default), with its close button.</summary>
        public (ModalLayer Layer, Button Close, Func<int> Closes) Modal(bool fullScreen = true)
        {
            // The smaller form is a centred card of 400 by 300 that leaves the pause button
            // uncovered, so it shows that input is blocked beside the screen as well as under it.
            var ad = fullScreen
                ? Ui.Widget("Ad", new(0, 0), new(1, 1), new(0, 0), new(0, 0))
                : Ui.Widget("Ad", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-200, -150), new(200, 150));
            ad.AddComponent<Image>();
            var (close, closes) = Ui.Button("Close", new Vector2(0, 0), new Vector2(60, 60), ad);
            var layer = ad.AddComponent(new ModalLayer { EscapeButton = close });
            return (layer, close, closes);
        }

        /// <summary>One frame: devices, then the hand-over, as the window does it.</summary>
        public void Frame(Vector2? pointer = null, bool down = false, bool escape = false)
        {
            Input.BeginFrame();
            Input.SetKey(Key.Escape, escape);
            Input.SetKey(Key.Up, true);   // the player keeps the throttle key down throughout
            Input.SetPointer(pointer ?? Vector2.Zero, down);
            // Routing looks up rectangles in this layout, so it has to be built first; otherwise a
            // screen just added or hidden would be judged by the previous frame.
            Layout.Build(Ui.World, Screen);
            PauseHook.Route(Ui.World, Layout, Pointer, Input, Layout.RectOf);
        }

        /// <summary>
        /// A click takes two frames, down and then up at the same place.
        /// </summary>
        public void Click(Vector2 at)
        {
            Frame(at, true);
            Frame(at, false);
        }

        /// <summary>
        /// A component has a rectangle only once a frame has laid it out, so call Frame before
        /// asking for its centre.
        /// </summary>
        public Vector2 Centre(Component c) => Layout.TryGetRect(c.Owner, out var r) ? new((r.Left + r.Right) / 2, (r.Top + r.Bottom) / 2) : throw new InvalidOperationException("not drawn");

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Without_a_modal_screen_Esc_presses_the_pause_button_and_the_game_reads_its_keys()
    {
        using var rig = new Rig();
        rig.Frame(escape: true);
        Assert.Equal(1, rig.Game.Pauses);
        Assert.True(rig.Input.IsDown(Key.Up));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_modal_screen_takes_the_pointer_and_Esc_and_the_game_reads_no_input(bool fullScreen)
    {
        using var rig = new Rig();
        rig.Frame();
        var pauseAt = rig.Centre(rig.PauseButton);
        var (layer, close, closes) = rig.Modal(fullScreen);
        // One frame with the screen up lays it out before the clicks begin.
        rig.Frame();

        rig.Click(pauseAt);                    // the game's button, under the ad or beside it
        rig.Frame(escape: true);
        Assert.Equal(0, rig.Game.Pauses);
        Assert.Equal(1, closes());             // Esc pressed the ad's own button
        // Frame sets the Up key down each time, so reading it as up shows that the routing
        // withheld it from the game.
        Assert.False(rig.Input.IsDown(Key.Up));
        Assert.False(rig.Input.PointerDown);

        rig.Click(rig.Centre(close));
        // The count of two is the earlier Esc plus this click.
        Assert.Equal(2, closes());

        // The ad goes: the game has its input back, and the held key does not count as a new press.
        layer.Owner.SetActive(false);
        rig.Frame();
        Assert.True(rig.Input.IsDown(Key.Up));
        // The key was down throughout, so giving the input back must not look like a fresh press.
        Assert.False(rig.Input.WasPressed(Key.Up));
    }

    [Fact]
    public void A_pedal_held_when_the_ad_comes_up_is_let_go()
    {
        using var rig = new Rig();
        rig.Frame();
        var gasAt = rig.Centre(rig.Gas);
        rig.Frame(gasAt, true);
        Assert.True(rig.Gas.IsHeld);

        rig.Modal();
        // The finger has not moved or lifted; the screen coming up is what must release the pedal.
        rig.Frame(gasAt, true);
        Assert.False(rig.Gas.IsHeld);
        // A further frame with the pointer still down checks that the pedal is not taken hold of
        // again.
        rig.Frame(gasAt, true);
        Assert.False(rig.Gas.IsHeld);
    }
}
