using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>
/// Something the player's keys and buttons do, declared once by whoever does it: its name in the
/// bindings file, what the controls screen calls it, and its default keys and gamepad inputs.
/// </summary>
public sealed class InputAction(string name, string title, Key[] keys, PadInput[] pad)
{
    public string Name { get; } = name;
    public string Title { get; } = title;
    public IReadOnlyList<Key> Keys { get; } = keys;
    public IReadOnlyList<PadInput> Pad { get; } = pad;

    public override string ToString() => Name;
}

/// <summary>What the window's own keys do.</summary>
public static class WindowActions
{
    public static readonly InputAction FrameRateDisplay = new("frame rate display", "Frame rate", [Key.F3], []);
    public static readonly InputAction Fullscreen = new("fullscreen", "Fullscreen", [Key.F11], []);
    public static readonly InputAction Screenshot = new("screenshot", "Screenshot", [Key.F12], []);
}

/// <summary>
/// A gamepad input an action can be bound to: a button, or one half of an axis ("LeftX-" is the
/// stick pushed left, "LeftX+" right; a trigger, "RightTrigger", reads 0 let go to 1 pulled).
/// </summary>
public readonly record struct PadInput(PadButton? Button, PadAxis? Axis, int Sign)
{
    public static PadInput Of(PadButton button) => new(button, null, 0);
    public static PadInput Of(PadAxis axis, int sign = 1) => new(null, axis, sign < 0 ? -1 : 1);

    static bool IsTrigger(PadAxis axis) => axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;

    /// <summary>What the player reads: "south button", "left stick left", "right trigger".</summary>
    public string Title
    {
        get
        {
            if (Button is { } b) return b switch
            {
                PadButton.South or PadButton.East or PadButton.West or PadButton.North => $"{b.ToString().ToLowerInvariant()} button",
                PadButton.LeftBumper => "left bumper",
                PadButton.RightBumper => "right bumper",
                PadButton.DPadLeft => "d-pad left",
                PadButton.DPadRight => "d-pad right",
                PadButton.DPadUp => "d-pad up",
                PadButton.DPadDown => "d-pad down",
                _ => b.ToString(),
            };
            var axis = Axis!.Value;
            if (IsTrigger(axis)) return axis == PadAxis.LeftTrigger ? "left trigger" : "right trigger";
            var stick = axis is PadAxis.LeftX or PadAxis.LeftY ? "left stick" : "right stick";
            bool across = axis is PadAxis.LeftX or PadAxis.RightX;
            return $"{stick} {(across ? (Sign < 0 ? "left" : "right") : (Sign < 0 ? "down" : "up"))}";
        }
    }

    /// <summary>Its name in the bindings file: "South", "LeftX-", "RightTrigger".</summary>
    public string Name => Button is { } b ? b.ToString()
        : IsTrigger(Axis!.Value) ? Axis.Value.ToString()
        : Axis!.Value + (Sign < 0 ? "-" : "+");

    public static bool TryParse(string text, out PadInput input)
    {
        input = default;
        // Names only: the parser would also take numbers and lists of names.
        var name = text.TrimEnd('+', '-');
        if (name.Length == 0 || name.Length < text.Length - 1 || !char.IsLetter(name[0]) || !name.All(char.IsLetterOrDigit)) return false;
        if (Enum.TryParse<PadButton>(text, out var button) && Enum.IsDefined(button))
        {
            input = Of(button);
            return true;
        }
        int sign = text.EndsWith('-') ? -1 : 1;
        var axisName = text.EndsWith('-') || text.EndsWith('+') ? text[..^1] : text;
        if (!Enum.TryParse<PadAxis>(axisName, out var axis) || !Enum.IsDefined(axis)) return false;
        // A stick has two halves to tell apart; a trigger only pulls one way.
        if (IsTrigger(axis) ? sign < 0 : axisName.Length == text.Length) return false;
        input = Of(axis, sign);
        return true;
    }

    const float StickDeadZone = 0.15f;

    /// <summary>How far the input is pushed, 0 to 1: 1 for a button held down, a stick beyond its dead zone scaled to 0–1.</summary>
    public float Value(InputState input, bool lastFrame = false)
    {
        if (Button is { } b) return !lastFrame && input.IsDown(b) ? 1f : 0f;
        var axis = Axis!.Value;
        float v = Sign * (lastFrame ? input.LastAxis(axis) : input.Axis(axis));
        if (v <= 0) return 0f;
        if (IsTrigger(axis)) return v;
        return v <= StickDeadZone ? 0f : (v - StickDeadZone) / (1 - StickDeadZone);
    }

    /// <summary>Went down this frame: a button pressed, or an axis pushed past half way.</summary>
    public bool WasPressed(InputState input) =>
        Button is { } b ? input.WasPressed(b) : Value(input) >= 0.5f && Value(input, lastFrame: true) < 0.5f;
}

