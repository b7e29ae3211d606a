using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Keys the game listens to, independent of any windowing library.</summary>
public enum Key
{
    None, Up, Down, Left, Right, W, A, S, D, Q, E, H, R, Space, Escape, Enter, F11, F12, LeftAlt, RightAlt, F3,
}

public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Start, Back, DPadLeft, DPadRight, DPadUp, DPadDown }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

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

    public bool IsDown(Key key) => _down.Contains(key);
    /// <summary>Went down this frame.</summary>
    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool IsDown(PadButton button) => _padDown.Contains(button);
    public bool WasPressed(PadButton button) => _padPressed.Contains(button);
    public float Axis(PadAxis axis) => _axes[(int)axis];
    public bool GamepadConnected { get; set; }

    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Clears the went-down marks; call once before writing a new frame's state.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _padPressed.Clear();
        PointerPressed = PointerReleased = false;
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
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    public void ReleaseAll()
    {
        _down.Clear();
        _padDown.Clear();
        Array.Clear(_axes);
        PointerDown = false;
    }
}
