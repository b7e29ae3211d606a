using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>What the player drives with: the pointer (a mouse or a finger), the keyboard or a gamepad.</summary>
public enum Device { Pointer, Keyboard, Gamepad }

/// <summary>
/// The device the player drives with now, one per world and kept across scene loads: the pointer
/// until a driving key or a pad input is used, then that device until the pointer is pressed or
/// moved again. The on-screen controls show only while the pointer drives, and the hints name the
/// keys or the pad's inputs accordingly.
/// </summary>
public sealed class DeviceInUse
{
    Vector2? _pointerSeen;

    public static DeviceInUse Of(World world)
    {
        var found = world.GetService<DeviceInUse>();
        if (found == null) world.SetService(found = new DeviceInUse());
        return found;
    }

    public Device Current { get; private set; } = Device.Pointer;

    /// <summary>The car's actions whose keys and pad inputs count as driving with that device.</summary>
    static readonly InputAction[] Driving =
    [
        DrivingActions.Throttle, DrivingActions.Brake, DrivingActions.SteerLeft, DrivingActions.SteerRight, DrivingActions.Handbrake,
        DrivingActions.LeftIndicator, DrivingActions.RightIndicator, DrivingActions.Hazards, DrivingActions.Gear,
    ];

    /// <summary>Pressing a driving key or a pad input takes the device over; the pointer gives it back.</summary>
    public void Note(InputState input, InputBindings bindings)
    {
        bool moved = _pointerSeen is { } seen && seen != input.Pointer;
        _pointerSeen = input.Pointer;
        if (input.PointerPressed || input.Touches.Count > 0 || moved) Current = Device.Pointer;
        if (DrivenWith(input, bindings) is { } device) Current = device;
    }

    static Device? DrivenWith(InputState input, InputBindings bindings)
    {
        foreach (var action in Driving)
        {
            var keys = bindings.KeysOf(action);
            for (int i = 0; i < keys.Count; i++)
                if (input.IsDown(keys[i])) return Device.Keyboard;
        }
        if (!input.GamepadConnected) return null;
        if (input.ButtonsPressed.Any()) return Device.Gamepad;
        foreach (var action in Driving)
        {
            var pad = bindings.PadOf(action);
            for (int i = 0; i < pad.Count; i++)
                if (pad[i].Value(input) > 0) return Device.Gamepad;
        }
        return null;
    }
}
