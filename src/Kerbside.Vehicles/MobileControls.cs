using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>
/// The on-screen driving controls: shows the group of the engine-wide control mode and turns
/// what the player holds into driving input for the active player vehicle. Touch-screen
/// buttons (mode 0): left, right, gas and brake buttons. Steering wheel (mode 2): a wheel to
/// drag with its own gas and brake. Tilt and joystick (modes 1 and 3) have no on-screen part.
/// The brake only brakes, so a gear button, bound to <see cref="ToggleGear"/>, is the touch
/// player's way to reverse.
/// </summary>
public sealed class MobileControls : Component
{
    ControlMode? _shownMode;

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

    /// <summary>The gear button: drive to reverse and back, as the R key does.</summary>
    public void ToggleGear() => VehicleManager.Of(World).ActivePlayerVehicle?.ToggleGear();

    protected override void OnFrame()
    {
        var manager = VehicleManager.Of(World);
        var mode = manager.ControlMode;
        if (mode != _shownMode)
        {
            _shownMode = mode;
            ButtonControls?.SetActive(mode == ControlMode.TouchButtons);
            WheelControls?.SetActive(mode == ControlMode.SteeringWheel);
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
        _shownMode = null;
        VehicleManager.Of(World).OnScreen = default;
    }

    static float Pressed(HoldButton? button) => button is { IsHeld: true } ? 1f : 0f;
}
