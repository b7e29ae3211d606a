using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>The on-screen controls' setting: shown while the pointer drives, or always.</summary>
public enum OnScreenControls { Automatic, Always }

/// <summary>
/// The on-screen driving controls: shows the group of the engine-wide control mode and turns
/// what the player holds into driving input for the active player vehicle. Touch-screen
/// buttons (mode 0): left, right, gas and brake buttons. Steering wheel (mode 2): a wheel to
/// drag with its own gas and brake. Tilt and joystick (modes 1 and 3) have no on-screen part.
/// The brake only brakes, so a gear button, bound to <see cref="ToggleGear"/>, is the touch
/// player's way to reverse.
/// They show while the pointer drives and hide once a driving key or the pad does
/// (<see cref="DeviceInUse"/>), unless the settings pin them; what the keys cannot do without
/// them (pause, back on the road, the indicators, which also show the lamps) is not theirs to hide.
/// </summary>
public sealed class MobileControls : Component
{
    /// <summary>Whether the on-screen controls follow the device in use or always show.</summary>
    public static readonly SettingDefinition<OnScreenControls> Setting =
        SettingDefinition.Named("onScreenControls", OnScreenControls.Automatic, "On-screen controls",
            (OnScreenControls.Automatic, "Automatic"), (OnScreenControls.Always, "Always"));

    /// <summary>Whether the on-screen controls show now: pinned by the settings, or the pointer drives.</summary>
    public static bool ShownIn(World world) =>
        GameSettings.Of(world).Get(Setting) == OnScreenControls.Always || DeviceInUse.Of(world).Current == Device.Pointer;

    (ControlMode Mode, bool Shown)? _shownAs;

    public SceneObject? ButtonControls { get; set; }
    public SceneObject? WheelControls { get; set; }

    public HoldButton? SteerLeft { get; set; }
    public HoldButton? SteerRight { get; set; }
    public HoldButton? Gas { get; set; }
    public HoldButton? Brake { get; set; }

    public SteeringWheel? Wheel { get; set; }
    public HoldButton? WheelGas { get; set; }
    public HoldButton? WheelBrake { get; set; }

    /// <summary>A handbrake button shown in every mode, if the HUD has one.</summary>
    public HoldButton? Handbrake { get; set; }

    /// <summary>The gear button, which hides with the rest (the gear key does its work).</summary>
    public SceneObject? GearButton { get; set; }

    /// <summary>The gear button: drive to reverse and back, as the R key does.</summary>
    public void ToggleGear() => VehicleManager.Of(World).ActivePlayerVehicle?.ToggleGear();

    protected override void OnFrame()
    {
        var manager = VehicleManager.Of(World);
        var mode = manager.ControlMode;
        bool shown = ShownIn(World);
        if (_shownAs != (mode, shown))
        {
            _shownAs = (mode, shown);
            ButtonControls?.SetActive(shown && mode == ControlMode.TouchButtons);
            WheelControls?.SetActive(shown && mode == ControlMode.SteeringWheel);
            GearButton?.SetActive(shown);
        }
        manager.OnScreen = mode switch
        {
            ControlMode.TouchButtons => new OnScreenInput(
                Pressed(Gas), Pressed(Brake), Pressed(SteerRight) - Pressed(SteerLeft), Pressed(Handbrake) > 0),
            ControlMode.SteeringWheel => new OnScreenInput(
                Pressed(WheelGas), Pressed(WheelBrake), Wheel is { IsActiveAndEnabled: true } w ? w.Value : 0f, Pressed(Handbrake) > 0),
            _ => new OnScreenInput(0, 0, 0, Pressed(Handbrake) > 0),
        };
    }

    protected override void OnDisabled()
    {
        _shownAs = null;
        VehicleManager.Of(World).OnScreen = default;
    }

    static float Pressed(HoldButton? button) => button is { IsHeld: true } ? 1f : 0f;
}