/// <summary>
/// The keys and gamepad inputs of every action the game declares (its table, in the file's
/// order); an action it holds nothing of keeps its defaults. Kept in <c>bindings.json</c> in the
/// config folder, written with the defaults on the first run and read at every start. An entry
/// the game cannot use falls back to that action's defaults, all of them named in one error
/// line; a file that cannot be read at all is moved aside and the defaults are used.
/// </summary>
/// <remarks>
/// <code>{ "version": 1, "bindings": { "throttle": { "keys": ["Up", "W"], "gamepad": ["RightTrigger"] }, ... } }</code>
/// </remarks>
public sealed class InputBindings
{
    public const string FileName = "bindings.json";
    const int FormatVersion = 1;
    const string What = "bindings";
    /// <summary>The most keys, and gamepad inputs, one action may have.</summary>
    public const int MaxPerAction = 4;

    /// <summary>A key as the player reads it: "Esc", "Space", "1", "Left Shift", "Keypad 1".</summary>
    public static string KeyTitle(Key key) => key switch
    {
        Key.Escape => "Esc",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Grave => "`",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Minus => "-",
        Key.Equal => "=",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => $"Keypad {key - Key.Keypad0}",
        Key.KeypadDecimal => "Keypad .",
        Key.KeypadDivide => "Keypad /",
        Key.KeypadMultiply => "Keypad *",
        Key.KeypadSubtract => "Keypad -",
        Key.KeypadAdd => "Keypad +",
        _ => key.ToString(),
    };

    /// <summary>The keys and gamepad inputs of the actions that do not keep their defaults.</summary>
    readonly Dictionary<InputAction, (List<Key> Keys, List<PadInput> Pad)> _bound = new();
    readonly EngineLog? _log;

    InputBindings(string? folder, EngineLog? log, IReadOnlyList<InputAction> actions)
    {
        FilePath = folder == null ? null : Path.Combine(Path.GetFullPath(folder), FileName);
        _log = log;
        Actions = actions;
    }

    /// <summary>Every action at its defaults, never written anywhere.</summary>
    public static InputBindings Defaults() => new(null, null, []);

    /// <summary>Reads the folder's bindings of the actions given, writing the defaults there when it has none yet.</summary>
    public static InputBindings Open(string folder, EngineLog log, IReadOnlyList<InputAction> actions)
    {
        var bindings = new InputBindings(folder, log, actions);
        // Only where nothing is at all: a link that leads nowhere is the player's, and is set aside.
        if (DataFile.Probe(bindings.FilePath!, ConfigFile.MaxBytes) is { IsMissing: true })
        {
            bindings.Save();
            if (File.Exists(bindings.FilePath)) log.Info($"bindings: wrote the default controls to {bindings.FilePath}");
            return bindings;
        }
        bindings.Load(log);
        return bindings;
    }

    /// <summary>The world's bindings; the defaults when none were opened.</summary>
    public static InputBindings Of(World world)
    {
        var bindings = world.GetService<InputBindings>();
        if (bindings == null) world.SetService(bindings = Defaults());
        return bindings;
    }

