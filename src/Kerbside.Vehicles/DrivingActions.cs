/*
 * Binds the player's actions to keys and pad inputs, for PlayerInput, DeviceInUse and ChaseCamera
 * to read through InputBindings; DeviceInUse keeps its own list of driving actions, so one added
 * here takes over the device only once listed there.
 */
using Kerbside.Engine;

namespace Kerbside.Vehicles;

/// <summary>What the player's keys and buttons do to the car and its chase camera (see <see cref="PlayerInput"/>).</summary>
public static class DrivingActions
{
    /// <summary>
    /// PlayerInput takes the larger of this and the on-screen gas: 1 and 0.4 give 1, not 1.4.
    /// </summary>
    public static readonly InputAction Throttle = new("throttle", "Throttle", [Key.Up, Key.W], [PadInput.Of(PadAxis.RightTrigger)]);
    public static readonly InputAction Brake = new("brake", "Brake", [Key.Down, Key.S], [PadInput.Of(PadAxis.LeftTrigger)]);
    /// <summary>
    /// Shares its stick axis with SteerRight, signs opposed; PlayerInput subtracts this from that,
    /// so equal values cancel to 0.
    /// </summary>
    public static readonly InputAction SteerLeft = new("steer left", "Steer left", [Key.Left, Key.A], [PadInput.Of(PadAxis.LeftX, -1)]);
    public static readonly InputAction SteerRight = new("steer right", "Steer right", [Key.Right, Key.D], [PadInput.Of(PadAxis.LeftX, 1)]);
    public static readonly InputAction Handbrake = new("handbrake", "Handbrake", [Key.Space], [PadInput.Of(PadButton.South)]);
    public static readonly InputAction LeftIndicator = new("left indicator", "Left indicator", [Key.Q], [PadInput.Of(PadButton.LeftBumper)]);
    public static readonly InputAction RightIndicator = new("right indicator", "Right indicator", [Key.E], [PadInput.Of(PadButton.RightBumper)]);
    public static readonly InputAction Hazards = new("hazard lights", "Hazard lights", [Key.H], [PadInput.Of(PadButton.North)]);
    /// <summary>
    /// Toggled on the press, not while held, so holding it does not flip the gear every frame.
    /// </summary>
    public static readonly InputAction Gear = new("gear", "Drive / reverse", [Key.R], [PadInput.Of(PadButton.West)]);
    /// <summary>The chase camera's next view.</summary>
    public static readonly InputAction Camera = new("camera", "Camera view", [Key.C], [PadInput.Of(PadButton.Back)]);
}
