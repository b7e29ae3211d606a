using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Input;

/// <summary>
/// Writes the engine's input state from the window each frame: keyboard, the mouse as the
/// pointer (left button; a one-finger drag arrives as the mouse dragged with it) and the first
/// gamepad. A key tap or a click that went down and up between two frames still counts as
/// pressed in the frame that follows: keys from the library's queue of presses, the mouse from
/// <see cref="MouseClicks"/>.
/// </summary>
internal sealed class InputReader
{
    const int Pad = 0;
    readonly Dictionary<Key, bool> _keys = new();
    readonly HashSet<Key> _tapped = new();
    readonly Touch[] _touch = new Touch[1];

    public void Read(InputState input)
    {
        input.BeginFrame();

        // Every key that went down since the last frame, even one let go again before it.
        _tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            _tapped.Add(InputMap.GameKey((KeyboardKey)k));

        // Several device keys may feed one game key (both Enter keys).
        foreach (var (_, game) in InputMap.Keys) _keys[game] = false;
        foreach (var (device, game) in InputMap.Keys)
            if (Raylib.IsKeyDown(device)) _keys[game] = true;
        // F12 never reaches the library (see MouseClicks); the hook tells it instead.
        if (MouseClicks.KeysHooked)
        {
            var (down, tapped) = MouseClicks.TakeF12();
            _keys[Key.F12] = down;
            if (tapped) _tapped.Add(Key.F12);
        }
        foreach (var (key, down) in _keys) input.SetKey(key, down, _tapped.Contains(key));

        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var (pressed, released) = MouseClicks.Take();
        input.SetPointer(mouse, held, pressed || Raylib.IsMouseButtonPressed(MouseButton.Left),
                         released || Raylib.IsMouseButtonReleased(MouseButton.Left));
        // The held mouse is the one finger a drag on a touch screen would be.
        _touch[0] = new Touch(0, mouse);
        input.SetTouches(held ? _touch : []);

        bool pad = Raylib.IsGamepadAvailable(Pad);
        input.GamepadConnected = pad;
        foreach (var (device, game) in InputMap.Buttons)
            input.SetButton(game, pad && Raylib.IsGamepadButtonDown(Pad, device), pad && Raylib.IsGamepadButtonPressed(Pad, device));
        foreach (var (device, game) in InputMap.Axes)
        {
            input.SetAxis(game, pad ? InputMap.AxisValue(game, Raylib.GetGamepadAxisMovement(Pad, device)) : 0f);
        }
    }

    public static void Rumble(float seconds)
    {
        if (Raylib.IsGamepadAvailable(Pad)) Raylib.SetGamepadVibration(Pad, 0.6f, 0.6f, seconds);
    }
}
