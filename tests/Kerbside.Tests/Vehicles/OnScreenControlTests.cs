/*
 * Drives the car through on-screen buttons and a steering wheel by feeding pointer positions.
 * AddHud builds the controls and gives them screen rectangles. Frame then places the pointer, lets
 * the PointerRouter look up rectangles through Hud.RectOf, and steps the world so that the held
 * control can reach the vehicle. Tests that read the vehicle send a further frame after a press or
 * release before they check it. A press belongs to what lay under the pointer when it began, which
 * several tests depend on.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Vehicles;

/// <summary>The on-screen controls, pressed through the pointer as the window feeds it.</summary>
public class OnScreenControlTests
{
    sealed class Hud
    {
        public required MobileControls Controls;
        public required SceneObject Buttons, WheelGroup;
        public required HoldButton Left, Right, Gas, Brake, WheelGas, WheelBrake;
        public required SteeringWheel Wheel;
        public readonly Dictionary<SceneObject, RectF> Rects = new();
        /// <summary>
        /// Returns null for an object without a rectangle and for one hidden by itself or by a
        /// parent. The parent matters because a mode switch hides the whole group and leaves the
        /// buttons' own state alone.
        /// </summary>
        public RectF? RectOf(SceneObject o) => Rects.TryGetValue(o, out var r) && o.ActiveInHierarchy ? r : null;
    }

    static Hud AddHud(CarScene scene)
    {
        var world = scene.World;
        var canvas = world.CreateObject("torkcanves");
        var buttons = world.CreateObject("buttons", canvas);
        var wheelGroup = world.CreateObject("wheel", canvas);
        HoldButton Button(string name, SceneObject parent) => world.CreateObject(name, parent).AddComponent<HoldButton>();
        var hud = new Hud
        {
            Buttons = buttons,
            WheelGroup = wheelGroup,
            Left = Button("left", buttons),
            Right = Button("right", buttons),
            Gas = Button("gas", buttons),
            Brake = Button("brake", buttons),
            Wheel = world.CreateObject("steering wheel", wheelGroup).AddComponent<SteeringWheel>(),
            WheelGas = Button("gas", wheelGroup),
            WheelBrake = Button("brake", wheelGroup),
            Controls = canvas.AddComponent<MobileControls>(),
        };
        // The controls get their references by hand here, before the first step of any test, so
        // that the first step already finds them in place.
        hud.Controls.ButtonControls = buttons;
        hud.Controls.WheelControls = wheelGroup;
        (hud.Controls.SteerLeft, hud.Controls.SteerRight, hud.Controls.Gas, hud.Controls.Brake) = (hud.Left, hud.Right, hud.Gas, hud.Brake);
        (hud.Controls.Wheel, hud.Controls.WheelGas, hud.Controls.WheelBrake) = (hud.Wheel, hud.WheelGas, hud.WheelBrake);
        // Edges come in the order left, top, right, bottom, with y growing downward. This button
        // spans x 0 to 100 and y 600 to 700, so the tests press it at (50, 650). Moving a
        // rectangle means moving the points in the tests too.
        hud.Rects[hud.Left.Owner] = new RectF(0, 600, 100, 700);
        hud.Rects[hud.Right.Owner] = new RectF(120, 600, 220, 700);
        hud.Rects[hud.Gas.Owner] = new RectF(1160, 580, 1260, 700);
        hud.Rects[hud.Brake.Owner] = new RectF(1040, 600, 1140, 700);
        hud.Rects[hud.Wheel.Owner] = new RectF(0, 460, 240, 700);   // middle at (120, 580)
        // The wheel's pedals share the rectangles of the button pedals. RectOf keeps them apart by
        // giving a rectangle just for the group that is showing.
        hud.Rects[hud.WheelGas.Owner] = new RectF(1160, 580, 1260, 700);
        hud.Rects[hud.WheelBrake.Owner] = new RectF(1040, 600, 1140, 700);
        return hud;
    }

    /// <summary>One window frame: the pointer goes where it is told, is routed, and the world runs.</summary>
    static void Frame(CarScene scene, Hud hud, Vector2 pointer, bool down)
    {
        // The order matters: the new input frame must open before the pointer is set, and routing
        // must come before the step, so that the world runs with the control's new state.
        scene.Input!.BeginFrame();
        scene.Input.SetPointer(pointer, down);
        PointerRouter.Of(scene.World).Update(scene.Input, hud.RectOf);
        scene.Host.Step();
    }

    [Fact]
    public void Each_mode_shows_its_own_controls_and_hides_the_others()
    {
        using var scene = new CarScene(withInput: true);
        var hud = AddHud(scene);
        // Mode 0 shows the buttons, 2 the wheel, and 1 and 3 neither. Ending on 0 again checks
        // that a hidden group comes back.
        foreach (var (mode, buttons, wheel) in new[] { (0, true, false), (2, false, true), (1, false, false), (3, false, false), (0, true, false) })
        {
            scene.Manager.SetControlMode(mode);
            scene.Host.Step();
            Assert.Equal((buttons, wheel), (hud.Buttons.ActiveSelf, hud.WheelGroup.ActiveSelf));
        }
    }

    [Fact]
    public void Holding_the_gas_button_drives_and_letting_go_stops_the_drive()
    {
        using var scene = new CarScene(withInput: true);
        var hud = AddHud(scene);
        scene.Manager.SetControlMode(ControlMode.TouchButtons);
        scene.Host.Step();
        var gas = new Vector2(1200, 650);
        Frame(scene, hud, gas, down: true);
        // With the frame before it this makes 121 frames, about 2 s at 60 a second, enough to
        // reach the speed range below.
        for (int i = 0; i < 120; i++) Frame(scene, hud, gas, down: true);
        Assert.True(hud.Gas.IsHeld);
        Assert.InRange(scene.Vehicle.Speed, 20f, 40f);

        Frame(scene, hud, gas, down: false);
        Frame(scene, hud, gas, down: false);
        Assert.False(hud.Gas.IsHeld);
        Assert.Equal(0f, scene.Vehicle.Throttle);
    }

    [Fact]
    public void A_press_that_misses_every_control_holds_nothing_even_when_dragged_onto_one()
    {
        using var scene = new CarScene(withInput: true);
        var hud = AddHud(scene);
        scene.Host.Step();
        // The press begins at (640, 100), outside all the rectangles. The later frames keep the
        // pointer down, so arriving on the gas button is a drag and not a new press, and nothing
        // may be captured.
        Frame(scene, hud, new Vector2(640, 100), down: true);
        Frame(scene, hud, new Vector2(1200, 650), down: true);     // slides onto the gas button
        Frame(scene, hud, new Vector2(1200, 650), down: true);
        Assert.Null(PointerRouter.Of(scene.World).Captured);
        Assert.False(hud.Gas.IsHeld);
        Assert.Equal(0f, scene.Vehicle.Throttle);
    }

    [Fact]
    public void The_left_and_right_buttons_steer()
    {
        using var scene = new CarScene(withInput: true);
        var hud = AddHud(scene);
        scene.Host.Step();
        Frame(scene, hud, new Vector2(50, 650), down: true);
        Frame(scene, hud, new Vector2(50, 650), down: true);
        Assert.Equal(-1f, scene.Vehicle.Steering);
        // This frame with the pointer up ends the first press. Without it the move to the right
        // button would be a drag that began on the left one.
        Frame(scene, hud, new Vector2(50, 650), down: false);
        Frame(scene, hud, new Vector2(170, 650), down: true);
        Frame(scene, hud, new Vector2(170, 650), down: true);
        Assert.Equal(1f, scene.Vehicle.Steering);
    }

    static readonly Vector2 WheelMiddle = new(120, 580);

    /// <summary>Grabs the wheel at its top and drags round it in 10 degree moves, clockwise for positive degrees, still holding on.</summary>
    static void TurnWheel(CarScene scene, Hud hud, int degrees)
    {
        scene.Manager.SetControlMode(ControlMode.SteeringWheel);
        scene.Host.Step();
        // The grab is 100 above the middle, inside the wheel's rectangle, and sets the point from
        // which the turn is measured.
        Frame(scene, hud, WheelMiddle + new Vector2(0, -100), down: true);
        // Whole moves of 10 degrees are made, so a remainder is dropped: 95 would turn 90. Small
        // moves keep the direction clear, and after -720 the pointer is back at the top, so just
        // the path it took tells two turns from none.
        for (int i = 1; i <= Math.Abs(degrees) / 10; i++)
        {
            // The angle is taken from the top of the wheel. At move 9 of a 90 degree turn it is a
            // quarter circle, sine 1 and cosine 0, which puts the pointer at the middle plus (100,
            // 0), the right side.
            float a = Math.Sign(degrees) * i * 10 * MathF.PI / 180;
            Frame(scene, hud, WheelMiddle + 100 * new Vector2(MathF.Sin(a), -MathF.Cos(a)), down: true);
        }
    }

    [Fact]
    public void Dragging_the_wheel_clockwise_steers_right_and_it_springs_back_when_let_go()
    {
        using var scene = new CarScene(withInput: true);
        var hud = AddHud(scene);
        TurnWheel(scene, hud, 90);                                   // from its top round to its right side
        Assert.Equal(90f, hud.Wheel.Angle, 0.01f);
        // Holds the pointer still for one more frame so that the vehicle's steering catches up
        // with the wheel; a quarter turn reads as half steering.
        Frame(scene, hud, WheelMiddle + new Vector2(100, 0), down: true);
        Assert.Equal(0.5f, scene.Vehicle.Steering, 0.01f);

        Frame(scene, hud, WheelMiddle + new Vector2(100, 0), down: false);
        scene.Host.RunFrames(30);
        // The wheel must come to rest on exactly 0 within the 30 frames, since any remainder would
        // keep the car steering slightly.
        Assert.Equal(0f, hud.Wheel.Angle);
        Assert.Equal(0f, scene.Vehicle.Steering);
    }

    [Fact]
    public void The_wheel_stops_at_full_lock_however_far_it_is_dragged()
    {
        using var scene = new CarScene(withInput: true);
        var hud = AddHud(scene);
        TurnWheel(scene, hud, -720);                                 // two full turns anticlockwise
        // Anticlockwise is negative, so 720 degrees of dragging must end at minus MaxAngle, which
        // the vehicle reads as full left.
        Assert.Equal(-hud.Wheel.MaxAngle, hud.Wheel.Angle);
        Frame(scene, hud, WheelMiddle + new Vector2(0, -100), down: true);
        Assert.Equal(-1f, scene.Vehicle.Steering);
    }

    [Fact]
    public void Hiding_the_controls_lets_go_of_everything_they_held()
    {
        using var scene = new CarScene(withInput: true);
        var hud = AddHud(scene);
        scene.Host.Step();
        var gas = new Vector2(1200, 650);
        Frame(scene, hud, gas, down: true);
        Frame(scene, hud, gas, down: true);
        Assert.Equal(1f, scene.Vehicle.Throttle);
        // Hides the canvas that holds both groups while the pointer is still down on the gas
        // button. No release arrives, so the hold has to end because the control is hidden.
        hud.Controls.Owner.SetActive(false);
        Frame(scene, hud, gas, down: true);
        Frame(scene, hud, gas, down: true);
        Assert.False(hud.Gas.IsHeld);
        Assert.Equal(0f, scene.Vehicle.Throttle);
    }
}
