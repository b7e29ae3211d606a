/*
 * Drives a seated lesson frame by frame and checks what its HUD shows for the device in use, the
 * lamps, the gear, the engine and the speed limit. Seat hands over the run, its simulated input
 * and its car; Start presses the start button, and Use plays one gesture over two frames. The
 * tests then step the host and read objects found by their path in the scene, so a change made
 * directly on the car or the bindings needs a step before the HUD is read. The rows for the hint
 * texts and limit colours call those functions directly, with no lesson running.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.level;
using Kerbside.Game.modes.school;
using Kerbside.Game.options;
using Kerbside.Vehicles;

namespace Kerbside.Tests.School;

/// <summary>The lesson's HUD for the device in use: controls that step aside for the keys and the pad, the start hint, the lit indicators, the gear and engine.</summary>
public class DeviceHudTests : FreshRunTests
{
    static (CourseRun Run, InputState Input, VehicleController Car) Seat(int lesson = 0) => CourseRun.Seat(lesson);

    /// <summary>
    /// The press must report success, so a lesson that cannot be started fails here and not in a
    /// later assertion. The step afterwards gives the HUD a frame to react before the caller reads
    /// it.
    /// </summary>
    static void Start(CourseRun run)
    {
        Assert.True(run.Controller.startenginbutton!.GetComponent<Button>()!.Press());
        run.Host.Step();
    }

    /// <summary>One frame of the player using a device: a driving key, a pad's trigger, a click, or the mouse moved.</summary>
    static void Use(CourseRun run, InputState input, string device)
    {
        // A new input frame has to be open before the device is set, so that the gesture counts as
        // this frame's change.
        input.BeginFrame();
        switch (device)
        {
            case "key": input.SetKey(Key.Up, true); break;
            case "pad": input.GamepadConnected = true; input.SetAxis(PadAxis.RightTrigger, 0.8f); break;
            // A whole tap falls in one frame: pressed and released are both set while down is
            // already false.
            case "click": input.SetPointer(new Vector2(640, 300), down: false, pressed: true, released: true); break;
            // The move is relative to the present pointer, so a repeated move still changes its
            // position.
            case "move": input.SetPointer(input.Pointer + new Vector2(30, 10), down: false); break;
        }
        run.Host.Step();
        // A second frame lets go of the key and the trigger whichever device was used, so the next
        // gesture starts from neutral and the car is not left on the throttle. The pad stays
        // connected.
        input.BeginFrame();
        input.SetKey(Key.Up, false);
        input.SetAxis(PadAxis.RightTrigger, 0f);
        run.Host.Step();
    }

    /// <summary>
    /// Reads the state with the parents counted, so an object under a hidden parent is not active.
    /// A wrong path throws instead of passing as hidden.
    /// </summary>
    static bool Active(CourseRun run, string path) => run.World.Find("Canvas/Hud/" + path)!.ActiveInHierarchy;

    /// <summary>
    /// Each row gives the setting, the gestures made after the start, and whether the controls
    /// should then show. Under Automatic the last gesture decides: key, click, pad ends hidden,
    /// while key, click ends shown. Under Always neither the key nor the pad hides them.
    /// </summary>
    public static TheoryData<OnScreenControls, string[], bool> Devices => new()
    {
        { OnScreenControls.Automatic, [], true },
        { OnScreenControls.Automatic, ["key"], false },
        { OnScreenControls.Automatic, ["pad"], false },
        { OnScreenControls.Automatic, ["key", "click"], true },
        { OnScreenControls.Automatic, ["pad", "move"], true },
        { OnScreenControls.Automatic, ["key", "click", "pad"], false },
        { OnScreenControls.Always, ["key"], true },
        { OnScreenControls.Always, ["pad"], true },
    };

    [Theory, MemberData(nameof(Devices))]
    public void The_on_screen_controls_show_while_the_pointer_drives_unless_the_settings_pin_them(OnScreenControls setting, string[] used, bool shown)
    {
        var (run, input, _) = Seat();
        using var __ = run;
        GameSettings.Of(run.World).Set(MobileControls.Setting, setting);
        // The pointer is made the device in use before the start, so the row with no gestures
        // begins from a known device.
        Use(run, input, "move");
        Start(run);
        foreach (var device in used) Use(run, input, device);

        // The answer given by ShownIn and the state of the scene objects must agree, so both are
        // checked against the same expectation.
        Assert.Equal(shown, MobileControls.ShownIn(run.World));
        Assert.Equal(shown, Active(run, "Controls/Buttons"));
        Assert.Equal(shown, Active(run, "Controls/Gear"));
        // What the keys need the screen for stays: pause, back on the road, and the indicators that show the lamps.
        Assert.True(Active(run, "Pause"));
        Assert.True(Active(run, "BackOnTheRoad"));
        Assert.True(Active(run, "Controls/Indicators"));
    }

    [Fact]
    public void Hidden_controls_let_go_of_what_the_finger_held_and_come_back_in_the_wheel_layout_as_chosen()
    {
        var (run, input, car) = Seat();
        using var __ = run;
        // The wheel layout is chosen before the controls are hidden, so their return can show
        // whether the choice was kept.
        VehicleManager.Of(run.World).SetControlMode(ControlMode.SteeringWheel);
        Start(run);
        var gas = run.World.Find("Canvas/Hud/Controls/Wheel/Gas")!.GetComponent<HoldButton>()!;
        Assert.True(gas.Hold());
        // The key press hides the controls with the gas still held. Without a release at that
        // moment the pedal would stay down with no finger able to lift it.
        Use(run, input, "key");
        Assert.False(gas.IsHeld);
        // Use has already let go of the Up key in its second frame, so any throttle left here
        // could come only from the hidden pedal.
        Assert.Equal(0f, car.Throttle);
        Use(run, input, "click");
        Assert.True(Active(run, "Controls/Wheel"));
        Assert.False(Active(run, "Controls/Buttons"));
    }

    [Fact]
    public void The_start_hint_names_the_bound_key_or_the_pads_input_while_a_pad_drives_and_goes_with_the_button()
    {
        var (run, input, _) = Seat();
        using var __ = run;
        var hint = run.World.Find("Canvas/StartEngine/KeyHint")!;
        // The hint is read after a step, once the HUD has had a frame to write its text.
        run.Host.Step();
        Assert.Equal("Press Enter to start the engine", hint.GetComponent<Text>()!.Value);

        // Slot 0 is the action's first key. Replacing Enter with G there must reach the hint while
        // the lesson is running.
        InputBindings.Of(run.World).SetKey(GameActions.StartEngine, 0, Key.G);
        run.Host.Step();
        Assert.Equal("Press G to start the engine", hint.GetComponent<Text>()!.Value);

        // The trigger is back at zero when Use returns, yet the hint must still name the pad's
        // input: the last device used counts, not one being held.
        Use(run, input, "pad");
        Assert.Equal("Press d-pad right to start the engine", hint.GetComponent<Text>()!.Value);

        Start(run);
        Assert.False(hint.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives the bound keys, the bound pad inputs, the device in use and the expected
    /// hint. A pointer player reads the same key as a keyboard player.
    /// </summary>
    public static TheoryData<Key[], PadInput[], Device, string> Hints => new()
    {
        { [Key.Enter], [PadInput.Of(PadButton.DPadRight)], Device.Keyboard, "Press Enter to start the engine" },
        { [Key.Enter], [PadInput.Of(PadButton.DPadRight)], Device.Pointer, "Press Enter to start the engine" },
        { [Key.Enter], [PadInput.Of(PadButton.South)], Device.Gamepad, "Press south button to start the engine" },
        // A pad player with nothing on the pad still reads the key; nothing bound at all, the button itself.
        { [Key.Space], [], Device.Gamepad, "Press Space to start the engine" },
        { [], [], Device.Keyboard, "Click Start engine to start the engine" },
    };

    [Theory, MemberData(nameof(Hints))]
    public void The_start_hint_follows_the_bindings(Key[] keys, PadInput[] pad, Device device, string text)
    {
        using var dir = new Profile.TempFolder();
        // Quotes the names for a JSON array. With no names it returns nothing, so the file holds
        // an empty list, which means unbound and must not bring the default back.
        string List(IEnumerable<string> names) => string.Join(", ", names.Select(n => $"\"{n}\""));
        File.WriteAllText(dir.File(InputBindings.FileName),
            $$"""{ "version": 1, "bindings": { "start engine": { "keys": [{{List(keys.Select(k => k.ToString()))}}], "gamepad": [{{List(pad.Select(p => p.Name))}}] } } }""");
        var log = new EngineLog(() => 0);
        var bindings = InputBindings.Open(dir.Path, log, GameActions.All);
        // Proves that the bindings came from the file. Enter and d-pad right are also the
        // defaults, so some rows could otherwise pass with the file ignored.
        Assert.Equal(keys, bindings.KeysOf(GameActions.StartEngine));
        Assert.Equal(text, BindingTexts.StartHint(bindings, device));
    }

    [Theory]
    [InlineData(IndicatorState.Left)]
    [InlineData(IndicatorState.Right)]
    [InlineData(IndicatorState.All)]
    public void The_indicator_buttons_light_blink_for_blink_with_the_cars_lamps(IndicatorState state)
    {
        var (run, input, car) = Seat(lesson: 1);
        using var __ = run;
        Start(run);
        var faces = new Dictionary<IndicatorState, Image>
        {
            [IndicatorState.Left] = run.World.Find("Canvas/Hud/Controls/Indicators/Left")!.GetComponent<Image>()!,
            [IndicatorState.Right] = run.World.Find("Canvas/Hud/Controls/Indicators/Right")!.GetComponent<Image>()!,
            [IndicatorState.All] = run.World.Find("Canvas/Hud/Controls/Indicators/Hazard")!.GetComponent<Image>()!,
        };
        // The unlit colours are taken before any indicator is switched on; later frames are
        // compared with them.
        var dark = faces.ToDictionary(f => f.Key, f => f.Value.Color);
        // The first lamp on each side stands for that side.
        var leftLamp = car.LeftIndicatorLamps[0].GetComponent<Lamp>()!;
        var rightLamp = car.RightIndicatorLamps[0].GetComponent<Lamp>()!;
        car.Indicators = state;
        int litFrames = 0, darkFrames = 0;
        // The 90 frames have to be long enough to hold more than ten lit and more than ten dark
        // ones.
        for (int frame = 0; frame < 90; frame++)
        {
            run.Host.Step();
            // With the hazards on both sides blink, so the left lamp serves for All as well as for
            // Left.
            bool lit = state == IndicatorState.Right ? rightLamp.Lit : leftLamp.Lit;
            if (lit) litFrames++; else darkFrames++;
            // The side buttons follow their own lamps, so under All both light up. The hazard
            // button needs the state as well: with Left on it stays dark even while the left lamp
            // is lit.
            Assert.Equal(leftLamp.Lit ? IndicatorSwitch.LitColour : dark[IndicatorState.Left], faces[IndicatorState.Left].Color);
            Assert.Equal(rightLamp.Lit ? IndicatorSwitch.LitColour : dark[IndicatorState.Right], faces[IndicatorState.Right].Color);
            Assert.Equal(state == IndicatorState.All && lit ? IndicatorSwitch.LitColour : dark[IndicatorState.All], faces[IndicatorState.All].Color);
        }
        // It blinked: lit and dark in turn, not stuck either way.
        Assert.True(litFrames > 10 && darkFrames > 10, $"{litFrames} lit, {darkFrames} dark");

        // One step after switching off must restore the unlit colours, whichever half of the blink
        // the loop ended in.
        car.Indicators = IndicatorState.Off;
        run.Host.Step();
        Assert.All(faces, f => Assert.Equal(dark[f.Key], f.Value.Color));
    }

    [Fact]
    public void The_state_line_shows_the_gear_and_whether_the_engine_runs()
    {
        var (run, input, car) = Seat();
        using var __ = run;
        Start(run);
        var state = run.World.Find("Canvas/Hud/Gauge/State")!.GetComponent<Text>()!;
        Assert.Equal("D  \u00b7  Engine running", state.Value);
        // Gear and engine are changed on the car itself, not through the HUD, so the line has to
        // pick them up from the car on the next step.
        car.ToggleGear();
        car.EngineRunning = false;
        run.Host.Step();
        Assert.Equal("R  \u00b7  Engine off", state.Value);
    }

    /// <summary>
    /// The rows sit on the edges: with a limit of 45, 39.9 is still normal, 40 is already amber and
    /// 45 itself is red. With no limit even 120 keeps the normal colour.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, "normal")]
    [InlineData(39.9f, 45f, "normal")]
    [InlineData(40f, 45f, "amber")]
    [InlineData(44.9f, 45f, "amber")]
    [InlineData(45f, 45f, "red")]
    [InlineData(80f, 45f, "red")]
    [InlineData(120f, null, "normal")]
    public void The_speed_figure_warns_by_the_levels_limit(float kmh, float? limit, string colour)
    {
        var normal = new Color(1, 1, 1, 1);
        var expected = colour switch { "normal" => normal, "amber" => LevelHud.Amber, _ => LevelHud.Red };
        Assert.Equal(expected, LevelHud.LimitColour(kmh, limit, normal));
    }

    /// <summary>
    /// Lesson 0 has no limit, which must come through as null and not as zero, since a limit of
    /// zero would count any speed as too fast.
    /// </summary>
    [Theory]
    [InlineData(3, 45f)]
    [InlineData(0, null)]
    public void A_lesson_has_the_limit_its_definition_gives(int lesson, float? limit)
    {
        var (run, _, _) = Seat(lesson);
        using var __ = run;
        Assert.Equal(limit, run.Controller.SpeedLimit);
    }

    [Fact]
    public void Over_the_limit_the_speed_figure_turns_red_whatever_the_revs()
    {
        var (run, _, car) = Seat(lesson: 3);
        using var __ = run;
        Start(run);
        var speed = run.Controller.speedtext!;
        run.Host.Step();
        // The figure's colour below the limit is checked first, so the red at the end is a real
        // change.
        var own = speed.Color;
        Assert.NotEqual(LevelHud.Red, own);
        // 60 km/h is 60 / 3.6, about 16.7 m/s, well over this lesson's 45. Setting the velocity
        // directly gives the speed without touching the throttle.
        car.Owner.GetComponent<RigidBody>()!.Velocity = car.Owner.GetComponent<RigidBody>()!.Forward * (60f / 3.6f);
        run.Host.Step();
        Assert.Equal(LevelHud.Red, speed.Color);
    }

    [Fact]
    public void How_to_play_lists_every_action_with_its_keys_and_pad_inputs_and_follows_a_rebinding()
    {
        var bindings = InputBindings.Defaults();
        var lines = BindingTexts.Guidelines(bindings).Split('\n');
        Assert.Equal(BindingTexts.Guide.Count, lines.Length);
        Assert.Contains("Start engine: Enter / d-pad right", lines);
        Assert.Contains("Throttle: Up or W / right trigger", lines);
        Assert.Contains("Drive / reverse: R / west button", lines);

        // Slot 1 is the second key, so "Up or W" becomes "Up or I" and the first key stays.
        bindings.SetKey(DrivingActions.Throttle, 1, Key.I);
        Assert.Contains("Throttle: Up or I / right trigger", BindingTexts.Guidelines(bindings).Split('\n'));

        // The card's texts say it as the bindings stand when it shows, and again after a rebinding.
        var (run, _, _) = Seat();
        using (run)
        {
            var card = run.World.CreateObject("Card");
            // The card is hidden before its components are added, so the brake is rebound before
            // it first shows. The text is then read with no step between, which means that showing
            // the card must fill it.
            card.SetActive(false);
            var text = card.AddComponent<Text>();
            card.AddComponent<HowToPlayKeys>().Column = 0;
            InputBindings.Of(run.World).SetKey(DrivingActions.Brake, 0, Key.J);
            card.SetActive(true);
            Assert.Contains("Brake: J or S / left trigger", text.Value.Split('\n'));
            // With the card already showing, a rebinding is picked up on the next step.
            InputBindings.Of(run.World).SetKey(DrivingActions.Brake, 0, Key.K);
            run.Host.Step();
            Assert.Contains("Brake: K or S / left trigger", text.Value.Split('\n'));
        }

        // The two columns hold the list between them, once.
        var columns = BindingTexts.Guidelines(bindings, 0).Split('\n').Concat(BindingTexts.Guidelines(bindings, 1).Split('\n'))
            .Select(l => l.Replace("Up or I", "Up or W"));
        // The first list was taken before the throttle was rebound, so the columns have "Up or I"
        // turned back to "Up or W" before comparing. Joined in order, they must give the same
        // lines with none missing or repeated.
        Assert.Equal(lines, columns.ToArray());
    }
}
