/*
 * Checks how key and gamepad bindings are loaded, saved, changed and evaluated. The file tests put
 * text at FilePath, call Open, then compare the bindings with the action's declared defaults and
 * the log entries gathered in _lines. The text has to be there before Open, because Open writes
 * the defaults itself when it finds no file. Tests of slots, pad names and stick values start from
 * InputBindings.Defaults or PadInput instead. xUnit builds a new instance for each case, so
 * folder, log and list are not shared between them.
 */
using Kerbside.Engine;
using Kerbside.Game.options;
using Kerbside.Tests.Profile;
using Kerbside.Tests.Vehicles;
using Kerbside.Vehicles;

namespace Kerbside.Tests.Options;

public class BindingsTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly List<LogEntry> _lines = new();
    readonly EngineLog _log = new(() => 0);

    /// <summary>
    /// Subscribed in the constructor, so entries logged while Open is still reading the file are
    /// caught too.
    /// </summary>
    public BindingsTests() => _log.Written += _lines.Add;

    public void Dispose() => _dir.Dispose();

    string FilePath => _dir.File(InputBindings.FileName);

    /// <summary>
    /// Builds the bindings anew from the folder, so a second call stands for the next start and
    /// sees only what was really saved.
    /// </summary>
    InputBindings Open() => InputBindings.Open(_dir.Path, _log, GameActions.All);

    /// <summary>
    /// The doubled dollar makes single braces literal JSON and {{bindings}} the hole. The method's
    /// name hides System.IO.File inside this class, which is why the tests spell that one out.
    /// </summary>
    static string File(string bindings) => $$"""{ "version": 1, "bindings": { {{bindings}} } }""";

    /// <summary>
    /// Evaluated on each use, so it reflects the entries logged up to that moment.
    /// </summary>
    IEnumerable<LogEntry> Errors => _lines.Where(l => l.Level == LogLevel.Error);

    [Fact]
    public void A_fresh_machine_gets_the_defaults_written_once_and_reads_them_back_unchanged()
    {
        var first = Open();
        Assert.True(System.IO.File.Exists(FilePath));
        Assert.Contains(_lines, l => l.Text.Contains("wrote the default controls"));
        var written = System.IO.File.ReadAllText(FilePath);
        Assert.Contains("\"steer left\"", written);
        Assert.Contains("\"LeftX-\"", written);

        // Emptied so that the check after the second Open covers that call alone: reading back the
        // written file must log nothing, not even another "wrote the default controls".
        _lines.Clear();
        var again = Open();
        Assert.Empty(_lines);
        Assert.Equal(written, System.IO.File.ReadAllText(FilePath));
        foreach (var action in GameActions.All)
        {
            Assert.Equal(action.Keys, again.KeysOf(action));
            Assert.Equal(action.Pad, again.PadOf(action));
            Assert.Equal(first.KeysOf(action), again.KeysOf(action));
        }
    }

    [Fact]
    public void A_remapped_key_drives_the_car_and_the_default_one_no_longer_does()
    {
        System.IO.File.WriteAllText(FilePath, File("""
            "throttle": { "keys": ["K"], "gamepad": [] },
            "left indicator": { "keys": ["Digit1"], "gamepad": ["DPadLeft"] }
            """));
        using var scene = new CarScene(withInput: true);
        // The car finds its bindings through the world, so they are attached before any key is
        // simulated.
        Open().AttachTo(scene.World);
        var car = scene.Vehicle;
        car.EngineRunning = true;

        scene.Keys(true, Key.W);
        scene.Seconds(1);
        // The bound is 1 km/h rather than 0, so a slight settling of the car does not count as
        // driving.
        Assert.True(car.Speed < 1, $"W still drives the car at {car.Speed} km/h");
        // W is let go before K goes down, so the speed measured next can only come from K.
        scene.Keys(false, Key.W);

        scene.Keys(true, Key.K);
        scene.Seconds(2);
        Assert.True(car.Speed > 5, $"K should drive the car; it goes {car.Speed} km/h");
        scene.Keys(false, Key.K);

        scene.Tap(Key.Digit1);
        Assert.Equal(IndicatorState.Left, car.Indicators);
        // What the file leaves out keeps its defaults.
        scene.Tap(Key.E);
        Assert.Equal(IndicatorState.Right, car.Indicators);
    }

    /// <summary>
    /// Each row holds the entry, a fragment the error must contain, and the action that must keep
    /// its defaults. "7" and "Up, Down" are there because Enum.TryParse accepts numbers and comma
    /// lists, so a plain enum parse would let them through. Five keys exceed the limit of four, and
    /// for an action given twice neither K nor L wins.
    /// </summary>
    public static TheoryData<string, string, InputAction> BadEntries => new()
    {
        { "\"brake\": { \"keys\": [\"Warp\"] }", "\"brake\": \"Warp\" is no key", DrivingActions.Brake },
        { "\"brake\": { \"keys\": [\"7\"] }", "\"brake\": \"7\" is no key", DrivingActions.Brake },
        { "\"brake\": { \"keys\": [\"Up, Down\"] }", "\"brake\": \"Up, Down\" is no key", DrivingActions.Brake },
        { "\"brake\": { \"keys\": \"S\" }", "\"keys\" must be a list", DrivingActions.Brake },
        { "\"brake\": [\"S\"]", "expected {", DrivingActions.Brake },
        { "\"brake\": { \"gamepad\": [\"LeftX\"] }", "\"LeftX\" is no gamepad button or axis", DrivingActions.Brake },
        { "\"brake\": { \"gamepad\": [\"RightTrigger-\"] }", "is no gamepad button or axis", DrivingActions.Brake },
        { "\"brake\": { \"buttons\": [] }", "neither \"keys\" nor \"gamepad\"", DrivingActions.Brake },
        { "\"brake\": { \"keys\": [\"A\", \"B\", \"C\", \"F\", \"G\"] }", "holds more than 4", DrivingActions.Brake },
        { "\"brake\": { \"keys\": [\"K\"] }, \"brake\": { \"keys\": [\"L\"] }", "\"brake\" (given twice", DrivingActions.Brake },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_named_in_one_line_and_falls_back_to_its_defaults(string entry, string named, InputAction action)
    {
        // The good handbrake entry follows the bad one in the same object, so it also shows that
        // reading goes on after a fault.
        System.IO.File.WriteAllText(FilePath, File(entry + ", \"handbrake\": { \"keys\": [\"B\"], \"gamepad\": [\"East\"] }"));
        var bindings = Open();

        var error = Assert.Single(Errors);
        Assert.Contains(named, error.Text);
        Assert.Contains(FilePath, error.Text);
        Assert.Equal(action.Keys, bindings.KeysOf(action));
        Assert.Equal(action.Pad, bindings.PadOf(action));
        // The good entry beside it is the player's.
        Assert.Equal([Key.B], bindings.KeysOf(DrivingActions.Handbrake));
        Assert.Equal([PadInput.Of(PadButton.East)], bindings.PadOf(DrivingActions.Handbrake));
        // The file is the player's: it is left as it was.
        Assert.Contains("\"handbrake\"", System.IO.File.ReadAllText(FilePath));
    }

    [Fact]
    public void An_unknown_action_is_named_and_passed_over()
    {
        System.IO.File.WriteAllText(FilePath, File("\"warp drive\": { \"keys\": [\"J\"] }"));
        var bindings = Open();
        Assert.Contains("\"warp drive\" (no such action)", Assert.Single(Errors).Text);
        // Skipping the unknown name must not disturb the rest: every known action still has its
        // default keys.
        Assert.All(GameActions.All, action => Assert.Equal(action.Keys, bindings.KeysOf(action)));
    }

    /// <summary>
    /// These faults concern the file as a whole: broken JSON, a list at the root, a version other
    /// than 1, and no "bindings" at all. Unlike a single bad entry, which leaves the file where it
    /// is, each of them gets the file renamed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"version\": 2, \"bindings\": {} }")]
    [InlineData("{ \"version\": 1 }")]
    public void A_file_that_cannot_be_read_is_moved_aside_with_one_line_and_the_defaults_are_used(string text)
    {
        System.IO.File.WriteAllText(FilePath, text);
        var bindings = Open();
        var error = Assert.Single(Errors);
        Assert.Contains("moved it to", error.Text);
        Assert.Contains(_dir.Names(), n => n.StartsWith("bindings.damaged-", StringComparison.Ordinal));
        // The copy is found by "damaged" because the rest of its name is not fixed here. Single
        // also fails if there were two copies, and the text must be unchanged so the player can
        // still recover it.
        Assert.Equal(text, System.IO.File.ReadAllText(_dir.Names().Select(_dir.File).Single(f => f.Contains("damaged"))));
        Assert.Equal([Key.Up, Key.W], bindings.KeysOf(DrivingActions.Throttle));
    }

    [Fact]
    public void A_key_given_to_a_second_action_is_a_conflict_of_both_and_a_rebinding_is_saved()
    {
        var bindings = Open();
        // The baseline: the defaults share no key, so a conflict found below comes from SetKey.
        Assert.All(GameActions.All, action => Assert.Empty(bindings.ConflictsOf(action, GameActions.All)));

        // Slots count from 0, so this turns Brake's [Down, S] into [Down, W], and W is also
        // Throttle's second key.
        bindings.SetKey(DrivingActions.Brake, 1, Key.W);
        Assert.Equal([DrivingActions.Throttle], bindings.ConflictsOf(DrivingActions.Brake, GameActions.All));
        Assert.Equal([DrivingActions.Brake], bindings.ConflictsOf(DrivingActions.Throttle, GameActions.All));
        // Both actions hold W now; asked on behalf of Brake, the answer is the other one.
        Assert.Equal(DrivingActions.Throttle, bindings.OwnerOf(Key.W, DrivingActions.Brake, GameActions.All));
        // No save was called: the fresh Open proves that SetKey wrote the file itself.
        Assert.Equal([Key.Down, Key.W], Open().KeysOf(DrivingActions.Brake));

        bindings.SetKey(DrivingActions.Brake, 1, Key.J);
        Assert.Empty(bindings.ConflictsOf(DrivingActions.Brake, GameActions.All));
        // The reset must reach the file as well, which the next Open checks.
        bindings.ResetAll();
        Assert.Equal([Key.Down, Key.S], Open().KeysOf(DrivingActions.Brake));
    }

    /// <summary>
    /// Throttle starts as [Up, W]. Slot 3 lies beyond the free slot 2, yet K lands directly after
    /// W: the list is extended by one and no gap is left.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { Key.K, Key.W })]       // the first slot replaced
    [InlineData(1, new[] { Key.Up, Key.K })]      // the second
    [InlineData(3, new[] { Key.Up, Key.W, Key.K })] // a slot past the end adds one
    public void A_key_goes_into_its_slot(int slot, Key[] after)
    {
        var bindings = InputBindings.Defaults();
        bindings.SetKey(DrivingActions.Throttle, slot, Key.K);
        Assert.Equal(after, bindings.KeysOf(DrivingActions.Throttle));
    }

    [Fact]
    public void A_key_already_in_the_action_moves_to_the_slot_rather_than_standing_twice()
    {
        var bindings = InputBindings.Defaults();
        // From [Up, W], W replaces Up in slot 0 and its old place in slot 1 is dropped, leaving
        // one key rather than [W, W].
        bindings.SetKey(DrivingActions.Throttle, 0, Key.W);
        Assert.Equal([Key.W], bindings.KeysOf(DrivingActions.Throttle));
    }

    /// <summary>
    /// A null name means the text must be refused. A stick axis needs a sign to say which half is
    /// meant; a trigger has only the positive direction, so "RightTrigger+" is accepted and written
    /// back without its sign, while a minus is refused. "3" guards against enum parsing by number.
    /// </summary>
    [Theory]
    [InlineData("South", "South")]
    [InlineData("LeftX-", "LeftX-")]
    [InlineData("RightY+", "RightY+")]
    [InlineData("RightTrigger", "RightTrigger")]
    [InlineData("RightTrigger+", "RightTrigger")]
    [InlineData("LeftX", null)]
    [InlineData("LeftTrigger-", null)]
    [InlineData("South+", null)]
    [InlineData("3", null)]
    [InlineData("LeftX--", null)]
    [InlineData("Jump", null)]
    public void Gamepad_inputs_are_read_by_name_and_written_back_the_same(string text, string? name)
    {
        Assert.Equal(name != null, PadInput.TryParse(text, out var input));
        if (name != null) Assert.Equal(name, input.Name);
    }

    [Fact]
    public void A_stick_half_reads_past_its_dead_zone_and_is_pressed_once_as_it_passes_half_way()
    {
        var input = new InputState { GamepadConnected = true };
        var left = PadInput.Of(PadAxis.LeftX, -1);
        // A deflection of 0.1 lies inside the dead zone, so the half reads exactly 0.
        input.SetAxis(PadAxis.LeftX, -0.1f);
        Assert.Equal(0f, left.Value(input));
        // Starts a new frame, since a press is judged against the frame before: -0.1 to -1 passes
        // half way and counts, while -1 to -0.9 further down stays beyond it and does not.
        input.BeginFrame();
        input.SetAxis(PadAxis.LeftX, -1f);
        Assert.Equal(1f, left.Value(input), 3);
        Assert.True(left.WasPressed(input));
        // The opposite half reads 0, not a negative value.
        Assert.Equal(0f, PadInput.Of(PadAxis.LeftX, 1).Value(input));
        input.BeginFrame();
        input.SetAxis(PadAxis.LeftX, -0.9f);
        Assert.False(left.WasPressed(input));
    }

    [Fact]
    public void The_gamepad_counts_only_while_one_is_connected()
    {
        var bindings = InputBindings.Defaults();
        var input = new InputState();
        // The axis is set before a gamepad is connected and not touched again, so the 1 read at
        // the end is this same value, ignored until the flag is set.
        input.SetAxis(PadAxis.RightTrigger, 1f);
        Assert.Equal(0f, bindings.Value(input, DrivingActions.Throttle));
        input.GamepadConnected = true;
        Assert.Equal(1f, bindings.Value(input, DrivingActions.Throttle));
    }
}
