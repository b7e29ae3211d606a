using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Keys the game listens to, independent of any windowing library.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Q, E, H, R, Space, Escape, Enter, F11, F12, LeftAlt, RightAlt, F3,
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
    }

    public void SetKey(Key key, bool down)
    {
        if (down) { if (_down.Add(key)) _pressed.Add(key); }
        else _down.Remove(key);
    }

    public void SetButton(PadButton button, bool down)
    {
        if (down) { if (_padDown.Add(button)) _padPressed.Add(button); }
        else _padDown.Remove(button);
    }

    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    public void SetPointer(Vector2 position, bool down)
    {
        Pointer = position;
        if (down && !_pointerDown) _pointerPressed = true;
        if (!down && _pointerDown) _pointerReleased = true;
        _pointerDown = down;
    }

    public void ReleaseAll()
    {
        _down.Clear();
        _padDown.Clear();
        Array.Clear(_axes);
        _touches.Clear();
        _pointerDown = false;
    }
}
