using System.Text.Json;

namespace Kerbside.Engine;

/// <summary>What the player's keys and buttons do: every one of them comes from the bindings.</summary>
public enum GameAction
{
    Throttle, Brake, SteerLeft, SteerRight, Handbrake, LeftIndicator, RightIndicator, Hazards, Gear,
    Pause, Camera, ReplayAnnouncement, FrameRateDisplay, Fullscreen, Screenshot,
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
/// The keys and gamepad inputs of every <see cref="GameAction"/>. Kept in <c>bindings.json</c> in
/// the config folder, written with the defaults on the first run and read at every start. An
/// entry the game cannot use falls back to that action's defaults, all of them named in one
/// error line; a file that cannot be read at all is moved aside and the defaults are used.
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

    /// <summary>Each action: its name in the file, what the controls screen calls it, and its defaults.</summary>
    public static readonly IReadOnlyList<ActionInfo> Actions =
    [
        new(GameAction.Throttle, "throttle", "Throttle", [Key.Up, Key.W], [PadInput.Of(PadAxis.RightTrigger)]),
        new(GameAction.Brake, "brake", "Brake", [Key.Down, Key.S], [PadInput.Of(PadAxis.LeftTrigger)]),
        new(GameAction.SteerLeft, "steer left", "Steer left", [Key.Left, Key.A], [PadInput.Of(PadAxis.LeftX, -1)]),
        new(GameAction.SteerRight, "steer right", "Steer right", [Key.Right, Key.D], [PadInput.Of(PadAxis.LeftX, 1)]),
        new(GameAction.Handbrake, "handbrake", "Handbrake", [Key.Space], [PadInput.Of(PadButton.South)]),
        new(GameAction.LeftIndicator, "left indicator", "Left indicator", [Key.Q], [PadInput.Of(PadButton.LeftBumper)]),
        new(GameAction.RightIndicator, "right indicator", "Right indicator", [Key.E], [PadInput.Of(PadButton.RightBumper)]),
        new(GameAction.Hazards, "hazard lights", "Hazard lights", [Key.H], [PadInput.Of(PadButton.North)]),
        new(GameAction.Gear, "gear", "Drive / reverse", [Key.R], [PadInput.Of(PadButton.West)]),
        new(GameAction.Pause, "pause", "Pause", [Key.Escape], [PadInput.Of(PadButton.Start)]),
        new(GameAction.Camera, "camera", "Camera view", [Key.C], [PadInput.Of(PadButton.Back)]),
        new(GameAction.ReplayAnnouncement, "replay announcement", "Replay announcement", [Key.V], [PadInput.Of(PadButton.DPadUp)]),
        new(GameAction.FrameRateDisplay, "frame rate display", "Frame rate", [Key.F3], []),
        new(GameAction.Fullscreen, "fullscreen", "Fullscreen", [Key.F11], []),
        new(GameAction.Screenshot, "screenshot", "Screenshot", [Key.F12], []),
    ];

    public sealed record ActionInfo(GameAction Action, string Name, string Title, Key[] Keys, PadInput[] Pad);

    public static ActionInfo Info(GameAction action) => Actions[(int)action];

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

    readonly List<Key>[] _keys = new List<Key>[Actions.Count];
    readonly List<PadInput>[] _pad = new List<PadInput>[Actions.Count];
    readonly EngineLog? _log;

    InputBindings(string? folder, EngineLog? log)
    {
        FilePath = folder == null ? null : Path.Combine(Path.GetFullPath(folder), FileName);
        _log = log;
        for (int a = 0; a < Actions.Count; a++) ResetAction((GameAction)a);
    }

    /// <summary>The defaults, never written anywhere.</summary>
    public static InputBindings Defaults() => new(null, null);

