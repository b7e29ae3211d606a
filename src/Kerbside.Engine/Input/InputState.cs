using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// The keyboard's keys, independent of any windowing library. Any of them may be bound to an
/// action of the game; both Enter keys read as <see cref="Enter"/>.
/// </summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Q, E, H, R, Space, Escape, Enter, F11, F12, LeftAlt, RightAlt, F3,
    B, C, F, G, I, J, K, L, M, N, O, P, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F4, F5, F6, F7, F8, F9, F10,
    Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl,
    Minus, Equal, LeftBracket, RightBracket, Backslash, Semicolon, Apostrophe, Grave, Comma, Period, Slash,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd,
}

public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Start, Back, DPadLeft, DPadRight, DPadUp, DPadDown }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>A finger on the screen: which one (steady while it stays down) and where, in window pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position);

/// <summary>
/// What the player's devices say this frame. The window writes it before each frame; tests and
/// the headless runner write it directly. Pointer positions are in window pixels.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new();
    readonly HashSet<Key> _pressed = new();
    readonly HashSet<PadButton> _padDown = new();
    readonly HashSet<PadButton> _padPressed = new();
    readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];
    readonly float[] _lastAxes = new float[Enum.GetValues<PadAxis>().Length];
    readonly List<Touch> _touches = new();

    bool _pointerDown, _pointerPressed, _pointerReleased;

    /// <summary>
    /// While set, the game reads no key, button or axis and the pointer reads as up, as while a
    /// full-screen screen holds the input; it lasts until the next <see cref="BeginFrame"/>. The
    /// devices are still tracked, so a key held through it does not count as pressed anew when it ends.
    /// </summary>
    public bool Suspended { get; set; }

    public bool IsDown(Key key) => !Suspended && _down.Contains(key);
    /// <summary>Went down this frame.</summary>
    public bool WasPressed(Key key) => !Suspended && _pressed.Contains(key);

    public bool IsDown(PadButton button) => !Suspended && _padDown.Contains(button);
    public bool WasPressed(PadButton button) => !Suspended && _padPressed.Contains(button);
    public float Axis(PadAxis axis) => Suspended ? 0f : _axes[(int)axis];
    /// <summary>The axis as it stood the frame before, so a stick pushed past a point can be told once.</summary>
    public float LastAxis(PadAxis axis) => Suspended ? 0f : _lastAxes[(int)axis];
    public bool GamepadConnected { get; set; }

    /// <summary>The fingers on the screen this frame. The window reports the mouse's left button held down as one finger.</summary>
    public IReadOnlyList<Touch> Touches => Suspended ? [] : _touches;

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public Vector2 Pointer { get; set; }
    public bool PointerDown => !Suspended && _pointerDown;
    public bool PointerPressed => !Suspended && _pointerPressed;
    public bool PointerReleased => !Suspended && _pointerReleased;

    /// <summary>Clears the went-down marks and lifts a suspension; call once before writing a new frame's state.</summary>
    public void BeginFrame()
    {
        Suspended = false;
        _pressed.Clear();
        _padPressed.Clear();
        _pointerPressed = _pointerReleased = false;
        Array.Copy(_axes, _lastAxes, _axes.Length);
    }

    /// <param name="tapped">The key went down since the last frame, though it may be up again now: a tap between two frames.</param>
    public void SetKey(Key key, bool down, bool tapped = false)
    {
        if (down) { if (_down.Add(key)) _pressed.Add(key); }
        else _down.Remove(key);
        if (tapped) _pressed.Add(key);
    }

    /// <param name="tapped">The button went down since the last frame, though it may be up again now.</param>
    public void SetButton(PadButton button, bool down, bool tapped = false)
    {
        if (down) { if (_padDown.Add(button)) _padPressed.Add(button); }
        else _padDown.Remove(button);
        if (tapped) _padPressed.Add(button);
    }

    /// <summary>The keys that went down this frame, for a screen that waits for the player to press one.</summary>
    public IEnumerable<Key> KeysPressed => Suspended ? [] : _pressed;

    /// <summary>The gamepad buttons that went down this frame.</summary>
    public IEnumerable<PadButton> ButtonsPressed => Suspended ? [] : _padPressed;

    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetPointer(Vector2 position, bool down) => SetPointer(position, down, pressed: false, released: false);

    /// <summary>
    /// The pointer with what its button did since the last frame: a click that went down and up
    /// between two frames is pressed and released in one frame, and never down.
    /// </summary>
    public void SetPointer(Vector2 position, bool down, bool pressed, bool released)
    {
        Pointer = position;
        if ((down || pressed) && !_pointerDown) _pointerPressed = true;
        if ((!down || released) && (_pointerDown || _pointerPressed)) _pointerReleased = true;
        _pointerDown = down;
    }

    public void ReleaseAll()
    {
        _down.Clear();
        _padDown.Clear();
        Array.Clear(_axes);
        Array.Clear(_lastAxes);
        _touches.Clear();
        _pointerDown = false;
    }
}