    public void AttachTo(World world) => world.SetService(this);

    public string? FilePath { get; }

    /// <summary>Grows at every change, so the controls screen can tell it has to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The actions the file holds, in its order.</summary>
    public IReadOnlyList<InputAction> Actions { get; }

    public IReadOnlyList<Key> KeysOf(InputAction action) => _bound.TryGetValue(action, out var b) ? b.Keys : action.Keys;
    public IReadOnlyList<PadInput> PadOf(InputAction action) => _bound.TryGetValue(action, out var b) ? b.Pad : action.Pad;

    // ---- reading the devices -----------------------------------------------------------------

    /// <summary>How far the action is asked for, 0 to 1: 1 while one of its keys or buttons is down, a trigger's or stick's travel otherwise.</summary>
    public float Value(InputState input, InputAction action)
    {
        var keys = KeysOf(action);
        for (int i = 0; i < keys.Count; i++)
            if (input.IsDown(keys[i])) return 1f;
        float value = 0;
        if (input.GamepadConnected)
        {
            var pad = PadOf(action);
            for (int i = 0; i < pad.Count; i++) value = MathF.Max(value, pad[i].Value(input));
        }
        return value;
    }

    public bool IsDown(InputState input, InputAction action) => Value(input, action) >= 0.5f;

    /// <summary>One of the action's keys or buttons went down this frame.</summary>
    public bool WasPressed(InputState input, InputAction action)
    {
        var keys = KeysOf(action);
        for (int i = 0; i < keys.Count; i++)
            if (input.WasPressed(keys[i])) return true;
        if (input.GamepadConnected)
        {
            var pad = PadOf(action);
            for (int i = 0; i < pad.Count; i++)
                if (pad[i].WasPressed(input)) return true;
        }
        return false;
    }

    // ---- changing them -------------------------------------------------------------------------

    /// <summary>Puts a key in slot <paramref name="slot"/> of the action's keys (or after the last), and saves.</summary>
    public void SetKey(InputAction action, int slot, Key key)
    {
        if (key == Key.None) return;
        Put(Bound(action).Keys, slot, key);
        Changes();
    }

    /// <summary>Puts a gamepad input in a slot of the action's gamepad inputs, and saves.</summary>
    public void SetPad(InputAction action, int slot, PadInput input)
    {
        Put(Bound(action).Pad, slot, input);
        Changes();
    }

    (List<Key> Keys, List<PadInput> Pad) Bound(InputAction action)
    {
        if (!_bound.TryGetValue(action, out var b)) _bound[action] = b = ([.. action.Keys], [.. action.Pad]);
        return b;
    }

    static void Put<T>(List<T> list, int slot, T value)
    {
        int at = list.IndexOf(value);
        if (at >= 0 && at != slot) list.RemoveAt(at);
        slot = Math.Clamp(slot, 0, Math.Min(list.Count, MaxPerAction - 1));
        if (slot < list.Count) list[slot] = value;
        else list.Add(value);
    }

    /// <summary>Every action back to its defaults, and saves.</summary>
    public void ResetAll()
    {
        _bound.Clear();
        Changes();
    }

    void Changes()
    {
        Version++;
        Save();
    }

    /// <summary>The other actions of <paramref name="among"/> that share a key or a gamepad input with this one: pressing it does both.</summary>
    public IEnumerable<InputAction> ConflictsOf(InputAction action, IEnumerable<InputAction> among)
    {
        foreach (var other in among)
        {
            if (other == action) continue;
            if (KeysOf(other).Intersect(KeysOf(action)).Any() || PadOf(other).Intersect(PadOf(action)).Any()) yield return other;
        }
    }

    /// <summary>The first action of <paramref name="among"/> a key drives, other than the one given; null when it is free.</summary>
    public InputAction? OwnerOf(Key key, InputAction except, IEnumerable<InputAction> among) =>
        among.FirstOrDefault(a => a != except && KeysOf(a).Contains(key));

