using Kerbside.Engine;
using Raylib_cs;

namespace Kerbside.Desktop.Input;

/// <summary>How the window's keys, gamepad buttons and sticks reach the engine's input names.</summary>
internal static class InputMap
{
    static readonly string[] Digits = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    /// <summary>
    /// Every device key of the engine's keys: the same names, but for the digits (Zero is
    /// Digit0), the keypad (Kp0 is Keypad0) and the keypad's Enter, which is Enter too.
    /// </summary>
    public static readonly (KeyboardKey Device, Key Game)[] Keys = BuildKeys();

    static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key.ToString();
            if (name.StartsWith("Digit", StringComparison.Ordinal)) name = Digits[name[^1] - '0'];
            else if (name.StartsWith("Keypad", StringComparison.Ordinal)) name = "Kp" + name["Keypad".Length..];
            keys.Add((Enum.Parse<KeyboardKey>(name), key));
        }
        keys.Add((KeyboardKey.KpEnter, Key.Enter));
        return keys.ToArray();
    }

    static readonly Dictionary<KeyboardKey, Key> ByDevice = Keys.ToDictionary(k => k.Device, k => k.Game);

    /// <summary>The engine's key for a device key; None for one the game does not know.</summary>
    public static Key GameKey(KeyboardKey device) => ByDevice.GetValueOrDefault(device, Key.None);

    public static readonly (GamepadButton Device, PadButton Game)[] Buttons =
    {
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.LeftTrigger1, PadButton.LeftBumper), (GamepadButton.RightTrigger1, PadButton.RightBumper),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftFaceLeft, PadButton.DPadLeft), (GamepadButton.LeftFaceRight, PadButton.DPadRight),
        (GamepadButton.LeftFaceUp, PadButton.DPadUp), (GamepadButton.LeftFaceDown, PadButton.DPadDown),
    };

    public static readonly (GamepadAxis Device, PadAxis Game)[] Axes =
    {
        (GamepadAxis.LeftX, PadAxis.LeftX), (GamepadAxis.LeftY, PadAxis.LeftY),
        (GamepadAxis.RightX, PadAxis.RightX), (GamepadAxis.RightY, PadAxis.RightY),
        (GamepadAxis.LeftTrigger, PadAxis.LeftTrigger), (GamepadAxis.RightTrigger, PadAxis.RightTrigger),
    };

    /// <summary>
    /// The engine's axis value from the device's: sticks read up as positive (the device reads
    /// down as positive), triggers read 0 released to 1 pulled (the device reads -1 to 1).
    /// </summary>
    public static float AxisValue(PadAxis axis, float device) => axis switch
    {
        PadAxis.LeftY or PadAxis.RightY => -device,
        PadAxis.LeftTrigger or PadAxis.RightTrigger => (device + 1f) * 0.5f,
        _ => device,
    };
}
