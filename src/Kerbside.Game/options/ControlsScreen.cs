using Kerbside.Engine;

namespace Kerbside.Game.options;

/// <summary>
/// The controls screen: every action the player binds (<see cref="GameActions.All"/>), by its
/// title, with its two keys and its gamepad input, and where one of them is shared with another
/// action, which. Clicking a key or gamepad slot waits for the new key or button (or a stick or
/// trigger pushed past half way) and binds it there; clicking it again, Esc or the pad's B (which
/// are then not bound), or six seconds without a press, gives up. While it waits, no key moves
/// the screen's focus. Every change is saved to the bindings file.
/// </summary>
public class ControlsScreen : Component, ISceneRequirements
{
    /// <summary>Slots a row: key 1, key 2, gamepad.</summary>
    public const int Columns = 3;
    public const float WaitSeconds = 6f;

    /// <summary>Each row's title, a row for each action in order.</summary>
    public Text[] Titles = [];
    /// <summary>The labels of every row's slots, <see cref="Columns"/> a row in the order of the actions.</summary>
    public Text[] Slots = [];
    /// <summary>Each row's note of the actions it shares an input with.</summary>
    public Text[] Conflicts = [];

    static IReadOnlyList<InputAction> Actions => GameActions.All;

    int _waiting = -1;
    double _since;
    long _frameAsked;
    readonly HashSet<Key> _askedWith = new();
    readonly HashSet<PadButton> _askedWithPad = new();
    int _shownVersion = -1;
    int _shownWaiting = -2;

    /// <summary>The slot waiting for a press, or -1.</summary>
    [Runtime] public int Waiting => _waiting;

    /// <summary>A slot's button: wait for the key or button to put there, or stop waiting.</summary>
    public void Rebind(int slot)
    {
        if (slot < 0 || slot >= Actions.Count * Columns) return;
        _waiting = _waiting == slot ? -1 : slot;
        _since = Time.RealTime;
        _frameAsked = Time.FrameCount;
        // Enter or the pad's A that pressed the slot is no key for it.
        _askedWith.Clear();
        _askedWithPad.Clear();
        if (World.GetService<InputState>() is { } input)
        {
            _askedWith.UnionWith(input.KeysPressed);
            _askedWithPad.UnionWith(input.ButtonsPressed);
        }
        Capture();
    }

    // While a slot waits, its keys are the screen's, not the focus's.
    void Capture()
    {
        var focus = UiFocus.Of(World);
        if (_waiting >= 0) focus.Capture = this;
        else if (focus.Capture == this) focus.Capture = null;
    }

    public void ResetAll()
    {
        _waiting = -1;
        InputBindings.Of(World).ResetAll();
    }

    protected override void OnDisabled()
    {
        _waiting = -1;
        Capture();
    }

    protected override void OnCreate()
    {
        for (int a = 0; a < Actions.Count && a < Titles.Length; a++) Titles[a].Value = Actions[a].Title;
    }

    protected override void OnFrame()
    {
        var bindings = InputBindings.Of(World);
        if (_waiting >= 0)
        {
            // The click that asked may come with a key of its own frame: only later presses count.
            if (Time.RealTime - _since > WaitSeconds) _waiting = -1;
            else if (Time.FrameCount > _frameAsked && World.GetService<InputState>() is { } input) Take(bindings, input);
        }
        Capture();
        if (bindings.Version != _shownVersion || _waiting != _shownWaiting) Show(bindings);
    }

    void Take(InputBindings bindings, InputState input)
    {
        if (UiFocus.BackAsked(input))
        {
            _waiting = -1;
            return;
        }
        var action = Actions[_waiting / Columns];
        int column = _waiting % Columns;
        if (column < 2)
        {
            foreach (var key in input.KeysPressed)
            {
                if (AskedWith(key)) continue;
                bindings.SetKey(action, column, key);
                _waiting = -1;
                return;
            }
            return;
        }
        PadInput? pressed = null;
        foreach (var button in input.ButtonsPressed)
            if (!AskedWith(button)) pressed ??= PadInput.Of(button);
        if (pressed == null && input.GamepadConnected)
            foreach (var axis in Enum.GetValues<PadAxis>())
                foreach (var sign in (int[])[1, -1])
                {
                    var half = PadInput.Of(axis, sign);
                    if ((axis is PadAxis.LeftTrigger or PadAxis.RightTrigger) && sign < 0) continue;
                    if (half.WasPressed(input)) pressed ??= half;
                }
        if (pressed is not { } chosen) return;
        bindings.SetPad(action, 0, chosen);
        _waiting = -1;
    }

    // Only in the frame that asked: the same key pressed again later is the player's choice.
    bool AskedWith(Key key) => Time.FrameCount <= _frameAsked + 1 && _askedWith.Contains(key);
    bool AskedWith(PadButton button) => Time.FrameCount <= _frameAsked + 1 && _askedWithPad.Contains(button);

    void Show(InputBindings bindings)
    {
        _shownVersion = bindings.Version;
        _shownWaiting = _waiting;
        for (int a = 0; a < Actions.Count; a++)
        {
            var action = Actions[a];
            var keys = bindings.KeysOf(action);
            var pad = bindings.PadOf(action);
            for (int c = 0; c < Columns; c++)
            {
                int slot = a * Columns + c;
                if (slot >= Slots.Length) return;
                Slots[slot].Value = slot == _waiting ? (c < 2 ? "Press a key…" : "Press a button…")
                    : c < 2 ? (c < keys.Count ? InputBindings.KeyTitle(keys[c]) : "–")
                    : pad.Count > 0 ? pad[0].Title : "–";
            }
            if (a < Conflicts.Length)
            {
                var shared = bindings.ConflictsOf(action, Actions).Select(o => o.Title).ToList();
                Conflicts[a].Value = shared.Count == 0 ? "" : "also " + string.Join(", ", shared);
            }
        }
    }

    public void CheckScene(RequirementCheck check)
    {
        var why = $"a row for each of the {Actions.Count} actions";
        check.Slots(Owner, nameof(Titles), Titles, Actions.Count, why, allSet: true);
        check.Slots(Owner, nameof(Slots), Slots, Actions.Count * Columns, why + $", {Columns} slots a row", allSet: true);
        check.Slots(Owner, nameof(Conflicts), Conflicts, Actions.Count, why, allSet: true);
    }
}