    // ---- the file --------------------------------------------------------------------------------

    void Save()
    {
        if (FilePath == null || _log == null) return;
        ConfigFile.Write(FilePath, ConfigFile.Json(w =>
        {
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("bindings");
            foreach (var action in Actions)
            {
                w.WriteStartObject(action.Name);
                w.WriteStartArray("keys");
                foreach (var key in KeysOf(action)) w.WriteStringValue(key.ToString());
                w.WriteEndArray();
                w.WriteStartArray("gamepad");
                foreach (var pad in PadOf(action)) w.WriteStringValue(pad.Name);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }), What, _log);
    }

    void Load(EngineLog log)
    {
        using var doc = ConfigFile.Read(FilePath!, What, log);
        if (doc == null) return;
        var root = doc.RootElement;
        var problem = ConfigFile.VersionProblem(root, FormatVersion);
        if (problem == null && (!root.TryGetProperty("bindings", out var all) || all.ValueKind != JsonValueKind.Object))
            problem = "has no \"bindings\" object";
        if (problem != null)
        {
            ConfigFile.SetAside(FilePath!, What, problem, log);
            return;
        }
        var bad = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in root.GetProperty("bindings").EnumerateObject())
        {
            var action = Actions.FirstOrDefault(a => a.Name == entry.Name);
            if (action == null)
            {
                bad.Add($"\"{Printable.Of(entry.Name)}\" (no such action)");
                continue;
            }
            if (!seen.Add(action.Name))
            {
                _bound.Remove(action);
                bad.Add($"\"{action.Name}\" (given twice; its defaults are used)");
                continue;
            }
            if (ParseEntry(entry.Value, out var keys, out var pad) is { } why)
            {
                bad.Add($"\"{action.Name}\": {why}; its defaults are used");
                continue;
            }
            _bound[action] = (keys, pad);
        }
        if (bad.Count > 0) log.Error($"{What}: {FilePath}: {string.Join(", ", bad)}");
    }

    /// <summary>A key by its name in the file ("W", "Space", "Digit1", "F3"); names only, never numbers.</summary>
    public static bool TryParseKey(string? text, out Key key)
    {
        key = Key.None;
        return !string.IsNullOrEmpty(text) && char.IsLetter(text[0]) && text.All(char.IsLetterOrDigit)
               && Enum.TryParse(text, out key) && Enum.IsDefined(key) && key != Key.None;
    }

    static string? ParseEntry(JsonElement e, out List<Key> keys, out List<PadInput> pad)
    {
        keys = [];
        pad = [];
        if (e.ValueKind != JsonValueKind.Object) return "expected { \"keys\": [...], \"gamepad\": [...] }";
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is not ("keys" or "gamepad")) return $"'{Printable.Of(p.Name)}' is neither \"keys\" nor \"gamepad\"";
            if (p.Value.ValueKind != JsonValueKind.Array) return $"\"{p.Name}\" must be a list";
            if (p.Value.GetArrayLength() > MaxPerAction) return $"\"{p.Name}\" holds more than {MaxPerAction}";
            foreach (var item in p.Value.EnumerateArray())
            {
                var text = item.ValueKind == JsonValueKind.String ? item.GetString()! : null;
                if (p.Name == "keys")
                {
                    if (!TryParseKey(text, out var key))
                        return $"{Printable.Of(JsonText.RawValue(item), maxChars: 30)} is no key";
                    if (!keys.Contains(key)) keys.Add(key);
                }
                else
                {
                    if (text == null || text.Length == 0 || !PadInput.TryParse(text, out var input))
                        return $"{Printable.Of(JsonText.RawValue(item), maxChars: 30)} is no gamepad button or axis";
                    if (!pad.Contains(input)) pad.Add(input);
                }
            }
        }
        return null;
    }
}