    /// <summary>Reads the folder's bindings, writing the defaults there when it has none yet.</summary>
    public static InputBindings Open(string folder, EngineLog log)
    {
        var bindings = new InputBindings(folder, log);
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

    public IReadOnlyList<Key> KeysOf(GameAction action) => _keys[(int)action];
    public IReadOnlyList<PadInput> PadOf(GameAction action) => _pad[(int)action];

    // ---- reading the devices -----------------------------------------------------------------

    /// <summary>How far the action is asked for, 0 to 1: 1 while one of its keys or buttons is down, a trigger's or stick's travel otherwise.</summary>
    public float Value(InputState input, GameAction action)
    {
        foreach (var key in _keys[(int)action])
            if (input.IsDown(key)) return 1f;
        float value = 0;
        if (input.GamepadConnected)
            foreach (var pad in _pad[(int)action]) value = MathF.Max(value, pad.Value(input));
        return value;
    }

    public bool IsDown(InputState input, GameAction action) => Value(input, action) >= 0.5f;

    /// <summary>One of the action's keys or buttons went down this frame.</summary>
    public bool WasPressed(InputState input, GameAction action)
    {
        foreach (var key in _keys[(int)action])
            if (input.WasPressed(key)) return true;
        if (input.GamepadConnected)
            foreach (var pad in _pad[(int)action])
                if (pad.WasPressed(input)) return true;
        return false;
    }

    // ---- changing them -------------------------------------------------------------------------

    /// <summary>Puts a key in slot <paramref name="slot"/> of the action's keys (or after the last), and saves.</summary>
    public void SetKey(GameAction action, int slot, Key key)
    {
        if (key == Key.None) return;
        Put(_keys[(int)action], slot, key);
        Changes();
    }

    /// <summary>Puts a gamepad input in a slot of the action's gamepad inputs, and saves.</summary>
    public void SetPad(GameAction action, int slot, PadInput input)
    {
        Put(_pad[(int)action], slot, input);
        Changes();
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
        for (int a = 0; a < Actions.Count; a++) ResetAction((GameAction)a);
        Changes();
    }

    void ResetAction(GameAction action)
    {
        _keys[(int)action] = [.. Info(action).Keys];
        _pad[(int)action] = [.. Info(action).Pad];
    }

    void Changes()
    {
        Version++;
        Save();
    }

    /// <summary>The other actions that share a key or a gamepad input with this one: pressing it does both.</summary>
    public IEnumerable<GameAction> ConflictsOf(GameAction action)
    {
        for (int a = 0; a < Actions.Count; a++)
        {
            if (a == (int)action) continue;
            if (_keys[a].Intersect(_keys[(int)action]).Any() || _pad[a].Intersect(_pad[(int)action]).Any()) yield return (GameAction)a;
        }
    }

    /// <summary>The action a key drives first, other than the one given; null when it is free.</summary>
    public GameAction? OwnerOf(Key key, GameAction except)
    {
        for (int a = 0; a < Actions.Count; a++)
            if (a != (int)except && _keys[a].Contains(key)) return (GameAction)a;
        return null;
    }

    // ---- the file --------------------------------------------------------------------------------

    void Save()
    {
        if (FilePath == null || _log == null) return;
        ConfigFile.Write(FilePath, ConfigFile.Json(w =>
        {
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("bindings");
            foreach (var info in Actions)
            {
                w.WriteStartObject(info.Name);
                w.WriteStartArray("keys");
                foreach (var key in _keys[(int)info.Action]) w.WriteStringValue(key.ToString());
                w.WriteEndArray();
                w.WriteStartArray("gamepad");
                foreach (var pad in _pad[(int)info.Action]) w.WriteStringValue(pad.Name);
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
            var info = Actions.FirstOrDefault(i => i.Name == entry.Name);
            if (info == null)
            {
                bad.Add($"\"{Printable.Of(entry.Name)}\" (no such action)");
                continue;
            }
            if (!seen.Add(info.Name))
            {
                ResetAction(info.Action);
                bad.Add($"\"{info.Name}\" (given twice; its defaults are used)");
                continue;
            }
            if (ParseEntry(entry.Value, out var keys, out var pad) is { } why)
            {
                bad.Add($"\"{info.Name}\": {why}; its defaults are used");
                continue;
            }
            _keys[(int)info.Action] = keys;
            _pad[(int)info.Action] = pad;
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
